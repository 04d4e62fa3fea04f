/*
 * Checks what the UI emits for drawing: colours, fill shapes, texture coordinates, text runs and
 * the text dump. A test builds a small tree through UiFixture, steps a frame and then inspects the
 * commands in the draw list, mostly through the Commands helper. The text tests also read layout
 * results such as Lines and PreferredWidth directly from the component. The last two compare draw
 * lists with and without a renderer, and measure allocations once the text code is warm.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DrawingTests
{
    private readonly UiFixture _ui = new();

    /// <summary>
    /// Shoelace formula: half the sum of the cross products of neighbouring corners, positive when
    /// they run counter-clockwise with y up. A 10 by 10 box at the origin gives (0 + 100 + 100 + 0)
    /// / 2 = 100. A triangle stored with a repeated corner works too, as that term is 0.
    /// </summary>
    private static float Area(UiDrawCommand c)
    {
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        return (Cross(c.V0, c.V1) + Cross(c.V1, c.V2) + Cross(c.V2, c.V3) + Cross(c.V3, c.V0)) / 2f;
    }

    /// <summary>
    /// Filtering keeps draw order, so the indexes used in the tests follow the order of drawing.
    /// </summary>
    private List<UiDrawCommand> Commands(UiDrawKind kind) => _ui.Ui.DrawList.Commands.Where(c => c.Kind == kind).ToList();

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        var panel = _ui.Box("panel", _ui.Root, 0, 0, 500, 500);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = _ui.Box("inner", panel.Transform, 0, 0, 500, 500);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = _ui.ImageBox("image", inner.Transform, 0, 0, 100, 100);
        image.Color = new Color(1, 0, 0, 0.8f);
        var label = RectTransform.CreateChild("label", inner.Transform).SceneObject.AddComponent<Text>();
        label.Value = "hi";
        var own = _ui.Box("own", inner.Transform, 0, 0, 10, 10);
        own.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        own.SceneObject.AddComponent<Image>();
        _ui.Step();

        var quads = Commands(UiDrawKind.Quad);
        // 0.5 × 0.5 from the two groups × the image's own 0.8. Only alpha is multiplied, so red
        // stays 1.
        Assert.Equal(0.2f, quads[0].Color.A, 5);
        Assert.Equal(1f, quads[0].Color.R);
        Assert.Equal(1f, quads[1].Color.A, 5);
        Assert.Equal(0.25f, Commands(UiDrawKind.Text).Single().Color.A, 5);

        // With the outer group at 0 the image and label emit nothing at all, rather than commands
        // with zero alpha.
        panel.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0f;
        _ui.Step();
        Assert.Single(Commands(UiDrawKind.Quad)); // only the group that ignores its parents still shows
    }

    [Fact]
    public void A_cross_fade_tints_over_scaled_time()
    {
        var image = _ui.ImageBox("button", _ui.Root, 0, 0, 100, 100);
        image.Color = new Color(1, 1, 1, 0.5f);
        _ui.Step();
        // The fade moves a tint that is multiplied with the image's colour. Halfway the tint is
        // 0.5 in each channel, so red is 0.5 and alpha is 0.5 × 0.5 = 0.25.
        image.CrossFadeColor(new Color(0, 0, 0, 0), 0.1f, ignoreTimeScale: false, useAlpha: true);
        _ui.Rt.Step(0.05f);
        var q = Commands(UiDrawKind.Quad).Single();
        Assert.Equal(0.5f, q.Color.R, 4);
        Assert.Equal(0.25f, q.Color.A, 4);

        // The fade was started with ignoreTimeScale false, so a full second at scale 0 must not
        // advance it.
        _ui.Rt.TimeScale = 0;
        _ui.Rt.Step(1f); // paused game time: the fade waits
        Assert.Equal(0.5f, Commands(UiDrawKind.Quad).Single().Color.R, 4);
        _ui.Rt.TimeScale = 1;
        _ui.Rt.Step(0.05f);
        Assert.Empty(Commands(UiDrawKind.Quad)); // faded out completely
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 2)]   // centre, top middle, upper-right corner, right middle
    [InlineData(0.625f, 3)]  // ends on the lower-left corner
    [InlineData(1f, 1)]
    public void Radial_fill_covers_its_share_of_the_box(float amount, int pieces)
    {
        var image = _ui.ImageBox("pie", _ui.Root, 100, 100, 200, 100); // not square: angles are measured per quadrant
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.RadialTop;
        image.FillClockwise = true;
        image.FillAmount = amount;
        _ui.Step();

        var quads = Commands(UiDrawKind.Quad);
        // The piece counts are those of a fan around the centre: four outline points give two
        // pieces, five give three. A full fill is drawn as one plain quad, and an empty one as
        // nothing.
        Assert.Equal(pieces, quads.Count);
        // 0.625 is two and a half quadrants of 5000 each, 12500. This only works out in a box that
        // is not square because each quadrant is filled by its own share.
        Assert.Equal(amount * 200 * 100, quads.Sum(Area), 1);
        Assert.All(quads, q => Assert.True(Area(q) >= 0, "pieces wind counter-clockwise"));
        if (amount == 0.25f)
        {
            // From the top, clockwise: exactly the upper-right quadrant.
            var points = quads.SelectMany(q => new[] { q.V0, q.V1, q.V2, q.V3 }).ToList();
            // The box runs from (100, 100) to (300, 200), so its centre is (200, 150); the small
            // margin absorbs float rounding.
            Assert.All(points, p => Assert.True(p.X >= 200 - 1e-3 && p.Y >= 150 - 1e-3, $"{p} outside the upper-right quadrant"));
        }
    }

    [Fact]
    public void Linear_fills_and_sprites_give_their_texture_coordinates()
    {
        var texture = Texture.FromPixels("atlas", 4, 2, new Color[8]);
        var sprite = new Sprite("right-half", texture, new Rect(2, 0, 2, 2));
        var image = _ui.ImageBox("bar", _ui.Root, 0, 0, 100, 10);
        image.Sprite = sprite;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = FillOrigin.Right;
        // Filling half from the right keeps x 50 to 100. The sprite covers u 0.5 to 1 of the
        // atlas, and its right half is 0.75 to 1, so the image is cut off and not squeezed.
        image.FillAmount = 0.5f;
        _ui.Step();

        var q = Commands(UiDrawKind.Quad).Single();
        Assert.Same(texture, q.Texture);
        Assert.Equal(new Vector2(50, 0), q.V0);
        Assert.Equal(new Vector2(100, 10), q.V2);
        Assert.Equal(new Vector2(0.75f, 0f), q.Uv0);
        Assert.Equal(new Vector2(1f, 1f), q.Uv2);

        image.Type = ImageType.Simple;
        image.SetNativeSize();
        // The native size is the sprite's own 2 by 2 rectangle, not the 4 by 2 texture.
        Assert.Equal(new Vector2(2, 2), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void Rich_text_tags_are_read_never_shown_and_measured()
    {
        var rt = _ui.Box("label", _ui.Root, 0, 0, 1000, 200);
        var text = rt.SceneObject.AddComponent<Text>();
        var icon = new Sprite("coin", Texture.FromPixels("coin", 2, 2, new Color[4]));
        text.Sprites.Add(icon);
        text.FontSize = 40;
        text.Value = "<b>Hi</b> <size=50%>small</size><color=#FF0000>red</color><sprite=0>!<sprite=7>";

        // Neither sprite leaves a character in the parsed text, and <sprite=7>, which has no entry
        // in the list, also takes up no width.
        Assert.Equal("Hi smallred!", text.ParsedText);
        // bold 2 × 0.55 × 40, then 0.5 × 40 per character except "small" at 20, and the square sprite at 40.
        Assert.Equal(44 + 20 + 50 + 60 + 40 + 20, text.PreferredWidth, 3);
        _ui.Step();
        var runs = Commands(UiDrawKind.Text);
        // A new run starts where the style changes. The sprite is missing here because it is drawn
        // as a quad.
        Assert.Equal(new[] { "Hi", "small", "red", "!" }, runs.Select(r => r.Text));
        Assert.True(runs[0].Bold);
        Assert.Equal(20f, runs[1].FontSize);
        Assert.Equal(new Color(1, 0, 0), runs[2].Color);
        // The text starts at x = 0, so the position of "!" is the summed width of what stands
        // before it, the sprite's 40 included.
        Assert.Equal(44 + 20 + 50 + 60 + 40, runs[3].Position.X, 3);
        Assert.Same(icon.Texture, Commands(UiDrawKind.Quad).Single().Texture);

        // A lone "<" and a tag the parser does not know stay in the text as written. With RichText
        // off, even known tags do.
        text.Value = "a < b and <i>this</i> stay";
        Assert.Equal("a < b and <i>this</i> stay", text.ParsedText);
        text.RichText = false;
        text.Value = "<b>raw</b>";
        Assert.Equal("<b>raw</b>", text.ParsedText);
    }

    [Fact]
    public void Text_wraps_in_its_width_and_aligns_in_its_box()
    {
        var rt = _ui.Box("label", _ui.Root, 100, 100, 150, 200);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 40; // 20 per character, lines 48 high
        text.Value = "one two three";
        text.Alignment = TextAnchor.LowerRight;

        // "one two" is 7 × 20 = 140 and fits in 150; with " three" it would be 260. The space at
        // the break is dropped.
        Assert.Equal(new[] { "one two", "three" }, text.Lines);
        Assert.Equal(96f, text.PreferredHeight, 3);
        // The preferred width is that of the unwrapped text, 13 × 20, while the preferred height
        // counts the two wrapped lines.
        Assert.Equal(260f, text.PreferredWidth, 3);
        _ui.Step();
        var runs = Commands(UiDrawKind.Text);
        Assert.Equal(new[] { "one two", "three" }, runs.Select(r => r.Text));
        Assert.Equal(new Vector2(250 - 140, 100 + 96), runs[0].Position); // right-aligned, block resting on the bottom
        Assert.Equal(new Vector2(250 - 100, 100 + 48), runs[1].Position);

        // Without wrapping the text stays on one line even though it is wider than its box.
        text.Wrap = false;
        Assert.Equal(new[] { "one two three" }, text.Lines);
    }

    [Fact]
    public void The_dump_lists_what_shows_in_draw_order()
    {
        var screen = _ui.Box("screen", _ui.Root, 0, 0, 1080, 1920);
        var title = RectTransform.CreateChild("title", screen.Transform);
        // Only a size is given, so the title sits centred in its parent: (1080 - 400) / 2 = 340
        // and (1920 - 80) / 2 = 920.
        title.SizeDelta = new Vector2(400, 80);
        title.SceneObject.AddComponent<Text>().Value = "<b>Play</b>";
        _ui.ImageBox("button", screen.Transform, 340, 200, 400, 120);
        var hidden = _ui.Box("hidden", screen.Transform, 0, 0, 100, 100);
        // A group with alpha 0 drops out of the dump together with its child "ghost", as does the
        // inactive "off".
        hidden.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        _ui.ImageBox("ghost", hidden.Transform, 0, 0, 100, 100);
        var off = _ui.ImageBox("off", screen.Transform, 0, 0, 100, 100);
        off.SceneObject.SetActive(false);

        // The Replace applies to the "screen" line alone: a node without components to name is
        // printed with empty brackets.
        Assert.Equal(
            "Canvas (CanvasScaler, Canvas) [0, 0, 1080, 1920]\n" +
            "  screen [0, 0, 1080, 1920]\n".Replace("screen [", "screen () [") +
            "    title (Text) [340, 920, 400, 80] \"Play\"\n" +
            "    button (Image) [340, 200, 400, 120]\n",
            _ui.Ui.Dump());
    }

    [Fact]
    public void Without_a_renderer_the_draw_list_is_built_when_read_and_matches_the_one_a_renderer_gets()
    {
        var mask = _ui.ImageBox("mask", _ui.Root, 0, 0, 300, 300);
        mask.SceneObject.AddComponent<RectMask>();
        _ui.ImageBox("image", mask.Transform, 10, 10, 100, 100).Color = new Color(0, 1, 0, 1);
        var label = RectTransform.CreateChild("label", mask.Transform).SceneObject.AddComponent<Text>();
        label.RichText = true;
        label.Value = "plain <b>bold</b> 123";

        // Turns the commands into one string, so a result can be kept and compared after later
        // frames have changed the draw list.
        string Snapshot() => string.Join("\n", _ui.Ui.DrawList.Commands.Select(c => $"{c.Kind} {c.V0} {c.V2} {c.Color} {c.Text} {c.Position} {c.HasClip} {c.Clip}"));

        _ui.Step();
        var headless = Snapshot();
        label.Value = "changed <b>9</b>";
        _ui.Step();
        var headlessChanged = Snapshot();

        label.Value = "plain <b>bold</b> 123";
        // Even a renderer that does nothing switches to the path where the list is built for it.
        // The same two texts must then give the same commands.
        _ui.Rt.Renderer = _ => { };
        _ui.Step();
        Assert.Equal(headless, Snapshot());
        label.Value = "changed <b>9</b>";
        _ui.Step();
        Assert.Equal(headlessChanged, Snapshot());
        var texts = _ui.Ui.DrawList.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text!).ToList();
        Assert.Contains("9", texts);
        // Joined without spaces, the runs must spell the new text exactly, so nothing of the old
        // one may remain.
        Assert.Equal("changed9", string.Concat(texts).Replace(" ", ""));
    }

    [Fact]
    public void A_text_set_from_characters_draws_as_its_string_would_and_changes_value_without_allocating()
    {
        var byString = RectTransform.CreateChild("byString", _ui.Root).SceneObject.AddComponent<Text>();
        var byChars = RectTransform.CreateChild("byChars", _ui.Root).SceneObject.AddComponent<Text>();
        byString.Wrap = byChars.Wrap = false;
        // Positions are taken relative to the label's own rectangle and filtered by source, so two
        // labels can be compared run by run.
        string Runs(Text text) => string.Join("|", _ui.Ui.DrawList.Commands.Where(c => c.Kind == UiDrawKind.Text && c.Source == text.SceneObject).Select(c => $"{c.Text} {c.Position.X - text.RectTransform.Rect.X} {c.FontSize}"));

        _ui.Rt.Renderer = _ => { };
        // Covers plain, tagged, empty and blank text. The last value has the length of the first,
        // so only its content tells them apart.
        foreach (var value in new[] { "12,345", "plain <b>bold</b> 7", "", "   ", "12,346" })
        {
            byString.Value = value;
            byChars.SetValue(value.ToCharArray());
            _ui.Step();
            Assert.Equal(value, byChars.Value);
            Assert.Equal(byString.ParsedText, byChars.ParsedText);
            Assert.Equal(Runs(byString), Runs(byChars));
        }

        // Warm (every length seen once): new values of the same lengths are parsed, laid out and drawn without allocating.
        var chars = new char[6];
        // The format pads to six digits, so the length stays the same while the content changes.
        // The characters go from one reused buffer to the label without a string in between.
        void Show(int value)
        {
            value.TryFormat(chars, out var written, "000000", System.Globalization.CultureInfo.InvariantCulture);
            byChars.SetValue(chars.AsSpan(0, written));
            _ui.Step();
        }
        Show(1);
        Show(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The values run from "003003" to "059059" and differ from call to call, so the label
        // really has to be parsed and laid out again each time.
        for (var v = 3; v < 60; v++) Show(v * 1001);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the last value reached the draw list, so the zero above was not measured
        // on frames that skipped the work.
        Assert.Equal("059059", Commands(UiDrawKind.Text).Single(c => c.Source == byChars.SceneObject).Text);
    }
}
