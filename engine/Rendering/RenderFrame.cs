using System.Numerics;

namespace Engine;

/// <summary>One solid shape of a frame; <see cref="Transparent"/> shapes draw after the opaque ones, farthest first.</summary>
public readonly record struct ShapeDraw(ShapeKind Kind, Matrix4x4 World, Color Color, bool Outline, float Emissive = 0f,
    float Glow = 0f, Color GlowColor = default, float Thickness = 0.3f, bool Transparent = false, bool IgnoreFog = false);
/// <summary>A polyline of a frame: <see cref="Count"/> points of <see cref="RenderFrame.LinePoints"/> from <see cref="Start"/>, in world space.</summary>
public readonly record struct LineDraw(int Start, int Count, Color Color, bool Loop);
public readonly record struct RectDraw(Rect Rect, Color Color, float Roundness, int Order);
public readonly record struct TextDraw(string Text, Vector2 Position, float FontSize, Color Color, TextAlign Align, bool Bold, int Order);

/// <summary>The camera settings a backend needs.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, bool Orthographic,
    float OrthographicSize, float Near, float Far, Color ClearColor, int CullingMask, float FogStart = 0f, float FogEnd = 0f,
    Color FogColor = default);

/// <summary>Everything one frame draws, gathered from the scene; backends only draw what is here.</summary>
public sealed partial class RenderFrame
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

    /// <summary>The full-screen passes asked for this frame (<see cref="ScreenPasses"/>), applied over the world picture.</summary>
    public IReadOnlyList<Material> ScreenPasses { get; private set; } = Array.Empty<Material>();

    /// <summary>The indices of the opaque <see cref="Shapes"/>, nearest first (drawn so, hidden surfaces cost less).</summary>
    public List<int> Opaque { get; } = new();
    /// <summary>The indices of the transparent <see cref="Shapes"/>, farthest first (drawn so, without writing depth).</summary>
    public List<int> Transparent { get; } = new();
    /// <summary>The indices of the <see cref="Shapes"/> with a halo, in collection order.</summary>
    public List<int> Halos { get; } = new();
    /// <summary>The points of every line, one run after another (see <see cref="LineDraw.Start"/>).</summary>
    public List<Vector3> LinePoints { get; } = new();
    /// <summary>The shapes left out because they lie wholly outside the camera's view.</summary>
    public int Culled { get; private set; }

    private float[] _depths = new float[64];
    private int[] _order = new int[64];
    private ViewVolume _view;
    private bool _cull;

    /// <summary>Gathers the enabled shapes, lines, particles and overlay items of the loaded scenes, seen by the main camera.</summary>
    public static RenderFrame Collect(Runtime runtime)
    {
        var frame = new RenderFrame();
        frame.Refill(runtime);
        return frame;
    }

    /// <summary>
    /// Empties this frame and gathers the scene again; a host reuses one frame, and a refill of a scene that did not
    /// grow allocates nothing. Shapes wholly outside the camera's view (for the screen's aspect) are left out.
    /// </summary>
    public void Refill(Runtime runtime)
    {
        var screen = runtime.Screen;
        Fill(runtime, Engine.Camera.Main, screen.Width, screen.Height);
        Ui = UI.UiSystem.Find(runtime)?.DrawList;
        ScreenPasses = Engine.ScreenPasses.Of(runtime).For(runtime.FrameCount);
        RefillTargets(runtime);
    }

    /// <summary>Empties this frame and gathers what <paramref name="camera"/> sees in a view of the given size.</summary>
    private void Fill(Runtime runtime, Camera? camera, int width, int height)
    {
        Shapes.Clear();
        Lines.Clear();
        LinePoints.Clear();
        Rects.Clear();
        Texts.Clear();
        Particles.Clear();
        Opaque.Clear();
        Transparent.Clear();
        Halos.Clear();
        Culled = 0;
        Camera = null;
        Light = null;
        Ui = null;
        _cull = false;
        if (camera is not null)
        {
            var t = camera.Transform;
            var view = new CameraView(t.Position, t.Forward, t.Up, camera.FieldOfView, camera.Orthographic,
                camera.OrthographicSize, camera.NearClip, camera.FarClip, camera.ClearColor, camera.CullingMask,
                camera.FogStart, camera.FogEnd, camera.FogColor);
            Camera = view;
            _cull = width > 0 && height > 0 && ViewVolume.TryCreate(view, width / (float)height, out _view);
        }
        var mask = camera?.CullingMask ?? -1;
        Gathered(runtime);
        var gathered = _gathered;
        for (var i = 0; i < gathered.Count; i++)
        {
            var component = gathered[i];
            var obj = component.SceneObject;
            if (!obj.ActiveInHierarchy || obj.IsDestroyed) continue;
            Gather(component, obj, (mask & (1 << obj.Layer)) != 0);
        }
        Order();
    }

    // The components a walk of the scenes last gathered, in its order, and the change count it was taken at.
    private readonly List<Behaviour> _gathered = new();
    private int _gatheredVersion = -1;
    private Runtime? _gatheredRuntime;
    private Scene? _gatheredScene;

    /// <summary>The number of walks of the scene trees made so far (a frame of a scene that did not change makes none).</summary>
    public int Walks { get; private set; }

    /// <summary>
    /// The switched-on components a frame gathers, in the order a walk of the scenes meets them: the active scene, then
    /// the kept one, each tree in pre-order, each object's components in their order; an inactive object's whole
    /// subtree is left out. Walked again only after a change that can alter the list (see <see cref="RenderOrder"/>).
    /// </summary>
    private void Gathered(Runtime runtime)
    {
        var version = RenderOrder.Version;
        if (version == _gatheredVersion && ReferenceEquals(runtime, _gatheredRuntime) && ReferenceEquals(runtime.ActiveScene, _gatheredScene)) return;
        _gathered.Clear();
        Walk(runtime.ActiveScene.Roots);
        Walk(runtime.PersistentScene.Roots);
        _gatheredVersion = version;
        _gatheredRuntime = runtime;
        _gatheredScene = runtime.ActiveScene;
        Walks++;
    }

    private void Walk(List<Transform> nodes)
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var obj = node.SceneObject;
            if (!obj.ActiveInHierarchy) continue;
            if (!obj.IsDestroyed)
            {
                var components = obj.ComponentList;
                for (var ci = 0; ci < components.Count; ci++)
                    if (components[ci] is Behaviour { IsActiveAndEnabled: true } b && RenderOrder.Gathers(b)) _gathered.Add(b);
            }
            if (node.Children.Count > 0) Walk(node.Children);
        }
    }

    private void Gather(Behaviour component, SceneObject obj, bool inMask)
    {
        switch (component)
        {
            case MeshShape { IsActiveAndEnabled: true } s when inMask && s.Color.A > 0f:
                AddShape(new ShapeDraw(s.Kind, obj.Transform.LocalToWorldMatrix, s.Color, s.Outline, s.Emissive,
                    s.Glow, s.GlowColor.A > 0f ? s.GlowColor : s.Color, s.Thickness, s.IsTransparent, s.IgnoreFog));
                break;
            case ShapeBatch { IsActiveAndEnabled: true } batch when inMask:
                var bm = obj.Transform.LocalToWorldMatrix;
                var queued = batch.RenderQueue >= 3000;
                var parts = batch.Parts;
                for (var pi = 0; pi < parts.Count; pi++)
                {
                    var part = parts[pi];
                    if (part.Hidden || part.Color.A <= 0f) continue;
                    AddShape(new ShapeDraw(part.Kind, part.Local * bm, part.Color, false, part.Emissive, part.Glow, part.Color,
                        part.Thickness, queued || part.Transparent || part.Color.A < 1f, part.IgnoreFog));
                }
                break;
            case LineShape { IsActiveAndEnabled: true } l when inMask && l.Points.Count > 1:
                var m = obj.Transform.LocalToWorldMatrix;
                var start = LinePoints.Count;
                for (var i = 0; i < l.Points.Count; i++) LinePoints.Add(Vector3.Transform(l.Points[i], m));
                Lines.Add(new LineDraw(start, l.Points.Count, l.Color, l.Loop));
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

    private void AddShape(in ShapeDraw shape)
    {
        if (_cull && !_view.MayShow(shape.World, 1f + MathF.Max(0f, shape.Glow)))
        {
            Culled++;
            return;
        }
        Shapes.Add(shape);
    }

    /// <summary>The points of <paramref name="line"/>.</summary>
    public ReadOnlySpan<Vector3> PointsOf(in LineDraw line) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(LinePoints).Slice(line.Start, line.Count);

    /// <summary>
    /// Fills <see cref="Opaque"/> nearest first and <see cref="Transparent"/> farthest first, each with ties in
    /// collection order, and <see cref="Halos"/>. Sorted on the depths alone (no comparer), then each run of equal
    /// depths put back in collection order.
    /// </summary>
    private void Order()
    {
        if (Shapes.Count == 0) return;
        var eye = Camera?.Position ?? Vector3.Zero;
        var forward = Camera?.Forward ?? Vector3.UnitZ;
        if (_depths.Length < Shapes.Count)
        {
            _depths = new float[Math.Max(Shapes.Count, _depths.Length * 2)];
            _order = new int[_depths.Length];
        }
        var opaque = 0;
        for (var i = 0; i < Shapes.Count; i++)
        {
            var shape = Shapes[i];
            if (shape.Glow > 0f) Halos.Add(i);
            if (shape.Transparent) continue;
            _depths[opaque] = Vector3.Dot(shape.World.Translation - eye, forward);
            _order[opaque++] = i;
        }
        SortInto(opaque, Opaque);
        var transparent = 0;
        for (var i = 0; i < Shapes.Count; i++)
        {
            var shape = Shapes[i];
            if (!shape.Transparent) continue;
            _depths[transparent] = -Vector3.Dot(shape.World.Translation - eye, forward);
            _order[transparent++] = i;
        }
        SortInto(transparent, Transparent);
    }

    private void SortInto(int count, List<int> into)
    {
        Array.Sort(_depths, _order, 0, count);
        for (var start = 0; start < count;)
        {
            var end = start + 1;
            while (end < count && _depths[end] == _depths[start]) end++;
            if (end - start > 1) Array.Sort(_order, start, end - start);
            start = end;
        }
        for (var i = 0; i < count; i++) into.Add(_order[i]);
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(v);
}
