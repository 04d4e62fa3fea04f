/*
 * Checks which object hears a pointer, and in what order, by sending presses, moves and releases
 * through the fixture. Recorders on the scene objects write "name.Event" into one journal shared
 * by the test, so the sequence across several objects can be compared as a whole. Steps that begin
 * a new situation clear the journal first. Where a test asks the UI for a hit directly, it
 * refreshes or steps the UI beforehand, so that the answer reflects the scene as just changed.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerEventTests
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _journal = new();

    private Recorder Button(string name, Transform parent, float x, float y, float w, float h)
    {
        var image = _ui.ImageBox(name, parent, x, y, w, h);
        var r = image.SceneObject.AddComponent<Recorder>();
        // Every button writes to the same list; separate lists would lose the order between
        // objects.
        r.Journal = _journal;
        return r;
    }

    [Fact]
    public void The_topmost_target_takes_the_tap_and_a_plain_overlay_swallows_it()
    {
        Button("under", _ui.Root, 100, 100, 300, 300);
        var over = Button("over", _ui.Root, 200, 200, 300, 300);
        // The point lies in both buttons, and the one added later is on top.
        var p = new Vector2(250, 250);

        _ui.Tap(p);
        Assert.Equal(new[] { "over.Enter", "over.Down", "over.Up", "over.Click", "over.Exit" }, _journal);

        // A blocking overlay above both: hit, but nothing handles the press.
        var overlay = _ui.ImageBox("overlay", _ui.Root, 0, 0, 1080, 1920);
        // A fully transparent image still takes hits: what decides is its raycast flag and its
        // group, not its colour.
        overlay.Color = Color.Clear;
        _journal.Clear();
        _ui.Tap(p);
        Assert.Empty(_journal);
        _ui.Ui.Refresh();
        // Confirms that the silence came from the overlay being hit, not from the tap missing
        // everything.
        Assert.Same(overlay.SceneObject, _ui.Ui.Raycast(p));

        // Not a raycast target, or under a group that does not block: the tap goes through again.
        overlay.RaycastTarget = false;
        _ui.Tap(p);
        Assert.Contains("over.Click", _journal);
        // Switched back on, so that the group added next is the only thing letting the tap
        // through.
        overlay.RaycastTarget = true;
        overlay.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        _journal.Clear();
        _ui.Tap(p);
        Assert.Contains("over.Click", _journal);

        // A non-interactable group: the button still blocks what lies beneath but hears nothing.
        over.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        _journal.Clear();
        _ui.Tap(p);
        // Hover events still arrive, while down, up and click are withheld. No "under" entry
        // appears, which shows the button goes on blocking.
        Assert.Equal(new[] { "over.Enter", "over.Exit" }, _journal);
    }

    [Fact]
    public void A_drag_takes_the_pointer_from_the_pressed_button_so_no_click_follows()
    {
        // The button is a child of the list, so a drag that starts on the button can bubble up to
        // the list's drag handler.
        var list = _ui.ImageBox("list", _ui.Root, 0, 0, 1080, 1000);
        var drag = list.SceneObject.AddComponent<DragRecorder>();
        drag.Journal = _journal;
        Button("button", list.Transform, 100, 100, 400, 200);

        _ui.Tap(new Vector2(200, 200));
        Assert.Equal(new[] { "button.Enter", "button.Down", "button.Up", "button.Click", "button.Exit" }, _journal);

        _journal.Clear();
        _ui.Press(new Vector2(200, 200));
        _ui.MoveTo(new Vector2(205, 200));  // below the drag threshold: still a press
        // Now 30 pixels from the press, which is past the threshold. The list begins its drag and
        // the button gets its up at that moment, not at the release.
        _ui.MoveTo(new Vector2(230, 200));
        _ui.MoveTo(new Vector2(260, 200));
        // The pointer is still over the button at x 260, so its exit comes only after the drag has
        // ended; no click is sent.
        _ui.Release();
        Assert.Equal(new[]
        {
            "button.Enter", "button.Down",
            "list.BeginDrag", "button.Up", "list.Drag", "list.Drag",
            "list.EndDrag", "button.Exit",
        }, _journal);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_hover_follows_the_held_pointer()
    {
        var card = _ui.ImageBox("card", _ui.Root, 100, 100, 400, 400);
        // Handles clicks only, so the journal holds no enter, down or up for the card.
        var click = card.SceneObject.AddComponent<ClickOnly>();
        click.Journal = _journal;
        var icon = _ui.ImageBox("icon", card.Transform, 10, 10, 100, 100); // no handlers of its own
        var button = Button("button", _ui.Root, 600, 100, 200, 200);

        _ui.Tap(new Vector2(150, 150));
        Assert.Equal(new[] { "card.Click" }, _journal);
        _ui.Ui.Refresh();
        // The hit is the icon itself; finding the card as handler is a separate step up the
        // parents.
        Assert.Same(icon.SceneObject, _ui.Ui.Raycast(new Vector2(150, 150)));

        // Held on the button, dragged off and back (nothing takes a drag): exit, enter, and still a click.
        _journal.Clear();
        _ui.Press(new Vector2(700, 200));
        _ui.MoveTo(new Vector2(900, 200));
        // Back over the pressed button before the release, which is what makes the click count.
        _ui.MoveTo(new Vector2(700, 210));
        _ui.Release();
        Assert.Equal(new[] { "button.Enter", "button.Down", "button.Exit", "button.Enter", "button.Up", "button.Click", "button.Exit" }, _journal);

        // Released elsewhere: up on the pressed button, no click.
        _journal.Clear();
        _ui.Press(new Vector2(700, 200));
        // Ends over the icon on the card. The card gets no click either, because the press did not
        // begin on it.
        _ui.MoveTo(new Vector2(150, 150));
        _ui.Release();
        Assert.Equal(new[] { "button.Enter", "button.Down", "button.Exit", "button.Up" }, _journal);
    }

    [Fact]
    public void Pointers_are_followed_one_by_one()
    {
        Button("left", _ui.Root, 0, 0, 500, 500);
        Button("right", _ui.Root, 580, 0, 500, 500);
        // Both pointers are down at once. Each keeps its own pressed and hovered object, so
        // releasing the first leaves the right button's press untouched.
        _ui.Press(new Vector2(100, 100), id: 1);
        _ui.Press(new Vector2(900, 100), id: 2);
        _ui.Release(id: 1);
        _ui.Release(id: 2);
        Assert.Equal(new[]
        {
            "left.Enter", "left.Down", "right.Enter", "right.Down",
            "left.Up", "left.Click", "left.Exit", "right.Up", "right.Click", "right.Exit",
        }, _journal);
    }

    [Fact]
    public void A_mask_clips_its_children_for_hits_and_for_drawing()
    {
        var background = _ui.ImageBox("background", _ui.Root, 0, 0, 1080, 1920);
        // The mask box has no image of its own, so it adds clip commands to the draw list but no
        // quad.
        var mask = _ui.Box("mask", _ui.Root, 0, 0, 200, 200);
        mask.SceneObject.AddComponent<RectMask>();
        var child = _ui.ImageBox("child", mask.Transform, 100, 100, 300, 300);
        // Needed before the raycasts and the draw list are read, as both come from the pass.
        _ui.Step();

        Assert.Same(child.SceneObject, _ui.Ui.Raycast(new Vector2(150, 150)));
        Assert.Same(background.SceneObject, _ui.Ui.Raycast(new Vector2(250, 250))); // on the child, outside the mask

        var kinds = _ui.Ui.DrawList.Commands.Select(c => c.Kind).ToArray();
        // The background comes first, then the child's quad enclosed by the push and the pop.
        // Without the pop, later siblings would be clipped too.
        Assert.Equal(new[] { UiDrawKind.Quad, UiDrawKind.PushClip, UiDrawKind.Quad, UiDrawKind.PopClip }, kinds);
        Assert.Equal(new Rect(0, 0, 200, 200), _ui.Ui.DrawList[1].Clip);
        // After the pop no clip is left in force, since there is no outer mask to return to.
        Assert.False(_ui.Ui.DrawList[3].HasClip);
        // The render frame hands on the same list object, not a copy.
        Assert.Same(_ui.Ui.DrawList, RenderFrame.Collect(_ui.Rt).Ui);
    }

    [Fact]
    public void A_slider_follows_a_press_on_its_track_in_whole_numbers()
    {
        var sliderRt = _ui.Box("slider", _ui.Root, 100, 100, 400, 40);
        _ui.ImageBox("track", sliderRt.Transform, 0, 0, 400, 40);
        var fillArea = _ui.Box("fillArea", sliderRt.Transform, 0, 0, 400, 40);
        var fill = RectTransform.CreateChild("fill", fillArea.Transform);
        // With no size of its own the fill is shaped by its anchors alone, so moving the upper
        // anchor is enough to show the value.
        fill.SizeDelta = Vector2.Zero;
        fill.SceneObject.AddComponent<Image>();
        var slider = sliderRt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 4;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // 290 of 400 is 0.725, times 4 is 2.9, which rounds to 3; the fill's anchor follows the
        // rounded value, 3 / 4 = 0.75, not the pointer.
        _ui.Press(new Vector2(100 + 290, 120)); // 72.5 % of the track
        Assert.Equal(3f, slider.Value);
        Assert.Equal(new Vector2(0.75f, 1f), fill.AnchorMax);
        // 10 of 400 gives 0.1, which rounds to 0. The release after it adds no further
        // notification.
        _ui.MoveTo(new Vector2(100 + 10, 120)); // follows at once, no threshold
        _ui.Release();
        Assert.Equal(new[] { 3f, 0f }, values);

        slider.SetValueWithoutNotify(2);
        Assert.Equal(2f, slider.Value);
        // The count is still two: the value was set without telling the listener.
        Assert.Equal(2, values.Count);
    }
}
