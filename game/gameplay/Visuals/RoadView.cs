using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Tavik.Application.Managers;

namespace Tavik.Application.Visuals
{
    /// <summary>
    /// The road the runner rides: a dark surface with six lane beds, glowing lane edges and rails, cross bars, side
    /// pylons and a skyline of towers, all following the runner up the road. The bars, pylons and towers stand still
    /// in the world and are moved ahead once they fall behind, so the road reads as speed. It takes the colours of the
    /// song's colour section (<c>SwitchColor</c>), blending in <see cref="BlendTime"/> seconds, and back to the first
    /// section on a reset.
    /// </summary>
    public sealed class RoadView : Behaviour
    {
        /// <summary>The world x of the six lanes.</summary>
        public static readonly float[] Lanes = [-4.2f, -3.1f, -2.0f, 2.0f, 3.1f, 4.2f];
        public const float LaneWidth = 1.0f;
        public const float Behind = 20f;
        public const float Ahead = 130f;
        public const float BarSpacing = 5f;
        public const float PylonSpacing = 10f;
        public const float TowerSpacing = 14f;

        public float BlendTime { get; set; } = 0.8f;

        public List<MeshShape> surfaces = new();
        public List<MeshShape> laneBeds = new();
        public List<MeshShape> laneEdges = new();
        public List<MeshShape> rails = new();
        /// <summary>The cross bars, pylons and towers: one batch each, a row of parts per place along the road.</summary>
        public ShapeBatch? bars;
        public ShapeBatch? pylons;
        public ShapeBatch? towers;
        /// <summary>How many places each batch has, and how many parts each place holds.</summary>
        public int barCount, pylonCount, towerCount;
        public int barParts, pylonParts, towerParts;
        /// <summary>The road-local y offset of each part from its place (towers stand a little off their place).</summary>
        public List<float> towerOffsets = new();
        public Transform? follow;
        /// <summary>Shapes elsewhere (the hit line under the guns) that take the section's accent colour.</summary>
        public List<MeshShape> accents = new();
        /// <summary>The streaks flying past along both sides of the road.</summary>
        public List<ParticleSystem> speedLines = new();

        [NonSerialized] private SectionColors _from = Palette.Section(0);
        [NonSerialized] private SectionColors _to = Palette.Section(0);
        [NonSerialized] private SectionColors _current = Palette.Section(0);
        [NonSerialized] private float _t = 1f;
        [NonSerialized] private bool _subscribed;
        /// <summary>The flash of the lane lights at a section change: 1 at the change, fading to 0.</summary>
        [NonSerialized] private float _flash;
        public const float FlashTime = 0.6f;

        public int Section { get; private set; }
        public SectionColors Current => _current;
        /// <summary>The camera whose clear colour and fog follow the section, when set.</summary>
        public Engine.Camera? tintCamera;

        protected override void OnEnable() => TrySubscribe();

        /// <summary>Subscribes once the game's events exist (a road built with the scene, before the boot binds them, subscribes later).</summary>
        private void TrySubscribe()
        {
            if (Events.SwitchColor is null || Quarn.Events.Reset is null || _subscribed) return;
            Events.SwitchColor -= OnSwitchColor;
            Events.SwitchColor += OnSwitchColor;
            Quarn.Events.Reset -= OnReset;
            Quarn.Events.Reset += OnReset;
            _subscribed = true;
        }

        protected override void OnDisable()
        {
            if (!_subscribed) return;
            if (Events.SwitchColor is not null) Events.SwitchColor -= OnSwitchColor;
            if (Quarn.Events.Reset is not null) Quarn.Events.Reset -= OnReset;
            _subscribed = false;
        }

        private void OnSwitchColor(int index) => ShowSection(index);
        private void OnReset() => ShowSection(0);

