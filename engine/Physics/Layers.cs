namespace Engine.Physics;

/// <summary>
/// The layer table of one runtime (a per-runtime service): a name for each of the 32 layers a
/// <see cref="SceneObject.Layer"/> can take, and the collision matrix that says which pairs of layers meet in the
/// trigger pass. A new table holds the project's layers (<see cref="Layers.Default"/>, <see cref="Layers.Fodder"/>
/// for the notes' hit boxes, <see cref="Layers.Gun"/> for the guns' hit areas); every pair of layers meets except
/// "Fodder" with "Fodder", so notes on the road never test against each other.
/// </summary>
public sealed class LayerSettings
{
    /// <summary>How many layers there are (0 to 31).</summary>
    public const int Count = 32;

    private readonly string[] _names = new string[Count];
    private readonly uint[] _meets = new uint[Count];

    private LayerSettings()
    {
        Array.Fill(_names, string.Empty);
        Array.Fill(_meets, uint.MaxValue);
        SetName(Layers.Default, "Default");
        SetName(Layers.Fodder, "Fodder");
        SetName(Layers.Gun, "Gun");
        IgnoreCollision(Layers.Fodder, Layers.Fodder);
    }

    /// <summary>The table of <paramref name="runtime"/>, made on first use.</summary>
    public static LayerSettings Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(static _ => new LayerSettings());
    }

    /// <summary>The table of <see cref="Runtime.Current"/>.</summary>
    public static LayerSettings Current => Of(Runtime.Current);

    /// <summary>The layer of that name, or -1 when no layer has it. Names are compared exactly.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of <paramref name="layer"/>; empty for an unnamed layer or a number outside 0 to 31.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] : string.Empty;

    /// <summary>Names <paramref name="layer"/> (null or empty clears the name). A name can belong to one layer only.</summary>
    public void SetName(int layer, string? name)
    {
        Check(layer);
        name ??= string.Empty;
        if (name.Length > 0)
        {
            var owner = NameToLayer(name);
            if (owner >= 0 && owner != layer)
                throw new ArgumentException($"The layer name \"{name}\" already belongs to layer {owner}.", nameof(name));
        }
        _names[layer] = name;
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet in the trigger pass.</summary>
    public bool Meet(int a, int b)
    {
        Check(a);
        Check(b);
        return (_meets[a] & (1u << b)) != 0;
    }

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> pass through each other unreported (both ways).</summary>
    public void IgnoreCollision(int a, int b, bool ignore = true)
    {
        Check(a);
        Check(b);
        if (ignore)
        {
            _meets[a] &= ~(1u << b);
            _meets[b] &= ~(1u << a);
        }
        else
        {
            _meets[a] |= 1u << b;
            _meets[b] |= 1u << a;
        }
    }

    public bool GetIgnoreCollision(int a, int b) => !Meet(a, b);

    /// <summary>The bit mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask of layers that meet <paramref name="layer"/>.</summary>
    public int MeetMask(int layer)
    {
        Check(layer);
        return unchecked((int)_meets[layer]);
    }

    private static void Check(int layer)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is a number from 0 to 31.");
    }
}

/// <summary>The layer table of the current runtime (see <see cref="LayerSettings"/>).</summary>
public static class Layers
{
    /// <summary>"Default": where every new object starts.</summary>
    public const int Default = 0;
    /// <summary>"Fodder": the notes' hit boxes.</summary>
    public const int Fodder = 8;
    /// <summary>"Gun": the guns' hit areas.</summary>
    public const int Gun = 9;

    public static int NameToLayer(string? name) => LayerSettings.Current.NameToLayer(name);
    public static string LayerToName(int layer) => LayerSettings.Current.LayerToName(layer);
    public static void SetName(int layer, string? name) => LayerSettings.Current.SetName(layer, name);
    public static bool Meet(int a, int b) => LayerSettings.Current.Meet(a, b);
    public static void IgnoreCollision(int a, int b, bool ignore = true) => LayerSettings.Current.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(int a, int b) => LayerSettings.Current.GetIgnoreCollision(a, b);
    public static int GetMask(params string[] names) => LayerSettings.Current.GetMask(names);
}
