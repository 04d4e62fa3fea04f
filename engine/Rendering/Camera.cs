using System.Numerics;

namespace Engine;

/// <summary>
/// A camera that draws the 3D world. The camera looks along its transform's forward (z) axis with its up (y) axis up.
/// Screen points are pixels of the game screen, origin bottom-left; their z is the distance along the view axis.
/// </summary>
public sealed class Camera : Behaviour
{
    private static List<Camera> EnabledCameras => Runtime.Current.Cameras;

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.15f);
    /// <summary>Cameras draw in increasing depth order; the highest one is drawn last.</summary>
    public float Depth { get; set; }
    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Distance fog: surfaces fade into <see cref="FogColor"/> from <see cref="FogStart"/> to <see cref="FogEnd"/> (no fog while the end is 0).</summary>
    public float FogStart { get; set; }
    public float FogEnd { get; set; }
    public Color FogColor { get; set; } = new(0.1f, 0.1f, 0.15f);

    /// <summary>
    /// Where the camera draws: null for the game screen, else a render target (<see cref="Texture.CreateRenderTarget"/>)
    /// that a UI image can show. A camera with a target is never the main camera; it draws before the screen does.
    /// </summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the enabled camera of lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = EnabledCameras;
            cameras.RemoveAll(static c => c.IsDestroyed || !c.IsActiveAndEnabled);
            foreach (var c in cameras) if (c.TargetTexture is null && c.SceneObject.Tag == "MainCamera") return c;
            // The first of the lowest depth, without sorting (no allocation per frame).
            Camera? best = null;
            foreach (var c in cameras) if (c.TargetTexture is null && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> AllEnabled
    {
        get
        {
            EnabledCameras.RemoveAll(c => c.IsDestroyed || !c.IsActiveAndEnabled);
            return EnabledCameras.OrderBy(c => c.Depth).ToList();
        }
    }

    protected override void OnEnable() { if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this); }
    protected override void OnDisable() => EnabledCameras.Remove(this);

    public float Aspect => TargetTexture is { } target ? target.Width / (float)target.Height
        : Runtime.Current.Screen.Height == 0 ? 1f : Runtime.Current.Screen.Width / (float)Runtime.Current.Screen.Height;

    /// <summary>World to camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to normalised device coordinates (x, y in [-1, 1]).</summary>
    public Vector3 CameraToViewport(Vector3 c)
    {
        if (Orthographic)
            return new Vector3(c.X / (OrthographicSize * Aspect), c.Y / OrthographicSize, c.Z);
        var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        return new Vector3(c.X * f / (Aspect * z), c.Y * f / z, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var n = CameraToViewport(c);
        var s = Runtime.Current.Screen;
        return new Vector3((n.X + 1f) * 0.5f * s.Width, (n.Y + 1f) * 0.5f * s.Height, c.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Runtime.Current.Screen;
        var nx = screen.X / s.Width * 2f - 1f;
        var ny = screen.Y / s.Height * 2f - 1f;
        Vector3 c;
        if (Orthographic)
        {
            c = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, screen.Z);
        }
        else
        {
            var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            c = new Vector3(nx * Aspect * screen.Z / f, ny * screen.Z / f, screen.Z);
        }
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Vector3.Transform(c, world);
    }

    /// <summary>A ray from the near plane through the screen pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return (near, Vector3.Normalize(far - near));
    }

}
