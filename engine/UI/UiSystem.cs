using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.UI;

/// <summary>
/// The runtime's UI pass. Made on first use (a canvas being enabled makes it), it adds two engine systems:
/// <list type="bullet">
/// <item>at <see cref="FramePhase.PreUpdate"/> (input read, before fixed steps and updates): when there are pointers
/// to follow, lay out every canvas and dispatch the frame's pointer events;</item>
/// <item>at <see cref="FramePhase.PostLateUpdate"/> (after late updates, before drawing): lay out again and rebuild
/// <see cref="DrawList"/>, which <see cref="RenderFrame.Collect"/> hands to the backend (with no renderer set, the
/// list is built when first read).</item>
/// </list>
/// A pass walks each root canvas (by <see cref="Canvas.SortingOrder"/>) in hierarchy pre-order, skipping inactive
/// objects: that order is the draw order, and hit testing runs it backwards (topmost first).
/// </summary>
public sealed class UiSystem
{
    public const int InputSystemOrder = -100;
    public const int DrawSystemOrder = 1000;

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<UiNode> _nodes = new();
    private int _count;
    private readonly List<int> _layoutNodes = new();
    /// <summary>The live canvas groups of the collected nodes, each node's in a run (<see cref="UiNode.GroupStart"/>).</summary>
    private readonly List<CanvasGroup> _groups = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _pointerIds = new();
    private readonly HashSet<int> _framePointers = new();
    private readonly UiDrawBuilder _builder = new();
    private readonly List<(int End, Rect Clip)> _clips = new();
    private readonly UiEventData _selectData = new();

    private UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.PreUpdate, InputSystemOrder, InputPass);
        runtime.AddSystem(FramePhase.PostLateUpdate, DrawSystemOrder, DrawPass);
    }

    /// <summary>The runtime's UI system, made (and its passes added) on first use.</summary>
    public static UiSystem Of(Runtime runtime) => runtime.GetService(r => new UiSystem(r));

    /// <summary>The runtime's UI system if one was made.</summary>
    public static UiSystem? Find(Runtime runtime) => runtime.FindService<UiSystem>();

    /// <summary>Measures texts; the window backend sets one backed by its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FixedAdvanceTextMeasurer.Default;

    /// <summary>How far (screen pixels) a pointer moves from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// The primitives of the last draw pass. Without a renderer (headless) the pass leaves the list to be built when
    /// it is first read, so frames nobody draws cost no draw list.
    /// </summary>
    public UiDrawList DrawList
    {
        get
        {
            if (_drawListStale)
            {
                _drawListStale = false;
                BuildDrawList();
            }
            return _drawList;
        }
    }

    private readonly UiDrawList _drawList = new();
    private bool _drawListStale;

    /// <summary>The selected object (see <see cref="SetSelected"/>).</summary>
    public SceneObject? Selected { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        StructureChanged();
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        StructureChanged();
    }

    // ---------------------------------------------------------------- passes

    private void InputPass()
    {
        if (_canvases.Count == 0 && _pointers.Count == 0) return;
        var wheel = _runtime.Input.ScrollDelta;
        // Hit tests need the layout as it stands now; a frame with no pointer to follow keeps the last draw pass's.
        if (_runtime.Input.Pointers.Count == 0 && _pointers.Count == 0 && wheel == Vector2.Zero) return;
        Refresh();
        ProcessPointers();
        if (wheel != Vector2.Zero) Scroll(_runtime.Input.MousePosition, wheel);
    }

    private readonly PointerEventData _wheelData = new(-1);

    /// <summary>Hands the wheel's turn to the first scroll handler at or above the object under the mouse.</summary>
    private void Scroll(Vector2 position, Vector2 notches)
    {
        _wheelData.Reset();
        _wheelData.Position = position;
        _wheelData.ScrollDelta = notches;
        var hit = Raycast(position);
        _wheelData.CurrentTarget = hit;
        ExecuteHierarchy<IScrollHandler>(hit, _wheelData, static (h, e) => h.OnScroll(e));
    }

    private void DrawPass()
    {
        Refresh();
        if (_runtime.Renderer is null)
        {
            _drawListStale = true;
            return;
        }
        _drawListStale = false;
        BuildDrawList();
    }

    /// <summary>Lays out every canvas and works out where everything is (the passes do this each frame).</summary>
    public void Refresh()
    {
        Collect();
        Layout();
        Place();
    }

    // ---------------------------------------------------------------- the tree's shape between passes

    private static int s_structureVersion;

    /// <summary>
    /// The count of changes that can alter what a pass collects: an object under a UI tree switched on or off, moved
    /// in its tree or destroyed; a UI component added, destroyed or switched on or off; a canvas's order. Shared by every runtime (a change in one makes every UI system collect again, which is safe).
    /// </summary>
    internal static int StructureVersion => Volatile.Read(ref s_structureVersion);

    /// <summary>How many passes found kept nodes that a fresh walk disagreed with (debug builds check every pass; release builds never).</summary>
