using System.Numerics;
using Engine;

namespace Brazenloop.Demo;

/// <summary>Sends boxes down random lanes from far ahead; the road starts full so the first frame already shows traffic.</summary>
public sealed class BoxSpawner : Behaviour
{
    public const float Speed = 14f;
    public const float Interval = 0.3f;
    public const float SpawnZ = DemoScenes.RoadEnd - 10f;
    public const float BoxSize = 0.7f;

    private float _untilNext;

    protected override void Start()
    {
        // Fill the road as if the boxes had been coming for a while.
        for (var z = SpawnZ; z > DemoScenes.CameraPosition.Z + 4f; z -= Speed * Interval) Spawn(z);
        _untilNext = Interval;
    }

    protected override void Update()
    {
        _untilNext -= Time.DeltaTime;
        while (_untilNext <= 0f)
        {
            // Place late spawns where they would be had they started on time.
            Spawn(SpawnZ + _untilNext * Speed);
            _untilNext += Interval;
        }
    }

    private static void Spawn(float z)
    {
        var lane = Runtime.Current.Random.Range(0, DemoScenes.LaneCount);
        var obj = DemoScenes.AddShape("Box", ShapeKind.Cube, new Vector3(DemoScenes.LaneX(lane), BoxSize / 2f, z),
            new Vector3(BoxSize), DemoPalette.Lanes[lane], outline: true);
        var box = obj.AddComponent<MovingBox>();
        box.BaseColor = DemoPalette.Lanes[lane];
        box.Speed = Speed;
    }
}

/// <summary>Moves toward the camera, fades in out of the dark, and is destroyed once it has passed the camera.</summary>
public sealed class MovingBox : Behaviour
{
    public const float FadeFrom = DemoScenes.RoadEnd - 10f;
    public const float FadeTo = 70f;

    public Color BaseColor { get; set; } = Color.White;
    public float Speed { get; set; } = BoxSpawner.Speed;

    private MeshShape? _shape;

    protected override void Awake() => _shape = GetComponent<MeshShape>();

    protected override void Start() => Tint();

    protected override void Update()
    {
        Transform.Translate(new Vector3(0f, 0f, -Speed * Time.DeltaTime));
        if (Transform.Position.Z < DemoScenes.CameraPosition.Z - 1f)
        {
            Destroy(SceneObject);
            return;
        }
        Tint();
    }

    private void Tint()
    {
        if (_shape is null) return;
        var t = (FadeFrom - Transform.Position.Z) / (FadeFrom - FadeTo);
        _shape.Color = Color.Lerp(DemoPalette.Background, BaseColor, t);
    }
}