        /// <summary>Blends to the colours of colour section <paramref name="index"/>.</summary>
        public void ShowSection(int index, bool instant = false)
        {
            Section = index;
            _from = _current;
            _to = Palette.Section(index);
            _t = instant || BlendTime <= 0f ? 1f : 0f;
            _flash = instant ? 0f : 1f;
            if (_t >= 1f) Apply(_to);
        }

        protected override void Awake() => Apply(_current);

        protected override void LateUpdate()
        {
            if (!_subscribed) TrySubscribe();
            if (_t < 1f || _flash > 0f)
            {
                _t = MathF.Min(1f, _t + Engine.Time.DeltaTime / BlendTime);
                _flash = MathF.Max(0f, _flash - Engine.Time.DeltaTime / FlashTime);
                Apply(_t >= 1f ? _to : Palette.Lerp(_from, _to, _t * _t * (3f - 2f * _t)));
            }
            var target = follow ?? PlayerManager.player?.transform;
            var y = target is not null && EngineObject.IsAlive(target) ? target.Position.Y : SceneObject.Transform.Position.Y;
            Place(y);
        }

        /// <summary>Puts the road around a runner at world y <paramref name="runnerY"/>.</summary>
        public void Place(float runnerY)
        {
            var t = SceneObject.Transform;
            t.Position = new Vector3(0f, runnerY, 0f);
            Recycle(bars, barCount, barParts, BarSpacing, runnerY, null);
            Recycle(pylons, pylonCount, pylonParts, PylonSpacing, runnerY, null);
            Recycle(towers, towerCount, towerParts, TowerSpacing, runnerY, towerOffsets);
        }

        /// <summary>
        /// Places at multiples of <paramref name="spacing"/> from <see cref="Behind"/> behind the runner on, each place
        /// keeping its slot (place i of n takes the multiple k with k ≡ i mod n); positions local to the road, which
        /// sits at the runner.
        /// </summary>
        private static void Recycle(ShapeBatch? batch, int n, int partsPerPlace, float spacing, float runnerY, List<float>? offsets)
        {
            if (batch is null || n == 0) return;
            var first = (int)MathF.Floor((runnerY - Behind) / spacing);
            // Every frame moves every part: write the y of each part's placement in place, not a copy of the part.
            var parts = CollectionsMarshal.AsSpan(batch.Parts);
            var offs = offsets is null ? default : CollectionsMarshal.AsSpan(offsets);
            // Place i takes the multiple k = first + ((i - first) mod n): that remainder grows by one with i and wraps at n.
            var slot = ((-first % n) + n) % n;
            for (var i = 0; i < n; i++, slot = slot + 1 == n ? 0 : slot + 1)
            {
                var k = first + slot;
                var y = k * spacing - runnerY;
                for (var j = 0; j < partsPerPlace; j++)
                {
                    var index = i * partsPerPlace + j;
                    parts[index].Local.M42 = y + (offsets is null ? 0f : offs[index]);
                }
            }
        }

        /// <summary>The world y of place <paramref name="place"/> of the cross bars.</summary>
        public float BarY(int place) => SceneObject.Transform.Position.Y + (bars?.GetPosition(place * barParts).Y ?? 0f);

