/*
 * Checks the canvas, the virtual cameras and the material look-up, and what Events.ScenePrepared
 * does to the presentations under a canvas. Each test builds scene objects in a fresh TestWorld,
 * then activates them, steps the runtime or raises the event. Where start-up code needs fields
 * already set, the object stays inactive until they are filled in. Results are read from the
 * objects and from the messages and exceptions the world records, because several failures are
 * logged there and do not reach the caller.
 */
using System.Numerics;
using Core.Tests.Presentations;
using Core.Tests.SceneObjects;
using Engine;
using Engine.UI;
using Quarn;
using Quarn.Managers;
using Quarn.Presentations;
using QCamera = Quarn.Entities.Camera;
using QCanvas = Quarn.Entities.Canvas;

namespace Core.Tests.Managers;

/// <summary>
/// The managers and Events are static, so these tests must not run beside others that use the same
/// state.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ViewManagersTests : IDisposable
{
    private readonly TestWorld _world = new(develop: true);

    public void Dispose() => _world.Dispose();

    private IEnumerable<string> Lines(ConsoleChannel channel) => _world.Console.Messages(channel);

    // ---- canvas ----

    private static (QCanvas Canvas, CanvasScaler Scaler) NewCanvas(bool autoAdjust = true)
    {
        var obj = new SceneObject("Canvas");
        // Start-up code runs on activation. The object stays inactive until the scaler and
        // autoAdjustRatio are in place, otherwise the canvas would start with neither.
        obj.SetActive(false);
        var scaler = obj.AddComponent<CanvasScaler>();
        // None of the adjusted results (0, 0.5 or 1) equals 0.25, so a scaler still at this value
        // was not touched.
        scaler.MatchWidthOrHeight = 0.25f;
        var canvas = obj.AddComponent<QCanvas>();
        canvas.autoAdjustRatio = autoAdjust;
        obj.SetActive(true);
        return (canvas, scaler);
    }

    /// <summary>
    /// The cases pin the limits of width / height: below 0.56 gives 0, from 0.56 up to but not
    /// including 0.624 gives 0.5, and from 0.624 gives 1. So 559/1000 gives 0 and 560/1000 gives
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f)]  // 0.5625
    [InlineData(1080, 2340, 0f)]    // 0.4615
    [InlineData(1536, 2048, 1f)]    // 0.75
    [InlineData(560, 1000, 0.5f)]   // exactly 0.56
    [InlineData(559, 1000, 0f)]
    [InlineData(624, 1000, 1f)]     // exactly 0.624
    [InlineData(623, 1000, 0.5f)]
    public void The_canvas_matches_width_on_narrow_screens_and_height_on_wide_ones(int width, int height, float match)
    {
        // The size must be set before the canvas is made, because the ratio is read when the
        // canvas is activated and no frame is stepped here.
        _world.Runtime.Screen.Resize(width, height);
        var (_, scaler) = NewCanvas();
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void The_ratio_is_adjusted_again_at_start_only_when_asked_and_the_scale_factor_is_computed_once()
    {
        _world.Runtime.Screen.Resize(1080, 2340);
        var (canvas, scaler) = NewCanvas();
        var (_, untouched) = NewCanvas(autoAdjust: false);
        // 1080/2340 is about 0.46 and gave 0 at activation; 1536/2048 is 0.75, so a second
        // adjustment in the first step shows up as 1.
        _world.Runtime.Screen.Resize(1536, 2048);
        _world.Runtime.Step(0.1f);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        Assert.Equal(0.25f, untouched.MatchWidthOrHeight);

        // The factor is 1080 × 1920 divided by the screen size, here (0.703125, 0.9375). After the
        // next resize a new computation would give (1, 1), so the equal second result shows that
        // the first one is kept.
        Assert.Equal(new Vector2(1080f / 1536f, 1920f / 2048f), canvas.GetCanvasScaleFactor());
        _world.Runtime.Screen.Resize(1080, 1920);
        Assert.Equal(new Vector2(1080f / 1536f, 1920f / 2048f), canvas.GetCanvasScaleFactor());
    }

    // ---- scene prepared ----

    private T Presentation<T>(string name, Transform parent, int order = 0) where T : Presentation
    {
        var p = SceneKit.Placed<T>(name, parent);
        p.orderInParent = order;
        return p;
    }

    [Fact]
    public void Scene_prepared_leaves_every_presentation_in_its_initial_state_and_orders_each_group()
    {
        var canvas = SceneKit.Placed<QCanvas>("Canvas");
        // The groups are found by name among the children of the canvas. There is no "panels"
        // child, which leads to the one error expected further down.
        var screens = new SceneObject("screens").Transform;
        screens.SetParent(canvas.transform, false);
        var popups = new SceneObject("popups").Transform;
        popups.SetParent(canvas.transform, false);

        // The orders 5, 2 and 9 have gaps. Sorting gives b, a, c, which are then numbered 0, 1, 2,
        // so a gets 1, b gets 0 and c gets 2.
        var a = Presentation<JournalScreen>("a", screens, 5);
        var b = Presentation<JournalScreen>("b", screens, 2);
        var c = Presentation<JournalScreen>("c", screens, 9);
        a.activeOnLoading = true;
        // This screen is the exception to the disposal: it is created beforehand and must still be
        // created after the event.
        c.disposeOnStart = false;
        c.Create();
        c.subscribeOnPrepared = true;
        c.journal = new();
        var p1 = Presentation<JournalPopup>("p1", popups, 4);
        p1.activeOnLoading = true;
        var p2 = Presentation<JournalPopup>("p2", popups, 1);
        var panelOutsideGroups = Presentation<PlainPanel>("loose", canvas.transform);
        panelOutsideGroups.Create();
        // Empties the journal, so what is read from it later was written by the event alone.
        c.journal.Take();

        Events.ScenePrepared.Call();

        Assert.Equal(new[] { 1, 0, 2 }, new[] { a, b, c }.Select(s => s.orderInParent));
        // The new order is also applied to the transforms, so the sibling index must agree with
        // orderInParent.
        Assert.Equal(new[] { 1, 0, 2 }, new[] { a, b, c }.Select(s => s.transform.GetSiblingIndex()));
        Assert.Equal(new[] { 1, 0 }, new[] { p1, p2 }.Select(p => p.orderInParent));
        Assert.Equal(new[] { 1, 0 }, new[] { p1, p2 }.Select(p => p.transform.GetSiblingIndex()));

        // Active for loading but disposed first: its first show creates it.
        Assert.True(a.sceneObject.ActiveSelf);
        Assert.False(a.IsCreated);
        Assert.False(b.sceneObject.ActiveSelf);
        // Not disposed: keeps its state from the scene, and is subscribed once, now.
        Assert.True(c.IsCreated);
        Assert.True(c.sceneObject.ActiveSelf);
        Assert.Equal(new[] { "subscribe" }, c.journal.Take());
        // A popup always ends inactive.
        Assert.False(p1.sceneObject.ActiveSelf);
        // This panel hangs directly under the canvas, in no group, and was created above. The
        // event disposed it all the same, so disposal does not depend on the groups.
        Assert.False(panelOutsideGroups.IsCreated);

        // The missing group is an error; the others were still ordered.
        Assert.Equal(new[] { "Count find child as name  panels" }, Lines(ConsoleChannel.Error));

        a.Show();
        Assert.True(a.IsCreated);
    }

    [Fact]
    public void The_managers_find_their_objects_inactive_ones_included_and_look_again_after_a_destroy()
    {
        var first = SceneKit.Placed<QCanvas>("first");
        first.sceneObject.SetActive(false);
        // The canvas is found although its object is inactive.
        Assert.Same(first, CanvasManager.canvas);
        var second = SceneKit.Placed<QCanvas>("second");
        // A second canvas does not replace the one already found.
        Assert.Same(first, CanvasManager.canvas);
        // Destroyed at once and not at the end of a frame, so the next look-up already has to
        // search again.
        EngineObject.DestroyImmediate(first.sceneObject);
        Assert.Same(second, CanvasManager.canvas);
        // Without a camera in the scene the result is null, with no exception.
        Assert.Null(CameraManager.camera);

        var camera = SceneKit.Placed<QCamera>("camera");
        camera.sceneObject.SetActive(false);
        Assert.Same(camera, CameraManager.camera);
        Events.ScenePrepared.Call(); // the canvas has no groups: three errors, the camera is still activated
        Assert.True(camera.sceneObject.ActiveSelf);
    }

    // ---- cameras ----

    private static Engine.VirtualCamera Virtual(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        return obj.AddComponent<Engine.VirtualCamera>();
    }

    [Fact]
    public void SwitchCamera_makes_the_named_virtual_camera_drive_the_rendering_camera()
    {
        var render = new SceneObject("render").AddComponent<Engine.Camera>();
        var near = Virtual("near", new Vector3(0, 1, -5));
        var far = Virtual("far", new Vector3(0, 10, -50));
        // Differs from the value compared on the rendering camera before the switch, so the check
        // covers the lens as well as the position.
        far.FieldOfView = 40f;
        var obj = new SceneObject("camera");
        // Activation reads the camera list into the look-up by name, so the rendering camera and
        // both entries have to be set first.
        obj.SetActive(false);
        var camera = obj.AddComponent<QCamera>();
        camera._camera = render;
        camera.cameras.Add(new QCamera.SerializableDictionary("near", near));
        camera.cameras.Add(new QCamera.SerializableDictionary("far", far));
        obj.SetActive(true);

        camera.SwitchCamera("far");
        // SwitchCamera only changes priorities, 1 for the named camera and 0 for the other; the
        // rendering camera takes the new position in the next step.
        _world.Runtime.Step(0.1f);
        Assert.Equal((0, 1), (near.Priority, far.Priority));
        Assert.Equal(new Vector3(0, 10, -50), render.Transform.Position);
        Assert.Equal(40f, render.FieldOfView);

        camera.SwitchCamera("near");
        _world.Runtime.Step(0.1f);
        Assert.Equal(new Vector3(0, 1, -5), render.Transform.Position);

        // An unknown name logs an exception and returns normally, and the priorities stay as the
        // last valid switch left them.
        camera.SwitchCamera("side");
        Assert.Equal((1, 0), (near.Priority, far.Priority));
        Assert.Equal("Virtual Camera side doesn't exist.", Assert.Single(_world.Exceptions).Message);
        Assert.Same(render, camera.GetCamera());
    }

    [Fact]
    public void A_repeated_virtual_camera_name_fails_the_instantiation_at_that_entry()
    {
        var obj = new SceneObject("camera");
        obj.SetActive(false);
        var camera = obj.AddComponent<QCamera>();
        var one = Virtual("one", Vector3.Zero);
        camera.cameras.Add(new QCamera.SerializableDictionary("one", one));
        camera.cameras.Add(new QCamera.SerializableDictionary("one", Virtual("again", Vector3.Zero)));
        camera.cameras.Add(new QCamera.SerializableDictionary("two", Virtual("two", Vector3.Zero)));
        obj.SetActive(true);

        // The duplicate stops the filling of the look-up, and the exception is logged during
        // SetActive. This check must come before the switch to "two", because an unknown name logs
        // a further exception.
        Assert.IsType<ArgumentException>(Assert.Single(_world.Exceptions));
        camera.SwitchCamera("one");
        Assert.Equal(1, one.Priority);
        // "two" stood after the duplicate and never got into the look-up, so this switch changes
        // nothing and "one" keeps priority 1.
        camera.SwitchCamera("two");
        Assert.Equal(1, one.Priority);
    }

    // ---- materials ----

    [Fact]
    public void The_materials_of_the_folder_load_in_order_and_are_found_by_name()
    {
        var glow = Materials.Register("Materials/Glow", new Material("Glow"));
        var road = Materials.Register("Materials/Road/Asphalt", new Material("Asphalt"));
        Materials.Register("Other/Sky", new Material("Sky"));
        // The reset loads the folder again, so the materials have to be registered before it.
        MaterialsManager.ResetForTests();

        Assert.Equal(new[] { glow, road }, MaterialsManager.GetMaterials());
        Assert.Same(road, MaterialsManager.GetMaterialByName("Asphalt"));
        // Sky is registered, but outside the Materials folder, so it is not found.
        var missing = Assert.Throws<KeyNotFoundException>(() => MaterialsManager.GetMaterialByName("Sky"));
        Assert.Equal("Material with name <b>Sky</b> did not found", missing.Message);
        var lines = Lines(ConsoleChannel.Normal).ToList();
        Assert.Contains(lines, l => l.Contains("Static constructor of MaterialsManager is called"));
        Assert.Contains(lines, l => l.Contains("material.nameGlow"));
    }

    [Fact]
    public void A_repeated_material_name_is_logged_and_keeps_the_materials_before_it()
    {
        var first = Materials.Register("Materials/A", new Material("Glow"));
        Materials.Register("Materials/B", new Material("Glow"));
        Materials.Register("Materials/C", new Material("Road"));
        MaterialsManager.ResetForTests();

        // The exception is already logged here, before any look-up, so it comes from the loading
        // and not from a later call.
        var error = Assert.IsType<ArgumentException>(Assert.Single(_world.Exceptions));
        Assert.Equal("Material with name <b>Glow</b> already added to the dictionary", error.Message);
        // The list holds all three materials although the look-up by name stopped at the second.
        // Glow therefore gives the first one, and Road, which comes after the duplicate, is
        // missing.
        Assert.Equal(3, MaterialsManager.GetMaterials().Count);
        Assert.Same(first, MaterialsManager.GetMaterialByName("Glow"));
        Assert.Throws<KeyNotFoundException>(() => MaterialsManager.GetMaterialByName("Road"));
    }
}
