using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws a <see cref="RenderFrame"/> into the game area of the window: the world through the frame's camera,
/// lit by one fixed directional light, then the overlay scaled from reference units, then the UI's draw list.
/// </summary>
public sealed unsafe class RaylibRenderer
{
    private const int SphereRings = 12;
    private const int SphereSlices = 20;
    private const int CylinderSlices = 24;
    private const float Ambient = 0.35f;
    private const float OutlineShade = 0.45f;

    /// <summary>Towards the light, in the engine's world: from above, a little from the right and from behind the usual camera.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, 1f, -0.55f));

    private static readonly Vector3 RaylibLight = RaylibSpace.Mirror(LightDirection);

    private readonly RaylibFonts _fonts;
    private readonly RaylibUiRenderer _ui;
    private readonly float[] _matrix = new float[16];

    /// <param name="textures">Where the UI's textures are uploaded; the caller disposes it before the window closes.</param>
    public RaylibRenderer(RaylibFonts fonts, RaylibTextures textures)
    {
        _fonts = fonts;
        _ui = new RaylibUiRenderer(fonts, textures);
    }

    /// <summary>The game area's colour when no camera draws.</summary>
    public EColor EmptyColor { get; set; } = EColor.Black;

    /// <summary>Draws <paramref name="frame"/> into <paramref name="area"/> of a framebuffer of the given size. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(RenderFrame frame, GameArea area, int framebufferWidth, int framebufferHeight)
    {
        if (area.IsEmpty) return;
        RL.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        var clear = (frame.Camera?.ClearColor ?? EmptyColor) with { A = 1f };
        RL.ClearBackground(ToRaylib(clear));
        // A soft vertical shade of the clear colour, lighter at the top, so an empty screen still reads as a sky.
        RL.DrawRectangleGradientV(area.X, area.Y, area.Width, area.Height,
            ToRaylib(EColor.Lerp(clear, EColor.White, 0.08f)), ToRaylib(EColor.Lerp(clear, EColor.Black, 0.25f)));
        if (frame.Camera is { } camera) DrawWorld(frame, camera, area, framebufferWidth, framebufferHeight);
        DrawOverlay(frame, area);
        if (frame.Ui is { } ui) _ui.Draw(ui, area);
        RL.EndScissorMode();
    }

    // ---- world ----

