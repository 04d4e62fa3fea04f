namespace Engine.Animation;

/// <summary>
/// One play of a clip on an <see cref="AnimationPlayer"/>, as returned by <see cref="AnimationPlayer.Play(string)"/>
/// and <see cref="AnimationPlayer.CrossFade(string, float)"/>. It stays valid while the play is on the player
/// (playing, paused, fading out, or ended and holding its last pose) and becomes invalid for good once the play is
/// stopped or faded out; an invalid state answers with defaults and ignores commands. <c>default</c> is invalid.
/// </summary>
public readonly struct AnimationState : IEquatable<AnimationState>
{
    private readonly AnimationTrack? _track;
    private readonly int _version;

    internal AnimationState(AnimationTrack track)
    {
        _track = track;
        _version = track.Version;
    }

    private AnimationTrack? Track => _track is not null && _track.Version == _version ? _track : null;

    /// <summary>The play is still on its player.</summary>
    public bool IsValid => Track is not null;

    public AnimationClip? Clip => Track?.Clip;

    /// <summary>The clip's name, or empty.</summary>
    public string Name => Track?.Clip.Name ?? string.Empty;

    /// <summary>The play is the player's current one (the last started), not one fading out.</summary>
    public bool IsCurrent => Track is { } t && t.Player.CurrentTrack == t;

    /// <summary>Valid, neither paused nor ended.</summary>
    public bool IsPlaying => Track is { Paused: false, Ended: false };

    public bool IsPaused => Track?.Paused ?? false;

    /// <summary>A clip that does not loop has reached its end (or, played backward, its start) and holds that pose.</summary>
    public bool IsEnded => Track?.Ended ?? false;

    /// <summary>Fading out after a cross-fade to another clip; it is removed when its weight reaches 0.</summary>
    public bool IsFadingOut => Track is { FadeTarget: 0f, FadeDuration: > 0f };

    /// <summary>Seconds into the current cycle, 0 to the clip's length.</summary>
    public float Time => Track?.Time ?? 0f;

    /// <summary><see cref="Time"/> over the clip's length: 0 to 1 within the current cycle (0 for a clip of length 0 that has not ended).</summary>
    public float NormalizedTime => Track is { } t ? t.NormalizedTime : 0f;

    /// <summary>The share of the pose this play has, 0 to 1 (below 1 while fading in or out).</summary>
    public float Weight => Track?.Weight ?? 0f;

    /// <summary>The play's own speed factor (1 to start with); the player's <see cref="AnimationPlayer.Speed"/> multiplies it. Negative plays backward.</summary>
    public float Speed
    {
        get => Track?.Speed ?? 0f;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A speed is a finite number.");
            if (Track is { } t) t.Speed = value;
        }
    }

    /// <summary>Freezes this play's time (its fade goes on).</summary>
    public void Pause()
    {
        if (Track is { } t) t.Paused = true;
    }

    public void Resume()
    {
        if (Track is { } t) t.Paused = false;
    }

    /// <summary>Takes this play off its player at once; its end callback is not called.</summary>
    public void Stop()
    {
        if (Track is { } t) t.Player.StopTrack(t);
    }

    /// <summary>
    /// Adds <paramref name="callback"/> to the play's end callback: called once, in the animation step, when a
    /// clip that does not loop ends while this play is the current one. It is not called for looping clips, for a
    /// play stopped or replaced first (by <see cref="AnimationPlayer.Play(string)"/>, a cross-fade or a stop), nor
    /// for a play that had already ended.
    /// </summary>
    public AnimationState OnEnd(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Track is { Ended: false } t) t.OnEnd += callback;
        return this;
    }

    public bool Equals(AnimationState other) => ReferenceEquals(_track, other._track) && _version == other._version;
    public override bool Equals(object? obj) => obj is AnimationState s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(_track, _version);
    public static bool operator ==(AnimationState a, AnimationState b) => a.Equals(b);
    public static bool operator !=(AnimationState a, AnimationState b) => !a.Equals(b);

    public override string ToString() => Track is { } t
        ? $"{t.Clip.Name} at {t.NormalizedTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}, weight {t.Weight.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}"
        : "(no animation)";
}

/// <summary>A play on a player; recycled after it is stopped, with a new <see cref="Version"/> so old states read invalid.</summary>
internal sealed class AnimationTrack
{
    public AnimationTrack(AnimationPlayer player) => Player = player;

    public readonly AnimationPlayer Player;
    public AnimationClip Clip = null!;
    public int Version;
    public float Time;
    public float Speed;
    public float Weight;
    public float FadeFrom;
    public float FadeTarget;
    public float FadeDuration;
    public float FadeElapsed;
    public int FadeFrame;
    public bool Paused;
    public bool Ended;
    public int CreatedFrame;
    public Action? OnEnd;

    public float NormalizedTime => Clip.Length > 0 ? Math.Clamp(Time / Clip.Length, 0f, 1f) : Ended ? 1f : 0f;

    public void Begin(AnimationClip clip, float weight, int createdFrame)
    {
        Clip = clip;
        Time = 0f;
        Speed = 1f;
        Weight = weight;
        FadeFrom = weight;
        FadeTarget = weight;
        FadeDuration = 0f;
        FadeElapsed = 0f;
        FadeFrame = -1;
        Paused = false;
        Ended = false;
        CreatedFrame = createdFrame;
        OnEnd = null;
    }

    public void Retire()
    {
        Version++;
        OnEnd = null;
        Clip = null!;
    }
}
