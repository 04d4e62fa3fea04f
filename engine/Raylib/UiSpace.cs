using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// From the UI's game-screen pixels (origin bottom left, y up) to the window's framebuffer pixels (origin top left,
/// y down). A game-screen pixel is a pixel of the letterboxed <see cref="GameArea"/>, so only the origin and the
/// direction of y change.
/// </summary>
public static class UiSpace
{
    /// <summary>A game-screen point in the window.</summary>
    public static Vector2 ToWindow(Vector2 screen, GameArea area) =>
        new(area.X + screen.X, area.Y + area.Height - screen.Y);

    /// <summary>A texture coordinate with v up (the engine's) as raylib's, with v down; values beyond 0..1 stay so (repeat).</summary>
    public static Vector2 ToRaylibUv(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>
    /// A clip rectangle of the game screen as a scissor box in the window (top-left corner and size), its edges rounded
    /// to whole pixels and cut to the game area; a clip outside the area gives an empty box.
    /// </summary>
    public static GameArea ClipToWindow(Rect clip, GameArea area)
    {
        if (area.IsEmpty || !(clip.Width > 0) || !(clip.Height > 0) || float.IsNaN(clip.X) || float.IsNaN(clip.Y)) return new GameArea(area.X, area.Y, 0, 0);
        var left = Round(area.X + clip.X);
        var right = Round(area.X + clip.XMax);
        var top = Round(area.Y + area.Height - clip.YMax);
        var bottom = Round(area.Y + area.Height - clip.Y);
        left = Math.Max(left, area.X);
        top = Math.Max(top, area.Y);
        right = Math.Min(right, area.X + area.Width);
        bottom = Math.Min(bottom, area.Y + area.Height);
        if (right <= left || bottom <= top) return new GameArea(area.X, area.Y, 0, 0);
        return new GameArea(left, top, right - left, bottom - top);
    }

    private static int Round(double v) => (int)Math.Clamp(Math.Round(v, MidpointRounding.AwayFromZero), int.MinValue / 2, int.MaxValue / 2);
}
