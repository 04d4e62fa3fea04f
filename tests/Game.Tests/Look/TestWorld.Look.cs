namespace Game.Tests;

internal sealed partial class TestWorld
{
    // The camera rig, the road and the visual kit keep no statics of their own: the rig lives in the scene, and the
    // shape meshes and shader property ids are process-wide constants.
    partial void ResetLook()
    {
    }
}
