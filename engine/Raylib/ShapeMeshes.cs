using System.Numerics;

namespace Engine.Raylib;

/// <summary>A unit mesh as a triangle list with one normal per corner, and the segments of its outline.</summary>
public sealed class ShapeMesh
{
    /// <param name="wound">Whether the triangles are wound already (else each is wound to agree with its normals).</param>
    public ShapeMesh(Vector3[] positions, Vector3[] normals, Vector3[] edges, bool closed = true, bool wound = false)
    {
        Positions = positions;
        Normals = normals;
        Edges = edges;
        Closed = closed;
        UniqueEdges = Unique(edges);
        // One winding for every triangle: (b - a) × (c - a) points the way its corners' normals do (outwards), so
        // that back faces can be culled.
        for (var i = 0; !wound && i + 2 < positions.Length; i += 3)
        {
            var face = Vector3.Cross(positions[i + 1] - positions[i], positions[i + 2] - positions[i]);
            if (Vector3.Dot(face, normals[i] + normals[i + 1] + normals[i + 2]) >= 0f) continue;
            (positions[i + 1], positions[i + 2]) = (positions[i + 2], positions[i + 1]);
            (normals[i + 1], normals[i + 2]) = (normals[i + 2], normals[i + 1]);
        }
    }

    /// <summary>
    /// Three corners per triangle, wound so that (b - a) × (c - a) (System.Numerics' cross product) points outwards:
    /// counter-clockwise seen from outside in a right-handed space.
    /// </summary>
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    /// <summary>Pairs of points, one segment each (a segment two faces share comes once from each).</summary>
    public Vector3[] Edges { get; }

    /// <summary>
    /// <see cref="Edges"/> with each segment once (either way round): what an opaque outline needs, since a segment
    /// drawn twice in an opaque colour looks as it does drawn once; a see-through outline blends its shared segments
    /// twice, so it keeps <see cref="Edges"/>.
    /// </summary>
    public Vector3[] UniqueEdges { get; }

    private static Vector3[] Unique(Vector3[] edges)
    {
        var seen = new HashSet<(Vector3, Vector3)>();
        var unique = new List<Vector3>(edges.Length);
        for (var i = 0; i + 1 < edges.Length; i += 2)
        {
            var (a, b) = (edges[i], edges[i + 1]);
            if (seen.Contains((b, a)) || !seen.Add((a, b))) continue;
            unique.Add(a);
            unique.Add(b);
        }
        return unique.Count == edges.Length ? edges : unique.ToArray();
    }
    public int TriangleCount => Positions.Length / 3;
    /// <summary>Whether the mesh encloses a volume (its inside is never seen, so back faces can be culled); flat shapes are seen from both sides.</summary>
    public bool Closed { get; }
}

/// <summary>
/// The unit meshes of every <see cref="ShapeKind"/>, built once in managed code (no window needed) and cached; shapes
/// with a thickness (torus, rounded box) are cached per thickness step of 0.05. Spheres, tori and capsules come in
/// <see cref="DetailLevels"/> levels of detail, coarser ones with fewer segments around, for shapes too small on the
/// screen to show the difference (<see cref="DetailFor"/>).
/// </summary>
public static class ShapeMeshes
{
    /// <summary>How many levels of detail a round kind has: 0 is the full mesh.</summary>
    public const int DetailLevels = 3;

    /// <summary>
    /// The most a coarser mesh's outline may fall inside the full circle, in pixels on the screen: a polygon of n
    /// sides around a circle of r pixels falls short of it by r (1 - cos(π / n)) between its corners.
    /// </summary>
    public const float DetailTolerancePixels = 0.5f;

    /// <summary>Segments around a round shape's axis at each level (a disc has twice as many).</summary>
    private static readonly int[] SegmentsAt = [18, 12, 8];
    /// <summary>A sphere's rings from pole to pole at each level (even, so that a ring runs round the equator).</summary>
    private static readonly int[] RingsAt = [10, 6, 4];
    /// <summary>Sides around a torus's tube at each level (its tube is thinner than the shape, so it keeps more).</summary>
    private static readonly int[] TorusSidesAt = [8, 8, 6];
    /// <summary>Steps of each quarter circle of a capsule's ends at each level.</summary>
    private static readonly int[] CapsuleStepsAt = [6, 3, 2];

    private static readonly Dictionary<int, ShapeMesh> Cache = new();

