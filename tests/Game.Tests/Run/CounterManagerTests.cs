/*
 * Tests the player's counters (coins, skip-its, lost lives, score, stars, revives) and the boss
 * health estimate. The constructor makes a new counter record, subscribes the manager and logs
 * change events as text in _events, so a test can check values, announcements and their order
 * together. Stored reads the saved wallet through a separate record, which tells a saved change
 * from one held only in memory. The estimate tests pass their charts and numbers straight to
 * EconomyManager.
 */
using Tavik.Application.Data;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using static Game.Tests.Run.RunKit;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Run;

[Collection(GameStatics.Name)]
public sealed class CounterManagerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly List<string> _events = new();

    public CounterManagerTests()
    {
        // Replaces the static record, which would otherwise carry counts from an earlier test,
        // before any handler is attached.
        CounterManager.values = new Tavik.Application.Data.Counter.Values();
        CounterManager.Subscribe();
        GameEvents.CoinsChanged += v => _events.Add("coins " + v);
        GameEvents.SkipItChanged += v => _events.Add("skipit " + v);
        GameEvents.LosesChanged += v => _events.Add("loses " + v);
        GameEvents.ScoreChanged += v => _events.Add("score " + v);
        LevelsManager.isTutorial = false;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>The wallet as stored, read back by a fresh record.</summary>
    private static Tavik.Application.Data.Counter.Values Stored() => new();

    [Fact]
    public void LostLivesStayWithinOneMoreThanTheLivesEachRaisingItsDifference()
    {
        CounterManager.AddLoses(1);
        CounterManager.AddLoses(1);
        CounterManager.AddLoses(1);

        // The count stops at 2 after three losses, yet the third still raises its event with 1:
        // listeners get the requested difference, not the change actually made.
        Assert.Equal(2, CounterManager.losesCount);
        Assert.Equal(new[] { "loses 1", "loses 1", "loses 1" }, _events);
    }

    [Fact]
    public void SpendingCoinsMayGoBelowZeroAndIsSaved()
    {
        CounterManager.AddCoins(20, false);
        // 20 - 50 gives -30, with no floor at zero. The event carries the difference, -50, and the
        // unforced addition before it leaves no entry.
        CounterManager.ConsumeCurrency(50);

        Assert.Equal(-30, CounterManager.coins);
        Assert.Equal(-30, Stored().coins);
        Assert.Equal(new[] { "coins -50" }, _events);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "coins 100" })]
    public void AddedCoinsAreSavedAndAnnouncedOnlyWhenForced(bool force, string[] events)
    {
        CounterManager.AddCoins(100, force);

        Assert.Equal(100, Stored().coins);
        Assert.Equal(events, _events);
    }

    [Theory]
    [InlineData(3, "weapon", true, 2)]
    [InlineData(1, CounterManager.GunUpgradeLocation, true, 0)]
    [InlineData(0, "weapon", false, 0)]
    public void SpendingASkipItReportsTheCountBeforeSpending(int held, string location, bool spent, int left)
    {
        CounterManager.AddSkipIt(held, false);

        // With none held the call returns false and changes nothing. Otherwise it takes one, so 3
        // held leaves 2 stored while the analytics record still reports 3.
        Assert.Equal(spent, CounterManager.TryConsumeSkipIt(location));

        Assert.Equal(left, Stored().skipit);
        var records = _world.Analytics.OfKind("event").Where(r => r.Name == "skipits_spent").ToList();
        if (!spent)
        {
            Assert.Empty(records);
            Assert.Empty(_events);
            // A refused spend sends no record, so the Single below would fail for this case.
            return;
        }
        var parameters = Assert.Single(records).Parameters.ToDictionary(p => p.Name, p => p.Value.ToString());
        Assert.Equal(location, parameters["location"]);
        Assert.Equal("1", parameters["amount_spent"]);
        Assert.Equal(held.ToString(System.Globalization.CultureInfo.InvariantCulture), parameters["total_current_skipits"]);
        // Only the gun upgrade location adds a purpose to the record.
        Assert.Equal(location == CounterManager.GunUpgradeLocation, parameters.ContainsKey("purpose"));
        Assert.Equal(new[] { "skipit -1" }, _events);
    }

    [Fact]
    public void AResetDropsUnsavedChangesAndZeroesTheLevel()
    {
        CounterManager.AddCoins(5, false);
        CounterManager.AddScore(12.5f);
        CounterManager.AddStar(2);
        CounterManager.AddLoses(1);
        CounterManager.values.gems = 40; // not saved
        // Forgets the events of the setup, so that the list below holds just what the reset
        // raises.
        _events.Clear();

        Quarn.Events.Reset.Call();

        // AddCoins had saved its 5 coins, so they survive, while the gems set directly on the
        // record fall back to 0. Score and lost lives are announced at zero, in that order; the
        // coins are not announced.
        Assert.Equal(5, CounterManager.coins);
        Assert.Equal(0, CounterManager.gems);
        Assert.Equal(0f, CounterManager.score);
        Assert.Equal(0, CounterManager.starCount);
        Assert.Equal(0, CounterManager.losesCount);
        Assert.Equal(new[] { "score 0", "loses 0" }, _events);
    }

    [Fact]
    public void RevivesAreCountedPerLevel()
    {
        GameEvents.PlayerRevived.Call();
        GameEvents.PlayerRevived.Call();
        Assert.Equal(2, CounterManager.reviveCount);

        // A level start is what zeroes the revives; the two before it had added up.
        GameEvents.LevelStarted.Call();

        Assert.Equal(0, CounterManager.reviveCount);
    }

    [Fact]
    public void TheHealthEstimateFollowsTheFormula()
    {
        // An empty chart still gives 34, so the estimate does not come from the notes alone.
        Assert.Equal(34, EconomyManager.Estimate(new List<Note>(), 1000, 10, 10, 10, 0.95f));

        // One hold note of 0.5 s and two unit attacks (the strong one is in the ending): (2 × (2 × 10 + 1 × 20) + (7 - 2) × 20 + 4 × 60 + 25.25 × 20) × 1 = 925.
        var hold = N(1f, NoteParam.LongLeft);
        hold.Duration = 0.5f;
        var chart = new List<Note> { hold, N(2f), N(3f), N(4f, NoteParam.StrongLeft) };
        foreach (var note in chart) note.attackType = Tavik.Application.Data.AttackType.Single;
        chart[3].IsEnding = true;
        // The result is a percentage of the health passed in: 925 of 800 is over 115 %, held at
        // 100.
        Assert.Equal(100, EconomyManager.Estimate(chart, 800, 10, 20, 30, 1f));
        // 925 of 2000 is 46.25 %, which comes out as 47, so the fraction is rounded up.
        Assert.Equal(47, EconomyManager.Estimate(chart, 2000, 10, 20, 30, 1f));
    }

    [Fact]
    public void ASongWithoutBossHealthNeedsNoChart()
    {
        // The chart file does not exist, so reaching 100 shows that zero boss health is answered
        // without needing it.
        SongsManager.currentItem = new Tavik.Application.Data.Items.SongItem { bossHp = 0, fileMidi = "missing.mid" };

        Assert.Equal(100, EconomyManager.Hp);
    }
}
