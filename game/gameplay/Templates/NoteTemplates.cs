using System.Numerics;
using Engine;
using Engine.Physics;
using Quarn.Entities;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Settings;
using Tavik.Application.Visuals;

namespace Tavik.Application.Prefabs
{
    /// <summary>
    /// The templates of the notes on the road, their explosion effects and the bomb, built from primitives. The road
    /// is the x–y plane seen from −z: a note stands at z 1 and rises toward the camera, its tail lies behind it.
    /// <para>
    /// Every note template has a root with the note entity, a glow under it, and a model child that carries the
    /// shapes and the hit box (layer "Fodder", swept so that no speed tunnels through a gun's box). The normal look
    /// holds three variants (unit left, unit right, short) that <see cref="NoteSkin"/> switches by the note's kind.
    /// </para>
    /// </summary>
    public static class NoteTemplates
    {
        public const string CreepNormalPath = "Prefabs/Notes/CreepNormal";
        public const string CreepStrongPath = "Prefabs/Notes/CreepStrong";
        public const string CreepLongPath = "Prefabs/Notes/CreepLong";
        public const string BulletNormalPath = "Prefabs/Notes/BulletNormal";
        public const string BulletStrongPath = "Prefabs/Notes/BulletStrong";
        public const string BulletLongPath = "Prefabs/Notes/BulletLong";
        public const string BoomPath = "Prefabs/Notes/Boom";
        public const string HitEffectPath = "Prefabs/Effects/Hit";
        public const string BoomEffectPath = "Prefabs/Effects/Boom";
        public const string StrongEffectPath = "Prefabs/Effects/Strong";
        public const string NormalEffectPath = "Prefabs/Effects/Normal";

        /// <summary>The hit box of a note in the model's space: wide across the lane, deep along the road.</summary>
        public static readonly Vector3 HitBoxSize = new(1.4f, 1.6f, 2.4f);

        /// <summary>How far the shapes rise above the note's own place, toward the camera.</summary>
        public const float LookLift = 0.4f;

        /// <summary>Registers every note and effect template with the current runtime (again replaces them).</summary>
        public static void Register()
        {
            Templates.Register(CreepNormalPath, "CreepNormal", root => BuildNormal(root, bullet: false));
            Templates.Register(CreepStrongPath, "CreepStrong", root => BuildStrong(root, bullet: false));
            Templates.Register(CreepLongPath, "CreepLong", root => BuildLong(root, bullet: false));
            Templates.Register(BulletNormalPath, "BulletNormal", root => BuildNormal(root, bullet: true));
            Templates.Register(BulletStrongPath, "BulletStrong", root => BuildStrong(root, bullet: true));
            Templates.Register(BulletLongPath, "BulletLong", root => BuildLong(root, bullet: true));
            Templates.Register(BoomPath, "Boom", BuildBoom);
            Templates.Register(HitEffectPath, "HitEffect", root => BuildEffect(root, EffectKind.Hit));
            Templates.Register(BoomEffectPath, "BoomEffect", root => BuildEffect(root, EffectKind.Boom));
            Templates.Register(StrongEffectPath, "StrongEffect", root => BuildEffect(root, EffectKind.Strong));
            Templates.Register(NormalEffectPath, "NormalEffect", root => BuildEffect(root, EffectKind.Normal));
        }

        // ---- notes ----

        private static void BuildNormal(SceneObject root, bool bullet)
        {
            var note = root.AddComponent<BaseNote>();
            var model = AddModel(root, note);
            var skin = root.AddComponent<NoteSkin>();

            var left = Child(model, "UnitLeft");
            var leftBody = bullet ? Orb(left, 0.95f) : Diamond(left, 0.95f);
            var leftCore = Bright(Shape(left, "Core", ShapeKind.Sphere, new Vector3(0f, 0f, -0.2f), new Vector3(0.42f), Color.White), 0.6f);

            var right = Child(model, "UnitRight");
            var rightBody = bullet ? Orb(right, 0.95f) : Disc(right, 1.0f);
            var rightCore = Bright(Shape(right, "Core", ShapeKind.Cube, new Vector3(0f, 0f, -0.22f), new Vector3(0.36f), Color.White), 0.6f);
            rightCore.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);

