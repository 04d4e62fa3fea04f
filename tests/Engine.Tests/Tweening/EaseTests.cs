/*
 * Checks the numbers an ease or animation curve yields, first straight from Eases.Evaluate and
 * AnimationCurve.Evaluate, then through a playing tween. The table-driven tests need no frames,
 * since evaluation depends only on the ease or keys and the time given. The last test builds a
 * tween on a Probe and moves the runtime along with the fixture's Step, so it also covers how
 * progress is mapped onto a curve.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests : TweenFixture
{
    // Values at 0.25 and 0.5 from the textbook formulas; 0.25 tells the in-out eases apart (all give 0.5 at 0.5).
    [Theory]
    [InlineData(Ease.Linear, 0.25, 0.5)]
    [InlineData(Ease.InSine, 0.076120, 0.292893)]
    [InlineData(Ease.OutSine, 0.382683, 0.707107)]
    [InlineData(Ease.InOutSine, 0.146447, 0.5)]
    [InlineData(Ease.InQuad, 0.0625, 0.25)]
    [InlineData(Ease.OutQuad, 0.4375, 0.75)]
    [InlineData(Ease.InOutQuad, 0.125, 0.5)]
    [InlineData(Ease.InCubic, 0.015625, 0.125)]
    [InlineData(Ease.OutCubic, 0.578125, 0.875)]
    [InlineData(Ease.InOutCubic, 0.0625, 0.5)]
    [InlineData(Ease.InQuart, 0.003906, 0.0625)]
    [InlineData(Ease.OutQuart, 0.683594, 0.9375)]
    [InlineData(Ease.InOutQuart, 0.03125, 0.5)]
    [InlineData(Ease.InQuint, 0.000977, 0.03125)]
    [InlineData(Ease.OutQuint, 0.762695, 0.96875)]
    [InlineData(Ease.InOutQuint, 0.015625, 0.5)]
    [InlineData(Ease.InExpo, 0.005524, 0.03125)]
    [InlineData(Ease.OutExpo, 0.823223, 0.96875)]
    [InlineData(Ease.InOutExpo, 0.015625, 0.5)]
    [InlineData(Ease.InCirc, 0.031754, 0.133975)]
    [InlineData(Ease.OutCirc, 0.661438, 0.866025)]
    [InlineData(Ease.InOutCirc, 0.066987, 0.5)]
    [InlineData(Ease.InBack, -0.064137, -0.087698)]
    [InlineData(Ease.OutBack, 0.817410, 1.087697)]
    [InlineData(Ease.InOutBack, -0.099682, 0.5)]
    [InlineData(Ease.InElastic, -0.005524, -0.015625)]
    [InlineData(Ease.OutElastic, 0.911612, 1.015625)]
    [InlineData(Ease.InOutElastic, 0.011969, 0.5)]
    [InlineData(Ease.InBounce, 0.027344, 0.234375)]
    [InlineData(Ease.OutBounce, 0.472656, 0.765625)]
    [InlineData(Ease.InOutBounce, 0.117188, 0.5)]
    public void Every_ease_starts_at_0_ends_at_1_and_follows_its_curve(Ease ease, double atQuarter, double atHalf)
    {
        // The ends are compared exactly, because a tween must land on its end value without a
        // rounding residue. The inner points get a tolerance of 1e-5, as the table holds values
        // rounded to six decimals.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(atQuarter, Eases.Evaluate(ease, 0.25f), 1e-5);
        Assert.Equal(atHalf, Eases.Evaluate(ease, 0.5f), 1e-5);
    }

    [Fact]
    public void The_default_ease_is_out_quadratic_and_names_parse_exactly()
    {
        Assert.Equal(Ease.OutQuad, Eases.Default);
        Assert.Equal(Ease.OutQuad, Tweens.Float(0, 1, 1, _ => { }).Ease);
        // A sequence defaults to Linear, unlike a single tween: an eased sequence would bend the
        // timing of the items inside it.
        Assert.Equal(Ease.Linear, Tweens.Sequence().Ease);

        Assert.True(Eases.TryParse("InOutBack", out var parsed));
        Assert.Equal(Ease.InOutBack, parsed);
        // Names are case-sensitive, a number in text form is refused although Enum.TryParse would
        // take it, and null gives false instead of throwing.
        Assert.False(Eases.TryParse("inoutback", out _));
        Assert.False(Eases.TryParse("3", out _));
        Assert.False(Eases.TryParse(null, out _));
    }

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 0.25f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 0.15625f)] // flat tangents: 3s² - 2s³
    [InlineData(CurveInterpolation.Linear, 1.5f, 1f)]       // held past the last key
    [InlineData(CurveInterpolation.Smooth, -1f, 0f)]        // held before the first key
    public void A_curve_interpolates_between_keys_and_holds_its_ends(CurveInterpolation mode, float time, float expected)
    {
        var curve = new AnimationCurve(mode, new Keyframe(1f, 1f), new Keyframe(0f, 0f)); // keys sorted by time
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void A_curve_eases_a_tween_over_its_whole_key_range()
    {
        // Keys over 0..2 s: the tween's progress maps onto the whole range; the curve goes up and back.
        var curve = new AnimationCurve(CurveInterpolation.Linear,
            new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 0f));
        var probe = new Probe();
        // Progress 0.25 of the tween is curve time 0.5, where the curve gives 0.5, hence x = 5.
        // Progress 0.5 is curve time 1 and x = 10.
        var tween = Tweens.To(() => probe.X, v => probe.X = v, 10f, 1f).SetEase(curve);

        Step(0.25f);
        Assert.Equal(5f, probe.X, 4);
        Step(0.25f);
        Assert.Equal(10f, probe.X, 4);
        // The curve's last key is 0, so the tween completes back at its start value and not at the
        // 10 it was given.
        Step(0.5f);
        Assert.Equal(0f, probe.X, 4);
        Assert.True(tween.IsComplete);
    }
}
