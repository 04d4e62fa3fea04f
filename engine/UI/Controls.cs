using System.Numerics;

namespace Engine.UI;

/// <summary>Clips its children (drawing and hit testing) to its rectangle's screen bounds.</summary>
public sealed class RectMask : UIBehaviour
{
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers only when asked), shown by a fill
/// rectangle stretched from the start to the value and a handle placed at it (both children of containers inside the
/// slider), and set by pressing or dragging anywhere over the slider. A change calls <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    [NonSerialized] private UiEvent<float>? _onValueChanged;
    [NonSerialized] private Vector2 _offset;

    /// <summary>Listeners of value changes (not copied to clones).</summary>
    public UiEvent<float> OnValueChanged => _onValueChanged ??= new UiEvent<float>();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_maxValue - _minValue) < 1e-6f ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float input)
    {
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var image = fill.SceneObject.GetComponent<Image>();
            if (image is { Type: ImageType.Filled }) image.FillAmount = n;
            else if (Reverse) min = UiGeometry.With(min, axis, 1f - n);
            else max = UiGeometry.With(max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (_handleRect is { IsDestroyed: false } handle)
        {
            var at = Reverse ? 1f - n : n;
            handle.AnchorMin = UiGeometry.With(Vector2.Zero, axis, at);
            handle.AnchorMax = UiGeometry.With(Vector2.One, axis, at);
        }
    }

    protected override void OnEnable() => UpdateVisuals();

    private bool MayDrag => IsActiveAndEnabled && IsInteractable();

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag) return;
        _offset = Vector2.Zero;
        if (_handleRect is { IsDestroyed: false } handle && handle.ContainsScreenPoint(eventData.Position) &&
            handle.ScreenPointToLocal(eventData.Position, out var local))
        {
            _offset = local; // keep the grip: the handle does not jump under the finger
            return;
        }
        UpdateDrag(eventData.Position);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (MayDrag) UpdateDrag(eventData.Position);
    }

    private void UpdateDrag(Vector2 screen)
    {
        var area = _handleRect?.ParentRect ?? _fillRect?.ParentRect;
        if (area is null) return;
        var rect = area.Rect;
        var axis = Axis;
        var length = UiGeometry.Get(rect.Size, axis);
        if (length <= 0 || !area.ScreenPointToLocal(screen, out var local)) return;
        var along = UiGeometry.Get(local - new Vector2(rect.X, rect.Y) - _offset, axis);
        var t = Math.Clamp(along / length, 0f, 1f);
        NormalizedValue = Reverse ? 1f - t : t;
    }
}

