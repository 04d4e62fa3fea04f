/*
 * Pins down the timeline rules of sequences and the moment at which tweens read their start
 * values. Tweens are built first and nothing moves until the fixture's Step advances the runtime,
 * so a test can change a Probe between build and start. The expected numbers follow from linear
 * moves, which make a value proportional to the time spent in its item. Later tests cover nesting,
 * appending during play and the cases that must throw InvalidOperationException.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : TweenFixture
{
    [Fact]
    public void Appended_items_play_one_after_another_and_surplus_time_carries_over()
    {
        var probe = new Probe();
        var seq = Tweens.Sequence().Append(MoveX(probe, 1f, 0.5f)).Append(MoveX(probe, 2f, 0.5f));

        // The first move uses 0.5 s of this frame and the other 0.25 s goes to the second, which
        // is then halfway from 1 to 2.
        Step(0.75f);
        Assert.Equal(1.5f, probe.X, 5); // half of the second move

        Step(0.25f);
        Assert.Equal(2f, probe.X);
        Assert.True(seq.IsComplete);
        Assert.False(seq.IsAlive);
    }

    [Fact]
    public void Join_starts_with_the_last_appended_item_or_interval_and_insert_at_its_time()
    {
        Probe a = new(), b = new(), c = new(), d = new(), e = new(), f = new();
        Tweens.Sequence().AppendInterval(0.25f).Join(MoveX(f, 1f, 0.5f)); // joins the interval: 0 .. 0.5
        Tweens.Sequence().Join(MoveY(f, 1f, 0.5f));                       // empty sequence: at 0
        var seq = Tweens.Sequence()
            .Append(MoveX(a, 1f, 1f))       // 0 .. 1
            .Join(MoveX(b, 1f, 0.5f))       // 0 .. 0.5
            .AppendInterval(0.5f)           // 1 .. 1.5
            .Join(MoveX(c, 1f, 0.5f))       // 1 .. 1.5, with the interval
            .Append(MoveX(d, 1f, 0.5f))     // 1.5 .. 2
            .Insert(0.25f, MoveX(e, 1f, 0.5f));
        // The inserted move ends at 0.75, inside the timeline, so it adds nothing to the duration.
        Assert.Equal(2f, seq.Duration);

        // At 0.5 s: a is halfway, b is done, c and d have not begun, and e, which runs from 0.25
        // to 0.75, is halfway.
        Step(0.5f);
        Assert.Equal((0.5f, 1f, 0f, 0f, 0.5f), (a.X, b.X, c.X, d.X, e.X));
        Assert.Equal((1f, 1f), (f.X, f.Y));
        // At 1.25 s: c is halfway through the interval it joined, and d still waits for 1.5.
        Step(0.75f);
        Assert.Equal((1f, 0.5f, 0f, 1f), (a.X, c.X, d.X, e.X));
        Step(0.5f);
        Assert.Equal((1f, 0.5f), (c.X, d.X));
    }

    [Fact]
    public void Callbacks_run_once_in_timeline_order_even_when_one_frame_passes_them_all()
    {
        var probe = new Probe();
        // Declared before it is built because the OnComplete lambda below reads the variable.
        TweenSequence seq = null!;
        seq = Tweens.Sequence()
            .AppendCallback(() => Calls.Add("first"))
            .Append(MoveX(probe, 1f, 0.5f))
            .AppendCallback(() => Calls.Add($"middle x={probe.X} y={probe.Y}"))
            .InsertCallback(0.25f, () => Calls.Add("quarter"))
            .Append(MoveY(probe, 1f, 0.5f))
            .AppendCallback(() => Calls.Add("last"))
            .OnStart(() => Calls.Add("start"))
            .OnComplete(() => Calls.Add($"complete alive={seq.IsAlive}"))
            .OnKill(() => Calls.Add("kill"));

        // One frame far longer than the 1 s timeline passes every callback; the second step shows
        // that none of them runs again.
        Step(10f);
        Step(1f);

        // "quarter" was added after "middle" but sorts by its time, 0.25. "x=1 y=0" shows that the
        // first move was finished, and the second not yet applied, when the callback between them
        // ran. The sequence already counts as dead in OnComplete, and OnKill follows it.
        Assert.Equal(new[] { "start", "first", "quarter", "middle x=1 y=0", "last", "complete alive=False", "kill" }, Calls);
    }

    [Fact]
    public void Start_values_are_read_when_a_tween_starts_not_when_it_is_built()
    {
        var probe = new Probe();
        var delayed = MoveX(probe, 10f, 1f).SetDelay(1f);
        Step(0.5f);
        probe.X = 4f; // changed after the build, before the start
        Step(0.5f);
        Assert.Equal(4f, delayed.StartValue);
        // Halfway from the 4 read at the start to 10 is 7; a start value read at build time would
        // have been 0 and given 5.
        Step(0.5f);
        Assert.Equal(7f, probe.X, 5);

        var obj = new SceneObject("mover");
        var seq = Tweens.Sequence()
            .Append(obj.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(obj.Transform.TweenLocalPositionBy(new Vector3(0, 5, 0), 1f).SetEase(Ease.Linear));
        // Both moves are touched in this single frame: the first must write its end value before
        // the second reads its start, or the move-by would begin from the wrong x.
        Step(1.5f);
        Assert.Equal(new Vector3(10, 2.5f, 0), obj.Transform.LocalPosition); // the move-by starts where the move ended
        Step(0.5f);
        Assert.Equal(new Vector3(10, 5, 0), obj.Transform.LocalPosition);
        Assert.True(seq.IsComplete);
    }

    // x is 2 when the tween starts (set after it was built); linear, 1 s.
    [Theory]
    [InlineData("to 10", 6f, 10f)]
    [InlineData("from 10", 6f, 2f)]
    [InlineData("from 0 to 8", 4f, 8f)]
    [InlineData("by 4", 4f, 6f)]
    public void Each_form_takes_its_missing_end_from_the_value_at_the_start(string form, float atHalf, float atEnd)
    {
        var probe = new Probe();
        Func<float> get = () => probe.X;
        Action<float> set = v => probe.X = v;
        // "from 10" runs from 10 back to the current 2, so it is at 6 halfway. "by 4" ends at 2 +
        // 4. FromTo is given both ends and no getter, so the 2 plays no part.
        ValueTween<float> tween = form switch
        {
            "to 10" => Tweens.To(get, set, 10f, 1f),
            "from 10" => Tweens.From(get, set, 10f, 1f),
            "from 0 to 8" => Tweens.FromTo(set, 0f, 8f, 1f),
            _ => Tweens.By(get, set, 4f, 1f),
        };
        tween.SetEase(Ease.Linear);
        probe.X = 2f;

        Step(0.5f);
        Assert.Equal(atHalf, probe.X, 5);
        Step(0.5f);
        Assert.Equal(atEnd, probe.X);
    }

    [Fact]
    public void Rotations_turn_the_shorter_way_and_colours_blend_per_channel()
    {
        var t = new SceneObject("turner").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 10);
        // From 10 to 350 degrees the shorter way is 20 degrees back through 0, so halfway the
        // rotation is the identity. The long way would be at 180 there, with a dot product of 0.
        // The absolute value is needed because q and -q are the same rotation.
        t.TweenLocalRotation(new Vector3(0, 0, 350), 1f).SetEase(Ease.Linear);
        var color = Color.Black;
        // Alpha is blended like the other channels: black starts at alpha 1 and the target has 0,
        // which gives 0.5 halfway.
        Tweens.Color(() => color, c => color = c, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);

        Step(0.5f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(t.LocalRotation, Quaternion.Identity)), 4); // through 0, not 180
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), color);
        Step(0.5f);
        Assert.Equal(350f, t.LocalEulerAngles.Z, 3);
    }

    // 0.3 s in frames of 0.1 s: the float frame times add up to a hair less than the float duration.
    [Theory]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.7f, 0.1f, 7)]
    public void A_tween_reaches_its_exact_end_value_on_the_frame_its_time_runs_out(float duration, float dt, int frames)
    {
        var alone = new Probe();
        var first = new Probe();
        var tween = Tweens.To(() => alone.X, v => alone.X = v, 0.3f, duration).SetEase(Ease.InOutSine);
        // A start other than 0 makes the exact check below stricter, since interpolating between
        // two inexact floats can round at the end.
        alone.X = 0.1f;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => first.X, v => first.X = v, 0.3f, duration))
            .Append(MoveY(first, 1f, duration));

        // One frame before the end the tween must still be running, so a tolerance for summed
        // frame times may not be as wide as a frame.
        Step(dt, frames - 1);
        Assert.False(tween.IsComplete);
        Assert.NotEqual(0.3f, alone.X);

        Step(dt);
        Assert.Equal(0.3f, alone.X);
        Assert.True(tween.IsComplete);
        // Inside a sequence the same rule holds: the first item lands exactly, while the second
        // has had practically no time yet and keeps the sequence alive.
        Assert.Equal(0.3f, first.X);
        Assert.Equal(0f, first.Y, 4);
        Assert.True(seq.IsAlive);
    }

    [Fact]
    public void A_nested_sequence_plays_as_one_item_with_its_own_loops()
    {
        var probe = new Probe();
        var inner = Tweens.Sequence().Append(MoveX(probe, 1f, 0.5f)).SetLoops(2, LoopType.Yoyo);
        var outer = Tweens.Sequence().AppendInterval(0.5f).Append(inner).Append(MoveY(probe, 1f, 0.5f));
        // 0.5 of interval, two inner cycles of 0.5 and a last move of 0.5 add up to 2.
        Assert.Equal(2f, outer.Duration);
        // Once nested, the inner sequence is driven by the outer one and can be neither killed nor
        // extended on its own.
        Assert.Throws<InvalidOperationException>(() => inner.Kill());
        // Moves a probe of its own, so it cannot disturb the y checked below.
        var stray = MoveY(new Probe(), 2f, 1f);
        Assert.Throws<InvalidOperationException>(() => inner.Append(stray));

        // The inner sequence starts at 0.5, turns around at 1 and is back at x = 0 at 1.5. The
        // checks fall on the turn, halfway back, and halfway through the y move that follows.
        Step(1f);
        Assert.Equal(1f, probe.X);
        Step(0.25f);
        Assert.Equal(0.5f, probe.X, 5);
        Step(0.5f);
        Assert.Equal((0f, 0.5f), (probe.X, probe.Y));
    }

    [Fact]
    public void Items_added_while_the_sequence_plays_run_after_what_is_there()
    {
        var probe = new Probe();
        var chained = false;
        TweenSequence seq = null!;
        seq = Tweens.Sequence()
            .Append(MoveX(probe, 1f, 0.5f))
            .AppendCallback(() =>
            {
                // chaining from the sequence's own last callback keeps it alive
                if (chained) return;
                chained = true;
                seq.Append(MoveY(probe, 1f, 0.5f));
            });

        // The callback at 0.5 s appends the y move, which still gets the remaining 0.25 s of the
        // same frame.
        Step(0.75f);
        Assert.True(seq.IsAlive);
        Assert.Equal((1f, 0.5f), (probe.X, probe.Y));

        // Placed after the y move, at 1 to 2 s. At 1.25 s it has done a quarter of the way from 1
        // to 3, hence 1.5.
        seq.Append(MoveX(probe, 3f, 1f)); // from outside, while it plays
        Step(0.5f);
        Assert.Equal((1.5f, 1f), (probe.X, probe.Y));
        Step(0.75f);
        Assert.Equal(3f, probe.X);
        Assert.False(seq.IsAlive);
        // A finished sequence cannot be revived by appending to it.
        Assert.Throws<InvalidOperationException>(() => seq.Append(MoveX(probe, 0f, 1f)));
    }

    [Fact]
    public void A_tween_that_has_begun_to_play_cannot_join_a_sequence()
    {
        var probe = new Probe();
        var playing = MoveX(probe, 1f, 1f);
        Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(playing));

        // Not yet started, but owned by a sequence; a tween can belong to one sequence only.
        var taken = MoveX(probe, 1f, 1f);
        Tweens.Sequence().Append(taken);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(taken));
    }
}
