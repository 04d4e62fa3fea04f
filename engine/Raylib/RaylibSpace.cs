using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// The engine's world is left-handed (x right, y up, z forward); raylib's is right-handed. Points and matrices are
/// handed to raylib mirrored in z (F = diag(1, 1, -1)): a point (x, y, z) becomes (x, y, -z) and a world matrix M
/// becomes F·M·F, so that what lies at +x in the game is drawn on the right of the screen.
/// Matrices here are System.Numerics ones (row vectors: v' = v·M); their 16 floats in memory order are exactly the
/// column-major array that rlMultMatrixf reads.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Mirror(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>F·M·F: the elements that mix z with another axis change sign.</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m) => new(
        m.M11, m.M12, -m.M13, m.M14,
        m.M21, m.M22, -m.M23, m.M24,
        -m.M31, -m.M32, m.M33, -m.M34,
        m.M41, m.M42, -m.M43, m.M44);

    /// <summary>The view matrix of <paramref name="camera"/> in raylib space (the camera looks down its -z).</summary>
    public static Matrix4x4 View(in CameraView camera) =>
        Matrix4x4.CreateLookTo(Mirror(camera.Position), Mirror(camera.Forward), Mirror(camera.Up));

    /// <summary>The OpenGL projection (clip z from -1 at the near plane to 1 at the far plane) for a screen of <paramref name="aspect"/> (width / height).</summary>
    public static Matrix4x4 Projection(in CameraView camera, float aspect)
    {
        var near = MathF.Max(camera.Near, 1e-4f);
        var far = MathF.Max(camera.Far, near + 1e-3f);
        if (aspect <= 0 || float.IsNaN(aspect)) aspect = 1f;
        if (camera.Orthographic)
        {
            var halfH = MathF.Max(camera.OrthographicSize, 1e-4f);
            var halfW = halfH * aspect;
            return new Matrix4x4(
                1f / halfW, 0, 0, 0,
                0, 1f / halfH, 0, 0,
                0, 0, -2f / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }
        var fov = Math.Clamp(camera.FieldOfView, 1e-2f, 179f) * MathF.PI / 180f;
        var f = 1f / MathF.Tan(fov / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Writes the 16 floats of <paramref name="m"/> in the order rlMultMatrixf reads them.</summary>
    public static void ToArray(in Matrix4x4 m, Span<float> target)
    {
        if (target.Length < 16) throw new ArgumentException("Sixteen floats are needed.", nameof(target));
        target[0] = m.M11; target[1] = m.M12; target[2] = m.M13; target[3] = m.M14;
        target[4] = m.M21; target[5] = m.M22; target[6] = m.M23; target[7] = m.M24;
        target[8] = m.M31; target[9] = m.M32; target[10] = m.M33; target[11] = m.M34;
        target[12] = m.M41; target[13] = m.M42; target[14] = m.M43; target[15] = m.M44;
    }

    /// <summary>Where a world point of the game lands in normalised device coordinates (x, y in [-1, 1], y up).</summary>
    public static Vector3 WorldToNdc(in CameraView camera, float aspect, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(Mirror(world), 1f), View(camera) * Projection(camera, aspect));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>The matrix that turns normals of a mesh drawn with <paramref name="m"/>: the inverse transpose of its 3×3 part.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var linear = m with { M41 = 0, M42 = 0, M43 = 0, M14 = 0, M24 = 0, M34 = 0, M44 = 1 };
        return Matrix4x4.Invert(linear, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
    }
}
