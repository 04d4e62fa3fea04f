namespace Engine;

/// <summary>
/// A stand-in position and lens for the rendering camera. Of the enabled virtual cameras of a runtime, the one of
/// highest <see cref="Priority"/> is live (on equal priorities, the one enabled last); each frame the runtime's
/// <see cref="CameraBrain"/> puts the live one's world position, rotation and lens on <see cref="Camera.Main"/>.
/// Switching is a cut: there is no blending.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    [NonSerialized] internal long EnabledOrder;

    public int Priority { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    protected override void OnEnable() => CameraBrain.Of(Runtime.Current).Add(this);

    protected override void OnDisable() => CameraBrain.Find(Runtime.Current)?.Remove(this);
}

/// <summary>
/// The per-runtime driver of virtual cameras: a <see cref="FramePhase.PostLateUpdate"/> system (order
/// <see cref="SystemOrder"/>, after the late updates and tweens have moved things, before drawing) that applies the
/// live <see cref="VirtualCamera"/> to the main camera. Without a live virtual camera or a main camera nothing changes.
/// </summary>
public sealed class CameraBrain
{
    public const int SystemOrder = 900;

    private readonly List<VirtualCamera> _cameras = new();
    private long _nextOrder;

    private CameraBrain(Runtime runtime) => runtime.AddSystem(FramePhase.PostLateUpdate, SystemOrder, Apply);

    public static CameraBrain Of(Runtime runtime) => runtime.GetService(r => new CameraBrain(r));

    public static CameraBrain? Find(Runtime runtime) => runtime.FindService<CameraBrain>();

    internal void Add(VirtualCamera camera)
    {
        camera.EnabledOrder = ++_nextOrder;
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    /// <summary>The enabled virtual camera of highest priority (on a tie, the one enabled last), or null.</summary>
    public VirtualCamera? Live
    {
        get
        {
            _cameras.RemoveAll(c => c.IsDestroyed || !c.IsActiveAndEnabled);
            VirtualCamera? best = null;
            foreach (var c in _cameras)
                if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnabledOrder > best.EnabledOrder))
                    best = c;
            return best;
        }
    }

    /// <summary>Puts the live virtual camera's pose and lens on the main camera now (the system does this every frame).</summary>
    public void Apply()
    {
        var live = Live;
        if (live is null) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var t = camera.Transform;
        t.Position = live.Transform.Position;
        t.Rotation = live.Transform.Rotation;
        camera.FieldOfView = live.FieldOfView;
        camera.NearClip = live.NearClip;
        camera.FarClip = live.FarClip;
        camera.Orthographic = live.Orthographic;
        camera.OrthographicSize = live.OrthographicSize;
    }
}