    /// <summary>The thickness step a shape's mesh is cached by (0 for kinds without a thickness).</summary>
    public static int ThicknessStep(ShapeKind kind, float thickness) =>
        kind is ShapeKind.Torus or ShapeKind.RoundedBox ? (int)MathF.Round(Math.Clamp(thickness, 0.05f, 0.95f) * 20f) : 0;

    /// <summary>Whether <paramref name="m"/> mirrors what it places (its linear part has a negative determinant), which turns a mesh's winding around.</summary>
    public static bool Mirrors(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31) < 0f;

    /// <summary>
    /// Which instanced draw a shape placed by <paramref name="model"/> goes in: its cached mesh (kind, thickness step
    /// and level of detail), and for a closed mesh whether the placement mirrors (those cull the other faces); flat
    /// shapes are seen from both sides either way.
    /// </summary>
    public static int DrawKey(ShapeKind kind, float thickness, in Matrix4x4 model, int detail = 0) =>
        Key(kind, ThicknessStep(kind, thickness), Detail(kind, detail)) * 2 + (IsClosed(kind) && Mirrors(model) ? 1 : 0);

    /// <summary>One number per cached mesh.</summary>
    public static int Key(ShapeKind kind, int step, int detail = 0) => ((int)kind * 100 + step) * DetailLevels + detail;

    /// <summary>
    /// Whether <paramref name="kind"/> has coarser levels of detail: the round kinds with hundreds of triangles (sphere,
    /// torus, capsule). The other round kinds have few (a cylinder 72): there a level of its own would cost a draw of
    /// its own for less than the draw costs.
    /// </summary>
    public static bool HasDetailLevels(ShapeKind kind) => kind is ShapeKind.Sphere or ShapeKind.Torus or ShapeKind.Capsule;

    /// <summary>
    /// The coarsest level of detail at which a shape whose half size (its largest axis's half length) is
    /// <paramref name="radiusPixels"/> on the screen keeps its outline within <see cref="DetailTolerancePixels"/> of
    /// the full mesh's circle; 0 (the full mesh) for kinds without levels and for sizes not known.
    /// </summary>
    public static int DetailFor(ShapeKind kind, float radiusPixels)
    {
        if (!HasDetailLevels(kind) || !(radiusPixels >= 0f)) return 0;
        for (var level = DetailLevels - 1; level > 0; level--)
            if (radiusPixels * (1f - MathF.Cos(MathF.PI / SegmentsAt[level])) <= DetailTolerancePixels) return level;
        return 0;
    }

