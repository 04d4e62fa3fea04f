using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// ALSA, which the audio library tries while it looks for an output, writes its own complaints straight to the
/// standard error stream (on a machine without a sound card, a dozen "ALSA lib … error" lines). While the device
/// opens they are silenced through ALSA's error hook: a missing output is reported once by the engine instead.
/// Elsewhere than Linux, or without ALSA, this does nothing.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static nint _library;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int> _setHandler;

    /// <summary>Runs <paramref name="action"/> with ALSA's messages silenced, then gives them back their default handler.</summary>
    public static void Quiet(Action action)
    {
        var silenced = Silence();
        try { action(); }
        finally
        {
            if (silenced) _setHandler(null);
        }
    }

    private static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (_setHandler == null)
        {
            // Kept loaded for the process's life, so that the audio library opens this same instance and its hook.
            if (_library == 0 && !NativeLibrary.TryLoad("libasound.so.2", out _library)) return false;
            if (!NativeLibrary.TryGetExport(_library, "snd_lib_error_set_handler", out var export)) return false;
            _setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export;
        }
        return _setHandler(&Ignore) == 0;
    }

    /// <summary>ALSA's handler is variadic; one that reads only the fixed arguments may ignore the rest.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
