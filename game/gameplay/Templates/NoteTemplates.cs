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
    /// The templates of the notes on the road, their explosion effects and the bomb, built from the game's models
    /// (<see cref="Models"/>) and particle systems. Road frame: x across, y up the road, height above the road −z; the
    /// road's surface is z 0, a note object stands at z 1 and its tail at z 2, so their drawings are lifted onto it.
    /// <para>
    /// Every note template has a root with the note entity, a glow plate under it, and a model child that carries the
    /// hit box (layer "Fodder", a trigger, swept so that no speed tunnels through a gun's box) and the look: one
    /// variant per note kind the template stands for, which <see cref="NoteSkin"/> switches at each placement.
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

        /// <summary>
        /// How far the shapes rise above the note's own place, toward the camera: a note stands at z 1, the road's
        /// surface at z 0, so the shapes sit just above the road.
        /// </summary>
        public const float LookLift = 1.05f;

        /// <summary>The x scale of a tail's strip (the strip model is 0.38 wide at scale 1).</summary>
        public const float TailWidth = 1.8f;

        /// <summary>How far a tail's drawing rises above the tail's own place (z 2) to lie on the road.</summary>
        public const float TailLift = 2.04f;

        /// <summary>How far an effect's bursts rise above the effect's own place (a note's, z 1).</summary>
        public const float EffectLift = 1.7f;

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

        /// <summary>The normal look: one variant per kind it stands for (tap notes and short notes of each side).</summary>
        private static void BuildNormal(SceneObject root, bool bullet)
        {
            var note = root.AddComponent<BaseNote>();
            var look = AddModel(root, note);
            var skin = root.AddComponent<NoteSkin>();
            if (bullet)
            {
                // The boss's bullets: a hot orb in the bullet colour, a ring in the side's colour.
                skin.Add(NoteParam.UnitLeft, BulletLook(look, Palette.Bullet, Palette.Left, 1f));
                skin.Add(NoteParam.UnitRight, BulletLook(look, Palette.Bullet, Palette.Right, 1f));
                skin.Add(NoteParam.ShortLeft, BulletLook(look, Palette.Short, Palette.Left, 1f));
                skin.Add(NoteParam.ShortRight, BulletLook(look, Palette.Short, Palette.Right, 1f));
            }
            else
            {
                skin.Add(NoteParam.UnitLeft, Models.Note(look, NoteParam.UnitLeft, "UnitLeft"));
                skin.Add(NoteParam.UnitRight, Models.Note(look, NoteParam.UnitRight, "UnitRight"));
                skin.Add(NoteParam.ShortLeft, Models.Note(look, NoteParam.ShortLeft, "ShortLeft"));
                skin.Add(NoteParam.ShortRight, Models.Note(look, NoteParam.ShortRight, "ShortRight"));
            }
            note.meshRenderer = FirstShape(look);
            AddGlow(root, note, 1.6f);
        }

        private static void BuildStrong(SceneObject root, bool bullet)
        {
            var note = root.AddComponent<BaseNote>();
            var look = AddModel(root, note);
            var skin = root.AddComponent<NoteSkin>();
            if (bullet)
            {
                skin.Add(NoteParam.StrongLeft, BulletLook(look, Palette.Strong, Palette.Left, 1.4f));
                skin.Add(NoteParam.StrongRight, BulletLook(look, Palette.Strong, Palette.Right, 1.4f));
            }
            else
            {
                skin.Add(NoteParam.StrongLeft, Models.Note(look, NoteParam.StrongLeft, "StrongLeft"));
            }
            note.meshRenderer = FirstShape(look);
            AddGlow(root, note, 2.2f);
        }

        private static void BuildLong(SceneObject root, bool bullet)
        {
            var note = root.AddComponent<LongNote>();
            var look = AddModel(root, note);
            var skin = root.AddComponent<NoteSkin>();
            skin.Add(NoteParam.LongLeft, Models.Note(look, NoteParam.LongLeft, "LongLeft"));
            skin.Add(NoteParam.LongRight, Models.Note(look, NoteParam.LongRight, "LongRight"));
            note.meshRenderer = FirstShape(look);
            (note.tail, note.tailStrip) = BuildTail(root, Palette.Long);
            AddGlow(root, note, 1.8f);
        }

        private static void BuildBoom(SceneObject root)
        {
            var note = root.AddComponent<BaseNote>();
            var look = AddModel(root, note);
            var model = Models.Note(look, NoteParam.Boom, "Boom");
            model.Transform.LocalScale *= 1.25f;
            note.meshRenderer = FirstShape(look);
            AddGlow(root, note, 2f);
        }

        /// <summary>A bullet in <paramref name="color"/> with a small marker of its side under it.</summary>
        private static SceneObject BulletLook(Transform parent, Color color, Color side, float size)
        {
            var holder = Kit.Node(parent, "Bullet");
            var bullet = Models.Bullet(holder.Transform, color);
            bullet.Transform.LocalScale = new Vector3(size * Models.NoteScale);
            var ring = Kit.Part(holder.Transform, "Side", ShapeKind.Torus, new Vector3(0f, 0f, -0.04f), new Vector3(1.05f * size, 1.05f * size, 0.2f), side,
                emissive: 1f, glow: 0.4f);
            ring.Thickness = 0.18f;
            return holder;
        }

        private static MeshShape? FirstShape(Transform look) =>
            look.SceneObject.GetComponentsInChildren<MeshShape>(includeInactive: true).FirstOrDefault();

        /// <summary>The model child: the entity's visible part, its hit box on the "Fodder" layer.</summary>
        private static Transform AddModel(SceneObject root, BaseNote note)
        {
            var model = new SceneObject("Model");
            model.Transform.SetParent(root.Transform, false);
            model.Layer = Layers.Fodder;
            note.model = model.AddComponent<Node>();
            var box = model.AddComponent<BoxCollider>();
            box.Size = HitBoxSize;
            box.Center = new Vector3(0f, 0f, -LookLift - 0.6f);
            box.IsTrigger = true;
            box.Swept = true;
            var look = new SceneObject("Look");
            look.Transform.SetParent(model.Transform, false);
            look.Transform.LocalPosition = new Vector3(0f, 0f, -LookLift);
            return look.Transform;
        }

        private static void AddGlow(SceneObject root, BaseNote note, float size)
        {
            var glow = Kit.Glass(root.Transform, "Glow", ShapeKind.Plane, new Vector3(0f, 0f, -1.05f), new Vector3(size, 1f, size), Palette.White, 0.35f);
            note.glowRenderer = glow;
        }

        /// <summary>
        /// A tail under <paramref name="parent"/>: its pivot is its upper end; the strip hangs down the road from it
        /// (its local y scale is the length), lifted from the tail's own place (z 2) onto the road's surface.
        /// </summary>
        public static (Transform tail, Transform strip) BuildTail(SceneObject parent, Color color)
        {
            var tail = Kit.Node(parent.Transform, "Tail");
            var hanger = Kit.Node(tail.Transform, "Hanger", new Vector3(0f, 0f, -TailLift));
            hanger.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
            var strip = Models.LongTail(hanger.Transform, color, 1f, "Strip");
            strip.Transform.LocalScale = new Vector3(TailWidth, 1f, 1f);
            return (tail.Transform, strip.Transform);
        }

        // ---- shapes ----

        private static SceneObject Child(Transform parent, string name)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(parent, false);
            return child;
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
            var speed = kind is EffectKind.Boom ? 1.5f : kind is EffectKind.Normal ? 1f : 1.25f;
            var own = kind is EffectKind.Boom ? new Color(1f, 0.45f, 0.1f) : Color.White;
            var ownSub = kind is EffectKind.Boom ? new Color(0.25f, 0.2f, 0.2f) : Color.White;

            // An effect plays where its note stood (z 1, under the road's surface): the bursts start above the road.
            var lift = Kit.Node(root.Transform, "Lift", new Vector3(0f, 0f, -EffectLift)).Transform;
            // The first third of the systems (the shards) take the sub colour when the effect is coloured.
            Particles(lift, "Shards", shards, ParticleLook.Shard, 3f * speed, 8f * speed, 0.25f, 0.45f, life * 0.9f, ownSub);
            Particles(lift, "Dots", burst, ParticleLook.Dot, 2f * speed, 7f * speed, 0.45f, 0.85f, life * 0.6f, own);
            var flash = Particles(lift, "Flash", 2, ParticleLook.Dot, 0f, 0.5f, 2.2f * speed, 2.8f * speed, 0.16f, own);
            flash.EndSize = 1.6f;
            var main = Particles(lift, "Sparks", sparks, ParticleLook.Spark, 8f * speed, 16f * speed, 0.14f, 0.28f, life, own);
            effect.particles = main;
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

    /// <summary>The variants of a note's look, one per note kind; a placement shows the variant of its note's kind.</summary>
    public sealed class NoteSkin : Behaviour
    {
        public List<NoteParam> kinds = new();
        public List<SceneObject> variants = new();

        /// <summary>Adds the look of <paramref name="kind"/>; the first added is shown for kinds without one.</summary>
        public void Add(NoteParam kind, SceneObject variant)
        {
            kinds.Add(kind);
            variants.Add(variant);
        }

        /// <summary>Shows the variant of <paramref name="note"/>'s kind only.</summary>
        public void Apply(Note note)
        {
            var shown = kinds.IndexOf(note.Param);
            if (shown < 0) shown = 0;
            for (var i = 0; i < variants.Count; i++) variants[i].SetActive(i == shown);
        }
    }
}
