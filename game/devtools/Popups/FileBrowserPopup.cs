/*
 * Lets the player choose a file or folder inside the game, behind the IFilePicker interface. A
 * request enters through InGame, which finds the popup in the UI state machine, hands it the
 * request and its two callbacks in Open, and then shows it. Open and the button handlers change
 * the folder, page, filter or selection; a change of folder or filter reads the disk again through
 * ReadFolder, and Refresh then copies the state to the labels. Load and Cancel both pass through
 * Finish, which drops the callbacks and closes the popup before the chosen callback runs.
 */
using Engine;
using Quarn;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Popups
{
    /// <summary>
    /// The in-game file browser: the folders and files of one folder, a page at a time, with the dialog's quick links,
    /// its filters (and the all-files filter when offered), its excluded extensions, a folder-up button, Cancel and the
    /// load button. A tap on a folder opens it; a tap on a file selects it (with single-click selection it is picked at
    /// once). Load picks the selected file.
    /// </summary>
    public class FileBrowserPopup : Popup
    {
        /// <summary>
        /// The page stride: page p starts at entry p * 9, so page 2 starts at entry 18. The rows
        /// list should hold as many labels, or entries would be skipped or repeated between pages.
        /// </summary>
        public const int RowCount = 9;
        public const int LinkCount = 4;
        public const string AllFilesName = "All Files";

        public UiText? title;
        public UiText? folderText;
        public UiText? filterText;
        public UiText? loadText;
        public UiText? selectionText;
        public List<UiText> rows = new();
        public List<UiText> links = new();

        [NonSerialized] private FileDialogRequest _request = new();
        [NonSerialized] private Action<string[]>? _onSuccess;
        [NonSerialized] private Action? _onCancel;
        [NonSerialized] private string _folder = string.Empty;
        /// <summary>
        /// An index into OfferedFilters, which is rebuilt on each call, so the readers clamp it.
        /// </summary>
        [NonSerialized] private int _filter;
        [NonSerialized] private int _page;
        /// <summary>
        /// The full path of the tapped file, or null. Opening a folder clears it, while turning a
        /// page keeps it.
        /// </summary>
        [NonSerialized] private string? _selected;
        [NonSerialized] private List<(string Path, bool IsFolder)> _entries = new();

        /// <summary>The picker that opens this popup; without one in the scene the dialog is cancelled at once.</summary>
        public static readonly IFilePicker InGame = new InGamePicker();

        private sealed class InGamePicker : IFilePicker
        {
            public void ShowLoadDialog(FileDialogRequest request, Action<string[]> onSuccess, Action onCancel)
            {
                var machine = BaseUIStateMachine.GetInstance();
                if (machine?.FindPopup(nameof(FileBrowserPopup)) is not FileBrowserPopup popup)
                {
                    // The caller still gets an answer when no popup can be shown.
                    onCancel();
                    return;
                }
                // The request goes in before the popup is shown, so the labels are already filled
                // when it appears.
                popup.Open(request, onSuccess, onCancel);
                machine.ShowPopup(typeof(FileBrowserPopup));
            }
        }

        /// <summary>The folder shown now.</summary>
        public string Folder => _folder;

        /// <summary>What the list holds now: folders first, then the files the filter lets through, each by full path.</summary>
        public IReadOnlyList<(string Path, bool IsFolder)> Entries => _entries;

        /// <summary>The filters the dialog offers, in order, the all-files filter last when offered.</summary>
        public List<FileFilter> OfferedFilters()
        {
            // ToList makes a copy, so the added filter does not end up in the request's own list.
            var list = _request.Filters.ToList();
            if (_request.IncludeAllFilesFilter) list.Add(new FileFilter(AllFilesName));
            return list;
        }

        public void Open(FileDialogRequest request, Action<string[]> onSuccess, Action onCancel)
        {
            _request = request;
            _onSuccess = onSuccess;
            _onCancel = onCancel;
            _selected = null;
            var offered = OfferedFilters();
            // FindIndex gives -1 when there is no default or no filter holds it, and Max turns
            // that into the first filter. With filters for .mp3 and .ogg, a default of ".OGG"
            // gives 1, since case is ignored.
            _filter = System.Math.Max(0, offered.FindIndex(f => request.DefaultFilter is { } d && f.Extensions.Contains(d, StringComparer.OrdinalIgnoreCase)));
            var start = request.InitialPath;
            OpenFolder(!string.IsNullOrEmpty(start) && Directory.Exists(start)
                ? start
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        }

        /// <summary>
        /// The page and the selection belong to the old listing, so both are reset before the new
        /// one is read and drawn. The path is made absolute so that OnUpClicked can find its
        /// parent.
        /// </summary>
        public void OpenFolder(string folder)
        {
            _folder = Path.GetFullPath(folder);
            _page = 0;
            _selected = null;
            ReadFolder();
            Refresh();
        }

        /// <summary>
        /// Rebuilds the entries from disk but draws nothing, so callers follow it with Refresh.
        /// Folders whose name starts with a dot are left out.
        /// </summary>
        private void ReadFolder()
        {
            _entries = new List<(string, bool)>();
            var offered = OfferedFilters();
            var filter = offered.Count > 0 ? offered[System.Math.Clamp(_filter, 0, offered.Count - 1)] : new FileFilter(AllFilesName);
            try
            {
                foreach (var dir in Directory.GetDirectories(_folder).Order(StringComparer.OrdinalIgnoreCase))
                    if (!Path.GetFileName(dir).StartsWith('.')) _entries.Add((dir, true));
                // When folders are picked no file is listed, so nothing can be selected and Load
                // returns the open folder itself.
                if (_request.PickFolders) return;
                foreach (var file in Directory.GetFiles(_folder).Order(StringComparer.OrdinalIgnoreCase))
                {
                    var extension = Path.GetExtension(file);
                    // Exclusion wins over the filter. The extension includes its dot, so the lists
                    // have to be written as ".mp3", not "mp3".
                    if (_request.ExcludedExtensions.Contains(extension, StringComparer.OrdinalIgnoreCase)) continue;
                    if (filter.Extensions.Length > 0 && !filter.Extensions.Contains(extension, StringComparer.OrdinalIgnoreCase)) continue;
                    _entries.Add((file, false));
                }
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                // Entries added before the failure stay, and the caller still refreshes, so the
                // player can move on to another folder.
                Log.w($"The folder {_folder} cannot be read: {failure.Message}");
            }
        }

        private void Refresh()
        {
            if (title is not null) title.Value = _request.Title;
            if (loadText is not null) loadText.Value = _request.LoadButtonText;
            if (folderText is not null) folderText.Value = _folder;
            var offered = OfferedFilters();
            if (filterText is not null)
                filterText.Value = offered.Count == 0 ? AllFilesName : Describe(offered[System.Math.Clamp(_filter, 0, offered.Count - 1)]);
            if (selectionText is not null) selectionText.Value = _selected is null ? string.Empty : Path.GetFileName(_selected);
            for (var i = 0; i < rows.Count; i++)
            {
                // Row 2 of page 1 shows entry 1 * 9 + 2 = 11; OnRowClicked uses the same sum to
                // find what was tapped.
                var index = _page * RowCount + i;
                var row = rows[i];
                var shown = index < _entries.Count;
                // The label's parent is switched, so the whole row disappears and not just its
                // text.
                row.Transform.Parent?.SceneObject.SetActive(shown);
                if (!shown) continue;
                var (path, isFolder) = _entries[index];
                var name = Path.GetFileName(path);
                row.Value = isFolder ? name + "/" : (path == _selected ? "> " + name : name);
            }
            for (var i = 0; i < links.Count; i++)
            {
                var shown = i < _request.QuickLinks.Count;
                links[i].Transform.Parent?.SceneObject.SetActive(shown);
                if (shown) links[i].Value = ShortName(_request.QuickLinks[i].Name);
            }
        }

        private static string Describe(FileFilter filter) =>
            filter.Extensions.Length == 0 ? filter.Name : filter.Name + " (" + string.Join(", ", filter.Extensions) + ")";

        /// <summary>
        /// Gives the last part of a path-like name: "/home/me/Music/" becomes "Music". A root such
        /// as "/" has no last part and is returned whole.
        /// </summary>
        private static string ShortName(string name)
        {
            var trimmed = Path.TrimEndingDirectorySeparator(name);
            var last = Path.GetFileName(trimmed);
            return string.IsNullOrEmpty(last) ? name : last;
        }

        // ---- buttons ----

        public void OnRowClicked(int i)
        {
            var index = _page * RowCount + i;
            if (index < 0 || index >= _entries.Count) return;
            var (path, isFolder) = _entries[index];
            if (isFolder)
            {
                OpenFolder(path);
                return;
            }
            _selected = path;
            if (_request.SingleClickSelection) OnLoadClicked();
            else Refresh();
        }

        public void OnQuickLinkClicked(int i)
        {
            if (i < 0 || i >= _request.QuickLinks.Count) return;
            var path = _request.QuickLinks[i].Path;
            if (Directory.Exists(path)) OpenFolder(path);
        }

        public void OnUpClicked()
        {
            // At a root there is no parent, so the press does nothing.
            var parent = Path.GetDirectoryName(_folder);
            if (!string.IsNullOrEmpty(parent)) OpenFolder(parent);
        }

        public void OnPageClicked(int step)
        {
            // Division rounded up: 9 entries make 1 page and 10 make 2. An empty folder still
            // counts as one page, which keeps the clamp's upper bound at 0.
            var pages = System.Math.Max(1, (_entries.Count + RowCount - 1) / RowCount);
            _page = System.Math.Clamp(_page + step, 0, pages - 1);
            Refresh();
        }

        public void OnFilterClicked()
        {
            var count = OfferedFilters().Count;
            if (count == 0) return;
            // Wraps round: with three filters the index runs 0, 1, 2, 0. The page returns to 0
            // because the new listing may be shorter.
            _filter = (_filter + 1) % count;
            _page = 0;
            ReadFolder();
            Refresh();
        }

        public void OnLoadClicked()
        {
            var picked = _request.PickFolders ? _folder : _selected;
            // With no file selected the press is ignored and the popup stays open.
            if (picked is null) return;
            // Taken before Finish clears it, and called only after the popup has closed, so a
            // callback that opens another popup does not have that one closed by Finish.
            var done = _onSuccess;
            Finish();
            done?.Invoke(new[] { picked });
        }

        public void OnCancelClicked()
        {
            var cancel = _onCancel;
            Finish();
            cancel?.Invoke();
        }

        /// <summary>The back press cancels.</summary>
        public void OnBackButtonClicked() => OnCancelClicked();

        /// <summary>
        /// Clearing both callbacks means a further press before the next Open reports nothing to
        /// the caller.
        /// </summary>
        private void Finish()
        {
            _onSuccess = null;
            _onCancel = null;
            BaseUIStateMachine.GetInstance()?.CloseCurrentPopup();
        }
    }
}
