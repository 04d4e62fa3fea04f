/*
 * Checks the fitting of a 9:16 game area into a window and the conversion of window points to game
 * points. Fixed sizes pin the rounding, and a sweep over many sizes checks the general rules. The
 * conversion tests take such an area as input.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

public class LetterboxTests
{
    /// <summary>
    /// Sizes and offsets round down: at 1000x700 the width is 700 * 9 / 16 = 393.75, so 393, and
    /// the left bar is 607 / 2 = 303.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exactly 9:16
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1000, 700, 303, 0, 393, 700)]   // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)]      // one pixel too wide
    [InlineData(540, 961, 0, 0, 540, 960)]      // one pixel too tall
    [InlineData(1, 1, 0, 0, 1, 1)]              // never smaller than a pixel
    public void Fit_is_the_largest_centred_portrait_area(int w, int h, int x, int y, int gw, int gh)
    {
        Assert.Equal(new GameArea(x, y, gw, gh), Letterbox.Fit(w, h));
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    [InlineData(-5, 100)]
    public void Fit_of_an_empty_window_is_empty(int w, int h) => Assert.True(Letterbox.Fit(w, h).IsEmpty);

    [Fact]
    public void Fit_stays_inside_the_window_and_keeps_the_aspect_for_many_sizes()
    {
        for (var w = 100; w <= 2000; w += 37)
        for (var h = 100; h <= 2000; h += 41)
        {
            var a = Letterbox.Fit(w, h);
            Assert.InRange(a.X, 0, w);
            Assert.InRange(a.Y, 0, h);
            Assert.True(a.X + a.Width <= w && a.Y + a.Height <= h, $"{w}x{h}: {a}");
            Assert.True(a.Width == w || a.Height == h, $"{w}x{h}: {a} touches neither side");
            // Whole-pixel sizes can miss the exact ratio by up to one pixel, which is 16 / height
            // in these units; the factor 1.01 leaves room for float error.
            Assert.InRange(a.Width * 16f / a.Height, 9f - 16f / a.Height * 1.01f, 9f + 16f / a.Height * 1.01f);
        }
    }

    [Fact]
    public void Window_points_become_game_points_with_the_origin_at_the_bottom_left()
    {
        var area = new GameArea(303, 0, 393, 700);
        Assert.Equal(new Vector2(0, 700), Letterbox.WindowToGame(new Vector2(303, 0), area));      // top left of the game
        Assert.Equal(new Vector2(393, 0), Letterbox.WindowToGame(new Vector2(696, 700), area));    // bottom right
        // The y axis flips: 0 + 700 - 350 = 350. Points in the bars are not clamped, so x becomes
        // 300 - 303 = -3.
        Assert.Equal(new Vector2(-3, 350), Letterbox.WindowToGame(new Vector2(300, 350), area));   // in the left bar

        var tall = new GameArea(0, 120, 540, 960);
        Assert.Equal(new Vector2(270, 960), Letterbox.WindowToGame(new Vector2(270, 120), tall));
        Assert.Equal(new Vector2(10, 0), Letterbox.WindowToGame(new Vector2(10, 1080), tall));
    }
}
