/*
 * Checks the daily missions and their chests against the shipped tables. A test builds a DailyKit,
 * which subscribes the managers, then calls CheckRenew to draw the day's missions. Game events
 * raised by hand feed noteCount, BookRun moves those counts into the missions, and Claim takes a
 * mission to its next stage and opens chests. The local clock and game time move separately, so a
 * test can cross midnight without running the frames of that time. The last class loads the chests
 * into the widgets of the missions panel.
 */
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Note = Tavik.Application.Data.Note;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Progression;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, because the
/// managers and events they use are static and parallel tests would change each other's missions,
/// counts and clock.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class DailyMissionTests
{
    /// <summary>
    /// The expected date strings in the tests are written out by hand from this day, so changing it
    /// means changing them too.
    /// </summary>
    private static readonly DateTime Morning = new(2026, 12, 27, 9, 0, 0);

    /// <summary>
    /// A bullet gets both the boss track and the Bullet attack type, a creep neither. The kind then
    /// separates normal notes from strong ones.
    /// </summary>
    private static Note Hit(NoteParam kind, bool bullet) => new()
    {
        Param = kind,
        NoteType = Tavik.Application.Managers.MapData.NoteType.Note,
        track = bullet ? Track.boss : Track.creep,
        attackType = bullet ? AttackType.Bullet : AttackType.None,
    };

    /// <summary>What the missions screen does on a claim: close the stage, start the next one, announce it.</summary>
    private static void Claim(DailyMissionItem mission)
    {
        // The claim has to come first: CreateMission is given the index as ClaimItem leaves it.
        // The two events come last, so that their listeners find the new stage in place and not
        // the claimed one.
        mission.ClaimItem();
        DailyMissionManager.CreateMission(mission.difficult, mission.index);
        GameEvents.MissionClaimed.Call();
        GameEvents.MissionChanged.Call();
    }

    [Fact]
    public void A_day_draws_three_missions_of_difficulties_one_to_three_from_the_current_chapter()
    {
        // The kit makes a song of chapter 4 current, which is why the missions are expected from
        // that chapter.
        using var kit = new DailyKit(Morning);
        var changes = 0;
        GameEvents.MissionChanged += () => changes++;

        DailyMissionManager.CheckRenew();

        var active = kit.Active();
        Assert.Equal(new[] { 1, 2, 3 }, active.Select(m => m.difficult));
        Assert.All(active, m => Assert.Equal(4, m.chapter));
        // refX is the one target drawn for the mission, and it must be among the template's
        // candidates in ref_id.
        Assert.All(active, m => Assert.Contains(m.refX, m.ref_id));
        Assert.All(active, m => Assert.Equal((0, 0), (m.index, m.count)));
        // Three calls for the three missions drawn. The count must stay at 3 after the second
        // check below.
        Assert.Equal(3, changes);
        Assert.Equal("2026-12-27", DailyMissionManager.dailyTaskCheck.rewardDate);
        Assert.Single(kit.World.Analytics.Records, r => r.Name == "fn_mission_actived");

        // The same day again changes nothing, and the funnel event stays a one-time event.
        DailyMissionManager.CheckRenew();
        Assert.Equal(3, changes);
        Assert.Single(kit.World.Analytics.Records, r => r.Name == "fn_mission_actived");
    }

    [Fact]
    public void Before_chapter_four_opens_no_mission_starts_and_no_hit_counts()
    {
        // With open: false the boss of song 10 is not stored as defeated, and that keeps the
        // missions disabled.
        using var kit = new DailyKit(Morning, open: false);
        DailyMissionManager.CheckRenew();
        Assert.Empty(kit.Active());
        Assert.False(DailyMissionManager.IsEnable());

        GameEvents.LevelStarted.Call();
        GameEvents.PlayerHitNote.Call(null!, Hit(NoteParam.UnitLeft, bullet: false));
        // A normal creep hit would land in note21, as the next test shows, so zero here means the
        // hit was ignored.
        Assert.Equal(0, DailyMissionManager.noteCount.note21);
        Assert.DoesNotContain(kit.World.Analytics.Records, r => r.Name == "fn_mission_actived");
    }

    [Fact]
    public void Hits_count_by_kind_and_boss_and_are_booked_into_the_matching_missions_at_the_finish()
    {
        // Hits are sent with the boss flag switched by hand, so that each counter gets a
        // different, recognisable number.
        using var kit = new DailyKit(Morning);
        DailyMissionManager.CheckRenew();
        // Chapter 4 has one template per difficulty: normal creeps 3, strong bullets 3, bosses 4 or 5.
        var creep = DailyMissionManager.LoadMission(1)!;
        var bullet = DailyMissionManager.LoadMission(2)!;
        Assert.Equal((DailyType.creep, DailyType.bullet), (creep.type, bullet.type));
        // The creep and bullet targets are those of the current song, so hits made in that song
        // are booked into these missions.
        Assert.Equal(kit.Song(10).creepId, creep.refX);
        Assert.Equal(kit.Song(10).bulletId, bullet.refX);

        GameEvents.LevelStarted.Call();
        BossManager.bossLive = false;
        for (var i = 0; i < 12; i++) GameEvents.PlayerHitNote.Call(null!, Hit(NoteParam.UnitLeft, bullet: false));
        GameEvents.PlayerHitNote.Call(null!, Hit(NoteParam.StrongRight, bullet: false));
        BossManager.bossLive = true;
        for (var i = 0; i < 5; i++) GameEvents.PlayerHitNote.Call(null!, Hit(NoteParam.StrongLeft, bullet: true));
        GameEvents.PlayerHitNote.Call(null!, Hit(NoteParam.ShortLeft, bullet: true));
        BossManager.bossLive = false;
        // This is a bullet note, but with no live boss it counts with the creep notes. The flag
        // decides, not the note.
        GameEvents.PlayerHitNote.Call(null!, Hit(NoteParam.StrongLeft, bullet: true));
        // A Mood note goes into none of the four counters.
        GameEvents.PlayerHitNote.Call(null!, new Note { Param = NoteParam.Mood, NoteType = Tavik.Application.Managers.MapData.NoteType.Note });

        var counts = DailyMissionManager.noteCount;
        // The first digit is 1 with a live boss and 2 without, the second is 1 for normal and 2
        // for strong notes. So note11 is the one ShortLeft, note12 the five StrongLeft, note21 the
        // twelve UnitLeft, and note22 the StrongRight plus the late StrongLeft. That makes 20
        // counted hits out of 21 sent.
        Assert.Equal((1, 5, 12, 2), (counts.note11, counts.note12, counts.note21, counts.note22));

        DailyMissionManager.BookRun();
        // The creep mission takes note21 and the bullet mission note12, matching their kinds:
        // normal creeps and strong bullets.
        Assert.Equal(12, creep.count);
        Assert.Equal(5, bullet.count);
        // The counters are cleared in place, on the object fetched before the booking, so a second
        // booking cannot add the same hits again.
        Assert.Equal((0, 0, 0, 0), (counts.note11, counts.note12, counts.note21, counts.note22));
        // Loading overwrites the values in memory with the stored ones, so the 12 below can only
        // come from storage.
        creep.Load();
        Assert.Equal(12, creep.count); // saved
    }

    [Fact]
    public void A_boss_mission_counts_only_a_defeat_of_the_boss_it_drew()
    {
        using var kit = new DailyKit(Morning);
        DailyMissionManager.CheckRenew();
        var boss = DailyMissionManager.LoadMission(3)!;
        Assert.Equal(DailyType.boss, boss.type);
        // The draw may give boss 4 or 5, so the wrong boss is worked out from it: 5 if 4 was
        // drawn, otherwise 4.
        var other = boss.refX == 4 ? 5 : 4;

        // A defeat is announced once the boss is no longer live; while one is, nothing counts.
        BossManager.bossLive = true;
        GameEvents.DefeatBoss.Call(boss.refX);
        Assert.Equal(0, boss.count);
        BossManager.bossLive = false;
        GameEvents.DefeatBoss.Call(other);
        Assert.Equal(0, boss.count);
        GameEvents.DefeatBoss.Call(boss.refX);
        Assert.Equal(1, boss.count);
        // One defeat is enough for the first stage of the boss mission.
        Assert.True(boss.IsCompleted);
    }

    [Fact]
    public void Claims_move_a_mission_through_its_stages_and_open_the_chests_in_order()
    {
        using var kit = new DailyKit(Morning);
        DailyMissionManager.CheckRenew();

        // The mission is loaded again on each pass, because a claim puts a new stage in its place.
        // Three claims bring the index to 3, where the mission is full.
        for (var stage = 0; stage < 3; stage++) Claim(DailyMissionManager.LoadMission(1)!);
        Claim(DailyMissionManager.LoadMission(2)!);

        var creep = DailyMissionManager.LoadMission(1)!;
        Assert.Equal(3, creep.index);
        Assert.True(creep.IsFull);
        // Three claims of difficulty 1 and one of difficulty 2 make four, so chests 0 to 3 are
        // open and chest 4 is still locked.
        Assert.Equal(4, DailyMissionManager.GetIndexItemClaimed());
        Assert.Equal(new[] { Status.Active, Status.Active, Status.Active, Status.Active, Status.Lock },
            kit.Chests.Take(5).Select(c => c.status));

        // An opened chest keeps its status on later claims; a claimed group gives way to the next one.
        kit.Chests[0].status = Status.Claim;
        kit.Chests[1].status = Status.Claim;
        // The fifth claim opens the fifth chest, at index 4. Chests 0 and 1 must not fall back to
        // Active when it does.
        Claim(DailyMissionManager.LoadMission(2)!);
        Assert.Equal(Status.Claim, kit.Chests[0].status);
        Assert.Equal(Status.Active, kit.Chests[4].status);
        // Chests leave the list in groups of three. Chest 2 is not claimed yet, so chests 0 and 1
        // stay listed with it.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, DailyMissionManager.LoadChests().Select(c => c.chestOrder));
        kit.Chests[2].status = Status.Claim;
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8 }, DailyMissionManager.LoadChests().Select(c => c.chestOrder));
    }

    [Fact]
    public void Renewing_replaces_each_mission_at_its_stage_with_its_count_restarted()
    {
        using var kit = new DailyKit(Morning);
        DailyMissionManager.CheckRenew();
        Claim(DailyMissionManager.LoadMission(1)!);
        var first = DailyMissionManager.LoadMission(1)!;
        // A nonzero count is set so that the restart can be seen. The stage, index 1 after the
        // claim, has to survive the renewal.
        first.count = 7;

        DailyMissionManager.RenewMissions();

        var renewed = kit.Active();
        Assert.Equal(new[] { 1, 2, 3 }, renewed.Select(m => m.difficult));
        Assert.Equal(new[] { 1, 0, 0 }, renewed.Select(m => m.index));
        Assert.All(renewed, m => Assert.Equal(0, m.count));
    }

    public static TheoryData<string, int> MidnightCases => new()
    {
        // how the day turns over => renewals seen in all (the first one included)
        { "timer", 2 },
        { "resume", 2 },
        { "same-day-resume", 1 },
    };

    /// <summary>
    /// Starts 20 seconds before midnight. Renewals are counted as the different reward dates seen,
    /// so a check that finds the same day adds nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(MidnightCases))]
    public void The_day_turning_over_replaces_the_missions_and_locks_the_chests(string how, int renewals)
    {
        using var kit = new DailyKit(new DateTime(2026, 12, 27, 23, 59, 40));
        var dates = new List<string>();
        DailyMissionManager.CheckRenew();
        dates.Add(DailyMissionManager.dailyTaskCheck.rewardDate);
        Claim(DailyMissionManager.LoadMission(1)!);
        Assert.Equal(Status.Active, kit.Chests[0].status);

        if (how == "timer")
        {
            // 23:59:40 plus 25 s is 00:00:05 on the next day. This moves only the clock; the check
            // itself waits for game time.
            kit.Clock.Advance(TimeSpan.FromSeconds(25)); // past midnight
            kit.Play(31f); // the repeating check runs within 30 s of game time
        }
        else
        {
            if (how == "resume") kit.Clock.Advance(TimeSpan.FromMinutes(5));
            // Resuming runs the check at once, so no frames are played here. Without the clock
            // advance it finds the same day.
            Quarn.Events.ApplicationResumed.Call();
        }
        if (DailyMissionManager.dailyTaskCheck.rewardDate != dates[^1]) dates.Add(DailyMissionManager.dailyTaskCheck.rewardDate);

        Assert.Equal(renewals, dates.Count);
        if (renewals == 2)
        {
            Assert.Equal("2026-12-28", dates[^1]);
            Assert.All(kit.Chests, c => Assert.Equal(Status.Lock, c.status));
            // Difficulty 1 had reached index 1, so a new day also sets the stages back, unlike
            // RenewMissions, which keeps them.
            Assert.Equal(new[] { 0, 0, 0 }, kit.Active().Select(m => m.index));
        }
        else
        {
            Assert.Equal(Status.Active, kit.Chests[0].status);
            Assert.Equal(1, DailyMissionManager.LoadMission(1)!.index);
        }
    }

    /// <summary>
    /// The clock is moved a whole day at once, so the date changes only when the check next runs,
    /// and that shows when it ran.
    /// </summary>
    [Fact]
    public void The_repeating_check_runs_every_thirty_seconds_and_a_level_reset_does_not_stop_it()
    {
        using var kit = new DailyKit(Morning);
        DailyMissionManager.CheckRenew();
        Quarn.Events.RequestReset();
        kit.Clock.Advance(TimeSpan.FromDays(1));
        // At 29 s the check is not due yet and the old date stands. Two more seconds take it past
        // 30 s.
        kit.Play(29f);
        Assert.Equal("2026-12-27", DailyMissionManager.dailyTaskCheck.rewardDate);
        kit.Play(2f);
        Assert.Equal("2026-12-28", DailyMissionManager.dailyTaskCheck.rewardDate);

        Quarn.Events.RequestReset();
        kit.Clock.Advance(TimeSpan.FromDays(1));
        // 31 s and 30.5 s make 61.5 s of game time, past the second 30 s mark.
        kit.Play(30.5f);
        Assert.Equal("2026-12-29", DailyMissionManager.dailyTaskCheck.rewardDate);
    }

    /// <summary>
    /// Hour, minute and second of the local time, then the whole hours left. The day ends just
    /// before midnight: at 10:00:00 midnight is exactly 14 hours away, yet 13 is expected, and
    /// 00:00:00 gives 23, not 24.
    /// </summary>
    public static TheoryData<int, int, int, int> HoursLeftCases => new()
    {
        { 23, 30, 0, 0 },
        { 23, 0, 30, 0 },
        { 22, 59, 59, 1 },
        { 0, 0, 0, 23 },
        { 10, 0, 0, 13 },
    };

    [Theory]
    [MemberData(nameof(HoursLeftCases))]
    public void Hours_left_count_whole_hours_to_the_end_of_the_local_day(int hour, int minute, int second, int expected)
    {
        using var kit = new DailyKit(new DateTime(2026, 12, 27, hour, minute, second));
        // Missions and rewards turn over with the same local day, so both countdowns must agree.
        Assert.Equal(expected, DailyMissionManager.DailyTaskCheck.HoursLeft());
        Assert.Equal(expected, DailyRewardManager.DailyRewardItem.HoursLeft());
    }

    [Fact]
    public void A_template_without_target_ids_is_left_out_with_an_error()
    {
        using var kit = new DailyKit(Morning);
        // Chapter 4 has a single template of difficulty 1. Emptying its targets leaves nothing to
        // draw for that difficulty, while the other two are still drawn.
        var creep = kit.Missions.Single(m => m.chapter == 4 && m.difficult == 1);
        creep.ref_id = Array.Empty<int>();

        DailyMissionManager.CheckRenew();

        Assert.Null(DailyMissionManager.LoadMission(1));
        Assert.Equal(new[] { 2, 3 }, kit.Active().Select(m => m.difficult));
        Assert.Contains(kit.World.Errors, e => e.Contains("Daily mission " + creep.id + " has no target id", StringComparison.Ordinal));
    }

    [Fact]
    public void More_claims_than_chests_open_every_chest_and_go_no_further()
    {
        using var kit = new DailyKit(Morning);
        kit.Tables.chests.chestItems = kit.Chests.Take(2).ToArray();
        DailyMissionManager.CheckRenew();
        // Three claims meet only two chests, so the last claim has none to open and must not run
        // past the end of the table.
        for (var stage = 0; stage < 3; stage++) Claim(DailyMissionManager.LoadMission(1)!);

        Assert.All(kit.Chests, c => Assert.Equal(Status.Active, c.status));
        // Two chests do not fill a group of three, so none are listed although both are open.
        Assert.Empty(DailyMissionManager.LoadChests());
        Assert.Empty(kit.World.Errors);
    }

    [Fact]
    public void A_hit_allocates_nothing()
    {
        using var kit = new DailyKit(Morning);
        DailyMissionManager.CheckRenew();
        GameEvents.LevelStarted.Call();
        BossManager.bossLive = false;
        var note = Hit(NoteParam.UnitLeft, bullet: false);
        var hit = GameEvents.PlayerHitNote;
        // One hit before measuring keeps first-call costs, such as compiling the handlers, out of
        // the result. The note and the event are fetched beforehand for the same reason.
        hit.Call(null!, note);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) hit.Call(null!, note);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The first hit and the 200 measured ones. This shows that the measured calls really
        // reached the counter.
        Assert.Equal(201, DailyMissionManager.noteCount.note21);
    }
}

