namespace Engine;

/// <summary>
/// A named set of shader properties (numbers, colours, textures by property name) with a shader name and a render
/// queue. The renderers of this engine do not read materials yet; the game keeps and looks them up by name.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(string name, string shader = "Standard")
    {
        Name = name ?? string.Empty;
        Shader = shader ?? string.Empty;
    }

    /// <summary>A copy of <paramref name="source"/>: same name, shader, queue and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Shader = source.Shader;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        _keywords.UnionWith(source._keywords);
    }

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    /// <summary>The shader keywords switched on; setting replaces them all.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.Order(StringComparer.Ordinal).ToArray();
        set
        {
            _keywords.Clear();
            if (value is null) return;
            foreach (var keyword in value)
                if (!string.IsNullOrEmpty(keyword)) _keywords.Add(keyword);
        }
    }

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public string Name { get; set; }
    public string Shader { get; set; }

    /// <summary>Lower queues draw first; 2000 is opaque geometry, 3000 and up transparent (as <see cref="IRenderer"/>).</summary>
    public int RenderQueue { get; set; } = 2000;

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetColor(string property, Color value) => _colors[property] = value;
    /// <summary>The colour set under <paramref name="property"/>; white when none was.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;

    public void SetTexture(string property, Texture? value) => _textures[property] = value;
    public Texture? GetTexture(string property) => _textures.GetValueOrDefault(property);

    /// <summary>Whether any value (number, colour or texture) is set under <paramref name="property"/>.</summary>
    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _colors.ContainsKey(property) || _textures.ContainsKey(property);

    public override string ToString() => $"{Name} (Material)";
}

/// <summary>
/// The packaged materials of the current runtime, addressed by path (for example "Materials/Glow") as
/// <see cref="Templates"/> addresses templates.
/// </summary>
public static class Materials
{
    private sealed class Store
    {
        public readonly List<(string Path, Material Material)> Entries = new();
    }

    private static Store Current => Runtime.Current.GetService(_ => new Store());

    /// <summary>Registers <paramref name="material"/> under <paramref name="path"/>, replacing what was there.</summary>
    public static Material Register(string path, Material material)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(material);
        var normalized = Normalize(path);
        var entries = Current.Entries;
        entries.RemoveAll(e => e.Path == normalized);
        entries.Add((normalized, material));
        return material;
    }

    public static Material? Load(string path)
    {
        var normalized = Normalize(path);
        foreach (var (p, m) in Current.Entries)
            if (p == normalized) return m;
        return null;
    }

    /// <summary>Every material under <paramref name="folder"/> (and its sub-folders), in registration order.</summary>
    public static List<Material> LoadAll(string folder)
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        var list = new List<Material>();
        foreach (var (p, m) in Current.Entries)
            if (p.StartsWith(prefix, StringComparison.Ordinal)) list.Add(m);
        return list;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);

    /// <summary>A number standing for a shader property name: the same name gives the same number for the whole process.</summary>
    public static int PropertyId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (PropertyIds)
        {
            if (!PropertyIds.TryGetValue(name, out var id)) PropertyIds[name] = id = PropertyIds.Count + 1;
            return id;
        }
    }
}
