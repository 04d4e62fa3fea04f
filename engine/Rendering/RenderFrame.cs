using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>One solid shape of a frame; <see cref="Transparent"/> shapes draw after the opaque ones, farthest first.</summary>
public record struct ShapeDraw(ShapeKind Kind, Matrix4x4 World, Color Color, bool Outline, float Emissive = 0f,
    float Glow = 0f, Color GlowColor = default, float Thickness = 0.3f, bool Transparent = false, bool IgnoreFog = false)
{
    /// <summary>Where the unit shape is placed in the world (a field: the collection writes the product into it in place).</summary>
    public Matrix4x4 World = World;
}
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

    private ViewVolume _view;
    private Vector3 _eye, _forward;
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
        _eye = Camera?.Position ?? Vector3.Zero;
        _forward = Camera?.Forward ?? Vector3.UnitZ;
        var mask = camera?.CullingMask ?? -1;
        _shapeCount = 0;
        OpenShapes();
        Gathered(runtime);
        var gathered = CollectionsMarshal.AsSpan(_gathered);
        var places = CollectionsMarshal.AsSpan(_gatheredPlaces);
        // A component switched off since is dropped from the kept list (switched on again, it is placed anew), so the
        // frames after do not look at it; the others close up in their order.
        var kept = 0;
        for (var i = 0; i < gathered.Length; i++)
        {
            // The kept components lie all over the heap: ask for the ones a few steps ahead, then their objects and
            // transforms, before they are read.
            if (i + PrefetchAhead < gathered.Length) Prefetch.Object(gathered[i + PrefetchAhead]);
            if (i + PrefetchAhead / 2 < gathered.Length && gathered[i + PrefetchAhead / 2].AttachedObject is { } ahead)
            {
                Prefetch.Object(ahead);
                Prefetch.Object(ahead.Transform);
                Prefetch.Object(ahead.Transform, 64);
            }
            var component = gathered[i];
            var place = places[i];
            var obj = component.SceneObject;
            if (!component.IsActiveAndEnabled || !obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                _listed.Remove(component);
                component.RenderPlaceHint = place;
                continue;
            }
            gathered[kept] = component;
            places[kept++] = place;
            var inMask = (mask & (1 << obj.Layer)) != 0;
            // Mesh shapes and batches are nearly all a frame gathers: they take the short paths.
            if (component is MeshShape mesh)
            {
                if (inMask) GatherMesh(mesh, obj, place);
            }
            else if (component is ShapeBatch batch)
            {
                if (inMask) GatherBatch(batch, obj, place);
            }
            else Gather(component, obj, inMask);
        }
        if (kept < gathered.Length)
        {
            CollectionsMarshal.SetCount(_gathered, kept);
            CollectionsMarshal.SetCount(_gatheredPlaces, kept);
        }
        CollectionsMarshal.SetCount(Shapes, _shapeCount);
        Order();
    }

    // The components a walk of the scenes last gathered, in its order, each with its place in that order (spaced, so
    // a component switched on later can be put between two), and the change count the walk was taken at.
    private readonly List<Behaviour> _gathered = new();
    private readonly List<int> _gatheredPlaces = new();
    private readonly HashSet<Behaviour> _listed = new();
    private long _seenSwitchedOn;
    private long _seenMoves;
    private int _gatheredVersion = -1;
    private Runtime? _gatheredRuntime;
    private Scene? _gatheredScene;

    /// <summary>How many kept components ahead of the one being gathered are asked into the caches.</summary>
    private const int PrefetchAhead = 8;

    /// <summary>The gap a walk leaves between the places of two components.</summary>
    private const int PlaceSpacing = 1 << 10;

    /// <summary>The number of walks of the scene trees made so far (a frame of a scene that did not change makes none).</summary>
    public int Walks { get; private set; }

    /// <summary>
    /// The switched-on components a frame gathers, in the order a walk of the scenes meets them: the active scene, then
    /// the kept one, each tree in pre-order, each object's components in their order; an inactive object's whole
    /// subtree is left out. Walked again only after a change that can alter that order (see <see cref="RenderOrder"/>):
    /// between walks each refill drops the components switched off since, and one switched on that the list does not
    /// hold is put in at its place in the trees.
    /// </summary>
    private void Gathered(Runtime runtime)
    {
        var version = RenderOrder.Version;
        var moves = RenderOrder.Moves;
        var switchedOn = RenderOrder.SwitchedOn;
        var kept = ReferenceEquals(runtime, _gatheredRuntime) && ReferenceEquals(runtime.ActiveScene, _gatheredScene) &&
            (version == _gatheredVersion || Rearrange(runtime, version, moves)) &&
            Admit(runtime, _seenSwitchedOn, switchedOn);
        _seenSwitchedOn = switchedOn;
        _seenMoves = moves;
        _seeded = kept;
        if (kept) return;
        _gathered.Clear();
        _gatheredPlaces.Clear();
        _listed.Clear();
        Walk(runtime.ActiveScene.Roots);
        Walk(runtime.PersistentScene.Roots);
        foreach (var b in _gathered) _listed.Add(b);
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
                {
                    if (components[ci] is not Behaviour { IsActiveAndEnabled: true } b || !RenderOrder.Gathers(b)) continue;
                    _gatheredPlaces.Add(_gathered.Count * PlaceSpacing);
                    _gathered.Add(b);
                }
            }
            if (node.Children.Count > 0) Walk(node.Children);
        }
    }

    /// <summary>
    /// Puts each component switched on since <paramref name="since"/> that the list does not hold into it, at its place
    /// in the trees; false when that cannot be done (more were switched on than are remembered, or no place is left
    /// between two), so the trees must be walked.
    /// </summary>
    private bool Admit(Runtime runtime, long since, long now)
    {
        if (now - since > RenderOrder.Recent) return false;
        for (var i = since; i < now; i++)
            if (RenderOrder.SwitchedOnAt(i) is not { } b || !Place(runtime, b)) return false;
        return true;
    }

    /// <summary>
    /// Mends the list after the tree changes since the last look at it, when each was a move of a subtree (remembered):
    /// the moved subtrees' components are taken out and their switched-on ones placed again. False: walk the trees.
    /// </summary>
    private bool Rearrange(Runtime runtime, int version, long moves)
    {
        if (version - _gatheredVersion != moves - _seenMoves || moves - _seenMoves > RenderOrder.Recent) return false;
        for (var i = _seenMoves; i < moves; i++)
            if (RenderOrder.MovedAt(i) is null) return false;
        var kept = 0;
        for (var i = 0; i < _gathered.Count; i++)
        {
            var b = _gathered[i];
            if (InMoved(b.SceneObject.Transform, moves))
            {
                _listed.Remove(b);
                continue;
            }
            _gathered[kept] = b;
            _gatheredPlaces[kept++] = _gatheredPlaces[i];
        }
        _gathered.RemoveRange(kept, _gathered.Count - kept);
        _gatheredPlaces.RemoveRange(kept, _gatheredPlaces.Count - kept);
        for (var i = _seenMoves; i < moves; i++)
            if (!PlaceSubtree(runtime, RenderOrder.MovedAt(i)!)) return false;
        _gatheredVersion = version;
        return true;
    }

    /// <summary>Whether <paramref name="t"/> is one of the transforms moved since the last look, or below one.</summary>
    private bool InMoved(Transform t, long moves)
    {
        for (var up = t; up is not null; up = up.Parent)
            for (var i = _seenMoves; i < moves; i++)
                if (ReferenceEquals(RenderOrder.MovedAt(i), up)) return true;
        return false;
    }

    /// <summary>Places the switched-on components of <paramref name="t"/>'s subtree (not already listed).</summary>
    private bool PlaceSubtree(Runtime runtime, Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return true;
        var components = obj.ComponentList;
        for (var ci = 0; ci < components.Count; ci++)
            if (components[ci] is Behaviour b && RenderOrder.Gathers(b) && !Place(runtime, b)) return false;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            if (!PlaceSubtree(runtime, children[i])) return false;
        return true;
    }

    /// <summary>
    /// Whether <paramref name="b"/>'s remembered place is free in the list and the components on either side of it
    /// there are before and after it in the trees; <paramref name="at"/> is then where it goes in.
    /// </summary>
    private bool HintHolds(Runtime runtime, Behaviour b, out int at)
    {
        at = 0;
        var hint = b.RenderPlaceHint;
        if (hint == int.MinValue) return false;
        at = CollectionsMarshal.AsSpan(_gatheredPlaces).BinarySearch(hint);
        if (at >= 0) return false;
        at = ~at;
        var scene = runtime.ActiveScene;
        return (at == 0 || TreeOrder.Compare(_gathered[at - 1], b, scene) < 0) &&
            (at == _gathered.Count || TreeOrder.Compare(b, _gathered[at], scene) < 0);
    }

    /// <summary>
    /// Puts <paramref name="b"/> into the list at its place in the trees when it is switched on, in one of the
    /// runtime's scenes and not listed yet; false when no place is left between its neighbours.
    /// </summary>
    private bool Place(Runtime runtime, Behaviour b)
    {
        if (_listed.Contains(b) || !b.IsActiveAndEnabled) return true;
        var obj = b.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed ||
            !(ReferenceEquals(obj.Scene, runtime.ActiveScene) || ReferenceEquals(obj.Scene, runtime.PersistentScene))) return true;
        if (HintHolds(runtime, b, out var at))
        {
            // Back where it was: its old place is free and it lies between its neighbours there.
            _gathered.Insert(at, b);
            _gatheredPlaces.Insert(at, b.RenderPlaceHint);
            _listed.Add(b);
            return true;
        }
        // The first listed component that a walk meets after this one.
        int low = 0, high = _gathered.Count;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (TreeOrder.Compare(_gathered[mid], b, runtime.ActiveScene) < 0) low = mid + 1;
            else high = mid;
        }
        var before = low > 0 ? _gatheredPlaces[low - 1] : int.MinValue / 2;
        var after = low < _gathered.Count ? _gatheredPlaces[low] : int.MaxValue / 2;
        if (after - before < 2) return false;
        var place = low == 0 ? after - PlaceSpacing : low == _gathered.Count ? before + PlaceSpacing : before + (after - before) / 2;
        _gathered.Insert(low, b);
        _gatheredPlaces.Insert(low, place);
        _listed.Add(b);
        return true;
    }

    private void GatherMesh(MeshShape s, SceneObject obj, int place)
    {
        var color = s.Color;
        if (!(color.A > 0f)) return;
        ref readonly var world = ref obj.Transform.WorldMatrix;
        var glow = s.Glow;
        if (Hidden(world, glow)) return;
        var transparent = s.IsTransparent;
        ref var shape = ref Slot();
        shape.World = world;
        Commit((long)place << 32, world.Translation, transparent, glow);
        shape.Kind = s.Kind;
        shape.Color = color;
        shape.Outline = s.Outline;
        shape.Emissive = s.Emissive;
        shape.Glow = glow;
        var glowColor = s.GlowColor;
        shape.GlowColor = glowColor.A > 0f ? glowColor : color;
        shape.Thickness = s.Thickness;
        shape.Transparent = transparent;
        shape.IgnoreFog = s.IgnoreFog;
    }

    /// <summary>The components other than mesh shapes and batches: lines, particles, the light and the overlay.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Gather(Behaviour component, SceneObject obj, bool inMask)
    {
        switch (component)
        {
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

    private void GatherBatch(ShapeBatch batch, SceneObject obj, int place)
    {
        var bm = obj.Transform.WorldMatrix;
        // A batch that is only moved (scenery that follows the runner): an affine part's product with it is the part's
        // own placement moved by the same amount (MatrixMath.Moved: the full product's values, zeros up to their sign).
        var moved = MatrixMath.IsTranslation(bm);
        var move = new Vector4(bm.M41, bm.M42, bm.M43, 0f);
        var queued = batch.RenderQueue >= 3000;
        var parts = CollectionsMarshal.AsSpan(batch.Parts);
        var key = (long)place << 32;
        for (var pi = 0; pi < parts.Length; pi++)
        {
            ref readonly var part = ref parts[pi];
            if (part.Hidden || part.Color.A <= 0f) continue;
            // The product goes straight into the next record, which counts only once the shape is in view.
            ref var shape = ref Slot();
            if (moved && MatrixMath.IsAffine(part.Local)) MatrixMath.Moved(part.Local, move, out shape.World);
            else MatrixMath.Multiply(part.Local, bm, out shape.World);
            var glow = part.Glow;
            if (Hidden(shape.World, glow)) continue;
            var transparent = queued || part.Transparent || part.Color.A < 1f;
            Commit(key | (uint)pi, shape.World.Translation, transparent, glow);
            shape.Kind = part.Kind;
            shape.Color = part.Color;
            shape.Outline = false;
            shape.Emissive = part.Emissive;
            shape.Glow = glow;
            shape.GlowColor = part.Color;
            shape.Thickness = part.Thickness;
            shape.Transparent = transparent;
            shape.IgnoreFog = part.IgnoreFog;
        }
    }

    /// <summary>Whether a shape placed by <paramref name="world"/> lies wholly outside the view (counted as culled).</summary>
    private bool Hidden(in Matrix4x4 world, float glow)
    {
        if (!_cull || _view.MayShow(world, 1f + MathF.Max(0f, glow))) return false;
        Culled++;
        return true;
    }

    // Per shape of this frame, by index: its place in the collection (the gathered component's index, high half; the
    // batch part's, low half), ascending; its key in the draw order (the depth's sortable bits, high half; the index,
    // low half); whether it is transparent. The places of the previous fill, to seed this fill's order with that one's.
    private long[] _places = new long[64];
    private long[] _placesBefore = new long[64];
    private int _countBefore;
    private long[] _keys = new long[64];
    private bool[] _transparent = new bool[64];
    private bool[] _transparentBefore = new bool[64];

    /// <summary>The next shape's record in <see cref="Shapes"/>, to be filled in; it is this fill's once <see cref="Commit"/> counts it.</summary>
    private ref ShapeDraw Slot()
    {
        if (_shapeCount == Shapes.Count) GrowShapes();
        return ref CollectionsMarshal.AsSpan(Shapes)[_shapeCount];
    }

    /// <summary>Counts the record <see cref="Slot"/> gave as this fill's, its place, depth and halo noted.</summary>
    private void Commit(long place, Vector3 centre, bool transparent, float glow)
    {
        var index = _shapeCount++;
        _places[index] = place;
        // Vector3.Dot's sum, in scalar arithmetic (cheaper here than the dot-product instruction).
        var depth = (centre.X - _eye.X) * _forward.X + (centre.Y - _eye.Y) * _forward.Y + (centre.Z - _eye.Z) * _forward.Z;
        _keys[index] = (long)SortableBits(transparent ? -depth : depth) << 32 | (uint)index;
        _transparent[index] = transparent;
        if (glow > 0f) Halos.Add(index);
    }

    // While a fill gathers, Shapes holds its whole capacity and this many of them are this fill's.
    private int _shapeCount;

    private void GrowShapes()
    {
        Shapes.Capacity = Math.Max(64, Shapes.Count * 2);
        OpenShapes();
    }

    /// <summary>Lets Shapes hold its whole capacity, and the notes of each shape as many.</summary>
    private void OpenShapes()
    {
        var size = Shapes.Capacity;
        CollectionsMarshal.SetCount(Shapes, size);
        if (_places.Length < size) Array.Resize(ref _places, size);
        if (_keys.Length < size) Array.Resize(ref _keys, size);
        if (_transparent.Length < size) Array.Resize(ref _transparent, size);
    }

    /// <summary>
    /// The bits of a depth as an integer that orders as the depths do, with -0 equal to 0 and NaN before every number.
    /// </summary>
    private static int SortableBits(float depth)
    {
        if (float.IsNaN(depth)) return int.MinValue;
        var bits = BitConverter.SingleToInt32Bits(depth + 0f);
        return bits ^ ((bits >> 31) & 0x7FFFFFFF);
    }

    /// <summary>The points of <paramref name="line"/>.</summary>
    public ReadOnlySpan<Vector3> PointsOf(in LineDraw line) =>
        CollectionsMarshal.AsSpan(LinePoints).Slice(line.Start, line.Count);

    // The order of the last fill (its opaque keys sorted, then its transparent ones) and the one being built.
    private long[] _order = new long[64];
    private long[] _orderNext = new long[64];
    private int _orderOpaque, _orderCount;
    // Whether the last fill's places can seed this one's order (no walk of the trees in between).
    private bool _seeded;
    private int[] _seedOf = new int[64];
    private int[] _placedIn = new int[64];
    private int _fills;

    /// <summary>
    /// Fills <see cref="Opaque"/> nearest first and <see cref="Transparent"/> farthest first, each with ties in
    /// collection order: each shape's key is its depth's sortable bits over its index, so sorted keys give the order.
    /// Frames follow each other closely, so the keys start in the last fill's order (each shape where the shape of the
    /// same place was, new ones after) and an insertion sort mends them; one that moves too much is sorted afresh.
    /// </summary>
    private void Order()
    {
        var count = Shapes.Count;
        var before = _order;
        var next = _orderNext;
        if (next.Length < count) next = new long[_keys.Length];
        var opaque = 0;
        if (_seeded && count == _countBefore && count > 0 && SamePlaces(count))
        {
            // The same shapes as the last fill: its order with this fill's depths.
            for (var k = 0; k < count; k++) next[k] = _keys[(int)before[k]];
            opaque = _orderOpaque;
            Mend(next.AsSpan(0, opaque));
            Mend(next.AsSpan(opaque, count - opaque));
        }
        else if (_seeded && _countBefore > 0 && count > 0)
        {
            SeedMap(count);
            var stamp = ++_fills;
            opaque = Seed(next, 0, before, 0, _orderOpaque, false, count, stamp);
            var end = Seed(next, opaque, before, _orderOpaque, _orderCount, true, count, stamp);
            Mend(next.AsSpan(0, opaque));
            Mend(next.AsSpan(opaque, end - opaque));
        }
        else
        {
            for (var i = 0; i < count; i++)
                if (!_transparent[i]) next[opaque++] = _keys[i];
            var end = opaque;
            for (var i = 0; i < count; i++)
                if (_transparent[i]) next[end++] = _keys[i];
            next.AsSpan(0, opaque).Sort();
            next.AsSpan(opaque, count - opaque).Sort();
        }
        Indices(next.AsSpan(0, opaque), Opaque);
        Indices(next.AsSpan(opaque, count - opaque), Transparent);
        _orderNext = before;
        _order = next;
        _orderOpaque = opaque;
        _orderCount = count;
        (_places, _placesBefore) = (_placesBefore, _places);
        if (_places.Length < _placesBefore.Length) _places = new long[_placesBefore.Length];
        (_transparent, _transparentBefore) = (_transparentBefore, _transparent);
        if (_transparent.Length < _transparentBefore.Length) _transparent = new bool[_transparentBefore.Length];
        _countBefore = count;
    }

    /// <summary>Whether this fill's shapes are those of the last one: the same places, each in the same pass.</summary>
    private bool SamePlaces(int count) =>
        _places.AsSpan(0, count).SequenceEqual(_placesBefore.AsSpan(0, count)) &&
        _transparent.AsSpan(0, count).SequenceEqual(_transparentBefore.AsSpan(0, count));

    /// <summary>For each shape of the last fill, the index of this fill's shape of the same place, or -1.</summary>
    private void SeedMap(int count)
    {
        if (_seedOf.Length < _countBefore) _seedOf = new int[_placesBefore.Length];
        if (_placedIn.Length < count) _placedIn = new int[_keys.Length];
        var b = 0;
        for (var a = 0; a < _countBefore; a++)
        {
            var place = _placesBefore[a];
            while (b < count && _places[b] < place) b++;
            _seedOf[a] = b < count && _places[b] == place ? b : -1;
        }
    }

    /// <summary>
    /// Writes from <paramref name="at"/> the keys of this fill's shapes of one pass (transparent or not): first those
    /// seeded by the last fill's order <paramref name="from"/>..<paramref name="to"/>, then the rest in index order.
    /// </summary>
    private int Seed(long[] into, int at, long[] before, int from, int to, bool transparent, int count, int stamp)
    {
        for (var k = from; k < to; k++)
        {
            var c = _seedOf[(int)before[k]];
            if (c < 0 || _transparent[c] != transparent) continue;
            into[at++] = _keys[c];
            _placedIn[c] = stamp;
        }
        for (var c = 0; c < count; c++)
            if (_transparent[c] == transparent && _placedIn[c] != stamp) into[at++] = _keys[c];
        return at;
    }

    /// <summary>Sorts nearly sorted keys by insertion; past a budget of moves, by a full sort.</summary>
    private static void Mend(Span<long> keys)
    {
        var budget = 8 * keys.Length + 64;
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                j--;
                if (--budget < 0)
                {
                    keys[j + 1] = key;
                    keys.Sort();
                    return;
                }
            }
            keys[j + 1] = key;
        }
    }

    private static void Indices(Span<long> keys, List<int> into)
    {
        CollectionsMarshal.SetCount(into, keys.Length);
        var indices = CollectionsMarshal.AsSpan(into);
        for (var i = 0; i < keys.Length; i++) indices[i] = (int)keys[i];
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(v);
}
