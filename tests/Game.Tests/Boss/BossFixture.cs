/*
 * Sets up the static game state that the boss tests need and records what the boss raises.
 * Construction registers the templates, selects a song and hooks the damage and defeat events;
 * MakeBoss then builds a live boss on top of that. Health comes from the song rather than from the
 * boss info, so a test chooses it through the constructor. Time moves only when a test calls
 * Frames or Seconds, and Dispose ends the world.
 */
using Engine;
using Templates = Engine.Templates;
using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using Tavik.Application.Prefabs;
using Quarn.Application.Controllers;

namespace Game.Tests.BossFight;

/// <summary>A test world with the boss templates registered, a current song and (on request) a live master boss.</summary>
internal sealed class BossFixture : IDisposable
{
    public readonly TestWorld World = new();
    public readonly SongItem Song;
    public readonly List<(int Before, int Power, Character.PerfectType Judgement)> PreTakeDamage = new();
    public readonly List<int> Defeats = new();

    public BossFixture(int bossHp = 100, int bossId = 1, int chapterId = 2)
    {
        // Must come before MakeBoss, which loads its template by path and relies on finding it.
        BossTemplates.Register();
        (PlayerManager.A, PlayerManager.B, PlayerManager.M, PlayerManager.H) = (6f, 4f, 1f, 14f);
        Song = new SongItem { id = 2, bossId = bossId, bossHp = bossHp, bossScale = 1f, chapterId = chapterId };
        SongsManager.currentItem = Song;
        Tavik.Application.Events.PreTakeDamage += (before, power, judgement) => PreTakeDamage.Add((before, power, judgement));
        Tavik.Application.Events.DefeatBoss += id => Defeats.Add(id);
    }

    /// <summary>Makes the master boss from boss template <paramref name="id"/> as the manager's load does, in <see cref="Tavik.Application.Entities.Boss.Intro"/>.</summary>
    public Tavik.Application.Entities.Boss MakeBoss(int id = 1)
    {
        var template = Templates.Load(BossTemplates.PathOf(id))!;
        var boss = EngineObject.Instantiate(template).GetComponent<Tavik.Application.Entities.Boss>()!;
        boss.Create();
        boss.Subscribe();
        boss.Init(new BossItemInfo { id = id, name = "Boss " + id });
        // Reads the song's bossHp, since the info passed to Init carries no health.
        boss.ResetHp();
        BossManager.MasterBoss = boss;
        boss.model.Activate();
        boss.ChangeState<Tavik.Application.Entities.Boss.Intro>();
        return boss;
    }

    /// <summary>
    /// Builds a new note on each call. Two notes with equal values are still different objects,
    /// which matters because the boss compares its sync note by identity.
    /// </summary>
    public static Note AttackNote(NoteParam param = NoteParam.UnitLeft, int block = 1, float duration = 0f) => new()
    {
        Param = param,
        Block = block,
        NoteType = NoteType.Note,
        track = Track.boss,
        attackType = AttackType.Single,
        Duration = duration,
    };

    /// <summary>Enters the game-flow state <typeparamref name="T"/>.</summary>
    public static void EnterFlow<T>() where T : GlobalState => BaseGlobalStateMachine.ChangeInstanceState<T>();

    public void Frames(int count) => World.Frames(count);

    /// <summary>
    /// Counts 60 frames to a second and rounds a part frame up, so 0.75 s is 45 frames and 0.01 s
    /// is 1.
    /// </summary>
    public void Seconds(float seconds) => World.Frames((int)MathF.Ceiling(seconds * 60f));

    public void Dispose() => World.Dispose();
}
