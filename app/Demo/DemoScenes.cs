using System.Numerics;
using Engine;

namespace Brazenloop.Demo;

/// <summary>
/// A small scene that proves the renderer and the input until the game itself boots: scene 0 ("Splash") hands over
/// to scene 1 ("Main") after one frame; the main scene is a six-lane road with boxes coming down it, a title, a hint,
/// the UI of <see cref="DemoUi"/> (a score panel and a button that plays a tone), and a marker on every pointer that is down.
/// </summary>
public static class DemoScenes
{
    public const int SplashIndex = 0;
    public const int MainIndex = 1;

    public const int LaneCount = 6;
    public const float LaneWidth = 1f;
    public const float RoadStart = -10f;
    public const float RoadEnd = 160f;
    public static readonly Vector3 CameraPosition = new(0f, 5f, -8f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 9.5f);

    /// <summary>The x of the centre of <paramref name="lane"/> (0 is the leftmost).</summary>
    public static float LaneX(int lane) => (lane - (LaneCount - 1) / 2f) * LaneWidth;

    /// <summary>Registers both scenes with the current runtime and loads the splash.</summary>
    public static void Install()
    {
        Scenes.Register(SplashIndex, "Splash", BuildSplash);
        Scenes.Register(MainIndex, "Main", BuildMain);
        Scenes.Load(SplashIndex).Forget();
    }

    private static void BuildSplash()
    {
        AddCamera();
        AddText("Title", "Brazenloop", new Vector2(540, 960), 140, DemoPalette.Title, bold: true);
        new SceneObject("Splash").AddComponent<SplashDirector>();
    }

    private static void BuildMain()
    {
        AddCamera();
        BuildRoad();
        new SceneObject("Spawner").AddComponent<BoxSpawner>();

        AddText("Title", "Brazenloop", new Vector2(540, 1790), 130, DemoPalette.Title, bold: true);
        AddText("Subtitle", "renderer and input check", new Vector2(540, 1655), 44, DemoPalette.Muted);

        AddRect("Footer", new Rect(0, 0, 1080, 250), DemoPalette.Panel, order: 10);
        AddText("Hint1", "Mouse: a finger   ·   A / D: left thumb", new Vector2(540, 170), 40, DemoPalette.Muted);
        AddText("Hint2", "← / → or J / L: right thumb   ·   Space: both", new Vector2(540, 95), 40, DemoPalette.Muted);

        DemoUi.Build();
        new SceneObject("PointerMarkers").AddComponent<PointerMarkers>();
    }

    private static void AddCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = CameraPosition;
        obj.Transform.LookAt(CameraTarget);
        var camera = obj.AddComponent<Camera>();
        camera.ClearColor = DemoPalette.Background;
        camera.FieldOfView = 60f;
        camera.NearClip = 0.3f;
        camera.FarClip = 400f;
    }

    private static void BuildRoad()
    {
        var road = new SceneObject("Road");
        var length = RoadEnd - RoadStart;
        var middle = (RoadStart + RoadEnd) / 2f;

        var ground = AddShape("Ground", ShapeKind.Plane, new Vector3(0, -0.05f, middle), new Vector3(120f, 1f, length), DemoPalette.Ground);
        ground.Transform.SetParent(road.Transform);

        for (var lane = 0; lane < LaneCount; lane++)
        {
            var strip = AddShape($"Lane {lane}", ShapeKind.Plane, new Vector3(LaneX(lane), 0f, middle),
                new Vector3(LaneWidth, 1f, length), lane % 2 == 0 ? DemoPalette.StripDark : DemoPalette.StripLight);
            strip.Transform.SetParent(road.Transform);
        }

        // Lane dividers as world lines, the two edges as low rails.
        for (var i = 1; i < LaneCount; i++)
        {
            var x = LaneX(i) - LaneWidth / 2f;
            var line = new SceneObject($"Divider {i}");
            var shape = line.AddComponent<LineShape>();
            shape.Points = [new Vector3(x, 0.01f, RoadStart), new Vector3(x, 0.01f, RoadEnd)];
            shape.Color = DemoPalette.LaneLine;
            line.Transform.SetParent(road.Transform);
        }
        var half = LaneCount * LaneWidth / 2f;
        foreach (var side in new[] { -1f, 1f })
        {
            var rail = AddShape(side < 0 ? "Left Rail" : "Right Rail", ShapeKind.Cube,
                new Vector3(side * (half + 0.06f), 0.06f, middle), new Vector3(0.12f, 0.12f, length), DemoPalette.Rail);
            rail.Transform.SetParent(road.Transform);
        }
    }

    internal static SceneObject AddShape(string name, ShapeKind kind, Vector3 position, Vector3 scale, Color color, bool outline = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var shape = obj.AddComponent<MeshShape>();
        shape.Kind = kind;
        shape.Color = color;
        shape.Outline = outline;
        return obj;
    }

    internal static OverlayText AddText(string name, string text, Vector2 position, float size, Color color, bool bold = false, int order = 100)
    {
        var label = new SceneObject(name).AddComponent<OverlayText>();
        label.Text = text;
        label.Position = position;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Order = order;
        return label;
    }

    internal static OverlayRect AddRect(string name, Rect rect, Color color, float roundness = 0f, int order = 0)
    {
        var r = new SceneObject(name).AddComponent<OverlayRect>();
        r.Rect = rect;
        r.Color = color;
        r.Roundness = roundness;
        r.Order = order;
        return r;
    }
}

/// <summary>Shows the splash for one frame, then loads the main scene.</summary>
public sealed class SplashDirector : Behaviour
{
    protected override void Start() => Routines.Start(Run);

    private static async Task Run()
    {
        await Frames.NextFrame();
        await Scenes.Load(DemoScenes.MainIndex);
    }
}