#if DEBUG
    internal static int KeptNodeFaults => Volatile.Read(ref s_keptNodeFaults);

    private static int s_keptNodeFaults;
#else
    internal static int KeptNodeFaults => 0;
#endif

    /// <summary>The version <see cref="_nodes"/> were collected at; -1 before the first pass.</summary>
    private int _collectedVersion = -1;

    /// <summary>Something a pass collects changed.</summary>
    internal static void StructureChanged() => Interlocked.Increment(ref s_structureVersion);

    /// <summary><paramref name="c"/> changed (added, destroyed, switched); a change when it is a UI component.</summary>
    internal static void ComponentChanged(Component c)
    {
        if (KindOf(c) != UiPart.None) StructureChanged();
    }

    /// <summary>
    /// <paramref name="obj"/> was switched, moved or destroyed: a change when it or an object above it holds a UI
    /// component (a rect transform, a canvas or any other UI part), so the objects of the 3D world cost no pass.
    /// </summary>
    internal static void ObjectChanged(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (KindOf(list[i]) == UiPart.None) continue;
                StructureChanged();
                return;
            }
        }
    }

    /// <summary>
    /// Collects the nodes of every root canvas. When nothing they are made of changed since the last collection, the
    /// canvases are only refreshed and the nodes are kept (debug builds collect anyway and check that they match).
    /// </summary>
    private void Collect()
    {
        if (_collectedVersion != StructureVersion || !RefreshKept()) CollectAll();
        ApplyGroups();
    }

    /// <summary>Refreshes the canvases of the kept nodes; false when that changed what a pass collects.</summary>
    private bool RefreshKept()
    {
        foreach (var canvas in _roots) canvas.Refresh();
        if (_collectedVersion != StructureVersion) return false;
#if DEBUG
        CollectAndCheck();
#endif
        return true;
    }

    private void CollectAll()
    {
        _collectedVersion = StructureVersion;
        _placeAll = true;
        _count = 0;
        _groups.Clear();
        _layoutNodes.Clear();
        _roots.Clear();
        foreach (var c in _canvases)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // Stable insertion by sorting order.
            var at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortingOrder > c.SortingOrder) at--;
            _roots.Insert(at, c);
        }
        foreach (var canvas in _roots)
        {
            canvas.Refresh();
            Visit(canvas.SceneObject, -1, 0, canvas);
        }
    }

