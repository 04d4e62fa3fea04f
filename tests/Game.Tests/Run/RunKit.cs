using Engine;
using Quarn;
using Quarn.Attributes;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using M = Quarn.Application.Controllers.GlobalStateMachine;
using MusicNode = Tavik.Audio.Entities.Music;

namespace Game.Tests.Run;

/// <summary>Small charts, a bare runner, the flow machine and the song player's clock for the run's tests.</summary>
internal static class RunKit
{
    public static M Machine() => (M)BaseGlobalStateMachine.GetInstance()!;

    /// <summary>Switches the flow machine to <paramref name="state"/> (its bound methods run).</summary>
    public static void Enter(string state) => Machine().SwitchToState(state);

    /// <summary>Binds the state-bound methods of the given classes only.</summary>
    public static void Bind(params Type[] types)
    {
        Machine();
        foreach (var type in types) SubscribeToGlobalStateAttribute.Subscribe(type, null);
    }

    /// <summary>A runner at <paramref name="y"/> that moves at <paramref name="speed"/> in <see cref="Character.State.Normal"/>, registered with the player manager.</summary>
    public static Player Runner(float y = 0f, float speed = 0f, bool moving = false)
    {
        var runner = new SceneObject("Runner").AddComponent<Player>();
        runner.SetPosition(new System.Numerics.Vector3(0f, y, 0f));
        runner.SetSpeedRegularMax(speed);
        if (moving) runner.SetState(Character.State.Normal);
        PlayerManager.player = runner;
        return runner;
    }

    public static Note N(float time, NoteParam param = NoteParam.UnitLeft, float speed = 10f, NoteType type = NoteType.Note, int block = 0) =>
        new() { TimeAppear = time, Param = param, Speed = speed, NoteType = type, Block = block, track = Track.creep };

    /// <summary>A chart from the notes (in order), linked both ways, loaded as the level's chart.</summary>
    public static List<Note> Chart(params Note[] notes)
    {
        for (var i = 0; i < notes.Length; i++)
        {
            notes[i].PreNote = i > 0 ? notes[i - 1] : null;
            notes[i].nextNote = i + 1 < notes.Length ? notes[i + 1] : null;
            notes[i].NoteID = i;
        }
        LevelsManager.noteDatas = new List<Note>(notes);
        LevelsManager.noteDataLoaded = true;
        return LevelsManager.noteDatas;
    }

    /// <summary>The song player, its clock standing at <paramref name="seconds"/>.</summary>
    public static MusicNode Music(float seconds)
    {
        Game.Tests.Audio.AudioKit.NodePools();
        var node = PoolsManager.CreateElement<MusicNode>()!;
        node.source.Clip = Game.Tests.Audio.AudioKit.Clip(300);
        node.source.Time = seconds;
        MusicManager.music = node;
        return node;
    }

    /// <summary>Records every <see cref="Tavik.Application.Events.NodeCross"/>.</summary>
    public static List<Note> Crossings()
    {
        var crossed = new List<Note>();
        Tavik.Application.Events.NodeCross += crossed.Add;
        return crossed;
    }
}
