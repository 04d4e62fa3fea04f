namespace Engine.Animation;

/// <summary>
/// A named animation of a given length that plays once or loops. Clips are shared assets: players and their clones
/// hold the same clip objects, and nothing about a play is kept in the clip.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0)
            throw new ArgumentOutOfRangeException(nameof(length), "A clip's length is a finite number of seconds, 0 or more.");
        Name = name;
        Length = length;
        IsLooping = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one cycle at speed 1.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts again at its end and never ends by itself.</summary>
    public bool IsLooping { get; }

    public override string ToString() => $"{Name} ({Length.ToString(System.Globalization.CultureInfo.InvariantCulture)} s{(IsLooping ? ", loop" : "")})";
}
