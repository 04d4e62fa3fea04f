/*
 * Checks when each gun changes its model and what it plays between notes. Three models are
 * addressed by index: 0 for unit notes, 1 for short and long notes, 2 for strong notes. A switch
 * first records the requested model in currentGunIndex, and index follows once the wait is over,
 * so the two differ while a switch is pending. Tests fill the static chart through the fixture,
 * raise the event the game would send, such as NodeCross for a passed note, and step frames to let
 * the waits run. Reviews and dances fill long gaps in the same way, and pauses or state changes
 * have to cancel what is pending.
 */
using Quarn;
using Quarn.Application.Controllers;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using GameEvents = Tavik.Application.Events;
using static Game.Tests.Guns.GunFixture;

namespace Game.Tests.Guns;

[Collection(GameStatics.Name)]
public sealed class GunSwitchTests
{
    /// <summary>
    /// The model appears before the duration is over: 0.2 s early for 0.3, 0.075 s early for 0.15
    /// and 0.5 s early for 2. While a long note is being played the switch is held back until 0.05
    /// s before the end, here 1.95 s.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, 0.1f)]
    [InlineData(0.15f, false, 0.075f)]
    [InlineData(2f, false, 1.5f)]
    [InlineData(2f, true, 1.95f)]
    public void A_switch_waits_its_lead_time_then_shows_the_model(float duration, bool longNote, float wait)
    {
        using var f = new GunFixture();
        var current = longNote ? NoteOf(NoteParam.LongLeft, 1, 1f) : null;
        f.Left.SwitchGun(2, duration, current);
        // The request is recorded at once, while the old model stays in hand until the wait ends.
        Assert.Equal(2, f.Left.currentGunIndex);
        Assert.Equal(0, f.Left.index);
        var took = f.SecondsUntil(() => f.Left.index == 2);
        // A tween made between frames first plays in the next one: the switch lands within a frame of the wait.
        Assert.InRange(took, wait - 0.001f, wait + 2f / 60f + 0.001f);
        Assert.True(f.Left.model!.IsState<GunModel.Change>());
    }

    [Fact]
    public void A_switch_of_duration_zero_is_at_once()
    {
        using var f = new GunFixture();
        f.Left.SwitchGun(1, 0f);
        // Checked without running a frame: a zero duration skips the timed wait altogether.
        Assert.Equal(1, f.Left.index);
        Assert.Same(f.Left.modes[1], f.Left.model);
        Assert.True(f.Left.modes[1].sceneObject.ActiveSelf);
        Assert.False(f.Left.modes[0].sceneObject.ActiveSelf);
    }

    /// <summary>
    /// The third value is the model asked for, or -1 when no switch starts. Kinds are compared, not
    /// models: long to short still requests 1, although both use that model, while two notes of the
    /// same kind request nothing.
    /// </summary>
    [Theory]
    [InlineData(NoteParam.UnitLeft, NoteParam.UnitLeft, -1)]
    [InlineData(NoteParam.LongLeft, NoteParam.LongLeft, -1)]
    [InlineData(NoteParam.ShortLeft, NoteParam.ShortLeft, -1)]
    [InlineData(NoteParam.StrongLeft, NoteParam.StrongLeft, -1)]
    [InlineData(NoteParam.LongLeft, NoteParam.ShortLeft, 1)]
    [InlineData(NoteParam.UnitLeft, NoteParam.StrongLeft, 2)]
    [InlineData(NoteParam.StrongLeft, NoteParam.UnitLeft, 0)]
    [InlineData(NoteParam.ShortLeft, NoteParam.LongLeft, 1)]
    public void The_next_notes_kind_picks_the_model(NoteParam current, NoteParam next, int gun)
    {
        using var f = new GunFixture();
        // -1 is no valid model, so it can only remain if ChangeGun left the request untouched.
        f.Left.currentGunIndex = -1;
        var started = f.Left.ChangeGun(NoteOf(current, 1, 1f), NoteOf(next, 1, 3f));
        Assert.Equal(gun >= 0, started);
        Assert.Equal(gun, f.Left.currentGunIndex);
    }

    [Fact]
    public void Selecting_the_model_already_shown_changes_nothing()
    {
        using var f = new GunFixture();
        f.Left.model!.ChangeState<GunModel.Dance>();
        f.Left.SelectGun(0, true);
        // Dance serves as a marker: a real selection would have put the model into another state.
        Assert.True(f.Left.model.IsState<GunModel.Dance>());
    }

    [Fact]
    public void In_the_weapon_screen_a_repeated_request_is_ignored()
    {
        using var f = new GunFixture(enterGame: false);
        BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Equipment>();
        GameEvents.SwitchGun.Call(1, 0f);
        Assert.Equal(1, f.Left.index);
        Assert.True(f.Left.model!.IsState<GunModel.StoreReview>());
        // The marker state replaces StoreReview, so a second request that was carried out would
        // show by bringing the review back.
        f.Left.model.ChangeState<GunModel.Dance>();
        GameEvents.SwitchGun.Call(1, 0f);
        Assert.True(f.Left.model.IsState<GunModel.Dance>());
    }

