/*
 * Tests how the developer panel imports songs, charts and song lists in a booted game. DevGame
 * turns developer mode on before the boot, puts ScriptedPicker in place of the file dialog and
 * records notifications. A typical test queues a path in Answers, taps a panel button, then reads
 * Messages, CacheFiles and the current song; others hand the path straight to ImportMp3. An import
 * ends some frames later, so tests run the game with Until before they check it. The managers are
 * static and shared, so the tests sit in the GameStatics collection and dispose the game when
 * done.
 */
using Engine;
using Game.Tests.Ui.Driver;
using Tavik.Application.DevTools;
using Tavik.Application.Managers;
using Tavik.Application.Panels;
using Tavik.Application.Popups;
using GameEvents = Tavik.Application.Events;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.DevTools;

/// <summary>A file dialog that answers with the next scripted path (or cancels when none is left) and keeps what it was asked.</summary>
internal sealed class ScriptedPicker : IFilePicker
{
    /// <summary>
    /// A queued null cancels just like an empty queue, because both reach the same null check.
    /// </summary>
    public readonly Queue<string?> Answers = new();
    public readonly List<FileDialogRequest> Requests = new();

    public void ShowLoadDialog(FileDialogRequest request, Action<string[]> onSuccess, Action onCancel)
    {
        // The request is recorded before the answer, so a cancelled dialog can be inspected too.
        // The callback runs inside this call, not on a later frame.
        Requests.Add(request);
        var answer = Answers.Count > 0 ? Answers.Dequeue() : null;
        if (answer is null) onCancel();
        else onSuccess(new[] { answer });
    }
}

/// <summary>A game booted in developer mode, with a scripted file picker, a folder of files to pick and the notifications it gave.</summary>
internal sealed class DevGame : IDisposable
{
    public readonly GameDriver Game;
    public readonly ScriptedPicker Picker = new();
    public readonly List<string> Messages = new();
    public readonly string Files;

    public DevGame()
    {
        // Developer mode has to be set before the boot because it takes effect at the start of a
        // game; switched on in a running one, it brings no panel until the next start.
        Game = GameDriver.Boot(beforeBoot: _ =>
        {
            SettingsManager.parameter.DevelopMode = true;
            SettingsManager.parameter.Save();
            Quarn.Develop.SetState(Quarn.Develop.State.Enabled);
        });
        // The picker can be set after the boot because the panel looks it up when a dialog is
        // opened; one test relies on this by setting it back to null.
        PlatformBackends.Of(Game.Runtime).FilePicker = Picker;
        // Subscribed after the boot, so Messages holds only what is notified from here on, in the
        // order it was raised.
        GameEvents.Notification += (text, _) => Messages.Add(text);
        Files = Path.Combine(Game.DataFolder, "picked");
        Directory.CreateDirectory(Files);
    }

    /// <summary>
    /// Passing true includes inactive objects, so the panel is still found after it has been
    /// hidden.
    /// </summary>
    public DevlopMode Panel => SceneObject.FindFirstObjectOfType<DevlopMode>(true)!;

    public string Cache => Game.Runtime.CachePath;

    /// <summary>
    /// The id is padded to two digits, so id 3 with ".mid" gives song_03.mid in the shipped Songs
    /// folder. The invariant culture keeps the name the same on every machine.
    /// </summary>
    public static string Song(int id, string extension) =>
        Path.Combine(global::Game.Tests.Boot.GameBootTests.ContentRoot(), "DefaultPackage", "Songs", string.Format(System.Globalization.CultureInfo.InvariantCulture, "song_{0:00}{1}", id, extension));

    /// <summary>Copies song <paramref name="id"/>'s audio and chart into the picked folder (under <paramref name="folder"/>) as <paramref name="name"/>.</summary>
    public string Place(string name, int id = 3, string folder = "", bool chart = true, string extension = ".mp3")
    {
        // With the default empty folder, Combine returns Files itself, so the song lands directly
        // in the picked folder.
        var dir = Path.Combine(Files, folder);
        Directory.CreateDirectory(dir);
        var audio = Path.Combine(dir, name + extension);
        // The source is the shipped .mp3 whatever extension is passed, so another extension
        // changes the name of the copy and not its content.
        File.Copy(Song(id, ".mp3"), audio, true);
        if (chart) File.Copy(Song(id, ".mid"), Path.Combine(dir, name + ".mid"), true);
        return audio;
    }

