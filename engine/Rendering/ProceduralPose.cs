using System.Numerics;
using Engine.Animation;

namespace Engine;

/// <summary>What a pose does to a model node: an offset, a turn (Euler degrees) and a uniform scale factor, in the node's parent space.</summary>
public readonly record struct Pose(Vector3 Offset, Vector3 Euler, float Scale)
{
    public static readonly Pose Rest = new(Vector3.Zero, Vector3.Zero, 1f);
}

/// <summary>The kinds of procedural motion a clip name stands for.</summary>
public enum PoseKind
{
    Rest,
    /// <summary>A kick back along -z and a pitch up that settle over the clip ("fire", "shoot", "shot", "attack").</summary>
    Recoil,
    /// <summary>A full turn about y with a small squash midway ("change", "switch", "swap").</summary>
    Spin,
    /// <summary>A gentle up-and-down and roll, one cycle per clip ("idle", "hover", "wait").</summary>
    Bob,
    /// <summary>A dip down and a pitch forward and back ("reload", "magazine").</summary>
    Reload,
    /// <summary>A sway from side to side with a hop on each beat ("dance").</summary>
    Dance,
    /// <summary>A side-to-side shake that dies out ("hurt", "damage", "hit").</summary>
    Hurt,
    /// <summary>Growing from nothing with an overshoot ("intro", "appear", "show", "spawn").</summary>
    Appear,
    /// <summary>Sinking, rolling and shrinking away ("die", "death", "dead", "defeat", "hide").</summary>
    Vanish,
    /// <summary>A quick double bob ("run", "walk", "move").</summary>
    Run,
}

/// <summary>
/// The procedural poses of animation clips, chosen by clip name: the first keyword (case-insensitive) the name
/// contains picks the kind, in the order of <see cref="PoseKind"/>'s documentation; any other name stands still.
/// </summary>
public static class ProceduralPoses
{
    private static readonly (string Keyword, PoseKind Kind)[] Keywords =
    [
        ("fire", PoseKind.Recoil), ("shoot", PoseKind.Recoil), ("shot", PoseKind.Recoil), ("attack", PoseKind.Recoil),
        ("change", PoseKind.Spin), ("switch", PoseKind.Spin), ("swap", PoseKind.Spin),
        ("idle", PoseKind.Bob), ("hover", PoseKind.Bob), ("wait", PoseKind.Bob),
        ("reload", PoseKind.Reload), ("magazine", PoseKind.Reload),
        ("dance", PoseKind.Dance),
        ("hurt", PoseKind.Hurt), ("damage", PoseKind.Hurt), ("hit", PoseKind.Hurt),
        ("intro", PoseKind.Appear), ("appear", PoseKind.Appear), ("show", PoseKind.Appear), ("spawn", PoseKind.Appear),
        ("die", PoseKind.Vanish), ("death", PoseKind.Vanish), ("dead", PoseKind.Vanish), ("defeat", PoseKind.Vanish), ("hide", PoseKind.Vanish),
        ("run", PoseKind.Run), ("walk", PoseKind.Run), ("move", PoseKind.Run),
    ];

    // Clip names are few and fixed: the kind of each is found once (a process-wide cache that only ever holds the
    // same answer for a name, so it needs no reset).
    private static readonly Dictionary<string, PoseKind> Known = new(StringComparer.Ordinal);

    // The names this thread asked for last, by reference: a pose asks for its plays' names every frame, and the same
    // string gives the same answer without the lock and the lookup.
    [ThreadStatic] private static string?[]? t_recentNames;
    [ThreadStatic] private static PoseKind[]? t_recentKinds;
    [ThreadStatic] private static int t_recentNext;
    private const int RecentCount = 16;

    public static PoseKind KindOf(string clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return PoseKind.Rest;
        var names = t_recentNames ??= new string?[RecentCount];
        var kinds = t_recentKinds ??= new PoseKind[RecentCount];
        for (var i = 0; i < names.Length; i++)
            if (ReferenceEquals(names[i], clipName)) return kinds[i];
        var kind = Look(clipName);
        var at = t_recentNext;
        names[at] = clipName;
        kinds[at] = kind;
        t_recentNext = (at + 1) % RecentCount;
        return kind;
    }

    private static PoseKind Look(string clipName)
    {
        lock (Known)
        {
            if (Known.TryGetValue(clipName, out var known)) return known;
            var found = PoseKind.Rest;
            foreach (var (keyword, kind) in Keywords)
            {
                if (!clipName.Contains(keyword, StringComparison.OrdinalIgnoreCase)) continue;
                found = kind;
                break;
            }
            Known[clipName] = found;
            return found;
        }
    }

