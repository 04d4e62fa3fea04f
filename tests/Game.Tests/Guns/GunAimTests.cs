/*
 * Checks how the two gun sights follow drags, direct moves and game events, and how the gun's
 * pivot turns with them. A pointer event changes a gun's targetX at once, but clamping it and
 * moving the sight wait for the next frame, so tests run World.Frames(1) between the event and the
 * assertion on the sight. MoveTo places the sight immediately and serves as the known starting
 * point. Events, settings and the game flow are static, which is why the class shares the
 * GameStatics collection with the other gun tests.
 */
using System.Numerics;
using Quarn;
using Quarn.Application.Controllers;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Guns;

[Collection(GameStatics.Name)]
public sealed class GunAimTests
{
    private static float SightX(Tavik.Application.Entities.Gun gun) => gun.sighGrass!.LocalPosition.X;

    [Fact]
    public void Reset_sets_each_sides_range_and_shows_the_unit_model()
    {
        using var f = new GunFixture();
        Assert.Equal((-4.2f, -2.0f), (f.Left.controlRangeLeft, f.Left.controlRangeRight));
        Assert.Equal((2.0f, 4.2f), (f.Right.controlRangeLeft, f.Right.controlRangeRight));
        Assert.Equal(0, f.Left.index);
        Assert.Same(f.Left.modes[0], f.Left.model);
        Assert.True(f.Left.modes[0].sceneObject.ActiveSelf);
        Assert.False(f.Left.modes[1].sceneObject.ActiveSelf);
        Assert.False(f.Left.modes[2].sceneObject.ActiveSelf);
    }

    [Theory]
    // pixels, control sensitivity, aiming sensitivity, sight movement
    [InlineData(1f, 5f, 0.5f, 0.025f)]
    [InlineData(40f, 5f, 0.5f, 1.0f)]
    [InlineData(-20f, 5f, 1.0f, -1.0f)]
    [InlineData(10f, 10f, 0.25f, 0.25f)]
    public void A_drag_moves_the_sight_by_pixels_times_both_sensitivities(float pixels, float control, float aim, float moved)
    {
        using var f = new GunFixture();
        SettingsManager.parameter.controlSensitivity = control;
        PlayerManager.sensitivity = aim;
        f.Right.MoveTo(3.1f);
        GameEvents.PointerRightMove.Call(new Vector2(pixels, 33f));
        f.World.Frames(1);
        // The rows imply a fixed factor of 0.01: 40 pixels × 5 × 0.5 is 100, which moves the sight
        // 1.0 unit. The vertical 33 has no effect.
        Assert.Equal(3.1f + moved, SightX(f.Right), 4);
        // The left sight still stands at the middle of its lanes, so a right drag does not reach
        // it.
        Assert.Equal(-3.1f, SightX(f.Left), 4);
    }

    [Fact]
    public void A_drag_past_the_bound_stops_at_it_and_dragging_back_moves_at_once()
    {
        using var f = new GunFixture();
        f.Left.MoveTo(-3.1f);
        GameEvents.PointerLeftMove.Call(new Vector2(-400f, 0f)); // 10 units to the left
        Assert.Equal(-13.1f, f.Left.targetX, 3); // the drag itself is not clamped
        f.World.Frames(1);
        // The frame writes the clamped value back into targetX. If it stayed at -13.1, dragging
        // back would first have to undo 8.9 units before the sight moved.
        Assert.Equal(-4.2f, f.Left.targetX, 4);
        Assert.Equal(-4.2f, SightX(f.Left), 4);
        GameEvents.PointerLeftMove.Call(new Vector2(4f, 0f));
        f.World.Frames(1);
        // At the default sensitivities a pixel is worth 0.025, so 4 pixels move the sight 0.1 away
        // from the bound.
        Assert.Equal(-4.1f, SightX(f.Left), 4);
    }

    [Fact]
    public void MoveTo_outside_the_range_holds_for_that_frame_only()
    {
        using var f = new GunFixture();
        f.Right.MoveTo(6f);
        Assert.Equal(6f, SightX(f.Right));
        // MoveTo itself does not clamp; the per-frame update does, and brings 6 back to the right
        // gun's outer bound.
        f.World.Frames(1);
        Assert.Equal(4.2f, SightX(f.Right), 4);
    }

    [Fact]
    public void Drags_count_only_in_the_aiming_states()
    {
        using var f = new GunFixture();
        f.Left.MoveTo(-3.1f);
        BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Pause>();
        GameEvents.PointerLeftMove.Call(new Vector2(20f, 0f));
        Assert.Equal(-3.1f, f.Left.targetX, 4);
        BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.PreRevive>();
        GameEvents.PointerLeftMove.Call(new Vector2(20f, 0f));
        // The drag made during the pause was discarded and not saved up: only the second one
        // counts, 20 × 0.025 = 0.5 from -3.1.
        Assert.Equal(-2.6f, f.Left.targetX, 4);
    }

    [Theory]
    [InlineData(true, -2.0f, 0f)]
    [InlineData(true, -4.2f, 7f)]
    [InlineData(true, -3.1f, 3.5f)]
    [InlineData(false, 2.0f, 0f)]
    [InlineData(false, 4.2f, -7f)]
    public void The_pivot_turns_from_zero_at_the_inner_bound_to_seven_degrees_at_the_outer(bool left, float x, float degrees)
    {
        using var f = new GunFixture();
        Tavik.Application.Entities.Gun gun = left ? f.Left : f.Right;
        gun.MoveTo(x);
        var y = gun._rotate!.Transform.LocalEulerAngles.Y;
        // Euler angles may be read back in the range 0 to 360, so a turn of -7 arrives as 353 and
        // is brought back to a signed angle.
        if (y > 180f) y -= 360f;
        // The turn is linear across the range: -3.1 lies 1.1 of 2.2 units from the inner bound,
        // which gives half of 7 degrees. The right gun mirrors the sign.
        Assert.Equal(degrees, y, 1);
        Assert.Equal(0f, gun._rotate.Transform.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void Level_start_moves_the_left_sight_to_its_middle_lane_and_prepare_resets_both()
    {
        using var f = new GunFixture();
        f.Left.MoveTo(-4.2f);
        f.Right.MoveTo(4.2f);
        GameEvents.LevelStarted.Call();
        Assert.Equal(-3.1f, SightX(f.Left), 4);
        // Level start leaves the right sight where it was, while Prepare below returns both to
        // their middle lanes.
        Assert.Equal(4.2f, SightX(f.Right), 4);
        f.Left.MoveTo(-2f);
        BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Prepare>();
        Assert.Equal((-3.1f, 3.1f), (SightX(f.Left), SightX(f.Right)));
    }

    [Fact]
    public void The_sight_world_x_is_the_lane_x()
    {
        using var f = new GunFixture();
        f.Left.MoveTo(-2.0f);
        f.Right.MoveTo(4.2f);
        // The other tests read the local position; this one shows that the parents add no
        // horizontal offset, so local and lane coordinates agree.
        Assert.Equal(-2.0f, f.Left.sighGrass!.Position.X, 3);
        Assert.Equal(4.2f, f.Right.sighGrass!.Position.X, 3);
    }
}