    /// <summary>
    /// Names are sorted so that a comparison does not depend on the order the file system lists
    /// them in, and a cache folder that does not exist yet counts as empty.
    /// </summary>
    public string[] CacheFiles() => Directory.Exists(Cache) ? Directory.GetFiles(Cache).Select(f => Path.GetFileName(f)).Order().ToArray() : Array.Empty<string>();

    /// <summary>Opens the panel and taps one of its buttons, as the developer does.</summary>
    public void TapPanel(string handler)
    {
        // A notification left by an earlier step is closed first, because it could cover the
        // button to be tapped.
        Dismiss();
        // The toggle is tapped only while the panel is hidden, so repeated calls work whether or
        // not the last one left it open.
        if (!Game.IsShown("DevlopMode/Panel")) Game.Tap("DevlopMode/Toggle");
        // Panel buttons are named after their handlers, which is why callers pass nameof of a
        // DevlopMode method. On failure the message names the object that covers the button, or
        // says that it is hidden.
        Assert.True(Game.UntilTappable("DevlopMode/Panel/" + handler), "no button " + handler + ": " + (Game.IsShown("DevlopMode/Panel/" + handler) ? GameDriver.PathOf(Game.TopTargetAt("DevlopMode/Panel/" + handler)!) : "hidden"));
        Game.Tap("DevlopMode/Panel/" + handler);
    }

    /// <summary>Closes the notification popup when it shows, as the developer taps its OK.</summary>
    public void Dismiss()
    {
        if (!Game.IsShown("Notification/Card/Ok")) return;
        Assert.True(Game.UntilTappable("Notification/Card/Ok"));
        Game.Tap("Notification/Card/Ok");
        // Waits until the popup is really gone, so that the caller's next tap does not land on it
        // while it closes.
        Assert.True(Game.Until(() => !Game.IsShown("Notification/Card/Ok"), 120));
    }

    public void Dispose() => Game.Dispose();
}

[Collection(GameStatics.Name)]
public sealed class DeveloperModeTests
{
    [Fact]
    public void The_panel_imports_a_song_from_a_folder_and_the_next_run_plays_its_chart()
    {
        using var dev = new DevGame();
        var game = dev.Game;
        Assert.True(game.UntilTappable("DevlopMode/Toggle"), string.Join(" | ", game.ScreenTexts()));
        var song = SongsManager.currentItem!;
        // Loads the song's own chart first to count its notes; the later comparison with the
        // imported count would prove nothing without it.
        LevelsManager.LoadLevel(song, null);
        var own = LevelsManager.noteDatas.Count;
        var picked = dev.Place("my song", id: 3);
        dev.Picker.Answers.Enqueue(picked);

        dev.TapPanel(nameof(DevlopMode.BrowserMp3));
        var request = Assert.Single(dev.Picker.Requests);
        Assert.Equal(("Load Files", "Load"), (request.Title, request.LoadButtonText));
        Assert.Equal(new[] { "Music" }, request.Filters.Select(f => f.Name));
        Assert.Equal(".mp3", request.DefaultFilter);
        Assert.Equal(new[] { ".lnk", ".tmp", ".zip", ".rar", ".exe" }, request.ExcludedExtensions);
        Assert.True(request.SingleClickSelection && request.IncludeAllFilesFilter);
        // The audio loads over several frames, so the game is run until the closing message
        // arrives, and a timeout prints the messages received so far.
        Assert.True(game.Until(() => dev.Messages.Contains(" Import my song.mp3 ok. "), 600), string.Join(" / ", dev.Messages));

        // The chart first, then the audio; the copies are what the song uses.
        Assert.Equal(new[] { "Oke", " Import my song.mp3 ok. " }, dev.Messages);
        Assert.Equal(new[] { "my song.mid", "my song.mp3" }, dev.CacheFiles());
        // The import rewrites the current song object in place: the same instance now has the new
        // name, artist and file paths.
        Assert.Same(song, SongsManager.currentItem);
        Assert.Equal(("my song", "Local Import"), (song.name, song.songArtist));
        // The audio path is a file URL, while the chart path below is a plain file path.
        Assert.Equal("file://" + Path.Combine(dev.Cache, "my song.mp3"), song.fileMp3);
        Assert.Equal(song.fileMp3, song.filePreview);
        Assert.Equal(Path.Combine(dev.Cache, "my song.mid"), song.fileMidi);
        // The folder of the picked file becomes the starting folder of the next dialog.
        Assert.Equal(dev.Files, dev.Panel.DefaultPath);

        // Played: the run's chart is the imported one, not the song's own.
        var imported = LevelsManager.noteDatas.Count;
        Assert.NotEqual(own, imported);
        dev.TapPanel(nameof(DevlopMode.OnOffPanel));
        game.Play(song.id, autoplay: true);
        Assert.True(M.IsGameState(), game.State);
        // Starting a run loads the chart again, so an equal count shows that it was read from the
        // imported file.
        Assert.Equal(imported, LevelsManager.noteDatas.Count);
        Assert.True(game.Until(() => MusicManager.GetPlayBackTime() > 2f, 60 * 10), "the imported song does not play");
    }

