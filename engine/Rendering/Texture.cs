using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// An image. The engine keeps either encoded PNG bytes (decoded by the window backend when it first draws the
/// texture) or raw RGBA pixels made in code; width and height are known headless.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, byte[]? png, Color[]? pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        EncodedPng = png;
        Pixels = pixels;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? EncodedPng { get; }
    public Color[]? Pixels { get; }

    /// <summary>A texture that a camera draws into (<see cref="Camera.TargetTexture"/>); it has no pixels of its own.</summary>
    public bool IsRenderTarget { get; private init; }

    /// <summary>Bumped when the pixels change, so a backend re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Set by a backend to its uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    public static Texture FromPng(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var (w, h) = ReadPngSize(png);
        return new Texture(name, w, h, png, null);
    }

    /// <summary>A texture of <paramref name="pixels"/> (row by row from the top).</summary>
    public static Texture FromPixels(string name, int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels.Length != width * height) throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        return new Texture(name, width, height, null, pixels);
    }

    /// <summary>A texture of the given size for a camera to draw into; a backend gives it its drawing surface.</summary>
    public static Texture CreateRenderTarget(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        return new Texture(name, width, height, null, null) { IsRenderTarget = true };
    }

    public void MarkChanged() => Version++;

    /// <summary>The size from a PNG's header; a file that is not a PNG is refused.</summary>
    public static (int Width, int Height) ReadPngSize(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R')
            throw new InvalidDataException("The data is not a PNG image.");
        var w = BinaryPrimitives.ReadInt32BigEndian(png[16..20]);
        var h = BinaryPrimitives.ReadInt32BigEndian(png[20..24]);
        if (w <= 0 || h <= 0) throw new InvalidDataException("The PNG image has no size.");
        return (w, h);
    }
}

/// <summary>A rectangle of a texture, in texture pixels (origin bottom-left), with a pivot and nine-slice borders.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect? rect = null, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; set; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    /// <summary>Normalised pivot in the rect.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Nine-slice borders: left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Size => new(Rect.Width, Rect.Height);

    // What the UI draws from the sprite's own (unchanging) values, worked out when first drawn.
    private bool _uvKnown;
    private Rect _outerUv;
    private Vector4 _sliceU, _sliceV;

    /// <summary>The sprite's rectangle in texture coordinates (0..1).</summary>
    internal Rect OuterUv
    {
        get
        {
            if (!_uvKnown) KnowUv();
            return _outerUv;
        }
    }

    /// <summary>The texture coordinates of the nine-slice edges: left, inner left, inner right, right (and bottom to top).</summary>
    internal void SliceUv(out Vector4 u, out Vector4 v)
    {
        if (!_uvKnown) KnowUv();
        u = _sliceU;
        v = _sliceV;
    }

    private void KnowUv()
    {
        var w = (float)Texture.Width;
        var h = (float)Texture.Height;
        var r = Rect;
        _outerUv = new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
        _sliceU = new Vector4(r.X / w, (r.X + Border.X) / w, (r.XMax - Border.Z) / w, r.XMax / w);
        _sliceV = new Vector4(r.Y / h, (r.Y + Border.Y) / h, (r.YMax - Border.W) / h, r.YMax / h);
        _uvKnown = true;
    }
}
