using System.Numerics;

namespace Engine.Raylib.Tests;

public class UiSpaceTests
{
    // A 1000 × 700 window: the game screen is 393 × 700 with bars of 303 pixels left and right.
    private static readonly GameArea Wide = Letterbox.Fit(1000, 700);

    [Theory]
    [InlineData(0, 0, 303, 700)]       // the screen's lower-left corner is the area's bottom-left pixel edge
    [InlineData(0, 700, 303, 0)]       // its upper-left corner
    [InlineData(393, 700, 696, 0)]
    [InlineData(100.5f, 200.25f, 403.5f, 499.75f)]
    public void Screen_points_land_in_the_area_with_y_flipped(float x, float y, float wx, float wy)
    {
        Assert.Equal(new GameArea(303, 0, 393, 700), Wide);
        Assert.Equal(new Vector2(wx, wy), UiSpace.ToWindow(new Vector2(x, y), Wide));
    }

    [Fact]
    public void Texture_coordinates_turn_v_down_and_keep_repeats()
    {
        Assert.Equal(new Vector2(0, 1), UiSpace.ToRaylibUv(new Vector2(0, 0)));
        Assert.Equal(new Vector2(1, 0), UiSpace.ToRaylibUv(new Vector2(1, 1)));
        Assert.Equal(new Vector2(2.5f, -1.5f), UiSpace.ToRaylibUv(new Vector2(2.5f, 2.5f)));
    }

    public static TheoryData<Rect, GameArea> Clips => new()
    {
        // Inside: the top edge is the area's height minus the clip's top.
        { new Rect(10, 20, 100, 50), new GameArea(313, 630, 100, 50) },
        // The whole screen is the whole area.
        { new Rect(0, 0, 393, 700), new GameArea(303, 0, 393, 700) },
        // Past the left and top edges: cut to the area, never into the bars.
        { new Rect(-50, 650, 100, 100), new GameArea(303, 0, 50, 50) },
        // Past the right and bottom edges.
        { new Rect(350, -30, 100, 60), new GameArea(653, 670, 43, 30) },
        // Each edge rounds to the nearest pixel edge (313.4 → 313, 412.6 → 413; 629.6 → 630, 679.4 → 679).
        { new Rect(10.4f, 20.6f, 99.2f, 49.8f), new GameArea(313, 630, 100, 49) },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_become_scissor_boxes_inside_the_area(Rect clip, GameArea expected) =>
        Assert.Equal(expected, UiSpace.ClipToWindow(clip, Wide));

    [Theory]
    [InlineData(500, 100, 50, 50)]     // right of the screen
    [InlineData(10, -80, 50, 50)]      // below it
    [InlineData(10, 10, 0, 50)]        // no width
    [InlineData(10, 10, 50, -5)]       // negative height
    [InlineData(float.NaN, 10, 50, 50)]
    public void Clips_outside_the_screen_or_without_area_clip_everything(float x, float y, float w, float h)
    {
        var box = UiSpace.ClipToWindow(new Rect(x, y, w, h), Wide);
        Assert.True(box.IsEmpty, box.ToString());
    }
}
