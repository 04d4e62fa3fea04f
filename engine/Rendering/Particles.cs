using System.Numerics;

namespace Engine;

/// <summary>Where new particles start, around the system's object.</summary>
public enum ParticleShape
{
    /// <summary>At the object's position.</summary>
    Point,
    /// <summary>Anywhere inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Sphere,
    /// <summary>On a circle of <see cref="ParticleSystem.ShapeRadius"/> in the object's x–y plane.</summary>
    Circle,
}

/// <summary>How a particle is drawn.</summary>
public enum ParticleLook
{
    /// <summary>A soft round dot facing the camera.</summary>
    Dot,
    /// <summary>A spark stretched along its velocity.</summary>
    Spark,
    /// <summary>A small solid cube that tumbles.</summary>
    Shard,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Spin;

    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// A pooled, deterministic particle emitter. <see cref="Play"/> emits <see cref="BurstCount"/> particles at once and
/// then <see cref="EmissionRate"/> per second for <see cref="Duration"/> seconds (for ever when <see cref="Loop"/>);
/// particles fly from the object's world position, slow by <see cref="Drag"/>, fall with <see cref="Gravity"/>,
/// shrink towards <see cref="EndSize"/> × their size and fade from <see cref="StartColor"/> to <see cref="EndColor"/>.
/// At most <see cref="MaxParticles"/> live at once (the storage is made once and reused; a full pool emits nothing more).
/// <see cref="Stopped"/> is raised once when a play has ended: emission is over and the last particle died.
/// Randomness comes from a small generator seeded when the system wakes from the runtime's particle seeds (one draw
/// from the runtime's seeded random source per runtime, so particles barely touch the game's own sequence), or from
/// <see cref="Seed"/> when set, so a run with the same seed shows the same bursts. The system advances in
/// its late update by the scaled frame time (the unscaled one when <see cref="UnscaledTime"/>); headless it simulates
/// the same way and only nothing draws it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private uint _random;
    [NonSerialized] private bool _seeded;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private float _time;
    [NonSerialized] private float _emitDebt;
    [NonSerialized] private bool _stopPending;

    public int MaxParticles { get; set; } = 64;
    public int BurstCount { get; set; } = 24;
    public float EmissionRate { get; set; }
    public float Duration { get; set; } = 0.1f;
    public bool Loop { get; set; }
    /// <summary>Plays by itself before the first update, and whenever the object is switched on again.</summary>
    public bool PlayOnAwake { get; set; }
    public float LifetimeMin { get; set; } = 0.35f;
    public float LifetimeMax { get; set; } = 0.7f;
    public float SpeedMin { get; set; } = 4f;
    public float SpeedMax { get; set; } = 9f;
    public float SizeMin { get; set; } = 0.2f;
    public float SizeMax { get; set; } = 0.4f;
    /// <summary>The size at the end of a life, as a share of the start size.</summary>
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>World acceleration, units per second squared.</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Share of the velocity lost per second (0 to 1 reads well; more stops particles faster).</summary>
    public float Drag { get; set; } = 2f;
    public ParticleShape Shape { get; set; } = ParticleShape.Point;
    public float ShapeRadius { get; set; } = 0.2f;
    /// <summary>The main direction of flight in the object's local space; with <see cref="SpreadAngle"/> 180 every direction.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the cone of flight directions around <see cref="Direction"/>, in degrees.</summary>
    public float SpreadAngle { get; set; } = 180f;
    public ParticleLook Look { get; set; } = ParticleLook.Dot;
    /// <summary>Adds light (bright where particles overlap) rather than covering what is behind.</summary>
    public bool Additive { get; set; } = true;
    public bool UnscaledTime { get; set; }
    /// <summary>A fixed seed for the generator (0: take one from the runtime's random source when the system wakes).</summary>
    public int Seed { get; set; }

    /// <summary>Raised once when a play is over: no more emission and no live particle.</summary>
    [field: NonSerialized] public event Action<ParticleSystem>? Stopped;

