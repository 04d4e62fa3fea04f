using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Sizes an object offers to the layout groups and size fitters above it, in canvas units. A negative value means
/// "not given". Of several elements on one object, those of the highest <see cref="LayoutPriority"/> that give a
/// value decide (the largest of them).
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sizes set by hand for the layout; it also lets an object stay out of its parent's layout group.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
    public int LayoutPriority { get; set; } = 1;
}

/// <summary>Reads the layout sizes of an object.</summary>
public static class LayoutUtility
{
    private enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    public static float GetMinSize(RectTransform rect, RectAxis axis) =>
        Get(rect.SceneObject, axis == RectAxis.Horizontal ? Property.MinWidth : Property.MinHeight, 0f);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, RectAxis axis) =>
        MathF.Max(GetMinSize(rect, axis), Get(rect.SceneObject, axis == RectAxis.Horizontal ? Property.PreferredWidth : Property.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rect, RectAxis axis) =>
        Get(rect.SceneObject, axis == RectAxis.Horizontal ? Property.FlexibleWidth : Property.FlexibleHeight, 0f);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, RectAxis.Horizontal);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, RectAxis.Vertical);

    /// <summary>Whether an enabled <see cref="LayoutElement"/> on the object asks to be left out of layout groups.</summary>
    public static bool IgnoresLayout(SceneObject obj)
    {
        foreach (var c in obj.ComponentList)
            if (c is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true }) return true;
        return false;
    }

    private static float Get(SceneObject obj, Property property, float fallback)
    {
        var result = fallback;
        var best = int.MinValue;
        foreach (var c in obj.ComponentList)
        {
            if (c is not ILayoutElement e || c.IsDestroyed) continue;
            if (c.IsBehaviour && !Unsafe.As<Behaviour>(c).IsActiveAndEnabled) continue;
            var priority = e.LayoutPriority;
            if (priority < best) continue;
            var value = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (value < 0f || float.IsNaN(value)) continue;
            if (priority > best) { best = priority; result = value; }
            else if (value > result) result = value;
        }
        return result;
    }
}

/// <summary>
/// Lays out the active direct children (those with a rect transform that do not ignore layout) in a row or a column,
/// inside <see cref="Padding"/>, <see cref="Spacing"/> apart, placed by <see cref="ChildAlignment"/>. With
/// "control child size" a child gets its layout size (between its minimum and preferred size as space allows, plus a
/// share of what is left by its flexible size, at least 1 with "force expand"); otherwise it keeps its size. The group
/// drives its children's anchors (to its upper-left corner), anchored positions and, where it controls them, sizes.
/// It offers the total of its children's sizes as its own layout sizes.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : UIBehaviour, ILayoutElement
{
    [NonSerialized] private List<RectTransform>? _children;
    [NonSerialized] private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    float ILayoutElement.MinWidth => _totalMin.X;
    float ILayoutElement.PreferredWidth => _totalPreferred.X;
    float ILayoutElement.FlexibleWidth => _totalFlexible.X;
    float ILayoutElement.MinHeight => _totalMin.Y;
    float ILayoutElement.PreferredHeight => _totalPreferred.Y;
    float ILayoutElement.FlexibleHeight => _totalFlexible.Y;
    int ILayoutElement.LayoutPriority => 0;

    /// <summary>
    /// Finds the children that take part in the layout, once per layout pass (the pass changes sizes and places
    /// only, so the list holds for both axes and both steps).
    /// </summary>
    internal void CollectChildren() => _ = Children;

    private List<RectTransform> PassChildren => _children ?? Children;

    private List<RectTransform> Children
    {
        get
        {
            _children ??= new List<RectTransform>();
            _children.Clear();
            foreach (var t in Transform.Children)
            {
                var obj = t.SceneObject;
                if (!obj.ActiveInHierarchy || obj.IsDestroyed) continue;
                var rt = UiGeometry.RectOf(obj);
                if (rt is null || LayoutUtility.IgnoresLayout(obj)) continue;
                _children.Add(rt);
            }
            return _children;
        }
    }

    private void ChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = UiGeometry.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, (RectAxis)axis);
            preferred = LayoutUtility.GetPreferredSize(child, (RectAxis)axis);
            flexible = LayoutUtility.GetFlexibleSize(child, (RectAxis)axis);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }

    /// <summary>Works out the totals the group offers on <paramref name="axis"/> (children first: run bottom-up).</summary>
    internal void CalculateLayoutInput(int axis)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var children = PassChildren;
        foreach (var child in children)
        {
            ChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        _totalMin = UiGeometry.With(_totalMin, axis, totalMin);
        _totalPreferred = UiGeometry.With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = UiGeometry.With(_totalFlexible, axis, totalFlexible);
    }

    /// <summary>Places and sizes the children on <paramref name="axis"/> (own size known: run top-down).</summary>
    internal void SetLayout(int axis)
    {
        var size = UiGeometry.Get(RectTransform.Rect.Size, axis);
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = AnchorMath.AlignmentOnAxis(ChildAlignment, axis);
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var children = PassChildren;
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                ChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = StartOffset(axis, required, size);
                if (controlSize) Place(child, axis, start, required);
                else Place(child, axis, start + (required - UiGeometry.Get(child.SizeDelta, axis)) * alignment, null);
            }
            return;
        }

        var totalMin = UiGeometry.Get(_totalMin, axis);
        var totalPreferred = UiGeometry.Get(_totalPreferred, axis);
        var totalFlexible = UiGeometry.Get(_totalFlexible, axis);
        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = StartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical), size);
            else flexibleMultiplier = surplus / totalFlexible;
        }
        var minMaxLerp = 0f;
        if (totalMin != totalPreferred) minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        foreach (var child in children)
        {
            ChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize) Place(child, axis, pos, childSize);
            else Place(child, axis, pos + (childSize - UiGeometry.Get(child.SizeDelta, axis)) * alignment, null);
            pos += childSize + Spacing;
        }
    }

    private float StartOffset(int axis, float requiredWithoutPadding, float available)
    {
        var required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AnchorMath.AlignmentOnAxis(ChildAlignment, axis);
    }

    /// <summary>Puts <paramref name="child"/> <paramref name="pos"/> from the left (x) or top (y) edge, with <paramref name="size"/> when given.</summary>
    private static void Place(RectTransform child, int axis, float pos, float? size)
    {
        var upperLeft = new Vector2(0f, 1f);
        if (child.AnchorMin != upperLeft) child.AnchorMin = upperLeft;
        if (child.AnchorMax != upperLeft) child.AnchorMax = upperLeft;
        var s = size ?? UiGeometry.Get(child.SizeDelta, axis);
        if (size is { } given) child.SizeDelta = UiGeometry.With(child.SizeDelta, axis, given);
        var pivot = UiGeometry.Get(child.Pivot, axis);
        var value = axis == 0 ? pos + s * pivot : -pos - s * (1f - pivot);
        var anchored = child.AnchoredPosition;
        if (UiGeometry.Get(anchored, axis) != value) child.AnchoredPosition = UiGeometry.With(anchored, axis, value);
    }
}

/// <summary>A row: children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>A column: children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred layout size of its object (a text, a layout group).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void SetLayout(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, (RectAxis)axis) : LayoutUtility.GetPreferredSize(rt, (RectAxis)axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }
}
