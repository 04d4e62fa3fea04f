using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class LoopTests : TweenFixture
{
    // A linear tween of x from 0 to 1 over 1 s, played in frames of 0.25 s.
    [Theory]
    [InlineData(2, LoopType.Restart, 1.25f, 0.25f)]
    [InlineData(2, LoopType.Restart, 2f, 1f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(2, LoopType.Yoyo, 2f, 0f)]    // an even yoyo ends at its start
    [InlineData(3, LoopType.Yoyo, 3f, 1f)]
    [InlineData(-1, LoopType.Yoyo, 10.25f, 0.25f)]
    [InlineData(-1, LoopType.Yoyo, 11.25f, 0.75f)]
    public void A_looping_tween_restarts_or_goes_back_and_forth(int loops, LoopType type, float time, float expected)
    {
        var probe = new Probe();
        var steps = 0;
        var tween = MoveX(probe, 1f, 1f).SetLoops(loops, type).OnStepComplete(() => steps++);

        Step(0.25f, (int)(time / 0.25f));

        Assert.Equal(expected, probe.X, 5);
        Assert.Equal((int)time, steps);
        Assert.Equal(loops > 0 && time >= loops, tween.IsComplete);
    }

    // x goes to 1 in the first second, then to 3 in the second; a callback sits between them.
    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 3f)]  // the second cycle starts again from x = 0
    [InlineData(LoopType.Yoyo, 2f, 0f)]       // the second cycle runs backward and ends at the start
    public void A_looping_sequence_restarts_from_its_start_values_or_plays_backward(LoopType type, float at2_5, float atEnd)
    {
        var probe = new Probe();
        var middle = 0;
        var seq = Tweens.Sequence()
            .Append(MoveX(probe, 1f, 1f))
            .AppendCallback(() => middle++)
            .Append(MoveX(probe, 3f, 1f))
            .SetLoops(2, type);

        Step(0.5f, 5);
        Assert.Equal(at2_5, probe.X, 5);
        Step(0.5f, 3);
        Assert.Equal(atEnd, probe.X, 5);
        Assert.True(seq.IsComplete);
        Assert.Equal(2, middle); // once per cycle, backward cycles included
    }

    [Fact]
    public void Remaining_loops_count_the_cycle_in_progress_and_can_be_changed_while_playing()
    {
        var probe = new Probe();
        var tween = MoveX(probe, 1f, 1f).SetLoops(3);
        Step(0.5f, 3);
        Assert.Equal((1, 2), (tween.CompletedLoops, tween.RemainingLoops));

        tween.RemainingLoops = 1; // only the cycle in progress
        Step(0.5f);
        Assert.True(tween.IsComplete);
        Assert.Equal(1f, probe.X);
    }
}
