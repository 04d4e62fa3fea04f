using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One shown row of a <see cref="VirtualList{THolder}"/>: the row's root object, cloned from a template, and the
/// views a subclass looks up on it once (<see cref="CollectViews"/>). A holder is bound to one item at a time and is
/// reused for another item when its row scrolls out of view.
/// </summary>
public abstract class ListItemHolder
{
    /// <summary>The row's root (a clone of the row template), under the list's content.</summary>
    public RectTransform Root { get; private set; } = null!;

    /// <summary>The index of the item the row shows; −1 while the row waits in the recycle bin.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>The kind of row (the template it was made from), as the list's <c>GetItemKind</c> gave it.</summary>
    public int Kind { get; internal set; }

    /// <summary>Binds the holder to its row: keeps the root, activates it and collects its views.</summary>
    public void Init(RectTransform root, int itemIndex)
    {
        Root = root;
        ItemIndex = itemIndex;
        root.SceneObject.SetActive(true);
        CollectViews();
    }

    /// <summary>Looks up the row's views on <see cref="Root"/>; called once, when the row is made.</summary>
    public virtual void CollectViews()
    {
    }

    /// <summary>Called after the row was filled, before its size along the list is read from <see cref="Root"/>.</summary>
    public virtual void UpdateSize()
    {
    }
}

/// <summary>
/// A virtualised list over a <see cref="ScrollRect"/> on the same object: of many items, only the rows in view (and
/// <see cref="OverscanItems"/> more at each end) exist. Rows scrolled out of view go to a recycle bin and are reused
/// for the items scrolling in, by kind (<see cref="CanRecycle"/>); each row has its own size along the list, read from
/// its root after it was filled. The list runs vertically (item 0 at the top) or horizontally (item 0 at the left).
/// <para>
/// A subclass makes rows (<see cref="CreateHolder"/>) and fills them (<see cref="UpdateHolder"/>). The list starts in
/// its <c>Start</c> (or an earlier <see cref="Initialize"/>); <see cref="ResetItems"/> replaces the items,
/// <see cref="ScrollTo"/> jumps and <see cref="SmoothScrollTo"/> glides to an item with a viewport offset and an item
/// pivot (0.5 and 0 put the item's leading edge at the middle of the viewport). Scrolling allocates nothing: the
/// visible range is found by binary search over the kept item offsets, and rows move between two reused lists.
/// </para>
/// </summary>
public abstract class VirtualList<THolder> : UIBehaviour where THolder : ListItemHolder
{
    /// <summary>The scroll view whose content holds the rows; the scroll rect on this object when not set.</summary>
    public ScrollRect? scrollRect;

    /// <summary>True: the items run left to right; false: top to bottom.</summary>
    public bool horizontal;

    /// <summary>Canvas units between two rows.</summary>
    public float spacing;

    /// <summary>Canvas units before the first row and after the last.</summary>
    public float paddingStart, paddingEnd;

    /// <summary>The size a row is given until it has been filled and measured.</summary>
    public float defaultItemSize = 100f;

    /// <summary>Rows kept beyond each end of the viewport.</summary>
    public int OverscanItems { get; set; } = 1;

    [NonSerialized] private bool _initialized;
    [NonSerialized] private int _count;
    [NonSerialized] private float[] _sizes = Array.Empty<float>();
    // _starts[i] is the offset of item i from the content's leading edge; _starts[_count] the content's length.
    [NonSerialized] private float[] _starts = new float[1];
    [NonSerialized] private bool _startsDirty = true;
    [NonSerialized] private List<THolder> _visible = new();
    [NonSerialized] private List<THolder> _bin = new();
    [NonSerialized] private int _created;
    [NonSerialized] private bool _animating;
    [NonSerialized] private int _animIndex;
    [NonSerialized] private float _animOffset, _animPivot, _animFrom, _animTime, _animDuration;
    [NonSerialized] private Action? _animDone;

    public bool IsInitialized => _initialized;

    /// <summary>How many items the list has.</summary>
    public int ItemsCount => _count;

    /// <summary>How many rows are shown (in view or within the overscan).</summary>
    public int VisibleItemsCount => _visible.Count;

    /// <summary>How many rows were ever made (shown or in the recycle bin).</summary>
    public int CreatedHoldersCount => _created;

    /// <summary>A glide of <see cref="SmoothScrollTo"/> is under way.</summary>
    public bool IsAnimating => _animating;

    /// <summary>The content's length along the list (rows, spacing and padding).</summary>
    public float ContentLength { get { EnsureStarts(); return _starts[_count]; } }

