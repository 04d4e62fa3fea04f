using System.Reflection;
using Engine;
using Engine.UI;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Prefabs;
using Tavik.Application.UI;
using UiCanvas = Engine.UI.Canvas;

namespace Game.Tests.Ui;

/// <summary>A screen the machine can show by name in the tests ("Menu").</summary>
public sealed class Menu : Tavik.Application.Screens.Screen
{
}

/// <summary>A second screen ("Prepare").</summary>
public sealed class Prepare : Tavik.Application.Screens.Screen
{
}

/// <summary>
/// A test world with the interface as the game builds it: a canvas with the three roots and the game's
/// presentations under them (plus two plain screens), prepared as the start-up prepares the scene, and both
/// machines made.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    public readonly TestWorld World;
    public readonly SceneObject Canvas;

    public UiWorld(string? dataPath = null, bool develop = false)
    {
        World = new TestWorld(develop: develop, dataPath: dataPath);
        Game.Tests.Settings.GameContent.Use(World);
        ResetManager(typeof(Quarn.Managers.CanvasManager));
        ForgetFound(typeof(Quarn.Managers.CameraManager));
        UiTemplates.RegisterPooled();
        UiTemplates.RegisterMarkers();
        typeof(PoolsManager).GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);

        var camera = new SceneObject("Camera");
        var lens = camera.AddComponent<Engine.Camera>();
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0f, 6f, -8f);
        camera.AddComponent<Quarn.Entities.Camera>()._camera = lens;

        Canvas = new SceneObject("Canvas");
        Canvas.SetActive(false);
        Canvas.AddComponent<CanvasScaler>();
        Canvas.AddComponent<UiCanvas>();
        Canvas.AddComponent<Quarn.Entities.Canvas>();
        Root("screens", Tavik.Application.Assets.PackageTemplates.Screens.Append(r => Plain<Menu>(r, "Menu")).Append(r => Plain<Prepare>(r, "Prepare")));
        Root("panels", Tavik.Application.Assets.PackageTemplates.Panels);
        Root("popups", Tavik.Application.Assets.PackageTemplates.Popups);
        Canvas.SetActive(true);
        Quarn.Events.ScenePrepared.Call();
        BaseGlobalStateMachine.GetInstance();
        BaseUIStateMachine.GetInstance();
    }

    public GlobalStateMachine Flow => (GlobalStateMachine)BaseGlobalStateMachine.GetInstance()!;

    public BaseUIStateMachine Ui => BaseUIStateMachine.GetInstance()!;

    public T Find<T>() where T : Component => Canvas.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>The presentation of exactly class <typeparamref name="T"/>.</summary>
    public T Exact<T>() where T : Component => Canvas.GetComponentsInChildren<T>(includeInactive: true).First(c => c.GetType() == typeof(T));

    public static bool Shown(Component c) => c.SceneObject.ActiveInHierarchy;

    public void Frames(int count) => World.Frames(count);

    /// <summary>The boss a test put in place goes with the world.</summary>
    public void Dispose()
    {
        Tavik.Application.Managers.BossManager.MasterBoss = null;
        Tavik.Application.Managers.BossManager.bossShow = false;
        World.Dispose();
    }

    private void Root(string name, IEnumerable<Action<Transform>> builders)
    {
        var template = SceneObject.CreateTemplate(name);
        var box = RectTransform.Of(template);
        box.AnchorMin = System.Numerics.Vector2.Zero;
        box.AnchorMax = System.Numerics.Vector2.One;
        box.SizeDelta = System.Numerics.Vector2.Zero;
        foreach (var build in builders) build(template.Transform);
        var root = EngineObject.Instantiate(template, Canvas.Transform, false);
        root.Name = name;
    }

    private static void Plain<T>(Transform root, string name) where T : Tavik.Application.Screens.Screen =>
        UiKit.Fill(root, name).SceneObject.AddComponent<T>();

    private static void ResetManager(Type type)
    {
        RuntimeHelpersRun(type);
        type.GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
    }

    /// <summary>The camera manager keeps what it found in an earlier test's scene: let it search again.</summary>
    private static void ForgetFound(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.NonPublic | BindingFlags.Static))
            if (field.FieldType.IsClass && field.FieldType.Namespace == "Quarn.Entities") field.SetValue(null, null);
    }

    private static void RuntimeHelpersRun(Type type) => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
}
