/*
 * Gives drawing and game code immutable colour and rectangle values, and the size of the screen.
 * Operations on a colour return a new one and leave their operands alone. ScreenState holds the
 * mutable size and changes it only in Resize, which stores the new values before raising Resized,
 * so handlers read the new size. The static Screen keeps nothing itself: each read goes to the
 * ScreenState of the current Runtime.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text[1..] : text;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so shift them up a byte and append an opaque one: FF8000
        // becomes FF8000FF, and both lengths unpack alike.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Writes eight digits with alpha and no '#', a form TryParseHex accepts.
    /// </summary>
    public string ToHex() => $"{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}";

    /// <summary>
    /// Clamping after scaling keeps the cast from wrapping: 1.2 gives 306, then 255. Halves round
    /// to even, so 0.5 gives 127.5, then 128.
    /// </summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Stops extrapolation: a t of 1.5 acts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>An axis-aligned rectangle: X, Y is the lower-left corner in y-up coordinates.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// All four edges count as inside, so rectangles sharing an edge both contain its points.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>The game's screen: the 9:16 area it draws to, in pixels; the window host keeps it current.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
        SafeArea = new Rect(0, 0, width, height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Rect SafeArea { get; set; }
    public float Dpi { get; set; } = 96f;

    public event Action? Resized;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        // Must be compared before Width and Height change. A safe area covering the whole old
        // screen follows the resize; any other is kept as it was.
        var fullSafe = SafeArea == new Rect(0, 0, Width, Height);
        Width = width;
        Height = height;
        if (fullSafe) SafeArea = new Rect(0, 0, width, height);
        Resized?.Invoke();
    }
}

/// <summary>The current screen.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Screen.Width;
    public static int Height => Runtime.Current.Screen.Height;
    public static Rect SafeArea => Runtime.Current.Screen.SafeArea;
    public static float Dpi => Runtime.Current.Screen.Dpi;
}