    [Fact]
    public void The_start_note_puts_the_model_of_the_first_note_on_each_side_in_hand()
    {
        using var f = new GunFixture();
        var start = NoteOf(NoteParam.None, 0, 0f, NoteType.Start);
        var crossed = NoteOf(NoteParam.StrongLeft, 1, 0.5f);
        // A crossed note is already behind the player. If it counted, the left gun would start
        // with model 2; the coin before it needs no gun and is passed over as well.
        crossed.IsCrossed = true;
        Chart(start, NoteOf(NoteParam.Coin, 1, 0.6f), crossed, NoteOf(NoteParam.LongRight, 4, 1f), NoteOf(NoteParam.ShortLeft, 2, 2f));
        GameEvents.NodeCross.Call(start);
        // The left gun takes its model from the short note at 2 s and the right gun from the long
        // note at 1 s.
        Assert.Equal(1, f.Left.index);
        Assert.Equal(1, f.Right.index);
    }

    [Fact]
    public void A_gap_of_exactly_the_check_time_starts_a_review_and_a_shorter_one_does_not()
    {
        using var f = new GunFixture();
        var parameter = SettingsManager.parameter;
        var a = NoteOf(NoteParam.UnitLeft, 1, 1f);
        // The gap from a to b equals the check time exactly, which pins the comparison as
        // inclusive. The gap from b to c is 0.01 s shorter.
        var b = NoteOf(NoteParam.UnitLeft, 1, 1f + parameter.time_check_review);
        var c = NoteOf(NoteParam.UnitLeft, 1, b.TimeAppear + parameter.time_check_review - 0.01f);
        Chart(a, b, c);
        f.Left.model!.ChangeState<GunModel.Idle>();
        GameEvents.NodeCross.Call(a);
        // IsEmpty tells whether a tween was ever assigned, IsAlive whether it is still running.
        Assert.False(f.Left.idleApAnim2.IsEmpty);
        Assert.True(f.Left.idleApAnim2.IsAlive);
        // r = min(4, 1.2 / 1.5) = 0.8: the review starts at gap - r - 0.3 = 2.9 s.
        var took = f.SecondsUntil(() => f.Left.model.IsState<GunModel.Review2>());
        // The check time is 4 s here, so 4 - 0.8 - 0.3 gives 2.9, with up to two frames of delay
        // allowed.
        Assert.InRange(took, 2.899f, 2.9f + 2f / 60f + 0.001f);

        // The handle of the first review is killed, so a live one after crossing b could only come
        // from a new review.
        f.Left.idleApAnim2.Kill();
        GameEvents.NodeCross.Call(b);
        Assert.False(f.Left.idleApAnim2.IsAlive);
    }

    [Fact]
    public void The_other_sides_notes_and_sign_notes_start_no_review()
    {
        using var f = new GunFixture();
        var right = NoteOf(NoteParam.UnitRight, 4, 1f);
        var mood = NoteOf(NoteParam.Mood, 1, 1.5f);
        Chart(right, mood, NoteOf(NoteParam.UnitLeft, 1, 9f), NoteOf(NoteParam.UnitRight, 4, 9f));
        // A mood sign asks for no shot, so crossing it must start nothing, even though a left note
        // follows much later.
        GameEvents.NodeCross.Call(mood);
        Assert.True(f.Left.idleApAnim2.IsEmpty);
        Assert.True(f.Right.idleApAnim2.IsEmpty);
        GameEvents.NodeCross.Call(right);
        Assert.True(f.Left.idleApAnim2.IsEmpty);
        // The next right note is 8 s away, long enough for a review, and only the gun on that side
        // gets one.
        Assert.False(f.Right.idleApAnim2.IsEmpty);
    }