/// <summary>
/// One panel with four widgets is loaded three times, so each load must also replace what the load
/// before left in the widgets.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class MissionChestWidgetTests
{
    [Fact]
    public void Chest_widgets_past_the_open_groups_show_the_locked_look()
    {
        using var kit = new DailyKit(new DateTime(2026, 12, 27, 9, 0, 0));
        DailyMissionManager.CheckRenew();
        var panel = new Engine.SceneObject("DailyMission").AddComponent<Tavik.Application.Panels.DailyMission>();
        for (var i = 0; i < 4; i++) panel.chests.Add(new Engine.SceneObject("Chest" + i).AddComponent<Tavik.Application.UI.Missions.MissionChest>());

        // Groups two and three are open (six chests): widgets 0-2 show the first three of them, widget 3 the fourth.
        foreach (var chest in kit.Chests.Take(3)) chest.status = Status.Claim;
        kit.Chests[3].status = Status.Active;
        panel.LoadMissionChests();
        // A widget without a chest has a null item, which the nullable order shows as null.
        Assert.Equal(new int?[] { 3, 4, 5, 6 }, panel.chests.Select(c => c.item?.chestOrder));
        Assert.True(panel.chests[0].canOpen);

        // Every group opened: no chest is left, and every widget shows the locked look.
        foreach (var chest in kit.Chests) chest.status = Status.Claim;
        panel.LoadMissionChests();
        Assert.All(panel.chests, c => Assert.Null(c.item));
        Assert.All(panel.chests, c => Assert.False(c.canOpen));

        // A short chest table: three chests for four widgets.
        kit.Tables.chests.chestItems = kit.Chests.Take(3).ToArray();
        // kit.Chests reads the table on each call, so this loop already covers just the three
        // chests that are left.
        foreach (var chest in kit.Chests) chest.status = Status.Lock;
        panel.LoadMissionChests();
        Assert.Equal(new int?[] { 0, 1, 2, null }, panel.chests.Select(c => c.item?.chestOrder));
    }
}
