using System.Text;
using Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Measures UI text in the window's real fonts, exactly as the UI is drawn: widths are raylib's own (no extra
/// spacing), and the baseline and line height come from the font's metrics at its raster size. Sizes are canvas
/// units; raylib's text scales linearly with the size, so they need no conversion.
/// </summary>
public sealed unsafe class RaylibTextMeasurer : ITextMeasurer
{
    private const int StackTextBytes = 1024;

    private readonly RaylibFonts _fonts;

    public RaylibTextMeasurer(RaylibFonts fonts) => _fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty || !(fontSize > 0) || _fonts.IsDisposed) return 0f;
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> utf8 = max <= StackTextBytes ? stackalloc byte[max] : new byte[max];
        var length = Encoding.UTF8.GetBytes(text, utf8);
        utf8[length] = 0;
        fixed (byte* p = utf8) return RL.MeasureTextEx(_fonts.Get(bold), (sbyte*)p, fontSize, 0f).X;
    }

    public float LineHeight(float fontSize) => fontSize * _fonts.Metrics.LineHeightFraction;

    public float Ascent(float fontSize) => fontSize * _fonts.Metrics.AscentFraction;
}
