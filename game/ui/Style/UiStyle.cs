using System.Numerics;
using Engine;

namespace Tavik.Application.UI
{
    /// <summary>
    /// The interface's one look: a deep night-blue ink for panels, a cyan and a magenta accent, gold for rewards and
    /// stars, green for good and red for danger; rounded panels, pills and icons drawn from shapes into small
    /// textures made once per run. Sizes are canvas units of the 1080 × 1920 reference screen, so they read the same
    /// at 540 × 960 and at full HD.
    /// </summary>
    [Quarn.StaticState]
    public static class UiStyle
    {
        // ---- palette ----
        public static readonly Color Ink = Color.FromBytes(20, 24, 52, 230);
        public static readonly Color InkSolid = Color.FromBytes(20, 24, 52);
        public static readonly Color InkLight = Color.FromBytes(44, 52, 102, 240);
        public static readonly Color Track = Color.FromBytes(10, 12, 30, 200);
        public static readonly Color Line = Color.FromBytes(98, 112, 190);
        public static readonly Color Cyan = Color.FromBytes(61, 224, 255);
        public static readonly Color Magenta = Color.FromBytes(255, 61, 139);
        public static readonly Color Violet = Color.FromBytes(150, 92, 255);
        public static readonly Color Gold = Color.FromBytes(255, 200, 61);
        public static readonly Color Green = Color.FromBytes(92, 255, 138);
        public static readonly Color Red = Color.FromBytes(255, 77, 77);
        public static readonly Color White = Color.FromBytes(244, 246, 255);
        public static readonly Color Muted = Color.FromBytes(154, 163, 199);
        public static readonly Color Outline = Color.FromBytes(8, 10, 26);
        public static readonly Color Dim = Color.FromBytes(4, 6, 18, 170);

        // ---- type sizes (canvas units) ----
        public const float FontHuge = 110f;
        public const float FontTitle = 64f;
        public const float FontLarge = 52f;
        public const float FontBody = 42f;
        public const float FontSmall = 34f;

        // ---- generated sprites ----
        private static Sprite? _rounded, _roundedSmall, _pill, _circle, _ring, _heart, _heartEmpty, _star, _starEmpty,
            _warning, _skull, _crown, _coin, _vignette, _glow, _bolt, _fadeLeft, _fadeRight;

        /// <summary>A white rounded box with 32-unit corners, nine-sliced.</summary>
        public static Sprite Rounded => _rounded ??= Sliced("ui.rounded", 96, 40f, 40f, 100f);

        /// <summary>A white rounded box with 16-unit corners, nine-sliced.</summary>
        public static Sprite RoundedSmall => _roundedSmall ??= Sliced("ui.rounded.small", 96, 40f, 40f, 250f);

        /// <summary>A long pill (for bars filled from the left).</summary>
        public static Sprite Pill => _pill ??= Make("ui.pill", 256, 24, (x, y) => RoundBox(x, y, 128f, 12f, 12f));

        public static Sprite Circle => _circle ??= Make("ui.circle", 64, 64, (x, y) => Disc(x, y, 32f, 32f, 31f));

        public static Sprite Ring => _ring ??= Make("ui.ring", 128, 128, (x, y) =>
        {
            var d = MathF.Sqrt((x - 64f) * (x - 64f) + (y - 64f) * (y - 64f));
            return Math.Clamp(6f - MathF.Abs(d - 56f), 0f, 1f);
        });

        public static Sprite Heart => _heart ??= Make("ui.heart", 64, 64, HeartShape);

        /// <summary>The heart's outline only.</summary>
        public static Sprite HeartEmpty => _heartEmpty ??= Make("ui.heart.empty", 64, 64, (x, y) =>
        {
            var outer = HeartShape(x, y);
            var inner = HeartShape(32f + (x - 32f) * 1.4f, 36f + (y - 34f) * 1.4f);
            return Math.Clamp(outer - inner, 0f, 1f);
        });

        public static Sprite Star => _star ??= Make("ui.star", 64, 64, (x, y) => StarShape(x, y, 31f, 13f));

        public static Sprite StarEmpty => _starEmpty ??= Make("ui.star.empty", 64, 64, (x, y) =>
            Math.Clamp(StarShape(x, y, 31f, 13f) - StarShape(32f + (x - 32f) * 1.45f, 32f + (y - 32f) * 1.45f, 31f, 13f), 0f, 1f));

        /// <summary>A warning triangle with an exclamation mark cut out.</summary>
        public static Sprite Warning => _warning ??= Make("ui.warning", 96, 96, (x, y) =>
        {
            var tri = Triangle(x, y, new Vector2(48f, 6f), new Vector2(4f, 88f), new Vector2(92f, 88f));
            var mark = MathF.Max(Box(x, y, 48f, 50f, 5f, 18f), Disc(x, y, 48f, 76f, 6f));
            return Math.Clamp(tri - mark, 0f, 1f);
        });

