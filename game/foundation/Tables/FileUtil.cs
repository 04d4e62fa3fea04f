using Engine.Assets;

namespace Tavik
{
    /// <summary>
    /// File operations over the files packaged with the game. On the desktop they are the files of the default asset
    /// package's folder (<see cref="assetsRoot"/>); a relative path is resolved inside that folder and a path that would
    /// leave it is refused.
    /// </summary>
    [Quarn.StaticState]
    public static class FileUtil
    {
        private static string? _assetsRoot;

        /// <summary>The folder of the packaged files: the default package's folder of the current content root, unless set.</summary>
        public static string assetsRoot
        {
            get => _assetsRoot ?? Path.Combine(AssetPackages.Current.ContentRoot, AssetPackages.DefaultPackageName);
            set => _assetsRoot = value;
        }

        /// <summary>
        /// A "file:" address unchanged; any other path as the full path of that file inside <see cref="assetsRoot"/>
        /// (a relative name that merely begins with "file" is such a path). An absolute path, or one whose ".." parts
        /// leave the folder, is refused with an argument error.
        /// </summary>
        public static string GetPath(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            return TryGetPath(path) ?? throw new ArgumentException("The path '" + path + "' leaves the packaged files' folder.", nameof(path));
        }

        /// <summary>As <see cref="GetPath"/>, with nothing instead of the refusal.</summary>
        internal static string? TryGetPath(string path)
        {
            if (path.StartsWith("file:", StringComparison.Ordinal)) return path;
            if (path.IndexOf('\0') >= 0 || Path.IsPathRooted(path)) return null;
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetsRoot));
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(root, path)));
            if (full == root) return root;
            return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
        }

        /// <summary>All bytes of the file, or nothing when the path is empty, refused or names no file.</summary>
        public static byte[]? LoadFile(string path)
        {
            var local = LocalPath(path);
            return local is not null && File.Exists(local) ? File.ReadAllBytes(local) : null;
        }

        /// <summary>The path is not empty and a file exists there.</summary>
        public static bool CheckExits(string path)
        {
            var local = LocalPath(path);
            return local is not null && File.Exists(local);
        }

        /// <summary>Creates the folder when it does not exist.</summary>
        public static void CheckExitsDirectory(string folder)
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }

        /// <summary>Always false: the chart's text form (".mid" as ".txt") is not looked for.</summary>
        public static bool CheckMidiExits(string path)
        {
            _ = (path ?? string.Empty).Replace(".mid", ".txt", StringComparison.Ordinal);
            return false;
        }

        /// <summary>A "file:" address as its local path, an absolute path as it is, a relative one inside the packaged files.</summary>
        private static string? LocalPath(string? path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            if (path.StartsWith("file:", StringComparison.Ordinal))
                return Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
            if (Path.IsPathRooted(path)) return path;
            return TryGetPath(path);
        }

        /// <summary>Back to the default package's folder.</summary>
        internal static void ResetForTests() => _assetsRoot = null;
    }
}
