using Quarn;
using Quarn.Packages.Pools.Managers;
using Tavik;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using M = Quarn.Application.Controllers.GlobalStateMachine;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Run;

/// <summary>
/// Whole runs, headless: the game boots, the song is selected and its loading requested (as the app's --play does),
/// and autoplay plays it to the finish.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class RunEndToEndTests
{
    /// <summary>The default song every run plays.</summary>
    private const int SongId = 2;

    /// <summary>What a run raised.</summary>
    private sealed class Record
    {
        public int LevelCompleted, LevelFinished, LevelStarted, Revived;
        /// <summary>Where the runner stood when the boss fell: the boss's bullets still ahead then go with it.</summary>
        public float? BossDefeatedAt;
        public readonly List<int> Defeats = new();
        public readonly List<Note> Misses = new();
        public readonly HashSet<Note> Hits = new();
        public readonly List<(Note Note, Character.PerfectType Type)> Judgements = new();
    }

    private static void Boot(TestWorld world) => ManagerWiring.Boot(world);

    private static Record Listen()
    {
        var record = new Record();
        GameEvents.LevelCompleted += () => record.LevelCompleted++;
        GameEvents.LevelFinished += () => record.LevelFinished++;
        GameEvents.LevelStarted += () => record.LevelStarted++;
        GameEvents.PlayerRevived += () => record.Revived++;
        GameEvents.DefeatBoss += id =>
        {
            record.Defeats.Add(id);
            record.BossDefeatedAt ??= PlayerManager.player?.GetPositionY();
        };
        GameEvents.PlayerMissNote += n => record.Misses.Add(n);
        GameEvents.PlayerHitNote += (_, n) => record.Hits.Add(n);
        GameEvents.Perfect += (n, t) => record.Judgements.Add((n, t));
        return record;
    }

    /// <summary>Selects the song and requests its loading with autoplay on; runs until the game is in <c>Game</c>.</summary>
    private static void Play(TestWorld world)
    {
        AutoPlayManager.forced = true;
        var song = SongsManager.songItems.Find(s => s.id == SongId);
        Assert.NotNull(song);
        SongsManager.SelectItem(song!);
        GameEvents.LoadingShowRequest.Call(() => { });
        Assert.True(world.FramesUntil(M.IsGameState, 600), "the run did not start: " +
            M.GetInstanceCurrentState()?.GetName());
    }

    private static bool Finished() => M.IsFinishState();

    /// <summary>The run ended where the song does (the runner past the level's completion note), with the boss defeated once.</summary>
    private static void AssertFinishedAtTheEnd(Record record)
    {
        Assert.Equal(new[] { SongsManager.currentItem!.bossId }, record.Defeats);
        Assert.False(BossManager.bossLive);
        var completed = LevelsManager.noteDatas.Single(n => n.Param == NoteParam.LevelCompleted);
        Assert.True(PlayerManager.player!.GetPositionY() >= completed.PositionY, "finished before the end of the song");
    }

    /// <summary>Every note entity handed out by any pool (read pool by pool: the registry's typed view is cached at its first use).</summary>
    private static List<BaseNote> ActiveNotes() =>
        PoolsManager.GetPools().SelectMany(p => p.GetActiveElements()).OfType<BaseNote>().ToList();

    /// <summary>
    /// The scoring notes a gun can hit: every one but the boss's bullet holds, which never come on the road, and the
    /// bullets ahead of the runner when the boss fell, which go with it (later boss notes come as creeps).
    /// </summary>
    private static List<Note> Playable(Record? record = null) =>
        LevelsManager.GetRealNotes().Where(n => !(n.attackType == AttackType.Bullet && n.LongNote) &&
            !(record?.BossDefeatedAt is { } y && n.track == Track.boss && n.PositionY > y)).ToList();

    /// <summary>Where the run stands, for a failure's message.</summary>
    private static string Describe(Record record)
    {
        var runner = PlayerManager.player!;
        var text = $"runner y {runner.GetPositionY():0.00} speed {runner.GetSpeed():0.00} state {runner.GetState()}, music {MusicManager.GetPlayBackTime():0.00} s, {record.Hits.Count} hits\n";
        foreach (var n in record.Misses)
            text += $"miss {n.NoteID} {n.Param} lane {n.Block} at {n.TimeAppear:0.00} s, y {n.PositionY:0.00}, track {n.track}, {n.attackType}\n";
        return text;
    }

    private static string Errors(TestWorld world) =>
        string.Join("\n", world.Entries.Where(e => e.Channel >= Engine.ConsoleChannel.Error).Take(10).Select(e => e.Message + " " + e.Exception?.Message));

    [Fact]
    public void AnAutoplayedSongRunsToTheFinishWithEveryNoteHit()
    {
        using var world = new TestWorld();
        Boot(world);
        var record = Listen();
        Play(world);
        var playable = Playable();
        Assert.NotEmpty(playable);

        Assert.True(world.FramesUntil(Finished, 60 * 150), "no finish: " + M.GetInstanceCurrentState()?.GetName() + "\n" + Describe(record) + Errors(world));
        world.Frames(30);

        AssertFinishedAtTheEnd(record);
        Assert.Empty(record.Misses);
        Assert.Equal(1, record.LevelStarted);
        Assert.Equal(1, record.LevelCompleted);
        Assert.Equal(1, record.LevelFinished);
        Assert.NotNull(record.BossDefeatedAt);
        Assert.All(Playable(record), n => Assert.True(record.Hits.Contains(n), $"note {n.NoteID} ({n.Param}, {n.TimeAppear:0.00} s, y {n.PositionY:0.00}, track {n.track}, collided {n.IsCollided} missed {n.IsMissed}) was not hit; boss fell at {record.BossDefeatedAt}"));
        Assert.DoesNotContain(record.Judgements, j => j.Type == Character.PerfectType.Missed);
        Assert.Empty(ActiveNotes());
    }

    [Fact]
    public void ARunThatMissesOnceIsRevivedAndStillFinishes()
    {
        using var world = new TestWorld();
        Boot(world);
        var record = Listen();
        Play(world);
        var runner = PlayerManager.player!;
        // The first unit note on the left after a few seconds: autoplay lets it pass, with the left sight far away.
        var victim = Playable().First(n => n.UnitNote && n.LeftSide && n.TimeAppear > 6f && !n.IsAttackNote);
        Assert.True(world.FramesUntil(() => runner.GetPositionY() > victim.PositionY - 3f, 60 * 60));
        AutoPlayManager.forced = false;
        runner.GetGunLeft()!.MoveTo(-40f);

        Assert.True(world.FramesUntil(() => record.Misses.Count > 0, 60 * 5), "no miss");
        AutoPlayManager.forced = true;
        Assert.Same(victim, Assert.Single(record.Misses));
        Assert.True(world.FramesUntil(M.IsReviveState, 120), "no revive offer: " + M.GetInstanceCurrentState()?.GetName());
        GameEvents.PlayerRevived.Call(); // the revive panel grants it
        Assert.True(world.FramesUntil(M.IsGameState, 600), "no restart: " + M.GetInstanceCurrentState()?.GetName());

        Assert.True(world.FramesUntil(Finished, 60 * 150), "no finish: " + M.GetInstanceCurrentState()?.GetName() + "\n" + Describe(record) + Errors(world));
        world.Frames(30);

        AssertFinishedAtTheEnd(record);
        Assert.Single(record.Misses);
        Assert.Equal(1, record.Revived);
        Assert.Equal(1, record.LevelCompleted);
        Assert.Equal(1, record.LevelFinished);
        Assert.True(record.Hits.Contains(victim), "the missed note was not played again");
        Assert.All(Playable(record).Where(n => n.TimeAppear > victim.TimeAppear), n => Assert.True(record.Hits.Contains(n), $"note {n.NoteID} was not hit"));
        Assert.Empty(ActiveNotes());
    }
}
