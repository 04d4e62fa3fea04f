using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A textured or flat quad: <see cref="UiDrawCommand.V0"/>..<see cref="UiDrawCommand.V3"/> with their texture coordinates.</summary>
    Quad,
    /// <summary>A run of plain text (tags already removed) in one size, weight and colour.</summary>
    Text,
    /// <summary>Clip what follows to <see cref="UiDrawCommand.Clip"/> (already intersected with any enclosing clip).</summary>
    PushClip,
    /// <summary>End the innermost clip: clip to <see cref="UiDrawCommand.Clip"/> again when <see cref="UiDrawCommand.HasClip"/>, else stop clipping.</summary>
    PopClip,
}

/// <summary>
/// One primitive of the UI draw list. Positions are game-screen pixels with the origin at the bottom left and y up
/// (the pointers' space); a backend with y down flips them: window y = screen height − y.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;

    /// <summary>
    /// Quad corners, counter-clockwise in y-up space: V0 lower-left, V1 lower-right, V2 upper-right, V3 upper-left of the
    /// source box (fills and inline pieces may collapse a corner onto another: a triangle repeats its last corner).
    /// Draw as the triangles (V0, V1, V2) and (V0, V2, V3).
    /// </summary>
    public Vector2 V0, V1, V2, V3;

    /// <summary>Texture coordinates of the corners, origin at the texture's lower-left corner (v up), possibly beyond 0..1 (repeat).</summary>
    public Vector2 Uv0, Uv1, Uv2, Uv3;

    /// <summary>The quad's texture; null draws the flat <see cref="Color"/>.</summary>
    public Texture? Texture;

    /// <summary>The final colour (tint × fade × canvas-group alpha): multiplies the texture of a quad, colours a text run.</summary>
    public Color Color;

    /// <summary>Text: the run's characters, no markup, where the text keeps them (valid until the text is parsed again).</summary>
    public ReadOnlyMemory<char> TextChars;

    /// <summary>Text: the run's characters as a string (the string itself when the run was given one, else a new one); null for other kinds.</summary>
    public string? Text
    {
        readonly get
        {
            if (Kind != UiDrawKind.Text) return null;
            if (MemoryMarshal.TryGetString(TextChars, out var whole, out var start, out var length) && start == 0 && length == whole.Length) return whole;
            return new string(TextChars.Span);
        }
        set => TextChars = value.AsMemory();
    }

    /// <summary>Text: the upper-left corner of the run's glyph box (the baseline lies <see cref="ITextMeasurer.Ascent"/> below it).</summary>
    public Vector2 Position;

    /// <summary>Text: the font size in screen pixels.</summary>
    public float FontSize;

    public bool Bold;

    /// <summary>Text: an outline of <see cref="OutlineWidth"/> pixels (0: none) in this colour, drawn under the text.</summary>
    public Color OutlineColor;

    public float OutlineWidth;

    /// <summary>Text: rotation about <see cref="Position"/> in degrees, counter-clockwise in y-up space (clockwise after a y flip).</summary>
    public float Rotation;

    /// <summary>Clips: the clip rectangle in screen pixels (lower-left corner, y up).</summary>
    public Rect Clip;

    /// <summary>PopClip: whether an enclosing clip (<see cref="Clip"/>) is restored.</summary>
    public bool HasClip;

    /// <summary>The object the command comes from (for diagnostics; backends ignore it).</summary>
    public SceneObject? Source;
}

/// <summary>
/// What the UI draws in one frame, in order (earlier commands below later ones). Rebuilt by the UI pass of each frame
/// (the same instance is reused: read it during that frame's drawing).
/// </summary>
public sealed class UiDrawList
{
    internal readonly List<UiDrawCommand> Items = new();

    public IReadOnlyList<UiDrawCommand> Commands => Items;
    public int Count => Items.Count;
    public UiDrawCommand this[int index] => Items[index];

    /// <summary>The game screen's size in pixels when the list was built.</summary>
    public Vector2 ScreenSize { get; internal set; }

