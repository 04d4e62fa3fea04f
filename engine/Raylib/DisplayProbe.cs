using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened at all. The native library does not survive a failed start of its window
/// system (it goes on and crashes), so the host asks here first and fails with a message instead.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when it looks possible.</summary>
    public static string? Problem() => Problem(
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(),
        Environment.GetEnvironmentVariable,
        File.Exists,
        CanConnectAbstract);

    public static string? Problem(bool usesX11, Func<string, string?> environment, Func<string, bool> fileExists, Func<string, bool> abstractSocketAnswers)
    {
        if (!usesX11) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "no display: DISPLAY is not set (run with --headless, or under xvfb-run).";
        var local = LocalDisplay().Match(display.Trim());
        if (!local.Success) return null; // a remote or unusual display: let the window system decide
        var socket = "/tmp/.X11-unix/X" + local.Groups[1].Value;
        if (fileExists(socket) || abstractSocketAnswers(socket)) return null;
        return $"no display: nothing answers on DISPLAY={display} (run with --headless, or under xvfb-run).";
    }

    [GeneratedRegex(@"^(?:unix)?:(\d+)(?:\.\d+)?$")]
    private static partial Regex LocalDisplay();

    private static bool CanConnectAbstract(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint("\0" + path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
