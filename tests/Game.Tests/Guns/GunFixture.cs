using System.Numerics;
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using Tavik.Application.Prefabs;

namespace Game.Tests.Guns;

/// <summary>
/// A test world with both guns built from their template under a player object, a runner in its normal state,
/// the guns and their models subscribed, and the game flow in <c>Game</c> unless told otherwise.
/// </summary>
internal sealed class GunFixture : IDisposable
{
    public readonly TestWorld World = new();
    public readonly SceneObject PlayerObject;
    public readonly Player Runner;
    public readonly GunLeft Left;
    public readonly GunRight Right;

    public GunFixture(bool enterGame = true)
    {
        var template = SceneObject.CreateTemplate("Player");
        GunTemplate.Build(template);
        PlayerObject = EngineObject.Instantiate(template);
        Left = PlayerObject.GetComponentInChildren<GunLeft>(true)!;
        Right = PlayerObject.GetComponentInChildren<GunRight>(true)!;
        Runner = new SceneObject("Runner").AddComponent<Player>();
        PlayerManager.player = Runner;
        Left.player = Runner;
        Right.player = Runner;
        Runner.SetState(Character.State.Normal);
        BaseGlobalStateMachine.GetInstance();
        foreach (var gun in new Gun[] { Left, Right })
        {
            gun.Subscribe();
            foreach (var model in gun.modes) model.Subscribe();
        }
        World.Frames(1);
        if (enterGame) BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Game>();
    }

    public static Note NoteOf(NoteParam kind, int block, float time, NoteType type = NoteType.Note) =>
        new() { Param = kind, Block = block, TimeAppear = time, NoteType = type };

    /// <summary>Puts <paramref name="notes"/> in the level's chart, in order.</summary>
    public static void Chart(params Note[] notes)
    {
        LevelsManager.noteDatas.Clear();
        LevelsManager.noteDatas.AddRange(notes);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds and gives the seconds that took (NaN when it never did).</summary>
    public float SecondsUntil(Func<bool> done, float limit = 5f)
    {
        var elapsed = 0f;
        while (elapsed <= limit)
        {
            if (done()) return elapsed;
            World.Runtime.Step(1f / 60f);
            elapsed += 1f / 60f;
        }
        return float.NaN;
    }

    public void Dispose()
    {
        LevelsManager.noteDatas.Clear();
        World.Dispose();
    }
}
