using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The overlay's two faces, regular and bold, rasterised once at a large size and filtered when scaled.</summary>
public sealed class RaylibFonts : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>The pixel size the glyphs are rasterised at; text is scaled from it.</summary>
    public const int RasterSize = 96;

    private bool _disposed;

    private RaylibFonts(Font regular, Font bold, FontMetrics metrics)
    {
        Regular = regular;
        Bold = bold;
        Metrics = metrics;
        RegularWhite = WhiteCorner(regular.Texture);
        BoldWhite = WhiteCorner(bold.Texture);
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The vertical metrics of the regular face (the bold one shares them), at <see cref="RasterSize"/>.</summary>
    public FontMetrics Metrics { get; }

    public bool IsDisposed => _disposed;

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>
    /// Where in the regular face's glyph texture a flat colour can be drawn from: the middle of the opaque white 3 × 3
    /// corner raylib puts at the bottom right of a glyph atlas (null when that corner is not white), so that flat
    /// quads can go in the same draw as the texts around them.
    /// </summary>
    public Vector2? RegularWhite { get; }

    /// <summary>The same for the bold face.</summary>
    public Vector2? BoldWhite { get; }

    /// <summary>The texture coordinates of the middle of <paramref name="texture"/>'s white bottom-right 3 × 3 corner, read back once, or null.</summary>
    private static unsafe Vector2? WhiteCorner(Texture2D texture)
    {
        if (texture.Format != PixelFormat.UncompressedGrayAlpha || texture.Width < 3 || texture.Height < 3) return null;
        var image = RL.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayAlpha || image.Width != texture.Width || image.Height != texture.Height) return null;
            var pixels = (byte*)image.Data;
            for (var y = image.Height - 3; y < image.Height; y++)
            for (var x = image.Width - 3; x < image.Width; x++)
            {
                var at = ((long)y * image.Width + x) * 2;
                if (pixels[at] != 255 || pixels[at + 1] != 255) return null;
            }
            return new Vector2((texture.Width - 1.5f) / texture.Width, (texture.Height - 1.5f) / texture.Height);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>The characters the fonts carry: printable ASCII, Latin-1 and the symbols the interface uses.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, // dashes, quotes, bullet, ellipsis, euro, TM
            0x2190, 0x2191, 0x2192, 0x2193, 0x2194, // arrows
            0x2212, 0x221E, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x25CF, 0x25CB, 0x2665, 0x266A, 0x266B, 0x2713, 0x2717, // signs
        ]);
        return list.ToArray();
    }

    /// <summary>Loads both faces from the content folder. Needs the window (the glyphs go into a texture).</summary>
    public static RaylibFonts Load()
    {
        var regularPath = FindFace(RegularFile);
        var metrics = FontMetrics.Read(File.ReadAllBytes(regularPath), RasterSize);
        var regular = LoadFace(regularPath);
        var bold = LoadFace(FindFace(BoldFile));
        return new RaylibFonts(regular, bold, metrics);
    }

    private static string FindFace(string relative) =>
        ContentPaths.Find(relative)
        ?? throw new FileNotFoundException($"The font {ContentPaths.FolderName}/{relative} was not found beside the game or above the working directory.");

    private static Font LoadFace(string path)
    {
        var codepoints = Codepoints();
        var font = RL.LoadFontEx(path, RasterSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id)
            throw new InvalidOperationException($"The font {path} could not be loaded.");
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RL.UnloadFont(Regular);
        RL.UnloadFont(Bold);
    }
}
