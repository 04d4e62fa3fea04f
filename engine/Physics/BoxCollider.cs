using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A box volume of the trigger pass: <see cref="Center"/> and <see cref="Size"/> in the object's local space (the
/// object's transform places, turns and scales it), on the layer of its object. While the collider is enabled on an
/// object active in the hierarchy it takes part in its runtime's <see cref="TriggerWorld"/>; two colliders whose
/// boxes overlap, whose layers meet and of which at least one <see cref="IsTrigger"/> report enter, stay and exit to
/// the trigger handlers on their objects and the objects' parents (see <see cref="TriggerWorld"/>).
/// </summary>
public sealed class BoxCollider : Behaviour
{
    private Vector3 center;
    private Vector3 size = Vector3.One;
    private bool isTrigger;
    private bool swept;

    [NonSerialized] internal TriggerWorld? World;
    /// <summary>Registration number in <see cref="World"/>; a new one each time the collider is enabled. 0: not registered.</summary>
    [NonSerialized] internal int Seq;
    [NonSerialized] internal Vector3 LastCenter;
    [NonSerialized] internal bool HasLastCenter;

    /// <summary>The centre of the box in the object's local space.</summary>
    public Vector3 Center { get => center; set => center = value; }

    /// <summary>The edge lengths of the box in the object's local space (signs are ignored).</summary>
    public Vector3 Size { get => size; set => size = value; }

    /// <summary>A trigger reports contacts; a pair of colliders of which neither is a trigger reports nothing.</summary>
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>
    /// Tests this collider along its motion since the last trigger pass (from the world centre it had then to the
    /// one it has now), so a box that moves further than the depth of another in one frame still meets it. The
    /// motion of the other collider counts too (the test is on the relative motion); a pair is swept when either
    /// collider asks for it. Call <see cref="ResetSweep"/> after placing the object somewhere new, or the jump counts
    /// as motion.
    /// </summary>
    public bool Swept { get => swept; set => swept = value; }

    /// <summary>Forgets the last pass's centre: the next pass tests the box where it stands. Enabling does this too.</summary>
    public void ResetSweep() => HasLastCenter = false;

    /// <summary>The box in world space now.</summary>
    public OrientedBox WorldBox => OrientedBox.FromLocal(center, size, Transform.LocalToWorldMatrix);

    /// <summary>The centre of the box in world space now.</summary>
    public Vector3 WorldCenter => Vector3.Transform(center, Transform.LocalToWorldMatrix);

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Whether the two boxes overlap now, whatever their layers, trigger flags and states.</summary>
    public bool Overlaps(BoxCollider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var a = WorldBox;
        var b = other.WorldBox;
        return OrientedBox.Intersects(a, b);
    }

    /// <summary>Whether the collider takes part in the trigger pass now.</summary>
    internal bool IsLive => Seq != 0 && IsActiveAndEnabled && !IsDestroyed;

    protected override void OnEnable()
    {
        World = TriggerWorld.Of(Runtime.Current);
        World.Register(this);
    }

    protected override void OnDisable() => World?.Unregister(this);
}

/// <summary>A behaviour told when a collider on its object or below it starts touching another one.</summary>
public interface ITriggerEnterHandler
{
    /// <summary><paramref name="other"/> is the collider touched (not the one on this object or below it).</summary>
    void OnTriggerEnter(BoxCollider other);
}

/// <summary>A behaviour told, at every trigger pass after the enter, that a contact goes on.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(BoxCollider other);
}

/// <summary>A behaviour told when a contact ends: the boxes parted, or either collider stopped taking part.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(BoxCollider other);
}
