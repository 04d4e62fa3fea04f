/*
 * Follows a loading request from the menu to its outcome: Prepare after a good load, Menu after a
 * failed one, or no state change for a locked song. The constructor builds a world on a temporary
 * folder and enters Menu; each test then sets SongsManager.currentItem through Song and calls
 * Request. State entries and the requested action are both written to _order, so one list proves
 * what happened and in which order. Dispose resets the music manager and removes the folder.
 */
using System.Reflection;
using Quarn.Packages.Pools.Managers;
using Tavik;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Popups;
using Tavik.Application.Settings;
using Flow = Quarn.Application.Controllers.GlobalStateMachine;
using GameEvents = Tavik.Application.Events;
using LoadingPanel = Tavik.Application.Panels.Loading;

namespace Game.Tests.Ui;

[Collection(GameStatics.Name)]
public sealed class LoadingFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so the Guid gives each case its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brazenloop-ui-loading-" + Guid.NewGuid().ToString("N"));
    private readonly UiWorld _ui;
    private readonly List<string> _order = new();

    public LoadingFlowTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "assets"));
        _ui = new UiWorld(dataPath: Path.Combine(_folder, "data"));
        FileUtil.assetsRoot = Path.Combine(_folder, "assets");
        Tavik.Audio.Entities.AudioNodeTemplates.Register();
        // The method is not public, so it is reached by name; renaming it makes GetMethod return
        // null and fails the constructor.
        typeof(PoolsManager).GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
        MusicManager.ResetForTests();
        MusicManager.Subscribe();
        SettingsManager.AddSettings(new EndingSettings());
        Quarn.Events.ApplicationLoaded.Call();
        _ui.Flow.SwitchToState("Menu");
        // The hooks are added after the switch to Menu, so the set-up's own entry is not recorded.
        // An "enter Menu" in the list thus means a return to the menu.
        _ui.Flow.GetState<Flow.Prepare>()!.enter.Add(() => _order.Add("enter Prepare"));
        _ui.Flow.GetState<Flow.Menu>()!.enter.Add(() => _order.Add("enter Menu"));
    }

    public void Dispose()
    {
        MusicManager.ResetForTests();
        // The world's data path lies inside the folder, so the world goes first. An IOException
        // while deleting, such as from a file still open, does not fail the test.
        _ui.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a free song whose audio or chart can be made to fail: without packaged it names a
    /// file that is not written, and without charted it points to a chart path that does not exist.
    /// </summary>
    private SongItem Song(bool packaged, bool charted = true)
    {
        if (packaged) File.WriteAllBytes(Path.Combine(_folder, "assets", "song.wav"), Audio.AudioKit.Wav(8000));
        return new SongItem
        {
            id = 7, name = "Neon Pulse", songArtist = "Static Avenue", fileMp3 = packaged ? "song.wav" : "gone.wav", version = 1,
            unlockType = BaseItem.UnlockType.FREE, speeds = new[] { 10f, 12f, 14f },
            fileMidi = charted ? Audio.AudioKit.ShippedChart : Path.Combine(_folder, "no-such-chart.mid"),
        };
    }

    private void Request()
    {
        // The state name is read when the action runs, not when it is requested, so the entry
        // shows where the flow stood at that moment.
        GameEvents.LoadingShowRequest.Call(() => _order.Add("action in " + _ui.Flow.GetCurrentStateName()));
    }

    [Fact]
    public void A_loaded_song_ends_in_Prepare_with_the_overlay_hidden_and_then_runs_the_action()
    {
        SongsManager.currentItem = Song(packaged: true);
        var panel = _ui.Exact<LoadingPanel>();
        var lockControl = _ui.Exact<LockControl>();

        Request();

        Assert.True(UiWorld.Shown(panel));
        Assert.True(UiWorld.Shown(lockControl));
        Assert.Equal("Neon Pulse", panel.songText!.songName!.text!.Value);
        Assert.True(Flow.IsInstanceState<Flow.Loading>());
        // Loading spans frames, so the test steps until both entries are there, for at most 3000
        // frames.
        Assert.True(_ui.World.FramesUntil(() => _order.Count >= 2, 3000));
        Assert.Equal(new[] { "enter Prepare", "action in Prepare" }, _order);
        Assert.False(UiWorld.Shown(panel));
        Assert.False(UiWorld.Shown(lockControl));
    }

    [Theory]
    [InlineData("no audio")]
    [InlineData("no chart")]
    public void A_failed_load_returns_to_the_menu_unlocked_and_drops_the_action(string damage)
    {
        // Each case damages one part and keeps the other usable, so each failure is tested alone.
        SongsManager.currentItem = damage == "no chart" ? Song(packaged: true, charted: false) : Song(packaged: false);
        var panel = _ui.Exact<LoadingPanel>();

        Request();

        Assert.True(_ui.World.FramesUntil(() => _order.Contains("enter Menu"), 3000));
        // Two more seconds give a wrongly kept action time to appear in the list.
        _ui.Frames(120);
        Assert.Equal(new[] { "enter Menu" }, _order);
        Assert.False(UiWorld.Shown(panel));
        Assert.False(UiWorld.Shown(_ui.Exact<LockControl>()));
        Assert.True(UiWorld.Shown(_ui.Exact<Notification>()));
        Assert.Equal("Can't load song Neon Pulse. Please try another song!.", _ui.Exact<Notification>().text!.Value);
    }

    [Fact]
    public void A_locked_song_shows_and_hides_the_panel_and_runs_the_action_without_loading()
    {
        var song = Song(packaged: true);
        song.unlockType = BaseItem.UnlockType.ADS;
        SongsManager.currentItem = song;

        Request();

        // No frame has been stepped since the request, so the action ran inside the call, with the
        // flow still in Menu.
        Assert.Equal(new[] { "action in Menu" }, _order);
        Assert.False(UiWorld.Shown(_ui.Exact<LoadingPanel>()));
        Assert.False(UiWorld.Shown(_ui.Exact<LockControl>()));
        Assert.True(Flow.IsInstanceState<Flow.Menu>());
    }

    [Fact]
    public void Two_locks_and_one_unlock_leave_input_unlocked()
    {
        var lockControl = _ui.Exact<LockControl>();

        GameEvents.LockControlRequest.Call();
        GameEvents.LockControlRequest.Call();
        Assert.True(UiWorld.Shown(lockControl));
        // Locks are not counted: a single unlock undoes both requests.
        GameEvents.UnlockControlRequest.Call();

        Assert.False(UiWorld.Shown(lockControl));
    }
}