    [Fact]
    public void A_hit_on_its_side_fires_the_model_and_pulses_the_muzzle()
    {
        using var f = new GunFixture();
        var note = NoteOf(NoteParam.UnitRight, 4, 1f);
        // The left gun is passed on purpose: the right one must fire, because the side comes from
        // the note's kind and not from the gun argument.
        GameEvents.PlayerHitNote.Call(f.Left, note);
        Assert.True(f.Right.model!.IsState<GunModel.Fire>());
        Assert.False(f.Left.model!.IsState<GunModel.Fire>());
        var d = f.Right.flyHeadScaleDefault;
        // Both start at the resting scale, so a muzzle that never moves fails both ranges below.
        float min = d, max = d;
        for (var i = 0; i < 30; i++)
        {
            f.World.Frames(1);
            var x = f.Right._flyHead!.transform.LocalScale.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        Assert.InRange(min, 0.29f * d, 0.9f * d);
        Assert.InRange(max, 1.1f * d, 1.51f * d);
        // The pulse must end at the scale it started from, or repeated shots would make the muzzle
        // drift in size.
        Assert.Equal(d, f.Right._flyHead!.transform.LocalScale.X, 4);
    }

    [Fact]
    public void Unsubscribing_removes_every_subscription()
    {
        using var f = new GunFixture();
        f.Left.Unsubscribe();
        // A direct call still works after unsubscribing; only the events must no longer arrive.
        f.Left.MoveTo(-3.1f);
        GameEvents.PointerLeftMove.Call(new System.Numerics.Vector2(40f, 0f));
        GameEvents.PlayerHitNote.Call(f.Left, NoteOf(NoteParam.UnitLeft, 1, 1f));
        Assert.Equal(-3.1f, f.Left.targetX, 4);
        Assert.False(f.Left.model!.IsState<GunModel.Fire>());
        BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Menu>();
        Assert.False(f.Left.model.IsState<GunModel.Review>());
        // The right gun is still subscribed and reacts, which proves that the state change was
        // really sent and that the left gun ignored it.
        Assert.True(f.Right.model!.IsState<GunModel.Review>());
    }

    [Fact]
    public void A_long_rotate_note_dances_through_the_gap_then_brings_the_strong_model()
    {
        using var f = new GunFixture();
        // Starting from model 1 makes the change to model 0 for the dance visible.
        f.Left.SelectGun(1, false);
        var rotate = NoteOf(NoteParam.RotateLong, 1, 1f);
        Chart(rotate, NoteOf(NoteParam.StrongLeft, 1, 4f));
        GameEvents.NodeCross.Call(rotate);
        Assert.Equal(0, f.Left.index);
        f.World.Frames(2);
        Assert.Equal("Dance Start", f.Left.model!.animationPlayer!.CurrentClipName);
        // start 0.3 s + 4 dances of 0.5 s ((3 - 0.3 - 0.3) / 0.5, whole part) + end 0.3 s.
        var took = f.SecondsUntil(() => f.Left.index == 2);
        // (3 - 0.3 - 0.3) / 0.5 is 4.8, cut to 4 dances, so 0.3 + 2.0 + 0.3 = 2.6 s. The lower
        // limit is wider because two frames had already run before timing began.
        Assert.InRange(took, 2.6f - 3f / 60f, 2.6f + 1f / 60f);
    }

    /// <summary>
    /// In Prepare the ring is hidden until a thumb goes down and hidden again when it lifts. In
    /// normal play it stays visible whatever the thumb does.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Thumbs_show_and_hide_the_sight_only_in_the_tutorial_and_prepare(bool prepare)
    {
        using var f = new GunFixture(enterGame: false);
        if (prepare) BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Prepare>();
        else BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Game>();
        var ring = f.Left.sighGrassMeshRenderer!;
        Assert.Equal(!prepare, ring.Enabled);
        GameEvents.PointerLeftDown.Call();
        Assert.True(ring.Enabled);
        GameEvents.PointerLeftUp.Call();
        Assert.Equal(!prepare, ring.Enabled);
        // Only the left thumb was used, so the right ring must still follow the game state alone.
        Assert.True(f.Right.sighGrassMeshRenderer!.Enabled == !prepare);
    }

    [Fact]
    public void The_weapon_shop_moves_each_sight_to_its_inner_bound()
    {
        using var f = new GunFixture(enterGame: false);
        BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Store>();
        Assert.Equal((-2.0f, 2.0f), (f.Left.sighGrass!.LocalPosition.X, f.Right.sighGrass!.LocalPosition.X));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("finished")]
    [InlineData("prepare")]
    public void A_pause_the_finish_and_prepare_drop_a_pending_switch(string what)
    {
        using var f = new GunFixture();
        // Left alone, this switch would show model 2 after 0.1 s.
        f.Left.SwitchGun(2, 0.3f);
        if (what == "pause") GameEvents.Pause.Call();
        if (what == "finished") GameEvents.PlayerFinished.Call();
        if (what == "prepare") BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Prepare>();
        Assert.False(f.Left.IsSwitchPending);
        // The pending flag alone is not enough: the frames prove that no timer was left behind to
        // change the model later.
        f.World.Frames(30);
        Assert.Equal(0, f.Left.index);
    }

    /// <summary>
    /// Revive and resume share one rule: each side gets the model for its next note in the chart
    /// after the given one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_revive_or_a_resume_puts_the_next_notes_model_in_hand(bool revive)
    {
        using var f = new GunFixture();
        var at = NoteOf(NoteParam.UnitLeft, 1, 1f);
        Chart(NoteOf(NoteParam.LongLeft, 1, 0.5f), at, NoteOf(NoteParam.StrongRight, 5, 1.5f), NoteOf(NoteParam.ShortLeft, 0, 2f));
        if (revive) GameEvents.ReviveAt.Call(at);
        else GameEvents.ResumeAt.Call(at);
        // The left gun gets 1 and not 0, so the unit note passed in the event is not itself
        // counted as the next note. The right gun takes 2 from the strong note at 1.5 s.
        Assert.Equal(1, f.Left.index);
        Assert.Equal(2, f.Right.index);
    }
}
