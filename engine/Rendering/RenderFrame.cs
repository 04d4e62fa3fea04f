using System.Numerics;

namespace Engine;

public readonly record struct ShapeDraw(ShapeKind Kind, Matrix4x4 World, Color Color, bool Outline);
public readonly record struct LineDraw(Vector3[] Points, Color Color, bool Loop);
public readonly record struct RectDraw(Rect Rect, Color Color, float Roundness, int Order);
public readonly record struct TextDraw(string Text, Vector2 Position, float FontSize, Color Color, TextAlign Align, bool Bold, int Order);

/// <summary>The camera settings a backend needs.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, bool Orthographic,
    float OrthographicSize, float Near, float Far, Color ClearColor, int CullingMask);

/// <summary>Everything one frame draws, gathered from the scene; backends only draw what is here.</summary>
public sealed class RenderFrame
{
    public CameraView? Camera { get; private set; }
    public List<ShapeDraw> Shapes { get; } = new();
    public List<LineDraw> Lines { get; } = new();
    public List<RectDraw> Rects { get; } = new();
    public List<TextDraw> Texts { get; } = new();

    /// <summary>
    /// The UI toolkit's draw list of this frame (null when no UI was ever made), drawn after the world and the overlay.
    /// It is the UI system's own list, rebuilt by the next frame's UI pass.
    /// </summary>
    public UI.UiDrawList? Ui { get; private set; }

    /// <summary>Gathers the enabled shapes, lines and overlay items of the loaded scenes, seen by the main camera.</summary>
    public static RenderFrame Collect(Runtime runtime)
    {
        var frame = new RenderFrame();
        var camera = Engine.Camera.Main;
        if (camera is not null)
        {
            var t = camera.Transform;
            frame.Camera = new CameraView(t.Position, t.Forward, t.Up, camera.FieldOfView, camera.Orthographic,
                camera.OrthographicSize, camera.NearClip, camera.FarClip, camera.ClearColor, camera.CullingMask);
        }
        frame.Ui = UI.UiSystem.Find(runtime)?.DrawList;
        var mask = camera?.CullingMask ?? -1;
        foreach (var obj in runtime.AllSceneObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            var inMask = (mask & (1 << obj.Layer)) != 0;
            foreach (var c in obj.ComponentList)
            {
                switch (c)
                {
                    case MeshShape { IsActiveAndEnabled: true } s when inMask:
                        frame.Shapes.Add(new ShapeDraw(s.Kind, obj.Transform.LocalToWorldMatrix, s.Color, s.Outline));
                        break;
                    case LineShape { IsActiveAndEnabled: true } l when inMask && l.Points.Count > 1:
                        var m = obj.Transform.LocalToWorldMatrix;
                        frame.Lines.Add(new LineDraw(l.Points.Select(p => Vector3.Transform(p, m)).ToArray(), l.Color, l.Loop));
                        break;
                    case OverlayRect { IsActiveAndEnabled: true } r:
                        frame.Rects.Add(new RectDraw(r.Rect, r.Color, r.Roundness, r.Order));
                        break;
                    case OverlayText { IsActiveAndEnabled: true } x when x.Text.Length > 0:
                        frame.Texts.Add(new TextDraw(x.Text, x.Position, x.FontSize, x.Color, x.Align, x.Bold, x.Order));
                        break;
                }
            }
        }
        return frame;
    }
}
