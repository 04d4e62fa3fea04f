using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to bring an object's memory into its caches ahead of use, for loops that walk many objects
/// scattered over the heap. Only a hint: it changes no value, and does nothing where the processor has no such hint.
/// </summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int offset = 0)
    {
        if (Sse.IsSupported && o is not null) Sse.Prefetch0((byte*)Unsafe.As<object, nint>(ref o) + offset);
    }
}
