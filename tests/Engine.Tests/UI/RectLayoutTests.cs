/*
 * Checks the numbers of the layout: rects from anchors, canvas scaling, layout groups, content
 * fitting and scrolling. Y grows upwards and rects are given by their lower-left corner, so a
 * child placed from the top has its height taken off as well. Each test builds its boxes under the
 * fixture's root, usually steps the UI so that scaling and layout groups take effect, and compares
 * the results with hand-computed rects. The scrolling tests share a helper that builds the view
 * and its content, and then feed in pointer or wheel input.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// Compares to three decimals, because scaling and anchor fractions leave small float errors
    /// that exact equality would reject.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    // A 400 × 200 panel with its lower-left corner at (100, 100) of the canvas, pivot at its centre.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 250f, 175f, 100f, 50f)]      // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 110f, 120f, 380f, 160f)]           // stretched, inset
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 50f, 20f, 110f, 270f, 50f, 20f)]                // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 30f, 30f, 465f, 105f, 30f, 30f)]                  // bottom-right corner
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 10f, -100f, 40f, 150f, 210f, 300f, 40f)]         // stretched across, pivot at the bottom
    public void Anchors_pivot_position_and_size_give_the_rect(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var panel = RectTransform.CreateChild("panel", ui.Root);
        // Both anchors at the canvas's lower-left corner make the anchored position a plain canvas
        // coordinate of the pivot: (300, 200) less half of 400 × 200 gives the corner (100, 100).
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.AnchoredPosition = new Vector2(300, 200);
        panel.SizeDelta = new Vector2(400, 200);

        // The anchors mark out a part of the panel, the size is added to that part's extent, and
        // the position moves the pivot. In the stretched, inset row the width is 400 - 20 = 380
        // and the height 200 - 40 = 160, centred on (300, 200), so the corner is (110, 120).
        var rt = RectTransform.CreateChild("child", panel.Transform);
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);

        // Read without a step, so the rect must follow from the values just set. In the last row
        // the pivot is at (300, 200 + 10) and the width is 400 - 100 = 300, which puts the corner
        // at (150, 210).
        Near(new Rect(x, y, w, h), rt.CanvasRect);
        // The same box in the panel's space, whose origin is the panel's pivot (300, 200).
        Near(new Rect(x - 300, y - 200, w, h), rt.RectInParent);
        Near(new Rect(x, y, w, h), rt.ScreenRect); // scale factor 1 at 1080 × 1920
    }

    [Fact]
    public void Local_position_and_anchored_position_move_together_and_scale_turns_about_the_pivot()
    {
        var ui = new UiFixture();
        var rt = ui.Box("box", ui.Root, 100, 100, 200, 100);
        rt.Pivot = new Vector2(0.5f, 0.5f); // keeps the anchored position: the box now centres on (100, 100)
        ui.Step();
        // The local position is measured from the canvas's centre, (540, 960), while the anchored
        // position is measured from the lower-left corner; the two differ by a constant here.
        Assert.Equal(new Vector3(100 - 540, 100 - 960, 0), rt.Transform.LocalPosition); // relative to the canvas's centre pivot
        Assert.Equal(new Vector3(100, 100, 0), rt.Transform.Position);                   // world = screen pixels

        rt.Transform.LocalPosition += new Vector3(5, -3, 0); // a tween or an offset moving the transform
        // Writing the transform has to show in the anchored position without a step, and the next
        // lines check the opposite direction.
        Assert.Equal(new Vector2(105, 97), rt.AnchoredPosition);
        rt.AnchoredPosition = new Vector2(200, 300);
        Assert.Equal(new Vector3(200, 300, 0), rt.Transform.Position);

        rt.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        // The pivot stays at (200, 300) while 200 × 100 becomes 400 × 50 around it, giving the
        // corner (200 - 200, 300 - 25).
        Near(new Rect(0, 275, 400, 50), rt.CanvasRect);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 2340, 0f, 1f)]
    [InlineData(1080, 2340, 0.5f, 1.103970f)]
    [InlineData(1080, 2340, 1f, 1.21875f)]
    [InlineData(1536, 2048, 0f, 1.422222f)]
    [InlineData(1536, 2048, 0.5f, 1.231684f)]
    [InlineData(1536, 2048, 1f, 1.066667f)]
    public void Canvas_scale_blends_width_and_height_ratios_by_the_match(int width, int height, float match, float scale)
    {
        // The blend is a geometric one against a 1080 × 1920 reference. At 1080 × 2340 the ratios
        // are 1 and 1.21875, and a match of 0.5 gives their geometric mean, the root of 1.21875 =
        // 1.10397; a plain average would give 1.109375.
        var ui = new UiFixture(width, height);
        ui.Scaler.MatchWidthOrHeight = match;
        var full = RectTransform.CreateChild("full", ui.Root);
        full.Stretch();
        ui.Step();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        // The expected scale is rounded to a few digits, so dividing by it needs the looser
        // tolerance of 0.05.
        Assert.Equal(width / scale, ui.Canvas.Size.X, 0.05);
        Assert.Equal(height / scale, ui.Canvas.Size.Y, 0.05);
        // Whatever the match, a fully stretched box must cover exactly the screen: canvas size
        // times scale gives the pixels back.
        Near(new Rect(0, 0, width, height), full.ScreenRect);
    }

    [Fact]
    public void Screen_size_and_safe_area_come_from_the_screen_state()
    {
        var ui = new UiFixture(540, 960);
        ui.Rt.Screen.SafeArea = new Rect(0, 40, 540, 880);
        ui.Step();
        // The scale is 0.5 on this screen, so the safe area's pixels are doubled in canvas units:
        // 40 becomes 80 and 880 becomes 1760.
        Assert.Equal(new Rect(0, 80, 1080, 1760), ui.Canvas.SafeArea);

        ui.Rt.Screen.Resize(1080, 1920);
        ui.Step();
        Assert.Equal(1f, ui.Canvas.ScaleFactor);
        // The size in canvas units is the same as before the resize; only the scale went from 0.5
        // to 1.
        Assert.Equal(new Vector2(1080, 1920), ui.Canvas.Size);
    }

    [Fact]
    public void Vertical_group_places_children_from_the_top_and_skips_inactive_ones()
    {
        var ui = new UiFixture();
        var panel = ui.Box("panel", ui.Root, 0, 0, 300, 500);
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        // Off, so children keep their preferred heights and the spare height of the panel stays
        // empty below them.
        group.ChildForceExpandHeight = false;
        RectTransform Child(string name, float preferredHeight)
        {
            var rt = RectTransform.CreateChild(name, panel.Transform);
            rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = preferredHeight;
            return rt;
        }
        var a = Child("a", 50);
        var hidden = Child("hidden", 500);
        var b = Child("b", 70);
        // Would take 500 plus a spacing if it were counted, pushing b far out of the panel.
        hidden.SceneObject.SetActive(false);
        var ignored = Child("ignored", 40);
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        ignored.SizeDelta = new Vector2(10, 10);
        ui.Step();

        // From the top: 500 - 20 padding - 50 = 430. Then b lies at 430 - 5 spacing - 70 = 355,
        // directly after a. The width is 300 less 10 on either side.
        Near(new Rect(10, 430, 280, 50), a.CanvasRect);
        Near(new Rect(10, 355, 280, 70), b.CanvasRect);
        Near(new Rect(145, 245, 10, 10), ignored.CanvasRect); // left where its own anchors put it
    }

    [Fact]
    public void Horizontal_group_honours_preferred_sizes_of_texts_and_a_fitter_sizes_the_group()
    {
        var ui = new UiFixture();
        // The width of 10 is only a starting value that the fitter must replace; the height of 80
        // is kept and handed to the children.
        var row = ui.Box("row", ui.Root, 100, 100, 10, 80);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(4, 6, 0, 0);
        group.Spacing = 10;
        group.ChildForceExpandWidth = false;
        row.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;

        var label = RectTransform.CreateChild("label", row.Transform);
        var text = label.SceneObject.AddComponent<Text>();
        // The tags add no width, so only the five letters count and the preferred width is 100.
        text.Value = "<b></b>Hello"; // 5 characters × 0.5 × 40
        text.FontSize = 40;
        var icon = RectTransform.CreateChild("icon", row.Transform);
        icon.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 60;
        // A single step has to settle both directions: the children's sizes decide the row's
        // width, and the row then places the children.
        ui.Step();

        Near(new Rect(100, 100, 4 + 100 + 10 + 60 + 6, 80), row.CanvasRect);
        Near(new Rect(104, 100, 100, 80), label.CanvasRect);
        // Starts at 100 + 4 padding + 100 label + 10 spacing = 214.
        Near(new Rect(214, 100, 60, 80), icon.CanvasRect);
    }

    /// <summary>A 300 × 200 view at the origin over a 600-high content hung from its top.</summary>
    private static (RectTransform Scroll, RectTransform Content) ScrollBox(UiFixture ui)
    {
        var scroll = ui.Box("scroll", ui.Root, 0, 0, 300, 200);
        scroll.SceneObject.AddComponent<Image>();
        var content = RectTransform.CreateChild("content", scroll.Transform);
        // Both anchors lie on the view's top edge and the pivot on the content's top, so the
        // anchored Y is the distance scrolled: 0 shows the top and 600 - 200 = 400 shows the
        // bottom.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 600);
        return (scroll, content);
    }

    [Fact]
    public void Scroll_rect_maps_the_normalised_position_to_the_content_and_springs_back()
    {
        var ui = new UiFixture();
        var (scroll, content) = ScrollBox(ui);
        var sr = scroll.SceneObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Horizontal = false;
        var changes = new List<Vector2>();
        sr.OnValueChanged.AddListener(changes.Add);
        ui.Step();

        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3); // the top shows
        sr.VerticalNormalizedPosition = 0f;
        // The normalised position runs against the anchored Y: 1 is the top at 0, and 0 is the
        // bottom at 400. So 0.25 gives 0.75 × 400 = 300.
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        sr.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, sr.NormalizedPosition.Y, 3);
        ui.Step();
        // Two assignments were made, yet the listener has heard one change, so a listener cannot
        // count on seeing each value in between.
        Assert.Single(changes);

        // Dragged up past the bottom end: the rubber band gives less than the finger, then the content springs back.
        ui.Press(new Vector2(150, 50));
        ui.MoveTo(new Vector2(150, 70));   // the drag begins here
        ui.MoveTo(new Vector2(150, 270));
        // The finger moves 200 further after the drag began; following it fully from 400 would
        // reach 600, so a value strictly between shows the resistance.
        Assert.True(content.AnchoredPosition.Y > 400f && content.AnchoredPosition.Y < 600f);
        ui.Release();
        // The spring works over many frames, so the test waits about 2 s and then compares with a
        // loose tolerance.
        for (var i = 0; i < 120; i++) ui.Step();
        Assert.Equal(400f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, sr.VerticalNormalizedPosition, 2);
    }

    private sealed class WheelMouse : IDesktopDevices
    {
        public Vector2 MousePosition { get; set; }
        public bool MouseButtonHeld => false;
        public float Wheel;
        public bool IsKeyHeld(Key key) => false;
        public IEnumerable<Key> HeldKeys => Array.Empty<Key>();
        public float TakeWheel()
        {
            // The turn is cleared on reading, so one notch scrolls once; otherwise each later step
            // would scroll again.
            var turned = Wheel;
            Wheel = 0f;
            return turned;
        }
    }

    [Theory]
    [InlineData(-1f, 160f)]       // one notch towards the player: the content rises by the sensitivity
    [InlineData(-5f, 400f)]       // many notches stop at the bottom end
    [InlineData(2f, 0f)]          // away from the player at the top: nothing above to show
    public void Scroll_rect_moves_by_the_wheel_under_the_mouse_and_stays_inside(float notches, float expected)
    {
        var ui = new UiFixture();
        // Over the 300 × 200 view from the start; the button is never held, so the scrolling comes
        // from hovering and the wheel alone.
        var mouse = new WheelMouse { MousePosition = new Vector2(150, 100) };
        ui.Rt.InputSource = new DesktopPointerMapper(mouse);
        var (scroll, content) = ScrollBox(ui);
        ui.ImageBox("row", content.Transform, 0, -100, 300, 100); // the wheel reaches the list through a row on it
        var sr = scroll.SceneObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Horizontal = false;
        // Clamped, so there is no overshoot to wait out and one step gives the final position:
        // five notches ask for 800 but stop at 400.
        sr.MovementType = ScrollMovementType.Clamped;
        ui.Step();

        mouse.Wheel = notches;
        ui.Step();
        Assert.Equal(expected, content.AnchoredPosition.Y, 2);

        // Off the list the wheel moves nothing.
        mouse.MousePosition = new Vector2(600, 600);
        mouse.Wheel = -1f;
        ui.Step();
        // The point is outside the view, so the turn is not applied and the position stays at the
        // earlier result.
        Assert.Equal(expected, content.AnchoredPosition.Y, 2);
    }
}