        /// <summary>A horned head: the boss's badge.</summary>
        public static Sprite Skull => _skull ??= Make("ui.skull", 96, 96, (x, y) =>
        {
            var head = Disc(x, y, 48f, 52f, 30f);
            var hornL = Triangle(x, y, new Vector2(12f, 6f), new Vector2(22f, 40f), new Vector2(38f, 30f));
            var hornR = Triangle(x, y, new Vector2(84f, 6f), new Vector2(58f, 30f), new Vector2(74f, 40f));
            var eyes = MathF.Max(Disc(x, y, 37f, 50f, 7f), Disc(x, y, 59f, 50f, 7f));
            var mouth = Box(x, y, 48f, 68f, 12f, 3f);
            return Math.Clamp(MathF.Max(head, MathF.Max(hornL, hornR)) - eyes - mouth, 0f, 1f);
        });

        public static Sprite Crown => _crown ??= Make("ui.crown", 64, 64, (x, y) =>
        {
            var band = Box(x, y, 32f, 48f, 24f, 8f);
            var spikes = MathF.Max(Triangle(x, y, new Vector2(8f, 14f), new Vector2(8f, 42f), new Vector2(24f, 42f)),
                MathF.Max(Triangle(x, y, new Vector2(32f, 8f), new Vector2(20f, 42f), new Vector2(44f, 42f)),
                    Triangle(x, y, new Vector2(56f, 14f), new Vector2(40f, 42f), new Vector2(56f, 42f))));
            return MathF.Max(band, spikes);
        });

        public static Sprite Coin => _coin ??= Make("ui.coin", 64, 64, (x, y) =>
        {
            var d = MathF.Sqrt((x - 32f) * (x - 32f) + (y - 32f) * (y - 32f));
            var outer = Math.Clamp(31f - d, 0f, 1f);
            var groove = Math.Clamp(2f - MathF.Abs(d - 22f), 0f, 1f) * 0.6f;
            return outer - groove;
        });

        /// <summary>A lightning bolt: the streak fire.</summary>
        public static Sprite Bolt => _bolt ??= Make("ui.bolt", 64, 96, (x, y) =>
            MathF.Max(Triangle(x, y, new Vector2(40f, 2f), new Vector2(10f, 54f), new Vector2(36f, 54f)),
                Triangle(x, y, new Vector2(28f, 42f), new Vector2(54f, 42f), new Vector2(22f, 94f))));

        /// <summary>Transparent in the middle, opaque towards the edges: the danger splash.</summary>
        public static Sprite Vignette => _vignette ??= Make("ui.vignette", 90, 160, (x, y) =>
        {
            var dx = (x - 45f) / 45f;
            var dy = (y - 80f) / 80f;
            var d = MathF.Sqrt(dx * dx * 0.9f + dy * dy * 0.6f);
            return Math.Clamp((d - 0.3f) / 0.45f, 0f, 1f);
        }, soft: true);

        /// <summary>A soft round glow.</summary>
        public static Sprite Glow => _glow ??= Make("ui.glow", 64, 64, (x, y) =>
        {
            var d = MathF.Sqrt((x - 32f) * (x - 32f) + (y - 32f) * (y - 32f)) / 32f;
            return Math.Clamp(1f - d, 0f, 1f) * Math.Clamp(1f - d, 0f, 1f);
        }, soft: true);

        /// <summary>Opaque at the left edge, clear at the right: fades a sliding label out at a box's left end.</summary>
        public static Sprite FadeLeft => _fadeLeft ??= Make("ui.fade.left", 32, 8, (x, _) => 1f - x / 32f, soft: true);

        /// <summary>Clear at the left edge, opaque at the right: fades a sliding label out at a box's right end.</summary>
        public static Sprite FadeRight => _fadeRight ??= Make("ui.fade.right", 32, 8, (x, _) => x / 32f, soft: true);

        /// <summary>The label colour that reads on a face of <paramref name="face"/>: dark ink on the light gold, green and cyan, white on the rest.</summary>
        public static Color TextOn(Color face) =>
            0.2126f * face.R + 0.7152f * face.G + 0.0722f * face.B > 0.6f ? Outline : White;

        /// <summary>Forgets the generated sprites (for tests).</summary>
        internal static void ResetForTests()
        {
            _rounded = _roundedSmall = _pill = _circle = _ring = _heart = _heartEmpty = _star = _starEmpty = null;
            _warning = _skull = _crown = _coin = _vignette = _glow = _bolt = _fadeLeft = _fadeRight = null;
        }