            var shortLook = Child(model, "Short");
            var bar = Shape(shortLook, "Bar", ShapeKind.Cube, Vector3.Zero, new Vector3(1.7f, 0.45f, 0.45f), Color.White);
            bar.Outline = true;
            var barCore = Bright(Shape(shortLook, "Core", ShapeKind.Cube, new Vector3(0f, 0f, -0.2f), new Vector3(0.9f, 0.2f, 0.2f), Color.White), 0.6f);

            skin.unitLeft = left;
            skin.unitRight = right;
            skin.shortLook = shortLook;
            skin.bodies = new[] { leftBody, rightBody, bar };
            skin.accents = new[] { leftCore, rightCore, barCore };
            note.meshRenderer = leftBody;
            AddGlow(root, note, 1.6f);
        }

        private static void BuildStrong(SceneObject root, bool bullet)
        {
            var note = root.AddComponent<BaseNote>();
            var model = AddModel(root, note);
            var skin = root.AddComponent<NoteSkin>();

            var body = bullet ? Orb(model.SceneObject, 1.25f) : Diamond(model.SceneObject, 1.2f);
            var shell = Shape(model.SceneObject, "Shell", ShapeKind.Cube, Vector3.Zero, new Vector3(0.85f, 0.85f, 0.7f), Color.White);
            var spikes = new List<MeshShape> { shell };
            for (var i = 0; i < 4; i++)
            {
                var angle = i * MathF.PI / 2f;
                var spike = Shape(model.SceneObject, "Spike" + i, ShapeKind.Cube,
                    new Vector3(MathF.Cos(angle) * 0.85f, MathF.Sin(angle) * 0.85f, 0f), new Vector3(0.3f, 0.3f, 0.3f), Color.White);
                spike.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
                spikes.Add(spike);
            }
            var core = Bright(Shape(model.SceneObject, "Core", ShapeKind.Sphere, new Vector3(0f, 0f, -0.35f), new Vector3(0.5f), Color.White), 0.6f);
            skin.bodies = new[] { body };
            skin.accents = spikes.ToArray();
            skin.cores = new[] { core };
            note.meshRenderer = body;
            AddGlow(root, note, 2.2f);
        }

        private static void BuildLong(SceneObject root, bool bullet)
        {
            var note = root.AddComponent<LongNote>();
            var model = AddModel(root, note);
            var skin = root.AddComponent<NoteSkin>();

            var head = bullet ? Orb(model.SceneObject, 1.0f) : Disc(model.SceneObject, 1.1f);
            var ring = Shape(model.SceneObject, "Ring", ShapeKind.Cylinder, new Vector3(0f, 0f, -0.05f), new Vector3(1.35f, 0.15f, 1.35f), Color.White);
            ring.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            var core = Bright(Shape(model.SceneObject, "Core", ShapeKind.Sphere, new Vector3(0f, 0f, -0.3f), new Vector3(0.45f), Color.White), 0.6f);
            skin.bodies = new[] { head };
            skin.accents = new[] { ring };
            skin.cores = new[] { core };
            note.meshRenderer = head;
            note.tailWidth = 0.55f;
            (note.tail, note.tailRenderer) = BuildTail(root, note.tailWidth, Color.White);
            AddGlow(root, note, 1.8f);
        }

        private static void BuildBoom(SceneObject root)
        {
            var note = root.AddComponent<BaseNote>();
            var model = AddModel(root, note);
            var shell = Shape(model.SceneObject, "Shell", ShapeKind.Sphere, Vector3.Zero, new Vector3(1.3f), Palette.BoomShell);
            shell.Outline = true;
            var band = Bright(Shape(model.SceneObject, "Band", ShapeKind.Cylinder, Vector3.Zero, new Vector3(1.42f, 0.22f, 1.42f), Palette.Boom), 0.5f);
            band.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            var cap = Shape(model.SceneObject, "Cap", ShapeKind.Cylinder, new Vector3(0f, 0f, -0.72f), new Vector3(0.4f, 0.25f, 0.4f), Palette.MetalLight);
            cap.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            var fuse = Shape(model.SceneObject, "Fuse", ShapeKind.Cylinder, new Vector3(0f, 0f, -0.95f), new Vector3(0.08f, 0.3f, 0.08f), Palette.Flash);
            fuse.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            Bright(Shape(model.SceneObject, "Spark", ShapeKind.Sphere, new Vector3(0f, 0f, -1.15f), new Vector3(0.26f), Palette.StrongCore), 0.9f);
            note.meshRenderer = shell;
            AddGlow(root, note, 2f);
        }

