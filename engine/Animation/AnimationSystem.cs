namespace Engine.Animation;

/// <summary>
/// Advances the enabled <see cref="AnimationPlayer"/>s of one runtime (a per-runtime service, made when the first
/// player is enabled), once per frame as a <see cref="FramePhase.PostUpdate"/> system of order
/// <see cref="SystemOrder"/>: after the behaviours' updates, the resumed awaits and the tweens, before late updates.
/// Players advance in the order they were enabled, by <see cref="Runtime.DeltaTime"/> (a time scale of 0 freezes
/// them, a frame of no time moves nothing). End callbacks run inside this step; a player enabled during it first
/// advances in the next frame.
/// </summary>
public sealed class AnimationSystem
{
    /// <summary>After the tween update (<see cref="Engine.Tweening.TweenManager.SystemOrder"/>, 0) in the same phase.</summary>
    public const int SystemOrder = 100;

    private readonly Runtime _runtime;
    private readonly List<AnimationPlayer?> _players = new();
    private int _holes;
    private bool _ticking;

    private AnimationSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.PostUpdate, SystemOrder, Tick);
    }

    public static AnimationSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(static r => new AnimationSystem(r));
    }

    public static AnimationSystem Current => Of(Runtime.Current);

    /// <summary>Players enabled now.</summary>
    public int PlayerCount => _players.Count - _holes;

    internal void Register(AnimationPlayer player)
    {
        if (player.SystemSlot >= 0) return;
        player.SystemSlot = _players.Count;
        _players.Add(player);
    }

    internal void Unregister(AnimationPlayer player)
    {
        var slot = player.SystemSlot;
        if (slot < 0) return;
        player.SystemSlot = -1;
        if (slot < _players.Count && _players[slot] == player)
        {
            _players[slot] = null;
            _holes++;
        }
        Compact();
    }

    internal void Tick()
    {
        var dt = _runtime.DeltaTime;
        var frame = _runtime.FrameCount;
        var count = _players.Count;
        _ticking = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var p = _players[i];
                if (p is null || !p.IsActiveAndEnabled) continue;
                p.Advance(dt, frame);
            }
        }
        finally
        {
            _ticking = false;
        }
        Compact();
    }

    private void Compact()
    {
        if (_ticking || _holes == 0) return;
        var write = 0;
        for (var read = 0; read < _players.Count; read++)
        {
            var p = _players[read];
            if (p is null) continue;
            p.SystemSlot = write;
            _players[write++] = p;
        }
        _players.RemoveRange(write, _players.Count - write);
        _holes = 0;
    }
}
