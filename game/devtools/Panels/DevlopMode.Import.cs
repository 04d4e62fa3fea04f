using Engine;
using Quarn;
using Tavik.Application.Managers;
using Tavik.Application.Settings;
using Tavik.Application.DevTools;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Panels
{
    // Song import from files: a song's MP3 with the MIDI chart beside it, a chart alone, or a whole song-list CSV,
    // each picked in the file browser and copied into the game's cache folder first; the game uses the copy. Nothing is
    // stored: the imported song lasts for this run.
    public partial class DevlopMode
    {
        public const string MusicMissing = "Music file does not exist in this path: ";
        public const string MusicNotMp3 = "Music file must be MP3! File not loaded.";
        public const string MidiMissing = "Midi file does not exist in this path: ";
        public const string SongListMissing = "Song list file does not exist in this path: ";
        public const string LocalImportArtist = "Local Import";

        private void InitFileBrowser()
        {
            FileBrowser.SetFilters(true, new FileFilter("Song", ".mp3"), new FileFilter("SongList", ".csv"), new FileFilter("Midi Files", ".mid"));
            FileBrowser.SetDefaultFilter(".mp3");
            FileBrowser.SingleClickMode = true;
            FileBrowser.SetExcludedExtensions(".lnk", ".tmp", ".zip", ".rar", ".exe");
            FileBrowser.AddQuickLink("Files", DefaultPath);
        }

        public void BrowserMp3()
        {
            if (!Develop.IsEnable()) return;
            FileBrowser.SetFilters(true, new FileFilter("Music", ".mp3"));
            FileBrowser.SetDefaultFilter(".mp3");
            OpenLoadDialog(ImportMp3);
        }

        public void BrowserMusicData()
        {
            if (!Develop.IsEnable()) return;
            FileBrowser.SetFilters(false, new FileFilter("Midi Files", ".mid"));
            FileBrowser.SetDefaultFilter(".mid");
            OpenLoadDialog(path => ImportMidi(path));
        }

        public void BrowserSongList()
        {
            FileBrowser.SetFilters(true, new FileFilter("Csv", ".csv"));
            FileBrowser.SetDefaultFilter(".csv");
            OpenLoadDialog(ImportSongList);
        }

        private void OpenLoadDialog(Action<string> action)
        {
            FileBrowser.ShowLoadDialog(paths =>
            {
                if (paths.Length == 0) return;
                var folder = Path.GetDirectoryName(paths[0]) ?? string.Empty;
                FileBrowser.AddQuickLink(folder, folder);
                DefaultPath = folder;
                action(paths[0]);
            }, () => { }, pickFolders: false, allowMultiSelection: false, DefaultPath, null, "Load Files", "Load");
        }

        /// <summary>Imports a song's audio and the chart of the same name beside it (the chart first).</summary>
        public void ImportMp3(string path)
        {
            FileBrowser.RequestPermission();
            if (!FileBrowserHelpers.FileExists(path))
            {
                Notify(MusicMissing + path);
                return;
            }
            if (Path.GetExtension(path) != ".mp3")
            {
                Notify(MusicNotMp3 + path);
                return;
            }
            var midi = Path.ChangeExtension(path, ".mid");
            if (!FileBrowserHelpers.FileExists(midi))
            {
                Notify(MidiMissing + midi);
                return;
            }
            if (!ImportMidi(midi)) return;
            if (!TryCopy(path, out var copy)) return;

            var song = SongsManager.currentItem;
            if (song is null) return;
            song.name = Path.GetFileNameWithoutExtension(copy);
            song.songArtist = LocalImportArtist;
            song.fileMp3 = "file://" + copy;
            song.filePreview = "file://" + copy;
            if (MusicManager.music?.reference is { } clip) clip.id = -1;
            MusicManager.StopPreview();
            var name = Path.GetFileName(copy);
            GameEvents.MusicChanged.Call(song, (success, message) =>
            {
                if (!success)
                {
                    Notify(message);
                    return;
                }
                Notify(" Import " + name + " ok. ");
                var report = StatisticalNotes.BuildDetailInfo();
                Log.i($"Info :{report}");
                StatisticalNotes.CopyToClipboard(report);
            });
            MusicManager.OnMusicPreviewChanged(song, null);
        }

        /// <summary>Imports a chart and rebuilds the current song's level from it; false when nothing was imported.</summary>
        private bool ImportMidi(string path)
        {
            FileBrowser.RequestPermission();
            if (!FileBrowserHelpers.FileExists(path))
            {
                Notify(MidiMissing + path);
                return false;
            }
            if (!TryCopy(path, out var copy)) return false;
            var song = SongsManager.currentItem;
            if (song is null) return false;
            song.fileMidi = copy;
            // The packaged chart would win over the file: the imported one must be the one read.
            song.midiContent = new SmartReference.Runtime.SmartReference<Engine.Assets.TextAsset>();
            LevelsManager.LoadLevel(song, (success, message) =>
            {
                Notify(message);
                if (success) Quarn.Events.RequestReset();
            });
            return true;
        }

        private void ImportSongList(string path)
        {
            FileBrowser.RequestPermission();
            if (!FileBrowserHelpers.FileExists(path))
            {
                Notify(SongListMissing + path);
                return;
            }
            if (!TryCopy(path, out var copy)) return;
            string text;
            try
            {
                text = File.ReadAllText(copy);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                Log.e(failure);
                Notify("Song list not read: " + failure.Message);
                return;
            }
            // Parsed before the table is replaced: a bad file leaves the song list as it was.
            var error = SongSettings.CheckSongRows(text);
            if (error is not null)
            {
                Notify("Song list not loaded: " + error);
                return;
            }
            SettingsManager.songs.LoadListConfig(text);
        }

        /// <summary>
        /// Copies <paramref name="path"/> into the cache folder under its own file name (after URL unescaping), over an
        /// earlier copy. A name that is empty, "." or "..", or that would land outside the cache folder, is refused;
        /// a refusal or a failing copy is notified and gives false.
        /// </summary>
        private static bool TryCopy(string path, out string copy)
        {
            copy = string.Empty;
            var target = ImportCache.CopyPath(path);
            if (target is null)
            {
                Notify("File name not allowed: " + path);
                return false;
            }
            try
            {
                Directory.CreateDirectory(ImportCache.Folder);
                FileBrowserHelpers.CopyFile(path, target);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.e(failure);
                Notify("File not copied: " + failure.Message);
                return false;
            }
            copy = target;
            return true;
        }

        private static void Notify(string text) => GameEvents.Notification.Call(text, null);
    }
}
