/*
 * Checks how tweens and sequences are controlled: kill, complete, pause, bound targets, time
 * scale, failing callbacks and the frame in which a new tween starts. Tests build tweens on a
 * probe or a scene object and advance time with the fixture's Step, so each expected value follows
 * from the seconds stepped. Callbacks add names to the shared Calls list, whose order is part of
 * what is checked.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class ControlTests : TweenFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_where_it_stands_and_complete_jumps_to_the_end_running_what_is_left(bool complete)
    {
        var t = new SceneObject("node").Transform;
        // The timeline is the move from 0 to 1 s, the callback at 1 s, then the scaling from 1 to
        // 2 s. The step to 0.5 s therefore stops halfway through the move, at x = 5, with the
        // callback and the scaling still to come.
        var seq = Tweens.Sequence()
            .Append(t.TweenLocalPositionBy(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .AppendCallback(() => Calls.Add("callback"))
            .Append(t.TweenLocalScale(2f, 1f))
            .OnComplete(() => Calls.Add("complete"))
            .OnKill(() => Calls.Add("kill"));
        Step(0.5f);

        seq.Kill(complete);
        // A further second shows that a killed sequence no longer moves anything.
        Step(1f);

        Assert.False(seq.IsAlive);
        Assert.Equal(complete, seq.IsComplete);
        Assert.Equal(complete ? new Vector3(10, 0, 0) : new Vector3(5, 0, 0), t.LocalPosition);
        Assert.Equal(complete ? new Vector3(2) : Vector3.One, t.LocalScale);
        Assert.Equal(complete ? new[] { "callback", "complete", "kill" } : new[] { "kill" }, Calls);
    }

    // Completed 1.25 s into a linear 0 → 1 tween of 1 s per cycle.
    [Theory]
    [InlineData(3, LoopType.Yoyo, 1f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(2, LoopType.Restart, 1f)]
    [InlineData(-1, LoopType.Yoyo, 0f)]    // endless: the end of the cycle in progress
    [InlineData(-1, LoopType.Restart, 1f)]
    public void Complete_with_loops_ends_at_the_end_of_the_final_cycle(int loops, LoopType type, float expected)
    {
        var probe = new Probe();
        var completed = 0;
        var tween = MoveX(probe, 1f, 1f).SetLoops(loops, type).OnComplete(() => completed++);
        Step(0.25f, 5);

        // At 1.25 s the second cycle is running. Three yoyo cycles go 0 to 1, 1 to 0, 0 to 1 and
        // so end at 1, while two end at 0. A restart cycle runs 0 to 1 each time and ends at 1. An
        // endless tween has no final cycle, so the second one decides.
        tween.Complete();

        Assert.Equal(expected, probe.X);
        Assert.Equal(1, completed);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void Pause_freezes_a_tween_and_resume_lets_it_go_on()
    {
        var probe = new Probe();
        var tween = MoveX(probe, 1f, 1f);
        Step(0.25f);
        tween.Pause();
        // This step is long enough to finish the tween if it were playing. After Resume it goes on
        // from 0.25, so the paused second is not caught up.
        Step(1f);
        Assert.Equal(0.25f, probe.X);
        Assert.True(tween.IsAlive);
        Assert.False(tween.IsPlaying);

        tween.Resume();
        Step(0.25f);
        Assert.Equal(0.5f, probe.X);
    }

    [Fact]
    public void Tweens_bound_to_a_target_die_with_it_and_can_be_killed_by_it()
    {
        var doomed = new SceneObject("doomed");
        var move = doomed.Transform.TweenLocalPosition(new Vector3(5, 0, 0), 2f).OnKill(() => Calls.Add("move killed"));
        var call = Tweens.DelayedCall(1f, () => Calls.Add("bound call"), doomed.Transform);
        Tweens.DelayedCall(1f, () => Calls.Add("free call"));
        Step(0.5f);

        EngineObject.Destroy(doomed); // at the end of this frame
        Step(0.25f);
        // Read after the frame in which the object is destroyed, because the tween may still move
        // it during that frame.
        var stoppedAt = doomed.Transform.LocalPosition;
        Step(1f);

        Assert.False(move.IsAlive);
        Assert.False(call.IsAlive);
        Assert.Equal(stoppedAt, doomed.Transform.LocalPosition);
        // The bound call was due at 1 s but its target went at 0.75 s, so it never runs. The free
        // call has no target and still fires.
        Assert.Equal(new[] { "move killed", "free call" }, Calls);

        var other = new SceneObject("other").Transform;
        var a = other.TweenLocalScale(3f, 1f);
        var b = Tweens.DelayedCall(1f, () => Calls.Add("never"), other);
        var unrelated = Tweens.Float(0, 1, 1, _ => { });
        // The count covers the scale tween and the delayed call bound through its last argument.
        // The unrelated float tween has no target and lives on.
        Assert.Equal(2, Tweens.Kill(other));
        Assert.False(a.IsAlive || b.IsAlive);
        Assert.True(unrelated.IsAlive);
    }

    [Fact]
    public void A_time_scale_of_0_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        var probe = new Probe();
        var scaled = MoveX(probe, 1f, 1f);
        var unscaled = MoveY(probe, 1f, 1f).SetUnscaledTime();
        var call = Tweens.DelayedCall(0.25f, () => Calls.Add("call"));
        Rt.TimeScale = 0f;

        Step(0.5f);
        Assert.Equal((0f, 0.5f), (probe.X, probe.Y));
        Assert.Empty(Calls);

        Rt.TimeScale = 0.5f;
        // Half a second at scale 0.5 is 0.25 s of scaled time: x reaches 0.25 and the delayed call
        // falls due. The unscaled tween gets the full 0.5 s, reaches 1 and ends.
        Step(0.5f);
        Assert.Equal((0.25f, 1f), (probe.X, probe.Y));
        Assert.True(scaled.IsAlive && !unscaled.IsAlive && !call.IsAlive);
    }

    [Fact]
    public void A_throwing_callback_or_setter_is_logged_and_the_sequence_goes_on()
    {
        var probe = new Probe();
        var seq = Tweens.Sequence()
            .AppendCallback(() => throw new InvalidOperationException("callback"))
            .Append(MoveX(probe, 1f, 0.5f))
            .Join(Tweens.Float(0, 1, 0.5f, _ => throw new InvalidOperationException("setter")))
            .AppendCallback(() => Calls.Add("after"))
            .OnComplete(() => throw new InvalidOperationException("complete"));

        // Four steps of 0.125 s reach exactly 0.5 s, where the move ends, so the later callback
        // and the completion fall in the last step.
        Step(0.125f, 4);

        Assert.Equal(1f, probe.X);
        Assert.Equal(new[] { "after" }, Calls);
        // The sequence counts as complete even though its OnComplete callback threw.
        Assert.True(seq.IsComplete);
        Assert.Equal(new[] { "callback", "setter", "complete" },
            Console.Entries.Where(e => e.Channel == ConsoleChannel.Exception).Select(e => e.Message)); // the setter once, not every frame
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_callback_can_stop_or_complete_its_own_sequence(bool complete)
    {
        var probe = new Probe();
        // The callback captures this variable, not its value, so it sees the finished sequence
        // when it runs during Step. The null is gone by then.
        TweenSequence seq = null!;
        seq = Tweens.Sequence()
            .Append(MoveX(probe, 1f, 0.5f))
            .AppendCallback(() => seq.Kill(complete))
            .Append(MoveY(probe, 1f, 0.5f))
            .OnComplete(() => Calls.Add("complete"))
            .OnKill(() => Calls.Add("kill"));

        // One step passes the callback at 0.5 s with 0.25 s to spare. After a plain kill that
        // remainder must not reach the second move, so y stays 0 and not 0.5. With complete set, y
        // jumps to 1.
        Step(0.75f);

        Assert.False(seq.IsAlive);
        Assert.Equal(complete ? 1f : 0f, probe.Y);
        Assert.Equal(complete ? new[] { "complete", "kill" } : new[] { "kill" }, Calls);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_plays_in_the_next_frame()
    {
        var probe = new Probe();
        Rt.Post(() => MoveX(probe, 1f, 1f)); // runs inside the next step, before the tween update
        // The tween exists before this frame's update but does not receive its 0.5 s. If it did, x
        // would be 0.5 here and 1 after the next step.
        Step(0.5f);
        Assert.Equal(0f, probe.X);
        Step(0.5f);
        Assert.Equal(0.5f, probe.X);
    }
}
