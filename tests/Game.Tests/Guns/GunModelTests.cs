/*
 * Checks the state machine of a gun model: which clip a state plays, when it falls back to idle,
 * and how hits, streaks and resets drive its effects. Tests take a model from a GunFixture, change
 * its state directly or raise a game event, then read the animation player. Time passes only when
 * the fixture steps frames, so a state that ends with its clip needs frames before it can change.
 * StreakManager and the events are static and shared between tests.
 */
using Engine;
using Engine.Animation;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Guns;

[Collection(GameStatics.Name)]
public sealed class GunModelTests
{
    private static string Playing(GunModel model) => model.animationPlayer!.CurrentClipName;

    [Fact]
    public void Each_state_plays_its_clip_at_its_speed_and_falls_back_to_idle_at_the_end()
    {
        using var f = new GunFixture();
        var model = f.Left.model!;
        model.ChangeState<GunModel.Reload>();
        Assert.Equal(model.clips.reload!.Name, Playing(model));
        Assert.Equal(SettingsManager.parameter.speedReload, model.animationPlayer!.CurrentState.Speed);
        // 1 s clip at speed 1.6.
        var took = f.SecondsUntil(() => model.IsState<GunModel.Idle>());
        // The clip should last 1 / 1.6 = 0.625 s; the range leaves room for frame rounding.
        Assert.InRange(took, 0.6f, 0.7f);
        Assert.Equal(model.clips.idle!.Name, Playing(model));
        Assert.True(f.Left.flyAnimState.IsValid);
    }

    [Fact]
    public void Two_hits_in_quick_succession_restart_the_fire_clip()
    {
        using var f = new GunFixture();
        var model = f.Right.model!;
        var note = GunFixture.NoteOf(Tavik.Application.Data.NoteParam.UnitRight, 4, 1f);
        GameEvents.PlayerHitNote.Call(f.Right, note);
        f.World.Frames(5);
        var first = model.animationPlayer!.CurrentState;
        // Some time must have passed in the first shot, or the zero time of the second would not
        // prove a restart.
        Assert.True(first.Time > 0f);
        GameEvents.PlayerHitNote.Call(f.Right, note);
        var second = model.animationPlayer.CurrentState;
        Assert.True(model.IsState<GunModel.Fire>());
        // The second hit comes while the model is still firing, and it must give a new animation
        // state starting at 0 rather than let the first one run on.
        Assert.NotEqual(first, second);
        Assert.Equal(0f, second.Time);
        Assert.True(model._gunFireFx!.IsPlaying);
    }

    [Fact]
    public void Entering_the_current_state_again_does_nothing_until_it_passes_through_none()
    {
        using var f = new GunFixture();
        var model = f.Left.model!;
        model.ChangeState<GunModel.Dance>();
        f.World.Frames(3);
        var state = model.animationPlayer!.CurrentState;
        model.ChangeState<GunModel.Dance>();
        // The same animation state is still current, so the repeated request did not restart the
        // clip.
        Assert.Equal(state, model.animationPlayer.CurrentState);
        model.ChangeState<GunModel.None>();
        // None clears the animation states, which is what lets the next Dance start afresh instead
        // of being taken for a repeat.
        Assert.Equal(0, model.animationPlayer.StateCount);
        model.ChangeState<GunModel.Dance>();
        Assert.NotEqual(state, model.animationPlayer.CurrentState);
    }

    [Fact]
    public void A_missing_clip_leaves_the_model_still_in_its_state()
    {
        using var f = new GunFixture();
        var model = f.Left.model!;
        model.clips.reload = null;
        model.ChangeState<GunModel.Reload>();
        // Entering a state without a clip still stops what was playing before, so no animation
        // state is left.
        Assert.Equal(0, model.animationPlayer!.StateCount);
        f.World.Frames(120);
        // The fall back to idle comes from the clip's end; with no clip there is no end, and the
        // model stays in Reload.
        Assert.True(model.IsState<GunModel.Reload>());
    }

    [Fact]
    public void Review_holds_the_change_pose_for_one_change_length_then_idles()
    {
        using var f = new GunFixture();
        var model = f.Left.model!;
        model.ChangeState<GunModel.Review>();
        Assert.Equal(model.clips.change!.Name, Playing(model));
        // Speed 0 freezes the change clip on its first pose, so the clip cannot end by itself and
        // the 0.8 s has to be timed separately.
        Assert.Equal(0f, model.animationPlayer!.CurrentState.Speed);
        var took = f.SecondsUntil(() => Playing(model) == model.clips.idle!.Name);
        // The upper limit allows two frames beyond 0.8 s, plus a millisecond for float error.
        Assert.InRange(took, 0.799f, 0.8f + 2f / 60f + 0.001f);
        model.ChangeState<GunModel.Idle>();
        f.World.Frames(200);
        // Nothing left over from the review may replace the idle clip during the frames after it.
        Assert.Equal(model.clips.idle!.Name, Playing(model));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void The_streak_shows_the_effect_at_level_two_hides_it_at_zero_and_level_one_keeps_it(int level, bool shown)
    {
        using var f = new GunFixture();
        var vfx = f.Left.model!.vfx!;
        StreakManager.Level = level;
        GameEvents.StreakUpdated.Call();
        Assert.Equal(shown, vfx.ActiveSelf);
        StreakManager.Level = 1;
        // Level 1 leaves the effect as it was: still shown after level 2, still hidden after level
        // 0.
        GameEvents.StreakReset.Call();
        Assert.Equal(shown, vfx.ActiveSelf);
        // The level is static, so it is put back to 0 for the tests that follow.
        StreakManager.Level = 0;
    }

    [Fact]
    public void A_reset_clears_the_mesh_effect_and_the_streak_effect()
    {
        using var f = new GunFixture();
        var model = f.Left.model!;
        model.SetPropertyBlock(true);
        model.SetVFX(true);
        // The intensity is set per renderer and material slot, so the test looks for a part whose
        // first material uses the effect shader.
        var effectPart = Array.Find(model.meshRenderers, p => p.materials[0].Shader == GunModel.ShaderName)!;
        Assert.Equal(1f, effectPart.GetPropertyBlockFloat(0, GunModel.FireIntensity));
        // This is the Reset event of Quarn.Events, not one from the GameEvents alias. It must undo
        // both effects switched on above.
        Quarn.Events.Reset.Call();
        Assert.Equal(0f, effectPart.GetPropertyBlockFloat(0, GunModel.FireIntensity));
        Assert.False(model.vfx!.ActiveSelf);
    }
}
