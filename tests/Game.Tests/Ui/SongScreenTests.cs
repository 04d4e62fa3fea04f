using Engine;
using Engine.UI;
using Game.Tests.Ui.Driver;
using Quarn;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using SettingsManager = Tavik.Application.Managers.SettingsManager;
using Tavik.Application.UI;
using Tavik.Application.UI.ChapterList;
using GameEvents = Tavik.Application.Events;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui;

/// <summary>The Song screen driven in the whole game: opening, the chaptered list, previews, unlocking and playing.</summary>
[Collection(GameStatics.Name)]
public sealed class SongScreenTests
{
    /// <summary>The row object of song <paramref name="id"/>.</summary>
    private static string Row(int id) => "Content/" + SongItemViewsHolder.RowName(id);

    private static SongListAdapter Adapter(GameDriver game) =>
        game.Find("Song/SafeArea/Pager/Pages/SongList/Viewport").GetComponent<SongListAdapter>()!;

    private static ItemSongButton Button(GameDriver game, int id) => game.Find(Row(id)).GetComponent<ItemSongButton>()!;

    /// <summary>From the menu, the tab bar's Chapter tab opens the Song screen.</summary>
    private static void OpenSongs(GameDriver game)
    {
        Assert.True(M.IsMenuState(), game.State);
        Assert.True(game.UntilTappable("TabBar/Bar/Tabs/TabChapter", 300), string.Join(" | ", game.ScreenTexts()));
        game.Tap("TabBar/Bar/Tabs/TabChapter");
        Assert.True(game.Until(() => M.IsSongState() && game.IsTappable("Song/SafeArea/Top/Back")), "no Song screen: " + game.State);
        game.Frames(2);
    }

    /// <summary>A finger for a drag: down where it is set, up when cleared.</summary>
    private sealed class Finger : IInputSource
    {
        public readonly Dictionary<int, System.Numerics.Vector2> Down = new();

        public void Poll(InputState input, ScreenState screen, float deltaSeconds) => input.SetPointersDown(Down);
    }

    /// <summary>
    /// Drags the list up by <paramref name="pixels"/> (screen pixels) from the viewport's middle, in steps, as a finger
    /// does; the driver's own input is put back afterwards.
    /// </summary>
    private static void DragListUp(GameDriver game, float pixels)
    {
        var view = game.Find("Song/SafeArea/Pager/Pages/SongList/Viewport").GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        var from = new System.Numerics.Vector2(view.X + view.Width * 0.2f, view.Y + view.Height * 0.3f);
        var saved = game.Runtime.InputSource;
        var finger = new Finger();
        game.Runtime.InputSource = finger;
        try
        {
            const int steps = 12;
            for (var i = 0; i <= steps; i++)
            {
                finger.Down[GameDriver.TapPointer] = from + new System.Numerics.Vector2(0f, pixels * i / steps);
                game.Frames(1);
            }
            finger.Down.Clear();
            game.Frames(1);
        }
        finally
        {
            game.Runtime.InputSource = saved;
        }
    }

    private static bool PreviewPlays(int id) =>
        MusicManager.GetMusicPreview() is { source.IsPlaying: true } && MusicManager.GetPreviewReference()?.id == id;

    [Fact]
    public void Opening_the_list_shows_the_chapters_and_puts_the_current_song_in_view_with_its_preview_playing()
    {
        using var game = GameDriver.Boot(beforeBoot: w => w.Store.SetInt(w.Stored(SongsManager.CurrentSongKey), 7));
        OpenSongs(game);
        var current = SongsManager.currentItem!;
        Assert.Equal(7, current.id);

        var adapter = Adapter(game);
        var list = SongsManager.songListItems;
        Assert.Equal(list.Count, adapter.ItemsCount);
        // Only the rows in view exist, and the current song's row stands in the viewport's middle part.
        Assert.InRange(adapter.VisibleItemsCount, 4, 10);
        var row = Button(game, 7);
        var view = game.Find("Song/SafeArea/Pager/Pages/SongList/Viewport").GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        var box = row.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        Assert.True(box.Y >= view.Y && box.YMax <= view.YMax, $"row {box} outside the view {view}");
        Assert.True(game.Shows(Tavik.Application.l2.L2.Text("label_chapter") + " 2"), string.Join(" | ", game.ScreenTexts()));

        // The glide ends, the preview loads and plays: the current row shows it.
        Assert.True(game.Until(() => PreviewPlays(7), 300), "no preview");
        game.Frames(2);
        Assert.True(row.previewButton.isSelected && row.previewButton.isPlay);
        Assert.True(game.IsShown(Row(7) + "/Selected"));
        Assert.True(game.IsShown(Row(7) + "/Card/Cover/PreviewDisc/PauseIcon"));
        // The row's pictures are its own (not its template's).
        Assert.Contains(GameDriver.PathOf(row.sceneObject), GameDriver.PathOf(row.targetPreview.target1!.SceneObject));
        // The creep target shows the creep's picture from the content (the generic icon only where it has none).
        Assert.Equal("creep_3_normal", row.targetPreview.target1!.OverrideSprite?.Name);
        // A locked song of a locked chapter looks locked.
        Assert.True(game.IsShown(Row(7) + "/Card/LockedShade"));
    }

