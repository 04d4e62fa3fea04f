/*
 * Checks that the coordinate conversions for drawing agree with the engine's own camera. Points
 * are projected through RaylibSpace.WorldToNdc for hand-built views, to fix the directions and the
 * depth range, and for views collected from a running engine, whose WorldToScreenPoint serves as
 * the reference. The last two tests leave cameras aside: one ties the vector and matrix forms of
 * Mirror together, the other pins the element order of the float array.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

public class RaylibSpaceTests
{
    /// <summary>
    /// Builds a view from a position and a target. The direction is normalized from their
    /// difference, so the two points must differ; the near and far planes are 0.3 and 1000.
    /// </summary>
    private static CameraView Camera(Vector3 position, Vector3 target, float fov = 60f, bool orthographic = false) =>
        new(position, Vector3.Normalize(target - position), Vector3.UnitY, fov, orthographic, 5f, 0.3f, 1000f, Color.Black, -1);

    [Fact]
    public void The_world_is_not_mirrored_on_screen()
    {
        var camera = Camera(Vector3.Zero, Vector3.UnitZ);
        // In a right-handed view along +z with y up, +x would fall on the left. A positive X here
        // therefore shows that the change of handedness is made in the projection.
        var right = RaylibSpace.WorldToNdc(camera, 9f / 16f, new Vector3(1, 0, 5));
        var up = RaylibSpace.WorldToNdc(camera, 9f / 16f, new Vector3(0, 1, 5));
        var ahead = RaylibSpace.WorldToNdc(camera, 9f / 16f, new Vector3(0, 0, 5));
        Assert.True(right.X > 0.1f, $"+x drawn at {right.X}");
        Assert.True(up.Y > 0.1f, $"+y drawn at {up.Y}");
        Assert.Equal(0f, ahead.X, 5);
        Assert.InRange(ahead.Z, -1f, 1f);   // in front of the camera: inside the clip volume
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var camera = Camera(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(-1f, RaylibSpace.WorldToNdc(camera, 1f, new Vector3(0, 0, camera.Near)).Z, 3);
        Assert.Equal(1f, RaylibSpace.WorldToNdc(camera, 1f, new Vector3(0, 0, camera.Far)).Z, 3);
        // With the usual GL perspective formula, z = -2 gives about 1.3 after the division by w,
        // which is why either side of the range is accepted.
        Assert.True(RaylibSpace.WorldToNdc(camera, 1f, new Vector3(0, 0, -2)).Z is < -1f or > 1f, "behind the camera must be clipped");
    }

    public static TheoryData<Vector3, Vector3, bool> Cameras => new()
    {
        { new Vector3(0, 5, -8), new Vector3(0, 0, 9.5f), false },
        { new Vector3(3, 2, 1), new Vector3(-4, 0, 12), false },
        { new Vector3(-2, 6, 10), new Vector3(1, 0, -3), false },   // looking back along -z
        { new Vector3(0, 10, 0), new Vector3(0.5f, 0, 8), true },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_backend_projects_where_the_engine_camera_says(Vector3 position, Vector3 target, bool orthographic)
    {
        // The scene object is never handed this runtime, yet Collect finds its camera there, so
        // keep the runtime created first.
        var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var obj = new SceneObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.LookAt(target);
        var engineCamera = obj.AddComponent<Engine.Camera>();
        engineCamera.Orthographic = orthographic;
        var view = RenderFrame.Collect(runtime).Camera!.Value;

        Vector3[] points = [target, target + new Vector3(2, 0, 0), target + new Vector3(-1, 1.5f, 3), new Vector3(0.5f, 0.2f, 6)];
        foreach (var p in points)
        {
            var engineScreen = engineCamera.WorldToScreenPoint(p);
            // Points at or before the near plane have no useful screen position to compare, so
            // they are skipped.
            if (engineScreen.Z <= engineCamera.NearClip) continue;
            var ndc = RaylibSpace.WorldToNdc(view, 540f / 960f, p);
            // Maps -1..1 to pixels, so (0, 0) becomes (270, 480). Y is not flipped, because engine
            // screen points also count upwards from the bottom. The comparison allows one pixel of
            // difference.
            var backendScreen = new Vector2((ndc.X + 1f) / 2f * 540f, (ndc.Y + 1f) / 2f * 960f);
            Assert.Equal(engineScreen.X, backendScreen.X, 1f);
            Assert.Equal(engineScreen.Y, backendScreen.Y, 1f);
        }
    }

    [Fact]
    public void A_mirrored_world_matrix_places_mirrored_local_points_at_the_mirrored_world_point()
    {
        var world = Matrix4x4.CreateScale(1.5f, 0.5f, 2f)
            * Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(20, 35, -10))
            * Matrix4x4.CreateTranslation(1, 2, 3);
        var mirrored = RaylibSpace.Mirror(world);
        foreach (var local in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.2f, 0.4f), Vector3.Zero })
        {
            // Transforming and then mirroring must equal mirroring the point first and using the
            // mirrored matrix; meshes and their matrices can then be mirrored separately.
            var expected = RaylibSpace.Mirror(Vector3.Transform(local, world));
            var actual = Vector3.Transform(RaylibSpace.Mirror(local), mirrored);
            Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{local}: {expected} vs {actual}");
        }
        // The scales multiply to 1.5 and two reflections cancel in sign, so the determinant stays
        // positive.
        Assert.True(mirrored.GetDeterminant() > 0, "mirroring twice keeps the faces' winding");
    }

    [Fact]
    public void The_float_array_puts_the_translation_where_the_gl_matrix_has_it()
    {
        var values = new float[16];
        RaylibSpace.ToArray(Matrix4x4.CreateTranslation(7, 8, 9), values);
        // System.Numerics keeps the translation in its fourth row, elements 12 to 14 in row order,
        // which is where a column-major GL matrix has it. A transposed copy would put the 7 at
        // index 3.
        Assert.Equal([7f, 8f, 9f, 1f], values[12..16]);
        Assert.Equal(1f, values[0]);
        Assert.Equal(0f, values[3]);
    }
}
