using System.Numerics;

namespace Engine;

/// <summary>
/// The space a camera sees, as planes around its view axis: a shape whose bounding sphere lies wholly outside it
/// cannot show on the screen and need not be drawn. Works in the engine's world (left-handed, y up).
/// </summary>
public readonly struct ViewVolume
{
    /// <summary>Half the diagonal of the unit cube: every unit shape lies within this radius of its centre.</summary>
    public const float UnitShapeRadius = 0.8660254f;

    private readonly Vector3 _eye, _forward, _right, _up;
    private readonly float _near, _far;
    private readonly bool _orthographic;
    // Perspective: the side planes' slopes (tangents of the half angles) and the normalising factors;
    // orthographic: the half width and half height.
    private readonly float _tanX, _tanY, _normX, _normY;

    private ViewVolume(in CameraView camera, Vector3 forward, Vector3 right, Vector3 up, float aspect)
    {
        _eye = camera.Position;
        _forward = forward;
        _right = right;
        _up = up;
        _near = MathF.Max(camera.Near, 1e-4f);
        _far = MathF.Max(camera.Far, _near + 1e-3f);
        _orthographic = camera.Orthographic;
        if (_orthographic)
        {
            _tanY = MathF.Max(camera.OrthographicSize, 1e-4f);
            _tanX = _tanY * aspect;
            _normX = _normY = 1f;
        }
        else
        {
            var fov = Math.Clamp(camera.FieldOfView, 1e-2f, 179f) * MathF.PI / 180f;
            _tanY = MathF.Tan(fov / 2f);
            _tanX = _tanY * aspect;
            _normX = MathF.Sqrt(1f + _tanX * _tanX);
            _normY = MathF.Sqrt(1f + _tanY * _tanY);
        }
    }

    /// <summary>The volume of <paramref name="camera"/> on a screen of <paramref name="aspect"/> (width / height); false when the camera's axes are degenerate.</summary>
    public static bool TryCreate(in CameraView camera, float aspect, out ViewVolume volume)
    {
        volume = default;
        if (!(aspect > 0f) || float.IsInfinity(aspect)) return false;
        var forward = camera.Forward;
        if (!(forward.LengthSquared() > 1e-12f)) return false;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(camera.Up, forward);
        if (!(right.LengthSquared() > 1e-12f)) return false;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        volume = new ViewVolume(camera, forward, right, up, aspect);
        return true;
    }

    /// <summary>
    /// Whether a unit shape placed by <paramref name="world"/> (its halo reaching <paramref name="reach"/> times its
    /// size) may show: false only when its bounding sphere lies wholly outside one of the planes.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool MayShow(in Matrix4x4 world, float reach = 1f)
    {
        // A centre inside the volume shows whatever the (not negative) radius: the radius is worked out only for a
        // centre outside, and the answer is always the sphere test's.
        var centre = world.Translation;
        return (!(reach < 0f) && Inside(centre)) || OutsideMayShow(world, centre, reach);
    }

    private bool OutsideMayShow(in Matrix4x4 world, Vector3 centre, float reach)
    {
        var scale = MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
            MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23,
                world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        return SphereMayShow(centre, UnitShapeRadius * MathF.Sqrt(scale) * reach);
    }

    /// <summary>Whether <paramref name="centre"/> lies inside every plane (false for a centre that is not a number).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Inside(Vector3 centre)
    {
        var z = Along(centre, _forward);
        if (!(z >= _near && z <= _far)) return false;
        var x = MathF.Abs(Along(centre, _right));
        var y = MathF.Abs(Along(centre, _up));
        if (_orthographic) return x <= _tanX && y <= _tanY;
        return x - z * _tanX <= 0f && y - z * _tanY <= 0f;
    }

    /// <summary>
    /// The distance of <paramref name="point"/> from the eye along <paramref name="axis"/>: the dot product of the two,
    /// summed in the order <see cref="Vector3.Dot"/> sums (the same value), with scalar arithmetic, which costs
    /// less here than the processor's dot-product instruction.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private float Along(Vector3 point, Vector3 axis) =>
        (point.X - _eye.X) * axis.X + (point.Y - _eye.Y) * axis.Y + (point.Z - _eye.Z) * axis.Z;

    /// <summary>Whether a sphere at <paramref name="centre"/> of <paramref name="radius"/> may show.</summary>
    public bool SphereMayShow(Vector3 centre, float radius)
    {
        if (float.IsNaN(radius) || float.IsInfinity(radius)) return true;
        var z = Along(centre, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        var x = MathF.Abs(Along(centre, _right));
        var y = MathF.Abs(Along(centre, _up));
        if (_orthographic) return x <= _tanX + radius && y <= _tanY + radius;
        // Distance beyond the side planes through the eye: (|x| - z·tan) / sqrt(1 + tan²).
        return (x - z * _tanX) / _normX <= radius && (y - z * _tanY) / _normY <= radius;
    }
}
