/*
 * Checks the coins, skip-its, stars and flags a finished run pays and saves, and what the result
 * panels then show. EndRun puts a booted game into a chosen end state and enters Finish, where the
 * payment happens. The tests compare balances from before and after, and read storage back through
 * new objects, so a value held just in memory would not pass. The later tests cover leaving before
 * the reveal, skipping it and letting the count-up run out.
 */
using Game.Tests.Ui.Driver;
using Quarn;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Panels;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui;

/// <summary>What a result pays and stores, on the booted game's real result panels.</summary>
[Collection(GameStatics.Name)]
public sealed class ResultPaymentTests
{
    /// <summary>Ends a run of <paramref name="songId"/> as given and enters the result.</summary>
    internal static SongItem EndRun(GameDriver game, int songId, float score, bool completed, bool bossAlive, int bossHpLeft)
    {
        var song = SongsManager.songItems.Single(s => s.id == songId);
        SongsManager.SelectItem(song);
        // The reset comes first and gets two frames, because the boss is fetched after it. Health,
        // score and flags are written next, and all must be in place before Finish is entered.
        Quarn.Events.RequestReset();
        game.Frames(2);
        var boss = BossManager.MasterBoss ?? throw new InvalidOperationException("no boss after the reset");
        boss.maxHp = song.bossHp;
        boss.currentHp = bossHpLeft;
        CounterManager.values.score.current = score;
        LevelsManager.currentLevelCompleted = completed;
        BossManager.bossLive = bossAlive;
        BaseGlobalStateMachine.ChangeInstanceState<M.Finish>();
        game.Frames(1);
        return song;
    }

    /// <summary>
    /// Loads into a new item, so the result comes from storage and not from the song object the
    /// game holds.
    /// </summary>
    private static SongItem Stored(int id)
    {
        var song = new SongItem { id = id };
        song.Load();
        return song;
    }

