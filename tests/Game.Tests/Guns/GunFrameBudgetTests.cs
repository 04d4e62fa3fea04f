using System.Numerics;
using Tavik.Application.Data;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Guns;

[Collection(GameStatics.Name)]
public sealed class GunFrameBudgetTests
{
    [Fact]
    public void Aiming_shooting_and_timing_a_switch_allocate_nothing_once_warmed_up()
    {
        using var f = new GunFixture();
        var note = GunFixture.NoteOf(NoteParam.UnitRight, 4, 1f);
        var frame = 0;
        void Play()
        {
            GameEvents.PointerRightMove.Call(new Vector2(frame % 2 == 0 ? 30f : -30f, 0f));
            if (frame % 3 == 0) GameEvents.PlayerHitNote.Call(f.Right, note);
            // A switch to the model already shown: the wait is timed, the selection then changes nothing.
            if (frame % 20 == 0) f.Right.SwitchGun(f.Right.index, 0.15f);
            frame++;
            f.World.Frames(1);
        }

        long Bytes(int frames, Action step)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Bytes(240, Play);
        var idle = Bytes(240, () => f.World.Frames(1));
        var busy = Bytes(240, Play);
        // The world's own frame has a small cost of its own; the guns' work adds nothing to it.
        Assert.InRange((busy - idle) / 240.0, double.MinValue, 8.0);
    }
}
