using System.Numerics;

namespace Engine.Raylib.Tests.Look;

public class ShapeMeshTests
{
    public static TheoryData<ShapeKind> Kinds()
    {
        var data = new TheoryData<ShapeKind>();
        foreach (var kind in Enum.GetValues<ShapeKind>()) data.Add(kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_a_unit_mesh_with_outward_unit_normals(ShapeKind kind)
    {
        var mesh = ShapeMeshes.Get(kind);
        Assert.True(mesh.TriangleCount >= 2);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.Equal(0, mesh.Positions.Length % 3);
        Assert.Equal(0, mesh.Edges.Length % 2);
        var centre = kind switch
        {
            ShapeKind.Pyramid => new Vector3(0, -0.25f, 0),
            ShapeKind.Cone => new Vector3(0, -0.25f, 0),
            ShapeKind.Prism => new Vector3(0, -1f / 6f, 0),
            _ => Vector3.Zero,
        };
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{kind}: {p} outside the unit box");
            var n = mesh.Normals[i];
            Assert.Equal(1f, n.Length(), 3);
            if (kind is ShapeKind.Plane or ShapeKind.Disc or ShapeKind.Torus) continue;
            // Convex shapes: every face normal points away from the inside.
            var t = i / 3 * 3;
            var faceCentre = (mesh.Positions[t] + mesh.Positions[t + 1] + mesh.Positions[t + 2]) / 3f;
            Assert.True(Vector3.Dot(n, faceCentre - centre) > -1e-4f, $"{kind}: normal {n} at {faceCentre} points inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_winds_outwards_and_closed_meshes_enclose_their_volume(ShapeKind kind)
    {
        var mesh = ShapeMeshes.Get(kind, 0.4f);
        Assert.Equal(ShapeMeshes.IsClosed(kind), mesh.Closed);
        var volume = 0f;
        for (var t = 0; t + 2 < mesh.Positions.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[t], mesh.Positions[t + 1], mesh.Positions[t + 2]);
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, mesh.Normals[t] + mesh.Normals[t + 1] + mesh.Normals[t + 2]) >= 0f, $"{kind}: triangle {t / 3} winds inwards");
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        // A closed surface wound outwards encloses a positive volume (its inside never shows when back faces are culled).
        if (mesh.Closed) Assert.True(volume > 0.01f, $"{kind}: signed volume {volume}");
    }

    [Theory]
    [InlineData(ShapeKind.Cube, 0.3f, 1f, 1f, 1f, false)]
    [InlineData(ShapeKind.Cube, 0.3f, -1f, 1f, 1f, true)]       // one axis flipped mirrors
    [InlineData(ShapeKind.Cube, 0.3f, -1f, -1f, 1f, false)]     // two flipped is a turn
    [InlineData(ShapeKind.Plane, 0.3f, -1f, 1f, 1f, false)]     // flat shapes are drawn from both sides anyway
    [InlineData(ShapeKind.Torus, 0.1f, 1f, 1f, -2f, true)]
    public void Mirrored_placements_of_closed_meshes_get_a_draw_of_their_own(ShapeKind kind, float thickness, float x, float y, float z, bool ownDraw)
    {
        var plain = ShapeMeshes.DrawKey(kind, thickness, Matrix4x4.Identity);
        var placed = ShapeMeshes.DrawKey(kind, thickness, Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateTranslation(3, 0, 9));
        Assert.Equal(ownDraw, placed != plain);
    }

    [Fact]
    public void Meshes_are_cached_and_a_thickness_changes_the_torus()
    {
        Assert.Same(ShapeMeshes.Get(ShapeKind.Sphere), ShapeMeshes.Get(ShapeKind.Sphere));
        var thin = ShapeMeshes.Get(ShapeKind.Torus, 0.1f);
        var thick = ShapeMeshes.Get(ShapeKind.Torus, 0.6f);
        Assert.NotSame(thin, thick);
        static float Inner(ShapeMesh m) => m.Positions.Min(p => new Vector2(p.X, p.Z).Length());
        Assert.True(Inner(thin) > Inner(thick));
        Assert.Same(thin, ShapeMeshes.Get(ShapeKind.Torus, 0.11f));
        // Each cached mesh has its own instanced draw.
        Assert.NotEqual(ShapeMeshes.DrawKey(ShapeKind.Torus, 0.1f, Matrix4x4.Identity), ShapeMeshes.DrawKey(ShapeKind.Torus, 0.6f, Matrix4x4.Identity));
        Assert.Equal(ShapeMeshes.DrawKey(ShapeKind.Torus, 0.1f, Matrix4x4.Identity), ShapeMeshes.DrawKey(ShapeKind.Torus, 0.11f, Matrix4x4.Identity));
    }
}