    /// <summary>
    /// The first coin addend goes with the score: 20 for 55,999.5 and 10 for 40,000. The second is
    /// for boss damage: 40 when it is down, 10 with 60 of 120 left, nothing at full health. The 50
    /// and the skip-it come with the first clear, so the replay lacks them. The tutorial has its
    /// own sum, 45.
    /// </summary>
    public static IEnumerable<object[]> Results() => new[]
    {
        // case, song, score, completed, boss alive, boss hp left, cleared before, coins, skip-its, stars stored, panel
        new object[] { "complete, boss down", 2, 55999.5f, true, false, 0, false, 20 + 40 + 50, 1, 2, nameof(Complete) },
        new object[] { "lose, boss at half", 2, 55999.5f, true, true, 60, false, 20 + 10, 0, 2, nameof(Lose) },
        new object[] { "surrender, boss untouched", 2, 40000f, false, true, 120, false, 10, 0, 1, nameof(Surrender) },
        new object[] { "replay of a cleared song", 2, 55999.5f, true, false, 0, true, 20 + 40, 0, 3, nameof(Complete) },
        // The tutorial always ends complete; 19,999.5 is rounded up to the first star's 20,000.
        new object[] { "tutorial", 1, 19999.5f, false, true, 0, false, 5 + 20 + 20, 0, 1, nameof(Complete) },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_result_pays_and_stores_at_once(string name, int songId, float score, bool completed, bool bossAlive, int hpLeft, bool clearedBefore,
        int coins, int skipIts, int stars, string panel)
    {
        using var game = GameDriver.Boot();
        if (clearedBefore)
        {
            var before = SongsManager.songItems.Single(s => s.id == songId);
            // Marks the one-time rewards as already received. The 3 stars and 70,000 points beat
            // this run's result, so they must survive it.
            before.defeatBoss = before.defeatBossReceied = before.skipItReceived = true;
            before.stars = 3;
            before.highScore = 70000;
            before.Save();
        }
        // Taken before the run, because the expected values are differences and not balances.
        var coins0 = CounterManager.coins;
        var skipIts0 = CounterManager.skipit;

        EndRun(game, songId, score, completed, bossAlive, hpLeft);

        Assert.True(game.IsShown(panel + "/Card"), name + ": " + string.Join(" | ", game.ScreenTexts()));
        Assert.Equal(coins, CounterManager.coins - coins0);
        Assert.Equal(skipIts, CounterManager.skipit - skipIts0);
        // Stored at once, before any reveal.
        var stored = Stored(songId);
        Assert.Equal(stars, stored.stars);
        // Scores are stored rounded up, 55,999.5 as 56,000, and a lower score does not replace the
        // 70,000.
        Assert.Equal(clearedBefore ? 70000 : (int)MathF.Ceiling(score), stored.highScore);
        // && binds tighter than ||: either a first clear with the boss down, or the tutorial,
        // which counts even with the boss alive.
        var paidOnce = !clearedBefore && !bossAlive || songId == 1;
        Assert.Equal(paidOnce || clearedBefore, stored.defeatBossReceied);
        Assert.Equal(skipIts > 0 || clearedBefore, stored.skipItReceived);
        Assert.Equal(panel == nameof(Complete) || clearedBefore, stored.defeatBoss);
        // New counters loaded from storage prove that the coins were saved and not just added in
        // memory.
        var fresh = new Tavik.Application.Data.Counter.Values();
        fresh.Load();
        Assert.Equal(CounterManager.coins, fresh.coins);
    }

    [Fact]
    public void Leaving_between_the_payment_and_the_reveal_pays_nothing_twice()
    {
        using var game = GameDriver.Boot();
        var coins0 = CounterManager.coins;
        EndRun(game, 2, 55999.5f, true, false, 0);
        game.Frames(20); // well before the reveal at 1.5 s and more
        Assert.False(game.IsShown("Complete/Card/BossCoins"));
        // The full 20 + 40 + 50 is already paid although the boss coins are not yet on screen.
        Assert.Equal(110, CounterManager.coins - coins0);

        // The player leaves (or the game is closed) and clears the song again.
        BaseGlobalStateMachine.GetInstance()!.OverrideState<M.Empty>();
        BaseGlobalStateMachine.ChangeInstanceState<M.Menu>();
        game.Frames(5);
        // Reads the song back from storage, so the second run relies on what the first one saved,
        // as after a restart.
        SongsManager.songItems.Single(s => s.id == 2).Load();
        var coins1 = CounterManager.coins;
        var skipIts1 = CounterManager.skipit;
        EndRun(game, 2, 55999.5f, true, false, 0);
        // The second clear pays for score and damage again, but neither the 50 coins nor the
        // skip-it.
        Assert.Equal(20 + 40, CounterManager.coins - coins1);
        Assert.Equal(0, CounterManager.skipit - skipIts1);
    }

    [Fact]
    public void The_skip_shows_the_paid_end_state_and_raises_the_balance_events()
    {
        using var game = GameDriver.Boot();
        var changes = new List<int>();
        // Subscribed before the run ends, so a change raised at the payment itself would be caught
        // too.
        Tavik.Application.Events.CoinsChanged += changes.Add;
        EndRun(game, 1, 19999.5f, false, true, 0);
        game.Frames(3);
        game.Tap("Complete/Skip");
        Assert.Contains("20,000", game.ScreenTexts());
        var complete = game.Find("Complete").GetComponent<Complete>()!;
        Assert.Equal(1, complete.stars.Count(s => s.IsOn));
        Assert.Contains("0%", game.ScreenTexts());
        // One event carries the whole 5 + 20 + 20, not one event per reward.
        Assert.Equal(new[] { 45 }, changes);
        // After the skip the animation's own reveal does nothing more.
        game.Frames(300);
        Assert.Equal(new[] { 45 }, changes);
        Assert.True(game.UntilTappable("Complete/Buttons/Next"));
    }

    /// <summary>
    /// The bounds belong to the better band: 30% left still pays hp70 and 80% still pays hp20. One
    /// percent more drops a step, to hp20 at 31 and to nothing at 81; hp100 needs 0.
    /// </summary>
    [Theory]
    [InlineData(30, 20)] // hp70
    [InlineData(31, 10)] // hp20
    [InlineData(80, 10)]
    [InlineData(81, 0)]
    [InlineData(0, 40)] // hp100
    public void The_boss_health_left_pays_its_coins(int percentLeft, int coins)
    {
        // Three different amounts, so the coins returned tell which band was chosen.
        var song = new SongItem { hp20 = 10, hp70 = 20, hp100 = 40 };
        Assert.Equal(coins, Finish.DamageCoins(song, percentLeft));
    }

    [Fact]
    public void The_count_up_ends_on_the_paid_health_and_damage_coins()
    {
        using var game = GameDriver.Boot();
        var coins0 = CounterManager.coins;
        // 37 of 120 left: 30.8 % remains, so 31 % is paid (hp20); the count must end on "31%" and 10 coins.
        EndRun(game, 2, 40000f, true, true, 37);
        Assert.Equal(10 + 10, CounterManager.coins - coins0);
        Assert.True(game.Until(() => game.Shows("31%"), 300), string.Join(" | ", game.ScreenTexts()));
        // Five more seconds show that the count stays at 31% once it is there.
        game.Frames(300);
        Assert.Contains("31%", game.ScreenTexts());
        // The panel shows the damage part alone; the other 10 of the 20 coins paid come from the
        // score.
        Assert.Equal("10", game.Find("Lose/Card/DamageCoins/Amount").GetComponent<Engine.UI.Text>()!.Value);
    }
}
