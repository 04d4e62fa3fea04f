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
    /// <summary>A cone with a round base of diameter 1 at y -0.5 and its tip at y 0.5.</summary>
    Cone,
    /// <summary>A pyramid with a 1 × 1 square base at y -0.5 and its tip at y 0.5.</summary>
    Pyramid,
    /// <summary>A ring lying in the x–z plane, outer diameter 1; <see cref="MeshShape.Thickness"/> is the tube's share of the radius.</summary>
    Torus,
    /// <summary>A capsule along y, 1 tall from tip to tip and 0.5 wide (a cylinder with half-sphere ends of radius 0.25).</summary>
    Capsule,
    /// <summary>A three-sided prism: a triangle in the x–y plane pointing up (+y), 1 wide and 1 high, 1 deep along z.</summary>
    Prism,
    /// <summary>An octahedron with its six points at ±0.5 on each axis.</summary>
    Diamond,
    /// <summary>A flat disc of diameter 1 in the x–z plane, facing up.</summary>
    Disc,
    /// <summary>A box of 1 × 1 × 1 with bevelled edges; <see cref="MeshShape.Thickness"/> is the bevel's share of the half size.</summary>
    RoundedBox,
}

/// <summary>Something drawn in the world. Lower render queues draw first; 2000 is opaque geometry, 3000 and up transparent.</summary>
public interface IRenderer
{
    int RenderQueue { get; set; }
}

/// <summary>
/// A solid primitive drawn in the world, sized by the transform's scale. A colour with alpha below 1 (or a render
/// queue of 3000 and up) draws transparent: after the opaque shapes, farthest first, without writing depth.
/// </summary>
public sealed class MeshShape : Behaviour, IRenderer
{
    public int RenderQueue { get; set; } = 2000;
    public ShapeKind Kind { get; set; } = ShapeKind.Cube;
    public Color Color { get; set; } = Color.White;
    /// <summary>Draw the edges in a darker shade too.</summary>
    public bool Outline { get; set; }
    /// <summary>How much the surface glows by itself: 0 fully lit by the light, 1 its full colour whatever the light.</summary>
    public float Emissive { get; set; }
    /// <summary>
    /// A soft additive halo around the shape, in units of the shape's largest half size beyond its outline (0: none;
    /// 1 makes a halo twice the shape's size).
    /// </summary>
    public float Glow { get; set; }
    /// <summary>The halo's colour; the shape's colour when left clear.</summary>
    public Color GlowColor { get; set; } = Color.Clear;
    /// <summary>For <see cref="ShapeKind.Torus"/> the tube's share of the radius, for <see cref="ShapeKind.RoundedBox"/> the bevel's share (0.05 to 0.95).</summary>
    public float Thickness { get; set; } = 0.3f;

    /// <summary>Leaves the shape out of the camera's distance fog (a sky far away keeps its colours).</summary>
    public bool IgnoreFog { get; set; }

    /// <summary>Whether this shape draws in the transparent pass.</summary>
    public bool IsTransparent => RenderQueue >= 3000 || Color.A < 1f;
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

/// <summary>One primitive of a <see cref="ShapeBatch"/>, placed in the batch object's local space.</summary>
public struct ShapePart
{
    public ShapeKind Kind;
    public Matrix4x4 Local;
    public Color Color;
    public float Emissive;
    public float Glow;
    public float Thickness;
    public bool IgnoreFog;
    /// <summary>Draws in the transparent pass (also when the colour's alpha is below 1).</summary>
    public bool Transparent;
    public bool Hidden;
}

/// <summary>
/// Many primitives drawn from one behaviour: each part has its own kind, local placement and look, as a
/// <see cref="MeshShape"/> child would, without an object and a behaviour per part (scenery with hundreds of pieces
/// costs the frame loop one behaviour).
/// </summary>
public sealed class ShapeBatch : Behaviour, IRenderer
{
    public int RenderQueue { get; set; } = 2000;
    public List<ShapePart> Parts { get; set; } = new();

    /// <summary>Adds a part at <paramref name="position"/>, sized <paramref name="size"/>, turned by <paramref name="euler"/> degrees; returns its index.</summary>
    public int Add(ShapeKind kind, Vector3 position, Vector3 size, Color color, float emissive = 0f, float glow = 0f,
        Vector3 euler = default, bool transparent = false)
    {
        var rotation = euler == Vector3.Zero ? Quaternion.Identity : EulerMath.FromEuler(euler);
        Parts.Add(new ShapePart
        {
            Kind = kind,
            Local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position),
            Color = color,
            Emissive = emissive,
            Glow = glow,
            Thickness = 0.3f,
            Transparent = transparent,
        });
        return Parts.Count - 1;
    }

    public Vector3 GetPosition(int index) => Parts[index].Local.Translation;

    public void SetPosition(int index, Vector3 position)
    {
        var part = Parts[index];
        part.Local.Translation = position;
        Parts[index] = part;
    }

    public void SetColor(int index, Color color)
    {
        var part = Parts[index];
        part.Color = color;
        Parts[index] = part;
    }
}
