using System.Numerics;

namespace Engine.UI;

/// <summary>A behaviour of the UI toolkit; it reaches its object's <see cref="UI.RectTransform"/> (adding one when missing).</summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? _rectTransform;

    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is null || _rectTransform.IsDestroyed || !ReferenceEquals(_rectTransform.SceneObject, SceneObject))
                _rectTransform = RectTransform.Of(SceneObject);
            return _rectTransform;
        }
    }
}

/// <summary>
/// The root of a UI tree. A canvas on an object whose parent is not a UI object covers the game screen (the 9:16
/// area the window host letterboxes; its size and safe area come from the runtime's <see cref="ScreenState"/>).
/// Its size in canvas units is the screen size divided by <see cref="ScaleFactor"/>, which a
/// <see cref="CanvasScaler"/> on the same object sets (1 without one). The canvas drives its own rect transform
/// (pivot at the centre) and transform (placed at the screen's centre, scaled by the scale factor), so world
/// positions below it are screen pixels. Canvases draw in increasing <see cref="SortingOrder"/>, the later above.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private Vector2 _screenSize;
    private Rect _screenSafeArea;

    private int _sortingOrder;

    /// <summary>Canvases of higher order draw later (on top) and are hit first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            UiSystem.StructureChanged();
        }
    }

    /// <summary>Screen pixels per canvas unit, as of the last refresh.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The game screen in pixels, as of the last refresh.</summary>
    public Vector2 ScreenSize => _screenSize;

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => ScaleFactor > 0 ? _screenSize / ScaleFactor : Vector2.Zero;

    /// <summary>The screen's safe area in canvas units (origin at the canvas's lower-left corner).</summary>
    public Rect SafeArea
    {
        get
        {
            var s = ScaleFactor > 0 ? ScaleFactor : 1f;
            return new Rect(_screenSafeArea.X / s, _screenSafeArea.Y / s, _screenSafeArea.Width / s, _screenSafeArea.Height / s);
        }
    }

    public bool IsRootCanvas => UiGeometry.IsRootCanvasObject(SceneObject);

    public Vector2 ScreenToCanvasPoint(Vector2 screen) => ScaleFactor > 0 ? screen / ScaleFactor : screen;
    public Vector2 CanvasToScreenPoint(Vector2 canvas) => canvas * ScaleFactor;

    internal Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
        }
    }

    internal Matrix3x2 CanvasToScreenMatrix =>
        Matrix3x2.CreateScale(ScaleFactor) * Matrix3x2.CreateTranslation(_screenSize / 2f);

    /// <summary>Reads the screen and the scaler, then places the canvas's rect transform and transform.</summary>
    public void Refresh()
    {
        if (!Runtime.HasCurrent) return;
        var screen = Runtime.Current.Screen;
        _screenSize = new Vector2(screen.Width, screen.Height);
        _screenSafeArea = screen.SafeArea;
        var scaler = UiGeometry.ScalerOf(SceneObject);
        ScaleFactor = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(_screenSize) : 1f;
        if (!IsRootCanvas) return;

        var rt = RectTransform;
        var size = Size;
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;

        var t = Transform;
        var centre = _screenSize / 2f;
        if (t.Parent is null)
        {
            var lp = t.LocalPosition;
            if (lp.X != centre.X || lp.Y != centre.Y) t.LocalPosition = new Vector3(centre.X, centre.Y, lp.Z);
            var scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
            if (t.LocalScale != scale) t.LocalScale = scale;
        }
        else
        {
            var p = t.Position;
            if (p.X != centre.X || p.Y != centre.Y) t.Position = new Vector3(centre.X, centre.Y, p.Z);
            var parentScale = t.Parent.LossyScale;
            t.LocalScale = new Vector3(
                parentScale.X == 0 ? ScaleFactor : ScaleFactor / parentScale.X,
                parentScale.Y == 0 ? ScaleFactor : ScaleFactor / parentScale.Y, 1f);
        }
    }

    protected override void OnEnable()
    {
        Refresh();
        UiSystem.Of(Runtime.Current).Register(this);
    }

    protected override void OnDisable() => UiSystem.Find(Runtime.Current)?.Unregister(this);
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ConstantScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,
    /// <summary>The canvas is scaled so the reference resolution fits the screen, matched by width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Decides the scale factor of the canvas on the same object. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the factor blends the width ratio and the height ratio logarithmically:
/// 2^lerp(log2(screen width / reference width), log2(screen height / reference height), <see cref="MatchWidthOrHeight"/>),
/// so match 0 keeps the reference width across the screen, 1 keeps the reference height and 0.5 sits between.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private float _match;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height; clamped to [0, 1].</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Sprite pixels per canvas unit for a sprite of 100 pixels per unit (sliced borders and native sizes).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScaleFactor(Vector2 screenSize) => ScaleMode switch
    {
        CanvasScaleMode.ConstantPixelSize => ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f,
        _ => ComputeScaleFactor(screenSize, ReferenceResolution, _match),
    };

    public static float ComputeScaleFactor(Vector2 screenSize, Vector2 reference, float match)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        var logWidth = MathF.Log2(screenSize.X / reference.X);
        var logHeight = MathF.Log2(screenSize.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}

/// <summary>
/// Alpha and input settings for everything at and below its object: the alpha multiplies down the tree, and
/// <see cref="Interactable"/> and <see cref="BlocksRaycasts"/> hold only when every group above allows them. A group with
/// <see cref="IgnoreParentGroups"/> starts afresh. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>False: no pointer event reaches a handler at or below the group (the group's graphics still block what lies beneath).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: the graphics at and below the group are not hit.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups at and above <paramref name="t"/> let it take pointer events.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            foreach (var c in p.SceneObject.ComponentList)
            {
                if (c is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>The product of the group alphas at and above <paramref name="t"/>.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        var alpha = 1f;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            foreach (var c in p.SceneObject.ComponentList)
            {
                if (c is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                alpha *= g.Alpha;
                if (g.IgnoreParentGroups) return alpha;
            }
        }
        return alpha;
    }
}

/// <summary>
/// The minimal selectable: an interactable flag that also honours the canvas groups above. Controls derive from it.
/// </summary>
public abstract class Selectable : UIBehaviour
{
    public bool Interactable { get; set; } = true;

    /// <summary>Its own flag and every canvas group above allows interaction.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(Transform);
}
