using System.Numerics;
using Engine;

namespace Tavik.Application.Visuals
{
    /// <summary>
    /// The sky picture behind the road: a vertical gradient of bands, a striped setting sun, mountain silhouettes on
    /// the horizon and a few stars, all in the colours of the current colour section. It lies on its object's x–y
    /// plane facing -z (towards a camera that holds it in front of itself); <see cref="ShowSection"/> blends to another
    /// section's colours in <see cref="BlendTime"/> seconds.
    /// </summary>
    public sealed class SkyView : Behaviour
    {
        public const int BandCount = 10;
        public const float HalfWidth = 44f;
        public const float Top = 70f;
        public const float Bottom = -70f;

        /// <summary>The horizon's height on the picture, in its own units.</summary>
        public float horizon = 20f;
        public float BlendTime { get; set; } = 0.8f;

        public List<MeshShape> bands = new();
        public List<MeshShape> sunUpper = new();
        public List<MeshShape> sunLower = new();
        public List<MeshShape> mountains = new();
        public List<MeshShape> stars = new();
        public List<MeshShape> slits = new();
        public MeshShape? glow;
        public MeshShape? ground;

        [NonSerialized] private SectionColors _from = Palette.Section(0);
        [NonSerialized] private SectionColors _to = Palette.Section(0);
        [NonSerialized] private SectionColors _current = Palette.Section(0);
        [NonSerialized] private float _t = 1f;

        public int Section { get; private set; }
        public SectionColors Current => _current;

        /// <summary>Blends to colour section <paramref name="index"/>.</summary>
        public void ShowSection(int index, bool instant = false)
        {
            Section = index;
            _from = _current;
            _to = Palette.Section(index);
            _t = instant || BlendTime <= 0f ? 1f : 0f;
            if (_t >= 1f) Apply(_to);
        }

        protected override void Awake() => Apply(_current);

        protected override void Update()
        {
            if (_t >= 1f) return;
            _t = MathF.Min(1f, _t + Engine.Time.DeltaTime / BlendTime);
            Apply(_t >= 1f ? _to : Palette.Lerp(_from, _to, _t * _t * (3f - 2f * _t)));
        }

        private void Apply(in SectionColors c)
        {
            _current = c;
            for (var i = 0; i < bands.Count; i++)
            {
                // Top of the sky dark, brighter towards the horizon.
                var t = bands.Count == 1 ? 1f : i / (float)(bands.Count - 1);
                var k = t * t;
                bands[i].Color = Color.Lerp(Palette.Shade(c.SkyBottom, -0.4f), Palette.Shade(c.SkyTop, 0.15f), k);
            }
            foreach (var s in slits) s.Color = Palette.Shade(c.SkyTop, 0.15f);
            foreach (var s in sunUpper) s.Color = c.Sun;
            foreach (var s in sunLower) s.Color = Palette.Shade(c.Sun, 0.4f);
            for (var i = 0; i < mountains.Count; i++)
                mountains[i].Color = Color.Lerp(Palette.Shade(c.SkyBottom, 0.05f), c.SkyTop, 0.25f + 0.2f * (i % 3) / 2f);
            foreach (var s in stars) s.Color = Color.Lerp(Palette.White, c.Accent, 0.3f) with { A = s.Color.A };
            if (glow is not null) glow.Color = c.Accent with { A = 0.55f };
            if (ground is not null) ground.Color = c.Fog;
        }

