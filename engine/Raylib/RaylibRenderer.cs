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
public sealed unsafe partial class RaylibRenderer : IDisposable
{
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
        _textures = textures;
        _ui = new RaylibUiRenderer(fonts, textures);
    }

    /// <summary>The game area's colour when no camera draws.</summary>
    public EColor EmptyColor { get; set; } = EColor.Black;

    /// <summary>Draws <paramref name="frame"/> into <paramref name="area"/> of a framebuffer of the given size. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(RenderFrame frame, GameArea area, int framebufferWidth, int framebufferHeight)
    {
        if (area.IsEmpty) return;
        DrawTargets(frame);
        RL.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        var clear = (frame.Camera?.ClearColor ?? EmptyColor) with { A = 1f };
        RL.ClearBackground(ToRaylib(clear));
        // Without a camera, a soft vertical shade of the clear colour, lighter at the top, so an empty screen still
        // reads as a sky. A camera's world draws its own sky over its clear colour: the shade would only be overdraw.
        if (frame.Camera is null)
            RL.DrawRectangleGradientV(area.X, area.Y, area.Width, area.Height,
                ToRaylib(EColor.Lerp(clear, EColor.White, 0.08f)), ToRaylib(EColor.Lerp(clear, EColor.Black, 0.25f)));
        // An opaque full-screen quad of the UI hides everything drawn before it: the world, the overlay and the UI below.
        var covered = frame.Ui?.CoveringQuadIndex(frame.Ui.ScreenSize) ?? -1;
        if (covered < 0)
        {
            if (frame.Camera is { } camera) DrawWorld(frame, camera, area, framebufferWidth, framebufferHeight);
            DrawOverlay(frame, area);
            DrawScreenPasses(frame, area);
        }
        if (frame.Ui is { } ui) _ui.Draw(ui, area, Math.Max(0, covered));
        RL.EndScissorMode();
    }

    /// <summary>
    /// The "ChromaScreen" passes: the picture so far multiplied by the kept channels (1 kept, 0 dropped), which shows
    /// only those channels. Other shaders are not known to this backend and are skipped.
    /// </summary>
    private static void DrawScreenPasses(RenderFrame frame, GameArea area)
    {
        var passes = frame.ScreenPasses;
        for (var i = 0; i < passes.Count; i++)
        {
            var material = passes[i];
            if (!string.Equals(material.Shader, Engine.ScreenPasses.ChromaShader, StringComparison.Ordinal)) continue;
            var (red, green, blue) = Engine.ScreenPasses.ChannelMask(material);
            RL.BeginBlendMode(BlendMode.Multiplied);
            RL.DrawRectangle(area.X, area.Y, area.Width, area.Height,
                new RColor(red ? (byte)255 : (byte)0, green ? (byte)255 : (byte)0, blue ? (byte)255 : (byte)0, (byte)255));
            RL.EndBlendMode();
        }
    }

    // ---- world ----

    private Texture2D _soft;
    private bool _softLoaded;
    private Vector3 _eye;
    private Vector3 _light = RaylibLight;
    private EColor _lightColor = EColor.White;
    private float _ambient = Ambient;
    private float _fogStart, _fogEnd;
    private EColor _fog;
    private Vector3 _viewForward;
    private float _pixelsPerUnit;
    private bool _orthographic;

    /// <summary>A soft round dot (white, fading to clear at the rim) for halos and particles.</summary>
    private Texture2D Soft
    {
        get
        {
            if (_softLoaded) return _soft;
            var image = RL.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
            _soft = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            RL.SetTextureFilter(_soft, TextureFilter.Bilinear);
            _softLoaded = true;
            return _soft;
        }
    }

    private GpuShapes? _gpu;
    private readonly BlendRuns _blendRuns = new();

    /// <summary>The meshes on the GPU and their shader, made at the first world drawn.</summary>
    private GpuShapes Gpu => _gpu ??= new GpuShapes();

    /// <summary>The bytes of the meshes the world pass has on the GPU (0 before the first world is drawn).</summary>
    public long MeshBytes => _gpu?.Bytes ?? 0;

    /// <summary>Frees the textures, meshes and shader the world pass made; call before the window closes.</summary>
    public void Dispose()
    {
        if (_softLoaded) RL.UnloadTexture(_soft);
        _softLoaded = false;
        _gpu?.Dispose();
        _gpu = null;
    }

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

        _eye = RaylibSpace.Mirror(camera.Position);
        if (frame.Light is { } light)
        {
            _light = RaylibSpace.Mirror(-light.Direction);
            _lightColor = light.Color;
            _ambient = light.Ambient;
        }
        else
        {
            _light = RaylibLight;
            _lightColor = EColor.White;
            _ambient = Ambient;
        }
        _viewForward = RaylibSpace.Mirror(Vector3.Normalize(camera.Forward));
        _pixelsPerUnit = RaylibSpace.Projection(camera, area.Width / (float)area.Height).M22 * area.Height / 2f;
        _orthographic = camera.Orthographic;
        _fogStart = camera.FogStart;
        _fogEnd = camera.FogEnd;
        _fog = camera.FogColor;

        // Opaque shapes nearest first: closed ones with their back faces culled, then the flat ones (seen from both
        // sides); then lines, then transparent shapes farthest first (both sides, no depth writes), then halos and
        // particles (additive, no depth writes).
        var shapes = frame.Shapes;
        var forward = RaylibSpace.Mirror(camera.Forward);
        var gpu = Gpu;
        var viewProjection = RaylibSpace.View(camera) * RaylibSpace.Projection(camera, area.Width / (float)area.Height);
        if (gpu.Available)
        {
            // From the meshes on the GPU, one instanced draw per mesh; outlines stay on the immediate path.
            foreach (var index in frame.Opaque)
            {
                var shape = shapes[index];
                var model = RaylibSpace.Mirror(shape.World);
                gpu.Add(shape, model, DetailOf(shape, model));
            }
            gpu.Flush(viewProjection, _light, _lightColor, _ambient, _eye, _fog, _fogStart, _fogEnd);
            Rlgl.DisableBackfaceCulling();
            foreach (var index in frame.Opaque)
            {
                var shape = shapes[index];
                if (shape.Outline) DrawShape(shape, outlineOnly: true);
            }
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            foreach (var index in frame.Opaque)
            {
                var shape = shapes[index];
                if (ShapeMeshes.IsClosed(shape.Kind)) DrawShape(shape);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            foreach (var index in frame.Opaque)
            {
                var shape = shapes[index];
                if (!ShapeMeshes.IsClosed(shape.Kind)) DrawShape(shape);
            }
        }
        foreach (var line in frame.Lines) DrawLine(frame.PointsOf(line), line);

        if (frame.Transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            if (gpu.Available)
            {
                // Farthest first across meshes, both sides shown: one instanced draw per mesh for as long as the
                // shapes that change places with others by it share no pixel with them (BlendRuns).
                _blendRuns.Clear();
                foreach (var index in frame.Transparent)
                {
                    var shape = shapes[index];
                    var model = RaylibSpace.Mirror(shape.World);
                    var detail = DetailOf(shape, model);
                    var key = GpuShapes.KeyOf(shape, model, detail);
                    var box = ScreenBox.Of(model, viewProjection);
                    if (!_blendRuns.TryPlace(key, box))
                    {
                        gpu.Flush(viewProjection, _light, _lightColor, _ambient, _eye, _fog, _fogStart, _fogEnd, cullBackFaces: false);
                        _blendRuns.Clear();
                        _blendRuns.TryPlace(key, box);
                    }
                    gpu.Add(shape, model, detail);
                }
                gpu.Flush(viewProjection, _light, _lightColor, _ambient, _eye, _fog, _fogStart, _fogEnd, cullBackFaces: false);
                Rlgl.DisableBackfaceCulling();
                foreach (var index in frame.Transparent)
                {
                    var shape = shapes[index];
                    if (shape.Outline) DrawShape(shape, outlineOnly: true);
                }
            }
            else
            {
                foreach (var index in frame.Transparent) DrawShape(shapes[index]);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        var view = RaylibSpace.View(camera);
        // The camera's right and up in raylib space: the first two columns of the view's rotation.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        if (frame.Halos.Count > 0 || frame.Particles.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Additive);
            foreach (var index in frame.Halos) DrawHalo(shapes[index], right, up);
            foreach (var system in frame.Particles) if (system.Additive && system.Look != ParticleLook.Shard) DrawParticles(system, right, up, forward);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            foreach (var system in frame.Particles) if (!system.Additive && system.Look != ParticleLook.Shard) DrawParticles(system, right, up, forward);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            foreach (var system in frame.Particles) if (system.Look == ParticleLook.Shard) DrawShards(system, gpu);
            if (gpu.Available) gpu.Flush(viewProjection, _light, _lightColor, _ambient, _eye, _fog, _fogStart, _fogEnd);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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

    /// <summary>The share of fog at a raylib-space point: 0 near, 1 at the fog's end.</summary>
    private float FogAt(Vector3 point)
    {
        if (_fogEnd <= 0f || _fogEnd <= _fogStart) return 0f;
        var d = Vector3.Distance(point, _eye);
        return Math.Clamp((d - _fogStart) / (_fogEnd - _fogStart), 0f, 1f);
    }

    /// <summary>
    /// The level of detail of a shape placed by <paramref name="model"/> (raylib space): the coarsest whose outline
    /// keeps to the full mesh's on the screen, from the shape's half size (its largest axis) seen at its nearest depth.
    /// A shape reaching the camera's plane gets the full mesh.
    /// </summary>
    private int DetailOf(in ShapeDraw shape, in Matrix4x4 model)
    {
        if (!ShapeMeshes.HasDetailLevels(shape.Kind)) return 0;
        var half = 0.5f * MathF.Sqrt(MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
        var pixels = half * _pixelsPerUnit;
        if (!_orthographic)
        {
            var depth = Vector3.Dot(model.Translation - _eye, _viewForward) - half;
            if (!(depth > 1e-3f)) return 0;
            pixels /= depth;
        }
        return ShapeMeshes.DetailFor(shape.Kind, pixels);
    }

    private void DrawShape(in ShapeDraw shape, bool outlineOnly = false)
    {
        var model = RaylibSpace.Mirror(shape.World);
        var mesh = ShapeMeshes.Get(shape.Kind, shape.Thickness, DetailOf(shape, model));
        var positions = mesh.Positions;
        var color = shape.Color;
        var emissive = Math.Clamp(shape.Emissive, 0f, 1f);

        // Fog: one share for the whole shape unless it straddles the fog's range.
        var fogged = _fogEnd > 0f && !shape.IgnoreFog;
        var perVertexFog = false;
        var fog = 0f;
        if (fogged)
        {
            var centre = model.Translation;
            var radius = 0.87f * MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
                MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
            var near = FogAt(centre - Vector3.Normalize(centre - _eye + new Vector3(0, 1e-6f, 0)) * radius);
            var far = FogAt(centre + Vector3.Normalize(centre - _eye + new Vector3(0, 1e-6f, 0)) * radius);
            perVertexFog = far - near > 0.02f;
            fog = (near + far) * 0.5f;
        }

        // A mirrored placement turns the winding around: swap two corners of each triangle so its front stays outside.
        var mirrored = ShapeMeshes.Mirrors(model);
        var second = mirrored ? 2 : 1;
        var third = mirrored ? 1 : 2;

        Rlgl.PushMatrix();
        Multiply(model);
        Rlgl.CheckRenderBatchLimit(positions.Length + mesh.Edges.Length);
        if (!outlineOnly) DrawSurface(shape, mesh, model, fogged, perVertexFog, fog, second, third);
        if (shape.Outline && mesh.Edges.Length > 0)
        {
            var edge = emissive > 0.5f ? EColor.Lerp(color, EColor.White, 0.6f) : new EColor(color.R * OutlineShade, color.G * OutlineShade, color.B * OutlineShade, color.A);
            if (fogged) edge = EColor.Lerp(edge, _fog with { A = edge.A }, fog);
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(EColor.ToByte(edge.R), EColor.ToByte(edge.G), EColor.ToByte(edge.B), EColor.ToByte(edge.A));
            foreach (var e in EColor.ToByte(edge.A) == 255 ? mesh.UniqueEdges : mesh.Edges) Rlgl.Vertex3f(e.X, e.Y, e.Z);
            Rlgl.End();
        }
        Rlgl.PopMatrix();
    }

    private void DrawSurface(in ShapeDraw shape, ShapeMesh mesh, in Matrix4x4 model, bool fogged, bool perVertexFog, float fog, int second, int third)
    {
        var positions = mesh.Positions;
        var meshNormals = mesh.Normals;
        var color = shape.Color;
        var emissive = Math.Clamp(shape.Emissive, 0f, 1f);
        Rlgl.Begin(DrawMode.Triangles);
        if (emissive >= 1f && !perVertexFog)
        {
            // A fully glowing surface has one colour: set it once.
            var flat = fogged ? EColor.Lerp(color, _fog with { A = color.A }, fog) : color;
            Rlgl.Color4ub(EColor.ToByte(flat.R), EColor.ToByte(flat.G), EColor.ToByte(flat.B), EColor.ToByte(flat.A));
            for (var t = 0; t + 2 < positions.Length; t += 3)
            {
                Vertex(positions[t]);
                Vertex(positions[t + second]);
                Vertex(positions[t + third]);
            }
        }
        else
        {
            var normals = RaylibSpace.NormalMatrix(model);
            var lastNormal = new Vector3(float.NaN);
            for (var k = 0; k < positions.Length; k++)
            {
                var i = (k % 3) switch { 0 => k, 1 => k - 1 + second, _ => k - 2 + third };
                var p = positions[i];
                var n = meshNormals[i];
                if (n != lastNormal || perVertexFog)
                {
                    lastNormal = n;
                    var lit = Lit(color, n, normals, emissive);
                    if (fogged) lit = EColor.Lerp(lit, _fog with { A = lit.A }, perVertexFog ? FogAt(Vector3.Transform(p, model)) : fog);
                    Rlgl.Color4ub(EColor.ToByte(lit.R), EColor.ToByte(lit.G), EColor.ToByte(lit.B), EColor.ToByte(lit.A));
                }
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
    }

    /// <summary>The colour of a surface whose local normal is <paramref name="normal"/>: ambient plus the light's share, mixed with its own glow.</summary>
    private EColor Lit(EColor color, Vector3 normal, in Matrix4x4 normals, float emissive)
    {
        var n = Vector3.TransformNormal(normal, normals);
        var length = n.Length();
        var d = length < 1e-8f ? 1f : MathF.Max(0f, Vector3.Dot(n / length, _light));
        var r = color.R * (_ambient + (1f - _ambient) * d * _lightColor.R);
        var g = color.G * (_ambient + (1f - _ambient) * d * _lightColor.G);
        var b = color.B * (_ambient + (1f - _ambient) * d * _lightColor.B);
        // A glowing surface keeps its colour and gets a little brighter where the light falls.
        return new EColor(
            r + (MathF.Min(1f, color.R * (1f + 0.25f * d)) - r) * emissive,
            g + (MathF.Min(1f, color.G * (1f + 0.25f * d)) - g) * emissive,
            b + (MathF.Min(1f, color.B * (1f + 0.25f * d)) - b) * emissive,
            color.A);
    }

    private void DrawHalo(in ShapeDraw shape, Vector3 right, Vector3 up)
    {
        var model = RaylibSpace.Mirror(shape.World);
        var centre = model.Translation;
        // The middle one of the three axis lengths: a long thin beam gets a halo of its width, not of its length.
        var a = new Vector3(model.M11, model.M12, model.M13).Length();
        var b = new Vector3(model.M21, model.M22, model.M23).Length();
        var c3 = new Vector3(model.M31, model.M32, model.M33).Length();
        var size = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c3));
        var half = size * 0.5f * (1f + shape.Glow);
        var c = shape.GlowColor.A > 0f ? shape.GlowColor : shape.Color;
        var strength = Math.Clamp(c.A, 0f, 1f) * 0.7f * (shape.IgnoreFog ? 1f : 1f - FogAt(centre));
        SoftQuad(centre, right * half, up * half, c with { A = strength });
    }

    private void SoftQuad(Vector3 centre, Vector3 u, Vector3 v, EColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(EColor.ToByte(color.R), EColor.ToByte(color.G), EColor.ToByte(color.B), EColor.ToByte(color.A));
        Rlgl.TexCoord2f(0f, 0f); Vertex(centre - u + v);
        Rlgl.TexCoord2f(0f, 1f); Vertex(centre - u - v);
        Rlgl.TexCoord2f(1f, 1f); Vertex(centre + u - v);
        Rlgl.TexCoord2f(1f, 0f); Vertex(centre + u + v);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private void DrawParticles(ParticleSystem system, Vector3 right, Vector3 up, Vector3 forward)
    {
        foreach (ref readonly var p in system.Particles)
        {
            var centre = RaylibSpace.Mirror(p.Position);
            var color = system.ColorOf(p);
            var half = system.SizeOf(p) * 0.5f;
            if (half <= 0f || color.A <= 0f) continue;
            color = color with { A = color.A * (1f - FogAt(centre)) };
            if (system.Look == ParticleLook.Spark)
            {
                // Stretched along the velocity as seen on screen.
                var velocity = RaylibSpace.Mirror(p.Velocity);
                var along = velocity - forward * Vector3.Dot(velocity, forward);
                var length = along.Length();
                if (length > 1e-4f)
                {
                    var axis = along / length;
                    var side = Vector3.Normalize(Vector3.Cross(axis, forward));
                    var stretch = half + MathF.Min(length * 0.05f, half * 6f);
                    SoftQuad(centre, side * half * 0.6f, axis * stretch, color);
                    continue;
                }
            }
            SoftQuad(centre, right * half, up * half, color);
        }
    }

    /// <summary>Tumbling shards as small cubes: queued for the GPU's instanced draw where it is there, else drawn at once.</summary>
    private void DrawShards(ParticleSystem system, GpuShapes gpu)
    {
        foreach (ref readonly var p in system.Particles)
        {
            var size = system.SizeOf(p);
            if (size <= 0f) continue;
            var angle = p.Age * p.Spin * 9f;
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromYawPitchRoll(angle, angle * 0.7f, p.Spin) * Matrix4x4.CreateTranslation(p.Position);
            var shard = new ShapeDraw(ShapeKind.Cube, world, system.ColorOf(p) with { A = 1f }, false, 0.6f);
            if (gpu.Available) gpu.Add(shard, RaylibSpace.Mirror(world));
            else DrawShape(shard);
        }
    }

    private void DrawLine(ReadOnlySpan<Vector3> points, in LineDraw line)
    {
        if (points.Length < 2) return;
        Rlgl.CheckRenderBatchLimit(points.Length * 2 + 2);
        Rlgl.Begin(DrawMode.Lines);
        var c = line.Color;
        if (_fogEnd > 0f) c = EColor.Lerp(c, _fog with { A = c.A }, FogAt(RaylibSpace.Mirror(points[points.Length / 2])));
        Rlgl.Color4ub(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));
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
        _overlay.Clear();
        for (var i = 0; i < frame.Rects.Count; i++) _overlay.Add(new OverlayItem(frame.Rects[i].Order, 0, i));
        for (var i = 0; i < frame.Texts.Count; i++) _overlay.Add(new OverlayItem(frame.Texts[i].Order, 1, i));
        _overlay.Sort();
        foreach (var item in _overlay)
        {
            if (item.Kind == 0) DrawRect(frame.Rects[item.Index], area, sx, sy);
            else DrawText(frame.Texts[item.Index], area, sx, sy);
        }
    }

    private readonly List<OverlayItem> _overlay = new();

    /// <summary>An overlay item in drawing order (comparable itself, so sorting allocates nothing).</summary>
    private readonly record struct OverlayItem(int Order, int Kind, int Index) : IComparable<OverlayItem>
    {
        public int CompareTo(OverlayItem b) =>
            Order != b.Order ? Order.CompareTo(b.Order) : Kind != b.Kind ? Kind.CompareTo(b.Kind) : Index.CompareTo(b.Index);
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
