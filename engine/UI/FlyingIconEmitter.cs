using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Emits small icons at a screen point and flies each to a target box, as a particle attractor would: while it
/// plays (<see cref="EmitDuration"/> seconds per <see cref="Play"/>) it emits <see cref="RateOverTime"/> icons a
/// second, each one lands after <see cref="FlightTime"/> seconds on an eased arc, and the first icon that lands after a
/// play raises <see cref="firstArrived"/>. Icons are pooled children of the emitter's object (a box that should cover
/// the screen); nothing is allocated once the pool has grown to the busiest flight.
/// </summary>
public sealed class FlyingIconEmitter : Behaviour
{
    public Sprite? IconSprite;
    public Color IconColor = Color.White;
    public Vector2 IconSize = new(72f, 72f);

    /// <summary>Where the icons land.</summary>
    public RectTransform? Target;

    /// <summary>Icons per second while playing.</summary>
    public float RateOverTime = 1f;

    /// <summary>Seconds a play emits for.</summary>
    public float EmitDuration = 1f;

    /// <summary>Seconds from emission to landing.</summary>
    public float FlightTime = 0.65f;

    /// <summary>How far (screen pixels) an icon first bursts out from the emission point.</summary>
    public float Spread = 120f;

    /// <summary>Raised when the first icon of a play lands (bound in code; clones start empty).</summary>
    [NonSerialized] public readonly UiEvent firstArrived = new();

    [NonSerialized] private Vector2 _screenPosition = new(2000f, 2000f);
    [NonSerialized] private bool _playing;
    [NonSerialized] private float _emitTime, _emitAccumulator;
    [NonSerialized] private bool _firstPending;
    [NonSerialized] private readonly List<Flight> _flights = new();
    [NonSerialized] private uint _seed = 2463534242u;

    private sealed class Flight
    {
        public RectTransform Rect = null!;
        public Image Image = null!;
        public Vector2 From, Burst;
        public float Age;
        public bool Busy;
    }

    /// <summary>The emission point in screen pixels.</summary>
    public Vector2 Position
    {
        get => _screenPosition;
        set => _screenPosition = value;
    }

    public bool IsPlaying => _playing;

    /// <summary>Icons in flight now.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var f in _flights) if (f.Busy) n++;
            return n;
        }
    }

    /// <summary>Starts (again) emitting from <see cref="Position"/>; the next landing raises <see cref="firstArrived"/>.</summary>
    public void Play()
    {
        _playing = true;
        _emitTime = 0f;
        _emitAccumulator = 1f;
        _firstPending = true;
    }

    /// <summary>Emits no more; icons in flight go on.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every icon in flight.</summary>
    public void Clear()
    {
        foreach (var f in _flights)
        {
            f.Busy = false;
            f.Rect.SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (_playing)
        {
            _emitTime += dt;
            _emitAccumulator += dt * RateOverTime;
            while (_emitAccumulator >= 1f)
            {
                _emitAccumulator -= 1f;
                Emit();
            }
            if (_emitTime >= EmitDuration) _playing = false;
        }
        var landed = false;
        foreach (var f in _flights)
        {
            if (!f.Busy) continue;
            f.Age += dt;
            var t = FlightTime <= 0f ? 1f : MathF.Min(1f, f.Age / FlightTime);
            Place(f, t);
            if (t < 1f) continue;
            f.Busy = false;
            f.Rect.SceneObject.SetActive(false);
            landed = true;
        }
        if (landed && _firstPending)
        {
            _firstPending = false;
            firstArrived.Invoke();
        }
    }

    private void Emit()
    {
        Flight? flight = null;
        foreach (var f in _flights)
        {
            if (f.Busy) continue;
            flight = f;
            break;
        }
        flight ??= NewFlight();
        flight.Busy = true;
        flight.Age = 0f;
        flight.From = _screenPosition;
        var angle = Next() * MathF.PI * 2f;
        flight.Burst = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (Spread * (0.4f + 0.6f * Next()));
        flight.Image.Sprite = IconSprite;
        flight.Image.Color = IconColor;
        flight.Rect.SizeDelta = IconSize;
        flight.Rect.SceneObject.SetActive(true);
        Place(flight, 0f);
    }

    private Flight NewFlight()
    {
        var rt = RectTransform.CreateAnchored("Icon", Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, IconSize);
        var image = rt.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        var flight = new Flight { Rect = rt, Image = image };
        _flights.Add(flight);
        return flight;
    }

    /// <summary>Out along its burst in the first third, then eased in to the target.</summary>
    private void Place(Flight f, float t)
    {
        var target = Target is null ? f.From : Centre(Target.ScreenRect);
        var burst = f.From + f.Burst * MathF.Sin(MathF.Min(1f, t * 3f) * MathF.PI * 0.5f);
        var k = t * t * (3f - 2f * t);
        var screen = Vector2.Lerp(burst, target, k);
        var self = SceneObject.GetComponent<RectTransform>();
        if (self is null || !self.ScreenPointToLocal(screen, out var local)) return;
        f.Rect.AnchoredPosition = local;
        var s = 1f - 0.35f * k;
        f.Rect.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    /// <summary>A xorshift draw in [0, 1): the same flights on every machine.</summary>
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / 16777216f;
    }
}
