namespace Engine.Assets;

/// <summary>The path rules of asset packages: a manifest path is relative and stays inside its package folder.</summary>
internal static class PackagePaths
{
    private static StringComparison Comparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Checks a manifest path and gives it with '/' separators and no "." parts. Returns why it is refused, or null:
    /// empty, absolute (a leading separator, a drive, a rooted path) and any ".." part are refused.
    /// </summary>
    public static string? Check(string? path, out string normalized)
    {
        normalized = string.Empty;
        if (string.IsNullOrWhiteSpace(path)) return "it has no path";
        if (path.IndexOf('\0') >= 0) return "its path holds a NUL character";
        var slashed = path.Replace('\\', '/');
        if (slashed.StartsWith('/') || Path.IsPathRooted(path) || (slashed.Length >= 2 && char.IsAsciiLetter(slashed[0]) && slashed[1] == ':'))
            return $"its path '{path}' is absolute; only paths relative to the package folder are allowed";
        var parts = slashed.Split('/', StringSplitOptions.RemoveEmptyEntries).Where(p => p != ".").ToArray();
        if (parts.Any(p => p == "..")) return $"its path '{path}' leaves the package folder (\"..\")";
        if (parts.Length == 0) return $"its path '{path}' names no file";
        normalized = string.Join('/', parts);
        return null;
    }

    /// <summary>Whether <paramref name="path"/> lies strictly inside <paramref name="folder"/> (both full paths).</summary>
    public static bool IsInside(string folder, string path)
    {
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, Comparison) && path.Length > prefix.Length;
    }

    /// <summary>The full path with every symbolic link on the way resolved (parts that do not exist are kept as they are).</summary>
    public static string RealPath(string path) => RealPath(path, 0);

    private static string RealPath(string path, int depth)
    {
        if (depth > 32) throw new IOException($"Too many symbolic links while resolving '{path}'.");
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var current = root;
        var separators = new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar };
        foreach (var part in full[root.Length..].Split(separators, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            string? link = null;
            try { link = new FileInfo(next).LinkTarget; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            current = link is null ? next : RealPath(Path.IsPathRooted(link) ? link : Path.Combine(current, link), depth + 1);
        }
        return current;
    }
}
