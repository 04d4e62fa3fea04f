/*
 * Tests the static MusicManager through its four kinds of audio: the song, the preview, the ending
 * and the menu background. The constructor resets and subscribes the manager, then raises
 * ApplicationLoaded so that its players exist before a test touches them. Tests load small WAV
 * files from a temporary assets folder or clips from the shipped package, then drive the manager
 * with game events or its private state handlers. Stepped frames move the playback clocks, so
 * expected times are frame counts divided by 60. Dispose resets the manager again because its
 * state would outlive the test.
 */
using System.Reflection;
using Engine;
using Tavik;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Settings;
using GameEvents = Tavik.Application.Events;
using MusicNode = Tavik.Audio.Entities.Music;

namespace Game.Tests.Audio;

[Collection(GameStatics.Name)]
public sealed class MusicManagerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brazenloop-music-" + Guid.NewGuid().ToString("N"));
    private readonly TestWorld _world;
    private readonly List<(bool Ok, string Message)> _results = new();
    private readonly List<string> _notifications = new();

    public MusicManagerTests()
    {
        // Songs written here count as packaged files, while the data folder beside it is where
        // downloads would be cached.
        Directory.CreateDirectory(Path.Combine(_folder, "assets"));
        _world = new TestWorld(dataPath: Path.Combine(_folder, "data"));
        FileUtil.assetsRoot = Path.Combine(_folder, "assets");
        AudioKit.NodePools();
        MusicManager.ResetForTests();
        MusicManager.Subscribe();
        // Registered without any ending data: the failing-ending test depends on that, and the
        // shipped-ending test adds its own entry.
        SettingsManager.AddSettings(new EndingSettings());
        GameEvents.Notification += (text, _) => _notifications.Add(text);
        // Has to follow Subscribe, since the manager must already be listening when the event is
        // raised.
        Quarn.Events.ApplicationLoaded.Call(); // the four players
    }

    public void Dispose()
    {
        MusicManager.ResetForTests();
        _world.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Asks the manager on each use instead of keeping the node; valid only once the constructor
    /// has created the players.
    /// </summary>
    private static MusicNode Song => MusicManager.GetMusic()!;

    /// <summary>A packaged song of <paramref name="seconds"/> seconds (a WAV file, decoded by its content).</summary>
    private SongItem PackagedSong(double seconds, string file = "song.mp3", int id = 7)
    {
        // The WAV runs at 8000 samples per second, so a 4-second song is 32000 samples.
        File.WriteAllBytes(Path.Combine(_folder, "assets", file), AudioKit.Wav((int)(seconds * 8000)));
        return new SongItem { id = id, name = "Tune", fileMp3 = file, version = 1, fileMidi = AudioKit.ShippedChart, speeds = new[] { 10f, 12f, 14f } };
    }

    /// <summary>Loads the current song to its end; the one result.</summary>
    private (bool Ok, string Message) Load(SongItem song)
    {
        // LoadMusic takes no song argument and works on the current item, so this must be set
        // first.
        SongsManager.currentItem = song;
        _results.Clear();
        MusicManager.LoadMusic((ok, message) => _results.Add((ok, message)));
        Assert.True(_world.FramesUntil(() => _results.Count > 0, 3000));
        // Half a second of extra frames gives a wrong second callback time to show up before the
        // single-result check.
        _world.Frames(30);
        return Assert.Single(_results);
    }

    /// <summary>
    /// Runs a private, parameterless state handler without going through the state machine. The
    /// name is looked up at run time, so renaming a handler still compiles but fails here with a
    /// null reference.
    /// </summary>
    private static void State(string method) =>
        typeof(MusicManager).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);

    [Fact]
    public void A_loaded_song_runs_silently_and_its_playback_time_follows_the_frames()
    {
        Assert.Equal((true, "OK"), Load(PackagedSong(4)));
        Assert.Equal("song.mp3", MusicManager.musicReference!.path);
        Assert.Equal(7, MusicManager.musicReference.id);
        // Loading already starts the player, only muted: the clock runs and entering Game makes it
        // audible.
        Assert.Equal(0f, Song.GetVolume());
        Assert.True(Song.IsPlaying());

        State("GlobalStateGameEnter"); // last position 0: from the start, audible
        var before = MusicManager.GetPlayBackTime();
        _world.Frames(60);
        Assert.Equal(1f, Song.GetVolume());
        // 60 frames are one second. The lower bound allows one frame less, about 0.983 s, and both
        // bounds leave room for float error.
        Assert.InRange(MusicManager.GetPlayBackTime() - before, 1f - 1f / 60f - 1e-4f, 1f + 1e-4f);
    }

    [Fact]
    public void A_packaged_song_loads_when_the_data_folder_cannot_be_written()
    {
        // A file where the data folder should be: no download cache can be made there.
        var data = Path.Combine(_folder, "data");
        // WriteAllText cannot replace a directory, so one that already exists has to go first.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "not a folder");

        Assert.Equal((true, "OK"), Load(PackagedSong(2)));
    }

    [Fact]
    public void Loading_the_song_already_loaded_answers_at_once_and_a_missing_file_fails_once_with_a_notification()
    {
        var song = PackagedSong(2);
        Load(song);

        var answers = new List<(bool, string)>();
        // Load left the same song as the current item, and no frame is stepped before the check,
        // so the answer has to come synchronously.
        MusicManager.LoadMusic((ok, message) => answers.Add((ok, message)));
        Assert.Equal((true, "OK"), Assert.Single(answers)); // before LoadMusic returned

        _notifications.Clear();
        // Chart and speeds match those of a song that loads, which leaves the absent audio file as
        // the only cause of failure.
        var missing = new SongItem { id = 8, name = "Gone", fileMp3 = "gone.mp3", version = 1, fileMidi = AudioKit.ShippedChart, speeds = new[] { 10f, 12f, 14f } };
        Assert.Equal((false, "Error downloading file :: gone.mp3"), Load(missing));
        // The text depends on whether the backend reports a connection, so the expectation follows
        // the same state instead of assuming one.
        var expected = PlatformBackends.Current.Reachability.IsConnected
            ? "Can't load song Gone. Please try another song!."
            : Tavik.Application.Managers.LocalizationManager.GetLocalizedText("content_no_internet");
        Assert.Equal(expected, Assert.Single(_notifications));
        Assert.Equal("song.mp3", MusicManager.musicReference!.path); // the loaded song stays
    }

    /// <summary>
    /// Each string selects a case in the switch below, so a new row needs a matching case; an
    /// unmatched name would run no step at all.
    /// </summary>
    [Theory]
    [InlineData("enter Game at -1", 0f)] // a negative last position plays nothing
    [InlineData("enter Revive", 0f)]
    [InlineData("leave Game", 0f)]
    [InlineData("enter Menu", 0f)]
    [InlineData("PlayerCrashed", 0f)]
    [InlineData("PlayerFinished", 0f)]
    [InlineData("Pause", 0f)]
    [InlineData("interstitial showed", 0f)]
    [InlineData("start note", 1f)]
    public void The_states_and_events_silence_the_song_without_stopping_its_clock(string step, float volume)
    {
        Load(PackagedSong(4));
        // Makes the song audible first, so a volume of 0 afterwards is the work of the step. The
        // excluded row enters Game itself, with its own last position.
        if (step != "enter Game at -1") State("GlobalStateGameEnter");
        _world.Frames(30);
        // Taken just before the step. A step that stopped or rewound the player would miss the
        // range checked at the end.
        var clock = MusicManager.GetPlayBackTime();

        switch (step)
        {
            case "enter Game at -1":
                Song.SetLastPosition(-1f);
                State("GlobalStateGameEnter");
                break;
            case "enter Revive": State("GlobalStateReviveEnter"); break;
            case "leave Game": State("GlobalStateGameExit"); break;
            case "enter Menu": State("GlobalStateMenuEnter"); break;
            case "PlayerCrashed": GameEvents.PlayerCrashed.Call(); break;
            case "PlayerFinished": GameEvents.PlayerFinished.Call(); break;
            case "Pause": GameEvents.Pause.Call(); break;
            case "interstitial showed": Quarn.Events.InterstitialShowed.Call(); break;
            case "start note":
                var start = new Tavik.Application.Data.Note { NoteType = Tavik.Application.Managers.MapData.NoteType.Start, TimeAppear = 2.5f };
                GameEvents.NodeCross.Call(start);
                // A start note moves the song to the note's own time, so the clock is expected to
                // go on from there and not from the value read before.
                clock = start.TimeReal;
                break;
        }
        _world.Frames(30);

        Assert.Equal(volume, Song.GetVolume());
        Assert.True(Song.IsPlaying());
        // 30 frames add 0.5 s; the margin of 0.05 s on either side is three frames.
        Assert.InRange(MusicManager.GetPlayBackTime(), clock + 0.45f, clock + 0.55f);
    }
    [Fact]
    public void Of_two_preview_requests_under_a_second_apart_only_the_second_is_fetched_and_it_plays_only_in_the_song_list()
    {
        PackagedSong(2, "a.mp3");
        PackagedSong(2, "b.mp3");
        // Only the preview file is set, as the preview path is all this test uses.
        var first = new SongItem { id = 1, name = "A", filePreview = "a.mp3", version = 1 };
        var second = new SongItem { id = 2, name = "B", filePreview = "b.mp3", version = 1 };
        var previewed = new List<int>();
        var played = 0;

        MusicManager.OnMusicPreviewChanged(first, () => played++);
        // Half a second, short enough for the second request to replace the first before its file
        // is fetched.
        _world.Frames(30);
        MusicManager.OnMusicPreviewChanged(second, () => played++);
        for (var i = 0; i < 300; i++)
        {
            _world.Step();
            // Sampled on every one of the 300 frames, so even a brief appearance of the first song
            // would be caught.
            previewed.Add(MusicManager.GetPreviewReference()!.id);
        }

        Assert.DoesNotContain(1, previewed);
        Assert.Equal(2, previewed[^1]);
        // Both requests share the counter, so a callback from the replaced one as well would make
        // it 2.
        Assert.Equal(1, played);
        // The clip carries the song's name, not its file name.
        Assert.Equal("B", MusicManager.GetPreviewReference()!.clip!.Name);
        MusicManager.PlayPreview(); // not in the song list: stays silent
        Assert.False(MusicManager.GetMusicPreview()!.IsPlaying());
    }

    [Fact]
    public void A_failing_ending_load_is_logged_and_still_calls_back()
    {
        LevelsManager.isTutorial = false; // a random ending of none configured
        var answers = new List<bool>();
        var task = MusicManager.LoadMusicEnding(answers.Add);
        Assert.True(_world.FramesUntil(() => task.IsCompleted));
        // The list comparison also checks the count: one callback, with false. The error itself is
        // visible only in the world's error list.
        Assert.Equal(new[] { false }, answers);
        Assert.NotEmpty(_world.Errors);
    }
    [Fact]
    public void The_shipped_ending_and_menu_music_load_from_the_package_and_the_tabs_start_and_stop_the_background()
    {
        var packages = Engine.Assets.AssetPackages.Current;
        // The content root has to be set before Initialize, which opens the package beneath it.
        packages.ContentRoot = Game.Tests.Boot.GameBootTests.ContentRoot();
        packages.DefaultPackage = packages.Initialize(Engine.Assets.AssetPackages.DefaultPackageName);
        var endings = SettingsManager.ending;
        endings.data.Add(new EndingData());
        // An address inside the package, not a file path; the loaded clip carries it as its name.
        endings.data[0].clip.path = "endings.01.clip";
        LevelsManager.isTutorial = false;
        // With a single entry the random choice can only be this one.
        endings.RandomEndingData();

        var answers = new List<bool>();
        var task = MusicManager.LoadMusicEnding(answers.Add);
        Assert.True(_world.FramesUntil(() => task.IsCompleted, 600));
        Assert.Equal(new[] { true }, answers);
        Assert.Equal("endings.01.clip", MusicManager.musicEndingReference!.clip!.Name);
        MusicManager.PlayMusicEnding(0f);
        _world.Frames(30);
        Assert.InRange(MusicManager.GetEndingPlayBackTime(), 0.45f, 0.55f);

        var settings = new MusicSettings();
        settings.home.path = "music.home";
        SettingsManager.AddSettings(settings);
        GameEvents.TabBarSelected.Call(Tavik.Application.Panels.TabBar.TabCategory.Menu);
        // The menu clip is loaded after the event, so playback may start some frames later; the
        // limit is 600 frames, ten seconds.
        Assert.True(_world.FramesUntil(() => MusicManager.musicBg!.IsPlaying(), 600));
        GameEvents.TabBarSelected.Call(Tavik.Application.Panels.TabBar.TabCategory.Chapter);
        _world.Frames(2);
        Assert.False(MusicManager.musicBg!.IsPlaying());

        // A run frees both clips' samples (loading it, finishing it); the next ending and the next menu music have
        // theirs again, though the package hands out the same clip objects while they are held.
        State("GlobalStateLoadingEnter");
        State("GlobalStateFinishEnter");
        answers.Clear();
        task = MusicManager.LoadMusicEnding(answers.Add);
        Assert.True(_world.FramesUntil(() => task.IsCompleted, 600));
        // Checks the state and not just the reference, because a clip object that is handed out
        // again may have had its samples freed.
        Assert.Equal(Engine.Audio.AudioDataLoadState.Loaded, MusicManager.musicEndingReference!.clip!.LoadState);
        GameEvents.TabBarSelected.Call(Tavik.Application.Panels.TabBar.TabCategory.Menu);
        Assert.True(_world.FramesUntil(() => MusicManager.musicBg!.IsPlaying(), 600));
        Assert.Equal(Engine.Audio.AudioDataLoadState.Loaded, MusicManager.musicBgReference!.clip!.LoadState);
    }
}
