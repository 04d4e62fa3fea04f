using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Engine.Color;

namespace Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's textures. A texture is uploaded when it is first drawn (a PNG decoded by its
/// content, raw pixels as they are), kept in <see cref="Texture.BackendHandle"/>, uploaded again when its
/// <see cref="Texture.Version"/> changes, and freed when the game lets go of the texture (noticed at the next new
/// upload) or when the cache is disposed, which must happen before the window closes. Textures repeat beyond their
/// edges and are filtered bilinearly. Every call must come from the window thread.
/// </summary>
public sealed unsafe class RaylibTextures : IDisposable
{
    private sealed class Entry(RaylibTextures owner, Texture texture)
    {
        public readonly RaylibTextures Owner = owner;
        /// <summary>Weak, so that a texture the game dropped can be collected and its copy freed.</summary>
        public readonly WeakReference<Texture> Texture = new(texture);
        public Texture2D Gpu;
        /// <summary>The drawing surface of a render target (its colour attachment is <see cref="Gpu"/>).</summary>
        public RenderTexture2D Surface;
        public int Version;
        public bool Failed;
    }

    private readonly List<Entry> _entries = new();
    private bool _disposed;

    /// <summary>Textures with a GPU copy (or a failed attempt) held here.</summary>
    public int Count => _entries.Count;

    /// <summary>The GPU copy of <paramref name="texture"/>, uploading it first if needed; false when it cannot be decoded.</summary>
    public bool TryGet(Texture texture, out Texture2D gpu)
    {
        ArgumentNullException.ThrowIfNull(texture);
        gpu = default;
        if (_disposed) return false;
        if (texture.BackendHandle is not Entry entry || !ReferenceEquals(entry.Owner, this))
        {
            FreeDropped();
            entry = new Entry(this, texture) { Version = texture.Version };
            texture.BackendHandle = entry;
            _entries.Add(entry);
            Upload(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            entry.Version = texture.Version;
            if (!Refresh(texture, entry))
            {
                Unload(entry);
                Upload(texture, entry);
            }
        }
        gpu = entry.Gpu;
        return !entry.Failed;
    }

    /// <summary>The drawing surface of the render target <paramref name="texture"/>, made first if needed; false for other textures.</summary>
    public bool TryGetSurface(Texture texture, out RenderTexture2D surface)
    {
        surface = default;
        if (!texture.IsRenderTarget || !TryGet(texture, out _)) return false;
        surface = ((Entry)texture.BackendHandle!).Surface;
        return surface.Id != 0;
    }

    private static void Upload(Texture texture, Entry entry)
    {
        if (texture.IsRenderTarget)
        {
            entry.Surface = RL.LoadRenderTexture(texture.Width, texture.Height);
            entry.Gpu = entry.Surface.Texture;
            entry.Failed = entry.Surface.Id == 0 || entry.Gpu.Id == 0;
            if (entry.Failed) EngineConsole.LogWarning($"The render target '{texture.Name}' could not be made; it is not drawn.");
            else RL.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
            return;
        }
        entry.Gpu = texture.EncodedPng is { } png ? FromPng(png) : texture.Pixels is { } pixels ? FromPixels(pixels, texture.Width, texture.Height) : default;
        entry.Failed = entry.Gpu.Id == 0;
        if (entry.Failed)
        {
            EngineConsole.LogWarning($"The texture '{texture.Name}' could not be decoded or uploaded; it is not drawn.");
            return;
        }
        RL.SetTextureWrap(entry.Gpu, TextureWrap.Repeat);
        RL.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
    }

    /// <summary>Changed raw pixels of an uploaded texture go into its existing copy.</summary>
    private static bool Refresh(Texture texture, Entry entry)
    {
        if (entry.Failed || entry.Gpu.Id == 0 || texture.Pixels is not { } pixels) return false;
        if (entry.Gpu.Width != texture.Width || entry.Gpu.Height != texture.Height || entry.Gpu.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        if (pixels.Length != texture.Width * texture.Height) return false;
        var rgba = ToRgba(pixels);
        fixed (byte* data = rgba) RL.UpdateTexture(entry.Gpu, data);
        return true;
    }

    private static Texture2D FromPng(byte[] png)
    {
        if (png.Length == 0) return default;
        // The decoder is told the type; the texture's name is never taken for a file name.
        var image = RL.LoadImageFromMemory(".png", png);
        if (image.Data == null) return default;
        try { return RL.LoadTextureFromImage(image); }
        finally { RL.UnloadImage(image); }
    }

    private static Texture2D FromPixels(EColor[] pixels, int width, int height)
    {
        if (pixels.Length != width * height) return default;
        var rgba = ToRgba(pixels);
        fixed (byte* data = rgba)
        {
            // The pixels are copied to the GPU within the call, while they are fixed.
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(image);
        }
    }

    /// <summary>Engine colours (rows from the top) as RGBA bytes, the layout raylib uploads.</summary>
    public static byte[] ToRgba(ReadOnlySpan<EColor> pixels)
    {
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            bytes[i * 4] = EColor.ToByte(c.R);
            bytes[i * 4 + 1] = EColor.ToByte(c.G);
            bytes[i * 4 + 2] = EColor.ToByte(c.B);
            bytes[i * 4 + 3] = EColor.ToByte(c.A);
        }
        return bytes;
    }

    /// <summary>Frees the copies of textures that nothing refers to any more.</summary>
    /// <summary>The bytes of the pictures and drawing surfaces on the GPU, at four bytes a pixel.</summary>
    public long Bytes
    {
        get
        {
            long total = 0;
            foreach (var entry in _entries)
            {
                if (entry.Gpu.Id != 0) total += (long)entry.Gpu.Width * entry.Gpu.Height * 4;
                if (entry.Surface.Id != 0) total += (long)entry.Surface.Texture.Width * entry.Surface.Texture.Height * 4;
            }
            return total;
        }
    }

    private void FreeDropped()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Texture.TryGetTarget(out _)) continue;
            Unload(_entries[i]);
            _entries.RemoveAt(i);
        }
    }

    private static void Unload(Entry entry)
    {
        if (entry.Surface.Id != 0) RL.UnloadRenderTexture(entry.Surface);
        else if (entry.Gpu.Id != 0) RL.UnloadTexture(entry.Gpu);
        entry.Surface = default;
        entry.Gpu = default;
    }

    /// <summary>Frees every GPU copy and forgets the handles. Call while the window is still open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var entry in _entries)
        {
            Unload(entry);
            if (entry.Texture.TryGetTarget(out var texture) && ReferenceEquals(texture.BackendHandle, entry)) texture.BackendHandle = null;
        }
        _entries.Clear();
    }
}
