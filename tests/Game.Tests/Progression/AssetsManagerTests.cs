/*
 * Checks how AssetsManager opens the asset package, loads settings, sprites and templates, counts
 * references and builds the player, the canvas and the UI roots. Some tests use the shipped
 * content through GameContent, others a changed copy that World writes into a temporary folder and
 * sets as the content root. Loading moves on only as the test world runs frames, so a test starts
 * a task and then pumps frames, through Run or FramesUntil, until it has completed. Tests that
 * build the whole UI also need InactiveBoot and ForgetFoundViews before Construct, since the boot
 * object collects the canvas and the view managers remember earlier scenes.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Game.Tests.Settings;
using SmartReference.Runtime;
using Tavik.Application.Assets;
using Tavik.Application.Managers;
using Tavik.Application.Settings;

namespace Game.Tests.Progression;

/// <summary>A component that stands for a template class (a boss, a note) in a lazy reference.</summary>
public sealed class ProbeComponent : Behaviour
{
}

[Collection(GameStatics.Name)]
public sealed class AssetsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a folder of its own
    /// and cannot meet files left by another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brazenloop-assets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never call World leave no folder, and deleting a missing one would throw. The
        // world of a test is disposed at the end of its method, before this runs.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>A small default package of its own: the templates, settings, a text, a texture and a probe template.</summary>
    private TestWorld World(bool develop = false, bool debugScreen = true)
    {
        // The folder must bear the default package's name, because the content root is set to its
        // parent, _root.
        var package = Path.Combine(_root, AssetPackages.DefaultPackageName);
        Directory.CreateDirectory(package);
        CopyFolder(Path.Combine(GameContent.Root(), AssetPackages.DefaultPackageName), package);
        File.WriteAllText(Path.Combine(package, "debug.json"),
            debugScreen ? "{ \"screens\": [ { \"path\": \"debug.screen\" } ], \"panels\": [], \"popups\": [ { \"path\": \"debug.popup\" } ] }" : "{}");
        File.WriteAllText(Path.Combine(package, "note.txt"), "hello");
        // This is just the start of a PNG file, without pixel data; the sprite test reads nothing
        // from it but the size.
        var png = new byte[24];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 4, 0, 0, 0, 2 }.CopyTo(png, 0);
        File.WriteAllBytes(Path.Combine(package, "icon.png"), png);
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(package, "manifest.json")))!;
        var assets = manifest["assets"]!.AsArray();
        // The copied manifest already has an entry for the debug settings; pointing it at the file
        // written above gives the package one debug screen and one debug popup.
        foreach (var entry in assets.ToArray())
            if ((string?)entry!["address"] == "settings.debug") entry["path"] = "debug.json";
        // The third value names the property that holds the fourth: "path" for a file in the
        // package, "template" for a template registered in code. The template paths must match the
        // Register calls below.
        foreach (var (address, type, key, value) in new[]
                 {
                     ("note", "text", "path", "note.txt"), ("icon", "texture", "path", "icon.png"),
                     ("probe", "template", "template", "Prefabs/Test/Probe"),
                     ("debug.screen", "template", "template", "Prefabs/Test/DebugScreen"),
                     ("debug.popup", "template", "template", "Prefabs/Test/DebugPopup"),
                 })
            assets.Add(new System.Text.Json.Nodes.JsonObject { ["address"] = address, ["type"] = type, [key] = value });
        // The edited manifest has to be on disk before the package is first opened, as the changes
        // so far exist only in memory.
        File.WriteAllText(Path.Combine(package, "manifest.json"), manifest.ToJsonString());
        var world = new TestWorld(develop);
        // The content root belongs to the runtime of this world, so it can be set only once the
        // world exists, and it must be set before anything is loaded.
        AssetPackages.Of(world.Runtime).ContentRoot = _root;
        AssetsManager.ResetForTests();
        SettingsManager.parameter.DevelopMode = develop;
        // The probe gets a component so that a reference can ask for a component instead of the
        // object; the two debug templates need only their names.
        Templates.Register("Prefabs/Test/Probe", "Probe", t => t.AddComponent<ProbeComponent>());
        Templates.Register("Prefabs/Test/DebugScreen", "DebugScreen", _ => { });
        Templates.Register("Prefabs/Test/DebugPopup", "DebugPopup", _ => { });
        return world;
    }

    private static void CopyFolder(string from, string to)
    {
        // File.Copy does not create folders, so all subfolders are made first. The target folder
        // itself must already exist, which World sees to.
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(directory.Replace(from, to, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), true);
    }

    /// <summary>The boot's object, kept inactive so that its routine does not start a whole start-up.</summary>
    private static global::Boot InactiveBoot()
    {
        var obj = new SceneObject("Boot");
        // The object is switched off before the component is added, so the component never sits on
        // an active object.
        obj.SetActive(false);
        return obj.AddComponent<global::Boot>();
    }

    /// <summary>
    /// Call this on a completed task only: on a pending one it would block the thread that has to
    /// run the frames. GetResult rethrows the task's own exception, not an AggregateException.
    /// </summary>
    private static T Result<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>The camera and canvas managers keep what they found in an earlier test's scene: let them search again.</summary>
    private static void ForgetFoundViews()
    {
        // Clears each private static field whose type is a class in Quarn.Entities, so a found
        // camera or canvas is forgotten while flags, numbers and fields of other types keep their
        // values. A cache held in a public field or under a type from another namespace would not
        // be reached.
        foreach (var type in new[] { typeof(Quarn.Managers.CameraManager), typeof(Quarn.Managers.CanvasManager) })
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static))
                if (field.FieldType.IsClass && field.FieldType.Namespace == "Quarn.Entities") field.SetValue(null, null);
    }

    private static void Run(TestWorld world, Func<Task> task)
    {
        var running = task();
        // A task that hangs fails here after 600 frames instead of stopping the test run.
        Assert.True(world.FramesUntil(() => running.IsCompleted, 600));
        // Completed also covers failed, so the result is fetched to let an exception from the task
        // fail the test.
        running.GetAwaiter().GetResult();
    }

    [Fact]
    public void TheShippedPackageInitialisesAndRegistersTheApplicationSettings()
    {
        using var world = new TestWorld();
        GameContent.Use(world);
        AssetsManager.ResetForTests();

        Run(world, AssetsManager.InitializeAsset);

        Assert.True(AssetsManager.Initialized);
        Assert.Equal(AssetPackages.DefaultPackageName, AssetPackages.Of(world.Runtime).DefaultPackage!.Name);
        var application = SettingsManager.GetSettings<ApplicationSettings>();
        Assert.Equal("settings.application", application.name);
        Assert.NotEmpty(application.settings);
        // These are the addresses the player, preview, canvas and UI steps depend on. Only the
        // manifest entry is checked; nothing is created from the templates here.
        foreach (var address in new[] { "player", "preview", "canvas", "screens", "panels", "popups" })
            Assert.Equal(AssetKind.Template, AssetPackages.Of(world.Runtime).DefaultPackage!.GetEntry(address)!.Kind);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void APackageThatDoesNotOpenFailsTheTaskWithAnErrorAndRegistersNothing()
    {
        using var world = new TestWorld();
        AssetPackages.Of(world.Runtime).ContentRoot = _root; // no package folder there
        AssetsManager.ResetForTests();

        var running = AssetsManager.InitializeAsset();
        // Run is not used, because it would rethrow the very failure that this test expects.
        Assert.True(world.FramesUntil(() => running.IsCompleted, 600));

        Assert.True(running.IsFaulted);
        Assert.False(AssetsManager.Initialized);
        Assert.NotEmpty(world.Errors);
    }

    [Fact]
    public void SettingsLoadsGiveTheAssetNoneForAnEmptyAddressAndFailForAnotherType()
    {
        using var world = World();
        var loading = AssetsManager.LoadAsBaseSettings<DebugSettings>("settings.debug");
        Assert.True(world.FramesUntil(() => loading.IsCompleted, 600));
        Assert.Equal("debug.screen", Result(loading)!.screens[0].path);
        Assert.Null(AssetsManager.LoadBaseSettingsSync<DebugSettings>("nothing.here"));
        // The address "note" exists but holds a text, so the cast fails. The direct load throws at
        // once; the asynchronous one stores the same exception in its task, where it is the inner
        // one of an AggregateException.
        Assert.Throws<InvalidCastException>(() => AssetsManager.LoadBaseSettingsSync<DebugSettings>("note"));
        var wrong = AssetsManager.LoadAsBaseSettings<DebugSettings>("note");
        Assert.True(world.FramesUntil(() => wrong.IsCompleted, 600));
        Assert.IsType<InvalidCastException>(wrong.Exception!.InnerException);
        // Neither the successful load, the missing address nor the two failed casts may leave an
        // asset loaded.
        Assert.Equal(0, AssetsManager.Package.LoadedCount);
    }

    [Fact]
    public void TheInstalledLoaderLoadsAPackagedAssetOnceAndReleasesIt()
    {
        using var world = World();
        var package = AssetsManager.Package;
        var text = new SmartReference<TextAsset> { path = "note" };

        Assert.Equal("hello", text.Value!.Text);
        Assert.Same(text.Value, text.Value);
        // Value was read three times, but only the first read loads, so the reference holds a
        // single count.
        Assert.Equal(1, package.ReferenceCount("note"));

        text.Release();
        Assert.Equal(0, package.ReferenceCount("note"));
        // A second release of the same reference must not take the count below zero.
        text.Release();
        Assert.Equal(0, package.ReferenceCount("note"));

        // A template class: the template's component, not the template object.
        var probe = new SmartReference<ProbeComponent> { path = "probe" };
        Assert.Same(Templates.Load<ProbeComponent>("Prefabs/Test/Probe"), probe.Value);
        ProbeComponent? later = null;
        var asyncProbe = new SmartReference<ProbeComponent> { path = "probe" };
        asyncProbe.LoadAsync(p => later = p);
        // The callback is not run inside LoadAsync, not even for an asset that is already loaded;
        // it needs frames to pass.
        Assert.Null(later);
        Assert.True(world.FramesUntil(() => later is not null, 600));
        Assert.Same(probe.Value, later);
        // Two references to one address share the object but each holds its own count, so both
        // must be released before it reaches 0.
        Assert.Equal(2, package.ReferenceCount("probe"));
        probe.Release();
        asyncProbe.Release();
        Assert.Equal(0, package.ReferenceCount("probe"));

        // Installing again keeps the one loader.
        AssetsManager.Init();
        Assert.True(AssetsManager.init);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void BindSpriteHidesTheImageUntilItsSpriteHasLoaded()
    {
        using var world = World();
        var image = new SceneObject("Icon").AddComponent<Image>();
        var icon = new SmartReference<Sprite> { path = "icon" };

        AssetsManager.BindSprite(icon, image);
        Assert.False(image.SceneObject.ActiveSelf);
        Assert.True(world.FramesUntil(() => image.SceneObject.ActiveSelf, 600));
        // The size is the one written into icon.png by World.
        Assert.Equal(new System.Numerics.Vector2(4, 2), image.OverrideSprite!.Size);

        // Loaded already: shown in the same call. No path: hidden for good.
        var second = new SceneObject("Icon 2").AddComponent<Image>();
        AssetsManager.BindSprite(icon, second);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Same(image.OverrideSprite, second.OverrideSprite);
        var none = new SceneObject("Icon 3").AddComponent<Image>();
        AssetsManager.BindSprite(new SmartReference<Sprite>(), none);
        // A few frames give a late load the chance to show the image by mistake.
        world.Frames(5);
        Assert.False(none.SceneObject.ActiveSelf);
    }

    private static async Task Construct()
    {
        // Each step is awaited before the next, because later ones build on earlier ones: the
        // package must be open before anything is loaded, and the canvas must be settled before
        // the roots. The debug step comes last, so its presentations follow the package's own.
        await AssetsManager.InitializeAsset();
        await AssetsManager.InitializePlayer();
        await AssetsManager.InitializeGunPreview();
        await AssetsManager.InitializeCanvas();
        await AssetsManager.InitializeScreenUI();
        await AssetsManager.InitializePanelUI();
        await AssetsManager.InitializePopupUI();
        await AssetsManager.InitializeDebugUI();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutASceneCanvasTheRootsAreBuiltInOrderUnderAnInactiveCanvasUntilCanvasActive(bool develop)
    {
        using var world = World(develop);
        // The gun preview is attached to this camera, which is checked below, so it must be in the
        // scene before Construct runs.
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Quarn.Entities.Camera>();
        var boot = InactiveBoot();
        ForgetFoundViews();

        Run(world, Construct);

        Assert.False(AssetsManager.canvasExits);
        var canvas = Quarn.Managers.CanvasManager.canvas!;
        // The boot object is handed the canvas, and only the canvas, while it is still switched
        // off.
        Assert.Equal(new[] { canvas.sceneObject }, boot.actives);
        Assert.False(canvas.sceneObject.ActiveSelf);
        Assert.Equal(new[] { "screens", "panels", "popups" }, canvas.transform.GetChildren().Select(c => c.SceneObject.Name));
        // ActiveSelf ignores the parent: the roots are switched on themselves and stay hidden only
        // through the inactive canvas.
        Assert.All(canvas.transform.GetChildren(), c => Assert.True(c.SceneObject.ActiveSelf));
        // The player manager takes the runner at once and creates it, which activates it.
        Assert.Same(AssetsManager.player!.GetComponent<Tavik.Application.Entities.Player>(), PlayerManager.player);
        Assert.Same(camera.Transform, AssetsManager.preview!.Transform.Parent);
        Assert.False(AssetsManager.preview.ActiveSelf);

        // Places 0 and 2 are the screens and popups roots, by the order asserted above.
        var screens = canvas.transform.GetChildren()[0];
        var popups = canvas.transform.GetChildren()[2];
        // The package's presentations first, the developer ones (inactive) after them.
        var screenNames = screens.GetChildren().Select(c => c.SceneObject.Name).ToList();
        var popupNames = popups.GetChildren().Select(c => c.SceneObject.Name).ToList();
        Assert.Equal("Game", screenNames[0]);
        Assert.Equal(develop, screenNames.Contains("DebugScreen"));
        Assert.Equal(develop, popupNames.Contains("DebugPopup"));
        // Without develop mode no object matches, and the check passes on an empty list; the two
        // checks before it cover that case.
        Assert.All(screens.GetChildren().Where(c => c.SceneObject.Name == "DebugScreen"), c => Assert.False(c.SceneObject.ActiveSelf));

        Run(world, AssetsManager.CanvasActive);
        Assert.True(canvas.sceneObject.ActiveInHierarchy);
        // ActiveSelf would not be enough above, as ActiveInHierarchy also requires every parent to
        // be on. Here the collected errors become the failure message, so a failing run shows
        // their causes.
        Assert.True(!world.Errors.Any(), string.Join("\n", world.Entries.Where(e => e.Channel >= ConsoleChannel.Error).Select(e => e.Message + " " + e.Exception)));
    }

    [Fact]
    public void ASceneWithItsOwnCanvasLoadsNoCanvasOrRootsButGetsTheDeveloperPresentations()
    {
        using var world = World(develop: true);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Quarn.Entities.Canvas>();
        // Only a screens root is provided, so one debug presentation finds its root and the other
        // does not.
        var screens = new SceneObject("screens");
        screens.Transform.SetParent(canvasObject.Transform, false);
        var boot = InactiveBoot();
        ForgetFoundViews();

        Run(world, Construct);

        Assert.True(AssetsManager.canvasExits);
        Assert.Empty(boot.actives);
        // Still the single child made above: no panels or popups root was added to the scene's
        // canvas.
        Assert.Single(canvasObject.Transform.GetChildren());
        // Assert.Single also proves that none of the package's own screens were loaded.
        Assert.Equal("DebugScreen", Assert.Single(screens.Transform.GetChildren()).SceneObject.Name);
        // The canvas has no popups root: that presentation goes to the top of the scene.
        Assert.Contains(SceneObject.FindObjectsOfType<Transform>(true), t => t.SceneObject.Name == "DebugPopup" && t.Parent is null);
        Assert.True(!world.Errors.Any(), string.Join("\n", world.Entries.Where(e => e.Channel >= ConsoleChannel.Error).Select(e => e.Message + " " + e.Exception)));
    }

    [Fact]
    public void UnloadUnusedAssetsReleasesTheSettingsAndCallsTheActionAfterwards()
    {
        using var world = World();
        GameContent.Use(world);
        var called = 0;
        var running = AssetsManager.UnloadUnusedAssets(() => called++);
        // The action must wait for the unloading to finish, so it has not run when the call
        // returns.
        Assert.Equal(0, called);
        Assert.True(world.FramesUntil(() => running.IsCompleted, 600));
        Assert.Equal(1, called);
        // The action is optional, and a null one must not fail the task.
        Run(world, () => AssetsManager.UnloadUnusedAssets(null));
        Assert.Empty(world.Errors);
    }
}
