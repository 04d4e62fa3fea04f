using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something the UI draws in its object's rectangle. It is drawn while enabled and active, in hierarchy order, with
/// <see cref="Color"/> × the fade colour × the canvas-group alpha. With <see cref="RaycastTarget"/> it is hit by
/// pointers (even when fully transparent), which stops them from reaching what lies beneath.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private double _fadeStart;
    private float _fadeDuration;
    private bool _fadeUnscaled;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Fades the extra tint (which starts white and multiplies <see cref="Color"/>) to <paramref name="target"/> over
    /// <paramref name="duration"/> seconds of scaled time (real time with <paramref name="ignoreTimeScale"/>); 0 or less sets it at once.
    /// Without <paramref name="useAlpha"/> the alpha is kept.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var current = CurrentFadeColor;
        var to = new Color(useRgb ? target.R : current.R, useRgb ? target.G : current.G, useRgb ? target.B : current.B, useAlpha ? target.A : current.A);
        _fadeFrom = current;
        _fadeTo = to;
        _fadeUnscaled = ignoreTimeScale;
        _fadeDuration = duration > 0 && !float.IsNaN(duration) ? duration : 0f;
        _fadeStart = Now(ignoreTimeScale);
    }

    /// <summary>Fades only the alpha of the extra tint; see <see cref="CrossFadeColor"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    /// <summary>The extra tint now (white unless a fade was asked for).</summary>
    public Color CurrentFadeColor
    {
        get
        {
            if (_fadeDuration <= 0f) return _fadeTo;
            var t = (float)((Now(_fadeUnscaled) - _fadeStart) / _fadeDuration);
            if (t >= 1f) { _fadeDuration = 0f; return _fadeTo; }
            return Color.Lerp(_fadeFrom, _fadeTo, t);
        }
    }

    private static double Now(bool unscaled) =>
        !Runtime.HasCurrent ? 0 : unscaled ? Runtime.Current.UnscaledTime : Runtime.Current.ScaledTime;

    /// <summary>Writes the graphic's primitives; <paramref name="rect"/> is its box in its own space.</summary>
    internal abstract void Populate(UiDrawBuilder builder, Rect rect);

    /// <summary>Whether the graphic would put anything on screen (for the tree dump).</summary>
    internal virtual bool HasVisibleContent => Color.A > 0f;

    /// <summary>A short description for the tree dump (texts give their characters).</summary>
    internal virtual string? DumpText => null;
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins: horizontal fills use 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite (or, without one, a flat colour) stretched over the rectangle: whole (<see cref="ImageType.Simple"/>),
/// nine-sliced by the sprite's borders (<see cref="ImageType.Sliced"/>) or partly filled (<see cref="ImageType.Filled"/>:
/// horizontal, vertical or radial by <see cref="FillAmount"/>).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas scaler's reference (100 by default).</summary>
    public float PixelsPerUnit
    {
        get
        {
            var sprite = ActiveSprite;
            var reference = ReferencePixelsPerUnit();
            return sprite is null || reference <= 0 ? 1f : sprite.PixelsPerUnit / reference;
        }
    }

    /// <summary>The sprite's own size in canvas units (0 without a sprite).</summary>
    public Vector2 NativeSize
    {
        get
        {
            var sprite = ActiveSprite;
            if (sprite is null) return Vector2.Zero;
            var ppu = PixelsPerUnit;
            return ppu > 0 ? sprite.Size / ppu : sprite.Size;
        }
    }

    /// <summary>Gives the rectangle the sprite's own size (the anchors are brought together first).</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = NativeSize;
    }

    private float ReferencePixelsPerUnit()
    {
        var canvas = UiGeometry.RootCanvasOf(SceneObject);
        var scaler = canvas is null ? null : UiGeometry.ScalerOf(canvas.SceneObject);
        return scaler?.ReferencePixelsPerUnit ?? 100f;
    }

    internal override void Populate(UiDrawBuilder b, Rect rect)
    {
        var sprite = ActiveSprite;
        var texture = sprite?.Texture;
        var uv = sprite is null ? new Rect(0, 0, 1, 1) : ImageGeometry.OuterUv(sprite);
        if (sprite is not null && PreserveAspect && Type is ImageType.Simple or ImageType.Filled)
            rect = ImageGeometry.PreserveAspect(rect, sprite.Size, RectTransform.Pivot);
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                ImageGeometry.Sliced(b, rect, sprite, PixelsPerUnit, FillCenter, Color);
                break;
            case ImageType.Filled:
                ImageGeometry.Filled(b, rect, uv, FillMethod, FillOrigin, FillAmount, FillClockwise, Color, texture);
                break;
            default:
                b.Box(rect, uv, Color, texture);
                break;
        }
    }

    internal override bool HasVisibleContent => Color.A > 0f && !(Type == ImageType.Filled && FillAmount <= 0f);

    // ---- layout ----
    float ILayoutElement.MinWidth => 0f;
    float ILayoutElement.MinHeight => 0f;
    float ILayoutElement.PreferredWidth => PreferredSize.X;
    float ILayoutElement.PreferredHeight => PreferredSize.Y;
    float ILayoutElement.FlexibleWidth => -1f;
    float ILayoutElement.FlexibleHeight => -1f;
    int ILayoutElement.LayoutPriority => 0;

    private Vector2 PreferredSize
    {
        get
        {
            var sprite = ActiveSprite;
            if (sprite is null) return Vector2.Zero;
            if (Type == ImageType.Sliced)
            {
                var ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 1f;
                return new Vector2(sprite.Border.X + sprite.Border.Z, sprite.Border.Y + sprite.Border.W) / ppu;
            }
            return NativeSize;
        }
    }
}