    [Fact]
    public void A_paused_preview_comes_back_two_seconds_later_unless_another_starts()
    {
        using var game = GameDriver.Boot();
        OpenSongs(game);
        var id = SongsManager.currentItem!.id;
        Assert.True(game.Until(() => PreviewPlays(id), 300), "no preview");
        game.Frames(2);

        game.Tap(Row(id) + "/Card/Cover");
        Assert.False(PreviewPlays(id));
        Assert.True(game.IsShown(Row(id) + "/Card/Cover/PreviewDisc/PlayIcon"));
        game.Frames(60);
        Assert.False(PreviewPlays(id));
        Assert.True(game.Until(() => PreviewPlays(id), 200), "the preview did not come back");
        game.Frames(2);
        Assert.True(game.IsShown(Row(id) + "/Card/Cover/PreviewDisc/PauseIcon"));
    }

    [Fact]
    public void Play_on_the_screen_loads_the_current_song_before_the_run()
    {
        using var game = GameDriver.Boot();
        OpenSongs(game);
        Assert.Empty(LevelsManager.noteDatas);
        game.Tap("Song/SafeArea/Tabs/Play");
        Assert.True(game.Until(M.IsPrepareState, 3600), game.State);
        Assert.NotEmpty(LevelsManager.noteDatas);
    }

    [Fact]
    public void Back_returns_to_the_menu()
    {
        using var game = GameDriver.Boot();
        OpenSongs(game);
        game.Tap("Song/SafeArea/Top/Back");
        Assert.True(game.Until(M.IsMenuState, 120), game.State);
    }

    [Fact]
    public void A_second_loading_request_while_a_song_loads_is_ignored()
    {
        using var game = GameDriver.Boot();
        SongsManager.SelectItem(SongsManager.songItems.Find(s => s.id == 2)!);
        var locks = 0;
        var actions = new List<string>();
        GameEvents.LockControlRequest += () => locks++;
        GameEvents.LoadingShowRequest.Call(() => actions.Add("first"));
        game.Frames(5);
        GameEvents.LoadingShowRequest.Call(() => actions.Add("second"));

        Assert.True(game.Until(M.IsPrepareState, 3600), game.State);
        game.Frames(30);
        Assert.Equal(1, locks);
        Assert.Equal(new[] { "first" }, actions);

        // Once that load is over, a new request loads again.
        Tavik.Application.Managers.AutoPlayManager.forced = false;
        GameEvents.LoadingShowRequest.Call(() => actions.Add("third"));
        Assert.True(game.Until(() => actions.Count == 2, 3600), game.State);
        Assert.Equal(2, locks);
    }