        // ---- shape functions: coverage 0..1 of the pixel at (x, y), y down ----

        internal static float Disc(float x, float y, float cx, float cy, float r)
        {
            var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return Math.Clamp(r - d + 0.5f, 0f, 1f);
        }

        internal static float Box(float x, float y, float cx, float cy, float hw, float hh) =>
            Math.Clamp(MathF.Min(hw - MathF.Abs(x - cx), hh - MathF.Abs(y - cy)) + 0.5f, 0f, 1f);

        /// <summary>A box of half sizes <paramref name="half"/> × <paramref name="halfH"/> filling its texture, corners of radius <paramref name="r"/>.</summary>
        private static float RoundBox(float x, float y, float half, float halfH, float r) => RoundBox(x, y, half, halfH, half, halfH, r);

        /// <summary>A box centred on (<paramref name="cx"/>, <paramref name="cy"/>) of half sizes <paramref name="hw"/> × <paramref name="hh"/>, corners of radius <paramref name="r"/>.</summary>
        internal static float RoundBox(float x, float y, float cx, float cy, float hw, float hh, float r)
        {
            var qx = MathF.Abs(x - cx) - (hw - r);
            var qy = MathF.Abs(y - cy) - (hh - r);
            var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            var dist = outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
            return Math.Clamp(0.5f - dist, 0f, 1f);
        }

        private static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c) => Polygon(x, y, new[] { a, b, c });

        /// <summary>1 inside the polygon (even-odd rule), 0 outside; the 3 × 3 sampling smooths the edge.</summary>
        internal static float Polygon(float x, float y, Vector2[] points)
        {
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var pi = points[i];
                var pj = points[j];
                if ((pi.Y > y) != (pj.Y > y) && x < (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
            }
            return inside ? 1f : 0f;
        }

        private static float HeartShape(float x, float y)
        {
            // The classic implicit heart, scaled into the 64-pixel box.
            var u = (x - 32f) / 25f;
            var v = -(y - 36f) / 25f;
            var a = u * u + v * v - 1f;
            var f = a * a * a - u * u * v * v * v;
            return f <= 0f ? 1f : Math.Clamp(1f - f * 40f, 0f, 1f);
        }

        private static readonly Vector2[] StarPoints = StarPolygon(32f, 34f, 31f, 13f);

        private static float StarShape(float x, float y, float outer, float inner)
        {
            _ = outer;
            _ = inner;
            return Polygon(x, y, StarPoints);
        }

        private static Vector2[] StarPolygon(float cx, float cy, float outer, float inner)
        {
            var points = new Vector2[10];
            for (var i = 0; i < 10; i++)
            {
                var r = i % 2 == 0 ? outer : inner;
                var angle = MathF.PI * i / 5f;
                points[i] = new Vector2(cx + MathF.Sin(angle) * r, cy - MathF.Cos(angle) * r);
            }
            return points;
        }

        // ---- texture making ----

        private static Sprite Sliced(string name, int size, float border, float radius, float pixelsPerUnit)
        {
            var half = size / 2f;
            var texture = Pixels(name, size, size, (x, y) => RoundBox(x, y, half, half, radius), false);
            return new Sprite(name, texture, border: new Vector4(border, border, border, border), pixelsPerUnit: pixelsPerUnit);
        }

        /// <summary>A sprite of white pixels whose alpha is the coverage (sampled 3 × 3 per pixel unless <paramref name="soft"/>).</summary>
        internal static Sprite Make(string name, int width, int height, Func<float, float, float> coverage, bool soft = false) =>
            new(name, Pixels(name, width, height, coverage, soft));

        /// <summary>White pixels whose alpha is the coverage, sampled 3 × 3 per pixel (rows from the top).</summary>
        private static Texture Pixels(string name, int width, int height, Func<float, float, float> coverage, bool soft)
        {
            var pixels = new Color[width * height];
            for (var j = 0; j < height; j++)
            {
                for (var i = 0; i < width; i++)
                {
                    float a;
                    if (soft)
                    {
                        a = coverage(i + 0.5f, j + 0.5f);
                    }
                    else
                    {
                        a = 0f;
                        for (var sy = 0; sy < 3; sy++)
                            for (var sx = 0; sx < 3; sx++)
                                a += coverage(i + (sx + 0.5f) / 3f, j + (sy + 0.5f) / 3f);
                        a /= 9f;
                    }
                    pixels[j * width + i] = new Color(1f, 1f, 1f, Math.Clamp(a, 0f, 1f));
                }
            }
            return Texture.FromPixels(name, width, height, pixels);
        }
    }
}
