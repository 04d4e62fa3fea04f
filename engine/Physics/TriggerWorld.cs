using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// The trigger pass of one runtime (a per-runtime service, made when the first <see cref="BoxCollider"/> is enabled).
/// It runs once per frame as a <see cref="FramePhase.PostLateUpdate"/> system (order <see cref="SystemOrder"/>):
/// after the updates, the tweens and the late updates have moved things, before drawing.
/// <para>
/// A pair of colliders meets when both take part (enabled, on objects active in the hierarchy), they lie on
/// different objects, their layers meet in the <see cref="LayerSettings"/> matrix, at least one of them is a
/// trigger, and their world boxes overlap (oriented boxes, separating-axis test; touching counts). When either
/// collider is <see cref="BoxCollider.Swept"/> the pair is tested along their relative motion since the last pass.
/// </para>
/// <para>
/// Each pass first reports the exits of contacts that no longer meet, in the order the contacts began; then the
/// enters of new contacts and the stays of lasting ones, in the order of the pairs: by the registration of the
/// earlier-registered collider, then of the other one (a collider registers each time it is enabled). A report goes
/// to the collider that registered first, then to the other: on each side to every enabled behaviour implementing
/// <see cref="ITriggerEnterHandler"/>, <see cref="ITriggerStayHandler"/> or <see cref="ITriggerExitHandler"/> on the
/// collider's object, then on its parent, and so on up to the root (on one object in component order), with the
/// other collider as argument. The boxes are measured before the first report; a collider that stops taking part
/// while reports are delivered gets none of its remaining enters and stays.
/// </para>
/// <para>
/// A collider that stops taking part (disabled, its object deactivated or destroyed) ends its contacts at once,
/// from its <c>OnDisable</c>: each gets its exit, in the order the contacts began, on both sides. Handlers on an
/// object that is inactive, being destroyed or already asked to be destroyed get no reports of any kind; handlers on
/// its parents and on the other side do. A handler that throws is logged; the others are still told.
/// </para>
/// </summary>
public sealed class TriggerWorld
{
    /// <summary>The frame phase of the trigger pass.</summary>
    public const FramePhase Phase = FramePhase.PostLateUpdate;

    /// <summary>The order of the trigger pass among the <see cref="FramePhase.PostLateUpdate"/> systems (camera placement and UI drawing come later).</summary>
    public const int SystemOrder = 0;

    private readonly Runtime _runtime;
    private readonly LayerSettings _layers;
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<Contact> _contacts = new();
    private readonly HashSet<long> _contactKeys = new();
    private readonly List<Pair> _touching = new();
    private readonly HashSet<long> _touchingKeys = new();
    private readonly List<Report> _reports = new();
    private readonly Stack<List<Contact>> _endBuffers = new();
    private Entry[] _entries = new Entry[32];
    private float[] _sortKeys = new float[32];
    private int[] _sortIndex = new int[32];
    private int _nextSeq;

    private TriggerWorld(Runtime runtime)
    {
        _runtime = runtime;
        _layers = LayerSettings.Of(runtime);
        runtime.AddSystem(Phase, SystemOrder, Pass);
    }

