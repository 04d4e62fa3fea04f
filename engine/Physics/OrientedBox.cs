using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A box in world space: its centre and three half-axis vectors (each the direction of a box edge, as long as half
/// that edge). Under a sheared parent the box is a parallelepiped; the tests below handle that too. A half-axis may
/// be zero (a flat box, a segment, a point).
/// </summary>
public readonly struct OrientedBox
{
    public OrientedBox(Vector3 center, Vector3 halfAxisX, Vector3 halfAxisY, Vector3 halfAxisZ)
    {
        Center = center;
        HalfAxisX = halfAxisX;
        HalfAxisY = halfAxisY;
        HalfAxisZ = halfAxisZ;
    }

    public Vector3 Center { get; }
    public Vector3 HalfAxisX { get; }
    public Vector3 HalfAxisY { get; }
    public Vector3 HalfAxisZ { get; }

    /// <summary>The box of local centre <paramref name="center"/> and local size <paramref name="size"/> placed by <paramref name="localToWorld"/>.</summary>
    public static OrientedBox FromLocal(Vector3 center, Vector3 size, Matrix4x4 localToWorld)
    {
        var half = Vector3.Abs(size) * 0.5f;
        return new OrientedBox(
            Vector3.Transform(center, localToWorld),
            Vector3.TransformNormal(new Vector3(half.X, 0, 0), localToWorld),
            Vector3.TransformNormal(new Vector3(0, half.Y, 0), localToWorld),
            Vector3.TransformNormal(new Vector3(0, 0, half.Z), localToWorld));
    }

    /// <summary>Half the size of the world-aligned box around this one.</summary>
    public Vector3 AabbExtents => Vector3.Abs(HalfAxisX) + Vector3.Abs(HalfAxisY) + Vector3.Abs(HalfAxisZ);

    /// <summary>Whether the point lies inside the box or on its surface.</summary>
    public bool Contains(Vector3 point) => Intersects(this, new OrientedBox(point, Vector3.Zero, Vector3.Zero, Vector3.Zero));

    /// <summary>Whether the two boxes overlap (touching counts), by the separating-axis test.</summary>
    public static bool Intersects(in OrientedBox a, in OrientedBox b) => Intersects(a, b, Vector3.Zero);

    /// <summary>
    /// Whether <paramref name="a"/>, moving by <paramref name="motion"/> in a straight line to where it is now
    /// (from <c>a.Center - motion</c>), touches <paramref name="b"/> at some point of the way. Orientations are taken
    /// as they are now. For two moving boxes pass the motion of <paramref name="a"/> minus that of <paramref name="b"/>.
    /// </summary>
    public static bool Intersects(in OrientedBox a, in OrientedBox b, Vector3 motion)
    {
        // The swept box is the Minkowski sum of the box and the segment of its motion: its projection on an axis is
        // the box's, centred half-way along the motion and widened by half the motion's projection.
        var half = motion * 0.5f;
        var d = b.Center - (a.Center - half);

        Span<Vector3> ea = stackalloc Vector3[3];
        Span<Vector3> eb = stackalloc Vector3[3];
        ea[0] = Unit(a.HalfAxisX); ea[1] = Unit(a.HalfAxisY); ea[2] = Unit(a.HalfAxisZ);
        eb[0] = Unit(b.HalfAxisX); eb[1] = Unit(b.HalfAxisY); eb[2] = Unit(b.HalfAxisZ);
        var m = Unit(motion);

        // World axes: always valid separating candidates, and enough for degenerate boxes (points) to be told apart.
        if (Separated(a, b, d, half, Vector3.UnitX) || Separated(a, b, d, half, Vector3.UnitY) || Separated(a, b, d, half, Vector3.UnitZ))
            return false;
        // Face normals of both boxes.
        for (var i = 0; i < 3; i++)
        {
            if (Separated(a, b, d, half, Vector3.Cross(ea[(i + 1) % 3], ea[(i + 2) % 3]))) return false;
            if (Separated(a, b, d, half, Vector3.Cross(eb[(i + 1) % 3], eb[(i + 2) % 3]))) return false;
        }
        // Edge against edge, and the motion against the edges of both.
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
                if (Separated(a, b, d, half, Vector3.Cross(ea[i], eb[j]))) return false;
            if (Separated(a, b, d, half, Vector3.Cross(m, ea[i]))) return false;
            if (Separated(a, b, d, half, Vector3.Cross(m, eb[i]))) return false;
        }
        return true;
    }

    private static Vector3 Unit(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    private static bool Separated(in OrientedBox a, in OrientedBox b, Vector3 d, Vector3 half, Vector3 axis)
    {
        // Axes from nearly parallel edges carry no information and only noise.
        var lenSq = axis.LengthSquared();
        if (lenSq < 1e-10f) return false;
        var ra = MathF.Abs(Vector3.Dot(a.HalfAxisX, axis)) + MathF.Abs(Vector3.Dot(a.HalfAxisY, axis)) +
                 MathF.Abs(Vector3.Dot(a.HalfAxisZ, axis)) + MathF.Abs(Vector3.Dot(half, axis));
        var rb = MathF.Abs(Vector3.Dot(b.HalfAxisX, axis)) + MathF.Abs(Vector3.Dot(b.HalfAxisY, axis)) +
                 MathF.Abs(Vector3.Dot(b.HalfAxisZ, axis));
        var gap = MathF.Abs(Vector3.Dot(d, axis)) - (ra + rb);
        // A relative tolerance keeps boxes that exactly touch from being split by rounding.
        return gap > 1e-5f * (ra + rb) + 1e-7f * MathF.Sqrt(lenSq);
    }

    public override string ToString() => $"OrientedBox(center {Center}, half axes {HalfAxisX} {HalfAxisY} {HalfAxisZ})";
}