    /// <param name="detail">The level of detail (0, the full mesh, to <see cref="DetailLevels"/> - 1); other kinds than <see cref="HasDetailLevels"/>'s have only the full mesh.</param>
    public static ShapeMesh Get(ShapeKind kind, float thickness = 0.3f, int detail = 0)
    {
        var step = ThicknessStep(kind, thickness);
        detail = Detail(kind, detail);
        var key = Key(kind, step, detail);
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var mesh)) return mesh;
            mesh = Build(kind, step / 20f, detail);
            Cache[key] = mesh;
            return mesh;
        }
    }

    private static readonly ShapeMesh?[] TorusMiddles = new ShapeMesh?[DetailLevels];

    /// <summary>
    /// The tori thinner than 0.5 (<see cref="SharesTorusMiddle"/>) at level <paramref name="detail"/>, drawn in
    /// to their middle circle: each corner on the circle of radius 0.5 with the normal it has on such a torus, in the
    /// same triangles. A torus whose tube radius is t (half its thickness) has each corner at (1 - 2t) × the corner
    /// here plus t × its normal.
    /// </summary>
    public static ShapeMesh TorusMiddle(int detail)
    {
        detail = Math.Clamp(detail, 0, DetailLevels - 1);
        lock (Cache)
        {
            if (TorusMiddles[detail] is { } middle) return middle;
            // From the thinnest torus, wound as every torus thinner than 0.5 is: each corner drawn in by its tube radius.
            var torus = Get(ShapeKind.Torus, 0.05f, detail);
            var tube = TorusTube(0.05f);
            var positions = new Vector3[torus.Positions.Length];
            for (var i = 0; i < positions.Length; i++) positions[i] = (torus.Positions[i] - torus.Normals[i] * tube) / (1f - 2f * tube);
            return TorusMiddles[detail] = new ShapeMesh(positions, (Vector3[])torus.Normals.Clone(), torus.Edges, wound: true);
        }
    }

    /// <summary>
    /// Whether a torus of <paramref name="thickness"/> is <see cref="TorusMiddle"/> moved out: thinner than 0.5 (its tube
    /// narrower than its middle circle's radius). From 0.5 on, its inner faces close up and turn over, and its mesh
    /// winds them apart.
    /// </summary>
    public static bool SharesTorusMiddle(float thickness) => ThicknessStep(ShapeKind.Torus, thickness) < 10;

    /// <summary>The tube radius of a torus of <paramref name="thickness"/>, as its cached mesh has it (half its thickness step).</summary>
    public static float TorusTube(float thickness) => 0.5f * (ThicknessStep(ShapeKind.Torus, thickness) / 20f);

    private static int Detail(ShapeKind kind, int detail) => HasDetailLevels(kind) ? Math.Clamp(detail, 0, DetailLevels - 1) : 0;

    /// <summary>Whether shapes of <paramref name="kind"/> enclose a volume (planes and discs are seen from both sides).</summary>
    public static bool IsClosed(ShapeKind kind) => kind is not (ShapeKind.Plane or ShapeKind.Disc);

    private static ShapeMesh Build(ShapeKind kind, float thickness, int detail)
    {
        var segments = SegmentsAt[detail];
        return kind switch
        {
            ShapeKind.Cube => Box(0f),
            ShapeKind.RoundedBox => Box(thickness),
            ShapeKind.Sphere => Sphere(segments, RingsAt[detail]),
            ShapeKind.Plane => Plane(),
            ShapeKind.Cylinder => Lathe([new(0.5f, -0.5f), new(0.5f, 0.5f)], segments, capBottom: true, capTop: true),
            ShapeKind.Cone => Lathe([new(0.5f, -0.5f), new(0f, 0.5f)], segments, capBottom: true, capTop: false),
            ShapeKind.Pyramid => Pyramid(),
            ShapeKind.Torus => Torus(thickness, segments, TorusSidesAt[detail]),
            ShapeKind.Capsule => Capsule(segments, CapsuleStepsAt[detail]),
            ShapeKind.Prism => Prism(),
            ShapeKind.Diamond => Diamond(),
            ShapeKind.Disc => Disc(segments * 2),
            _ => Box(0f),
        };
    }

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector3> E = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            P.Add(a); P.Add(b); P.Add(c);
            N.Add(na); N.Add(nb); N.Add(nc);
        }

        /// <summary>A flat triangle, its normal from the winding (counter-clockwise seen from outside in a left-handed world).</summary>
        public void Flat(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(n);
            Tri(a, b, c, n, n, n);
        }

        public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Flat(a, b, c);
            Flat(a, c, d);
        }

        public void Edge(Vector3 a, Vector3 b)
        {
            E.Add(a);
            E.Add(b);
        }

        public ShapeMesh Done(bool closed = true) => new(P.ToArray(), N.ToArray(), E.ToArray(), closed);
    }

    // The winding used throughout: a triangle (a, b, c) faces the side from which a → b → c turns clockwise in a
    // left-handed world, i.e. its normal is (b - a) × (c - a) by System.Numerics' (right-handed) cross product.
    // Every face's normal is made to point out; the mesh then winds each triangle to agree with its normals.

    private static void OutwardFlat(Builder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 centre)
    {
        var n = Vector3.Cross(c1 - a, c2 - a);
        if (Vector3.Dot(n, (a + c1 + c2) / 3f - centre) < 0f) (c1, c2) = (c2, c1);
        b.Flat(a, c1, c2);
    }

    private static ShapeMesh Box(float bevel)
    {
        var b = new Builder();
        var h = 0.5f;
        var inner = h * (1f - bevel);
        if (bevel <= 0f)
        {
            Vector3[] corners = [new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h), new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h)];
            int[][] faces = [[0, 1, 2, 3], [5, 4, 7, 6], [4, 0, 3, 7], [1, 5, 6, 2], [3, 2, 6, 7], [4, 5, 1, 0]];
            foreach (var f in faces)
            {
                OutwardFlat(b, corners[f[0]], corners[f[1]], corners[f[2]], Vector3.Zero);
                OutwardFlat(b, corners[f[0]], corners[f[2]], corners[f[3]], Vector3.Zero);
            }
            int[][] edges = [[0, 1], [1, 2], [2, 3], [3, 0], [4, 5], [5, 6], [6, 7], [7, 4], [0, 4], [1, 5], [2, 6], [3, 7]];
            foreach (var e in edges) b.Edge(corners[e[0]] * 1.004f, corners[e[1]] * 1.004f);
            return b.Done();
        }

        // A chamfered box: the convex hull of three boxes, each shrunk on two axes. Its faces are the six big faces,
        // twelve bevel strips and eight corner triangles; built as the hull of the 24 points.
        var points = new List<Vector3>();
        for (var sx = -1; sx <= 1; sx += 2)
        for (var sy = -1; sy <= 1; sy += 2)
        for (var sz = -1; sz <= 1; sz += 2)
        {
            points.Add(new Vector3(sx * h, sy * inner, sz * inner));
            points.Add(new Vector3(sx * inner, sy * h, sz * inner));
            points.Add(new Vector3(sx * inner, sy * inner, sz * h));
        }
        // Faces: each big face (axis a, sign s) is the quad of the 4 points with |a| = h on that side.
        for (var axis = 0; axis < 3; axis++)
        for (var s = -1; s <= 1; s += 2)
        {
            var quad = points.Where(p => MathF.Abs(Component(p, axis) - s * h) < 1e-5f).ToList();
            AddConvexPolygon(b, quad, Axis(axis) * s);
        }
        // Bevel strips: for each pair of axes (a, c) and signs, the 4 points with |a| and |c| maximal in the strip.
        for (var a = 0; a < 3; a++)
        for (var c = a + 1; c < 3; c++)
        for (var sa = -1; sa <= 1; sa += 2)
        for (var sc = -1; sc <= 1; sc += 2)
        {
            var n = Vector3.Normalize(Axis(a) * sa + Axis(c) * sc);
            var strip = points.Where(p => Math.Sign(Component(p, a)) == sa && Math.Sign(Component(p, c)) == sc
                && (MathF.Abs(MathF.Abs(Component(p, a)) - h) < 1e-5f || MathF.Abs(MathF.Abs(Component(p, c)) - h) < 1e-5f)
                && MathF.Abs(MathF.Abs(Component(p, 3 - a - c)) - inner) < 1e-5f).ToList();
            AddConvexPolygon(b, strip, n);
        }
        // Corner triangles.
        for (var sx = -1; sx <= 1; sx += 2)
        for (var sy = -1; sy <= 1; sy += 2)
        for (var sz = -1; sz <= 1; sz += 2)
        {
            var tri = new List<Vector3> { new(sx * h, sy * inner, sz * inner), new(sx * inner, sy * h, sz * inner), new(sx * inner, sy * inner, sz * h) };
            AddConvexPolygon(b, tri, Vector3.Normalize(new Vector3(sx, sy, sz)));
        }
        return b.Done();
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    private static Vector3 Axis(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>A flat convex polygon of unordered points, facing <paramref name="normal"/>, as a fan; its rim goes to the outline.</summary>
    private static void AddConvexPolygon(Builder b, List<Vector3> points, Vector3 normal)
    {
        if (points.Count < 3) return;
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Count;
        var u = Vector3.Normalize(points[0] - centre);
        var v = Vector3.Cross(normal, u);
        var ordered = points.OrderBy(p => MathF.Atan2(Vector3.Dot(p - centre, v), Vector3.Dot(p - centre, u))).ToList();
        for (var i = 1; i + 1 < ordered.Count; i++)
        {
            b.Tri(ordered[0], ordered[i], ordered[i + 1], normal, normal, normal);
        }
        for (var i = 0; i < ordered.Count; i++) b.Edge(ordered[i] * 1.004f, ordered[(i + 1) % ordered.Count] * 1.004f);
    }

    private static ShapeMesh Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        Vector3[] c = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)];
        b.Tri(c[0], c[1], c[2], n, n, n);
        b.Tri(c[0], c[2], c[3], n, n, n);
        for (var i = 0; i < 4; i++) b.Edge(c[i] + new Vector3(0, 0.002f, 0), c[(i + 1) % 4] + new Vector3(0, 0.002f, 0));
        return b.Done(closed: false);
    }

    private static ShapeMesh Disc(int segments)
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        for (var s = 0; s < segments; s++)
        {
            var p0 = Ring(s, segments, 0.5f, 0f);
            var p1 = Ring(s + 1, segments, 0.5f, 0f);
            b.Tri(Vector3.Zero, p0, p1, n, n, n);
            b.Edge(p0 + new Vector3(0, 0.002f, 0), p1 + new Vector3(0, 0.002f, 0));
        }
        return b.Done(closed: false);
    }

    private static Vector3 Ring(int i, int count, float radius, float y)
    {
        var a = MathF.Tau * i / count;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    private static ShapeMesh Sphere(int segments, int rings)
    {
        var b = new Builder();
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            var a = SpherePoint(r, s, segments, rings);
            var c = SpherePoint(r + 1, s + 1, segments, rings);
            var p = SpherePoint(r + 1, s, segments, rings);
            var d = SpherePoint(r, s + 1, segments, rings);
            b.Tri(a, p, c, a * 2f, p * 2f, c * 2f);
            b.Tri(a, c, d, a * 2f, c * 2f, d * 2f);
        }
        for (var s = 0; s < segments; s++)
            b.Edge(SpherePoint(rings / 2, s, segments, rings) * 1.004f, SpherePoint(rings / 2, s + 1, segments, rings) * 1.004f);
        return b.Done();
    }

    private static Vector3 SpherePoint(int ring, int slice, int segments, int rings)
    {
        var theta = MathF.PI * ring / rings;
        var phi = MathF.Tau * slice / segments;
        return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f;
    }

    /// <summary>A surface of revolution about y through the profile points (radius, y), with optional flat caps.</summary>
    private static ShapeMesh Lathe(Vector2[] profile, int segments, bool capBottom, bool capTop)
    {
        var b = new Builder();
        for (var i = 0; i + 1 < profile.Length; i++)
        {
            var lo = profile[i];
            var hi = profile[i + 1];
            // The side's normal in the profile plane: perpendicular to the segment, pointing away from the axis.
            var dir = hi - lo;
            var pn = Vector2.Normalize(new Vector2(dir.Y, -dir.X));
            if (pn.X < 0) pn = -pn;
            for (var s = 0; s < segments; s++)
            {
                var a0 = MathF.Tau * s / segments;
                var a1 = MathF.Tau * (s + 1) / segments;
                var l0 = new Vector3(MathF.Cos(a0) * lo.X, lo.Y, MathF.Sin(a0) * lo.X);
                var l1 = new Vector3(MathF.Cos(a1) * lo.X, lo.Y, MathF.Sin(a1) * lo.X);
                var h0 = new Vector3(MathF.Cos(a0) * hi.X, hi.Y, MathF.Sin(a0) * hi.X);
                var h1 = new Vector3(MathF.Cos(a1) * hi.X, hi.Y, MathF.Sin(a1) * hi.X);
                var n0 = new Vector3(MathF.Cos(a0) * pn.X, pn.Y, MathF.Sin(a0) * pn.X);
                var n1 = new Vector3(MathF.Cos(a1) * pn.X, pn.Y, MathF.Sin(a1) * pn.X);
                b.Tri(l0, h0, h1, n0, n0, n1);
                b.Tri(l0, h1, l1, n0, n1, n1);
            }
        }
        if (capBottom) Cap(b, profile[0], -1f, segments);
        if (capTop) Cap(b, profile[^1], 1f, segments);
        return b.Done();
    }

    private static void Cap(Builder b, Vector2 rim, float side, int segments)
    {
        if (rim.X <= 1e-6f) return;
        var n = Vector3.UnitY * side;
        var centre = new Vector3(0, rim.Y, 0);
        for (var s = 0; s < segments; s++)
        {
            var p0 = Ring(s, segments, rim.X, rim.Y);
            var p1 = Ring(s + 1, segments, rim.X, rim.Y);
            b.Tri(centre, p0, p1, n, n, n);
            b.Edge(p0 * new Vector3(1.004f, 1f, 1.004f) + n * 0.002f, p1 * new Vector3(1.004f, 1f, 1.004f) + n * 0.002f);
        }
    }

    private static ShapeMesh Capsule(int segments, int half)
    {
        // Radius 0.5 would leave no straight part in a height of 1, so the capsule is 0.5 wide: ends of radius 0.25.
        var profile = new List<Vector2>();
        const float r = 0.25f;
        for (var i = 0; i <= half; i++)
        {
            var a = -MathF.PI / 2f + MathF.PI / 2f * i / half;
            profile.Add(new Vector2(MathF.Cos(a) * r, -0.5f + r + MathF.Sin(a) * r));
        }
        for (var i = 0; i <= half; i++)
        {
            var a = MathF.PI / 2f * i / half;
            profile.Add(new Vector2(MathF.Cos(a) * r, 0.5f - r + MathF.Sin(a) * r));
        }
        // Smooth normals: from the centre of each end's sphere.
        var mesh = Lathe(profile.ToArray(), segments, false, false);
        var normals = mesh.Normals;
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            var c = new Vector3(0, Math.Clamp(p.Y, -0.5f + r, 0.5f - r), 0);
            var n = p - c;
            if (n.LengthSquared() > 1e-10f) normals[i] = Vector3.Normalize(n);
        }
        var edges = new List<Vector3>();
        for (var s = 0; s < segments; s++)
        {
            edges.Add(Ring(s, segments, r * 1.004f, 0f));
            edges.Add(Ring(s + 1, segments, r * 1.004f, 0f));
        }
        return new ShapeMesh(mesh.Positions, normals, edges.ToArray());
    }

    private static ShapeMesh Pyramid()
    {
        var b = new Builder();
        var apex = new Vector3(0, 0.5f, 0);
        Vector3[] c = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f)];
        var centre = new Vector3(0, -0.25f, 0);
        for (var i = 0; i < 4; i++)
        {
            OutwardFlat(b, apex, c[i], c[(i + 1) % 4], centre);
            b.Edge(c[i] * 1.004f, c[(i + 1) % 4] * 1.004f);
            b.Edge(c[i] * 1.004f, apex * 1.004f);
        }
        OutwardFlat(b, c[0], c[1], c[2], centre);
        OutwardFlat(b, c[0], c[2], c[3], centre);
        return b.Done();
    }

    private static ShapeMesh Prism()
    {
        var b = new Builder();
        Vector3 Corner(int i, float z) => i switch
        {
            0 => new Vector3(-0.5f, -0.5f, z),
            1 => new Vector3(0.5f, -0.5f, z),
            _ => new Vector3(0f, 0.5f, z),
        };
        var centre = new Vector3(0, -1f / 6f, 0);
        OutwardFlat(b, Corner(0, -0.5f), Corner(1, -0.5f), Corner(2, -0.5f), centre);
        OutwardFlat(b, Corner(0, 0.5f), Corner(1, 0.5f), Corner(2, 0.5f), centre);
        for (var i = 0; i < 3; i++)
        {
            var j = (i + 1) % 3;
            OutwardFlat(b, Corner(i, -0.5f), Corner(j, -0.5f), Corner(j, 0.5f), centre);
            OutwardFlat(b, Corner(i, -0.5f), Corner(j, 0.5f), Corner(i, 0.5f), centre);
            b.Edge(Corner(i, -0.502f), Corner(j, -0.502f));
            b.Edge(Corner(i, 0.502f), Corner(j, 0.502f));
            b.Edge(Corner(i, -0.502f), Corner(i, 0.502f));
        }
        return b.Done();
    }

    private static ShapeMesh Diamond()
    {
        var b = new Builder();
        Vector3[] ring = [new(0.5f, 0, 0), new(0, 0, 0.5f), new(-0.5f, 0, 0), new(0, 0, -0.5f)];
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (var i = 0; i < 4; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % 4];
            OutwardFlat(b, top, a, c, Vector3.Zero);
            OutwardFlat(b, bottom, a, c, Vector3.Zero);
            b.Edge(a * 1.004f, c * 1.004f);
            b.Edge(a * 1.004f, top * 1.004f);
            b.Edge(a * 1.004f, bottom * 1.004f);
        }
        return b.Done();
    }

    private static ShapeMesh Torus(float thickness, int segments, int sides)
    {
        var b = new Builder();
        var tube = 0.5f * thickness;
        var major = 0.5f - tube;
        for (var s = 0; s < segments; s++)
        for (var k = 0; k < sides; k++)
        {
            var p00 = TorusPoint(s, k, segments, sides, major, tube, out var n00);
            var p10 = TorusPoint(s + 1, k, segments, sides, major, tube, out var n10);
            var p11 = TorusPoint(s + 1, k + 1, segments, sides, major, tube, out var n11);
            var p01 = TorusPoint(s, k + 1, segments, sides, major, tube, out var n01);
            b.Tri(p00, p10, p11, n00, n10, n11);
            b.Tri(p00, p11, p01, n00, n11, n01);
        }
        for (var s = 0; s < segments; s++)
        {
            b.Edge(Ring(s, segments, 0.502f, 0f), Ring(s + 1, segments, 0.502f, 0f));
        }
        return b.Done();
    }

    private static Vector3 TorusPoint(int segment, int side, int segments, int sides, float major, float tube, out Vector3 normal)
    {
        var a = MathF.Tau * segment / segments;
        var t = MathF.Tau * side / sides;
        var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        normal = radial * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
        return radial * major + normal * tube;
    }
}