        /// <summary>The model child: the entity's visible part, its hit box on the "Fodder" layer.</summary>
        private static Transform AddModel(SceneObject root, BaseNote note)
        {
            var model = new SceneObject("Model");
            model.Transform.SetParent(root.Transform, false);
            model.Layer = Layers.Fodder;
            note.model = model.AddComponent<Node>();
            var box = model.AddComponent<BoxCollider>();
            box.Size = HitBoxSize;
            box.IsTrigger = true;
            box.Swept = true;
            var look = new SceneObject("Look");
            look.Transform.SetParent(model.Transform, false);
            look.Transform.LocalPosition = new Vector3(0f, 0f, -LookLift);
            return look.Transform;
        }

        private static void AddGlow(SceneObject root, BaseNote note, float size)
        {
            var glow = Shape(root, "Glow", ShapeKind.Plane, new Vector3(0f, 0f, 0.45f), new Vector3(size, 1f, size), new Color(1f, 1f, 1f, 0.35f));
            glow.RenderQueue = 3000;
            note.glowRenderer = glow;
        }

        /// <summary>A tail under <paramref name="parent"/>: its pivot is its upper end, the drawing hangs below it.</summary>
        public static (Transform tail, MeshShape renderer) BuildTail(SceneObject parent, float width, Color color)
        {
            var tail = new SceneObject("Tail");
            tail.Transform.SetParent(parent.Transform, false);
            var mesh = Shape(tail, "TailMesh", ShapeKind.Cube, new Vector3(0f, -0.5f, 0f), new Vector3(width, 1f, 0.18f), color);
            mesh.RenderQueue = 2500;
            return (tail.Transform, mesh);
        }

        // ---- shapes ----