    /// <summary>
    /// The rows also pin the order of the checks. "song.MP3" is refused although its chart exists,
    /// so the extension check is case-sensitive. "gone.mp3" has neither audio nor chart and reports
    /// the missing audio, so the audio is looked for before the chart.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals() => new()
    {
        // picked name (in the picked folder), files to make there, the message's start
        { "song.MP3", new[] { "song.MP3", "song.mid" }, DevlopMode.MusicNotMp3 },
        { "song.mp3", new[] { "song.mp3" }, DevlopMode.MidiMissing },
        { "gone.mp3", Array.Empty<string>(), DevlopMode.MusicMissing },
        { "song.ogg", new[] { "song.ogg", "song.mid" }, DevlopMode.MusicNotMp3 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_pick_is_notified_with_its_path_and_copies_nothing(string picked, string[] files, string message)
    {
        using var dev = new DevGame();
        // Everything but a chart is filled with real mp3 data, even song.ogg, so that row is
        // refused for its name and not for its content.
        foreach (var file in files) File.Copy(DevGame.Song(3, Path.GetExtension(file) == ".mid" ? ".mid" : ".mp3"), Path.Combine(dev.Files, file));
        var before = SongsManager.currentItem!.name;
        var path = Path.Combine(dev.Files, picked);

        dev.Panel.ImportMp3(path);

        var shown = Assert.Single(dev.Messages);
        Assert.StartsWith(message, shown, StringComparison.Ordinal);
        // A missing chart is reported with the path where it was expected, so picking song.mp3
        // gives a message ending in song.mid; the other refusals end with the picked path.
        Assert.EndsWith(message == DevlopMode.MidiMissing ? Path.ChangeExtension(path, ".mid") : path, shown, StringComparison.Ordinal);
        Assert.Empty(dev.CacheFiles());
        Assert.Equal(before, SongsManager.currentItem!.name);
    }

    [Fact]
    public void A_folder_named_like_an_mp3_keeps_its_name_when_the_chart_is_looked_up_and_a_second_import_overwrites()
    {
        using var dev = new DevGame();
        // The folder itself is called x.mp3. Swapping every ".mp3" in the path would look for
        // x.mid/track.mid, which does not exist, so only the file's own extension may change.
        var picked = dev.Place("track", id: 2, folder: "x.mp3");

        dev.Panel.ImportMp3(picked);
        Assert.True(dev.Game.Until(() => dev.Messages.Contains(" Import track.mp3 ok. "), 600), string.Join(" / ", dev.Messages));
        // Without this, the wait after the second import would be met at once by the first
        // import's message.
        dev.Messages.Clear();
        dev.Panel.ImportMp3(picked);
        Assert.True(dev.Game.Until(() => dev.Messages.Contains(" Import track.mp3 ok. "), 600), string.Join(" / ", dev.Messages));

        Assert.Equal(new[] { "Oke", " Import track.mp3 ok. " }, dev.Messages);
        Assert.Equal(new[] { "track.mid", "track.mp3" }, dev.CacheFiles());
    }

    [Fact]
    public void Audio_that_does_not_load_is_notified_with_the_loaders_message_not_as_ok()
    {
        using var dev = new DevGame();
        // The name and the chart are both good, so the import passes the early checks and fails
        // only when the audio is decoded.
        File.WriteAllText(Path.Combine(dev.Files, "noise.mp3"), "not audio");
        File.Copy(DevGame.Song(2, ".mid"), Path.Combine(dev.Files, "noise.mid"));

        dev.Panel.ImportMp3(Path.Combine(dev.Files, "noise.mp3"));
        // Runs a fixed number of frames instead of waiting for a message, because the point is
        // also that no "ok" message turns up.
        dev.Game.Frames(120);

        Assert.Equal("Oke", dev.Messages[0]);
        Assert.DoesNotContain(dev.Messages, m => m.Contains(" ok. ", StringComparison.Ordinal));
        // One message is the "Oke" for the chart and the other is the loader's error.
        Assert.Equal(2, dev.Messages.Count);
    }

    /// <summary>
    /// The name is the last path segment after unescaping: "..%2F..%2Fescape.mp3" becomes
    /// "../../escape.mp3" and then "escape.mp3". Where no usable name is left, as with "%2E%2E"
    /// (".."), "." or "sub%2F" (ends in a separator), the result is null.
    /// </summary>
    [Theory]
    [InlineData("..%2F..%2Fescape.mp3", "escape.mp3")]
    [InlineData("/music/..%2F..%2F..%2Fetc%2Fescape.mp3", "escape.mp3")]
    [InlineData("/music/my%20song.mp3", "my song.mp3")]
    [InlineData("/music/%2E%2E", null)]
    [InlineData("/music/.", null)]
    [InlineData("/music/sub%2F", null)]
    [InlineData("", null)]
    public void The_copys_name_is_the_unescaped_file_name_inside_the_cache_folder(string picked, string? name)
    {
        using var world = new TestWorld();
        var target = ImportCache.CopyPath(picked);
        Assert.Equal(name is null ? null : Path.Combine(world.Runtime.CachePath, name), target);
    }

    [Fact]
    public void A_traversal_name_is_copied_inside_the_cache_folder_and_nowhere_else()
    {
        using var dev = new DevGame();
        // The percent signs are ordinary characters on disk, so this makes a file literally named
        // "..%2F..%2Fescape.mp3" inside the picked folder; the separators appear only once the
        // name is unescaped.
        var picked = dev.Place("..%2F..%2Fescape", id: 2);

        dev.Panel.ImportMp3(picked);
        Assert.True(dev.Game.Until(() => dev.Messages.Count >= 2, 600), string.Join(" / ", dev.Messages));

        Assert.Equal(new[] { "escape.mid", "escape.mp3" }, dev.CacheFiles());
        // This is where the copy would land if the unescaped name were joined to the cache folder
        // as it is.
        Assert.False(File.Exists(Path.Combine(dev.Cache, "..", "..", "escape.mp3")));
        Assert.Equal("escape", SongsManager.currentItem!.name);
    }

    [Fact]
    public void A_song_list_is_parsed_before_it_replaces_the_table_and_a_good_one_gives_no_message()
    {
        using var dev = new DevGame();
        var songs = SongsManager.songItems.Count;
        var bad = Path.Combine(dev.Files, "bad.csv");
        // The id column holds text, so parsing fails on the first data row; the song count below
        // must stay as it was.
        File.WriteAllText(bad, "id,name,unlock_type\nnot a number,x,FREE\n");
        dev.Picker.Answers.Enqueue(bad);

        dev.TapPanel(nameof(DevlopMode.BrowserSongList));

        Assert.StartsWith("Song list not loaded: ", Assert.Single(dev.Messages), StringComparison.Ordinal);
        Assert.Equal(songs, SongsManager.songItems.Count);
        Assert.Equal(new[] { "Csv" }, dev.Picker.Requests[0].Filters.Select(f => f.Name));

        // The shipped table's first rows, imported: the catalogue is rebuilt from them, silently.
        var table = File.ReadAllLines(Path.Combine(global::Game.Tests.Boot.GameBootTests.ContentRoot(), "DefaultPackage", "Tables", "songs.csv"));
        var good = Path.Combine(dev.Files, "few.csv");
        // Four lines are the header and three data rows, hence at most three songs afterwards.
        File.WriteAllLines(good, table.Take(4));
        // Drops the message of the refused list, so that the empty check below speaks for the good
        // list alone.
        dev.Messages.Clear();
        dev.Picker.Answers.Enqueue(good);
        dev.TapPanel(nameof(DevlopMode.BrowserSongList));
        Assert.Empty(dev.Messages);
        Assert.InRange(SongsManager.songItems.Count, 1, 3);
    }

    [Fact]
    public void Cancelling_the_dialog_changes_nothing_and_the_chart_browser_offers_no_all_files_filter()
    {
        // No answer is queued, so the picker cancels. The dialog still starts in DefaultPath, and
        // only a successful pick would move that path.
        using var dev = new DevGame();
        dev.Panel.DefaultPath = dev.Files;
        dev.TapPanel(nameof(DevlopMode.BrowserMusicData));

        var request = Assert.Single(dev.Picker.Requests);
        Assert.False(request.IncludeAllFilesFilter);
        Assert.Equal(".mid", request.DefaultFilter);
        Assert.Equal(dev.Files, request.InitialPath);
        Assert.Equal(dev.Files, dev.Panel.DefaultPath);
        Assert.Empty(dev.Messages);
        Assert.Empty(dev.CacheFiles());
    }

    [Fact]
    public void The_in_game_browser_lists_folders_then_the_filtered_files_and_picks_with_one_tap()
    {
        using var dev = new DevGame();
        // Without a platform picker the panel falls back to the game's own FileBrowserPopup.
        PlatformBackends.Of(dev.Game.Runtime).FilePicker = null;
        dev.Place("b", id: 2);
        dev.Place("a", id: 2, folder: "sub");
        File.WriteAllText(Path.Combine(dev.Files, "notes.zip"), "z");
        dev.Panel.DefaultPath = dev.Files;

        dev.TapPanel(nameof(DevlopMode.BrowserMp3));
        Assert.True(dev.Game.UntilTappable("FileBrowserPopup/Card/Load"));
        var browser = SceneObject.FindFirstObjectOfType<FileBrowserPopup>()!;
        // The dialog opens on its default .mp3 filter, so b.mid is missing from the list; the
        // folder shows whatever the filter.
        Assert.Equal(new[] { "sub/", "b.mp3" }, browser.Entries.Select(e => Path.GetFileName(e.Path) + (e.IsFolder ? "/" : string.Empty)));
        Assert.True(dev.Game.Shows("Load Files"));

        dev.Game.Tap("FileBrowserPopup/Card/Filter");   // all files: the chart too, never the excluded archive
        Assert.Equal(new[] { "sub/", "b.mid", "b.mp3" }, browser.Entries.Select(e => Path.GetFileName(e.Path) + (e.IsFolder ? "/" : string.Empty)));
        // The second tap returns to the .mp3 filter. Rows count from 0, so Row1 is now b.mp3;
        // under all files it would be b.mid.
        dev.Game.Tap("FileBrowserPopup/Card/Filter");
        dev.Game.Tap("FileBrowserPopup/Card/Row1");
        Assert.True(dev.Game.Until(() => dev.Messages.Contains(" Import b.mp3 ok. "), 600), string.Join(" / ", dev.Messages));
        Assert.False(browser.sceneObject.ActiveInHierarchy);
        Assert.Equal("b", SongsManager.currentItem!.name);
    }

    [Fact]
    public void The_panel_shows_only_in_developer_mode_and_hides_at_once_when_it_is_switched_off()
    {
        // The ordinary game is disposed before the second boot, because both use the same static
        // managers.
        using (var player = GameDriver.Boot())
        {
            player.Frames(30);
            Assert.Null(SceneObject.FindFirstObjectOfType<DevlopMode>(true));
        }
        using var dev = new DevGame();
        Assert.True(dev.Game.UntilTappable("DevlopMode/Toggle"));
        SettingsManager.parameter.DevelopMode = false;
        SettingsManager.Save();
        // No frame runs between the save and this check, so the panel has to hide inside the Save
        // call itself.
        Assert.False(dev.Panel.sceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Grants_add_three_hundred_each_time_and_a_hit_shows_its_timing()
    {
        using var dev = new DevGame();
        var coins = new List<int>();
        // The event carries the amount added and not the new balance, so two grants give 300 and
        // 300.
        GameEvents.CoinsChanged += added => coins.Add(added);
        var before = CounterManager.values.coins;
        dev.TapPanel(nameof(DevlopMode.OnAddCoinButtonClicked));
        dev.TapPanel(nameof(DevlopMode.OnAddCoinButtonClicked));
        Assert.Equal(before + 600, CounterManager.values.coins);
        Assert.Equal(new[] { 300, 300 }, coins);

        var gun = PlayerManager.player!.GetGunLeft()!;
        // The note lies half a second after the current playback time, and the panel shows
        // playback time minus note time, so an early hit reads as -0.5.
        GameEvents.PlayerHitNote.Call(gun, new Tavik.Application.Data.Note { TimeAppear = MusicManager.GetPlayBackTime() + 0.5f });
        Assert.StartsWith("-0.5", dev.Panel.timeDiff!.Value, StringComparison.Ordinal);
    }
}
