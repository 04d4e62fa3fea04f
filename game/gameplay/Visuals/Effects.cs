using System.Numerics;
using Engine;

namespace Tavik.Application.Visuals
{
    /// <summary>
    /// A group of particle systems played as one effect (the systems under its object). <see cref="Finished"/> is
    /// raised once per play when every system of the group has ended. Poolable effects keep the group and call
    /// <see cref="Play"/> each time they are handed out.
    /// </summary>
    public sealed class BurstGroup : Behaviour
    {
        [NonSerialized] private readonly List<ParticleSystem> _systems = new();
        [NonSerialized] private int _running;

        /// <summary>Raised once when the last system of a play has ended.</summary>
        [field: NonSerialized] public event Action<BurstGroup>? Finished;

        public IReadOnlyList<ParticleSystem> Systems
        {
            get
            {
                Collect();
                return _systems;
            }
        }

        /// <summary>Whether a system of the group still emits or has live particles.</summary>
        public bool IsPlaying
        {
            get
            {
                Collect();
                foreach (var s in _systems) if (s.HasLife) return true;
                return false;
            }
        }

        private void Collect()
        {
            if (_systems.Count > 0) return;
            foreach (var s in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                _systems.Add(s);
                s.Stopped += OnSystemStopped;
            }
        }

        /// <summary>Plays every system from the start (tinted first when <paramref name="tint"/> is given).</summary>
        public void Play(Color? tint = null)
        {
            Collect();
            if (tint is { } color) SetColor(color);
            _running = 0;
            foreach (var s in _systems)
            {
                if (!s.IsActiveAndEnabled) continue;
                _running++;
                s.Play();
            }
            if (_running == 0) Finished?.Invoke(this);
        }

        /// <summary>Stops every system (with <paramref name="clear"/>, its particles vanish at once).</summary>
        public void Stop(bool clear = false)
        {
            Collect();
            foreach (var s in _systems) s.Stop(clear);
        }

        public void Clear()
        {
            Collect();
            foreach (var s in _systems) s.Clear();
        }

        /// <summary>Gives the systems marked as tintable (every one except white-hot cores) the colour <paramref name="color"/>.</summary>
        public void SetColor(Color color)
        {
            Collect();
            foreach (var s in _systems)
            {
                if (s.SceneObject.Tag == Effects.FixedColorTag) continue;
                s.StartColor = color with { A = s.StartColor.A };
                s.EndColor = Palette.Shade(color, -0.3f) with { A = 0f };
            }
        }

        private void OnSystemStopped(ParticleSystem system)
        {
            if (_running <= 0) return;
            _running--;
            if (_running == 0) Finished?.Invoke(this);
        }
    }

    /// <summary>Ready-made particle effects in the palette's style, built under a node (template or live).</summary>
    public static class Effects
    {
        /// <summary>The tag of systems whose colour <see cref="BurstGroup.SetColor"/> leaves alone.</summary>
        public const string FixedColorTag = "FixedColor";

        /// <summary>
        /// A hit explosion: a white flash, a ring of sparks and a few tumbling shards, about 0.7 s long. Returns the
        /// group (on a new child named <paramref name="name"/>); <c>group.Play(color)</c> plays it in a colour.
        /// </summary>
        public static BurstGroup Explosion(Transform parent, Color color, string name = "Explosion", float scale = 1f)
        {
            var root = Kit.Node(parent, name);
            var flash = System(root.Transform, "Flash", ParticleLook.Dot, Palette.White with { A = 0.8f }, count: 2, life: (0.1f, 0.16f), speed: (0f, 0.5f), size: (1.3f * scale, 1.7f * scale), endSize: 1.6f);
            flash.SceneObject.Tag = FixedColorTag;
            System(root.Transform, "Sparks", ParticleLook.Spark, color, count: 26, life: (0.3f, 0.6f), speed: (9f * scale, 18f * scale), size: (0.22f * scale, 0.4f * scale), endSize: 0.2f, drag: 3.5f);
            System(root.Transform, "Embers", ParticleLook.Dot, Palette.Shade(color, 0.3f), count: 12, life: (0.4f, 0.8f), speed: (2f * scale, 6f * scale), size: (0.35f * scale, 0.6f * scale), endSize: 0.1f, drag: 2f);
            var shards = System(root.Transform, "Shards", ParticleLook.Shard, color, count: 8, life: (0.5f, 0.8f), speed: (5f * scale, 10f * scale), size: (0.18f * scale, 0.3f * scale), endSize: 0.3f, drag: 1.2f);
            shards.Gravity = new Vector3(0f, 0f, 30f);
            return root.AddComponent<BurstGroup>();
        }

        /// <summary>A muzzle flash: a short bright puff and a cone of sparks along the local +y axis (turn the node to aim it).</summary>
        public static BurstGroup MuzzleFlash(Transform parent, Color color, string name = "MuzzleFlash", float scale = 1f)
        {
            var root = Kit.Node(parent, name);
            var core = System(root.Transform, "Core", ParticleLook.Dot, Palette.Flash, count: 2, life: (0.06f, 0.1f), speed: (0f, 0.2f), size: (1.2f * scale, 1.6f * scale), endSize: 0.6f);
            core.SceneObject.Tag = FixedColorTag;
            var sparks = System(root.Transform, "Sparks", ParticleLook.Spark, color, count: 10, life: (0.08f, 0.16f), speed: (12f * scale, 22f * scale), size: (0.15f * scale, 0.25f * scale), endSize: 0.3f, drag: 4f);
            sparks.SpreadAngle = 18f;
            return root.AddComponent<BurstGroup>();
        }

        /// <summary>A steady stream of small glowing dots (a hold in progress, an engine flame): plays until stopped.</summary>
        public static BurstGroup Stream(Transform parent, Color color, string name = "Stream", float rate = 40f, float scale = 1f)
        {
            var root = Kit.Node(parent, name);
            var s = System(root.Transform, "Stream", ParticleLook.Dot, color, count: 0, life: (0.25f, 0.45f), speed: (1.5f * scale, 4f * scale), size: (0.25f * scale, 0.45f * scale), endSize: 0.1f, drag: 1f);
            s.Loop = true;
            s.EmissionRate = rate;
            s.MaxParticles = 64;
            s.SpreadAngle = 35f;
            s.Direction = new Vector3(0f, 0f, -1f);
            return root.AddComponent<BurstGroup>();
        }

        /// <summary>One particle system on a new child, configured with the usual settings of these effects.</summary>
        public static ParticleSystem System(Transform parent, string name, ParticleLook look, Color color, int count,
            (float Min, float Max) life, (float Min, float Max) speed, (float Min, float Max) size, float endSize, float drag = 2f)
        {
            var obj = Kit.Node(parent, name);
            var s = obj.AddComponent<ParticleSystem>();
            s.Look = look;
            s.BurstCount = count;
            s.MaxParticles = global::System.Math.Max(8, count + 8);
            s.LifetimeMin = life.Min;
            s.LifetimeMax = life.Max;
            s.SpeedMin = speed.Min;
            s.SpeedMax = speed.Max;
            s.SizeMin = size.Min;
            s.SizeMax = size.Max;
            s.EndSize = endSize;
            s.Drag = drag;
            s.StartColor = color;
            s.EndColor = Palette.Shade(color, -0.3f) with { A = 0f };
            s.Duration = 0.05f;
            s.Additive = look != ParticleLook.Shard;
            return s;
        }
    }
}
