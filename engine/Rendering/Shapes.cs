using System.Numerics;

namespace Engine;

public enum ShapeKind
{
    /// <summary>A unit cube centred on the object.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A 1 × 1 square in the object's x–z plane, facing up.</summary>
    Plane,
    /// <summary>A cylinder of diameter 1 and height 1 along y.</summary>
    Cylinder,
}

/// <summary>Something drawn in the world. Lower render queues draw first; 2000 is opaque geometry, 3000 and up transparent.</summary>
public interface IRenderer
{
    int RenderQueue { get; set; }
}

/// <summary>A solid primitive drawn in the world, sized by the transform's scale.</summary>
public sealed class MeshShape : Behaviour, IRenderer
{
    public int RenderQueue { get; set; } = 2000;
    public ShapeKind Kind { get; set; } = ShapeKind.Cube;
    public Color Color { get; set; } = Color.White;
    /// <summary>Draw the edges in a darker shade too.</summary>
    public bool Outline { get; set; }
}

/// <summary>A polyline in the object's local space.</summary>
public sealed class LineShape : Behaviour, IRenderer
{
    public int RenderQueue { get; set; } = 2000;
    public List<Vector3> Points { get; set; } = new();
    public Color Color { get; set; } = Color.White;
    public bool Loop { get; set; }
}

/// <summary>
/// The 2D layer drawn over the world, in reference units: the screen is <see cref="ReferenceWidth"/> ×
/// <see cref="ReferenceHeight"/> with the origin at the bottom left and y up, scaled to the window.
/// </summary>
public static class Overlay
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Screen pixels to reference units.</summary>
    public static Vector2 FromScreen(Vector2 screen)
    {
        var s = Runtime.Current.Screen;
        return new Vector2(screen.X / s.Width * ReferenceWidth, screen.Y / s.Height * ReferenceHeight);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A filled rectangle of the overlay.</summary>
public sealed class OverlayRect : Behaviour
{
    public Rect Rect { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Corner roundness, 0 (square) to 1.</summary>
    public float Roundness { get; set; }
    /// <summary>Higher orders draw later (on top).</summary>
    public int Order { get; set; }

    public bool Contains(Vector2 screenPoint) => Rect.Contains(Overlay.FromScreen(screenPoint));
}

/// <summary>A line of text of the overlay; <see cref="Position"/> is the anchor of the baseline box's centre line.</summary>
public sealed class OverlayText : Behaviour
{
    public string Text { get; set; } = string.Empty;
    public Vector2 Position { get; set; }
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public int Order { get; set; } = 100;
}
