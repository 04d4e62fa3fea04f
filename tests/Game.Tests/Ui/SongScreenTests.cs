using Engine;
using Game.Tests.Ui.Driver;
using Quarn;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using Tavik.Application.UI.ChapterList;
using GameEvents = Tavik.Application.Events;
using M = Quarn.Application.Controllers.GlobalStateMachine;
using TabCategory = Tavik.Application.Panels.TabBar.TabCategory;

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

    /// <summary>From the menu, the Chapter tab opens the Song screen (the tab bar raises this when its tab is pressed).</summary>
    private static void OpenSongs(GameDriver game)
    {
        Assert.True(M.IsMenuState(), game.State);
        GameEvents.TabBarChanged.Call(TabCategory.Chapter);
        Assert.True(game.Until(() => M.IsSongState() && game.IsTappable("Song/SafeArea/Top/Back")), "no Song screen: " + game.State);
        game.Frames(2);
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
    public void Back_returns_to_the_menu()
    {
        using var game = GameDriver.Boot();
        OpenSongs(game);
        game.Tap("Song/SafeArea/Top/Back");
        Assert.True(game.Until(M.IsMenuState, 120), game.State);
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

        // Scroll to it and buy it: the coins go, the song is chosen and loads (once).
        var adapter = Adapter(game);
        var index = game.Find("Song/SafeArea/Pager/Pages/SongList").GetComponent<TabSongList>()!.GetIndexInAdapterData(song);
        adapter.SmoothScrollTo(index, 0.25f, 0.5f, 0f, overrideCurrent: true);
        game.Frames(30);
        Assert.True(game.IsTappable(Row(song.id) + "/Card/CoinUnlock"), string.Join(" | ", game.ScreenTexts()));
        var loads = 0;
        GameEvents.LockControlRequest += () => loads++;
        AutoPlayManager.forced = true;
        game.Tap(Row(song.id) + "/Card/CoinUnlock");

        Assert.Equal(coins - song.coin, CounterManager.coins);
        Assert.True(song.IsUnlocked());
        Assert.Same(song, SongsManager.currentItem);
        Assert.True(game.Until(M.IsGameState, 3600), "the song did not start: " + game.State);
        Assert.Equal(1, loads);

        Assert.True(game.Until(M.IsFinishState, 60 * 200), "no finish: " + game.State);
        game.Frames(120);
        AutoPlayManager.forced = false;

        // Back to the menu, then the songs again: the row is unlocked, and shows the play count and stars its record
        // holds (the row reads the song's stored record on every refill).
        if (!M.IsMenuState()) BaseGlobalStateMachine.ChangeInstanceState<M.Menu>();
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
        Assert.Equal(stored.playCount > 0, game.IsShown(Row(song.id) + "/Card/StarAndScore"));
        Assert.Equal(System.Math.Min(stored.stars, row.stars.Count), row.stars.Count(s => s.IsOn));
    }
}
