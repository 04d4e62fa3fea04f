using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The name of the OpenGL renderer behind the window, and whether it is a software rasterizer: there, 4× multisampling
/// costs most of a frame (every pixel is shaded on the processor four times), so the window goes without it.
/// </summary>
public static partial class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>Names of renderers that rasterise on the processor (Mesa's llvmpipe, softpipe and swrast, SwiftShader, the Windows fallback).</summary>
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "swiftshader", "software rasterizer", "gdi generic"];

    /// <summary>Whether <paramref name="renderer"/> names a software rasterizer.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Whether the window's renderer will be a software rasterizer, known before it opens: Mesa told to render in
    /// software (<c>LIBGL_ALWAYS_SOFTWARE</c>, or a software <c>GALLIUM_DRIVER</c>), or a Linux machine without a GPU
    /// device (no <c>/dev/dri</c>), where Mesa falls back to one.
    /// </summary>
    public static bool SoftwareExpected(Func<string, string?> environment, Func<string, bool> directoryExists)
    {
        var always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (IsSoftware(environment("GALLIUM_DRIVER"))) return true;
        return OperatingSystem.IsLinux() && !directoryExists("/dev/dri");
    }

    /// <summary>The renderer's name as the current context reports it (call on the window's thread, after the window opened), or null.</summary>
    public static string? CurrentName()
    {
        try
        {
            var text = OperatingSystem.IsWindows() ? WindowsGetString(GlRendererName) : GetString(GlRendererName);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Turns multisampled rasterisation off in the current context (for a multisampled window on a software rasterizer).</summary>
    public static void DisableMultisampling()
    {
        try
        {
            Disable(0x809D);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(uint cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr WindowsGetString(uint name);
}
