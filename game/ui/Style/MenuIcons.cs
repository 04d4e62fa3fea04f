/*
 * Draws the menu's icons from code: a property hands Get a name, a size and a coverage function
 * that tells how white a sample point is, from 0 to 1, with y growing downwards. Get returns the
 * sprite cached under that name, or has UiStyle.Make sample the function into a texture and keeps
 * the result. Shapes are joined with Max and cut out by subtraction, with a clamp where the result
 * could fall below 0. The functions run on an icon's first use, and again after ResetForTests
 * empties the cache.
 */
using System.Numerics;
using Engine;

namespace Tavik.Application.UI
{
    /// <summary>
    /// The pictures of the menu hub, drawn once per run in the interface's style (white shapes tinted by their images):
    /// the five tab icons, lock, gear, ticket, video, check mark and the mission chest closed and open.
    /// </summary>
    [Quarn.StaticState]
    public static class MenuIcons
    {
        /// <summary>
        /// Keyed by the sprite's name alone, so an icon needs a name of its own: a reused name
        /// would return the picture drawn first.
        /// </summary>
        private static Dictionary<string, Sprite> _cache = new();

        public static Sprite Gun => Get("menu.gun", 96, 96, (x, y) => Max(
            UiStyle.Box(x, y, 52f, 34f, 36f, 11f),
            UiStyle.Box(x, y, 30f, 56f, 10f, 22f),
            UiStyle.Box(x, y, 88f, 34f, 6f, 6f),
            UiStyle.Box(x, y, 50f, 52f, 8f, 3f)));

        public static Sprite Play => Get("menu.play", 96, 96, (x, y) =>
            UiStyle.Polygon(x, y, new[] { new Vector2(28f, 14f), new Vector2(84f, 48f), new Vector2(28f, 82f) }));

        public static Sprite Note => Get("menu.note", 96, 96, (x, y) => Max(
            UiStyle.Disc(x, y, 30f, 72f, 14f),
            UiStyle.Disc(x, y, 70f, 62f, 14f),
            UiStyle.Box(x, y, 41f, 44f, 3.5f, 28f),
            UiStyle.Box(x, y, 81f, 34f, 3.5f, 28f),
            UiStyle.Polygon(x, y, new[] { new Vector2(38f, 14f), new Vector2(84f, 4f), new Vector2(84f, 20f), new Vector2(38f, 30f) })));

        /// <summary>
        /// The handle is a ring cut off at y = 40. The body starts at y = 32, so the cut ends are
        /// hidden inside it.
        /// </summary>
        public static Sprite Bag => Get("menu.bag", 96, 96, (x, y) => Max(
            UiStyle.RoundBox(x, y, 48f, 60f, 34f, 28f, 8f),
            Ring(x, y, 48f, 32f, 16f, 5f) * (y < 40f ? 1f : 0f)));

        public static Sprite Flag => Get("menu.flag", 96, 96, (x, y) => Max(
            UiStyle.Box(x, y, 22f, 50f, 4f, 40f),
            UiStyle.Polygon(x, y, new[] { new Vector2(26f, 12f), new Vector2(82f, 26f), new Vector2(26f, 46f) })));

        public static Sprite Lock => Get("menu.lock", 64, 64, (x, y) => Max(
            UiStyle.RoundBox(x, y, 32f, 42f, 22f, 16f, 4f),
            Ring(x, y, 32f, 24f, 13f, 4.5f) * (y < 30f ? 1f : 0f)));

        public static Sprite Gear => Get("menu.gear", 96, 96, (x, y) =>
        {
            var dx = x - 48f;
            var dy = y - 48f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var angle = MathF.Atan2(dy, dx);
            // The cosine repeats eight times per turn, which gives eight teeth of radius 42 with
            // gaps of radius 33 between them.
            var tooth = MathF.Cos(angle * 8f) > 0.3f ? 42f : 33f;
            var body = Math.Clamp(tooth - d + 0.5f, 0f, 1f);
            var hole = Math.Clamp(13f - d + 0.5f, 0f, 1f);
            // Needs no clamp: the hole ends at radius 13.5, where the body's coverage is still 1.
            return body - hole;
        });