/// <summary>A texture drawn over the rectangle through <see cref="UvRect"/> (normalised, origin bottom-left; beyond 0..1 repeats).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Gives the rectangle the size of the shown part of the texture, in pixels.</summary>
    public void SetNativeSize()
    {
        if (Texture is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Texture.Width * MathF.Abs(UvRect.Width), Texture.Height * MathF.Abs(UvRect.Height));
    }

    internal override void Populate(UiDrawBuilder b, Rect rect) => b.Box(rect, UvRect, Color, Texture);
}

/// <summary>The shapes of images.</summary>
internal static class ImageGeometry
{
    public static Rect OuterUv(Sprite s) => s.OuterUv;

    public static Rect PreserveAspect(Rect rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var spriteRatio = spriteSize.X / spriteSize.Y;
        var rectRatio = rect.Width / rect.Height;
        if (rectRatio > spriteRatio)
        {
            var w = rect.Height * spriteRatio;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        var h = rect.Width / spriteRatio;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    /// <summary>Nine pieces: corners keep their size (borders in canvas units), edges stretch along, the centre both ways.</summary>
    public static void Sliced(UiDrawBuilder b, Rect rect, Sprite sprite, float pixelsPerUnit, bool fillCenter, Color color)
    {
        var ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        var border = sprite.Border; // left, bottom, right, top (pixels)
        float left = border.X / ppu, bottom = border.Y / ppu, right = border.Z / ppu, top = border.W / ppu;
        // Borders wider than the box shrink in proportion.
        if (left + right > rect.Width && left + right > 0) { var k = rect.Width / (left + right); left *= k; right *= k; }
        if (bottom + top > rect.Height && bottom + top > 0) { var k = rect.Height / (bottom + top); bottom *= k; top *= k; }

        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        sprite.SliceUv(out var u, out var v);
        Span<float> us = [u.X, u.Y, u.Z, u.W];
        Span<float> vs = [v.X, v.Y, v.Z, v.W];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (!fillCenter && row == 1 && col == 1) continue;
                var w = xs[col + 1] - xs[col];
                var h = ys[row + 1] - ys[row];
                if (w <= 0 || h <= 0) continue;
                b.Box(new Rect(xs[col], ys[row], w, h), new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]), color, sprite.Texture);
            }
        }
    }

    public static void Filled(UiDrawBuilder b, Rect rect, Rect uv, FillMethod method, int origin, float amount, bool clockwise, Color color, Texture? texture)
    {
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var w = rect.Width * amount;
                var uw = uv.Width * amount;
                if (origin == UI.FillOrigin.Right)
                    b.Box(new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), color, texture);
                else
                    b.Box(new Rect(rect.X, rect.Y, w, rect.Height), new Rect(uv.X, uv.Y, uw, uv.Height), color, texture);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = rect.Height * amount;
                var vh = uv.Height * amount;
                if (origin == UI.FillOrigin.Top)
                    b.Box(new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(uv.X, uv.YMax - vh, uv.Width, vh), color, texture);
                else
                    b.Box(new Rect(rect.X, rect.Y, rect.Width, h), new Rect(uv.X, uv.Y, uv.Width, vh), color, texture);
                break;
            }
            default:
                Radial360(b, rect, uv, origin, amount, clockwise, color, texture);
                break;
        }
    }

    /// <summary>
    /// A pie from the centre: it starts at the edge named by <paramref name="origin"/> and sweeps
    /// <paramref name="amount"/> × 360° (clockwise or not). Angles are measured with the box seen as a square, so
    /// each quarter of the fill covers one quadrant of the box.
    /// </summary>
    public static void Radial360(UiDrawBuilder b, Rect rect, Rect uv, int origin, float amount, bool clockwise, Color color, Texture? texture)
    {
        if (amount <= 0f) return;
        if (amount >= 1f) { b.Box(rect, uv, color, texture); return; }
        var start = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = amount * 360f;
        var direction = clockwise ? -1f : 1f;

        // Points on the square's boundary, in normalised space [-1, 1]², from the start angle to the end angle.
        Span<Vector2> points = stackalloc Vector2[7];
        var count = 0;
        points[count++] = OnSquare(start);
        // Corners lie at 45° + k × 90°: add those the sweep passes, in sweep order.
        Span<float> offsets = stackalloc float[4];
        for (var k = 0; k < 4; k++) offsets[k] = CornerOffset(start, 45f + 90f * k, direction);
        for (var step = 0; step < 4; step++)
        {
            var best = -1;
            for (var k = 0; k < 4; k++)
                if (offsets[k] > 0f && offsets[k] < sweep && (best < 0 || offsets[k] < offsets[best])) best = k;
            if (best < 0) break;
            points[count++] = OnSquare(start + direction * offsets[best]);
            offsets[best] = -1f;
        }
        points[count++] = OnSquare(start + direction * sweep);

        var centre = rect.Center;
        var half = rect.Size / 2f;
        var uvCentre = uv.Center;
        var uvHalf = uv.Size / 2f;
        for (var i = 0; i + 1 < count; i++)
        {
            var a = points[i];
            var c = points[i + 1];
            // Counter-clockwise triangles: a clockwise sweep runs its points the other way.
            if (clockwise) (a, c) = (c, a);
            b.Triangle(centre, centre + a * half, centre + c * half, uvCentre, uvCentre + a * uvHalf, uvCentre + c * uvHalf, color, texture);
        }
    }

    /// <summary>How far along the sweep (degrees, 0..360) the corner at <paramref name="cornerAngle"/> lies.</summary>
    private static float CornerOffset(float start, float cornerAngle, float direction)
    {
        var d = (cornerAngle - start) * direction;
        d %= 360f;
        if (d < 0) d += 360f;
        return d;
    }

    private static Vector2 OnSquare(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }
}