    [Fact]
    public void The_chapter_row_spaces_its_boss_labels_and_browses_only_to_open_chapters()
    {
        using var game = GameDriver.Boot();
        Assert.True(M.IsMenuState());
        var panel = game.Find("panels/EnemyProgress").GetComponent<Tavik.Application.Panels.EnemyProgress>()!;
        var slider = panel.enemyProgressSlider!;
        var songs = SongsManager.songItems.Take(5).ToList();

        slider.SetData(songs);
        var xs = Enumerable.Range(0, 5).Select(i => slider._enemyLabels[i].GetComponent<Engine.UI.RectTransform>()!).ToList();
        var half = xs[0].SizeDelta.X / 2f;
        Assert.Equal(new[] { 0f, 125f, 250f, 375f, 500f }.Select(x => x - half), xs.Select(r => r.AnchoredPosition.X));
        Assert.Equal(500f, slider.GetComponent<Engine.UI.RectTransform>()!.SizeDelta.X);
        slider.SetData(songs.Take(1).ToList());
        Assert.Single(slider._enemyLabels);
        Assert.Equal(-half, slider._enemyLabels[0].GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition.X);

        // No alert mark while the parameter is off; a label does nothing outside the menu.
        var label = slider._enemyLabels[0];
        label.notification!.SetAlert(true);
        Assert.False(label.notification.sceneObject.ActiveSelf);
        var other = SongsManager.songItems.First(s => s.IsUnlocked() && s.id != SongsManager.currentItem!.id && !s.IsTutorial);
        _ = label.SetEnemyData(other);
        BaseGlobalStateMachine.ChangeInstanceState<M.Song>();
        label.OnChooseBossButtonClicked();
        Assert.NotEqual(other.id, SongsManager.currentItem!.id);

        // Chapter arrows: never to the tutorial chapter, nor to a chapter that is not available.
        var chapters = SettingsManager.items.chapterConfig;
        foreach (var chapter in chapters.chapterItems)
        {
            panel.UpdateChapter(chapter);
            var next = chapters.FindByOder(chapter.order + 1);
            var previous = chapters.FindByOder(chapter.order - 1);
            Assert.Equal(!chapter.IsTutorial && next is { available: true, IsTutorial: false } && next.id > 1, panel.nextButton!.sceneObject.ActiveSelf);
            Assert.Equal(!chapter.IsTutorial && previous is { available: true, IsTutorial: false } && previous.id > 1, panel.previousButton!.sceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// End to end: from the menu the player opens the songs, scrolls to a locked song, buys it with coins, plays it
    /// (autoplay), finishes, and finds it in the list as played.
    /// </summary>
    [Fact]
    public void A_song_bought_with_coins_is_played_to_the_end_and_shows_as_played_in_the_list()
    {
        using var game = GameDriver.Boot();
        CounterManager.AddCoins(300, true);
        OpenSongs(game);
        var song = SongsManager.songItems.Find(s => s.unlockType == BaseItem.UnlockType.CURRENCY && !s.IsUnlocked() && s.chapterItem is { available: true } c && c.IsUnlocked())!;
        Assert.NotNull(song);
        var coins = CounterManager.coins;

        // Scroll to it with a finger and buy it: the coins go, the song is chosen and loads (once).
        var index = game.Find("Song/SafeArea/Pager/Pages/SongList").GetComponent<TabSongList>()!.GetIndexInAdapterData(song);
        // First away to the list's end, where the song's row is gone (recycled), then back to it.
        DragListUp(game, 900f);
        game.Frames(90);
        DragListUp(game, 900f);
        game.Frames(90);
        Assert.False(game.IsShown(Row(song.id)), "the list did not scroll away from the song");
        Assert.True(Adapter(game).ScrollOffset > 0f);
        for (var drags = 0; drags < 10 && !game.IsTappable(Row(song.id) + "/Card/CoinUnlock"); drags++)
        {
            // Up moves the list toward its end: drag up while the song lies below the view, down while above it.
            var below = Adapter(game).GetItemOffset(index) > Adapter(game).ScrollOffset;
            DragListUp(game, below ? 250f : -250f);
            game.Frames(60);
        }
        Assert.True(game.IsTappable(Row(song.id) + "/Card/CoinUnlock"), string.Join(" | ", game.ScreenTexts()));
        var loads = 0;
        GameEvents.LockControlRequest += () => loads++;
        AutoPlayManager.forced = true;
        game.Tap(Row(song.id) + "/Card/CoinUnlock");

        Assert.Equal(coins - song.coin, CounterManager.coins);
        Assert.True(song.IsUnlocked());
        Assert.Same(song, SongsManager.currentItem);
        Assert.Equal(index, Quarn.Managers.StorageManager.GetInt(TabSongList.LastIndexKey + SongsManager.CATELOG_ALL, -1));
        Assert.True(game.Until(M.IsGameState, 3600), "the song did not start: " + game.State);
        Assert.Equal(1, loads);

        Assert.True(game.Until(M.IsFinishState, 60 * 200), "no finish: " + game.State);
        game.Frames(2);
        AutoPlayManager.forced = false;
        game.Tap("Complete/Skip");
        Assert.True(game.UntilTappable("Complete/Buttons/Home", 120), "no buttons: " + string.Join(" | ", game.ScreenTexts()));
        game.Tap("Complete/Buttons/Home");

        // Home to the menu, then the songs again: the row is unlocked and played, with the stars and best score its
        // record holds (the row reads the song's stored record on every refill).
        Assert.True(game.Until(M.IsMenuState, 600), game.State);
        OpenSongs(game);
        Assert.True(game.Until(() => game.IsShown(Row(song.id)), 120), "the bought song is not in view");
        var row = Button(game, song.id);
        Assert.False(game.IsShown(Row(song.id) + "/Card/LockedShade"));
        Assert.False(game.IsShown(Row(song.id) + "/Card/CoinUnlock"));
        Assert.True(game.IsShown(Row(song.id) + "/Card/PlayHint"));
        var stored = new SongItem { id = song.id };
        stored.Load();
        Assert.True(stored.IsUnlocked());
        Assert.True(stored.playCount >= 1);
        Assert.InRange(stored.stars, 1, 3);
        Assert.True(game.IsShown(Row(song.id) + "/Card/StarAndScore"));
        Assert.Equal(stored.stars, row.stars.Count(s => s.IsOn));
        Assert.True(game.IsShown(Row(song.id) + "/Card/StarAndScore/Best"));
        Assert.Equal(stored.highScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), row.highScore!.Value);
    }
}