        private static SceneObject Child(Transform parent, string name)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(parent, false);
            return child;
        }

        private static MeshShape Shape(SceneObject parent, string name, ShapeKind kind, Vector3 position, Vector3 scale, Color color)
        {
            var obj = Child(parent.Transform, name);
            obj.Transform.LocalPosition = position;
            obj.Transform.LocalScale = scale;
            var shape = obj.AddComponent<MeshShape>();
            shape.Kind = kind;
            shape.Color = color;
            shape.Emissive = 0.35f;
            return shape;
        }

        private static MeshShape Bright(MeshShape shape, float glow = 0f)
        {
            shape.Emissive = 1f;
            shape.Glow = glow;
            return shape;
        }

        /// <summary>A cube turned on its corner: the tap note of the left guns.</summary>
        private static MeshShape Diamond(SceneObject parent, float size)
        {
            var shape = Shape(parent, "Body", ShapeKind.Cube, Vector3.Zero, new Vector3(size * 0.75f, size * 0.75f, size * 0.5f), Color.White);
            shape.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
            shape.Outline = true;
            return shape;
        }

        /// <summary>A disc facing the camera: the tap note of the right guns and the head of a hold.</summary>
        private static MeshShape Disc(SceneObject parent, float size)
        {
            var shape = Shape(parent, "Body", ShapeKind.Cylinder, Vector3.Zero, new Vector3(size, size * 0.45f, size), Color.White);
            shape.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            shape.Outline = true;
            return shape;
        }

        /// <summary>A round bullet: the boss's notes.</summary>
        private static MeshShape Orb(SceneObject parent, float size)
        {
            var shape = Shape(parent, "Body", ShapeKind.Sphere, Vector3.Zero, new Vector3(size), Color.White);
            shape.Outline = true;
            return shape;
        }

        // ---- effects ----

        private enum EffectKind { Hit, Boom, Strong, Normal }

        private static void BuildEffect(SceneObject root, EffectKind kind)
        {
            var effect = root.AddComponent<ExplosionEffect>();
            var (burst, sparks, shards, life) = kind switch
            {
                EffectKind.Strong => (36, 28, 14, 0.8f),
                EffectKind.Hit => (40, 30, 16, 0.9f),
                EffectKind.Boom => (60, 36, 24, 1.1f),
                _ => (22, 16, 8, 0.6f),
            };
            var speed = kind is EffectKind.Boom ? 1.6f : kind is EffectKind.Normal ? 1f : 1.3f;
            var own = kind is EffectKind.Boom ? new Color(1f, 0.45f, 0.1f) : Color.White;
            var ownSub = kind is EffectKind.Boom ? new Color(0.25f, 0.2f, 0.2f) : Color.White;

            // The first third of the systems take the sub colour when the effect is coloured.
            var smoke = Particles(root.Transform, "Shards", shards, ParticleLook.Shard, 3f * speed, 7f * speed, 0.25f, 0.4f, life * 0.8f, ownSub);
            var flash = Particles(root.Transform, "Dots", burst, ParticleLook.Dot, 2f * speed, 6f * speed, 0.35f, 0.6f, life * 0.6f, own);
            var main = Particles(root.Transform, "Sparks", sparks, ParticleLook.Spark, 6f * speed, 12f * speed, 0.12f, 0.22f, life, own);
            effect.particles = main;
            _ = smoke;
            _ = flash;
        }

        private static ParticleSystem Particles(Transform parent, string name, int count, ParticleLook look,
            float speedMin, float speedMax, float sizeMin, float sizeMax, float life, Color color)
        {
            var obj = Child(parent, name);
            var system = obj.AddComponent<ParticleSystem>();
            Configure(system, count, look, speedMin, speedMax, sizeMin, sizeMax, life, color);
            return system;
        }

        private static void Configure(ParticleSystem system, int count, ParticleLook look,
            float speedMin, float speedMax, float sizeMin, float sizeMax, float life, Color color)
        {
            system.BurstCount = count;
            system.MaxParticles = count;
            system.EmissionRate = 0f;
            system.Duration = 0.05f;
            system.Look = look;
            system.SpeedMin = speedMin;
            system.SpeedMax = speedMax;
            system.SizeMin = sizeMin;
            system.SizeMax = sizeMax;
            system.LifetimeMin = life * 0.6f;
            system.LifetimeMax = life;
            system.StartColor = color;
            system.EndColor = color with { A = 0f };
            system.Shape = ParticleShape.Sphere;
            system.ShapeRadius = 0.25f;
            system.SpreadAngle = 180f;
            system.Drag = 3f;
        }
    }

    /// <summary>
    /// The colouring and the variant switch of a note's model: the body takes the main colour of the note's kind,
    /// the accents its sub colour lightened, the cores stay bright; the normal look shows the variant of its kind.
    /// </summary>
    public sealed class NoteSkin : Behaviour
    {
        public SceneObject? unitLeft;
        public SceneObject? unitRight;
        public SceneObject? shortLook;
        public MeshShape[] bodies = Array.Empty<MeshShape>();
        public MeshShape[] accents = Array.Empty<MeshShape>();
        public MeshShape[] cores = Array.Empty<MeshShape>();

        /// <summary>
        /// Shows the variant of <paramref name="note"/>'s kind and colours it: a tap note's body takes its side's
        /// colour (left cyan, right pink), any other body the main colour of its kind; the trim shows the side.
        /// </summary>
        public void Apply(Note note, ColorElement? colors)
        {
            unitLeft?.SetActive(!note.ShortNote && note.LeftSide);
            unitRight?.SetActive(!note.ShortNote && !note.LeftSide);
            shortLook?.SetActive(note.ShortNote);
            var side = Palette.Side(note.LeftSide);
            var main = note.UnitNote ? side
                : note.ShortNote ? Palette.Short
                : colors is not null ? ToColor(colors.mainColor)
                : note.StrongNote ? Palette.Strong : Palette.Long;
            foreach (var shape in bodies) shape.Color = main;
            foreach (var shape in accents) shape.Color = note.UnitNote || note.ShortNote ? Palette.Shade(side, 0.55f) : side;
            foreach (var shape in cores) shape.Color = Palette.Shade(main, 0.6f);
        }

        private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, 1f);

        private static Color Lighten(Color c, float t) => new(c.R + (1f - c.R) * t, c.G + (1f - c.G) * t, c.B + (1f - c.B) * t, c.A);
    }
}
