using System.Numerics;

namespace Engine.Raylib;

/// <summary>The game screen's place in the window, in framebuffer pixels with the origin at the top left.</summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// Fits the portrait game screen into a window of any shape: the largest area of the game's aspect ratio
/// (9:16) that the window holds, centred, the rest left as black bars.
/// </summary>
public static class Letterbox
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    /// <summary>The game area inside a framebuffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static GameArea Fit(int width, int height)
    {
        if (width <= 0 || height <= 0) return new GameArea(0, 0, 0, 0);
        int w, h;
        if ((long)width * AspectHeight <= (long)height * AspectWidth)
        {
            // Narrower than 9:16: the width limits, bars above and below.
            w = width;
            h = (int)((long)width * AspectHeight / AspectWidth);
        }
        else
        {
            // Wider than 9:16: the height limits, bars left and right.
            h = height;
            w = (int)((long)height * AspectWidth / AspectHeight);
        }
        w = Math.Clamp(w, 1, width);
        h = Math.Clamp(h, 1, height);
        return new GameArea((width - w) / 2, (height - h) / 2, w, h);
    }

    /// <summary>
    /// A window point (pixels, origin top left, y down) as a point of the game screen (pixels, origin bottom left, y up).
    /// Points in the bars come out below 0 or beyond the screen's size.
    /// </summary>
    public static Vector2 WindowToGame(Vector2 window, GameArea area) =>
        new(window.X - area.X, area.Height - (window.Y - area.Y));
}
