/*
 * Checks CoveringQuadIndex, which finds the last quad in a draw list that hides everything drawn
 * before it, or gives -1. Commands are put straight into a UiDrawList, so no canvas or runtime is
 * needed. A later index means drawn on top.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CoveringQuadTests
{
    private static readonly Vector2 Screen = new(540, 960);

    private static UiDrawCommand Quad(float x0, float y0, float x1, float y1, float alpha = 1f, Texture? texture = null) => new()
    {
        Kind = UiDrawKind.Quad,
        V0 = new(x0, y0), V1 = new(x1, y0), V2 = new(x1, y1), V3 = new(x0, y1),
        Color = Color.White.WithAlpha(alpha),
        Texture = texture,
    };

    private static UiDrawList List(params UiDrawCommand[] commands)
    {
        var list = new UiDrawList();
        list.Items.AddRange(commands);
        return list;
    }

    [Fact]
    public void The_top_most_opaque_flat_full_screen_quad_outside_clips_hides_what_is_below()
    {
        var full = Quad(0, 0, 540, 960);
        var clip = new UiDrawCommand { Kind = UiDrawKind.PushClip, Clip = new Rect(0, 0, 540, 960), HasClip = true };
        var pop = new UiDrawCommand { Kind = UiDrawKind.PopClip };
        var texture = Texture.FromPixels("white", 1, 1, [Color.White]);

        // Of the two full quads the later one wins, and the small quad above it does not matter.
        Assert.Equal(2, List(Quad(10, 10, 20, 20), full, full, Quad(10, 10, 20, 20)).CoveringQuadIndex(Screen));
        // Alpha 0.99 still lets the lower quad through, so the answer is the opaque one, which may
        // overshoot the screen.
        Assert.Equal(0, List(Quad(-5, -5, 600, 1000), Quad(0, 0, 540, 960, alpha: 0.99f)).CoveringQuadIndex(Screen));
        // Not covering: translucent, textured, inside a clip, smaller than the screen, or a triangle.
        Assert.Equal(-1, List(Quad(0, 0, 540, 960, alpha: 0.5f)).CoveringQuadIndex(Screen));
        Assert.Equal(-1, List(Quad(0, 0, 540, 960, texture: texture)).CoveringQuadIndex(Screen));
        Assert.Equal(-1, List(clip, full, pop).CoveringQuadIndex(Screen));
        // The index counts clip commands too, and a quad after the pop is outside the clip again.
        Assert.Equal(3, List(clip, full, pop, full).CoveringQuadIndex(Screen));
        Assert.Equal(-1, List(Quad(0, 0, 540, 959)).CoveringQuadIndex(Screen));
        // With V3 on V2 the quad collapses to a triangle over half the screen, though its corners
        // still span the full size.
        var triangle = full with { V3 = full.V2 };
        Assert.Equal(-1, List(triangle).CoveringQuadIndex(Screen));
        Assert.Equal(-1, new UiDrawList().CoveringQuadIndex(Screen));
    }
}