    public bool IsPlaying => _playing;
    /// <summary>Whether the current play still emits.</summary>
    public bool IsEmitting => _emitting;
    /// <summary>Whether the system still emits or has live particles.</summary>
    public bool HasLife => _emitting || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds since the current play started.</summary>
    public float Time => _time;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>The colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.NormalizedAge);

    /// <summary>The size of a particle at its age.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSize - 1f) * p.NormalizedAge);

    [NonSerialized] private bool _started;

    protected override void Awake()
    {
        EnsureSeed();
        EnsureStorage();
    }

    /// <summary>A system set to play on awake starts before its first update, and again each time it is switched back on.</summary>
    protected override void Start()
    {
        _started = true;
        if (PlayOnAwake && !_playing) Play();
    }

    protected override void OnEnable()
    {
        if (_started && PlayOnAwake && !_playing) Play();
    }

    protected override void OnDisable()
    {
        // Switching the object off ends the play and its particles, without the end event.
        _count = 0;
        _playing = _emitting = _stopPending = false;
    }

    /// <summary>Starts a play from the beginning: the burst now, then the emission over the duration. Live particles stay.</summary>
    public void Play()
    {
        EnsureStorage();
        EnsureSeed();
        _playing = true;
        _emitting = true;
        _stopPending = true;
        _time = 0f;
        _emitDebt = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles fly on (or vanish at once with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
        CheckEnded();
    }

    /// <summary>Removes every live particle; emission goes on if the system plays.</summary>
    public void Clear()
    {
        _count = 0;
        if (!_emitting) CheckEnded();
    }

    /// <summary>Advances the system by <paramref name="seconds"/> now, in steps of at most 1/30 s; with <paramref name="restart"/> it first plays anew.</summary>
    public void Simulate(float seconds, bool restart = false)
    {
        if (restart)
        {
            _count = 0;
            Play();
        }
        while (seconds > 1e-6f)
        {
            var dt = MathF.Min(seconds, 1f / 30f);
            Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>Emits up to <paramref name="count"/> particles now (fewer when the pool is full).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureStorage();
        EnsureSeed();
        var world = SceneObject.Transform.LocalToWorldMatrix;
        var origin = world.Translation;
        var direction = Vector3.TransformNormal(Direction, world);
        direction = direction.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(direction);
        var limit = Math.Min(_particles.Length, Math.Max(1, MaxParticles));
        for (var i = 0; i < count && _count < limit; i++)
        {
            ref var p = ref _particles[_count++];
            p.Position = origin + StartOffset(world);
            p.Velocity = RandomDirection(direction, SpreadAngle) * Range(SpeedMin, SpeedMax);
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, Range(LifetimeMin, LifetimeMax));
            p.StartSize = Range(SizeMin, SizeMax);
            p.Spin = Range(-1f, 1f);
        }
    }

    protected override void LateUpdate()
    {
        var dt = UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (dt > 0f) Step(dt);
    }

    private void Step(float dt)
    {
        if (_emitting)
        {
            _time += dt;
            if (EmissionRate > 0f)
            {
                _emitDebt += EmissionRate * dt;
                var n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (!Loop && _time >= Duration)
            {
                _emitting = false;
                _playing = false;
            }
        }

        if (_count == 0)
        {
            // Most systems rest between bursts.
            CheckEnded();
            return;
        }
        var damping = MathF.Max(0f, 1f - Drag * dt);
        var gravity = Gravity * dt;
        // Moved in place; a particle that died leaves a slot the next live one moves into (Emit sets every field of
        // a slot it fills, so what stays behind in the free slots is never read).
        var live = _particles.AsSpan(0, _count);
        var write = 0;
        for (var read = 0; read < live.Length; read++)
        {
            ref var p = ref live[read];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            var velocity = p.Velocity * damping + gravity;
            p.Velocity = velocity;
            p.Position += velocity * dt;
            if (write != read) live[write] = p;
            write++;
        }
        _count = write;
        CheckEnded();
    }

    private void CheckEnded()
    {
        if (!_stopPending || _emitting || _count > 0) return;
        _stopPending = false;
        _playing = false;
        try
        {
            Stopped?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, SceneObject);
        }
    }

    /// <summary>
    /// The storage grows to <see cref="MaxParticles"/> and never shrinks, so replays allocate nothing. It is taken from
    /// the storages of destroyed systems when one of that size is there: a system made again for each run (a boss's
    /// effects) reuses the one its predecessor had.
    /// </summary>
    private void EnsureStorage()
    {
        var capacity = Math.Max(1, MaxParticles);
        if (_particles.Length >= capacity) return;
        var next = TakeStorage(capacity) ?? new Particle[capacity];
        Array.Copy(_particles, next, _count);
        ReturnStorage(_particles);
        _particles = next;
    }

    internal override void OnComponentDestroyed()
    {
        ReturnStorage(_particles);
        _particles = Array.Empty<Particle>();
        _count = 0;
        base.OnComponentDestroyed();
    }

    // The storages of destroyed systems by size (any runtime's, so guarded), a bounded number of each.
    private static readonly Dictionary<int, Stack<Particle[]>> SpareStorage = new();

    private static Particle[]? TakeStorage(int capacity)
    {
        lock (SpareStorage)
            return SpareStorage.TryGetValue(capacity, out var spare) && spare.Count > 0 ? spare.Pop() : null;
    }

    private static void ReturnStorage(Particle[] storage)
    {
        if (storage.Length == 0) return;
        lock (SpareStorage)
        {
            if (!SpareStorage.TryGetValue(storage.Length, out var spare)) SpareStorage[storage.Length] = spare = new Stack<Particle[]>();
            if (spare.Count < 64) spare.Push(storage);
        }
    }

    private void EnsureSeed()
    {
        if (_seeded) return;
        _seeded = true;
        var seed = Seed != 0 ? Seed : ParticleSeeds.Of(Runtime.Current).Next();
        _random = (uint)seed;
        if (_random == 0) _random = 0x9E3779B9u;
    }

    /// <summary>Restarts the generator from <paramref name="seed"/> (0 keeps the current sequence).</summary>
    public void Reseed(int seed)
    {
        if (seed == 0) return;
        Seed = seed;
        _seeded = true;
        _random = (uint)seed;
    }

    private float Next()
    {
        // xorshift32: fast, allocation-free and the same on every machine.
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Range(float min, float max) => max <= min ? min : min + (max - min) * Next();

    private Vector3 StartOffset(in Matrix4x4 world)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
                {
                    var d = RandomDirection(Vector3.UnitY, 180f) * (ShapeRadius * MathF.Cbrt(Next()));
                    return Vector3.TransformNormal(d, world);
                }
            case ParticleShape.Circle:
                {
                    var a = Next() * MathF.Tau;
                    return Vector3.TransformNormal(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * ShapeRadius, world);
                }
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>A unit vector within <paramref name="angle"/> degrees of <paramref name="axis"/>, evenly over the cap.</summary>
    private Vector3 RandomDirection(Vector3 axis, float angle)
    {
        var cosMax = MathF.Cos(Math.Clamp(angle, 0f, 180f) * MathF.PI / 180f);
        var z = 1f - Next() * (1f - cosMax);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var phi = Next() * MathF.Tau;
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // Turn (0, 0, 1) onto the axis.
        var u = MathF.Abs(axis.Z) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, axis)) : Vector3.UnitX;
        var v = Vector3.Cross(axis, u);
        return u * local.X + v * local.Y + axis * local.Z;
    }
}

/// <summary>The seeds of a runtime's particle systems: one generator per runtime, seeded by a single draw from its random source.</summary>
internal sealed class ParticleSeeds
{
    private uint _state;

    private ParticleSeeds(int seed) => _state = seed == 0 ? 0x9E3779B9u : (uint)seed;

    public static ParticleSeeds Of(Runtime runtime) => runtime.GetService(r => new ParticleSeeds(r.Random.Range(1, int.MaxValue)));

    public int Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (int)(x & 0x7FFFFFFF) | 1;
    }
}
