/*
 * Checks the generated unit meshes that shapes are drawn from: size, normals, winding, outline
 * edges, caching, levels of detail and the keys that decide which shapes share a draw. The tests
 * ask ShapeMeshes for a mesh by kind, thickness and level and verify its geometry by calculation
 * rather than against stored data. Level 0 is the finest and higher numbers are coarser. Meshes
 * are cached, so several tests compare references: the same object means the same cached mesh.
 */
using System.Numerics;

namespace Engine.Raylib.Tests.Look;

public class ShapeMeshTests
{
    /// <summary>Every kind at its full detail, and the kinds with levels at each coarser level too.</summary>
    public static TheoryData<ShapeKind, int> Kinds()
    {
        var data = new TheoryData<ShapeKind, int>();
        // Kinds without levels contribute only level 0, since their other levels would return the
        // same mesh.
        foreach (var kind in Enum.GetValues<ShapeKind>())
            for (var detail = 0; detail < (ShapeMeshes.HasDetailLevels(kind) ? ShapeMeshes.DetailLevels : 1); detail++)
                data.Add(kind, detail);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_a_unit_mesh_with_outward_unit_normals(ShapeKind kind, int detail)
    {
        var mesh = ShapeMeshes.Get(kind, detail: detail);
        Assert.True(mesh.TriangleCount >= 2);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        // Corners are stored three per triangle without an index list, and edges as pairs of end
        // points.
        Assert.Equal(0, mesh.Positions.Length % 3);
        Assert.Equal(0, mesh.Edges.Length % 2);
        // A point inside each convex shape. The centroid of a pyramid or cone lies a quarter of
        // its height above the base, -0.5 + 0.25 = -0.25; that of the prism's triangle a third,
        // -0.5 + 1/3 = -1/6.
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
            // Flat shapes have no inside, and a torus isn't convex: around its hole the outward
            // normals point towards the centre.
            if (kind is ShapeKind.Plane or ShapeKind.Disc or ShapeKind.Torus) continue;
            // Convex shapes: every face normal points away from the inside.
            var t = i / 3 * 3;
            // The integer division finds the triangle's first corner: corner 7 belongs to the
            // triangle starting at 6.
            var faceCentre = (mesh.Positions[t] + mesh.Positions[t + 1] + mesh.Positions[t + 2]) / 3f;
            Assert.True(Vector3.Dot(n, faceCentre - centre) > -1e-4f, $"{kind}: normal {n} at {faceCentre} points inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_winds_outwards_and_closed_meshes_enclose_their_volume(ShapeKind kind, int detail)
    {
        var mesh = ShapeMeshes.Get(kind, 0.4f, detail);
        Assert.Equal(ShapeMeshes.IsClosed(kind), mesh.Closed);
        var volume = 0f;
        for (var t = 0; t + 2 < mesh.Positions.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[t], mesh.Positions[t + 1], mesh.Positions[t + 2]);
            var face = Vector3.Cross(b - a, c - a);
            // Corner normals on a round shape differ from the flat face, so their sum is compared.
            // Zero is allowed for triangles without area.
            Assert.True(Vector3.Dot(face, mesh.Normals[t] + mesh.Normals[t + 1] + mesh.Normals[t + 2]) >= 0f, $"{kind}: triangle {t / 3} winds inwards");
            // Adds the signed volume of the tetrahedron between the origin and the triangle. On a
            // closed surface the parts outside the shape cancel, leaving the enclosed volume,
            // negative if wound inwards.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        // A closed surface wound outwards encloses a positive volume (its inside never shows when back faces are culled).
        if (mesh.Closed) Assert.True(volume > 0.01f, $"{kind}: signed volume {volume}");
    }

    /// <summary>
    /// An odd number of negative scales reverses the winding, so back-face culling would remove the
    /// wrong side if such a shape shared a draw with unmirrored ones. The translation must not
    /// affect the key.
    /// </summary>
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
        // The smallest distance from the y axis is the radius of the hole, which shrinks as the
        // tube gets thicker.
        static float Inner(ShapeMesh m) => m.Positions.Min(p => new Vector2(p.X, p.Z).Length());
        Assert.True(Inner(thin) > Inner(thick));
        // Close thicknesses share one mesh, so the cache doesn't grow with each slightly different
        // value.
        Assert.Same(thin, ShapeMeshes.Get(ShapeKind.Torus, 0.11f));
        // Each cached mesh has its own draw key.
        Assert.NotEqual(ShapeMeshes.DrawKey(ShapeKind.Torus, 0.1f, Matrix4x4.Identity), ShapeMeshes.DrawKey(ShapeKind.Torus, 0.6f, Matrix4x4.Identity));
        Assert.Equal(ShapeMeshes.DrawKey(ShapeKind.Torus, 0.1f, Matrix4x4.Identity), ShapeMeshes.DrawKey(ShapeKind.Torus, 0.11f, Matrix4x4.Identity));
    }

    [Theory]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Torus)]
    [InlineData(ShapeKind.Capsule)]
    public void Smaller_on_the_screen_takes_fewer_triangles_and_the_outline_stays_within_the_tolerance(ShapeKind kind)
    {
        Assert.Equal(0, ShapeMeshes.DetailFor(kind, 200f));
        // A size that can't be computed falls back to full detail, not to the coarsest.
        Assert.Equal(0, ShapeMeshes.DetailFor(kind, float.NaN));
        Assert.Equal(ShapeMeshes.DetailLevels - 1, ShapeMeshes.DetailFor(kind, 0f));
        var last = -1;
        var lastTriangles = int.MaxValue;
        // The size only shrinks, so the level may only rise and the triangle count only fall.
        // Steps of 0.25 are exact in floating point, so the loop does reach 0.
        for (var pixels = 60f; pixels >= 0f; pixels -= 0.25f)
        {
            var detail = ShapeMeshes.DetailFor(kind, pixels);
            Assert.True(detail >= last, $"{kind}: level {detail} at {pixels} px after level {last} at a larger size");
            last = detail;
            var mesh = ShapeMeshes.Get(kind, detail: detail);
            Assert.True(mesh.TriangleCount <= lastTriangles);
            lastTriangles = mesh.TriangleCount;
            // A coarser level's widest ring around y (a polygon inside the circle through its corners) falls short of
            // that circle by no more than the tolerance, at this size on the screen.
            if (detail == 0) continue;
            static float Across(Vector3 p) => new Vector2(p.X, p.Z).Length();
            var widest = mesh.Positions.Max(Across);
            // The angles of the corners on the widest ring, sorted. Appending the first plus a
            // full turn lets the next line also measure the gap across the wrap from the last
            // corner back to the first.
            var rim = mesh.Positions.Where(p => Across(p) > widest - 1e-4f).Select(p => MathF.Atan2(p.Z, p.X)).Distinct().Order().ToArray();
            var gap = rim.Zip(rim.Skip(1).Append(rim[0] + MathF.Tau), (a, b) => b - a).Max();
            // The middle of a chord falls short of its circle by r * (1 - cos(gap / 2)). A widest
            // radius of 0.5 makes 2 * pixels * widest equal to pixels, the radius on the screen:
            // eight corners at 10 pixels fall 10 * (1 - cos 22.5°), about 0.76 pixels, short.
            var shortfall = 2f * pixels * widest * (1f - MathF.Cos(gap / 2f));
            Assert.True(shortfall <= ShapeMeshes.DetailTolerancePixels + 1e-3f, $"{kind} at {pixels} px: level {detail} falls {shortfall} px inside");
        }
        Assert.True(ShapeMeshes.Get(kind, detail: ShapeMeshes.DetailLevels - 1).TriangleCount * 2 < ShapeMeshes.Get(kind).TriangleCount);
    }

