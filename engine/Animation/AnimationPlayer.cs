namespace Engine.Animation;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object: one current play, plus the plays a cross-fade is fading
/// out. <see cref="Play(string)"/> starts a clip from its beginning at once and drops every other play;
/// <see cref="CrossFade(string, float)"/> starts it from its beginning at weight 0 and, over the given seconds,
/// raises it to 1 while every other play falls to 0 and is then dropped. Each play is an <see cref="AnimationState"/>
/// with its own speed, pause and end callback.
/// <para>
/// Plays advance in the runtime's <see cref="AnimationSystem"/> (a <see cref="FramePhase.PostUpdate"/> system, after
/// the tweens, before late updates) by the frame's scaled time times <see cref="Speed"/> (times the play's own speed
/// for its clip time; fades use the player's time only), while the player is enabled on an active object. A play
/// started during a frame first advances in the next frame, so the frame it starts in shows its first pose. A clip
/// that loops wraps around; one that does not stops at its end, holds that pose and, when it is the current play,
/// calls its end callback once. A disabled player keeps its plays where they stand; a destroyed one drops them.
/// </para>
/// <para>
/// What a drawing backend reads: <see cref="StateCount"/> and <see cref="GetState"/> (oldest first, the current play
/// last), each with its clip <see cref="AnimationState.Name"/>, <see cref="AnimationState.NormalizedTime"/> and
/// <see cref="AnimationState.Weight"/>; weights add up to about 1 while a play is on.
/// </para>
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    private List<AnimationClip> clips = new();
    private float speed = 1f;

    [NonSerialized] private List<AnimationTrack>? _tracks;
    [NonSerialized] private Stack<AnimationTrack>? _free;
    [NonSerialized] private AnimationTrack? _current;
    [NonSerialized] private AnimationSystem? _system;
    [NonSerialized] internal int SystemSlot = -1;
    [NonSerialized] private Queue<AnimationClip>? _queue;

    private List<AnimationTrack> Tracks => _tracks ??= new List<AnimationTrack>(4);

    /// <summary>Plays kept ready when the object wakes (a cross-fade holds two or three at once): the first plays of a run reuse them.</summary>
    private const int ReadyTracks = 3;

    protected override void Awake()
    {
        base.Awake();
        _ = Tracks;
        _free ??= new Stack<AnimationTrack>(4);
        while (_free.Count + _tracks!.Count < ReadyTracks) _free.Push(new AnimationTrack(this));
    }

    internal AnimationTrack? CurrentTrack => _current;

    // ---- clips ----

    /// <summary>The clips this player knows by name, in the order they were added.</summary>
    public IReadOnlyList<AnimationClip> Clips => clips;

    /// <summary>Adds <paramref name="clip"/>; a clip of the same name is replaced.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i].Name != clip.Name) continue;
            clips[i] = clip;
            return;
        }
        clips.Add(clip);
    }

    /// <summary>The clip of that name, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        for (var i = 0; i < clips.Count; i++)
            if (clips[i].Name == name) return clips[i];
        return null;
    }

    public bool HasClip(string name) => GetClip(name) is not null;

    // ---- playing ----

    /// <summary>Factor on the frame time for every play of this player (1 to start with, never negative).</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "The player's speed is a finite number, 0 or more.");
            speed = value;
        }
    }

    /// <summary>The current play (the one last started), or an invalid state when nothing plays.</summary>
    public AnimationState CurrentState => _current is null ? default : new AnimationState(_current);

    /// <summary>The clip name of the current play, or empty.</summary>
    public string CurrentClipName => _current?.Clip.Name ?? string.Empty;

    /// <summary>Whether the current play is of the clip <paramref name="name"/> and has not ended.</summary>
    public bool IsPlaying(string name) => _current is { Ended: false } t && t.Clip.Name == name;

    /// <summary>Whether any play is on (current or fading out, ended ones holding their pose included).</summary>
    public bool HasAnyState => _tracks is { Count: > 0 };

    /// <summary>How many plays are on: those fading out, oldest first, then the current one.</summary>
    public int StateCount => _tracks?.Count ?? 0;

    public AnimationState GetState(int index)
    {
        if (_tracks is null || index < 0 || index >= _tracks.Count) throw new ArgumentOutOfRangeException(nameof(index));
        return new AnimationState(_tracks[index]);
    }

    /// <summary>
    /// Plays the clip <paramref name="name"/> of <see cref="Clips"/> from its beginning at once. An unknown name logs
    /// a warning, changes nothing and returns an invalid state.
    /// </summary>
    public AnimationState Play(string name)
    {
        var clip = Find(name);
        return clip is null ? default : Play(clip);
    }

    /// <summary>Plays <paramref name="clip"/> (known to the player or not) from its beginning at once, dropping every other play.</summary>
    public AnimationState Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Stop();
        return new AnimationState(Start(clip, 1f));
    }

    /// <summary>The clips waiting in the queue (<see cref="Queue(string)"/>).</summary>
    public int QueuedCount => _queue?.Count ?? 0;

    /// <summary>
    /// Plays the clip <paramref name="name"/> after what is queued: at once when nothing plays (or the current play has
    /// ended), otherwise when the current play of a clip that does not loop reaches its end and the clips queued
    /// before it have played. A looping clip holds the queue until something else is played. <see cref="Play(string)"/>,
    /// <see cref="CrossFade(string, float)"/> and <see cref="Stop()"/> empty the queue. An unknown name logs a warning
    /// and queues nothing (false).
    /// </summary>
    public bool Queue(string name)
    {
        var clip = Find(name);
        if (clip is null) return false;
        if (_current is null || _current.Ended) PlayKeepingQueue(clip);
        else (_queue ??= new Queue<AnimationClip>(4)).Enqueue(clip);
        return true;
    }

    /// <summary>Forgets the queued clips; the current play goes on.</summary>
    public void ClearQueue() => _queue?.Clear();

    private void PlayKeepingQueue(AnimationClip clip)
    {
        var queue = _queue;
        _queue = null;
        Play(clip);
        _queue = queue;
    }

    /// <summary>
    /// Cross-fades to the clip <paramref name="name"/> of <see cref="Clips"/> over <paramref name="seconds"/>; an
    /// unknown name logs a warning, changes nothing and returns an invalid state.
    /// </summary>
    public AnimationState CrossFade(string name, float seconds)
    {
        var clip = Find(name);
        return clip is null ? default : CrossFade(clip, seconds);
    }

    /// <summary>
    /// Starts <paramref name="clip"/> from its beginning at weight 0 and fades it in over <paramref name="seconds"/>
    /// while every other play fades out from its weight and is dropped at 0. Plays being faded out are interrupted:
    /// their end callbacks are not called. 0 seconds or less is <see cref="Play(AnimationClip)"/>.
    /// </summary>
    public AnimationState CrossFade(AnimationClip clip, float seconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        if (seconds <= 0) return Play(clip);
        _queue?.Clear();
        var rt = Runtime.Current;
        var frame = rt.Stage == FrameStage.Idle ? -1 : rt.FrameCount;
        foreach (var t in Tracks) BeginFade(t, 0f, seconds, frame);
        var track = Start(clip, 0f);
        BeginFade(track, 1f, seconds, frame);
        return new AnimationState(track);
    }

    /// <summary>Stops every play at once; no end callback is called.</summary>
    public void Stop()
    {
        _queue?.Clear();
        if (_tracks is null) return;
        _current = null;
        for (var i = _tracks.Count - 1; i >= 0; i--) Recycle(_tracks[i]);
        _tracks.Clear();
    }

    /// <summary>Stops every play of the clip <paramref name="name"/>; no end callback is called.</summary>
    public void Stop(string name)
    {
        if (_tracks is null) return;
        for (var i = _tracks.Count - 1; i >= 0; i--)
            if (_tracks[i].Clip.Name == name) StopTrack(_tracks[i]);
    }

    internal void StopTrack(AnimationTrack track)
    {
        if (_tracks is null || !_tracks.Remove(track)) return;
        if (_current == track) _current = null;
        Recycle(track);
    }

    private AnimationClip? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var clip = GetClip(name);
        if (clip is null) EngineConsole.LogWarning($"{Name}: no animation clip named \"{name}\".", this);
        return clip;
    }

    private AnimationTrack Start(AnimationClip clip, float weight)
    {
        var track = _free is { Count: > 0 } ? _free.Pop() : new AnimationTrack(this);
        var rt = Runtime.Current;
        track.Begin(clip, weight, rt.Stage == FrameStage.Idle ? -1 : rt.FrameCount);
        Tracks.Add(track);
        _current = track;
        return track;
    }

    private static void BeginFade(AnimationTrack t, float target, float seconds, int frame)
    {
        t.FadeFrame = frame;
        t.FadeFrom = t.Weight;
        t.FadeTarget = target;
        t.FadeDuration = seconds;
        t.FadeElapsed = 0f;
    }

    private void Recycle(AnimationTrack track)
    {
        track.Retire();
        (_free ??= new Stack<AnimationTrack>(4)).Push(track);
    }

    // ---- the step ----

    /// <summary>Advances every play by <paramref name="deltaTime"/> scaled seconds (before <see cref="Speed"/>).</summary>
    internal void Advance(float deltaTime, int frame)
    {
        if (_tracks is null || _tracks.Count == 0) return;
        var dt = deltaTime * speed;
        if (dt <= 0) return;
        AnimationTrack? ended = null;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            if (t.CreatedFrame == frame) continue;
            // A fade begun during this frame starts with the next one, together with the play fading in.
            if (t.FadeDuration > 0 && t.FadeFrame != frame)
            {
                t.FadeElapsed += dt;
                var k = t.FadeElapsed >= t.FadeDuration ? 1f : t.FadeElapsed / t.FadeDuration;
                t.Weight = t.FadeFrom + (t.FadeTarget - t.FadeFrom) * k;
                if (k >= 1f) t.FadeDuration = 0f;
            }
            if (t.Paused || t.Ended) continue;
            var length = t.Clip.Length;
            t.Time += dt * t.Speed;
            if (t.Clip.IsLooping)
            {
                if (length > 0)
                {
                    t.Time %= length;
                    if (t.Time < 0) t.Time += length;
                }
                else t.Time = 0;
            }
            else if (t.Speed >= 0 ? t.Time >= length : t.Time <= 0)
            {
                t.Time = t.Speed >= 0 ? length : 0f;
                t.Ended = true;
                if (t == _current) ended = t;
            }
        }
        // Plays faded out are dropped (the current one is fading in, never out).
        for (var i = _tracks.Count - 1; i >= 0; i--)
        {
            var t = _tracks[i];
            if (t != _current && t.FadeTarget == 0f && t.FadeDuration == 0f && t.Weight <= 0f)
            {
                _tracks.RemoveAt(i);
                Recycle(t);
            }
        }
        if (ended?.OnEnd is { } callback)
        {
            ended.OnEnd = null;
            try { callback(); }
            catch (Exception e) { EngineConsole.LogException(e, this); }
        }
        // The next queued clip follows an ended play, unless the end callback has played something else.
        if (ended is not null && ended == _current && _queue is { Count: > 0 } queue) PlayKeepingQueue(queue.Dequeue());
    }

    // ---- hooks ----

    protected override void OnEnable()
    {
        _system = AnimationSystem.Of(Runtime.Current);
        _system.Register(this);
    }

    protected override void OnDisable() => _system?.Unregister(this);

    internal override void OnComponentDestroyed()
    {
        _system?.Unregister(this);
        Stop();
    }
}
