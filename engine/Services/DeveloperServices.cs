namespace Engine;

/// <summary>One filter of a file dialog: a name and the extensions it shows (each with its dot, ".mp3").</summary>
public sealed record FileFilter(string Name, params string[] Extensions);

/// <summary>A named shortcut of a file dialog to a folder.</summary>
public sealed record QuickLink(string Name, string Path);

/// <summary>What a load dialog shows and how it picks.</summary>
public sealed class FileDialogRequest
{
    public string Title { get; init; } = "Load";
    public string LoadButtonText { get; init; } = "Load";
    /// <summary>The folder the dialog opens in; an empty or missing one opens the user's home folder.</summary>
    public string InitialPath { get; init; } = string.Empty;
    public string? InitialFileName { get; init; }
    public bool PickFolders { get; init; }
    public bool AllowMultiSelection { get; init; }
    public IReadOnlyList<FileFilter> Filters { get; init; } = Array.Empty<FileFilter>();
    /// <summary>Whether the dialog also offers a filter that shows every file.</summary>
    public bool IncludeAllFilesFilter { get; init; } = true;
    /// <summary>The extension of the filter selected first (".mp3").</summary>
    public string? DefaultFilter { get; init; }
    /// <summary>Extensions that are never listed, whatever the filter.</summary>
    public IReadOnlyList<string> ExcludedExtensions { get; init; } = Array.Empty<string>();
    public IReadOnlyList<QuickLink> QuickLinks { get; init; } = Array.Empty<QuickLink>();
    /// <summary>A single click on a file picks it (no double click needed).</summary>
    public bool SingleClickSelection { get; init; }
}

/// <summary>
/// The platform's file dialog. The desktop game draws its own in-game browser and installs nothing here; tests install
/// a scripted picker. <see cref="ShowLoadDialog"/> calls exactly one of its two actions, once, on the main thread.
/// </summary>
public interface IFilePicker
{
    void ShowLoadDialog(FileDialogRequest request, Action<string[]> onSuccess, Action onCancel);
}

public sealed partial class PlatformBackends
{
    /// <summary>The platform file dialog, when there is one; none by default (the game then shows its own browser).</summary>
    public IFilePicker? FilePicker { get; set; }

    /// <summary>Asks for the right to read the device's shared storage. A desktop process has it already: nothing happens.</summary>
    public void RequestStoragePermission()
    {
    }
}

/// <summary>
/// The memory counters of the running engine by name, as the developer readout asks for them. The engine provides
/// "Total Reserved Memory" (the process's working set) and "GC Reserved Memory" (the bytes the garbage collector has
/// committed); a window backend adds "Texture Memory" and "Mesh Memory" (the bytes of the pictures and meshes it has
/// on the GPU). A counter no one provides is absent: <see cref="TryRead"/> answers false.
/// </summary>
public sealed class MemoryCounters
{
    public const string TotalReserved = "Total Reserved Memory";
    public const string GcReserved = "GC Reserved Memory";
    public const string Texture = "Texture Memory";
    public const string Mesh = "Mesh Memory";

    private readonly Dictionary<string, Func<long>> _counters = new(StringComparer.Ordinal)
    {
        [TotalReserved] = () => Environment.WorkingSet,
        [GcReserved] = () => GC.GetGCMemoryInfo().TotalCommittedBytes,
    };

    public static MemoryCounters Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(_ => new MemoryCounters());
    }

    /// <summary>Provides the counter <paramref name="name"/>; null takes it away again.</summary>
    public void Provide(string name, Func<long>? read)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (read is null) _counters.Remove(name);
        else _counters[name] = read;
    }

    public bool Has(string name) => _counters.ContainsKey(name);

    /// <summary>The counter's current value in bytes; false when nothing provides it or its reading fails.</summary>
    public bool TryRead(string name, out long bytes)
    {
        bytes = 0;
        if (!_counters.TryGetValue(name, out var read)) return false;
        try
        {
            bytes = read();
            return true;
        }
        catch (Exception failure) when (failure is InvalidOperationException or NotSupportedException or IOException)
        {
            return false;
        }
    }
}

/// <summary>
/// Full-screen passes over the camera's picture, requested frame by frame: a material asked for in a frame is applied
/// to that frame's world picture (before the interface is drawn over it) and forgotten afterwards. The window backend
/// knows the shader "ChromaScreen": its keywords "ENABLE_RED_CHANNEL", "ENABLE_GREEN_CHANNEL" and
/// "ENABLE_BLUE_CHANNEL" keep those colour channels and black out the others. Headless nothing is drawn.
/// </summary>
public sealed class ScreenPasses
{
    public const string ChromaShader = "ChromaScreen";
    public const string RedKeyword = "ENABLE_RED_CHANNEL", GreenKeyword = "ENABLE_GREEN_CHANNEL", BlueKeyword = "ENABLE_BLUE_CHANNEL";

    private readonly List<Material> _pending = new();
    private int _frame = -1;

    public static ScreenPasses Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(_ => new ScreenPasses());
    }

    /// <summary>Copies this frame's picture to the screen through <paramref name="material"/>.</summary>
    public void Blit(Material material, int frame)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (frame != _frame)
        {
            _pending.Clear();
            _frame = frame;
        }
        _pending.Add(material);
    }

    /// <summary>The passes asked for in <paramref name="frame"/>, in order.</summary>
    public IReadOnlyList<Material> For(int frame) => frame == _frame ? _pending : Array.Empty<Material>();

    /// <summary>The channel mask of a "ChromaScreen" material: which of red, green and blue it keeps.</summary>
    public static (bool Red, bool Green, bool Blue) ChannelMask(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        return (material.IsKeywordEnabled(RedKeyword), material.IsKeywordEnabled(GreenKeyword), material.IsKeywordEnabled(BlueKeyword));
    }
}
