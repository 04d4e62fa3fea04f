namespace Engine.Raylib;

/// <summary>Finds the game's content folder: beside the executable (where the app copies it), else up from the working directory.</summary>
public static class ContentPaths
{
    public const string FolderName = "content";

    /// <summary>The full path of <paramref name="relative"/> (for example "fonts/DejaVuSans.ttf") in the first content folder that has it, or null.</summary>
    public static string? Find(string relative, string? baseDirectory = null, string? currentDirectory = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(relative);
        foreach (var root in Candidates(baseDirectory ?? AppContext.BaseDirectory, currentDirectory ?? Environment.CurrentDirectory))
        {
            var path = Path.Combine(root, relative);
            if (File.Exists(path)) return Path.GetFullPath(path);
        }
        return null;
    }

    private static IEnumerable<string> Candidates(string baseDirectory, string currentDirectory)
    {
        yield return Path.Combine(baseDirectory, FolderName);
        for (var dir = new DirectoryInfo(Path.GetFullPath(currentDirectory)); dir is not null; dir = dir.Parent)
            yield return Path.Combine(dir.FullName, FolderName);
    }
}