    public ScrollRect? ScrollView => scrollRect is { IsDestroyed: false } s ? s : scrollRect = SceneObject.GetComponent<ScrollRect>();

    private int Axis => horizontal ? 0 : 1;

    private RectTransform? Content => ScrollView?.Content is { IsDestroyed: false } c ? c : null;

    private RectTransform ViewRect => ScrollView is { } s ? (s.Viewport is { IsDestroyed: false } v ? v : s.RectTransform) : RectTransform;

    /// <summary>The viewport's length along the list.</summary>
    public float ViewportLength => UiGeometry.Get(ViewRect.Rect.Size, Axis);

    /// <summary>How far the content is scrolled from its leading edge, in canvas units.</summary>
    public float ScrollOffset
    {
        get
        {
            if (Content is not { } c) return 0f;
            return horizontal ? -c.AnchoredPosition.X : c.AnchoredPosition.Y;
        }
        private set
        {
            if (Content is not { } c) return;
            var p = c.AnchoredPosition;
            c.AnchoredPosition = horizontal ? new Vector2(-value, p.Y) : new Vector2(p.X, value);
        }
    }

    /// <summary>The largest offset the content can be scrolled to.</summary>
    public float MaxScrollOffset => MathF.Max(0f, ContentLength - ViewportLength);

    // ---- for subclasses ----

    /// <summary>Makes the row of item <paramref name="itemIndex"/>: clone a template under <paramref name="content"/> and <see cref="ListItemHolder.Init"/> the holder.</summary>
    protected abstract THolder CreateHolder(int itemIndex, RectTransform content);

    /// <summary>Fills <paramref name="holder"/> with the item at its <see cref="ListItemHolder.ItemIndex"/>.</summary>
    protected abstract void UpdateHolder(THolder holder);

    /// <summary>The kind of row item <paramref name="itemIndex"/> needs; rows are recycled only within a kind by default.</summary>
    protected virtual int GetItemKind(int itemIndex) => 0;

    /// <summary>Whether a row in the recycle bin may show item <paramref name="itemIndex"/>.</summary>
    protected virtual bool CanRecycle(THolder holder, int itemIndex) => holder.Kind == GetItemKind(itemIndex);

    /// <summary>The size item <paramref name="itemIndex"/> is given before its row was measured.</summary>
    protected virtual float GetDefaultItemSize(int itemIndex) => defaultItemSize;

    /// <summary>Called when a row leaves view and goes to the recycle bin (its root already deactivated).</summary>
    protected virtual void OnBeforeRecycle(THolder holder)
    {
    }

    // ---- the list ----

    protected override void Start() => Initialize();

