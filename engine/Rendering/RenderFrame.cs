using System.Numerics;

namespace Engine;

/// <summary>One solid shape of a frame; <see cref="Transparent"/> shapes draw after the opaque ones, farthest first.</summary>
public readonly record struct ShapeDraw(ShapeKind Kind, Matrix4x4 World, Color Color, bool Outline, float Emissive = 0f,
    float Glow = 0f, Color GlowColor = default, float Thickness = 0.3f, bool Transparent = false, bool IgnoreFog = false);
public readonly record struct LineDraw(Vector3[] Points, Color Color, bool Loop);
public readonly record struct RectDraw(Rect Rect, Color Color, float Roundness, int Order);
public readonly record struct TextDraw(string Text, Vector2 Position, float FontSize, Color Color, TextAlign Align, bool Bold, int Order);

/// <summary>The camera settings a backend needs.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, bool Orthographic,
    float OrthographicSize, float Near, float Far, Color ClearColor, int CullingMask, float FogStart = 0f, float FogEnd = 0f,
    Color FogColor = default);

/// <summary>Everything one frame draws, gathered from the scene; backends only draw what is here.</summary>
public sealed class RenderFrame
{
    public CameraView? Camera { get; private set; }
    /// <summary>The light of the frame (the first enabled <see cref="DirectionalLight"/>), or null for the backend's own.</summary>
    public LightView? Light { get; private set; }
    public List<ShapeDraw> Shapes { get; } = new();
    public List<LineDraw> Lines { get; } = new();
    public List<RectDraw> Rects { get; } = new();
    public List<TextDraw> Texts { get; } = new();
    /// <summary>The particle systems with live particles, in scene order; read their <see cref="ParticleSystem.Particles"/>.</summary>
    public List<ParticleSystem> Particles { get; } = new();

    /// <summary>
    /// The UI toolkit's draw list of this frame (null when no UI was ever made), drawn after the world and the overlay.
    /// It is the UI system's own list, rebuilt by the next frame's UI pass.
    /// </summary>
    public UI.UiDrawList? Ui { get; private set; }

    /// <summary>Gathers the enabled shapes, lines, particles and overlay items of the loaded scenes, seen by the main camera.</summary>
    public static RenderFrame Collect(Runtime runtime)
    {
        var frame = new RenderFrame();
        frame.Refill(runtime);
        return frame;
    }

    /// <summary>Empties this frame and gathers the scene again (a host reuses one frame so drawing allocates little).</summary>
    public void Refill(Runtime runtime)
    {
        Shapes.Clear();
        Lines.Clear();
        Rects.Clear();
        Texts.Clear();
        Particles.Clear();
        Camera = null;
        Light = null;
        var camera = Engine.Camera.Main;
        if (camera is not null)
        {
            var t = camera.Transform;
            Camera = new CameraView(t.Position, t.Forward, t.Up, camera.FieldOfView, camera.Orthographic,
                camera.OrthographicSize, camera.NearClip, camera.FarClip, camera.ClearColor, camera.CullingMask,
                camera.FogStart, camera.FogEnd, camera.FogColor);
        }
        Ui = UI.UiSystem.Find(runtime)?.DrawList;
        var mask = camera?.CullingMask ?? -1;
        foreach (var obj in runtime.AllSceneObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            var inMask = (mask & (1 << obj.Layer)) != 0;
            foreach (var c in obj.ComponentList)
            {
                switch (c)
                {
                    case MeshShape { IsActiveAndEnabled: true } s when inMask && s.Color.A > 0f:
                        Shapes.Add(new ShapeDraw(s.Kind, obj.Transform.LocalToWorldMatrix, s.Color, s.Outline, s.Emissive,
                            s.Glow, s.GlowColor.A > 0f ? s.GlowColor : s.Color, s.Thickness, s.IsTransparent, s.IgnoreFog));
                        break;
                    case ShapeBatch { IsActiveAndEnabled: true } batch when inMask:
                        var bm = obj.Transform.LocalToWorldMatrix;
                        var queued = batch.RenderQueue >= 3000;
                        foreach (var part in batch.Parts)
                        {
                            if (part.Hidden || part.Color.A <= 0f) continue;
                            Shapes.Add(new ShapeDraw(part.Kind, part.Local * bm, part.Color, false, part.Emissive, part.Glow, part.Color,
                                part.Thickness, queued || part.Transparent || part.Color.A < 1f, part.IgnoreFog));
                        }
                        break;
                    case LineShape { IsActiveAndEnabled: true } l when inMask && l.Points.Count > 1:
                        var m = obj.Transform.LocalToWorldMatrix;
                        var points = new Vector3[l.Points.Count];
                        for (var i = 0; i < points.Length; i++) points[i] = Vector3.Transform(l.Points[i], m);
                        Lines.Add(new LineDraw(points, l.Color, l.Loop));
                        break;
                    case ParticleSystem { IsActiveAndEnabled: true, ParticleCount: > 0 } p when inMask:
                        Particles.Add(p);
                        break;
                    case DirectionalLight { IsActiveAndEnabled: true } d when Light is null:
                        var c3 = d.Color;
                        var k = MathF.Max(0f, d.Intensity);
                        Light = new LightView(SafeNormal(obj.Transform.Forward), new Color(c3.R * k, c3.G * k, c3.B * k, 1f),
                            Math.Clamp(d.Ambient, 0f, 1f));
                        break;
                    case OverlayRect { IsActiveAndEnabled: true } r:
                        Rects.Add(new RectDraw(r.Rect, r.Color, r.Roundness, r.Order));
                        break;
                    case OverlayText { IsActiveAndEnabled: true } x when x.Text.Length > 0:
                        Texts.Add(new TextDraw(x.Text, x.Position, x.FontSize, x.Color, x.Align, x.Bold, x.Order));
                        break;
                }
            }
        }
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(v);
}
