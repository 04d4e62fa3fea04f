/*
 * Checks how clip names choose a pose kind, how the poses behave at their ends, and how PoseDriver
 * applies them to a model. KindOf and Evaluate are called directly, with Evaluate taking a time
 * from 0 to 1. The driver test puts an AnimationPlayer on a parent object and the driver on its
 * child, and steps the runtime after each change before it reads the pose. AssertRest holds the
 * shared meaning of a pose at rest.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Look;

public class ProceduralPoseTests
{
    /// <summary>
    /// Keywords count inside longer names and in either case, as in gun_shoot_2 and idle.
    /// ReloadDance holds two and has to give Reload; None and the empty name give Rest.
    /// </summary>
    [Theory]
    [InlineData("Fire", PoseKind.Recoil)]
    [InlineData("gun_shoot_2", PoseKind.Recoil)]
    [InlineData("AttackLeft", PoseKind.Recoil)]
    [InlineData("Change", PoseKind.Spin)]
    [InlineData("idle", PoseKind.Bob)]
    [InlineData("ReloadDance", PoseKind.Reload)]
    [InlineData("Dance", PoseKind.Dance)]
    [InlineData("Intro", PoseKind.Appear)]
    [InlineData("Death", PoseKind.Vanish)]
    [InlineData("None", PoseKind.Rest)]
    [InlineData("", PoseKind.Rest)]
    public void Clip_names_map_to_poses_by_their_first_keyword(string name, PoseKind kind) =>
        Assert.Equal(kind, ProceduralPoses.KindOf(name));

    [Fact]
    public void A_name_asked_for_again_and_more_names_than_are_kept_at_hand_keep_their_answers()
    {
        string[] names = ["Fire", "Change", "idle", "Reload", "Dance", "Intro", "Death", "Run", "Hurt", "None"];
        PoseKind[] kinds = [PoseKind.Recoil, PoseKind.Spin, PoseKind.Bob, PoseKind.Reload, PoseKind.Dance, PoseKind.Appear, PoseKind.Vanish, PoseKind.Run, PoseKind.Hurt, PoseKind.Rest];
        // The suffixes make 30 further names beside the ten plain ones, and the plain ones are
        // asked for again in each round after others have come between.
        for (var round = 0; round < 3; round++)
            for (var i = 0; i < names.Length; i++)
            {
                Assert.Equal(kinds[i], ProceduralPoses.KindOf(names[i]));
                // Another string with the same characters, and names made anew, past the number kept at hand.
                Assert.Equal(kinds[i], ProceduralPoses.KindOf(new string(names[i].AsSpan())));
                Assert.Equal(kinds[i], ProceduralPoses.KindOf(names[i] + "_" + round));
            }
    }

    [Theory]
    [InlineData(PoseKind.Recoil)]
    [InlineData(PoseKind.Spin)]
    [InlineData(PoseKind.Bob)]
    [InlineData(PoseKind.Reload)]
    [InlineData(PoseKind.Hurt)]
    public void Motions_start_and_end_at_rest_and_move_in_between(PoseKind kind)
    {
        AssertRest(ProceduralPoses.Evaluate(kind, 0f));
        var end = ProceduralPoses.Evaluate(kind, 1f);
        // The angles are left out of the end check because Spin finishes at 360 degrees, not at
        // zero.
        Assert.True(end.Offset.Length() < 1e-3f);
        Assert.Equal(1f, end.Scale, 3);
        // Recoil is sampled early, at the time where the next test expects a kick of more than
        // 0.3.
        var mid = ProceduralPoses.Evaluate(kind, kind == PoseKind.Recoil ? 0.12f : 0.3f);
        // Either kind of motion will do, since a pose may turn without shifting.
        Assert.True(mid.Offset.Length() > 0.02f || mid.Euler.Length() > 5f, $"{kind} does not move");
    }

    [Fact]
    public void Recoil_kicks_back_and_spin_turns_a_full_circle()
    {
        var kick = ProceduralPoses.Evaluate(PoseKind.Recoil, 0.12f);
        Assert.True(kick.Offset.Z < -0.3f);
        Assert.Equal(360f, ProceduralPoses.Evaluate(PoseKind.Spin, 1f).Euler.Y, 3);
        Assert.Equal(0f, ProceduralPoses.Evaluate(PoseKind.Appear, 0f).Scale, 3);
        Assert.Equal(0f, ProceduralPoses.Evaluate(PoseKind.Vanish, 1f).Scale, 3);
    }

    [Fact]
    public void The_driver_shows_the_player_states_blends_a_cross_fade_and_returns_to_rest()
    {
        var rt = new Runtime();
        var gun = new SceneObject("gun");
        var player = gun.AddComponent<AnimationPlayer>();
        // With clips one second long, seconds played equal normalized time: the steps of 0.05 and
        // 0.07 below reach 0.12, the recoil time tested above.
        player.AddClip(new AnimationClip("Fire", 1f));
        player.AddClip(new AnimationClip("Change", 1f));
        var model = new SceneObject("model");
        model.Transform.SetParent(gun.Transform, false);
        // A place away from the origin shows that the driver adds its offset to the model's own
        // position instead of replacing it.
        model.Transform.LocalPosition = new Vector3(1, 2, 3);
        var driver = model.AddComponent<PoseDriver>();

        rt.Step(0.1f);
        AssertRest(driver.Current);
        Assert.Equal(new Vector3(1, 2, 3), model.Transform.LocalPosition);

        player.Play("Fire");
        rt.Step(0.05f);
        rt.Step(0.07f);
        Assert.True(model.Transform.LocalPosition.Z < 3f - 0.2f, "the fire clip kicks the model back");

        player.CrossFade("Change", 0.5f);
        rt.Step(0.05f);
        // Brings the fade to 0.25 of its 0.5 seconds, so both clips should still have weight.
        rt.Step(0.2f);
        Assert.Equal(2, player.StateCount);
        var blended = driver.Current;
        // The unblended spin at the same moment is the upper bound: mixing in the recoil has to
        // leave the turn smaller than this.
        var changeAlone = ProceduralPoses.Evaluate(PoseKind.Spin, player.GetState(1).NormalizedTime);
        Assert.True(blended.Euler.Y > 1f && blended.Euler.Y < changeAlone.Euler.Y, "a cross-fade blends the two poses");

        player.Stop();
        rt.Step(0.05f);
        AssertRest(driver.Current);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), model.Transform.LocalPosition) < 1e-5f);
        Assert.Equal(Vector3.One, model.Transform.LocalScale);
    }

    private static void AssertRest(Pose pose)
    {
        Assert.True(pose.Offset.Length() < 1e-4f, $"offset {pose.Offset}");
        // A full turn looks the same as none, so 360 degrees about Y also counts as rest.
        Assert.True(pose.Euler.Length() < 1e-3f || MathF.Abs(pose.Euler.Y - 360f) < 1e-3f, $"euler {pose.Euler}");
        Assert.Equal(1f, pose.Scale, 3);
    }
}
