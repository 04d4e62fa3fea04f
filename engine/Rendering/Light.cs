using System.Numerics;

namespace Engine;

/// <summary>
/// A sun-like light: it shines along its transform's forward (z) axis. The first enabled one of the loaded scenes lights
/// the world; without one the backend uses a fixed light from above.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>The light every surface gets whatever its facing (0 to 1).</summary>
    public float Ambient { get; set; } = 0.35f;
}

/// <summary>The light of one frame: the direction it shines along, colour × intensity and the ambient share.</summary>
public readonly record struct LightView(Vector3 Direction, Color Color, float Ambient);