    /// <summary>The pose of <paramref name="kind"/> at normalised time <paramref name="t"/> (0 to 1), distances × <paramref name="amount"/>.</summary>
    public static Pose Evaluate(PoseKind kind, float t, float amount = 1f)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (kind)
        {
            case PoseKind.Recoil:
                {
                    // Up to full kick in the first 12%, then back to rest with an ease-out.
                    var k = t < 0.12f ? t / 0.12f : 1f - EaseOut((t - 0.12f) / 0.88f);
                    return new Pose(new Vector3(0f, 0.04f * k, -0.35f * k) * amount, new Vector3(-14f * k, 0f, 0f), 1f + 0.06f * k);
                }
            case PoseKind.Spin:
                {
                    var e = SmoothStep(t);
                    return new Pose(Vector3.Zero, new Vector3(0f, 360f * e, 0f), 1f - 0.15f * MathF.Sin(MathF.PI * t));
                }
            case PoseKind.Bob:
                {
                    var s = MathF.Sin(MathF.Tau * t);
                    return new Pose(new Vector3(0f, 0.08f * s, 0f) * amount, new Vector3(0f, 0f, 2.5f * MathF.Sin(MathF.Tau * 2f * t)), 1f);
                }
            case PoseKind.Reload:
                {
                    var s = MathF.Sin(MathF.PI * t);
                    return new Pose(new Vector3(0f, -0.25f * s, 0f) * amount, new Vector3(28f * s, 0f, 10f * MathF.Sin(MathF.Tau * t)), 1f);
                }
            case PoseKind.Dance:
                {
                    var s = MathF.Sin(MathF.Tau * t);
                    var hop = MathF.Abs(MathF.Sin(MathF.Tau * t));
                    return new Pose(new Vector3(0.12f * s, 0.15f * hop, 0f) * amount, new Vector3(0f, 10f * s, 12f * s), 1f);
                }
            case PoseKind.Hurt:
                {
                    var s = MathF.Sin(MathF.Tau * 6f * t) * (1f - t);
                    return new Pose(new Vector3(0.12f * s, 0f, 0f) * amount, new Vector3(0f, 0f, 6f * s), 1f - 0.08f * (1f - t) * (t < 0.1f ? t * 10f : 1f));
                }
            case PoseKind.Appear:
                return new Pose(Vector3.Zero, Vector3.Zero, EaseOutBack(t));
            case PoseKind.Vanish:
                {
                    var e = SmoothStep(t);
                    return new Pose(new Vector3(0f, -0.6f * e, 0f) * amount, new Vector3(0f, 0f, 90f * e), MathF.Max(0f, 1f - e));
                }
            case PoseKind.Run:
                {
                    var hop = MathF.Abs(MathF.Sin(MathF.Tau * 2f * t));
                    return new Pose(new Vector3(0f, 0.1f * hop, 0f) * amount, new Vector3(4f * hop, 0f, 0f), 1f);
                }
            default:
                return Pose.Rest;
        }
    }

    /// <summary>The weighted blend of the player's plays (oldest first), each posed by its clip's name at its normalised time.</summary>
    public static Pose Blend(AnimationPlayer? player, float amount = 1f)
    {
        if (player is null || player.StateCount == 0) return Pose.Rest;
        var offset = Vector3.Zero;
        var euler = Vector3.Zero;
        var scale = 0f;
        var total = 0f;
        for (var i = 0; i < player.StateCount; i++)
        {
            var state = player.GetState(i);
            if (!state.IsValid) continue;
            var w = Math.Clamp(state.Weight, 0f, 1f);
            if (w <= 0f) continue;
            var pose = Evaluate(KindOf(state.Name), state.NormalizedTime, amount);
            offset += pose.Offset * w;
            euler += pose.Euler * w;
            scale += (pose.Scale - 1f) * w;
            total += w;
        }
        // Weights below 1 (a fade into nothing) blend with the rest pose.
        if (total > 1f)
        {
            offset /= total;
            euler /= total;
            scale /= total;
        }
        return new Pose(offset, euler, 1f + scale);
    }

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);
    private static float SmoothStep(float t) => t * t * (3f - 2f * t);

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}

/// <summary>
/// Shows the states of an <see cref="AnimationPlayer"/> as a procedural pose: in its late update (after the animation
/// step) it puts this object at its rest placement moved by the blended pose of the player's plays. Put it on a model
/// node that only draws (no colliders below it), under the object that carries the player, or on the player's own
/// object when that object is a pure model. The rest placement is the local placement the node had when it woke
/// (<see cref="SetRest"/> takes the current one again).
/// </summary>
public sealed class PoseDriver : Behaviour
{
    [NonSerialized] private bool _hasRest;
    [NonSerialized] private Vector3 _restPosition;
    [NonSerialized] private Quaternion _restRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _restScale = Vector3.One;
    [NonSerialized] private AnimationPlayer? _found;
    [NonSerialized] private Transform? _foundUnder;

    /// <summary>The player to show; null looks on this object and then its parents.</summary>
    public AnimationPlayer? Player { get; set; }
    /// <summary>Scales the pose's distances (for models larger or smaller than about one unit).</summary>
    public float Amount { get; set; } = 1f;

    /// <summary>The pose applied last.</summary>
    public Pose Current { get; private set; } = Pose.Rest;

    protected override void Awake() => SetRest();

    /// <summary>Takes the node's current local placement as its rest placement.</summary>
    public void SetRest()
    {
        var t = SceneObject.Transform;
        _restPosition = t.LocalPosition;
        _restRotation = t.LocalRotation;
        _restScale = t.LocalScale;
        _hasRest = true;
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Poses the node now (the late update does this every frame).</summary>
    public void Apply()
    {
        if (!_hasRest) SetRest();
        var player = Player;
        if (player is null)
        {
            // Looked up again when the node moved under another parent.
            var parent = SceneObject.Transform.Parent;
            if (_found is null || _found.IsDestroyed || parent != _foundUnder)
            {
                _found = SceneObject.GetComponentInParent<AnimationPlayer>(includeInactive: true);
                _foundUnder = parent;
            }
            player = _found;
        }
        var pose = ProceduralPoses.Blend(player, Amount);
        Current = pose;
        var t = SceneObject.Transform;
        var d2r = MathF.PI / 180f;
        var turn = Quaternion.CreateFromYawPitchRoll(pose.Euler.Y * d2r, pose.Euler.X * d2r, pose.Euler.Z * d2r);
        t.LocalPosition = _restPosition + Vector3.Transform(pose.Offset, _restRotation);
        t.LocalRotation = _restRotation * turn;
        t.LocalScale = _restScale * pose.Scale;
    }
}