    /// <summary>The trigger world of <paramref name="runtime"/>, made on first use.</summary>
    public static TriggerWorld Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(static r => new TriggerWorld(r));
    }

    /// <summary>The trigger world of <see cref="Engine.Runtime.Current"/>.</summary>
    public static TriggerWorld Current => Of(Runtime.Current);

    public Runtime Runtime => _runtime;

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Contacts that have had their enter and not yet their exit.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> are in contact (entered and not exited).</summary>
    public bool IsTouching(BoxCollider a, BoxCollider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.World != this || b.World != this || a.Seq == 0 || b.Seq == 0 || a == b) return false;
        return _contactKeys.Contains(Key(a.Seq, b.Seq));
    }

    // ---- registration ----

    internal void Register(BoxCollider c)
    {
        c.Seq = ++_nextSeq;
        c.HasLastCenter = false;
        _colliders.Add(c);
    }

    internal void Unregister(BoxCollider c)
    {
        if (c.Seq == 0) return;
        var seq = c.Seq;
        c.Seq = 0;
        _colliders.Remove(c);

        // Ends its contacts now, while its object is still where it was in the hierarchy.
        List<Contact>? ended = null;
        for (var i = 0; i < _contacts.Count; i++)
        {
            var k = _contacts[i];
            if (k.SeqA != seq && k.SeqB != seq) continue;
            ended ??= _endBuffers.Count > 0 ? _endBuffers.Pop() : new List<Contact>();
            ended.Add(k);
        }
        if (ended is null) return;
        foreach (var k in ended)
        {
            _contactKeys.Remove(k.Key);
            _contacts.Remove(k);
        }
        // Exits may disable more colliders, which end their own contacts with their own buffers.
        for (var i = 0; i < ended.Count; i++) DeliverBoth(ReportKind.Exit, ended[i].A, ended[i].B);
        ended.Clear();
        _endBuffers.Push(ended);
    }

    // ---- the pass ----

    internal void Pass()
    {
        var n = MeasureColliders();
        FindTouchingPairs(n);

        _reports.Clear();
        _touchingKeys.Clear();
        foreach (var p in _touching) _touchingKeys.Add(p.Key);

        // Exits of contacts that no longer meet, in the order the contacts began.
        var write = 0;
        for (var i = 0; i < _contacts.Count; i++)
        {
            var k = _contacts[i];
            if (_touchingKeys.Contains(k.Key))
            {
                _contacts[write++] = k;
                continue;
            }
            _contactKeys.Remove(k.Key);
            _reports.Add(new Report(ReportKind.Exit, k.A, k.B, k.SeqA, k.SeqB, k.Key));
        }
        if (write < _contacts.Count) _contacts.RemoveRange(write, _contacts.Count - write);

        // Enters and stays, in pair order.
        foreach (var p in _touching)
            _reports.Add(new Report(_contactKeys.Contains(p.Key) ? ReportKind.Stay : ReportKind.Enter, p.A, p.B, p.SeqA, p.SeqB, p.Key));

        // The sweep of the next pass starts where the boxes are now, whatever the handlers do to them.
        for (var i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            e.Collider.LastCenter = e.Box.Center;
            e.Collider.HasLastCenter = true;
            e = default;
        }

        // Delivery: handlers may enable, disable, move or destroy anything; each report checks its pair again.
        var count = _reports.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _reports[i];
            switch (r.Kind)
            {
                case ReportKind.Exit:
                    DeliverBoth(ReportKind.Exit, r.A, r.B);
                    break;
                case ReportKind.Enter:
                    if (!StillCurrent(r) || _contactKeys.Contains(r.Key)) break;
                    _contacts.Add(new Contact(r.A, r.B, r.SeqA, r.SeqB, r.Key));
                    _contactKeys.Add(r.Key);
                    DeliverBoth(ReportKind.Enter, r.A, r.B);
                    break;
                case ReportKind.Stay:
                    if (!StillCurrent(r) || !_contactKeys.Contains(r.Key)) break;
                    DeliverBoth(ReportKind.Stay, r.A, r.B);
                    break;
            }
        }
        _reports.Clear();
        _touching.Clear();

        static bool StillCurrent(in Report r) => r.A.Seq == r.SeqA && r.B.Seq == r.SeqB && r.A.IsLive && r.B.IsLive;
    }

    /// <summary>World boxes, swept bounds and layers of every collider taking part, in registration order.</summary>
    private int MeasureColliders()
    {
        var count = _colliders.Count;
        if (_entries.Length < count)
        {
            var size = Math.Max(count, _entries.Length * 2);
            _entries = new Entry[size];
            _sortKeys = new float[size];
            _sortIndex = new int[size];
        }
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            if (!c.IsLive) continue;
            var box = OrientedBox.FromLocal(c.Center, c.Size, c.Transform.LocalToWorldMatrix);
            var motion = c.HasLastCenter ? box.Center - c.LastCenter : Vector3.Zero;
            var ext = box.AabbExtents;
            var min = box.Center - ext;
            var max = box.Center + ext;
            if (motion != Vector3.Zero)
            {
                min = Vector3.Min(min, min - motion);
                max = Vector3.Max(max, max - motion);
            }
            _entries[n++] = new Entry
            {
                Collider = c,
                Object = c.SceneObject,
                Box = box,
                Motion = motion,
                Min = min,
                Max = max,
                Layer = c.SceneObject.Layer,
                IsTrigger = c.IsTrigger,
                Swept = c.Swept,
                Seq = c.Seq,
            };
        }
        return n;
    }

    /// <summary>Sort and sweep along the axis where the boxes spread most, then the box test on the candidates.</summary>
    private void FindTouchingPairs(int n)
    {
        _touching.Clear();
        if (n < 2) return;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var i = 0; i < n; i++)
        {
            lo = Vector3.Min(lo, _entries[i].Box.Center);
            hi = Vector3.Max(hi, _entries[i].Box.Center);
        }
        var spread = hi - lo;
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (var i = 0; i < n; i++)
        {
            _sortKeys[i] = Component(_entries[i].Min, axis);
            _sortIndex[i] = i;
        }
        Array.Sort(_sortKeys, _sortIndex, 0, n);

        for (var ii = 0; ii < n; ii++)
        {
            ref var a = ref _entries[_sortIndex[ii]];
            var aMax = Component(a.Max, axis);
            for (var jj = ii + 1; jj < n; jj++)
            {
                if (_sortKeys[jj] > aMax) break;
                ref var b = ref _entries[_sortIndex[jj]];
                if (!MayMeet(a, b)) continue;
                var hit = a.Swept || b.Swept
                    ? OrientedBox.Intersects(a.Box, b.Box, a.Motion - b.Motion)
                    : OrientedBox.Intersects(a.Box, b.Box);
                if (!hit) continue;
                _touching.Add(a.Seq < b.Seq
                    ? new Pair(a.Collider, b.Collider, a.Seq, b.Seq)
                    : new Pair(b.Collider, a.Collider, b.Seq, a.Seq));
            }
        }
        if (_touching.Count > 1) _touching.Sort(PairOrder);
    }

    private bool MayMeet(in Entry a, in Entry b) =>
        a.Object != b.Object &&
        (a.IsTrigger || b.IsTrigger) &&
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X &&
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z &&
        _layers.Meet(a.Layer, b.Layer);

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static long Key(int seqA, int seqB) =>
        seqA < seqB ? ((long)seqA << 32) | (uint)seqB : ((long)seqB << 32) | (uint)seqA;

    // ---- delivery ----

    private static void DeliverBoth(ReportKind kind, BoxCollider a, BoxCollider b)
    {
        Deliver(kind, a, b);
        Deliver(kind, b, a);
    }

    /// <summary>Tells the enabled handlers on <paramref name="self"/>'s object and its parents, nearest first.</summary>
    private static void Deliver(ReportKind kind, BoxCollider self, BoxCollider other)
    {
        if (self.IsDestroyed || !self.IsAttached) return;
        for (var t = self.SceneObject.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (obj.IsDestroyed) return;
            // Objects going inactive or being destroyed are off before their hooks run, whatever the component order.
            if (!obj.ActiveInHierarchy || obj.IsDestroyPending) continue;
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if ((HandlerKinds(c) & (1 << (int)kind)) == 0) continue;
                if (c.IsDestroyed) continue;
                if (c.IsBehaviour && !Unsafe.As<Behaviour>(c).IsActiveAndEnabled) continue;
                try
                {
                    switch (kind)
                    {
                        case ReportKind.Enter when c is ITriggerEnterHandler h:
                            h.OnTriggerEnter(other);
                            break;
                        case ReportKind.Stay when c is ITriggerStayHandler h:
                            h.OnTriggerStay(other);
                            break;
                        case ReportKind.Exit when c is ITriggerExitHandler h:
                            h.OnTriggerExit(other);
                            break;
                    }
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e, c);
                }
            }
        }
    }

    /// <summary>One bit per <see cref="ReportKind"/> the component handles, and the top bit once known.</summary>
    private static int HandlerKinds(Component c)
    {
        int kinds = c.TriggerKinds;
        if (kinds != 0) return kinds;
        kinds = 0x80;
        if (c is ITriggerExitHandler) kinds |= 1 << (int)ReportKind.Exit;
        if (c is ITriggerEnterHandler) kinds |= 1 << (int)ReportKind.Enter;
        if (c is ITriggerStayHandler) kinds |= 1 << (int)ReportKind.Stay;
        c.TriggerKinds = (byte)kinds;
        return kinds;
    }

    // ---- records ----

    private enum ReportKind { Exit, Enter, Stay }

    private struct Entry
    {
        public BoxCollider Collider;
        public SceneObject Object;
        public OrientedBox Box;
        public Vector3 Motion;
        public Vector3 Min;
        public Vector3 Max;
        public int Layer;
        public bool IsTrigger;
        public bool Swept;
        public int Seq;
    }

    private readonly record struct Pair(BoxCollider A, BoxCollider B, int SeqA, int SeqB)
    {
        public long Key => ((long)SeqA << 32) | (uint)SeqB;
    }

    private readonly record struct Contact(BoxCollider A, BoxCollider B, int SeqA, int SeqB, long Key);

    private readonly record struct Report(ReportKind Kind, BoxCollider A, BoxCollider B, int SeqA, int SeqB, long Key);

    // A cached comparison: sorting through an IComparer would make a new delegate each time.
    private static readonly Comparison<Pair> PairOrder = static (x, y) =>
        x.SeqA != y.SeqA ? x.SeqA.CompareTo(y.SeqA) : x.SeqB.CompareTo(y.SeqB);
}
