using Engine;

namespace Tavik.Application.Visuals
{
    /// <summary>The colours of one colour section of a song: sky, road and the lane lights.</summary>
    public readonly record struct SectionColors(Color SkyTop, Color SkyBottom, Color Road, Color RoadEdge, Color Lane, Color Accent, Color Fog, Color Sun);

    /// <summary>
    /// The game's night-neon palette: deep blue-violet skies, a dark glossy road with bright lane lights, and saturated,
    /// glowing colours for everything the player must read (left side cyan, right side pink, strong notes orange,
    /// long notes green, rotate notes violet, bombs red).
    /// </summary>
    public static class Palette
    {
        private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

        // Sides and kinds.
        public static readonly Color Left = Hex(0x2EE6FF);
        public static readonly Color LeftDeep = Hex(0x0B7FD9);
        public static readonly Color Right = Hex(0xFF3FA4);
        public static readonly Color RightDeep = Hex(0xC0157A);
        public static readonly Color Short = Hex(0xFFE14A);
        public static readonly Color Long = Hex(0x4DFF9A);
        public static readonly Color Strong = Hex(0xFF7A1F);
        public static readonly Color StrongCore = Hex(0xFFD23F);
        public static readonly Color Rotate = Hex(0xB06BFF);
        public static readonly Color Boom = Hex(0xFF2A3D);
        public static readonly Color BoomShell = Hex(0x24121C);
        public static readonly Color Coin = Hex(0xFFC933);
        public static readonly Color Bullet = Hex(0xFF5A36);
        public static readonly Color Creep = Hex(0x8CFF4D);

        // Metal and trim for guns and the boss.
        public static readonly Color Metal = Hex(0x3A3F5C);
        public static readonly Color MetalLight = Hex(0x7F88B8);
        public static readonly Color MetalDark = Hex(0x1C1F33);
        public static readonly Color White = Hex(0xF4F6FF);
        public static readonly Color Flash = Hex(0xFFF3B0);
        public static readonly Color BossBody = Hex(0x40204F);
        public static readonly Color BossTrim = Hex(0xFF4FD8);
        public static readonly Color BossEye = Hex(0xFFEE55);

        /// <summary>Perfect / good / miss feedback.</summary>
        public static readonly Color Perfect = Hex(0xFFE45C);
        public static readonly Color Good = Hex(0x6CF0FF);
        public static readonly Color Miss = Hex(0xFF4A5A);

        /// <summary>The colour sections: 0 opening (blue night), 1 (violet and pink), 2 (deep red and gold), 3 the ending (teal dawn).</summary>
        private static readonly SectionColors[] Sections =
        [
            new(Hex(0x1A1750), Hex(0x05061A), Hex(0x0C0F24), Hex(0x2EE6FF), Hex(0x3D7BFF), Hex(0x2EE6FF), Hex(0x0A0B26), Hex(0xFF5FB8)),
            new(Hex(0x4A1366), Hex(0x12051F), Hex(0x150A22), Hex(0xFF3FA4), Hex(0xC04DFF), Hex(0xFF3FA4), Hex(0x1D0A2C), Hex(0xFFB03F)),
            new(Hex(0x5E1020), Hex(0x1A0508), Hex(0x1A0A0C), Hex(0xFF7A1F), Hex(0xFFB23F), Hex(0xFFD23F), Hex(0x240A0E), Hex(0xFFE36B)),
            new(Hex(0x0F4A5A), Hex(0x031417), Hex(0x08181C), Hex(0x4DFF9A), Hex(0x4DFFD8), Hex(0x4DFF9A), Hex(0x06222A), Hex(0xFF9F6B)),
        ];

        public static int SectionCount => Sections.Length;

        /// <summary>The colours of colour section <paramref name="index"/>, clamped into the known sections.</summary>
        public static SectionColors Section(int index) => Sections[System.Math.Clamp(index, 0, Sections.Length - 1)];

        /// <summary>The side colour of a gun or a note: left cyan, right pink.</summary>
        public static Color Side(bool left) => left ? Left : Right;

        /// <summary>The section colours between <paramref name="a"/> (t = 0) and <paramref name="b"/> (t = 1).</summary>
        public static SectionColors Lerp(in SectionColors a, in SectionColors b, float t) =>
            new SectionColors(Color.Lerp(a.SkyTop, b.SkyTop, t), Color.Lerp(a.SkyBottom, b.SkyBottom, t), Color.Lerp(a.Road, b.Road, t),
                Color.Lerp(a.RoadEdge, b.RoadEdge, t), Color.Lerp(a.Lane, b.Lane, t), Color.Lerp(a.Accent, b.Accent, t), Color.Lerp(a.Fog, b.Fog, t), Color.Lerp(a.Sun, b.Sun, t));

        /// <summary><paramref name="c"/> made lighter (t > 0, towards white) or darker (t &lt; 0, towards black).</summary>
        public static Color Shade(Color c, float t) => t >= 0 ? Color.Lerp(c, Color.White with { A = c.A }, t) : Color.Lerp(c, Color.Black with { A = c.A }, -t);
    }
}