#if DEBUG
    private readonly List<(SceneObject, int, int, int, Canvas, RectTransform?, Graphic?, RectMask?, HorizontalOrVerticalLayoutGroup?, ContentSizeFitter?, int, int, bool)> _checkNodes = new();
    private readonly List<int> _checkLayout = new();
    private readonly List<Canvas> _checkRoots = new();
    private readonly List<CanvasGroup> _checkGroups = new();

    /// <summary>Collects afresh and checks that the kept nodes were the same: a change that was not noted is a fault.</summary>
    private void CollectAndCheck()
    {
        _checkNodes.Clear();
        for (var i = 0; i < _count; i++)
        {
            var n = _nodes[i];
            _checkNodes.Add((n.Obj, n.Parent, n.Depth, n.End, n.Canvas, n.Rt, n.Graphic, n.Mask, n.Group, n.Fitter, n.GroupStart, n.GroupEnd, n.HasCanvas));
        }
        _checkLayout.Clear();
        _checkLayout.AddRange(_layoutNodes);
        _checkRoots.Clear();
        _checkRoots.AddRange(_roots);
        _checkGroups.Clear();
        _checkGroups.AddRange(_groups);
        // The fresh walk finds the same nodes when all is well: their places still hold, so it does not ask for all of them anew.
        var placeAll = _placeAll;
        CollectAll();
        _placeAll = placeAll;
        var same = _checkNodes.Count == _count && _checkLayout.Count == _layoutNodes.Count && _checkRoots.Count == _roots.Count &&
                   _checkGroups.Count == _groups.Count;
        for (var i = 0; same && i < _count; i++)
        {
            var n = _nodes[i];
            same = _checkNodes[i] == (n.Obj, n.Parent, n.Depth, n.End, n.Canvas, n.Rt, n.Graphic, n.Mask, n.Group, n.Fitter, n.GroupStart, n.GroupEnd, n.HasCanvas);
        }
        for (var i = 0; same && i < _layoutNodes.Count; i++) same = _checkLayout[i] == _layoutNodes[i];
        for (var i = 0; same && i < _roots.Count; i++) same = ReferenceEquals(_checkRoots[i], _roots[i]);
        for (var i = 0; same && i < _groups.Count; i++) same = ReferenceEquals(_checkGroups[i], _groups[i]);
        if (same) return;
        _placeAll = true;
        Interlocked.Increment(ref s_keptNodeFaults);
        EngineConsole.LogError("The UI pass kept nodes that no longer match the UI trees: a change was not noted.");
    }
