using System.Buffers.Binary;

namespace Engine.Raylib;

/// <summary>
/// The vertical metrics of a TrueType font as raylib lays it out. raylib rasterises a face so that ascent − descent
/// (from the 'hhea' table) is the pixel size, and puts each glyph's baseline a whole number of pixels below the top of
/// the glyph box (the ascent at the raster size, truncated); text drawn at another size is that raster scaled.
/// </summary>
public readonly record struct FontMetrics(int Ascender, int Descender, int LineGap, int RasterSize)
{
    private float Height => Math.Max(1, Ascender - Descender);

    /// <summary>How far the baseline sits below the glyph box's top, as a fraction of the font size.</summary>
    public float AscentFraction => RasterSize <= 0
        ? Ascender / Height
        : MathF.Floor(Ascender * RasterSize / Height) / RasterSize;

    /// <summary>The distance from one baseline to the next, as a fraction of the font size.</summary>
    public float LineHeightFraction => (Ascender - Descender + LineGap) / Height;

    /// <summary>Reads the 'hhea' ascender, descender and line gap of a TrueType or OpenType font file.</summary>
    public static FontMetrics Read(ReadOnlySpan<byte> font, int rasterSize)
    {
        if (font.Length < 12) throw new InvalidDataException("The font file is too short.");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            if (record + 16 > font.Length) break;
            if (!font.Slice(record, 4).SequenceEqual("hhea"u8)) continue;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            if (offset > (uint)font.Length - 10) throw new InvalidDataException("The font's 'hhea' table lies outside the file.");
            var hhea = font[(int)offset..];
            var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
            var descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
            var lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
            if (ascender - descender <= 0) throw new InvalidDataException("The font's 'hhea' table gives it no height.");
            return new FontMetrics(ascender, descender, lineGap, rasterSize);
        }
        throw new InvalidDataException("The font has no 'hhea' table.");
    }
}