public enum ScrollMovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls <see cref="Content"/> (a child of <see cref="Viewport"/>, or of the scroll rect itself without one) by
/// dragging; after a drag it glides on (<see cref="Inertia"/>, slowing by <see cref="DecelerationRate"/> per
/// second) and springs back inside the viewport (<see cref="ScrollMovementType.Elastic"/>) or is held there
/// (<see cref="ScrollMovementType.Clamped"/>). The normalised position runs 0..1 on each axis: horizontally 0 shows
/// the content's left end, vertically 0 its bottom end. Changes call <see cref="OnValueChanged"/>, once per frame.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [NonSerialized] private UiEvent<Vector2>? _onValueChanged;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _pointerStart;
    [NonSerialized] private Vector2 _contentStart;
    [NonSerialized] private bool _hasPrevious;
    [NonSerialized] private Vector2 _previousPosition;
    [NonSerialized] private Rect _previousView, _previousContent;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    /// <summary>Seconds the content takes to spring back (about).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per second the content moves by on its own.</summary>
    public Vector2 Velocity { get; set; }
    /// <summary>Canvas units the content moves per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 160f;
    public bool IsDragging => _dragging;

    /// <summary>Listeners of position changes (not copied to clones).</summary>
    public UiEvent<Vector2> OnValueChanged => _onValueChanged ??= new UiEvent<Vector2>();

    private RectTransform ViewRect => Viewport is { IsDestroyed: false } v ? v : RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    public void StopMovement() => Velocity = Vector2.Zero;

    private float GetNormalizedPosition(int axis)
    {
        if (!Bounds(out var view, out var content)) return 0f;
        var contentSize = UiGeometry.Get(content.Size, axis);
        var viewSize = UiGeometry.Get(view.Size, axis);
        var viewMin = axis == 0 ? view.X : view.Y;
        var contentMin = axis == 0 ? content.X : content.Y;
        if (contentSize - viewSize <= 1e-4f) return viewMin > contentMin + 1e-4f ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is not { IsDestroyed: false } content || !Bounds(out var view, out var bounds)) return;
        var hidden = UiGeometry.Get(bounds.Size, axis) - UiGeometry.Get(view.Size, axis);
        var targetMin = (axis == 0 ? view.X : view.Y) - value * hidden;
        var current = content.AnchoredPosition;
        var next = UiGeometry.Get(current, axis) + targetMin - (axis == 0 ? bounds.X : bounds.Y);
        if (MathF.Abs(UiGeometry.Get(current, axis) - next) > 0.01f)
        {
            content.AnchoredPosition = UiGeometry.With(current, axis, next);
            Velocity = UiGeometry.With(Velocity, axis, 0f);
        }
    }

    /// <summary>The viewport's box and the content's bounds, both in the viewport's own space.</summary>
    private bool Bounds(out Rect view, out Rect content)
    {
        var vr = ViewRect;
        view = vr.Rect;
        content = default;
        if (Content is not { IsDestroyed: false } c) return false;
        if (!Matrix3x2.Invert(vr.LocalToScreenMatrix, out var screenToView)) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        UiGeometry.Corners(c.Rect, c.LocalToScreenMatrix * screenToView, corners);
        content = UiGeometry.Bounds(corners);
        // A content smaller than the view counts as view-sized, placed by its pivot.
        var pivot = c.Pivot;
        var centre = content.Center;
        var size = content.Size;
        var excess = view.Size - size;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = view.Width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = view.Height; }
        content = new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside the view.</summary>
    private Vector2 CalculateOffset(Rect view, Rect content, Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            var min = content.X + delta.X;
            var max = content.XMax + delta.X;
            var minOffset = view.X - min;
            var maxOffset = view.XMax - max;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            var min = content.Y + delta.Y;
            var max = content.YMax + delta.Y;
            var maxOffset = view.YMax - max;
            var minOffset = view.Y - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is not { IsDestroyed: false } content) return;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
    }

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        if (!ViewRect.ScreenPointToLocal(eventData.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || Content is null) return;
        if (!ViewRect.ScreenPointToLocal(eventData.Position, out var local) || !Bounds(out var view, out var content)) return;
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(view, content, position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentAnchoredPosition(position);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>
    /// The wheel moves the content by <see cref="ScrollSensitivity"/> per notch: turning it away from the player shows
    /// what lies above (or, on a list that only scrolls sideways, to the left); the content stays inside the view.
    /// </summary>
    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        if (_dragging || !IsActiveAndEnabled || Content is not { IsDestroyed: false } c || !Bounds(out var view, out var content)) return;
        var notches = eventData.ScrollDelta;
        if (!Vertical && Horizontal && notches.X == 0f) notches = new Vector2(notches.Y, 0f);
        var move = new Vector2(notches.X * ScrollSensitivity, -notches.Y * ScrollSensitivity);
        var position = c.AnchoredPosition + move;
        if (MovementType != ScrollMovementType.Unrestricted)
            position += CalculateOffset(view, content, position - c.AnchoredPosition);
        Velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
        eventData.Use();
    }

    protected override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content is not { IsDestroyed: false } c || !Bounds(out var view, out var content)) return;
        var dt = Runtime.Current.UnscaledDeltaTime;
        var offset = CalculateOffset(view, content, Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var position = c.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = UiGeometry.Get(offset, axis);
                var v = UiGeometry.Get(velocity, axis);
                var p = UiGeometry.Get(position, axis);
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }
                velocity = UiGeometry.With(velocity, axis, v);
                position = UiGeometry.With(position, axis, p);
            }
            if (MovementType == ScrollMovementType.Clamped)
                position += CalculateOffset(view, content, position - c.AnchoredPosition);
            Velocity = velocity;
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrevious)
        {
            var measured = (c.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, Math.Clamp(dt * 10f, 0f, 1f));
        }
        Bounds(out view, out content);
        var now = c.AnchoredPosition;
        if (!_hasPrevious || now != _previousPosition || view != _previousView || content != _previousContent)
        {
            var notify = _hasPrevious;
            _hasPrevious = true;
            _previousPosition = now;
            _previousView = view;
            _previousContent = content;
            if (notify) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>A critically damped spring toward <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