    private void DrawWorld(RenderFrame frame, CameraView camera, GameArea area, int framebufferWidth, int framebufferHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(area.X, framebufferHeight - area.Y - area.Height, area.Width, area.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Multiply(RaylibSpace.Projection(camera, area.Width / (float)area.Height));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Multiply(RaylibSpace.View(camera));
        Rlgl.EnableDepthTest();

        foreach (var shape in frame.Shapes) DrawShape(shape);
        foreach (var line in frame.Lines) DrawLine(line);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        Rlgl.DisableDepthTest();
    }

    private void Multiply(in Matrix4x4 m)
    {
        RaylibSpace.ToArray(m, _matrix);
        fixed (float* p = _matrix) Rlgl.MultMatrixf(p);
    }

    private void DrawShape(in ShapeDraw shape)
    {
        var model = RaylibSpace.Mirror(shape.World);
        var normals = RaylibSpace.NormalMatrix(model);
        var inverted = model.GetDeterminant() < 0;
        if (inverted)
        {
            // A mirroring scale turns the faces inside out: draw both sides.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }
        Rlgl.PushMatrix();
        Multiply(model);
        switch (shape.Kind)
        {
            case ShapeKind.Cube: DrawCube(shape.Color, normals, shape.Outline); break;
            case ShapeKind.Sphere: DrawSphere(shape.Color, normals, shape.Outline); break;
            case ShapeKind.Plane: DrawPlane(shape.Color, normals, shape.Outline); break;
            case ShapeKind.Cylinder: DrawCylinder(shape.Color, normals, shape.Outline); break;
        }
        Rlgl.PopMatrix();
        if (inverted)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>The brightness of a surface whose local normal is <paramref name="normal"/>.</summary>
    private static float Shade(Vector3 normal, in Matrix4x4 normals)
    {
        var n = Vector3.TransformNormal(normal, normals);
        var length = n.Length();
        if (length < 1e-8f) return 1f;
        var d = Vector3.Dot(n / length, RaylibLight);
        return Ambient + (1f - Ambient) * MathF.Max(0f, d);
    }

    private static void SetColor(EColor color, float shade) =>
        Rlgl.Color4ub(EColor.ToByte(color.R * shade), EColor.ToByte(color.G * shade), EColor.ToByte(color.B * shade), EColor.ToByte(color.A));

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // A face with normal n and tangents u, v (u × v = n): its corners run counter-clockwise seen from outside.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] CubeFaces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY),
    ];

    private static void Quad(Vector3 centre, Vector3 u, Vector3 v)
    {
        var a = centre - u - v;
        var b = centre + u - v;
        var c = centre + u + v;
        var d = centre - u + v;
        Vertex(a); Vertex(b); Vertex(c);
        Vertex(a); Vertex(c); Vertex(d);
    }

    private static void DrawCube(EColor color, in Matrix4x4 normals, bool outline)
    {
        Rlgl.CheckRenderBatchLimit(36 + 24);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (n, u, v) in CubeFaces)
        {
            SetColor(color, Shade(n, normals));
            Quad(n * 0.5f, u * 0.5f, v * 0.5f);
        }
        Rlgl.End();
        if (!outline) return;
        Rlgl.Begin(DrawMode.Lines);
        SetColor(color, OutlineShade);
        const float e = 0.502f;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var i = 0; i < 4; i++)
            {
                var s1 = (i & 1) == 0 ? -e : e;
                var s2 = (i & 2) == 0 ? -e : e;
                Vector3 from, to;
                switch (axis)
                {
                    case 0: from = new(-e, s1, s2); to = new(e, s1, s2); break;
                    case 1: from = new(s1, -e, s2); to = new(s1, e, s2); break;
                    default: from = new(s1, s2, -e); to = new(s1, s2, e); break;
                }
                Vertex(from); Vertex(to);
            }
        }
        Rlgl.End();
    }

    private static void DrawPlane(EColor color, in Matrix4x4 normals, bool outline)
    {
        Rlgl.CheckRenderBatchLimit(6 + 8);
        Rlgl.Begin(DrawMode.Triangles);
        SetColor(color, Shade(Vector3.UnitY, normals));
        Quad(Vector3.Zero, Vector3.UnitZ * 0.5f, Vector3.UnitX * 0.5f);
        Rlgl.End();
        if (!outline) return;
        Rlgl.Begin(DrawMode.Lines);
        SetColor(color, OutlineShade);
        Vector3[] corners = [new(-0.5f, 0.002f, -0.5f), new(0.5f, 0.002f, -0.5f), new(0.5f, 0.002f, 0.5f), new(-0.5f, 0.002f, 0.5f)];
        for (var i = 0; i < 4; i++) { Vertex(corners[i]); Vertex(corners[(i + 1) % 4]); }
        Rlgl.End();
    }

    private static Vector3 SpherePoint(int ring, int slice)
    {
        var theta = MathF.PI * ring / SphereRings;            // 0 at the top, π at the bottom
        var phi = 2f * MathF.PI * slice / SphereSlices;
        return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f;
    }

    private static void DrawSphere(EColor color, in Matrix4x4 normals, bool outline)
    {
        Rlgl.CheckRenderBatchLimit(SphereRings * SphereSlices * 6 + SphereSlices * 2);
        Rlgl.Begin(DrawMode.Triangles);
        for (var r = 0; r < SphereRings; r++)
        {
            for (var s = 0; s < SphereSlices; s++)
            {
                var a = SpherePoint(r, s);
                var b = SpherePoint(r + 1, s);
                var c = SpherePoint(r + 1, s + 1);
                var d = SpherePoint(r, s + 1);
                // Counter-clockwise seen from outside: top-left, top-right ... (phi grows towards -x·z when seen from outside).
                SmoothVertex(a, color, normals); SmoothVertex(d, color, normals); SmoothVertex(c, color, normals);
                SmoothVertex(a, color, normals); SmoothVertex(c, color, normals); SmoothVertex(b, color, normals);
            }
        }
        Rlgl.End();
        if (!outline) return;
        Rlgl.Begin(DrawMode.Lines);
        SetColor(color, OutlineShade);
        for (var s = 0; s < SphereSlices; s++)
        {
            Vertex(SpherePoint(SphereRings / 2, s) * 1.004f);
            Vertex(SpherePoint(SphereRings / 2, s + 1) * 1.004f);
        }
        Rlgl.End();
    }

    private static void SmoothVertex(Vector3 p, EColor color, in Matrix4x4 normals)
    {
        SetColor(color, Shade(p, normals));
        Vertex(p);
    }

    private static Vector3 Rim(int slice, float y)
    {
        var phi = 2f * MathF.PI * slice / CylinderSlices;
        return new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f);
    }

    private static void DrawCylinder(EColor color, in Matrix4x4 normals, bool outline)
    {
        Rlgl.CheckRenderBatchLimit(CylinderSlices * 12 + CylinderSlices * 4);
        Rlgl.Begin(DrawMode.Triangles);
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        var topShade = Shade(Vector3.UnitY, normals);
        var bottomShade = Shade(-Vector3.UnitY, normals);
        for (var s = 0; s < CylinderSlices; s++)
        {
            var t0 = Rim(s, 0.5f);
            var t1 = Rim(s + 1, 0.5f);
            var b0 = Rim(s, -0.5f);
            var b1 = Rim(s + 1, -0.5f);
            // Side: per-vertex normals point away from the axis.
            var n0 = t0 with { Y = 0 };
            var n1 = t1 with { Y = 0 };
            SetColor(color, Shade(n0, normals)); Vertex(b0); Vertex(t0);
            SetColor(color, Shade(n1, normals)); Vertex(t1);
            SetColor(color, Shade(n0, normals)); Vertex(b0);
            SetColor(color, Shade(n1, normals)); Vertex(t1); Vertex(b1);
            // Caps.
            SetColor(color, topShade); Vertex(top); Vertex(t1); Vertex(t0);
            SetColor(color, bottomShade); Vertex(bottom); Vertex(b0); Vertex(b1);
        }
        Rlgl.End();
        if (!outline) return;
        Rlgl.Begin(DrawMode.Lines);
        SetColor(color, OutlineShade);
        for (var s = 0; s < CylinderSlices; s++)
        {
            Vertex(Rim(s, 0.502f) * new Vector3(1.004f, 1, 1.004f)); Vertex(Rim(s + 1, 0.502f) * new Vector3(1.004f, 1, 1.004f));
            Vertex(Rim(s, -0.502f) * new Vector3(1.004f, 1, 1.004f)); Vertex(Rim(s + 1, -0.502f) * new Vector3(1.004f, 1, 1.004f));
        }
        Rlgl.End();
    }

    private static void DrawLine(in LineDraw line)
    {
        var points = line.Points;
        if (points.Length < 2) return;
        Rlgl.CheckRenderBatchLimit(points.Length * 2 + 2);
        Rlgl.Begin(DrawMode.Lines);
        SetColor(line.Color, 1f);
        for (var i = 0; i + 1 < points.Length; i++)
        {
            Vertex(RaylibSpace.Mirror(points[i]));
            Vertex(RaylibSpace.Mirror(points[i + 1]));
        }
        if (line.Loop && points.Length > 2)
        {
            Vertex(RaylibSpace.Mirror(points[^1]));
            Vertex(RaylibSpace.Mirror(points[0]));
        }
        Rlgl.End();
    }

    // ---- overlay ----

    private void DrawOverlay(RenderFrame frame, GameArea area)
    {
        if (frame.Rects.Count == 0 && frame.Texts.Count == 0) return;
        var sx = area.Width / Overlay.ReferenceWidth;
        var sy = area.Height / Overlay.ReferenceHeight;

        // One list in drawing order: by order, rectangles before texts of the same order, else as collected.
        var items = new List<(int Order, int Kind, int Index)>(frame.Rects.Count + frame.Texts.Count);
        for (var i = 0; i < frame.Rects.Count; i++) items.Add((frame.Rects[i].Order, 0, i));
        for (var i = 0; i < frame.Texts.Count; i++) items.Add((frame.Texts[i].Order, 1, i));
        foreach (var (_, kind, index) in items.OrderBy(t => t.Order).ThenBy(t => t.Kind).ThenBy(t => t.Index))
        {
            if (kind == 0) DrawRect(frame.Rects[index], area, sx, sy);
            else DrawText(frame.Texts[index], area, sx, sy);
        }
    }

    private static void DrawRect(in RectDraw draw, GameArea area, float sx, float sy)
    {
        var r = draw.Rect;
        if (r.Width <= 0 || r.Height <= 0 || draw.Color.A <= 0) return;
        var rect = new Rectangle(area.X + r.X * sx, area.Y + (Overlay.ReferenceHeight - r.YMax) * sy, r.Width * sx, r.Height * sy);
        var color = ToRaylib(draw.Color);
        if (draw.Roundness > 0) RL.DrawRectangleRounded(rect, Math.Clamp(draw.Roundness, 0f, 1f), 24, color);
        else RL.DrawRectangleRec(rect, color);
    }

    private void DrawText(in TextDraw draw, GameArea area, float sx, float sy)
    {
        if (draw.FontSize <= 0 || draw.Color.A <= 0) return;
        var font = _fonts.Get(draw.Bold);
        var size = draw.FontSize * sy;
        var measured = RL.MeasureTextEx(font, draw.Text, size, 0f);
        var anchorX = area.X + draw.Position.X * sx;
        var centreY = area.Y + (Overlay.ReferenceHeight - draw.Position.Y) * sy;
        var x = draw.Align switch
        {
            TextAlign.Left => anchorX,
            TextAlign.Right => anchorX - measured.X,
            _ => anchorX - measured.X / 2f,
        };
        var y = centreY - measured.Y / 2f;
        RL.DrawTextEx(font, draw.Text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, ToRaylib(draw.Color));
    }

    public static RColor ToRaylib(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));
}
