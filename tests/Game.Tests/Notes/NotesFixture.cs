using System.Numerics;
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Data.Counter;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using Tavik.Application.Prefabs;
using Game.Tests.Settings;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Game.Tests.Notes;

/// <summary>
/// A test world in the game state with the shipped content, the note templates, a current song, a runner standing
/// in its normal state (speed 0: tests move it by hand), the judgement subscribed, and a log of the note events.
/// </summary>
internal sealed class NotesFixture : IDisposable
{
    public readonly TestWorld World = new();
    public readonly SongItem Song;
    public readonly Player Runner;

    /// <summary>The note events in the order they were raised, as short texts ("hit", "miss", "perfect Good", "step", "show 3", "updated", "reset", "score 10").</summary>
    public readonly List<string> Log = new();

    public NotesFixture(bool judgement = true, SongItem.Level level = SongItem.Level.Easy)
    {
        GameContent.Use(World);
        AssetsManager.ResetForTests();
        var opening = AssetsManager.InitializeAsset();
        if (!World.FramesUntil(() => opening.IsCompleted, 600)) throw new TimeoutException("The package did not open.");
        opening.GetAwaiter().GetResult();
        foreach (var element in SettingsManager.creeps.creepDictionary.Values) element.Load();
        foreach (var element in SettingsManager.bullets.bulletDictionary.Values) element.Load();
        Song = new SongItem
        {
            id = 2, creepId = 1, bulletId = 1, bossId = 1, creepScale = 1f, bulletScale = 1f,
            speeds = new[] { 10f, 12f, 14f }, level = level,
        };
        SongsManager.currentItem = Song;
        CounterManager.values = new Values();
        BossManager.bossLive = false;

        Runner = new SceneObject("Runner").AddComponent<Player>();
        PlayerManager.player = Runner;
        BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Game>();
        Runner.SetState(Character.State.Normal);

        if (judgement) StreakManager.Subscribe();
        Tavik.Application.Events.PlayerHitNote += (_, _) => Log.Add("hit");
        Tavik.Application.Events.PlayerMissNote += _ => Log.Add("miss");
        Tavik.Application.Events.StepLongNote += _ => Log.Add("step");
        Tavik.Application.Events.ShowStreak += s => Log.Add("show " + s);
        Tavik.Application.Events.StreakUpdated += () => Log.Add("updated");
        Tavik.Application.Events.StreakReset += () => Log.Add("reset");
        Tavik.Application.Events.PerfectScore += s => Log.Add("score " + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Subscribed last, so it runs before the judgement's own handler of the same event.
        Tavik.Application.Events.Perfect += (_, type) => Log.Add("perfect " + type);
    }

    public static Note MakeNote(NoteParam param, int block, float time = 1f, float duration = 0f, Track track = Track.creep) => new()
    {
        Param = param,
        Block = block,
        TimeAppear = time,
        Duration = duration,
        NoteType = NoteType.Note,
        track = track,
        Speed = 10f,
    };

    /// <summary>Takes an object for <paramref name="note"/> from the pool of the template at <paramref name="path"/> and places it.</summary>
    public T Spawn<T>(Note note, string path) where T : BaseNote
    {
        var template = Engine.Templates.Load<T>(path)!;
        var entity = PoolsManager.CreateElement<T>(template);
        entity.Note = note;
        entity.Reset();
        return entity;
    }

    public BaseNote Spawn(Note note) => Spawn<BaseNote>(note, NoteTemplates.CreepNormalPath);

    public LongNote SpawnLong(Note note) => Spawn<LongNote>(note, NoteTemplates.CreepLongPath);

    /// <summary>A gun object whose sight stands at world x <paramref name="sightX"/>.</summary>
    public Gun MakeGun(float sightX) => MakeGun<Gun>(sightX);

    public T MakeGun<T>(float sightX) where T : Gun
    {
        var gun = new SceneObject("Gun").AddComponent<T>();
        var sight = new SceneObject("Sight");
        sight.Transform.SetParent(gun.transform, false);
        sight.Transform.LocalPosition = new Vector3(sightX, 0f, 0f);
        gun.sighGrass = sight.Transform;
        return gun;
    }

    /// <summary>The effects now out of the pool of <paramref name="template"/> (pools of earlier worlds are left out).</summary>
    public static List<ExplosionEffect> ActiveEffects(SmartReference.Runtime.SmartReference<SceneObject> template) =>
        PoolsManager.GetPool(template.Value!.GetComponent<ExplosionEffect>()!).GetActiveElements().Cast<ExplosionEffect>().ToList();

    public void RunnerAt(float y) => Runner.SetPosition(0f, y, 0f);

    public void Frames(int count) => World.Frames(count);

    public void Seconds(float seconds) => World.Frames((int)MathF.Round(seconds * 60f));

    public int Count(string entry) => Log.Count(e => e == entry);

    public void Dispose() => World.Dispose();
}