    /// <summary>Starts the list once: lays the content out along the list and shows the items set so far.</summary>
    public virtual void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        var scroll = ScrollView;
        if (scroll is not null)
        {
            scroll.Horizontal = horizontal;
            scroll.Vertical = !horizontal;
        }
        if (Content is { } content)
        {
            // The content hangs from the viewport's leading edge and stretches across the list.
            HangFromLeadingEdge(content);
            content.AnchoredPosition = Vector2.Zero;
        }
        ApplyCount(_count);
        Refresh();
    }

    /// <summary>Replaces the items by <paramref name="count"/> new ones: every row is refilled, sizes are measured anew and the scroll position is kept where it still fits.</summary>
    public void ResetItems(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "An item count cannot be negative.");
        CancelAnimation();
        if (!_initialized)
        {
            _count = count;
            return;
        }
        for (var i = _visible.Count - 1; i >= 0; i--) Recycle(_visible[i]);
        _visible.Clear();
        ApplyCount(count);
        ScrollOffset = Math.Clamp(ScrollOffset, 0f, MaxScrollOffset);
        ScrollView?.StopMovement();
        Refresh();
    }

    /// <summary>Refills every shown row (the items kept their places, their contents changed).</summary>
    public void RefreshVisibleItems()
    {
        foreach (var holder in _visible) Fill(holder);
        Refresh();
    }

    /// <summary>The shown row at position <paramref name="visibleIndex"/> among the shown rows (in item order); none past them.</summary>
    public THolder? GetVisibleHolder(int visibleIndex) =>
        visibleIndex >= 0 && visibleIndex < _visible.Count ? _visible[visibleIndex] : null;

    /// <summary>The shown row of item <paramref name="itemIndex"/>, or none when that item is not shown.</summary>
    public THolder? GetHolderOfItem(int itemIndex)
    {
        foreach (var holder in _visible)
            if (holder.ItemIndex == itemIndex) return holder;
        return null;
    }

    /// <summary>The offset of item <paramref name="itemIndex"/>'s leading edge from the content's leading edge.</summary>
    public float GetItemOffset(int itemIndex)
    {
        EnsureStarts();
        return _starts[Math.Clamp(itemIndex, 0, _count)];
    }

    /// <summary>The size along the list of item <paramref name="itemIndex"/> (its measured size once its row was shown).</summary>
    public float GetItemSize(int itemIndex) => itemIndex >= 0 && itemIndex < _count ? _sizes[itemIndex] : 0f;

    /// <summary>
    /// Jumps so that the point <paramref name="itemPivot"/> of item <paramref name="itemIndex"/> (0 its leading
    /// edge, 1 its trailing edge) stands at <paramref name="viewportOffset"/> of the viewport (0 its leading edge,
    /// 1 its trailing edge), as far as the content's ends allow. A running glide stops.
    /// </summary>
    public void ScrollTo(int itemIndex, float viewportOffset = 0f, float itemPivot = 0f)
    {
        CancelAnimation();
        if (!_initialized || _count == 0) return;
        ScrollView?.StopMovement();
        // Rows measured on the way change the offsets: settle in a few rounds.
        for (var round = 0; round < 3; round++)
        {
            var target = TargetOffset(itemIndex, viewportOffset, itemPivot);
            ScrollOffset = target;
            Refresh();
            if (MathF.Abs(TargetOffset(itemIndex, viewportOffset, itemPivot) - ScrollOffset) < 0.01f) break;
        }
    }

    /// <summary>
    /// Glides over <paramref name="duration"/> seconds to where <see cref="ScrollTo"/> would jump, then calls
    /// <paramref name="onDone"/>. While another glide runs the request is refused (false) unless
    /// <paramref name="overrideCurrent"/>. A drag stops the glide without <paramref name="onDone"/>.
    /// </summary>
    public bool SmoothScrollTo(int itemIndex, float duration, float viewportOffset = 0f, float itemPivot = 0f, Action? onDone = null, bool overrideCurrent = false)
    {
        if (_animating && !overrideCurrent) return false;
        if (!_initialized || _count == 0) return false;
        ScrollView?.StopMovement();
        _animating = true;
        _animIndex = itemIndex;
        _animOffset = viewportOffset;
        _animPivot = itemPivot;
        _animFrom = ScrollOffset;
        _animTime = 0f;
        _animDuration = MathF.Max(0f, duration);
        _animDone = onDone;
        if (_animDuration <= 0f) StepAnimation(0f);
        return true;
    }

    /// <summary>Stops a glide where it is, without its completion.</summary>
    public void CancelAnimation()
    {
        _animating = false;
        _animDone = null;
    }

    protected override void LateUpdate()
    {
        if (!_initialized) return;
        if (_animating)
        {
            if (ScrollView is { IsDragging: true }) CancelAnimation();
            else StepAnimation(Runtime.Current.UnscaledDeltaTime);
        }
        Refresh();
    }

    private void StepAnimation(float dt)
    {
        _animTime += dt;
        var t = _animDuration <= 0f ? 1f : Math.Clamp(_animTime / _animDuration, 0f, 1f);
        var eased = 1f - (1f - t) * (1f - t); // out-quadratic
        var target = TargetOffset(_animIndex, _animOffset, _animPivot);
        ScrollOffset = _animFrom + (target - _animFrom) * eased;
        ScrollView?.StopMovement();
        if (t < 1f) return;
        var done = _animDone;
        _animating = false;
        _animDone = null;
        Refresh();
        done?.Invoke();
    }

    private float TargetOffset(int itemIndex, float viewportOffset, float itemPivot)
    {
        var index = Math.Clamp(itemIndex, 0, Math.Max(0, _count - 1));
        var point = GetItemOffset(index) + itemPivot * GetItemSize(index);
        return Math.Clamp(point - viewportOffset * ViewportLength, 0f, MaxScrollOffset);
    }

    // ---- visible range and recycling ----

    private void ApplyCount(int count)
    {
        _count = count;
        if (_sizes.Length < count) _sizes = new float[Math.Max(count, _sizes.Length * 2)];
        if (_starts.Length < count + 1) _starts = new float[Math.Max(count + 1, _starts.Length * 2)];
        for (var i = 0; i < count; i++) _sizes[i] = GetDefaultItemSize(i);
        _startsDirty = true;
    }

    private void EnsureStarts()
    {
        if (!_startsDirty) return;
        _startsDirty = false;
        var at = paddingStart;
        for (var i = 0; i < _count; i++)
        {
            _starts[i] = at;
            at += _sizes[i] + (i < _count - 1 ? spacing : 0f);
        }
        _starts[_count] = at + paddingEnd;
        if (Content is { } content)
        {
            var size = content.SizeDelta;
            content.SizeDelta = horizontal ? new Vector2(_starts[_count], size.Y) : new Vector2(size.X, _starts[_count]);
        }
    }

    /// <summary>The first item whose trailing edge lies past <paramref name="offset"/>.</summary>
    private int FindItemAt(float offset)
    {
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_starts[mid] + _sizes[mid] <= offset) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Shows the rows of the items in view (plus the overscan), recycling those that left it; repeats while measuring changes the range.</summary>
    private void Refresh()
    {
        if (!_initialized || Content is null) return;
        for (var round = 0; round < 4; round++)
        {
            EnsureStarts();
            if (_count == 0)
            {
                for (var i = _visible.Count - 1; i >= 0; i--) Recycle(_visible[i]);
                _visible.Clear();
                return;
            }
            var offset = Math.Clamp(ScrollOffset, 0f, MaxScrollOffset);
            var first = Math.Max(0, FindItemAt(offset) - OverscanItems);
            var last = Math.Min(_count - 1, FindItemAt(offset + ViewportLength) + OverscanItems);
            if (!ShowRange(first, last)) return;
        }
    }

    /// <summary>Makes the shown rows exactly items <paramref name="first"/>..<paramref name="last"/>; true when a newly filled row changed a size.</summary>
    private bool ShowRange(int first, int last)
    {
        // Rows out of the range go to the bin (the list stays in item order).
        var kept = 0;
        for (var i = 0; i < _visible.Count; i++)
        {
            var holder = _visible[i];
            if (holder.ItemIndex < first || holder.ItemIndex > last) Recycle(holder);
            else _visible[kept++] = holder;
        }
        _visible.RemoveRange(kept, _visible.Count - kept);

        var resized = false;
        var at = 0;
        for (var index = first; index <= last; index++)
        {
            if (at < _visible.Count && _visible[at].ItemIndex == index)
            {
                at++;
                continue;
            }
            var holder = TakeHolder(index);
            _visible.Insert(at++, holder);
            resized |= Fill(holder);
        }
        foreach (var holder in _visible) Place(holder);
        return resized;
    }

    private THolder TakeHolder(int index)
    {
        for (var i = _bin.Count - 1; i >= 0; i--)
        {
            var holder = _bin[i];
            if (!CanRecycle(holder, index)) continue;
            _bin.RemoveAt(i);
            holder.ItemIndex = index;
            holder.Root.SceneObject.SetActive(true);
            return holder;
        }
        var made = CreateHolder(index, Content!);
        made.Kind = GetItemKind(index);
        made.ItemIndex = index;
        PrepareRoot(made.Root);
        _created++;
        return made;
    }

    private void Recycle(THolder holder)
    {
        holder.ItemIndex = -1;
        holder.Root.SceneObject.SetActive(false);
        _bin.Add(holder);
        OnBeforeRecycle(holder);
    }

    /// <summary>Fills the row and reads its size; true when the size differs from the one kept.</summary>
    private bool Fill(THolder holder)
    {
        var index = holder.ItemIndex;
        UpdateHolder(holder);
        holder.UpdateSize();
        var size = UiGeometry.Get(holder.Root.SizeDelta, Axis);
        if (index < 0 || index >= _count || MathF.Abs(size - _sizes[index]) < 0.001f) return false;
        _sizes[index] = size;
        _startsDirty = true;
        return true;
    }

    /// <summary>A row hangs from the content's leading edge and stretches across the list.</summary>
    private void PrepareRoot(RectTransform root)
    {
        var size = root.SizeDelta;
        HangFromLeadingEdge(root);
        root.SizeDelta = horizontal ? new Vector2(size.X, 0f) : new Vector2(0f, size.Y);
    }

    /// <summary>Anchors <paramref name="rt"/> to its parent's leading edge (left, or top) stretched across the list, pivot on that edge.</summary>
    private void HangFromLeadingEdge(RectTransform rt)
    {
        if (horizontal)
        {
            rt.AnchorMin = new Vector2(0f, 0f);
            rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 0.5f);
        }
        else
        {
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
        }
    }

    private void Place(THolder holder)
    {
        var start = _starts[holder.ItemIndex];
        var next = horizontal ? new Vector2(start, 0f) : new Vector2(0f, -start);
        if (holder.Root.AnchoredPosition != next) holder.Root.AnchoredPosition = next;
    }
}