        private void Apply(in SectionColors c)
        {
            _current = c;
            foreach (var s in surfaces) s.Color = c.Road;
            for (var i = 0; i < laneBeds.Count; i++) laneBeds[i].Color = Palette.Shade(c.Road, i % 2 == 0 ? 0.06f : 0.02f);
            // A section change lights the lanes and rails up white for a moment.
            var flash = _flash * _flash;
            foreach (var s in laneEdges) s.Color = Color.Lerp(c.Lane, Palette.White, flash) with { A = 0.75f + 0.25f * flash };
            foreach (var s in rails) s.Color = Color.Lerp(c.RoadEdge, Palette.White, flash);
            // The batches' parts are recoloured in place (a blend does this every frame).
            if (bars is not null)
            {
                var parts = CollectionsMarshal.AsSpan(bars.Parts);
                for (var i = 0; i < parts.Length; i++) parts[i].Color = c.Lane with { A = 0.45f };
            }
            if (pylons is not null)
            {
                var parts = CollectionsMarshal.AsSpan(pylons.Parts);
                for (var i = 0; i < parts.Length; i++) parts[i].Color = i % 2 == 0 ? Palette.Shade(c.Road, 0.2f) : c.Accent;
            }
            if (towers is not null)
            {
                var parts = CollectionsMarshal.AsSpan(towers.Parts);
                for (var i = 0; i < parts.Length; i++)
                {
                    // Per tower: body, top trim, window stripe.
                    var role = i % 3;
                    var tower = i / 3;
                    parts[i].Color = role == 0 ? Palette.Shade(c.Fog, 0.12f) : ((role == 1 && tower % 3 == 0) ? c.Accent : c.Lane) with { A = 0.9f };
                }
            }
            foreach (var a in accents)
                if (EngineObject.IsAlive(a)) a.Color = Color.Lerp(c.Accent, Palette.White, 0.5f) with { A = a.Color.A };
            foreach (var p in speedLines)
            {
                p.StartColor = Palette.Shade(c.Lane, 0.3f) with { A = 0.7f };
                p.EndColor = c.Lane with { A = 0f };
            }
            if (tintCamera is not null && EngineObject.IsAlive(tintCamera))
            {
                tintCamera.ClearColor = c.SkyBottom;
                tintCamera.FogColor = c.Fog;
            }
        }

