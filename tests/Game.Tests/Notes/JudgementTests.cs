/*
 * Checks how a note hit becomes a judgement and how judgements drive the streak, its level, the
 * score and the boss's health. Each test builds its own NotesFixture, which subscribes
 * StreakManager and logs the events, then raises an event by hand and compares the log, values it
 * collected itself or the static state of StreakManager. Score tests first pass a chart from Chart
 * to Load, because the points for a note depend on the loaded chart. MakeBoss sets up a living
 * boss and also serves the bullet test in NoteRewindAndBossTests.
 */
using Engine;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using Tavik.Application.Prefabs;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Notes;

/// <summary>
/// The managers and events used here are static, so the tests share one collection, whose tests
/// xUnit runs one after another.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class JudgementTests
{
    // Lanes 2 and 3 lie at x -2.0 and 2.0, so the distances below are exact in floats.
    [Theory]
    [InlineData(NoteParam.UnitLeft, 2, -2.5f, PerfectType.Perfect)]
    [InlineData(NoteParam.UnitLeft, 2, -2.51f, PerfectType.Good)]
    [InlineData(NoteParam.UnitRight, 3, 1.5f, PerfectType.Perfect)]
    [InlineData(NoteParam.StrongRight, 3, 2.51f, PerfectType.Good)]
    [InlineData(NoteParam.LongLeft, 2, -1.5f, PerfectType.Perfect)]
    [InlineData(NoteParam.ShortLeft, 2, -3.0f, PerfectType.Perfect)]
    [InlineData(NoteParam.ShortLeft, 2, -1.0f, PerfectType.Perfect)]
    [InlineData(NoteParam.ShortRight, 3, 3.01f, PerfectType.Good)]
    [InlineData(NoteParam.ShortRight, 3, 2.75f, PerfectType.Perfect)]
    public void A_hit_is_perfect_within_half_a_unit_of_the_lane_or_one_unit_for_short_notes(NoteParam param, int block, float sightX, PerfectType expected)
    {
        using var f = new NotesFixture();
        var judged = new List<PerfectType>();
        GameEvents.Perfect += (_, type) => judged.Add(type);

        // The limit itself still counts as perfect: -2.5 against lane 2 at -2.0 is 0.5 away, while
        // -2.51 is 0.51 away and good. For a short note 2.75 against 2.0 is 0.75 and perfect, but
        // 3.01 is 1.01 and good.
        GameEvents.PlayerHitNote.Call(f.MakeGun(sightX), NotesFixture.MakeNote(param, block));

        Assert.Equal(new[] { expected }, judged);
    }

    [Fact]
    public void A_coin_is_not_judged()
    {
        using var f = new NotesFixture();
        GameEvents.PlayerHitNote.Call(f.MakeGun(0f), NotesFixture.MakeNote(NoteParam.Coin, 2));
        // The log is not empty, since the fixture writes "hit" for the coin too; only the
        // judgement must be missing.
        Assert.DoesNotContain(f.Log, e => e.StartsWith("perfect", StringComparison.Ordinal));
    }

    [Fact]
    public void The_streak_reaches_level_one_at_50_and_level_two_at_80_and_stays_there()
    {
        using var f = new NotesFixture();
        var note = NotesFixture.MakeNote(NoteParam.UnitLeft, 1);
        for (var i = 0; i < 81; i++) GameEvents.Perfect.Call(note, PerfectType.Perfect);

        var streakEvents = f.Log.Where(e => e.StartsWith("show", StringComparison.Ordinal) || e == "updated").ToList();
        // Hits 1 to 48 leave one entry each, so skipping 48 starts at "show 49". The level event
        // follows the show event of the same hit.
        Assert.Equal(new[] { "show 49", "show 50", "updated", "show 51" }, streakEvents.Skip(48).Take(4));
        // Without a Take the list must end at "show 81", which proves that the hit after 80 raises
        // no further level event.
        Assert.Equal(new[] { "show 79", "show 80", "updated", "show 81" }, streakEvents.Skip(streakEvents.IndexOf("show 79")));
        Assert.Equal(2, f.Count("updated"));
        Assert.Equal(2, StreakManager.Level);
        Assert.Equal(81, StreakManager.GetPerfectCount());
    }

    [Fact]
    public void A_good_at_79_returns_the_level_to_0_and_a_miss_resets_twice()
    {
        using var f = new NotesFixture();
        var note = NotesFixture.MakeNote(NoteParam.UnitLeft, 1);
        for (var i = 0; i < 79; i++) GameEvents.Perfect.Call(note, PerfectType.Perfect);
        Assert.Equal(1, StreakManager.Level);

        f.Log.Clear();
        GameEvents.Perfect.Call(note, PerfectType.Good);
        // 79 hits are past 50 but short of 80, so the level falls from 1 straight to 0.
        Assert.Equal(0, StreakManager.Level);
        Assert.Equal(0, StreakManager.streak);
        Assert.Equal(new[] { "perfect Good", "reset" }, f.Log);

        f.Log.Clear();
        GameEvents.PlayerMissNote.Call(note);
        // The miss comes back as a Perfect event with Missed, and StreakReset is raised twice
        // although the streak is already 0 after the good.
        Assert.Equal(new[] { "miss", "perfect Missed", "reset", "reset" }, f.Log);
    }

    [Fact]
    public void A_manager_subscribed_after_the_judgement_sees_the_hit_before_the_streak_counts_it()
    {
        // The judgement subscribes at start-up, the boss later; an event runs its last subscriber first.
        using var f = new NotesFixture();
        var seen = new List<int>();
        GameEvents.Perfect += (_, _) => seen.Add(StreakManager.GetPerfectCount());

        GameEvents.PlayerHitNote.Call(f.MakeGun(-2f), NotesFixture.MakeNote(NoteParam.UnitLeft, 2));

        Assert.Equal(new[] { 0 }, seen);
        Assert.Equal(1, StreakManager.GetPerfectCount());
    }

    private static List<Note> Chart(int units, int strongs = 0, int holds = 0, float holdDuration = 0f)
    {
        var chart = new List<Note> { new() { NoteType = NoteType.Start } };
        // Time is advanced before each note, so the chart stays in time order: 2 units, 1 strong
        // and 1 hold stand at 1.5, 2.0, 2.5 and 4.5, and the finish at 6.5.
        var t = 1f;
        for (var i = 0; i < units; i++) chart.Add(NotesFixture.MakeNote(NoteParam.UnitLeft, 1, t += 0.5f));
        for (var i = 0; i < strongs; i++) chart.Add(NotesFixture.MakeNote(NoteParam.StrongRight, 4, t += 0.5f));
        for (var i = 0; i < holds; i++) chart.Add(NotesFixture.MakeNote(NoteParam.LongLeft, 0, t += 2f, holdDuration));
        chart.Add(new Note { NoteType = NoteType.Finish, TimeAppear = t + 2f });
        return chart;
    }

    private static void Load(List<Note> chart)
    {
        // NoteDataLoaded carries no chart, so the list and its flag must be in place before the
        // event is raised.
        LevelsManager.noteDatas = chart;
        LevelsManager.noteDataLoaded = true;
        GameEvents.NoteDataLoaded.Call();
    }

    [Fact]
    public void With_100_unit_notes_a_perfect_scores_a_hundredth_of_the_maximum_and_a_good_two_thirds_of_that()
    {
        using var f = new NotesFixture(level: SongItem.Level.Normal);
        Load(Chart(100));
        var scores = new List<float>();
        GameEvents.ScoreChanged += s => scores.Add(s);
        var note = NotesFixture.MakeNote(NoteParam.UnitLeft, 1);

        GameEvents.Perfect.Call(note, PerfectType.Perfect);
        GameEvents.Perfect.Call(note, PerfectType.Good);

        Assert.Equal(100, StreakManager.GetTotalNote());
        // 100000 points shared by 100 notes give 1000 for a perfect; two thirds of that are
        // 666.667.
        Assert.Equal(1000f, scores[0], 3);
        Assert.Equal(666.667f, scores[1], 2);
        Assert.Contains("score 1000", f.Log);
    }

    [Fact]
    public void Holds_count_their_steps_and_strong_and_hold_hits_count_double()
    {
        using var f = new NotesFixture(level: SongItem.Level.Normal);
        // At 10 units/s a hold loses 3.25 / 10 s: 1.325 s leaves 1 s, 13 steps of 0.08 s (6.25 rounded up for the score).
        Load(Chart(units: 2, strongs: 1, holds: 1, holdDuration: 1.325f));
        var scores = new List<float>();
        GameEvents.ScoreChanged += s => scores.Add(s);
        // The weights are 2 for the units, 7 for the hold's steps and 2 each for the strong note
        // and the hold's own hit: 100000 / 13 = 7692.31.
        var p = 100000f / (2 + 7 + 2 * 2);

        GameEvents.Perfect.Call(NotesFixture.MakeNote(NoteParam.StrongRight, 4), PerfectType.Perfect);
        GameEvents.StepLongNote.Call(NotesFixture.MakeNote(NoteParam.LongLeft, 0));

        // Here the strong note and the hold's own hit count once, and the steps count in full: 17
        // in all, against a score weight of 13.
        Assert.Equal(2 + 1 + 13 + 1, StreakManager.totalNode);
        Assert.Equal(p, StreakManager.GetCoinEarn().Perfect, 2);
        Assert.Equal(new[] { 2f * p, 0.5f * p }, scores.Select(s => MathF.Round(s, 2)).ToArray(), new RoundedComparer());
        // The strong hit raised the streak to 1; the hold step scores but does not add to it.
        Assert.Equal(1, StreakManager.streak);
    }

    [Fact]
    public void A_chart_without_scoring_notes_keeps_the_previous_table()
    {
        using var f = new NotesFixture(level: SongItem.Level.Normal);
        Load(Chart(100));
        Load(Chart(0));

        Assert.Equal(0, StreakManager.totalNode);
        // The count reads 1 although totalNode is 0, and the 1000 points checked next still come
        // from the first chart.
        Assert.Equal(1, StreakManager.GetTotalNote());
        Assert.Equal(1000f, StreakManager.GetCoinEarn().Perfect, 3);
    }

    [Fact]
    public void A_perfect_in_the_ending_scores_nothing_but_counts_and_hurts_the_boss_twice_the_power()
    {
        using var f = new NotesFixture(level: SongItem.Level.Normal);
        Load(Chart(100));
        var boss = MakeBoss();
        var damage = new List<(int Power, PerfectType Judgement)>();
        GameEvents.PreTakeDamage += (_, power, judgement) => damage.Add((power, judgement));
        var scores = new List<float>();
        GameEvents.ScoreChanged += s => scores.Add(s);
        var note = NotesFixture.MakeNote(NoteParam.StrongLeft, 1, track: Track.boss);
        note.attackType = AttackType.Single;
        // Only the score is held back by this flag; the streak and the damage below go on as
        // usual.
        note.IsEnding = true;

        GameEvents.Perfect.Call(note, PerfectType.Perfect);

        Assert.Empty(scores);
        Assert.Equal(1, StreakManager.streak);
        var power = WeaponManager.GetPower(note);
        Assert.Equal(new[] { (2 * power, PerfectType.Perfect) }, damage);
        Assert.True(boss.GetCurrentHp() < boss.GetMaxHp());
    }

    internal static Tavik.Application.Entities.Boss MakeBoss()
    {
        BossTemplates.Register();
        // Needs a NotesFixture first, since its constructor sets the current song.
        SongsManager.currentItem!.bossHp = 10000;
        var template = Engine.Templates.Load(BossTemplates.PathOf(1))!;
        var boss = EngineObject.Instantiate(template).GetComponent<Tavik.Application.Entities.Boss>()!;
        boss.Create();
        boss.Init(new BossItemInfo { id = 1, name = "Boss 1" });
        boss.ResetHp();
        BossManager.MasterBoss = boss;
        BossManager.bossLive = true;
        return boss;
    }

    private sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.02f;
        /// <summary>
        /// Values that Equals accepts within 0.02 must share a hash code, and a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
