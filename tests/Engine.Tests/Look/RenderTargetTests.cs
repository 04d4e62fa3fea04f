/*
 * Checks cameras that draw into a texture. RenderFrame gathers each of them as a pass with a
 * nested frame of its own, read through TargetCount and GetTarget, while its own shapes and camera
 * stay those of the main camera. Layers and culling masks decide which frame a shape lands in, and
 * Depth decides the order of the passes.
 */
using System.Numerics;

namespace Engine.Tests.Look;

public class RenderTargetTests
{
    private const int PreviewLayer = 10;

    private static MeshShape Cube(string name, Vector3 position, int layer = 0)
    {
        var shape = new SceneObject(name) { Layer = layer }.AddComponent<MeshShape>();
        shape.Kind = ShapeKind.Cube;
        shape.Transform.LocalPosition = position;
        return shape;
    }

    [Fact]
    public void A_camera_with_a_target_is_gathered_as_its_own_pass_and_never_becomes_the_main_camera()
    {
        var rt = new Runtime();
        var main = new SceneObject("main").AddComponent<Camera>();
        // This mask has every bit but 10 and the lens has bit 10 alone, so the road and the gun
        // each land in exactly one frame.
        main.CullingMask = ~(1 << PreviewLayer);
        var target = Texture.CreateRenderTarget("preview", 256, 128);
        var lens = new SceneObject("lens") { Layer = PreviewLayer }.AddComponent<Camera>();
        lens.TargetTexture = target;
        lens.CullingMask = 1 << PreviewLayer;
        lens.Depth = -5f; // lower than the main camera: still not the main one
        lens.ClearColor = Color.Clear;
        lens.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        Cube("road", new Vector3(0f, 0f, 5f));
        Cube("gun", new Vector3(100f, 0f, 5f), PreviewLayer);

        var frame = RenderFrame.Collect(rt);

        Assert.Same(main, Camera.Main);
        // The aspect comes from the target's size: 256 / 128 = 2.
        Assert.Equal(2f, lens.Aspect);
        Assert.Equal(new Vector3(0f, 0f, 5f), Assert.Single(frame.Shapes).World.Translation);
        Assert.Equal(1, frame.TargetCount);
        var pass = frame.GetTarget(0);
        Assert.Same(target, pass.Target);
        Assert.Equal(new Vector3(100f, 0f, 0f), pass.Frame.Camera!.Value.Position);
        Assert.Equal(Color.Clear, pass.Frame.Camera.Value.ClearColor);
        Assert.Equal(new Vector3(100f, 0f, 5f), Assert.Single(pass.Frame.Shapes).World.Translation);
        Assert.Null(pass.Frame.Ui);
        Assert.Equal(0, pass.Frame.TargetCount);
    }

    [Fact]
    public void Passes_follow_the_cameras_depth_and_leave_when_their_camera_is_switched_off()
    {
        var rt = new Runtime();
        new SceneObject("main").AddComponent<Camera>();
        var late = new SceneObject("late").AddComponent<Camera>();
        late.TargetTexture = Texture.CreateRenderTarget("late", 8, 8);
        // The camera made first gets the greater depth, so creation order would give the opposite
        // of the expected list.
        late.Depth = 3f;
        var early = new SceneObject("early").AddComponent<Camera>();
        early.TargetTexture = Texture.CreateRenderTarget("early", 8, 8);
        early.Depth = 1f;

        var frame = new RenderFrame();
        frame.Refill(rt);
        Assert.Equal(new[] { "early", "late" }, Enumerable.Range(0, frame.TargetCount).Select(i => frame.GetTarget(i).Target.Name));

        early.SceneObject.SetActive(false);
        frame.Refill(rt);
        // Assert.Single returns the one index, 0, so this line checks the count and the name
        // together.
        Assert.Equal("late", frame.GetTarget(Assert.Single(Enumerable.Range(0, frame.TargetCount))).Target.Name);
        // The frame held two passes before the refill, yet index 1 is refused now that one is
        // left.
        Assert.Throws<ArgumentOutOfRangeException>(() => frame.GetTarget(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.CreateRenderTarget("none", 0, 4));
    }
}