#endif

    private void Visit(SceneObject obj, int parent, int depth, Canvas canvas)
    {
        var index = _count++;
        if (index == _nodes.Count) _nodes.Add(new UiNode());
        var n = _nodes[index];
        n.Reset(obj, parent, depth, canvas);
        n.GroupStart = _groups.Count;
        foreach (var c in obj.ComponentList)
        {
            // One class check per component for its whole life, not one per case per pass.
            switch (KindOf(c))
            {
                case UiPart.Rect:
                    if (!c.IsDestroyed) n.Rt ??= Unsafe.As<RectTransform>(c);
                    break;
                case UiPart.Canvas:
                    if (!c.IsDestroyed) n.HasCanvas = true;
                    break;
                case UiPart.Graphic:
                {
                    var g = Unsafe.As<Graphic>(c);
                    if (g.IsActiveAndEnabled) n.Graphic ??= g;
                    break;
                }
                case UiPart.Group:
                {
                    var cg = Unsafe.As<CanvasGroup>(c);
                    if (cg.IsActiveAndEnabled) _groups.Add(cg);
                    break;
                }
                case UiPart.Mask:
                {
                    var m = Unsafe.As<RectMask>(c);
                    if (m.IsActiveAndEnabled) n.Mask ??= m;
                    break;
                }
                case UiPart.Layout:
                {
                    var lg = Unsafe.As<HorizontalOrVerticalLayoutGroup>(c);
                    if (lg.IsActiveAndEnabled) n.Group ??= lg;
                    break;
                }
                case UiPart.Fitter:
                {
                    var f = Unsafe.As<ContentSizeFitter>(c);
                    if (f.IsActiveAndEnabled) n.Fitter ??= f;
                    break;
                }
            }
        }
        n.GroupEnd = _groups.Count;
        if (n.Group is not null || n.Fitter is not null) _layoutNodes.Add(index);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveInHierarchy && !child.IsDestroyed) Visit(child, index, depth + 1, canvas);
        }
        n.End = _count;
    }

    /// <summary>
    /// The alpha and raycast blocking of every node from the live canvas groups on it (in component order) and above
    /// it, read each pass: a group's values change without changing what the pass collects.
    /// </summary>
    private void ApplyGroups()
    {
        var nodes = CollectionsMarshal.AsSpan(_nodes)[.._count];
        for (var i = 0; i < nodes.Length; i++)
        {
            var n = nodes[i];
            var groupAlpha = 1f;
            var groupBlocks = true;
            var ignoreParents = false;
            for (var g = n.GroupStart; g < n.GroupEnd; g++)
            {
                var cg = _groups[g];
                groupAlpha *= cg.Alpha;
                groupBlocks &= cg.BlocksRaycasts;
                ignoreParents |= cg.IgnoreParentGroups;
            }
            if (n.Parent < 0 || ignoreParents)
            {
                n.Alpha = groupAlpha;
                n.Blocks = groupBlocks;
            }
            else
            {
                var p = nodes[n.Parent];
                n.Alpha = p.Alpha * groupAlpha;
                n.Blocks = p.Blocks && groupBlocks;
            }
        }
    }

    private static class UiPart
    {
        public const byte Unknown = 0, None = 1, Rect = 2, Graphic = 3, Group = 4, Mask = 5, Layout = 6, Fitter = 7, Canvas = 8;
    }

    private static byte KindOf(Component c)
    {
        var kind = c.UiKind;
        if (kind != UiPart.Unknown) return kind;
        kind = c switch
        {
            RectTransform => UiPart.Rect,
            Graphic => UiPart.Graphic,
            CanvasGroup => UiPart.Group,
            RectMask => UiPart.Mask,
            HorizontalOrVerticalLayoutGroup => UiPart.Layout,
            ContentSizeFitter => UiPart.Fitter,
            Canvas => UiPart.Canvas,
            _ => UiPart.None,
        };
        c.UiKind = kind;
        return kind;
    }

    private void Layout()
    {
        if (_layoutNodes.Count == 0) return;
        for (var i = 0; i < _layoutNodes.Count; i++) _nodes[_layoutNodes[i]].Group?.CollectChildren();
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = _layoutNodes.Count - 1; i >= 0; i--)
                _nodes[_layoutNodes[i]].Group?.CalculateLayoutInput(axis);
            for (var i = 0; i < _layoutNodes.Count; i++)
            {
                var n = _nodes[_layoutNodes[i]];
                n.Fitter?.SetLayout(axis);
                n.Group?.SetLayout(axis);
            }
        }
    }

    /// <summary>Set by a collection: the next placing works out every node, the kept values belonging to other objects.</summary>
    private bool _placeAll = true;

    /// <summary>
    /// Works out each node's box, screen matrix, bounds and clip. A node whose inputs are as the last placing left them
    /// (to the bit: its rect transform's and transform's own values, its parent not placed anew, for a root its
    /// canvas's box and matrix) keeps what it had, since working it out again would give the same (debug builds work
    /// it out anyway and count a difference as a fault).
    /// </summary>
    private void Place()
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        var all = _placeAll;
        _placeAll = false;
        var nodes = CollectionsMarshal.AsSpan(_nodes)[.._count];
        for (var i = 0; i < nodes.Length; i++)
        {
            var n = nodes[i];
            var t = n.T;
            var kept = !all && (n.Parent < 0
                ? Bits.Same(n.Canvas.LocalRect, n.LocalRect) && Bits.Same(n.Canvas.CanvasToScreenMatrix, n.ToScreen)
                : !nodes[n.Parent].Moved && n.TransformKnown && Bits.Same(t.LocalPosition, n.LocalPosition) &&
                  Bits.Same(t.LocalRotation, n.LocalRotation) && Bits.Same(t.LocalScale, n.LocalScale) &&
                  (n.Rt is null || n.Rt.Matches(n.RtState)));
            n.Moved = !kept;
#if DEBUG
            var before = kept ? (n.LocalRect, n.ToScreen, n.Clipped, n.Clip, n.ScreenBounds, n.Mask is null ? default : n.MaskClip) : default;
#else
            if (kept) continue;
#endif
            if (n.Parent < 0)
            {
                n.LocalRect = n.Canvas.LocalRect;
                n.ToScreen = n.Canvas.CanvasToScreenMatrix;
                n.Clipped = false;
                n.Clip = default;
            }
            else
            {
                var p = nodes[n.Parent];
                Vector2 position;
                if (n.Rt is not null)
                {
                    n.LocalRect = n.Rt.ComputeRect(p.LocalRect.Size);
                    // A canvas on an object whose parent has no rect transform is a root canvas's box.
                    position = n.Rt.SyncTransform(p.LocalRect, canvasRoot: n.HasCanvas && p.Rt is null);
                }
                else
                {
                    var size = p.LocalRect.Size;
                    n.LocalRect = new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
                    var lp = t.LocalPosition;
                    position = new Vector2(lp.X, lp.Y);
                }
                n.ToScreen = UiGeometry.LocalMatrix(t, position) * p.ToScreen;
                if (p.Mask is not null)
                {
                    n.Clipped = true;
                    n.Clip = p.MaskClip;
                }
                else
                {
                    n.Clipped = p.Clipped;
                    n.Clip = p.Clip;
                }
            }
            UiGeometry.Corners(n.LocalRect, n.ToScreen, corners);
            n.ScreenBounds = UiGeometry.Bounds(corners);
            if (n.Mask is not null) n.MaskClip = n.Clipped ? UiGeometry.Intersect(n.Clip, n.ScreenBounds) : n.ScreenBounds;
            n.InverseKnown = false; // worked out when a hit test needs it
            // What this placing leaves behind (the box's sync may have moved the transform).
            n.LocalPosition = t.LocalPosition;
            n.LocalRotation = t.LocalRotation;
            n.LocalScale = t.LocalScale;
            n.TransformKnown = true;
            if (n.Rt is not null) n.RtState = n.Rt.State;
#if DEBUG
            if (kept && !SamePlace(before, (n.LocalRect, n.ToScreen, n.Clipped, n.Clip, n.ScreenBounds, n.Mask is null ? default : n.MaskClip)))
            {
                Interlocked.Increment(ref s_keptNodeFaults);
                EngineConsole.LogError("The UI pass kept the place of a node whose inputs it thought unchanged, but it moved.");
            }
#endif
        }
    }

