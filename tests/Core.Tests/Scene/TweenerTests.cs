/*
 * Checks the transform helpers of Base and the tween chains of Tweener. The first tests set or
 * interpolate positions, scales, rotations and UI rectangles directly; the later ones build a
 * chain on a node, step the runtime by fixed times and compare values along the way. A chain lives
 * in one sequence, reached through GetSequence: further calls extend it while it is alive, and a
 * tween added after its end starts a new one. The last test covers clearing poolable descendants.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;

namespace Core.Tests.SceneObjects;

[Collection(CoreStatics.Name)]
public sealed class TweenerTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Brings an angle into 0 to 360 so that equal orientations compare equal. The remainder keeps
    /// its sign in C#, so -10 stays -10 until 360 is added, giving 350.
    /// </summary>
    private static float Degrees(float angle) => ((angle % 360f) + 360f) % 360f;

    [Theory]
    [InlineData(10f, 350f, 1f, 350f)]   // the short way: -20 degrees, the orientation of 350
    [InlineData(10f, 350f, 0.5f, 0f)]   // half of -20, not half of +340
    [InlineData(10f, 190f, 1f, 190f)]   // exactly 180 apart
    [InlineData(10f, 190f, 0.5f, 100f)] // 180 apart turns the positive way
    [InlineData(0f, 90f, 2f, 90f)]      // factor clamped to 1
    [InlineData(30f, 90f, -1f, 30f)]    // factor clamped to 0
    public void Angle_steps_take_the_shorter_way(float from, float target, float factor, float expected)
    {
        var b = SceneKit.Placed<Base>("b");
        b.SetRotationZ(from);
        b.LerpRotationZ(target, factor);
        Assert.Equal(expected, Degrees(b.GetRotationZ()), 3);
    }

    [Theory]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(2f, 10f, 0.25f, 4f)]
    public void Linear_steps_clamp_the_factor(float from, float target, float factor, float expected)
    {
        var b = SceneKit.Placed<Base>("b");
        b.SetPosition(from, 5, 7);
        b.LerpPositionX(target, factor);
        // For 2, 10 and 0.25 the step is 2 + 8 * 0.25 = 4; the 5 and 7 show that the other axes
        // are left alone.
        Assert.Equal(new Vector3(expected, 5, 7), b.GetPosition());

        // A single number scales all three axes, so X and Z must still hold it after the step on
        // Y.
        b.SetScale(from);
        b.LerpScaleY(target, factor);
        Assert.Equal(new Vector3(from, expected, from), b.GetScale());
    }

    [Fact]
    public void Partial_setters_keep_the_other_components_and_the_ui_ignores_z()
    {
        var b = SceneKit.Placed<Base>("b");
        b.SetPosition(1, 2, 3);
        b.SetPosition(4, 5);
        Assert.Equal(new Vector3(4, 5, 3), b.GetPosition());
        b.SetPositionX(9);
        Assert.Equal(new Vector3(9, 5, 3), b.GetPosition());
        b.SetPositionZ(-1);
        Assert.Equal(new Vector3(9, 5, -1), b.GetPosition());

        // Without a UI rectangle the UI operations do nothing.
        b.SetUIPosition(new Vector3(1, 2, 3));
        Assert.Equal(Vector3.Zero, b.GetUIPosition());
        Assert.Equal(0f, b.GetUIWidth());

        // Gives the object a UI rectangle, from which point the same calls take effect.
        RectTransform.Of(b.sceneObject);
        b.SetUIPosition(new Vector3(10, 20, 30));
        Assert.Equal(new Vector3(10, 20, 0), b.GetUIPosition());
        b.SetUIPositionY(7);
        Assert.Equal(new Vector3(10, 7, 0), b.GetUIPosition());
        b.SetUIHeight(40);
        // Only the height was set; the width of 100 is what the rectangle came with.
        Assert.Equal(new Vector2(100, 40), new Vector2(b.GetUIWidth(), b.GetUIHeight()));
    }

    [Fact]
    public void A_jolt_chained_on_every_hit_plays_its_moves_scales_values_and_callbacks_and_allocates_nothing_once_warm()
    {
        var t = SceneKit.Placed<Tweener>("t");
        var values = 0;
        var delays = 0;
        var calls = 0;
        // The delegates are made once, outside Hit, because building them on every hit would show
        // up in the measured bytes.
        Action<object, float> onValue = (_, _) => values++;
        Action<object> onDelay = _ => delays++;
        Action<object> onCall = _ => calls++;
        void Hit(int i)
        {
            // Cuts off whatever the previous hit left running, without completing it, so the new
            // chain starts afresh.
            t.StopTweens(false);
            t.Move(0.05f, 0f, 1f, 0f, Ease.OutExpo).Move(0.05f, 0f, 0f, 0f, Ease.Linear)
                .Scale(0.05f, 0.9f, 1.1f).Value(0.05f, 0f, 1f, onValue).Delay(0.05f, onDelay).Callback(onCall);
            // The five timed steps last 0.05 each, 0.25 in all. This step covers only the first
            // move; the extra 0.3 on odd hits carries the chain past its end.
            _world.Runtime.Step(0.05f);
            if (i % 2 == 1) _world.Runtime.Step(0.3f); // every other one plays out, the rest are cut off
        }

        // Warm-up: whatever is allocated on first use or while reused storage grows has to happen
        // before measuring.
        for (var i = 0; i < 60; i++) Hit(i);
        delays = calls = 0;
        // The counter covers this thread only, and the assertions wait until both readings are
        // taken because they allocate too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++) Hit(i);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // Of the 40 measured hits the 20 odd ones play out, and only those reach the delay and the
        // callback at the end.
        Assert.Equal(20, delays);
        Assert.Equal(20, calls);
        // The last hit, 39, is odd, so the node rests at the end of the second move and the scale.
        Assert.Equal(new Vector3(0, 0, 0), t.GetPosition());
        Assert.Equal(1.1f, t.transform.LocalScale.X, 3);
    }

    [Fact]
    public void Chained_moves_reach_both_targets_and_a_move_after_the_end_starts_a_new_sequence()
    {
        var t = SceneKit.Placed<Tweener>("t");
        t.Move(1f, 10, 0, 0, Ease.Linear).Move(1f, 10, 20, 0, Ease.Linear);
        var first = t.GetSequence();

        _world.Runtime.Step(0.5f);
        Assert.Equal(5f, t.GetPositionX(), 3);
        // Completes the first move exactly; Y is still 0 because the second move starts only when
        // the first is over.
        _world.Runtime.Step(0.5f);
        Assert.Equal(new Vector3(10, 0, 0), t.GetPosition());
        _world.Runtime.Step(0.5f);
        Assert.Equal(10f, t.GetPositionY(), 3);
        _world.Runtime.Step(0.5f);
        Assert.Equal(new Vector3(10, 20, 0), t.GetPosition());
        Assert.False(first.IsAlive);

        // The earlier sequence has ended, so this move cannot be appended to it.
        t.Move(1f, 0, 0, 0, Ease.Linear);
        Assert.NotEqual(first, t.GetSequence());
        _world.Runtime.Step(1f);
        Assert.Equal(Vector3.Zero, t.GetPosition());
    }

    [Fact]
    public void MoveBy_starts_from_the_value_at_the_call_and_a_later_MoveBy_makes_a_new_sequence()
    {
        var t = SceneKit.Placed<Tweener>("t");
        t.SetPosition(1, 0, 0);
        t.MoveBy(1f, 2, 0, 0, Ease.Linear);
        t.SetPosition(100, 0, 0); // moved before the tween starts: the start stays the value at the call
        // Halfway from the start of 1 towards 3 gives 2; a start taken from the moved position
        // would give 101.
        _world.Runtime.Step(0.5f);
        Assert.Equal(2f, t.GetPositionX(), 3);
        // Runs 0.25 past the end, and the value stops at 3 instead of overshooting.
        _world.Runtime.Step(0.75f);
        Assert.Equal(3f, t.GetPositionX(), 3);
        var ended = t.GetSequence();
        Assert.False(ended.IsAlive);

        // Relative to where the node now stands: 3 + 2 = 5.
        t.MoveBy(1f, 2, 0, 0, Ease.Linear);
        Assert.NotEqual(ended, t.GetSequence());
        _world.Runtime.Step(1f);
        Assert.Equal(5f, t.GetPositionX(), 3);
    }

    [Fact]
    public void A_handle_kept_from_an_ended_chain_does_nothing_to_the_later_chains_that_reuse_its_sequence()
    {
        var t = SceneKit.Placed<Tweener>("t");
        t.Move(0.5f, 1, 0, 0, Ease.Linear);
        var kept = t.GetSequence();
        _world.Runtime.Step(0.5f);
        // Two sequences take turns: the third chain reuses the first one's object.
        t.Move(0.5f, 2, 0, 0, Ease.Linear);
        _world.Runtime.Step(0.5f);
        t.Move(1f, 12, 0, 0, Ease.Linear);
        var current = t.GetSequence();

        // These calls go through a stale handle. The object behind it now runs the third chain, so
        // the handle has to notice that its own run is over, or these calls would pause, kill or
        // complete a tween it does not own.
        kept.Pause();
        kept.Kill();
        kept.Complete();
        kept.SetRemainingLoops(5);

        Assert.False(kept.IsAlive);
        Assert.True(current.IsAlive && !current.IsPaused);
        Assert.Equal(1, current.RemainingLoops);
        _world.Runtime.Step(0.5f);
        // The third chain runs undisturbed from 2 to 12 and is halfway, at 7.
        Assert.Equal(7f, t.GetPositionX(), 3);
        current.Kill();
        Assert.False(t.GetSequence().IsAlive);
    }

    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 2.5f)]
    public void StopTweens_completes_or_stops_where_it_stands(bool complete, float expectedX)
    {
        var t = SceneKit.Placed<Tweener>("t");
        var called = 0;
        t.MoveBy(1f, 10, 0, 0, Ease.Linear).Callback(() => called++);
        _world.Runtime.Step(0.25f);
        Assert.Equal(2.5f, t.GetPositionX(), 3);

        // Completing jumps to the end, 10, and fires the callback still ahead in the chain;
        // stopping leaves 2.5 and drops the callback.
        t.StopTweens(complete);
        Assert.Equal(expectedX, t.GetPositionX(), 3);
        Assert.Equal(complete ? 1 : 0, called);
        _world.Runtime.Step(1f);
        Assert.Equal(expectedX, t.GetPositionX(), 3);

        t.StopTweens(true); // a dead sequence: nothing
        Assert.Equal(expectedX, t.GetPositionX(), 3);
    }

    [Fact]
    public void Callback_and_Loops_never_make_a_sequence_and_Delay_hands_over_this_object()
    {
        var t = SceneKit.Placed<Tweener>("t");
        var calls = new List<object>();
        // With no sequence to attach to, both calls are ignored, so "lost" must not appear in the
        // list below.
        t.Callback(() => calls.Add("lost")).Loops(3);
        Assert.True(t.GetSequence().IsEmpty);

        t.Delay(0.5f, o => calls.Add(o)).Loops(2);
        _world.Runtime.Step(0.5f);
        _world.Runtime.Step(0.5f);
        // Two loops of 0.5 are over after the second step; the third shows that no further call
        // follows.
        _world.Runtime.Step(0.5f);
        Assert.Equal(new object[] { t, t }, calls);
    }

    [Fact]
    public void Ui_tweens_move_the_anchored_position_and_the_fill_amount()
    {
        var t = SceneKit.Placed<Tweener>("ui");
        RectTransform.Of(t.sceneObject);
        var image = t.sceneObject.AddComponent<Image>();
        image.FillAmount = 0f;
        // The second move names only X, so Y keeps the 20 reached by the first.
        t.UIMove(1f, 10, 20, Ease.Linear).UIMoveX(1f, 30, Ease.Linear).UIFillAmount(1f, 0.5f, Ease.Linear);

        _world.Runtime.Step(1f);
        Assert.Equal(new Vector3(10, 20, 0), t.GetUIPosition());
        _world.Runtime.Step(1f);
        Assert.Equal(new Vector3(30, 20, 0), t.GetUIPosition());
        // Half of the fill tween from 0 to 0.5 gives 0.25.
        _world.Runtime.Step(0.5f);
        Assert.Equal(0.25f, image.FillAmount, 3);
    }

    [Fact]
    public void Clear_disposes_only_the_active_poolable_descendants()
    {
        var root = SceneKit.Placed<Base>("root");
        var active = SceneKit.Placed<Bullet>("active", root.transform);
        var inactive = SceneKit.Placed<Bullet>("inactive", root.transform);
        var plain = SceneKit.Placed<CountingNode>("plain", root.transform);
        active.Create();
        inactive.Create();
        plain.Create();
        // Switching the object off does not undo its creation, so an untouched node still reports
        // IsCreated after the clear.
        inactive.sceneObject.SetActive(false);

        root.Clear();

        Assert.Equal(1, active.disposes);
        Assert.False(active.IsCreated);
        Assert.Equal(0, inactive.disposes);
        Assert.True(inactive.IsCreated);
        Assert.Equal(0, plain.disposes);
        Assert.True(plain.sceneObject.ActiveSelf);
    }
}
