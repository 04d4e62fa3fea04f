using System.Numerics;
using Core.Tests.Startup;
using Engine;
using Engine.UI;
using Quarn;
using Quarn.Presentations;
using Tavik.Fixtures.Flow;
using Tavik.Fixtures.UI.Popups;
using Tavik.Fixtures.UI.Screens;
using Button = Quarn.Entities.Button;
using QCanvas = Quarn.Entities.Canvas;
using QText = Quarn.Entities.Text;
using UiText = Engine.UI.Text;

namespace Core.Tests.Presentations;

/// <summary>
/// The whole way from a scene to a closed popup, through the engine's input and UI pass: a screen with a button, a
/// popup opened over it by the UI machine, and a tap on the popup's close button.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ScreenPopupFlowTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const float HidingTime = 0.25f;

    private readonly TestWorld _world = new(develop: true);
    private readonly ScriptedPointers _pointers = new();
    private readonly List<string> _journal = new();
    private readonly Menu _menu;
    private readonly Button _play;
    private readonly Notice _notice;
    private readonly Button _close;

    public ScreenPopupFlowTests()
    {
        Journal.Entries.Clear();
        FixtureGame.Fill("Tavik.Fixtures.Flow");
        _world.Runtime.InputSource = _pointers;

        // The canvas as the canvas manager expects it: the framework canvas on the UI root, with the three groups.
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        var canvas = canvasObject.AddComponent<QCanvas>();
        var screens = Stretched("screens", canvas.transform).Transform;
        Stretched("panels", canvas.transform);
        var popups = Stretched("popups", canvas.transform).Transform;

        _menu = Presentation<Menu>(screens);
        Fill(_menu.transform, new Color(0.1f, 0.15f, 0.3f));
        _play = MakeButton("PlayButton", _menu.transform, new Vector2(540, 400), "Play", new Color(0.2f, 0.6f, 0.3f));
        _play.pointerClick.AddListener(() => _journal.Add("play clicked"));

        _notice = Presentation<Notice>(popups);
        _notice.hidingAnimationTime = HidingTime;
        Fill(_notice.transform, new Color(0f, 0f, 0f, 0.6f)).SceneObject.Name = "dim";
        var window = Box("window", _notice.transform, new Vector2(540, 960), new Vector2(800, 700)).Transform;
        window.SceneObject.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.9f);
        _close = MakeButton("CloseButton", window, new Vector2(400, 150), "Close", new Color(0.8f, 0.25f, 0.2f));
        _close.pointerClick.AddListener(() => BaseUIStateMachine.GetInstance()!.CloseCurrentPopup());

        // The world's reset has subscribed the canvas manager, as the start-up does: preparing the scene hides both.
        Events.ScenePrepared.Call();
        BaseGlobalStateMachine.Initialize();
        BaseUIStateMachine.Initialize();
    }

    public void Dispose()
    {
        _world.Dispose();
        Quarn.Toolkit.TypeRegistry.ResetForTests();
    }

    private static RectTransform Stretched(string name, Transform parent)
    {
        var rt = RectTransform.CreateChild(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, in the parent's units from its lower-left corner.</summary>
    private static RectTransform Box(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var rt = RectTransform.CreateChild(name, parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return rt;
    }

    private static RectTransform Fill(Transform parent, Color color)
    {
        var rt = Stretched("background", parent);
        rt.SceneObject.AddComponent<Image>().Color = color;
        return rt;
    }

    private static T Presentation<T>(Transform group) where T : Presentation
    {
        var rt = Stretched(typeof(T).Name, group);
        return rt.SceneObject.AddComponent<T>();
    }

    private static Button MakeButton(string name, Transform parent, Vector2 centre, string label, Color color)
    {
        var rt = Box(name, parent, centre, new Vector2(500, 180));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        var button = rt.SceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.pressedColor = new Color(0.7f, 0.7f, 0.7f);
        button.contentOffset = new Vector3(0, -8, 0);
        var text = Stretched("label", rt.Transform);
        var uiText = text.SceneObject.AddComponent<UiText>();
        uiText.FontSize = 72;
        uiText.Alignment = TextAnchor.MiddleCenter;
        uiText.RaycastTarget = false;
        text.SceneObject.AddComponent<QText>().SetText(label);
        return button;
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _world.Runtime.Step(Frame);
    }

    private static Vector2 CentreOf(Button button)
    {
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>A pointer down at <paramref name="screen"/> in one frame and up in the next.</summary>
    private void Tap(Vector2 screen)
    {
        _pointers.Down[0] = screen;
        Step();
        _pointers.Down.Remove(0);
        Step();
    }

    private string Dump() => UiSystem.Of(_world.Runtime).Dump();

    private static int LineOf(string dump, string start) =>
        Array.FindIndex(dump.Split('\n'), l => l.TrimStart().StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_popup_opened_by_name_shows_above_the_screen_and_a_tap_on_its_close_button_hides_it_after_its_hiding_time()
    {
        var ui = BaseUIStateMachine.GetInstance()!;
        Events.PopupFinishHidding += new Event<Quarn.Popups.Popup>.Subscriber(popup =>
            _journal.Add("finished hiding, active " + ((Quarn.Popups.Popup)popup).sceneObject.ActiveSelf));
        BaseGlobalStateMachine.ChangeInstanceState<TestFlowMachine.Menu>();
        ui.ShowPopup("Notice", () => _journal.Add("close action, stack " + ui.popupStask.Count));
        Step();

        var open = Dump();
        var menuLine = LineOf(open, "Menu (Menu)");
        var noticeLine = LineOf(open, "Notice (Notice)");
        Assert.True(menuLine >= 0 && noticeLine > menuLine, open);
        Assert.Contains("PlayButton (Image, Button) [290, 310, 500, 180]", open);
        Assert.Contains("dim (Image) [0, 0, 1080, 1920]", open);
        Assert.Contains("CloseButton (Image, Button) [290, 670, 500, 180]", open);
        Assert.Contains("\"Close\"", open);
        Assert.Equal(new[] { "show screen Menu", "show popup Notice" }, Journal.Entries);
        Assert.Equal(new[] { "Notice" }, ui.popupStask);

        // The dimmed backdrop is hit before the screen's button and swallows the tap.
        var play = CentreOf(_play);
        Assert.Equal("dim", UiSystem.Of(_world.Runtime).Raycast(play)?.Name);
        Tap(play);
        Assert.Empty(_journal);

        Tap(CentreOf(_close));
        // Hiding: the stack has let go of the popup, which still shows with its buttons locked until its time is up.
        Assert.Empty(ui.popupStask);
        Assert.False(_close.interactable);
        Step(12); // 0.2 s of the 0.25 s
        Assert.True(LineOf(Dump(), "Notice (Notice)") >= 0);
        Assert.Empty(_journal);

        Step(5);
        var closed = Dump();
        Assert.Equal(-1, LineOf(closed, "Notice (Notice)"));
        Assert.Contains("PlayButton (Image, Button) [290, 310, 500, 180]", closed);
        Assert.Contains("\"Play\"", closed);
        Assert.False(_notice.sceneObject.ActiveSelf);
        Assert.True(_menu.sceneObject.ActiveSelf);
        // Disposed before the event, and the event before the close action.
        Assert.Equal(new[] { "finished hiding, active False", "close action, stack 0" }, _journal);

        // With the popup gone the screen's button takes the tap.
        _journal.Clear();
        Tap(play);
        Assert.Equal(new[] { "play clicked" }, _journal);
    }
}