        /// <summary>Builds the picture under <paramref name="parent"/> (one node, returned), with its horizon at <paramref name="horizonHeight"/>.</summary>
        public static SkyView Build(Transform parent, float horizonHeight, float visibleTop = Top)
        {
            var root = Kit.Node(parent, "Sky");
            var sky = root.AddComponent<SkyView>();
            sky.horizon = horizonHeight;
            var t = root.Transform;
            // Bands from the horizon up to the top.
            var bandHeight = (Top - horizonHeight) / BandCount;
            for (var i = 0; i < BandCount; i++)
            {
                var y = Top - bandHeight * (i + 0.5f);
                sky.bands.Add(Flat(t, "Band" + i, new Vector3(0, y, 2f), new Vector2(HalfWidth * 2f, bandHeight + 0.05f)));
            }
            sky.ground = Flat(t, "Ground", new Vector3(0, (horizonHeight + Bottom) / 2f, 2f), new Vector2(HalfWidth * 2f, horizonHeight - Bottom));
            sky.glow = Flat(t, "HorizonGlow", new Vector3(0, horizonHeight + 0.3f, 0.2f), new Vector2(HalfWidth * 2f, 0.7f));
            sky.glow.RenderQueue = 3000;

            // The sun: an upper half and a lower half cut by slits of sky.
            var sky0 = MathF.Max(4f, visibleTop - horizonHeight);
            var r = MathF.Min(13f, sky0 * 0.75f);
            var centre = new Vector3(0, horizonHeight + r * 0.45f, 1.5f);
            var sun = Kit.Part(t, "Sun", ShapeKind.Disc, centre, new Vector3(r * 2f, 1f, r * 2f), Palette.White, emissive: 1f, euler: new Vector3(-90, 0, 0));
            sun.IgnoreFog = true;
            sky.sunUpper.Add(sun);
            for (var i = 0; i < 5; i++)
            {
                // Slits in the lower half of the sun: thin bands of sky colour just in front of it.
                var y = centre.Y - r * (0.12f + i * 0.17f);
                var slit = Flat(t, "Slit" + i, new Vector3(0, y, 1.4f), new Vector2(r * 2.2f, 0.35f + i * 0.22f));
                sky.slits.Add(slit);
            }
            var lower = Flat(t, "SunRim", new Vector3(0, horizonHeight + 0.2f, 1.3f), new Vector2(r * 2.4f, 0.4f));
            sky.sunLower.Add(lower);

            // Mountains along the horizon, in front of the sun.
            var rng = 12345u;
            for (var i = 0; i < 9; i++)
            {
                var x = -HalfWidth * 0.6f + (i + Next(ref rng) * 0.6f) * (HalfWidth * 1.2f / 9f);
                var w = sky0 * (0.9f + Next(ref rng) * 0.9f);
                var h = sky0 * (0.15f + Next(ref rng) * 0.35f);
                var m = Kit.Part(t, "Mountain" + i, ShapeKind.Pyramid, new Vector3(x, horizonHeight + h * 0.5f, 1f - i * 0.01f), new Vector3(w, h, 0.2f), Palette.MetalDark, emissive: 1f);
                m.IgnoreFog = true;
                sky.mountains.Add(m);
            }
            // Stars in the upper sky.
            for (var i = 0; i < 18; i++)
            {
                var x = (Next(ref rng) * 2f - 1f) * HalfWidth * 0.5f;
                var y = horizonHeight + sky0 * 0.35f + Next(ref rng) * sky0 * 0.7f;
                var size = 0.08f + Next(ref rng) * 0.15f;
                var star = Kit.Part(t, "Star" + i, ShapeKind.Diamond, new Vector3(x, y, 0.5f), new Vector3(size, size, 0.05f), Palette.White with { A = 0.5f + Next(ref rng) * 0.5f }, emissive: 1f, glow: 1.5f);
                star.IgnoreFog = true;
                star.RenderQueue = 3000;
                sky.stars.Add(star);
            }
            sky.Apply(Palette.Section(0));
            return sky;
        }

        private static MeshShape Flat(Transform parent, string name, Vector3 centre, Vector2 size)
        {
            var shape = Kit.Part(parent, name, ShapeKind.Cube, centre, new Vector3(size.X, size.Y, 0.05f), Palette.MetalDark, emissive: 1f);
            shape.IgnoreFog = true;
            return shape;
        }

        private static float Next(ref uint state)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (1f / 16777216f);
        }
    }
}
