using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// A box on the screen in normalised device coordinates (x and y from -1 to 1) that holds all of a shape's pixels, or
/// <see cref="Everything"/> for a shape reaching the camera's plane (its projection has no bound).
/// </summary>
public readonly record struct ScreenBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly ScreenBox Everything = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>Whether the two boxes share any point (boxes that only touch count as sharing).</summary>
    public bool Overlaps(in ScreenBox other) =>
        !(MaxX < other.MinX || other.MaxX < MinX || MaxY < other.MinY || other.MaxY < MinY);

    public ScreenBox Union(in ScreenBox other) =>
        new(MathF.Min(MinX, other.MinX), MathF.Min(MinY, other.MinY), MathF.Max(MaxX, other.MaxX), MathF.Max(MaxY, other.MaxY));

    /// <summary>
    /// The box of a unit shape (inside the cube from -0.5 to 0.5) placed by <paramref name="model"/> and seen through
    /// <paramref name="viewProjection"/> (row vectors): the bounds of its eight projected corners, which hold the
    /// projection of everything inside them while all lie in front of the eye. Anything else, or a value that is not
    /// a number, gives <see cref="Everything"/>.
    /// </summary>
    public static ScreenBox Of(in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        var m = model * viewProjection;
        var centre = new Vector4(m.M41, m.M42, m.M43, m.M44);
        var x = new Vector4(m.M11, m.M12, m.M13, m.M14) * 0.5f;
        var y = new Vector4(m.M21, m.M22, m.M23, m.M24) * 0.5f;
        var z = new Vector4(m.M31, m.M32, m.M33, m.M34) * 0.5f;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (var corner = 0; corner < 8; corner++)
        {
            var clip = centre + ((corner & 1) != 0 ? x : -x) + ((corner & 2) != 0 ? y : -y) + ((corner & 4) != 0 ? z : -z);
            if (!(clip.W > 1e-5f)) return Everything;
            var px = clip.X / clip.W;
            var py = clip.Y / clip.W;
            minX = MathF.Min(minX, px);
            maxX = MathF.Max(maxX, px);
            minY = MathF.Min(minY, py);
            maxY = MathF.Max(maxY, py);
        }
        if (!float.IsFinite(minX) || !float.IsFinite(maxX) || !float.IsFinite(minY) || !float.IsFinite(maxY)) return Everything;
        return new ScreenBox(minX, minY, maxX, maxY);
    }
}

/// <summary>
/// Gathers blended shapes, given farthest first, into as few draws of one mesh each as keep the picture: the draws
/// run in the order they were opened, each drawing its shapes in the order given. A shape joins the last open draw of
/// its mesh when no shape in a later draw shares a pixel with it (blending shapes that share no pixel in either order
/// gives the same picture); it opens a new draw when its mesh has none open or one open only before a draw it
/// overlaps. When a shape would have to come after a draw it overlaps while its mesh's draw is open before that one,
/// the draws so far must be made first (<see cref="TryPlace"/> says no; <see cref="Clear"/> and place it again).
/// </summary>
public sealed class BlendRuns
{
    private readonly List<(int Key, ScreenBox Box)> _runs = new();

    /// <summary>The draws open.</summary>
    public int Count => _runs.Count;

    /// <summary>The index of the draw the last placed shape went into.</summary>
    public int Last { get; private set; } = -1;

    public void Clear()
    {
        _runs.Clear();
        Last = -1;
    }

    /// <summary>Places a shape of draw <paramref name="key"/> covering <paramref name="box"/>; false when the open draws must be made first.</summary>
    public bool TryPlace(int key, in ScreenBox box)
    {
        for (var r = _runs.Count - 1; r >= 0; r--)
        {
            var run = _runs[r];
            if (run.Key == key)
            {
                _runs[r] = (key, run.Box.Union(box));
                Last = r;
                return true;
            }
            if (!run.Box.Overlaps(box)) continue;
            // It must come after this draw: its mesh's draw, if open, is before it.
            for (var e = r - 1; e >= 0; e--)
                if (_runs[e].Key == key) return false;
            break;
        }
        _runs.Add((key, box));
        Last = _runs.Count - 1;
        return true;
    }
}
