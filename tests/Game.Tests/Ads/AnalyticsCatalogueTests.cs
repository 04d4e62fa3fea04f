/*
 * Checks what the analytics catalogue records when the game raises an event or calls a sender
 * directly. The constructor builds a fresh TestWorld, fixes the clock, switches to a comma-decimal
 * culture, puts a known song and new counter values into the managers' static fields, and then
 * calls Subscribe so that raised events reach the senders. Each test triggers its events and reads
 * the records back from the world's Analytics, often through Sent, which turns each record into
 * one line of text. The order matters because the managers are static: state first, then the
 * subscription, then the trigger, and Dispose puts the culture and the tutorial flag back.
 */
using System.Globalization;
using Engine;
using Quarn.Managers;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using static Game.Tests.Run.RunKit;
using A = Tavik.Application.Managers.AnalyticsManager;
using GameEvents = Tavik.Application.Events;
using Song = Tavik.Application.Managers.AnalyticsManager.Events.SongEngagementEvents;

namespace Game.Tests.Ads;

/// <summary>The analytics catalogue: what raises each event and what it records, with the send path's typing.</summary>
[Collection(GameStatics.Name)]
public sealed class AnalyticsCatalogueTests : IDisposable
{
    /// <summary>The fixed local time of these tests: 2026-01-02 03:04:05.</summary>
    private static readonly DateTime Now = new(2026, 1, 2, 3, 4, 5);

    /// <summary>
    /// Whole seconds from 1970 to Now: 1767323045. That fits an int, but a float of this size moves
    /// in steps of 128, so it is kept as 1767323008, 37 s earlier. This is where
    /// time_from_install=37 in the LevelCompleted row comes from.
    /// </summary>
    private static int NowSeconds => (int)(Now - new DateTime(1970, 1, 1)).TotalSeconds;

    private readonly TestWorld _world = new();
    /// <summary>
    /// Read in a field initialiser, which runs before the constructor body sets de-DE, so Dispose
    /// can restore the culture the runner had.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// xunit makes a new instance for each case, so each row of a theory starts from this state.
    /// </summary>
    public AnalyticsCatalogueTests()
    {
        Game.Tests.Settings.GameContent.Use(_world);
        // Time stands still unless a test advances it, which makes pause_time and
        // time_from_install exact numbers.
        _world.Runtime.LocalClock = new ManualLocalClock(Now);
        // A comma-decimal desktop: every number still goes out with a point.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        // The values are static, so balances left by an earlier test would otherwise show up in
        // fields such as total_current_skipits.
        CounterManager.values = new Tavik.Application.Data.Counter.Values();
        // These numbers return in the expected texts: bossId as boss_id=7, chapterId as chapter=2,
        // and totalMidiNote as the divisor of perfect_rate.
        var song = new SongItem { id = 2, name = "Neon Run", chapterId = 2, bossId = 7, totalMidiNote = 200 };
        SongsManager.songItems = new List<SongItem> { new() { id = 1, name = "Tutorial", chapterId = 1 }, song };
        SongsManager.currentItem = song;
        song.songPlayType = Song.SongPlayType.chapter;
        LevelsManager.isTutorial = false;
        // Comes last, when the clock, culture, counters and current song that the events draw on
        // are already in place.
        A.Subscribe();
    }

