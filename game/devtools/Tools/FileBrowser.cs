using Engine;

namespace Tavik.Application.DevTools
{
    /// <summary>
    /// The file browser of the developer tools, set up as a platform file dialog is: filters by extension (with or
    /// without an all-files filter), a default filter, excluded extensions, quick links to folders and single-click
    /// selection. <see cref="ShowLoadDialog"/> opens the platform's picker when one is installed
    /// (<see cref="PlatformBackends.FilePicker"/>, tests script one), else the in-game browser popup.
    /// </summary>
    [Quarn.StaticState]
    public static class FileBrowser
    {
        private static List<FileFilter> _filters = new();
        private static bool _allFiles = true;
        private static string? _defaultFilter;
        private static List<string> _excluded = new();
        private static List<QuickLink> _quickLinks = new();

        public static bool SingleClickMode { get; set; }

        public static IReadOnlyList<FileFilter> Filters => _filters;
        public static IReadOnlyList<QuickLink> QuickLinks => _quickLinks;

        /// <summary>Replaces the filters; <paramref name="showAllFilesFilter"/> also offers every file.</summary>
        public static void SetFilters(bool showAllFilesFilter, params FileFilter[] filters)
        {
            _allFiles = showAllFilesFilter;
            _filters = filters.ToList();
        }

        public static void SetDefaultFilter(string extension) => _defaultFilter = extension;

        public static void SetExcludedExtensions(params string[] extensions) => _excluded = extensions.ToList();

        /// <summary>Adds a quick link; false (and nothing added) when one of that name exists or the path is empty.</summary>
        public static bool AddQuickLink(string name, string path)
        {
            if (string.IsNullOrEmpty(path) || _quickLinks.Any(l => l.Name == name)) return false;
            _quickLinks.Add(new QuickLink(name, path));
            return true;
        }

        /// <summary>Asks for the storage permission: nothing to ask on a desktop.</summary>
        public static void RequestPermission() => PlatformBackends.Current.RequestStoragePermission();

        /// <summary>The dialog as it is set up now.</summary>
        public static FileDialogRequest Request(bool pickFolders, bool allowMultiSelection, string initialPath, string? initialFilename, string title, string loadButtonText) => new()
        {
            Title = title,
            LoadButtonText = loadButtonText,
            InitialPath = initialPath,
            InitialFileName = initialFilename,
            PickFolders = pickFolders,
            AllowMultiSelection = allowMultiSelection,
            Filters = _filters.ToArray(),
            IncludeAllFilesFilter = _allFiles,
            DefaultFilter = _defaultFilter,
            ExcludedExtensions = _excluded.ToArray(),
            QuickLinks = _quickLinks.ToArray(),
            SingleClickSelection = SingleClickMode,
        };

        /// <summary>Opens a load dialog; exactly one of <paramref name="onSuccess"/> (with the picked paths) and <paramref name="onCancel"/> runs.</summary>
        public static void ShowLoadDialog(Action<string[]> onSuccess, Action onCancel, bool pickFolders, bool allowMultiSelection,
            string initialPath, string? initialFilename, string title, string loadButtonText)
        {
            var request = Request(pickFolders, allowMultiSelection, initialPath, initialFilename, title, loadButtonText);
            var picker = PlatformBackends.Current.FilePicker ?? Tavik.Application.Popups.FileBrowserPopup.InGame;
            picker.ShowLoadDialog(request, onSuccess, onCancel);
        }

        internal static void ResetForTests()
        {
            _filters = new List<FileFilter>();
            _allFiles = true;
            _defaultFilter = null;
            _excluded = new List<string>();
            _quickLinks = new List<QuickLink>();
            SingleClickMode = false;
        }
    }

    /// <summary>The file operations of the import.</summary>
    public static class FileBrowserHelpers
    {
        public static bool FileExists(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

        /// <summary>Copies over an earlier copy; a file copied onto itself stays as it is.</summary>
        public static void CopyFile(string source, string target)
        {
            if (string.Equals(Path.GetFullPath(source), Path.GetFullPath(target), StringComparison.Ordinal)) return;
            File.Copy(source, target, overwrite: true);
        }
    }

    /// <summary>The folder the imports are copied into: the engine's cache folder (<see cref="Runtime.CachePath"/>).</summary>
    public static class ImportCache
    {
        public static string Folder => Runtime.Current.CachePath;

        /// <summary>
        /// Where the copy of <paramref name="picked"/> goes: its file name after URL unescaping, inside <see cref="Folder"/>.
        /// None for an empty name, "." or "..", or a name that would leave the folder.
        /// </summary>
        public static string? CopyPath(string picked)
        {
            if (string.IsNullOrEmpty(picked)) return null;
            string name;
            try
            {
                name = Path.GetFileName(Uri.UnescapeDataString(picked));
            }
            catch (UriFormatException)
            {
                return null;
            }
            if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.IndexOf('\0') >= 0) return null;
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folder));
            var full = Path.GetFullPath(Path.Combine(root, name));
            return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
        }
    }
}