    [Fact]
    public void Levels_of_detail_are_drawn_apart_and_kinds_without_levels_ignore_them()
    {
        Assert.NotEqual(ShapeMeshes.DrawKey(ShapeKind.Sphere, 0.3f, Matrix4x4.Identity), ShapeMeshes.DrawKey(ShapeKind.Sphere, 0.3f, Matrix4x4.Identity, 1));
        // A level past the coarsest is clamped and not refused.
        Assert.Same(ShapeMeshes.Get(ShapeKind.Sphere, detail: 2), ShapeMeshes.Get(ShapeKind.Sphere, detail: 7));
        foreach (var kind in new[] { ShapeKind.Cube, ShapeKind.Cylinder, ShapeKind.Disc, ShapeKind.Cone })
        {
            Assert.Equal(0, ShapeMeshes.DetailFor(kind, 0f));
            Assert.Same(ShapeMeshes.Get(kind), ShapeMeshes.Get(kind, detail: 2));
            // The key must ignore the level as well, or shapes using the same mesh would be split
            // over several draws.
            Assert.Equal(ShapeMeshes.DrawKey(kind, 0.3f, Matrix4x4.Identity), ShapeMeshes.DrawKey(kind, 0.3f, Matrix4x4.Identity, 2));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_unique_edges_hold_every_segment_of_the_outline_once(ShapeKind kind, int detail)
    {
        var mesh = ShapeMeshes.Get(kind, 0.4f, detail);
        // Puts the end points in order of X, then Y, then Z, so a segment stored in either
        // direction compares equal: (1,0,0)-(0,0,0) becomes (0,0,0)-(1,0,0).
        static (Vector3, Vector3) Segment(Vector3[] e, int i) =>
            e[i].X < e[i + 1].X || (e[i].X == e[i + 1].X && (e[i].Y < e[i + 1].Y || (e[i].Y == e[i + 1].Y && e[i].Z <= e[i + 1].Z))) ? (e[i], e[i + 1]) : (e[i + 1], e[i]);
        var all = Enumerable.Range(0, mesh.Edges.Length / 2).Select(i => Segment(mesh.Edges, 2 * i)).ToHashSet();
        var unique = Enumerable.Range(0, mesh.UniqueEdges.Length / 2).Select(i => Segment(mesh.UniqueEdges, 2 * i)).ToList();
        // SetEquals ignores repeats, so duplicates need this check of their own.
        Assert.Equal(unique.Count, unique.Distinct().Count());
        Assert.True(all.SetEquals(unique));
        // A chamfered box's faces share their rims: each of its segments comes twice in the full list.
        if (kind == ShapeKind.RoundedBox) Assert.Equal(mesh.Edges.Length, 2 * mesh.UniqueEdges.Length);
    }

    [Fact]
    public void A_torus_thinner_than_half_is_the_middle_circle_moved_out_along_the_normals_by_its_tube_radius()
    {
        for (var detail = 0; detail < ShapeMeshes.DetailLevels; detail++)
        {
            var middle = ShapeMeshes.TorusMiddle(detail);
            // The shared middle mesh has no tube: its corners all lie on a circle of radius 0.5,
            // and only the normals tell them apart around the tube.
            Assert.All(middle.Positions, p => Assert.Equal(0.5f, p.Length(), 5));
            for (var step = 1; step <= 19; step++)
            {
                // Steps of 0.05 in thickness. Sharing ends at step 10, exactly 0.5, so the
                // geometry is compared for steps 1 to 9 only.
                Assert.Equal(step < 10, ShapeMeshes.SharesTorusMiddle(step / 20f));
                if (step >= 10) continue;
                var torus = ShapeMeshes.Get(ShapeKind.Torus, step / 20f, detail);
                var tube = ShapeMeshes.TorusTube(step / 20f);
                // The tube radius is half the thickness: step 4 is thickness 0.2 and radius 0.1.
                Assert.Equal(step / 40f, tube, 6);
                Assert.Equal(torus.Positions.Length, middle.Positions.Length);
                for (var i = 0; i < torus.Positions.Length; i++)
                {
                    // The normals must match exactly, because one set serves all the shared
                    // thicknesses.
                    Assert.True(torus.Normals[i] == middle.Normals[i], $"step {step}, level {detail}, corner {i}: normal {torus.Normals[i]} against {middle.Normals[i]}");
                    // Shrinking the circle first keeps the outer rim at 0.5: with a tube of 0.1
                    // the circle's radius becomes 0.5 * 0.8 = 0.4, and moving along the normals
                    // reaches 0.5 outside and 0.3 at the hole.
                    var moved = middle.Positions[i] * (1f - 2f * tube) + middle.Normals[i] * tube;
                    Assert.True(Vector3.Distance(moved, torus.Positions[i]) < 1e-5f, $"step {step}, level {detail}, corner {i}: {moved} against {torus.Positions[i]}");
                }
            }
        }
    }
}
