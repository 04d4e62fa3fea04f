using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Engine.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws the UI toolkit's draw list into the game area: quads (flat or textured), text runs in the window's fonts,
/// and clip rectangles as scissor boxes. The list is in game-screen pixels with y up; <see cref="UiSpace"/> turns
/// them into window pixels, which flips the winding, so back faces are not culled while the list draws. Flat quads
/// take their colour from the white corner of the glyph texture last drawn from (<see cref="RaylibFonts.RegularWhite"/>),
/// so that a run of texts and flat quads of one face is one draw of raylib's batch rather than one per change.
/// </summary>
internal sealed unsafe class RaylibUiRenderer
{
    private const int StackTextBytes = 1024;

    private static readonly Vector2[] OutlineDirections =
    [
        new(-1, -1), new(0, -1), new(1, -1),
        new(-1, 0), new(1, 0),
        new(-1, 1), new(0, 1), new(1, 1),
    ];

    private readonly RaylibFonts _fonts;
    private readonly RaylibTextures _textures;

    public RaylibUiRenderer(RaylibFonts fonts, RaylibTextures textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>
    /// Draws <paramref name="list"/> from command <paramref name="from"/> (outside any clip) into <paramref name="area"/>,
    /// inside the renderer's area scissor, which it leaves in force.
    /// </summary>
    public void Draw(UiDrawList list, GameArea area, int from = 0)
    {
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _lastBold = false;
        var clipped = false;
        foreach (ref readonly var command in list.AsSpan()[Math.Max(0, from)..])
        {
            switch (command.Kind)
            {
                case UiDrawKind.Quad:
                    DrawQuad(command, area);
                    break;
                case UiDrawKind.Text:
                    DrawText(command, area);
                    break;
                case UiDrawKind.PushClip:
                    Scissor(UiSpace.ClipToWindow(command.Clip, area));
                    clipped = true;
                    break;
                case UiDrawKind.PopClip:
                    // Back to the enclosing clip, or to the area's scissor, which wraps all drawing (never no scissor at all).
                    Scissor(command.HasClip ? UiSpace.ClipToWindow(command.Clip, area) : area);
                    clipped = command.HasClip;
                    break;
            }
        }
        if (clipped) Scissor(area);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Scissor(GameArea box) => RL.BeginScissorMode(box.X, box.Y, box.Width, box.Height);

    /// <summary>Whether the last text drawn was in the bold face (flat quads then draw from its texture).</summary>
    private bool _lastBold;

    private void DrawQuad(in UiDrawCommand q, GameArea area)
    {
        if (q.Texture is null && !_fonts.IsDisposed && (_lastBold ? _fonts.BoldWhite : _fonts.RegularWhite) is { } white)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(_fonts.Get(_lastBold).Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            SetColor(q.Color);
            FlatCorner(q.V0, white, area);
            FlatCorner(q.V1, white, area);
            FlatCorner(q.V2, white, area);
            FlatCorner(q.V3, white, area);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        uint texture;
        if (q.Texture is null) texture = Rlgl.GetTextureIdDefault();
        else if (_textures.TryGet(q.Texture, out var gpu)) texture = gpu.Id;
        else return;

        // Drawn as one raylib quad, which the batch splits into the triangles (V0, V1, V2) and (V0, V2, V3);
        // a quad whose last corner repeats the third is a triangle.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        SetColor(q.Color);
        // A render target's rows run from the bottom up, as the engine's v does: its coordinates go as they are.
        var flip = q.Texture is not { IsRenderTarget: true };
        Corner(q.V0, q.Uv0, area, flip);
        Corner(q.V1, q.Uv1, area, flip);
        Corner(q.V2, q.Uv2, area, flip);
        Corner(q.V3, q.Uv3, area, flip);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void FlatCorner(Vector2 position, Vector2 white, GameArea area)
    {
        var p = UiSpace.ToWindow(position, area);
        Rlgl.TexCoord2f(white.X, white.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Corner(Vector2 position, Vector2 uv, GameArea area, bool flip)
    {
        var t = flip ? UiSpace.ToRaylibUv(uv) : uv;
        var p = UiSpace.ToWindow(position, area);
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void SetColor(EColor c) =>
        Rlgl.Color4ub(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    private void DrawText(in UiDrawCommand t, GameArea area)
    {
        var chars = t.TextChars.Span;
        if (chars.IsEmpty || !(t.FontSize > 0) || _fonts.IsDisposed) return;
        var font = _fonts.Get(t.Bold);
        _lastBold = t.Bold;
        var position = UiSpace.ToWindow(t.Position, area);
        var rotation = -t.Rotation;
        // Upright text on whole pixels keeps its glyphs sharp.
        if (rotation == 0f) position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));

        var max = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        Span<byte> utf8 = max <= StackTextBytes ? stackalloc byte[max] : new byte[max];
        var length = Encoding.UTF8.GetBytes(chars, utf8);
        utf8[length] = 0;
        fixed (byte* text = utf8)
        {
            if (t.OutlineWidth > 0 && t.OutlineColor.A > 0)
            {
                var outline = RaylibRenderer.ToRaylib(t.OutlineColor);
                foreach (var d in OutlineDirections)
                    RL.DrawTextPro(font, (sbyte*)text, position + d * t.OutlineWidth, Vector2.Zero, rotation, t.FontSize, 0f, outline);
            }
            if (t.Color.A > 0) RL.DrawTextPro(font, (sbyte*)text, position, Vector2.Zero, rotation, t.FontSize, 0f, RaylibRenderer.ToRaylib(t.Color));
        }
    }
}