#if DEBUG
    private static bool SamePlace((Rect, Matrix3x2, bool, Rect, Rect, Rect) a, (Rect, Matrix3x2, bool, Rect, Rect, Rect) b) =>
        Bits.Same(a.Item1, b.Item1) && Bits.Same(a.Item2, b.Item2) && a.Item3 == b.Item3 && Bits.Same(a.Item4, b.Item4) &&
        Bits.Same(a.Item5, b.Item5) && Bits.Same(a.Item6, b.Item6);
#endif

    // ---------------------------------------------------------------- hit testing

    private bool Hits(UiNode n, Vector2 screen)
    {
        var g = n.Graphic;
        if (g is null || !g.RaycastTarget || !n.Blocks) return false;
        if (!n.InverseKnown)
        {
            n.InverseValid = Matrix3x2.Invert(n.ToScreen, out n.FromScreen);
            n.InverseKnown = true;
        }
        if (!n.InverseValid) return false;
        if (n.Clipped && !n.Clip.Contains(screen)) return false;
        return n.LocalRect.Contains(Vector2.Transform(screen, n.FromScreen));
    }

    /// <summary>The topmost raycast target under <paramref name="screenPoint"/> (screen pixels), as of the last pass.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (var i = _count - 1; i >= 0; i--)
            if (Hits(_nodes[i], screenPoint)) return _nodes[i].Obj;
        return null;
    }

    /// <summary>Every raycast target under <paramref name="screenPoint"/>, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<SceneObject> results)
    {
        results.Clear();
        for (var i = _count - 1; i >= 0; i--)
            if (Hits(_nodes[i], screenPoint)) results.Add(_nodes[i].Obj);
    }

    /// <summary>Whether a UI raycast target lies under <paramref name="screenPoint"/>.</summary>
    public bool IsPointOverUi(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>Whether the pointer <paramref name="pointerId"/> was over a UI raycast target when last seen.</summary>
    public bool IsPointerOverUi(int pointerId) => _pointers.TryGetValue(pointerId, out var d) && d.CurrentTarget is not null;

    /// <summary>The event data of a pointer the UI is following, if any.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    // ---------------------------------------------------------------- pointer events

    private void ProcessPointers()
    {
        _framePointers.Clear();
        var pointers = _runtime.Input.Pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            _framePointers.Add(p.Id);
            _pointers.TryGetValue(p.Id, out var data);
            switch (p.Phase)
            {
                case PointerPhase.Began:
                    if (data is { IsPressed: true }) Release(data, p.Position, canceled: true);
                    if (data is null) _pointers[p.Id] = data = new PointerEventData(p.Id);
                    Press(data, p.Position);
                    break;
                case PointerPhase.Moved:
                case PointerPhase.Stationary:
                    if (data is { IsPressed: true }) Move(data, p.Position, p.DeltaPosition);
                    break;
                case PointerPhase.Ended:
                case PointerPhase.Canceled:
                    if (data is not null)
                    {
                        if (data.IsPressed) Release(data, p.Position, p.Phase == PointerPhase.Canceled);
                        _pointers.Remove(p.Id);
                    }
                    break;
            }
        }
        if (_pointers.Count == _framePointers.Count) return;
        // Pointers that vanished without an end are lifted as canceled.
        _pointerIds.Clear();
        foreach (var id in _pointers.Keys) if (!_framePointers.Contains(id)) _pointerIds.Add(id);
        foreach (var id in _pointerIds)
        {
            var data = _pointers[id];
            if (data.IsPressed) Release(data, data.Position, canceled: true);
            _pointers.Remove(id);
        }
    }

    private void Press(PointerEventData d, Vector2 position)
    {
        d.Reset();
        d.Position = position;
        d.Delta = Vector2.Zero;
        d.PressPosition = position;
        d.PressTime = _runtime.ScaledTime;
        d.IsPressed = true;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.UseDragThreshold = true;
        var hit = Raycast(position);
        d.CurrentTarget = hit;
        HandleEnterExit(d, hit);

        var selectHandler = GetEventHandler<ISelectHandler>(hit);
        if (selectHandler != Selected) SetSelected(null);

        var press = ExecuteHierarchy<IPointerDownHandler>(hit, d, static (h, e) => h.OnPointerDown(e));
        press ??= GetEventHandler<IPointerClickHandler>(hit);
        d.PointerPress = press;
        d.RawPointerPress = hit;
        d.PointerDrag = GetEventHandler<IDragHandler>(hit);
        if (d.PointerDrag is not null)
            Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Move(PointerEventData d, Vector2 position, Vector2 delta)
    {
        d.Reset();
        d.Position = position;
        d.Delta = delta;
        var hit = Raycast(position);
        d.CurrentTarget = hit;
        HandleEnterExit(d, hit);
        if (delta == Vector2.Zero) return;
        var drag = d.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!d.Dragging && (!d.UseDragThreshold || Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold))
        {
            Execute<IBeginDragHandler>(drag, d, static (h, e) => h.OnBeginDrag(e));
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        if (d.PointerPress is { } press && press != drag)
        {
            // The drag takes the pointer: the press ends without a click.
            Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        Execute<IDragHandler>(drag, d, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData d, Vector2 position, bool canceled)
    {
        d.Reset();
        d.Delta = position - d.Position;
        d.Position = position;
        d.IsPressed = false;
        var hit = Raycast(position);
        d.CurrentTarget = hit;
        var press = d.PointerPress;
        if (press is not null) Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
        var clickHandler = GetEventHandler<IPointerClickHandler>(hit);
        if (!canceled && press is not null && press == clickHandler && d.EligibleForClick)
            Execute<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
        if (d.PointerDrag is { } drag && d.Dragging)
            Execute<IEndDragHandler>(drag, d, static (h, e) => h.OnEndDrag(e));
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
        // A lifted finger is over nothing.
        HandleEnterExit(d, null);
    }

    private static void HandleEnterExit(PointerEventData d, SceneObject? target)
    {
        if (target is null || d.PointerEnter is null)
        {
            for (var i = 0; i < d.HoveredList.Count; i++)
                Execute<IPointerExitHandler>(d.HoveredList[i], d, static (h, e) => h.OnPointerExit(e));
            d.HoveredList.Clear();
            if (target is null)
            {
                d.PointerEnter = null;
                return;
            }
        }
        if (d.PointerEnter == target) return;
        var common = CommonRoot(d.PointerEnter, target);
        if (d.PointerEnter is not null)
        {
            for (var t = d.PointerEnter.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            {
                Execute<IPointerExitHandler>(t.SceneObject, d, static (h, e) => h.OnPointerExit(e));
                d.HoveredList.Remove(t.SceneObject);
            }
        }
        d.PointerEnter = target;
        for (var t = target.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            Execute<IPointerEnterHandler>(t.SceneObject, d, static (h, e) => h.OnPointerEnter(e));
            d.HoveredList.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (Transform? ta = a.Transform; ta is not null; ta = ta.Parent)
            for (Transform? tb = b.Transform; tb is not null; tb = tb.Parent)
                if (ta == tb) return ta.SceneObject;
        return null;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static bool HasHandler<T>(SceneObject obj) where T : class
    {
        foreach (var c in obj.ComponentList)
            if (c is T && IsLive(c)) return true;
        return false;
    }

    /// <summary>
    /// The nearest object at or above <paramref name="start"/> with a live handler of kind <typeparamref name="T"/>;
    /// objects that a canvas group makes non-interactable are passed over.
    /// </summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IUiEventHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (obj.IsDestroyed) return null;
            if (HasHandler<T>(obj) && CanvasGroup.AllowsInteraction(t)) return obj;
        }
        return null;
    }

    private static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData d, Action<T, PointerEventData> call) where T : class, IUiEventHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null) Execute<T, PointerEventData>(target, d, call);
        return target;
    }

    private static bool Execute<T>(SceneObject? obj, PointerEventData d, Action<T, PointerEventData> call) where T : class =>
        Execute<T, PointerEventData>(obj, d, call);

    /// <summary>Calls every live handler of kind <typeparamref name="T"/> on <paramref name="obj"/>, in component order; failures are logged.</summary>
    private static bool Execute<T, TData>(SceneObject? obj, TData d, Action<T, TData> call) where T : class
    {
        if (obj is null || obj.IsDestroyed) return false;
        var found = false;
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not T handler || !IsLive(list[i])) continue;
            found = true;
            try { call(handler, d); }
            catch (Exception e) { EngineConsole.LogException(e, list[i]); }
        }
        return found;
    }

    /// <summary>Makes <paramref name="obj"/> the selected object: the old one hears a deselect, the new one a select.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (obj == Selected) return;
        var old = Selected;
        Selected = obj;
        _selectData.Reset();
        if (old is not null) Execute<IDeselectHandler, UiEventData>(old, _selectData, static (h, e) => h.OnDeselect(e));
        if (obj is not null) Execute<ISelectHandler, UiEventData>(obj, _selectData, static (h, e) => h.OnSelect(e));
    }

    // ---------------------------------------------------------------- drawing

    private void BuildDrawList()
    {
        var list = _drawList;
        list.Clear();
        list.ScreenSize = new Vector2(_runtime.Screen.Width, _runtime.Screen.Height);
        _clips.Clear();
        _builder.Items = list.Items;
        var nodes = CollectionsMarshal.AsSpan(_nodes)[.._count];
        for (var i = 0; i < nodes.Length; i++)
        {
            while (_clips.Count > 0 && _clips[^1].End <= i) PopClip(list);
            var n = nodes[i];
            var g = n.Graphic;
            // Clipped-away boxes are skipped; texts may overflow their box, so they are always written.
            if (g is not null && n.Alpha > 0f && (!n.Clipped || g is Text || UiGeometry.Overlaps(n.Clip, n.ScreenBounds)))
                Populate(g, n);
            if (n.Mask is not null && n.End > i + 1)
            {
                list.Items.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Clip = n.MaskClip, HasClip = true, Source = n.Obj });
                _clips.Add((n.End, n.MaskClip));
            }
        }
        while (_clips.Count > 0) PopClip(list);
        _builder.Source = null;
    }

    /// <summary>Writes one node's graphic (a fault in it is logged, and the pass goes on).</summary>
    private void Populate(Graphic g, UiNode n)
    {
        var fade = g.CurrentFadeColor;
        _builder.Matrix = n.ToScreen;
        _builder.Multiply = new Color(fade.R, fade.G, fade.B, fade.A * n.Alpha);
        _builder.Source = n.Obj;
        try { g.Populate(_builder, n.LocalRect); }
        catch (Exception e) { EngineConsole.LogException(e, g); }
    }

    private void PopClip(UiDrawList list)
    {
        _clips.RemoveAt(_clips.Count - 1);
        var restore = _clips.Count > 0;
        list.Items.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip, HasClip = restore, Clip = restore ? _clips[^1].Clip : default });
    }

    // ---------------------------------------------------------------- dump

    /// <summary>
    /// The UI as it shows now, one line per element in draw order, indented by depth: the canvases, every visible
    /// graphic (enabled, with some alpha, not clipped away) and the objects that hold them. A line reads
    /// <c>name (components) [x, y, width, height]</c> in canvas units from the canvas's lower-left corner, then the
    /// text shown (markup removed) and the alpha when below 1.
    /// </summary>
    public string Dump()
    {
        Refresh();
        var visible = new bool[_count];
        for (var i = _count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (IsVisible(n)) visible[i] = true;
            if (visible[i] && n.Parent >= 0) visible[n.Parent] = true;
        }
        var sb = new StringBuilder();
        for (var i = 0; i < _count; i++)
        {
            var n = _nodes[i];
            if (n.Parent >= 0 && !visible[i]) continue;
            sb.Append(' ', n.Depth * 2).Append(n.Obj.Name).Append(" (");
            var first = true;
            foreach (var c in n.Obj.ComponentList)
            {
                if (c is Transform or RectTransform || c.IsDestroyed) continue;
                if (!first) sb.Append(", ");
                sb.Append(c.GetType().Name);
                first = false;
            }
            var s = n.Canvas.ScaleFactor > 0 ? n.Canvas.ScaleFactor : 1f;
            var b = n.ScreenBounds;
            sb.Append(") [").Append(F(b.X / s)).Append(", ").Append(F(b.Y / s)).Append(", ").Append(F(b.Width / s)).Append(", ").Append(F(b.Height / s)).Append(']');
            if (n.Graphic is { } g && visible[i] && g.DumpText is { } text) sb.Append(" \"").Append(text.Replace("\n", "\\n")).Append('"');
            if (n.Alpha < 1f) sb.Append(" alpha=").Append(F(n.Alpha));
            sb.Append('\n');
        }
        return sb.ToString();

        static string F(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
    }

    private static bool IsVisible(UiNode n) =>
        n.Graphic is { } g && n.Alpha > 0f && g.HasVisibleContent && n.ScreenBounds.Width > 0 && n.ScreenBounds.Height > 0 &&
        (!n.Clipped || UiGeometry.Overlaps(n.Clip, n.ScreenBounds));
}

