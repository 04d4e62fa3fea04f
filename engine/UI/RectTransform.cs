using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The layout box of a UI object, beside its <see cref="Engine.Transform"/>. Coordinates are canvas units, y up.
/// <list type="bullet">
/// <item>The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent's rectangle; when
/// they differ on an axis the box stretches with the parent on that axis.</item>
/// <item><see cref="SizeDelta"/> is the size minus the span between the anchors (the plain size when the anchors meet).</item>
/// <item><see cref="Pivot"/> is the fraction of the box that sits at the anchor reference point (the anchors
/// interpolated by the pivot) plus <see cref="AnchoredPosition"/>. Scale and rotation turn around the pivot.</item>
/// </list>
/// The transform's local position holds the pivot's place relative to the parent's pivot: the UI keeps the two in
/// step, so moving the transform (a tween, an offset added to the local position, re-parenting that keeps the world
/// place) moves the anchored position by the same amount, and layout changes write the local position back. The
/// transform's local scale and its rotation about z apply to the box. Under a root canvas, world positions are
/// screen pixels (origin bottom-left), as of the last change or UI pass.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    // The local position last written to the transform, to tell outside moves apart.
    private Vector2 _written;
    private bool _hasWritten;

    public Vector2 AnchorMin { get => _anchorMin; set { Absorb(); _anchorMin = value; ApplyPosition(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Absorb(); _anchorMax = value; ApplyPosition(); } }
    public Vector2 Pivot { get => _pivot; set { Absorb(); _pivot = value; ApplyPosition(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Absorb(); return _anchoredPosition; }
        set { Absorb(); _anchoredPosition = value; ApplyPosition(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            AnchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The box in its own space: origin at the pivot, before scale and rotation.</summary>
    public Rect Rect => ComputeRect(ParentLocalRect().Size);

    public Vector2 Size => Rect.Size;

    /// <summary>The box in the parent's space (origin at the parent's pivot, as the local position), before own scale and rotation.</summary>
    public Rect RectInParent
    {
        get
        {
            var parent = ParentLocalRect();
            var local = ComputeRect(parent.Size);
            var p = ComputePivotPosition(parent);
            return new Rect(p.X + local.X, p.Y + local.Y, local.Width, local.Height);
        }
    }

    /// <summary>The screen-aligned bounds of the box, in screen pixels (origin bottom-left, y up).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return UiGeometry.Bounds(c);
        }
    }

    /// <summary>The screen-aligned bounds of the box in canvas units (origin at the canvas's lower-left corner).</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = ScreenRect;
            var canvas = Canvas;
            var s = canvas is null || canvas.ScaleFactor <= 0 ? 1f : canvas.ScaleFactor;
            return new Rect(r.X / s, r.Y / s, r.Width / s, r.Height / s);
        }
    }

    /// <summary>Own space (origin at the pivot) to screen pixels.</summary>
    public Matrix3x2 LocalToScreenMatrix => UiGeometry.ToScreen(SceneObject);

    /// <summary>The corners in screen pixels: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        UiGeometry.Corners(Rect, LocalToScreenMatrix, corners);
    }

    /// <summary>A screen point in this box's own space (origin at the pivot); false when the box is flattened (scale 0).</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreenMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>The root canvas above (or on) this object, if any.</summary>
    public Canvas? Canvas => UiGeometry.RootCanvasOf(SceneObject);

    /// <summary>The parent's rect transform, if the parent has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    // ---- helpers ----

    /// <summary>Gives the box <paramref name="size"/> on <paramref name="axis"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parent = ParentLocalRect().Size;
        _sizeDelta = UiGeometry.With(_sizeDelta, i, size - UiGeometry.Get(parent, i) * (UiGeometry.Get(_anchorMax, i) - UiGeometry.Get(_anchorMin, i)));
    }

    /// <summary>Anchors the box to one edge of the parent, <paramref name="inset"/> from it, <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        Absorb();
        _anchorMin = UiGeometry.With(_anchorMin, axis, anchor);
        _anchorMax = UiGeometry.With(_anchorMax, axis, anchor);
        _sizeDelta = UiGeometry.With(_sizeDelta, axis, size);
        var p = UiGeometry.Get(_pivot, axis);
        _anchoredPosition = UiGeometry.With(_anchoredPosition, axis, end ? -inset - size * (1f - p) : inset + size * p);
        ApplyPosition();
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public void Stretch()
    {
        Absorb();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        ApplyPosition();
    }

    /// <summary>The rect transform of <paramref name="obj"/>, added when it has none.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>A new UI object under <paramref name="parent"/> (a template child when the parent is a template).</summary>
    public static RectTransform CreateChild(string name, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.SceneObject.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>A child box of a fixed <paramref name="size"/>, anchored and pivoted at the same point of its parent.</summary>
    public static RectTransform CreateAnchored(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = CreateChild(name, parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    // ---- internals ----

    /// <summary>Whether the box's own values are, to the bit, those recorded in <paramref name="s"/>.</summary>
    internal bool Matches(in BoxState s) =>
        s.Known && Bits.Same(s.AnchorMin, _anchorMin) && Bits.Same(s.AnchorMax, _anchorMax) && Bits.Same(s.Pivot, _pivot) &&
        Bits.Same(s.Anchored, _anchoredPosition) && Bits.Same(s.SizeDelta, _sizeDelta) && Bits.Same(s.Written, _written) &&
        s.HasWritten == _hasWritten;

    /// <summary>The box's own values, for <see cref="Matches"/>.</summary>
    internal BoxState State => new()
    {
        Known = true, AnchorMin = _anchorMin, AnchorMax = _anchorMax, Pivot = _pivot, Anchored = _anchoredPosition,
        SizeDelta = _sizeDelta, Written = _written, HasWritten = _hasWritten,
    };

    internal Vector2 RawAnchoredPosition => _anchoredPosition;

    internal Rect ComputeRect(Vector2 parentSize)
    {
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The pivot's place in the parent's space, given the parent's box (origin at its pivot).</summary>
    internal Vector2 ComputePivotPosition(Rect parent)
    {
        var reference = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(parent.X + parent.Width * reference.X, parent.Y + parent.Height * reference.Y) + _anchoredPosition;
    }

    internal bool IsCanvasRoot => UiGeometry.IsRootCanvasObject(SceneObject);

    internal Rect ParentLocalRect()
    {
        if (!IsAttached) return default;
        var parent = Transform.Parent;
        if (parent is null || IsCanvasRoot) return default;
        return UiGeometry.LocalRectOf(parent.SceneObject);
    }

    /// <summary>Takes an outside move of the transform's local position into the anchored position.</summary>
    internal void Absorb()
    {
        if (!IsAttached || IsCanvasRoot) return;
        AbsorbMove();
    }

    private void AbsorbMove()
    {
        var lp = Transform.LocalPosition;
        if (!_hasWritten)
        {
            _written = new Vector2(lp.X, lp.Y);
            _hasWritten = true;
            return;
        }
        if (lp.X != _written.X || lp.Y != _written.Y)
        {
            _anchoredPosition += new Vector2(lp.X - _written.X, lp.Y - _written.Y);
            _written = new Vector2(lp.X, lp.Y);
        }
    }

    private void ApplyPosition()
    {
        if (!IsAttached || IsCanvasRoot) return;
        SyncTransform(ParentLocalRect());
    }

    /// <summary>Absorbs outside moves, then writes the pivot's place into the transform; returns that place.</summary>
    internal Vector2 SyncTransform(Rect parentRect) => SyncTransform(parentRect, !IsAttached || IsCanvasRoot);

    /// <summary>As <see cref="SyncTransform(Rect)"/>, told whether the box is a root canvas's (which absorbs no moves): the UI pass knows.</summary>
    internal Vector2 SyncTransform(Rect parentRect, bool canvasRoot)
    {
        if (!canvasRoot) AbsorbMove();
        var p = ComputePivotPosition(parentRect);
        var lp = Transform.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        _written = p;
        _hasWritten = true;
        return p;
    }
}

/// <summary>A rect transform's own values as the UI pass last placed it.</summary>
internal struct BoxState
{
    public bool Known;
    public Vector2 AnchorMin, AnchorMax, Pivot, Anchored, SizeDelta, Written;
    public bool HasWritten;
}

/// <summary>Box and matrix sums shared by the rect transforms and the UI pass.</summary>
internal static class UiGeometry
{
    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    // The object's first live canvas or rect transform, as GetComponent finds it: these run for every UI node on
    // every pass, and a test against a sealed class is cheaper than the generic lookup.
    private static Canvas? CanvasOf(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Canvas c && !c.IsDestroyed) return c;
        return null;
    }

    internal static RectTransform? RectOf(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is RectTransform rt && !rt.IsDestroyed) return rt;
        return null;
    }

    /// <summary>The object's first live canvas scaler, as GetComponent finds it (read for every sliced image and canvas of every pass).</summary>
    internal static CanvasScaler? ScalerOf(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is CanvasScaler s && !s.IsDestroyed) return s;
        return null;
    }

    /// <summary>A root canvas: an object with a canvas whose parent is not a UI object.</summary>
    public static bool IsRootCanvasObject(SceneObject obj) => RootCanvasAt(obj) is not null;

    /// <summary>The canvas of <paramref name="obj"/> when it is a root canvas object, else null.</summary>
    private static Canvas? RootCanvasAt(SceneObject obj)
    {
        var canvas = CanvasOf(obj);
        if (canvas is null) return null;
        var parent = obj.Transform.Parent;
        return parent is null || RectOf(parent.SceneObject) is null ? canvas : null;
    }

    public static Canvas? RootCanvasOf(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
            if (RootCanvasAt(t.SceneObject) is { } canvas) return canvas;
        return null;
    }

    /// <summary>The box of <paramref name="obj"/> in its own space. An object without a rect transform takes its parent's size, centred on its position.</summary>
    public static Rect LocalRectOf(SceneObject obj)
    {
        if (RootCanvasAt(obj) is { } canvas) return canvas.LocalRect;
        var rt = RectOf(obj);
        if (rt is not null) return rt.ComputeRect(rt.ParentLocalRect().Size);
        var parent = obj.Transform.Parent;
        if (parent is null) return default;
        var size = LocalRectOf(parent.SceneObject).Size;
        return new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
    }

    public static Vector2 PivotPositionOf(SceneObject obj)
    {
        var rt = RectOf(obj);
        if (rt is not null) return rt.ComputePivotPosition(rt.ParentLocalRect());
        var lp = obj.Transform.LocalPosition;
        return new Vector2(lp.X, lp.Y);
    }

    /// <summary>The object's own space to screen pixels, walked up to the root canvas.</summary>
    public static Matrix3x2 ToScreen(SceneObject obj)
    {
        if (RootCanvasAt(obj) is { } canvas) return canvas.CanvasToScreenMatrix;
        var local = LocalMatrix(obj.Transform, PivotPositionOf(obj));
        var parent = obj.Transform.Parent;
        return parent is null ? local : local * ToScreen(parent.SceneObject);
    }

    /// <summary>Scale and rotation of the transform, with <paramref name="translation"/> as the place.</summary>
    public static Matrix3x2 LocalMatrix(Transform t, Vector2 translation)
    {
        var s = t.LocalScale;
        var q = t.LocalRotation;
        if (q.IsIdentity) return new Matrix3x2(s.X, 0f, 0f, s.Y, translation.X, translation.Y);
        var r = Matrix4x4.CreateFromQuaternion(q);
        return new Matrix3x2(r.M11 * s.X, r.M12 * s.X, r.M21 * s.Y, r.M22 * s.Y, translation.X, translation.Y);
    }

    public static void Corners(Rect r, Matrix3x2 m, Span<Vector2> c)
    {
        c[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        c[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    public static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            if (p.X < minX) minX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.X > maxX) maxX = p.X;
            if (p.Y > maxY) maxY = p.Y;
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        return new Rect(x, y, MathF.Max(0f, xMax - x), MathF.Max(0f, yMax - y));
    }

    public static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
