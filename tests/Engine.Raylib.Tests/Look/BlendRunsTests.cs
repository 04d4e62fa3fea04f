/*
 * Checks how blended shapes are gathered into few draws without changing the order of any two that
 * overlap on the screen. TryPlace puts a shape into a draw and Last tells which; when it returns
 * false, the caller must make the open draws, call Clear and place the shape again. One test
 * traces single placements, one replays random scenes as a renderer would, and one checks the
 * screen boxes that the overlap test relies on.
 */
using System.Numerics;

namespace Engine.Raylib.Tests.Look;

public class BlendRunsTests
{
    private static ScreenBox Box(float x, float y, float size = 0.1f) => new(x, y, x + size, y + size);

    [Fact]
    public void A_shape_joins_its_meshs_draw_past_draws_it_shares_no_pixel_with_and_the_draws_are_made_before_one_it_would_jump()
    {
        var runs = new BlendRuns();
        Assert.True(runs.TryPlace(1, Box(0f, 0f)));
        Assert.True(runs.TryPlace(2, Box(0.5f, 0.5f)));
        Assert.Equal((2, 1), (runs.Count, runs.Last));
        Assert.True(runs.TryPlace(1, Box(-0.5f, -0.5f)));   // apart from the mesh-2 shape: joins the first draw
        Assert.Equal((2, 0), (runs.Count, runs.Last));
        Assert.True(runs.TryPlace(2, Box(0.55f, 0.55f)));   // the last draw of its own mesh
        Assert.Equal(1, runs.Last);
        Assert.True(runs.TryPlace(3, Box(0.55f, 0.52f)));   // a new mesh opens a draw at the end
        Assert.Equal(2, runs.Last);
        Assert.False(runs.TryPlace(1, Box(0.6f, 0.6f)));    // over the mesh-2 and mesh-3 shapes, its mesh's draw before them
        runs.Clear();
        Assert.True(runs.TryPlace(1, Box(0.6f, 0.6f)));
        Assert.Equal((1, 0), (runs.Count, runs.Last));
        Assert.True(runs.TryPlace(2, ScreenBox.Everything));
        // The box at 5 lies far off the screen, but Everything has no bound, so the shape still
        // may not jump ahead of it.
        Assert.False(runs.TryPlace(1, Box(5f, 5f)));        // a shape reaching the eye overlaps everything
    }

    [Fact]
    public void Every_pair_of_overlapping_shapes_keeps_its_order_and_no_more_draws_are_made_than_one_per_change_of_mesh()
    {
        // The fixed seed makes a failing trial repeatable by its number.
        var random = new Random(7);
        for (var trial = 0; trial < 300; trial++)
        {
            var count = random.Next(1, 60);
            var keys = new int[count];
            var boxes = new ScreenBox[count];
            for (var i = 0; i < count; i++)
            {
                // Only four meshes, so shapes often find an earlier draw to join; about one box in
                // twenty overlaps everything.
                keys[i] = random.Next(4);
                boxes[i] = random.Next(20) == 0 ? ScreenBox.Everything : Box(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 0.4f);
            }
            // Draw as the renderer does: the open draws in their order, each with its shapes in order.
            var drawn = new List<int>();
            var runs = new BlendRuns();
            var open = new List<List<int>>();
            var draws = 0;
            // Both lists must be emptied together, because runs.Last is used as an index into
            // open.
            void Make()
            {
                foreach (var run in open) drawn.AddRange(run);
                draws += open.Count;
                open.Clear();
                runs.Clear();
            }
            for (var i = 0; i < count; i++)
            {
                if (!runs.TryPlace(keys[i], boxes[i]))
                {
                    Make();
                    // With no open draws left there is nothing to jump over, so the second attempt
                    // has to succeed.
                    Assert.True(runs.TryPlace(keys[i], boxes[i]));
                }
                // An index equal to the count means that a new draw was opened at the end.
                if (runs.Last == open.Count) open.Add(new List<int>());
                open[runs.Last].Add(i);
            }
            Make();
            Assert.Equal(Enumerable.Range(0, count), drawn.Order());
            // Inverts the drawing order: if drawn is 2, 0, 1 then place is 1, 2, 0, the moment at
            // which each shape was drawn.
            var place = new int[count];
            for (var k = 0; k < count; k++) place[drawn[k]] = k;
            for (var i = 0; i < count; i++)
            for (var j = i + 1; j < count; j++)
                if (boxes[i].Overlaps(boxes[j])) Assert.True(place[i] < place[j], $"trial {trial}: {i} and {j} overlap and swapped");
            // Counts the draws that plain submission order would need: keys 1, 1, 2, 1 give 3.
            var changes = 1 + Enumerable.Range(1, count - 1).Count(i => keys[i] != keys[i - 1]);
            Assert.True(draws <= changes, $"trial {trial}: {draws} draws for {changes} changes of mesh");
        }
    }

    [Fact]
    public void A_box_holds_the_projected_corners_and_a_shape_reaching_the_eye_has_no_bound()
    {
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 0.5625f, 0.1f, 100f);
        var model = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(1f, -0.5f, -10f);
        var box = ScreenBox.Of(model, projection);
        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            // Random points inside the unit cube; since the whole cube lies in front of the eye,
            // each must project into the box of its corners.
            var p = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            var clip = Vector4.Transform(new Vector4(p, 1f), model * projection);
            var (x, y) = (clip.X / clip.W, clip.Y / clip.W);
            Assert.True(x >= box.MinX - 1e-5f && x <= box.MaxX + 1e-5f && y >= box.MinY - 1e-5f && y <= box.MaxY + 1e-5f);
        }
        // Scaled by 30 and centred at z = -5, the cube spans -20 to 10 and passes through the eye
        // at 0, where dividing by W gives no usable bound. The next one lies wholly behind the
        // eye.
        Assert.Equal(ScreenBox.Everything, ScreenBox.Of(Matrix4x4.CreateScale(30f) * Matrix4x4.CreateTranslation(0, 0, -5f), projection));
        Assert.Equal(ScreenBox.Everything, ScreenBox.Of(Matrix4x4.CreateTranslation(0, 0, 5f), projection));
    }
}