    /// <summary>The commands as a span (no copying).</summary>
    public ReadOnlySpan<UiDrawCommand> AsSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items);

    internal void Clear() => Items.Clear();

    /// <summary>
    /// The index of the top-most flat, opaque quad that covers the whole screen of <paramref name="screenSize"/>
    /// outside any clip, or -1: nothing drawn before it (the world included) can show, so drawing may start there.
    /// </summary>
    public int CoveringQuadIndex(Vector2 screenSize)
    {
        var depth = 0;
        var found = -1;
        var items = AsSpan();
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            switch (c.Kind)
            {
                case UiDrawKind.PushClip:
                    depth++;
                    break;
                case UiDrawKind.PopClip:
                    depth = Math.Max(0, depth - 1);
                    break;
                case UiDrawKind.Quad when depth == 0 && c.Texture is null && c.Color.A >= 1f && Covers(c, screenSize):
                    found = i;
                    break;
            }
        }
        return found;
    }

    /// <summary>Whether an axis-aligned quad (each corner a corner of its bounds) covers the screen.</summary>
    private static bool Covers(in UiDrawCommand q, Vector2 screen)
    {
        var min = Vector2.Min(Vector2.Min(q.V0, q.V1), Vector2.Min(q.V2, q.V3));
        var max = Vector2.Max(Vector2.Max(q.V0, q.V1), Vector2.Max(q.V2, q.V3));
        if (min.X > 0f || min.Y > 0f || max.X < screen.X || max.Y < screen.Y) return false;
        // A rectangle: opposite corners differ on both axes and every corner lies on the bounds' corners.
        return IsCorner(q.V0, min, max) && IsCorner(q.V1, min, max) && IsCorner(q.V2, min, max) && IsCorner(q.V3, min, max)
            && q.V0 != q.V2 && q.V1 != q.V3 && q.V0.X != q.V2.X && q.V0.Y != q.V2.Y && q.V1.X != q.V3.X && q.V1.Y != q.V3.Y;
    }

    private static bool IsCorner(Vector2 p, Vector2 min, Vector2 max) => (p.X == min.X || p.X == max.X) && (p.Y == min.Y || p.Y == max.Y);
}

/// <summary>Writes primitives for one element: positions in the element's own space, turned into screen pixels.</summary>
internal sealed class UiDrawBuilder
{
    public List<UiDrawCommand> Items = null!;
    public Matrix3x2 Matrix;
    /// <summary>Fade colour × canvas-group alpha, multiplied into every colour.</summary>
    public Color Multiply = Color.White;
    public SceneObject? Source;
    public float ReferencePixelsPerUnit = 100f;

    /// <summary>A quad given counter-clockwise (lower-left, lower-right, upper-right, upper-left).</summary>
    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color, Texture? texture)
    {
        var c = color * Multiply;
        if (c.A <= 0f) return;
        // Written in place: a quad is most of the list, and the command is large to build and then copy in.
        ref var q = ref Next();
        var m = Matrix;
        q.Kind = UiDrawKind.Quad;
        q.V0 = Vector2.Transform(p0, m);
        q.V1 = Vector2.Transform(p1, m);
        q.V2 = Vector2.Transform(p2, m);
        q.V3 = Vector2.Transform(p3, m);
        q.Uv0 = uv0; q.Uv1 = uv1; q.Uv2 = uv2; q.Uv3 = uv3;
        q.Color = c;
        q.Texture = texture;
        q.Source = Source;
    }

    /// <summary>A new command at the end of the list, every field at its default.</summary>
    private ref UiDrawCommand Next()
    {
        var count = Items.Count;
        CollectionsMarshal.SetCount(Items, count + 1);
        ref var c = ref CollectionsMarshal.AsSpan(Items)[count];
        c = default;
        return ref c;
    }

    public void Box(Rect r, Rect uv, Color color, Texture? texture) =>
        Quad(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax),
            new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.Y), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.X, uv.YMax), color, texture);

    /// <summary>A triangle given counter-clockwise, as a quad whose last corner repeats the third.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uva, Vector2 uvb, Vector2 uvc, Color color, Texture? texture) =>
        Quad(a, b, c, c, uva, uvb, uvc, uvc, color, texture);

    /// <summary>A text run whose glyph box has its upper-left corner at <paramref name="topLeft"/> (own space), <paramref name="size"/> canvas units high.</summary>
    public void Text(string text, Vector2 topLeft, float size, bool bold, Color color, Color outline, float outlineWidth) =>
        Text(text.AsMemory(), topLeft, size, bold, color, outline, outlineWidth);

    /// <summary><see cref="Text(string, Vector2, float, bool, Color, Color, float)"/> of characters kept elsewhere, read when the list is drawn.</summary>
    public void Text(ReadOnlyMemory<char> text, Vector2 topLeft, float size, bool bold, Color color, Color outline, float outlineWidth)
    {
        var c = color * Multiply;
        if (c.A <= 0f || text.Length == 0) return;
        var m = Matrix;
        var yAxis = new Vector2(m.M21, m.M22).Length();
        var xAxis = new Vector2(m.M11, m.M12).Length();
        Items.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            TextChars = text,
            Position = Vector2.Transform(topLeft, m),
            FontSize = size * yAxis,
            Bold = bold,
            Color = c,
            OutlineColor = outline * Multiply,
            OutlineWidth = outlineWidth * xAxis,
            Rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI,
            Source = Source,
        });
    }
}