/// <summary>One object of a canvas as the last pass found it.</summary>
internal sealed class UiNode
{
    public SceneObject Obj = null!;
    /// <summary>The object's transform (read for every node of every pass).</summary>
    public Transform T = null!;
    public Canvas Canvas = null!;
    public RectTransform? Rt;
    public Graphic? Graphic;
    public RectMask? Mask;
    public HorizontalOrVerticalLayoutGroup? Group;
    public ContentSizeFitter? Fitter;
    public int Parent, Depth, End;
    /// <summary>The object holds a live canvas.</summary>
    public bool HasCanvas;
    /// <summary>Placed anew in this pass (its children are too).</summary>
    public bool Moved;
    /// <summary>The transform's and the rect transform's own values as the last placing left them.</summary>
    public bool TransformKnown;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation;
    public Vector3 LocalScale;
    public BoxState RtState;
    /// <summary>The node's live canvas groups: <c>[GroupStart, GroupEnd)</c> of the pass's group list.</summary>
    public int GroupStart, GroupEnd;
    public float Alpha;
    public bool Blocks;
    public Rect LocalRect;
    public Matrix3x2 ToScreen;
    public Matrix3x2 FromScreen;
    public bool InverseValid;
    public bool InverseKnown;
    public Rect ScreenBounds;
    public bool Clipped;
    public Rect Clip;
    public Rect MaskClip;

    public void Reset(SceneObject obj, int parent, int depth, Canvas canvas)
    {
        Obj = obj;
        T = obj.Transform;
        Parent = parent;
        Depth = depth;
        Canvas = canvas;
        Rt = null;
        Graphic = null;
        Mask = null;
        Group = null;
        Fitter = null;
        HasCanvas = false;
        End = 0;
        // The placing values (box, matrix, bounds, clip) are the placing's: it writes them all.
    }
}