    /// <summary>
    /// Runs after each case. The culture belongs to the thread and the tutorial flag is static, so
    /// both would leak into the next test if they were left changed.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        LevelsManager.isTutorial = false;
        _world.Dispose();
    }

    /// <summary>The recorded events as "name k=v k=v".</summary>
    private List<string> Sent() => _world.Analytics.OfKind("event")
        .Select(r => r.Name + " " + string.Join(" ", r.Parameters.Select(p => p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))))
        .Select(s => s.TrimEnd())
        .ToList();

    /// <summary>
    /// The parameters shared by the song events, in the order they are sent. The count runs per
    /// event name: me_result and song_result come from one call and each still shows
    /// accumulated_count=1.
    /// </summary>
    private const string SongSet = "song_name=Neon Run song_play_type=chapter connection=online song_order=1 accumulated_count=1 boss_id=7 boss_name= chapter=2";

    /// <summary>
    /// Pairs a trigger, handled by the switch in the test below, with the full texts expected in
    /// sending order. The LevelRevive row expects song_playtime=0 although the test sets 20.5. The
    /// skip-it rows show totals of 3, 2 and 1, the balance before each spend, and only the
    /// gun_upgrade one adds a purpose. An empty array means that nothing may be sent.
    /// </summary>
    public static TheoryData<string, string[]> Families => new()
    {
        { "LevelCompleted", new[] { "song_complete " + SongSet + " song_playtime=20.5 time_from_install=37" } }, // the install time is kept to 128 s
        { "FinishWithCoin", new[]
        {
            "me_result " + SongSet + " song_progress=0 song_score=0 song_playtime=20.5 song_last_note= coin_earned=120 boss_progress=0",
            "song_result " + SongSet + " song_playtime=20.5 song_last_note= coin_earned=120 total_current_coin=0 perfect_rate=25 song_progress=0 song_score=0 star_progress=0 boss_progress=0",
        } },
        { "LevelRevive", new[] { "song_revive " + SongSet + " song_progress=0 song_score=0 song_playtime=0 song_last_note= revive_by=coin" } },
        { "LevelQuit", new[] { "song_quit " + SongSet + " song_playtime=20.5 boss_progress=0 pause_time=0" } },
        { "SongClick", new[] { "song_click " + SongSet.Replace("song_play_type=chapter", "song_play_type=replay", StringComparison.Ordinal) } },
        { "CoinEarned", new[] { "coin_earned accummulated_earn=50 location=mission amount_earned=50 total_current_coin=0" } },
        { "CoinSpentZero", Array.Empty<string>() },
        { "SkipItsSpent", new[]
        {
            "skipits_spent accummulated_spent=1 location=revive_screen amount_spent=1 total_current_skipits=3",
            "skipits_spent accummulated_spent=2 location=revive_screen amount_spent=1 total_current_skipits=2",
            "skipits_spent accummulated_spent=3 location=gun_upgrade amount_spent=1 total_current_skipits=1 purpose=gun_upgrade",
        } },
        { "RewardProgression", new[] { "reward_progression step=2 accumulated_count=1 percent=0.5 type=gun_skin item_id=31" } },
        { "Social", new[] { "social_youtube_click" } },
        { "FunnelTwice", new[] { "fn_upgrade_tutorial" } },
        { "WeaponUpgraded", new[] { "fn_gun_upgrade" } },
        { "Impression", new[] { "ad_impression ad_source=net value=0.25" } },
        { "UiSongClick", new[] { "song_click " + SongSet.Replace("song_play_type=chapter", "song_play_type=result", StringComparison.Ordinal) } },
        { "UiRewardProgression", new[] { "reward_progression step=3 accumulated_count=1 percent=60 type=gun_skin item_id=12" } },
        { "UiCoinSpent", new[] { "coin_spent accummulated_spent=80 location=revive purpose=revive amount_spent=80 total_current_coin=0" } },
        { "MenuDailyClaim", new[] { "daily_claim accumulated_count=1 type=ads time_in_day=1 day=2026-01-02" } },
        { "MenuHomeClick", new[] { "home_click feature=shop" } },
        { "MenuSkipItsEarned", new[] { "skipits_earned accummulated_earn=2 location=mission amount_earned=2 total_current_skipits=5" } },
    };

    /// <summary>
    /// The strings are compared whole, so a renamed, added, dropped or reordered parameter fails
    /// its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void EachFamilyRecordsItsNameAndParametersInOrder(string trigger, string[] expected)
    {
        // Expected as song_playtime=20.5; formatting by the current de-DE culture would give 20,5
        // and fail.
        A.song_play_time = 20.5f;
        switch (trigger)
        {
            case "LevelCompleted": GameEvents.LevelCompleted.Call(); break;
            case "FinishWithCoin":
                // perfect_rate=25 follows from this streak: 50 of the song's 200 notes. The streak
                // is static, so it goes back to 0 after the call.
                StreakManager.streak = 50;
                GameEvents.FinishWithCoin.Call(120);
                StreakManager.streak = 0;
                break;
            case "LevelRevive": GameEvents.LevelRevive.Call(Song.ReviveBy.coin); break;
            case "LevelQuit":
                // The pause is stamped with the current time and the clock does not move before
                // the quit, hence pause_time=0.
                Song.TimePause = A.Events.SongEngagementEvents.Now();
                GameEvents.LevelQuit.Call();
                break;
            case "SongClick": GameEvents.ReplayButtonClicked.Call(); break;
            case "CoinEarned":
                A.Events.CoinEvents.Send(A.Events.CoinEvents.Event.coin_earned, new Dictionary<string, object>
                    { ["location"] = A.Events.CoinEvents.Location.mission, ["amount_earned"] = 50, ["total_current_coin"] = 0 });
                break;
            case "CoinSpentZero":
                // Spending nothing must leave no trace: no event is sent, and the counter checked
                // next stays at 0.
                A.Events.CoinEvents.Send(A.Events.CoinEvents.Event.coin_spent, new Dictionary<string, object> { ["amount_spent"] = 0 });
                Assert.Equal(0, A.TrackCounter.GetCounter(A.Events.CoinEvents.Event.coin_spent));
                break;
            case "SkipItsSpent":
                // Three skip-its cover the three successful calls. The fourth finds none left,
                // returns false and adds no event, so the row lists three.
                CounterManager.values.skipit = 3;
                CounterManager.TryConsumeSkipIt(A.Events.SkipItEvents.Location.revive_screen);
                CounterManager.TryConsumeSkipIt(A.Events.SkipItEvents.Location.revive_screen);
                CounterManager.TryConsumeSkipIt(A.Events.SkipItEvents.Location.gun_upgrade);
                Assert.False(CounterManager.TryConsumeSkipIt(A.Events.SkipItEvents.Location.revive_screen));
                break;
            case "RewardProgression": A.Events.WeaponEvents.RewardProgression(2, 0.5f, new WeaponSkin { id = 31 }); break;
            case "Social": A.Events.SocialEvents.Send(A.Events.SocialEvents.Event.social_youtube_click); break;
            case "FunnelTwice":
                A.Events.FnEvents.Send(A.FnFireEvent.fn_upgrade_tutorial);
                // The second send of the same funnel step is dropped; the row expects the name
                // once.
                A.Events.FnEvents.Send(A.FnFireEvent.fn_upgrade_tutorial);
                break;
            case "WeaponUpgraded": GameEvents.WeaponLevelUpgraded.Call(new WeaponItem { id = 1 }); break;
            // Only the song name and play type are passed, yet the whole song set is expected,
            // with play_type arriving as song_play_type=result.
            case "UiSongClick": Tavik.Application.UI.UiAnalytics.Send("song_click", ("song_name", "Neon Run"), ("play_type", "result")); break;
            case "UiRewardProgression":
                // The expected event has no item_name, and it gains accumulated_count=1 and
                // type=gun_skin, which the caller does not pass.
                Tavik.Application.UI.UiAnalytics.Send("reward_progression", ("step", "3"), ("percent", "60"), ("item_id", "12"), ("item_name", "Skin"));
                break;
            case "UiCoinSpent":
                Tavik.Application.UI.UiAnalytics.Send("coin_spent", ("location", "revive"), ("purpose", "revive"), ("amount_spent", "80"), ("total_current_coin", "0"));
                break;
            case "MenuDailyClaim": Tavik.Application.Analytics.MenuAnalytics.SendDailyClaim("ads", "2026-01-02"); break;
            case "MenuHomeClick": Tavik.Application.Analytics.MenuAnalytics.SendHomeClick("shop"); break;
            case "MenuSkipItsEarned": Tavik.Application.Analytics.MenuAnalytics.SendSkipItsEarned("mission", 2, 5); break;
            case "Impression":
                // The key has spaces around it on purpose: the event must go out with the trimmed
                // name ad_source.
                var given = new Dictionary<string, object> { [" ad_source "] = "net", ["value"] = 0.25 };
                A.Events.Send(A.AdsEvent.ad_impression, given);
                // Send empties the dictionary it is given, so a caller cannot reuse it for a
                // second event.
                Assert.Empty(given);
                // The impression's value keeps its numeric type. Sent would print the same text
                // for a string, so the type is checked here.
                Assert.IsType<double>(_world.Analytics.OfKind("event").Single().Parameters.Single(p => p.Name == "value").Value);
                break;
        }
        Assert.Equal(expected, Sent());
    }

    /// <summary>
    /// Counterpart of the impression case: for a song event even numbers such as boss_id and
    /// song_playtime are recorded as strings.
    /// </summary>
    [Fact]
    public void EveryOtherParameterGoesOutAsTextNumbersIncluded()
    {
        GameEvents.LevelCompleted.Call();
        Assert.All(_world.Analytics.OfKind("event").Single().Parameters, p => Assert.IsType<string>(p.Value));
    }

    [Fact]
    public void TheTimeSinceInstallIsNeverNegativeAndTheInstallTimeIsStoredOnce()
    {
        // A float keeps today's seconds only to 128: the stored install time lies up to a minute ahead of now.
        _world.Store.SetFloat(_world.Stored(A.TrackCounter.InstallTimeKey), NowSeconds + 60);
        // Now + 60 rounds up to the float 1767323136, which is 91 s ahead of the clock. The plain
        // difference would be negative, and the event must report 0 instead.
        GameEvents.LevelCompleted.Call();
        Assert.EndsWith("time_from_install=0", Sent().Single(), StringComparison.Ordinal);

        // Makes the tracker read the store again at its next use. With the key deleted as well,
        // that use behaves like a first start and stores a new install time.
        A.TrackCounter.ResetForTests();
        _world.Store.DeleteKey(_world.Stored(A.TrackCounter.InstallTimeKey));
        ((ManualLocalClock)_world.Runtime.LocalClock).Advance(TimeSpan.FromSeconds(1000));
        // The clock now reads 1767324045 and the nearest float is 1767324032, so the result is 13.
        // The bounds allow for one float step.
        Assert.True(A.TrackCounter.SecondsSinceInstall() is >= 0 and < 128);
        var stored = _world.Store.GetFloat(_world.Stored(A.TrackCounter.InstallTimeKey), 0f);
        ((ManualLocalClock)_world.Runtime.LocalClock).Advance(TimeSpan.FromDays(1));
        A.TrackCounter.ResetForTests();
        // A day later, after another reset, the stored value must be unchanged: an existing
        // install time is read and not written again.
        Assert.Equal(stored, _world.Store.GetFloat(_world.Stored(A.TrackCounter.InstallTimeKey), 0f));
        Assert.InRange(A.TrackCounter.SecondsSinceInstall(), 86400 - 128, 86400 + 128);
        Assert.Equal(3, A.TrackCounter.sessionCount); // one session per first use in a run
    }

    /// <summary>
    /// Each row gives a note and the song_last_note_type expected for it. The prefix follows the
    /// note's length or strength, and the ending follows the track and attack: a boss note with a
    /// Single attack gives normal_attack, one with a Bullet gives normal_bullet. A coin has no
    /// type, so the parameter must be absent.
    /// </summary>
    [Theory]
    [InlineData(NoteParam.LongLeft, Track.creep, AttackType.None, false, "long_creep")]
    [InlineData(NoteParam.StrongRight, Track.creep, AttackType.None, false, "strong_creep")]
    [InlineData(NoteParam.UnitLeft, Track.boss, AttackType.Single, false, "normal_attack")]
    [InlineData(NoteParam.ShortRight, Track.boss, AttackType.Bullet, false, "normal_bullet")]
    [InlineData(NoteParam.LongRight, Track.none, AttackType.None, true, "long_bullet")]
    [InlineData(NoteParam.Coin, Track.creep, AttackType.None, false, null)]
    public void AMissedNoteIsReportedByItsTrackKindAndPlace(NoteParam param, Track track, AttackType attack, bool ending, string? type)
    {
        // With the tutorial flag on, one miss sends two events, the funnel's fn_song_fail first
        // and song_fail second; the indexes below rely on that order.
        LevelsManager.isTutorial = true;
        var note = N(1f, param);
        note.track = track;
        note.attackType = attack;
        note.IsEnding = ending;
        note.NoteID = 42;

        GameEvents.PlayerMissNote.Call(note);

        var sent = _world.Analytics.OfKind("event").ToList();
        Assert.Equal(new[] { "fn_song_fail", "song_fail" }, sent.Select(r => r.Name));
        // Gives null when the record has no such parameter, which is how the coin row and the
        // missing song_name are checked.
        string? Param(AnalyticsRecord r, string name) => r.Parameters.Where(p => p.Name == name).Select(p => (string?)p.Value.ToString()).FirstOrDefault();
        Assert.Equal(type, Param(sent[1], "song_last_note_type"));
        Assert.Equal(ending ? "game_ending" : "game_playing", Param(sent[1], "fail_position"));
        // A miss in the ending reports note 0 in song_fail, while the funnel event keeps the real
        // id 42.
        Assert.Equal(ending ? "0" : "42", Param(sent[1], "song_last_note"));
        Assert.Equal("42", Param(sent[0], "song_last_note"));
        Assert.Null(Param(sent[0], "song_name")); // the funnel event carries no song set
    }

    /// <summary>
    /// A null start means that no state was entered before. Entering Menu sends song_ap from there,
    /// from Finish and from Prepare, but not from Pause or Revive, where a run was interrupted.
    /// </summary>
    [Theory]
    [InlineData(null, "Menu", "home", true)]
    [InlineData("Finish", "Menu", "result", true)]
    [InlineData("Prepare", "Menu", "home", true)]
    [InlineData("Pause", "Menu", "home", false)]
    [InlineData("Revive", "Menu", "home", false)]
    [InlineData("Menu", "Song", "chapter", false)]
    public void TheFlowSetsThePlayTypeAndSendsSongApOnlyFromFreshStates(string? from, string to, string playType, bool songAp)
    {
        if (from is not null) Enter(from);
        // Drops what entering the first state sent, so that a song_ap found below can only come
        // from the second.
        _world.Analytics.Clear();
        // Set after the first state, which may have changed it. Song must then turn home into
        // chapter, while the Finish row starts from result and must still have it in Menu.
        SongsManager.currentItem!.songPlayType = Song.SongPlayType.home;
        if (from == "Finish") SongsManager.currentItem.songPlayType = Song.SongPlayType.result;

        Enter(to);

        Assert.Equal(playType, SongsManager.currentItem.songPlayType.ToString());
        Assert.Equal(songAp, _world.Analytics.OfKind("event").Any(r => r.Name == "song_ap"));
    }

    /// <summary>
    /// Game is entered twice, before and after a pause, but song_unlock may be sent only the first
    /// time; playedBefore is set by then.
    /// </summary>
    [Fact]
    public void AFirstPlaySendsSongUnlockOnceAndTheRevivePanelItsImpressionUncounted()
    {
        Enter("Prepare");
        Enter("Game");
        Enter("Pause");
        Enter("Game");
        Enter("Revive");

        var names = _world.Analytics.OfKind("event").Select(r => r.Name).ToList();
        Assert.Single(names, "song_unlock");
        Assert.True(SongsManager.currentItem!.playedBefore);
        Assert.Contains("song_revive_impression", names);
        // This impression is left out of the counting, so its counter stays at 0 and the event
        // carries no accumulated_count.
        Assert.Equal(0, A.TrackCounter.GetCounter(A.Events.SongEvent.song_revive_impression));
        Assert.DoesNotContain("accumulated_count", _world.Analytics.OfKind("event").Single(r => r.Name == "song_revive_impression").Parameters.Select(p => p.Name));
    }

    /// <summary>
    /// Opened ads are recorded under the kind "attribution", apart from the "event" records the
    /// other tests read, and in the order they were raised.
    /// </summary>
    [Fact]
    public void TheAttributionHearsEveryOpenedAd()
    {
        Quarn.Events.InterstitialShowed.Call();
        Quarn.Events.IncentivizedShowed.Call();
        Assert.Equal(new[] { "af_inters_displayed", "af_rewarded_displayed" },
            _world.Analytics.OfKind("attribution").Select(r => r.Name));
    }
}