        /// <summary>Builds the road (one root object in the scene) and returns its view.</summary>
        public static RoadView Build(Transform? parent = null)
        {
            var root = new SceneObject("Road");
            if (parent is not null) root.Transform.SetParent(parent, false);
            var road = root.AddComponent<RoadView>();
            var t = root.Transform;
            var length = Behind + Ahead;
            var mid = (Ahead - Behind) / 2f;

            // Surface: the whole width, a little below the road plane (height is -z).
            road.surfaces.Add(Kit.Part(t, "Surface", ShapeKind.Cube, new Vector3(0, mid, 0.08f), new Vector3(11.4f, length, 0.1f), Palette.MetalDark));
            road.surfaces.Add(Kit.Part(t, "Median", ShapeKind.Cube, new Vector3(0, mid, 0.06f), new Vector3(2.6f, length, 0.1f), Palette.MetalDark));
            foreach (var x in Lanes)
            {
                road.laneBeds.Add(Kit.Part(t, "Lane", ShapeKind.Cube, new Vector3(x, mid, 0.02f), new Vector3(LaneWidth - 0.1f, length, 0.04f), Palette.Metal, emissive: 0.2f));
            }
            // Glowing edges between lanes and on the outsides of each lane group.
            float[] edges = [-4.75f, -3.65f, -2.55f, -1.45f, 1.45f, 2.55f, 3.65f, 4.75f];
            for (var i = 0; i < edges.Length; i++)
            {
                var outer = i == 0 || i == edges.Length - 1 || i == 3 || i == 4;
                var e = Kit.Part(t, "Edge" + i, ShapeKind.Cube, new Vector3(edges[i], mid, -0.01f), new Vector3(outer ? 0.1f : 0.05f, length, 0.03f), Palette.Left, emissive: 1f);
                e.RenderQueue = 3000;
                road.laneEdges.Add(e);
            }
            // Rails: raised glowing strips along both sides of the road.
            foreach (var x in new[] { -5.6f, 5.6f })
            {
                road.rails.Add(Kit.Part(t, "Rail", ShapeKind.Cube, new Vector3(x, mid, -0.25f), new Vector3(0.18f, length, 0.18f), Palette.Left, emissive: 1f, glow: 0f));
                road.surfaces.Add(Kit.Part(t, "Curb", ShapeKind.Cube, new Vector3(x, mid, -0.05f), new Vector3(0.5f, length, 0.25f), Palette.MetalDark));
            }
            // Cross bars on both lane groups, standing still in the world.
            road.bars = Kit.Node(t, "Bars").AddComponent<ShapeBatch>();
            road.bars.RenderQueue = 3000;
            road.barCount = (int)MathF.Ceiling(length / BarSpacing);
            road.barParts = 2;
            for (var i = 0; i < road.barCount; i++)
                foreach (var x in new[] { -3.1f, 3.1f })
                    road.bars.Add(ShapeKind.Cube, new Vector3(x, 0, -0.005f), new Vector3(3.3f, 0.08f, 0.02f), Palette.Left, emissive: 1f, transparent: true);
            // Pylons on both sides: a post and a glowing cap each.
            road.pylons = Kit.Node(t, "Pylons").AddComponent<ShapeBatch>();
            road.pylonCount = (int)MathF.Ceiling(length / PylonSpacing);
            road.pylonParts = 4;
            for (var i = 0; i < road.pylonCount; i++)
                foreach (var x in new[] { -6.6f, 6.6f })
                {
                    road.pylons.Add(ShapeKind.Cube, new Vector3(x, 0, -1.2f), new Vector3(0.25f, 0.25f, 2.4f), Palette.Metal);
                    road.pylons.Add(ShapeKind.Diamond, new Vector3(x, 0, -2.55f), new Vector3(0.45f, 0.45f, 0.6f), Palette.Left, emissive: 1f, glow: 1.2f);
                }
            // Towers beyond the road on both sides, of varied heights: body, top trim and a window stripe each.
            road.towers = Kit.Node(t, "Towers").AddComponent<ShapeBatch>();
            road.towerCount = (int)MathF.Ceiling(length / TowerSpacing);
            road.towerParts = 12;
            var rng = 0xC0FFEEu;
            for (var i = 0; i < road.towerCount; i++)
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    for (var j = 0; j < 2; j++)
                    {
                        var x = side * (12f + j * 7f + Next(ref rng) * 3f);
                        var w = 3f + Next(ref rng) * 3f;
                        var h = 3f + Next(ref rng) * (j == 0 ? 7f : 16f);
                        var dy = (Next(ref rng) - 0.5f) * 6f;
                        road.towers.Add(ShapeKind.Cube, new Vector3(x, dy, -h / 2f), new Vector3(w, w, h), Palette.MetalDark, emissive: 0.05f);
                        road.towers.Add(ShapeKind.Cube, new Vector3(x, dy, -h - 0.05f), new Vector3(w * 1.02f, w * 1.02f, 0.12f), Palette.Left, emissive: 1f);
                        road.towers.Add(ShapeKind.Cube, new Vector3(x - side * 0.02f, dy - w / 2f - 0.02f, -h * 0.6f), new Vector3(w * 0.8f, 0.05f, 0.12f), Palette.Left, emissive: 1f);
                        road.towerOffsets.Add(dy);
                        road.towerOffsets.Add(dy);
                        road.towerOffsets.Add(dy - w / 2f - 0.02f);
                    }
                }
            }
            // Streaks that fly past on both sides, above the rails: world-space sparks rushing towards the camera.
            foreach (var x in new[] { -7.2f, 7.2f })
            {
                var lines = Effects.System(t, "SpeedLines", ParticleLook.Spark, Palette.Left, count: 0, life: (0.5f, 0.8f),
                    speed: (45f, 70f), size: (0.45f, 0.7f), endSize: 0.8f, drag: 0f);
                lines.SceneObject.Transform.LocalPosition = new Vector3(x, 38f, -2.2f);
                lines.Loop = true;
                lines.EmissionRate = 14f;
                lines.MaxParticles = 32;
                lines.Direction = -Vector3.UnitY;
                lines.SpreadAngle = 1.5f;
                lines.Shape = ParticleShape.Sphere;
                lines.ShapeRadius = 1.8f;
                lines.PlayOnAwake = true;
                road.speedLines.Add(lines);
            }
            road.Apply(Palette.Section(0));
            road.Place(0f);
            return road;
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
