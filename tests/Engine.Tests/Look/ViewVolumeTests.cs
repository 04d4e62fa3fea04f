/*
 * Checks culling and what a frame does with the result. ViewVolume.TryCreate builds a volume from
 * a CameraView and an aspect ratio; MayShow tests the bounding sphere of a world matrix, and
 * SphereMayShow takes a centre and radius directly. The later tests go through RenderFrame, which
 * counts the culled shapes, sorts the kept ones into index lists and must refill without
 * allocating.
 */
using System.Numerics;

namespace Engine.Tests.Look;

public class ViewVolumeTests
{
    /// <summary>
    /// The base camera stands at the origin and looks along +Z, with a 60 degree vertical view,
    /// half height 5 when orthographic, and depths from 0.3 to 100. Tests vary it with "with"
    /// expressions.
    /// </summary>
    private static CameraView Camera(bool orthographic = false) =>
        new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, orthographic, 5f, 0.3f, 100f, Color.Black, -1);

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]     // straight ahead
    [InlineData(0f, 0f, -5f, 1f, false)]    // behind the camera
    [InlineData(0f, 0f, -0.5f, 1f, true)]   // behind, but reaching past the near plane
    [InlineData(0f, 0f, 102f, 1f, false)]   // beyond the far plane
    [InlineData(0f, 0f, 100.5f, 1f, true)]  // touching the far plane
    [InlineData(0f, 7f, 10f, 1f, false)]    // above the top (tan 30° · 10 = 5.77)
    [InlineData(0f, 6f, 10f, 1f, true)]     // its sphere reaches into the top
    [InlineData(4.5f, 0f, 10f, 1f, false)]  // beside a portrait screen (half width 5.77 · 9/16 = 3.25)
    [InlineData(-3.5f, 0f, 10f, 1f, true)]
    [InlineData(4.5f, 0f, 10f, 3f, true)]   // a big shape (or its halo) reaches in
    public void A_shape_is_left_out_only_when_its_bounding_sphere_lies_wholly_outside(float x, float y, float z, float size, bool shows)
    {
        Assert.True(ViewVolume.TryCreate(Camera(), 9f / 16f, out var view));
        // The size scales the sphere's radius. At (0, 7, 10) the centre is 1.23 above the slanted
        // top plane, so 1.23 · cos 30° = 1.06 away from it, more than the radius at size 1; the
        // shape is left out.
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(shows, view.MayShow(world));
    }

    /// <summary>The shape test answers as the sphere test of the shape's bounding sphere, whatever the placement and reach.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shape_shows_exactly_when_its_bounding_sphere_may(bool orthographic)
    {
        // The forward vector is not of unit length and is turned off the axes, so the volume has
        // to cope with both.
        var camera = Camera(orthographic) with { Position = new Vector3(1, 2, -3), Forward = new Vector3(0.2f, -0.1f, 1f) };
        Assert.True(ViewVolume.TryCreate(camera, 9f / 16f, out var view));
        // The fixed seed repeats the same 4000 placements on each run, so the number in a failure
        // message can be replayed.
        var random = new Random(7);
        float Next(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        // Squaring a reach would lose the sign of -0.5 and -3, and comparisons with NaN are false,
        // so these values show where the two tests could part.
        float[] reaches = [1f, 2.5f, 0f, -0f, -0.5f, -3f, float.NaN, float.PositiveInfinity];
        for (var i = 0; i < 4000; i++)
        {
            var world = Matrix4x4.CreateScale(MathF.Abs(Next(4f)), MathF.Abs(Next(4f)), MathF.Abs(Next(4f))) *
                Matrix4x4.CreateFromYawPitchRoll(Next(3f), Next(3f), Next(3f)) *
                Matrix4x4.CreateTranslation(Next(30f), Next(30f), Next(120f));
            var reach = reaches[i % reaches.Length];
            // The first three rows are the turned and scaled axes, and turning keeps their
            // lengths. Scales 1, 3 and 2 give a largest square of 9, so the root taken below is 3.
            var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
            var sphere = view.SphereMayShow(world.Translation, ViewVolume.UnitShapeRadius * MathF.Sqrt(scale) * reach);
            Assert.True(sphere == view.MayShow(world, reach), $"placement {i}, reach {reach}");
        }
    }

    [Fact]
    public void An_orthographic_view_is_a_box_and_degenerate_cameras_cull_nothing()
    {
        Assert.True(ViewVolume.TryCreate(Camera(orthographic: true), 1f, out var box));
        // At aspect 1 the box reaches 5 to the side. A sphere of radius 1 at 5.5 starts at 4.5,
        // inside; at 6.5 it starts at 5.5, outside.
        Assert.True(box.SphereMayShow(new Vector3(5.5f, 0, 10), 1f));
        Assert.False(box.SphereMayShow(new Vector3(6.5f, 0, 10), 1f));
        Assert.False(ViewVolume.TryCreate(Camera() with { Forward = Vector3.Zero }, 1f, out _));
        // An up vector parallel to forward leaves no sideways axis, so no volume can be built.
        Assert.False(ViewVolume.TryCreate(Camera() with { Up = Vector3.UnitZ }, 1f, out _));
        Assert.False(ViewVolume.TryCreate(Camera(), 0f, out _));
    }

    [Fact]
    public void A_frame_leaves_out_what_the_camera_cannot_see_and_orders_the_rest_for_drawing()
    {
        var rt = new Runtime();
        new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        MeshShape Shape(string name, float z, float x = 0f, float alpha = 1f)
        {
            var s = new SceneObject(name).AddComponent<MeshShape>();
            s.Transform.Position = new Vector3(x, 0, z);
            s.Color = Color.White.WithAlpha(alpha);
            return s;
        }
        Shape("far", 30f);
        Shape("near", 5f);
        Shape("glass far", 20f, alpha: 0.5f);
        Shape("glass near", 8f, alpha: 0.5f);
        Shape("behind", -10f);
        Shape("aside", 5f, x: 40f);
        var halo = Shape("aside with a halo", 5f, x: 6f);
        halo.Glow = 4f;

        var frame = RenderFrame.Collect(rt);

        // Of the seven shapes, "behind" and "aside" are culled and the other five stay.
        Assert.Equal(2, frame.Culled);
        Assert.Equal(5, frame.Shapes.Count);
        // Opaque, Transparent and Halos hold indexes into Shapes, so this function can serve as
        // the projection in the Select calls.
        float Z(int i) => frame.Shapes[i].World.Translation.Z;
        // Opaque shapes run from near to far; the second 5 is the shape with the halo, which is
        // listed both here and in Halos.
        Assert.Equal(new[] { 5f, 5f, 30f }, frame.Opaque.Select(Z));
        // Transparent shapes run from far to near, since blending needs what lies behind to be
        // drawn first.
        Assert.Equal(new[] { 20f, 8f }, frame.Transparent.Select(Z));
        Assert.Equal(6f, frame.Shapes[Assert.Single(frame.Halos)].World.Translation.X);
    }

    [Fact]
    public void Refilling_a_frame_of_a_scene_that_did_not_grow_allocates_nothing()
    {
        var rt = new Runtime();
        new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var root = new SceneObject("root");
        for (var i = 0; i < 40; i++)
        {
            var child = new SceneObject("shape" + i);
            child.Transform.SetParent(root.Transform);
            child.Transform.Position = new Vector3(i % 7 - 3, 0, 40 - i);
            child.AddComponent<MeshShape>().Color = Color.White.WithAlpha(i % 5 == 0 ? 0.5f : 1f);
        }
        var batch = new SceneObject("batch").AddComponent<ShapeBatch>();
        for (var i = 0; i < 10; i++) batch.Add(ShapeKind.Cube, new Vector3(0, 0, 5 + i), Vector3.One, Color.Red, glow: 0.5f);
        var line = new SceneObject("line").AddComponent<LineShape>();
        line.Points = [Vector3.Zero, new Vector3(0, 0, 10), new Vector3(1, 0, 10)];
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<MeshShape>();
        hidden.SetActive(false);
        new SceneObject("rect").AddComponent<OverlayRect>().Rect = new Rect(0, 0, 10, 10);

        var frame = new RenderFrame();
        // Two refills before the measurement let the frame's storage reach its full size; only the
        // third is measured.
        frame.Refill(rt);
        frame.Refill(rt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        frame.Refill(rt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 40 child shapes and 10 batch parts make 50. The inactive shape is neither collected nor
        // counted as culled, and the line and the rectangle are not in this sum.
        Assert.Equal(50, frame.Shapes.Count + frame.Culled);
        Assert.Equal(3, frame.PointsOf(frame.Lines[0]).Length);
    }
}