        public static Sprite Ticket => Get("menu.ticket", 96, 64, (x, y) =>
        {
            var body = UiStyle.RoundBox(x, y, 48f, 32f, 44f, 26f, 8f);
            // The discs are centred on the body's left and right edges (48 - 44 = 4 and 48 + 44 =
            // 92), so half of each bites into the ticket.
            var notch = MathF.Max(UiStyle.Disc(x, y, 4f, 32f, 9f), UiStyle.Disc(x, y, 92f, 32f, 9f));
            // A 4-wide column cut in steps of 6: y from 12 to 18 is cut, 18 to 24 is kept.
            var dash = MathF.Abs(x - 64f) < 2f && ((int)(y / 6f)) % 2 == 0 ? 1f : 0f;
            return System.Math.Clamp(body - notch - dash, 0f, 1f);
        });

        public static Sprite Video => Get("menu.video", 96, 64, (x, y) =>
        {
            var body = UiStyle.RoundBox(x, y, 48f, 32f, 44f, 28f, 10f);
            var play = UiStyle.Polygon(x, y, new[] { new Vector2(38f, 16f), new Vector2(64f, 32f), new Vector2(38f, 48f) });
            return System.Math.Clamp(body - play, 0f, 1f);
        });

        public static Sprite Check => Get("menu.check", 64, 64, (x, y) => Max(
            Segment(x, y, new Vector2(12f, 34f), new Vector2(26f, 48f), 6f),
            Segment(x, y, new Vector2(26f, 48f), new Vector2(54f, 16f), 6f)));

        public static Sprite ChestClosed => Get("menu.chest.closed", 128, 112, (x, y) =>
        {
            var body = UiStyle.RoundBox(x, y, 64f, 72f, 56f, 34f, 8f);
            var lid = UiStyle.RoundBox(x, y, 64f, 32f, 58f, 18f, 10f);
            // As wide as the lid, so it parts lid and body right across where they overlap.
            var seam = UiStyle.Box(x, y, 64f, 50f, 58f, 2.5f);
            return System.Math.Clamp(MathF.Max(body, lid) - seam, 0f, 1f);
        });

        public static Sprite ChestOpen => Get("menu.chest.open", 128, 112, (x, y) =>
        {
            var body = UiStyle.RoundBox(x, y, 64f, 78f, 56f, 28f, 8f);
            var lid = UiStyle.Polygon(x, y, new[] { new Vector2(10f, 44f), new Vector2(30f, 6f), new Vector2(122f, 22f), new Vector2(116f, 46f) });
            var inside = UiStyle.Box(x, y, 64f, 52f, 50f, 4f);
            // Taking away 0.6 leaves the opening at 0.4 alpha, dim but not cut through.
            return System.Math.Clamp(MathF.Max(body, lid) - inside * 0.6f, 0f, 1f);
        });

        /// <summary>Forgets the drawn pictures (for tests).</summary>
        internal static void ResetForTests() => _cache = new Dictionary<string, Sprite>();

        internal static Sprite Get(string name, int width, int height, Func<float, float, float> coverage)
        {
            if (_cache.TryGetValue(name, out var sprite)) return sprite;
            sprite = UiStyle.Make(name, width, height, coverage);
            _cache[name] = sprite;
            return sprite;
        }

        /// <summary>
        /// Starts from 0, so an empty list gives 0 and negative values are lifted to 0.
        /// </summary>
        internal static float Max(params float[] values)
        {
            var m = 0f;
            foreach (var v in values) m = MathF.Max(m, v);
            return m;
        }

        /// <summary>
        /// Coverage falls off over one unit at both rims: with r = 13 and half = 4.5 it is full
        /// from distance 9 to 17 and gone at 8 and 18.
        /// </summary>
        private static float Ring(float x, float y, float cx, float cy, float r, float half) =>
            System.Math.Clamp(half - MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) + 0.5f, 0f, 1f);

        /// <summary>
        /// Measures the distance to the nearest point of the line from a to b; clamping t to its
        /// ends makes them round. The two points must differ, or the division is 0 / 0.
        /// </summary>
        private static float Segment(float x, float y, Vector2 a, Vector2 b, float half)
        {
            var p = new Vector2(x, y);
            var ab = b - a;
            var t = System.Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return System.Math.Clamp(half - Vector2.Distance(p, a + ab * t) + 0.5f, 0f, 1f);
        }
    }
}
