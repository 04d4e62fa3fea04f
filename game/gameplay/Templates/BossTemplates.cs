/*
 * Assembles the boss templates out of primitive shapes at run time instead of loading models.
 * Register pairs each boss path with a callback that runs the shared Build on a different body
 * builder. Build creates the components and the scaled, leaning frame, lets the builder fill a
 * Body record with shapes, arm pivots, hands, glow and size, and then copies that record into the
 * model, the pose driver, the effects and the indicator. The builder therefore has to run before
 * anything reads the Body. Sizes and angles inside the builders are in the upright body space,
 * before the frame's scale and turn.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Quarn.Entities;
using Tavik.Application.Entities;
using Tavik.Application.Settings;
using Tavik.Application.Visuals;

namespace Tavik.Application.Prefabs
{
    /// <summary>
    /// The five bosses, built from primitive shapes: a rig that the boss's animations pose, two hands the bullets
    /// start from, the low-health lightning, sparks and smoke, the explosion, and the bobbing indicator. The boss
    /// settings address them as "bosses.1" to "bosses.5" (registered here as "Prefabs/Bosses/Boss1" ...).
    /// </summary>
    public static class BossTemplates
    {
        /// <summary>
        /// Ends in a slash because PathOf appends the name directly: PathOf(3) gives
        /// "Prefabs/Bosses/Boss3".
        /// </summary>
        public const string Folder = "Prefabs/Bosses/";

        /// <summary>The clips every boss has: name, length in seconds, loop.</summary>
        public static readonly (string Name, float Length, bool Loop)[] Clips =
        {
            ("Idle", 1.6f, true),
            ("Attack", 0.5f, false),
            ("AttackLeft", 0.45f, false),
            ("AttackRight", 0.45f, false),
            ("Hit", 0.35f, false),
            ("Death", 1.4f, false),
            ("Victory", 0.8f, true),
        };

        /// <summary>The template path of boss <paramref name="id"/>.</summary>
        public static string PathOf(int id) => Folder + "Boss" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Ties each boss number to its body builder. The number appears both in the path and in
        /// the template name, so both must change together; a new body needs a method taking the
        /// rig transform and the Body to fill.
        /// </summary>
        public static void Register()
        {
            Templates.Register(PathOf(1), "Boss1", root => Build(root, TrainingDrone));
            Templates.Register(PathOf(2), "Boss2", root => Build(root, VoltageSentinel));
            Templates.Register(PathOf(3), "Boss3", root => Build(root, VoltageQueen));
            Templates.Register(PathOf(4), "Boss4", root => Build(root, HarborCrusher));
            Templates.Register(PathOf(5), "Boss5", root => Build(root, ChromeLeviathan));
        }

        /// <summary>The animation table of the bosses: every state animation plays the clip of the same name.</summary>
        public static BossAnimationConfig AnimationTable()
        {
            var config = new BossAnimationConfig();
            // Key and value are the same string, for example "Hit" to "Hit". Build adds its clips
            // to the player from this same array, so an entry added to Clips reaches the table and
            // the player together.
            foreach (var clip in Clips) config.animationDictionary[clip.Name] = clip.Name;
            return config;
        }

        // ---- the common frame ----

        /// <summary>What one boss's body builder hands back: its shapes, the arm pivots and the hands.</summary>
        private sealed class Body
        {
            /// <summary>
            /// Build copies this list into an array once the body builder returns, so a shape added
            /// after that would not reach the model's renderer list.
            /// </summary>
            public readonly List<MeshShape> Shapes = new();
            /// <summary>
            /// Filled by Arms, with left being the side of negative x. They stay null if a builder
            /// does not call Arms, and Build passes them on without a check.
            /// </summary>
            public Transform? ArmLeft, ArmRight, HandLeft, HandRight;
            /// <summary>
            /// Colours the indicator's chevron and the sparks of the defeat explosion; white stays
            /// in force if a builder sets nothing.
            /// </summary>
            public Color Glow = Color.White;
            /// <summary>
            /// Does not resize the shapes. It scales the effects and the pose amplitude, for which
            /// 1.5 is the neutral value; the builders set between 1.3 and 2.1.
            /// </summary>
            public float Size = 1.5f;
        }

        /// <summary>How high above the road the centre of the boss's body floats.</summary>
        public const float Height = 2.6f;

        /// <summary>The bodies are modelled about two units across; the boss is drawn this many times larger, to read from afar.</summary>
        public const float BodyScale = 2.0f;

        /// <summary>How far the body leans toward the runner, in degrees: the raised camera sees more of its face and top.</summary>
        public const float Lean = 25f;

        /// <summary>
        /// The resulting tree is root over Model and Indicator, Model over Frame, and Frame over
        /// Rig and Vfx. Since Vfx is a sibling of the posed Rig, the effects share the body's scale
        /// and lean but do not move with its pose.
        /// </summary>
        private static void Build(SceneObject root, Action<Transform, Body> buildBody)
        {
            var boss = root.AddComponent<Boss>();
            // Each build gets a new table, so changing one boss's entries does not touch
            // another's.
            boss.animation = AnimationTable();

            var modelObject = Child(root.Transform, "Model");
            var model = modelObject.AddComponent<BossModel>();
            var player = modelObject.AddComponent<AnimationPlayer>();
            foreach (var (name, length, loop) in Clips) player.AddClip(new AnimationClip(name, length, loop));
            model.animationPlayer = player;
            boss.model = model;

            // The body is built upright (+y up, facing -z) and turned onto the road: up is the road's height, the face looks at the runner.
            var frame = Kit.Upright(modelObject.Transform, "Frame", Kit.OnRoad(0f, 0f, Height));
            // Scales everything below the frame, effects included: a part modelled at y 1.3 ends
            // up 2.6 units from the frame's origin.
            frame.Transform.LocalScale = new Vector3(BodyScale);
            // The right-hand factor is applied first, so the lean happens about the body's own x
            // axis and the result is then stood up on the road. The angle is negative because a
            // negative turn about x tips the top (+y) toward the face (-z). Assigning replaces the
            // frame's earlier rotation, which is why the upright rotation is part of the product.
            frame.Transform.LocalRotation = Kit.UprightRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Lean * MathF.PI / 180f);
            // A node of its own for BossPose to move, so that posing does not overwrite the
            // frame's scale and lean.
            var rig = Child(frame.Transform, "Rig");
            var body = new Body();
            // Must come before the lines below: until the builder has run, the shape list is
            // empty, the arms and hands are null, and glow and size hold their defaults.
            buildBody(rig.Transform, body);
            model.skinnedMeshRenderers = body.Shapes.ToArray();
            model.leftGenerationPosition = body.HandLeft;
            model.rightGenerationPosition = body.HandRight;

            var pose = modelObject.AddComponent<BossPose>();
            pose.player = player;
            pose.rig = rig.Transform;
            pose.armLeft = body.ArmLeft;
            pose.armRight = body.ArmRight;
            // Larger bosses move further: the drone's 1.3 gives about 0.87, the leviathan's 2.1
            // gives 1.4.
            pose.amplitude = body.Size / 1.5f;

            model.vfx = BuildVfx(frame.Transform, body);
            BuildIndicator(root.Transform, body.Glow);
        }

        /// <summary>
        /// Creates the looping damage effects, the two hit explosions and the defeat explosion
        /// under one Vfx node. It reads Size and Glow, so it needs a Body that is already filled.
        /// </summary>
        private static BossVfx BuildVfx(Transform parent, Body body)
        {
            var vfxObject = Child(parent, "Vfx");
            var vfx = vfxObject.AddComponent<BossVfx>();
            var at = vfxObject.Transform;
            // Body size with the frame's scale folded in: 2.6 for the drone, 4.2 for the
            // leviathan. Particle speeds and sizes use it as it is, while Looping divides the
            // radius by BodyScale again. The drone's smoke radius of 1.3 becomes 0.65 locally,
            // which the frame doubles back to 1.3.
            var s = body.Size * BodyScale;
            // The smoke's speed is the one range here not multiplied by s, so it drifts equally
            // slowly from every boss while its puffs and its source grow with the body.
            vfx.smokeEffect = Looping(at, "Smoke", ParticleLook.Dot, new Color(0.35f, 0.33f, 0.42f, 0.7f), 10f, (0.8f, 1.3f), (1f, 2.5f), (0.5f * s, 0.8f * s), Vector3.UnitY, 25f, 0.5f * s);
            vfx.lightning70Effect = Looping(at, "Lightning70", ParticleLook.Spark, new Color(0.55f, 0.85f, 1f), 18f, (0.12f, 0.25f), (6f * s, 11f * s), (0.18f * s, 0.3f * s), Vector3.UnitY, 180f, 0.8f * s);
            // A stronger version of the lightning above: twice the emission rate (36 against 18),
            // faster, larger and red instead of blue.
            vfx.lightning30Effect = Looping(at, "Lightning30", ParticleLook.Spark, new Color(1f, 0.35f, 0.3f), 36f, (0.12f, 0.3f), (8f * s, 14f * s), (0.22f * s, 0.38f * s), Vector3.UnitY, 180f, 0.9f * s);
            vfx.sparksEffect = Looping(at, "Sparks", ParticleLook.Shard, new Color(1f, 0.75f, 0.2f), 14f, (0.4f, 0.7f), (3f * s, 7f * s), (0.12f * s, 0.22f * s), -Vector3.UnitY, 70f, 0.6f * s);
            vfx.hitGoodEffect = Effects.Explosion(at, Palette.Good, "HitGood", 0.5f * s);
            vfx.hitPrefectEffect = Effects.Explosion(at, Palette.Perfect, "HitPerfect", 0.6f * s);
            vfx.explosionEffect = BigExplosion(at, body.Glow, s);
            return vfx;
        }

        /// <summary>An effect that emits until stopped.</summary>
        private static BurstGroup Looping(Transform parent, string name, ParticleLook look, Color color, float rate,
            (float, float) life, (float, float) speed, (float, float) size, Vector3 direction, float spread, float radius)
        {
            var group = Kit.Node(parent, name);
            // The 0 stands where BigExplosion passes its burst counts, so this system has no
            // initial burst and its particles come from the emission rate set below.
            var system = Effects.System(group.Transform, "System", look, color, 0, life, speed, size, 0.2f);
            system.Loop = true;
            system.EmissionRate = rate;
            // Leaves ample room: the fullest effect is the smoke, whose 10 particles a second
            // living up to 1.3 s make about 13 at once. A much higher rate or longer life would
            // need a larger cap.
            system.MaxParticles = 64;
            system.Direction = direction;
            system.SpreadAngle = spread;
            system.Shape = ParticleShape.Sphere;
            system.ShapeRadius = radius / BodyScale; // the radius is in the (scaled) local space of the body
            // Set directly so the start colour is exactly the one passed in, including its alpha,
            // such as the smoke's 0.7.
            system.StartColor = color;
            return group.AddComponent<BurstGroup>();
        }

        /// <summary>The defeat: two rounds of the hit explosion, large, and a slow cloud of embers, about 1.2 s.</summary>
        private static BurstGroup BigExplosion(Transform parent, Color glow, float s)
        {
            // Four systems share this root: 4 flash dots, 40 fire dots, 40 sparks in the boss's
            // glow colour and 16 shards. The shards live longest, up to 1.2 s, so changing their
            // life changes how long the whole effect lasts.
            var root = Kit.Node(parent, "Explosion");
            var flash = Effects.System(root.Transform, "Flash", ParticleLook.Dot, Palette.White, 4, (0.2f, 0.35f), (0f, 1f), (4f * s, 6f * s), 1.6f);
            flash.SceneObject.Tag = Effects.FixedColorTag;
            Effects.System(root.Transform, "Fire", ParticleLook.Dot, Palette.Strong, 40, (0.5f, 1f), (4f * s, 10f * s), (0.6f * s, 1.1f * s), 0.2f, 2.5f);
            Effects.System(root.Transform, "Sparks", ParticleLook.Spark, glow, 40, (0.4f, 0.8f), (12f * s, 24f * s), (0.3f * s, 0.5f * s), 0.2f, 3f);
            var shards = Effects.System(root.Transform, "Shards", ParticleLook.Shard, Palette.MetalLight, 16, (0.7f, 1.2f), (6f * s, 12f * s), (0.3f * s, 0.5f * s), 0.4f, 1.2f);
            // Of the four systems, only the shards are given a pull here. Over their longest life
            // it amounts to 0.5 × 20 × 1.2², about 14 units, so they arc and drop while the rest
            // fly outward.
            shards.Gravity = new Vector3(0f, -20f, 0f);
            return root.AddComponent<BurstGroup>();
        }

        /// <summary>
        /// Hangs the marker on the root and not under Model, so neither the body's scale and lean
        /// nor its animation affects it.
        /// </summary>
        private static void BuildIndicator(Transform parent, Color glow)
        {
            var indicatorObject = Child(parent, "Indicator");
            indicatorObject.Transform.LocalRotation = Kit.UprightRotation; // the marker's bob (local y) goes up and down
            var indicator = indicatorObject.AddComponent<BossIndicator>();
            indicator.followRestLine = true;
            // The visible part is a separate child, so it can be switched off while the object
            // carrying BossIndicator stays active.
            var imageObject = Child(indicatorObject.Transform, "Image");
            indicator.image = imageObject.AddComponent<Node>();
            // On the boss's rest line, where it will come: a chevron pointing down at the road and a dot above it.
            var marker = Kit.Node(imageObject.Transform, "Marker", new Vector3(0f, 2.2f, 0f)).Transform;
            // The frame's BodyScale does not reach this branch, so the marker has its own scale:
            // the dot's 0.65 becomes 1.56 units above the chevron.
            marker.LocalScale = new Vector3(2.4f);
            // The opposite tilts of the two bars lower their inner ends. This one ends at x =
            // -0.28 + 0.35·cos 40°, about -0.01, and y about -0.22, where the mirrored bar meets
            // it to form the downward point.
            Kit.Part(marker, "ChevronLeft", ShapeKind.Cube, new Vector3(-0.28f, 0f, 0f), new Vector3(0.7f, 0.18f, 0.18f), glow, 0.8f, 0.5f, new Vector3(0f, 0f, -40f));
            Kit.Part(marker, "ChevronRight", ShapeKind.Cube, new Vector3(0.28f, 0f, 0f), new Vector3(0.7f, 0.18f, 0.18f), glow, 0.8f, 0.5f, new Vector3(0f, 0f, 40f));
            Kit.Part(marker, "Dot", ShapeKind.Sphere, new Vector3(0f, 0.65f, 0f), 0.32f, Palette.Miss, 1f, 0.8f);
            // The template starts with its marker hidden; indicator.image is the handle for
            // showing it.
            imageObject.SetActive(false);
        }

        // ---- the five bodies ----

        /// <summary>A round drone with one eye, two rotors and small grippers.</summary>
        private static void TrainingDrone(Transform rig, Body body)
        {
            var main = new Color(0.6f, 0.8f, 1f);
            var sub = new Color(0.3f, 0.4f, 0.5f);
            var eye = new Color(0.2f, 1f, 0.9f);
            body.Glow = eye;
            body.Size = 1.3f;
            body.Shapes.Add(Shape(rig, "Body", ShapeKind.Sphere, Vector3.Zero, new Vector3(1.8f, 1.5f, 1.5f), main, Vector3.Zero));
            body.Shapes.Add(Shape(rig, "Band", ShapeKind.Cylinder, Vector3.Zero, new Vector3(1.95f, 0.25f, 1.95f), sub, Vector3.Zero));
            body.Shapes.Add(Accent(rig, "Eye", ShapeKind.Sphere, new Vector3(0f, -0.35f, -0.55f), new Vector3(0.6f), eye, Vector3.Zero));
            // The face looks along -z, so details step outward that way: the pupil at -0.8 stands
            // in front of the eye at -0.55 and is not buried in it.
            body.Shapes.Add(Shape(rig, "Pupil", ShapeKind.Sphere, new Vector3(0f, -0.45f, -0.8f), new Vector3(0.25f), new Color(0.05f, 0.1f, 0.15f), Vector3.Zero));
            // Runs exactly twice, with side -1 for left and 1 for right. Multiplying x by side
            // mirrors a part, so the struts land at -1.2 and 1.2. The other builders and Arms use
            // the same pattern.
            for (var side = -1; side <= 1; side += 2)
            {
                var name = side < 0 ? "Left" : "Right";
                body.Shapes.Add(Shape(rig, "Strut" + name, ShapeKind.Cube, new Vector3(side * 1.2f, 0.45f, 0f), new Vector3(0.9f, 0.12f, 0.12f), sub, Vector3.Zero));
                body.Shapes.Add(Shape(rig, "Rotor" + name, ShapeKind.Cylinder, new Vector3(side * 1.6f, 0.55f, 0f), new Vector3(0.9f, 0.06f, 0.9f), new Color(0.85f, 0.9f, 1f), Vector3.Zero));
            }
            // Arms calls the lambda once per side with that hand's transform and the colour given
            // as the last argument, here main. The lambda must add its own shapes to body.Shapes.
            Arms(rig, body, 0.95f, -0.3f, 0.7f, sub, (hand, color) =>
            {
                body.Shapes.Add(Shape(hand, "Grip", ShapeKind.Cube, Vector3.Zero, new Vector3(0.35f, 0.35f, 0.35f), color, new Vector3(0f, 0f, 45f)));
            }, main);
        }

        /// <summary>A blocky guard with antennas and round fists.</summary>
        private static void VoltageSentinel(Transform rig, Body body)
        {
            var main = new Color(0.3f, 0.9f, 1f);
            var sub = new Color(0.15f, 0.45f, 0.5f);
            var volt = new Color(1f, 0.95f, 0.3f);
            body.Glow = volt;
            body.Size = 1.6f;
            body.Shapes.Add(Shape(rig, "Torso", ShapeKind.Cube, Vector3.Zero, new Vector3(1.9f, 1.6f, 1.2f), sub, Vector3.Zero));
            body.Shapes.Add(Shape(rig, "Chest", ShapeKind.Cube, new Vector3(0f, -0.1f, -0.5f), new Vector3(1.3f, 0.9f, 0.4f), main, Vector3.Zero));
            body.Shapes.Add(Accent(rig, "Core", ShapeKind.Sphere, new Vector3(0f, -0.1f, -0.75f), new Vector3(0.45f), volt, Vector3.Zero));
            body.Shapes.Add(Shape(rig, "Head", ShapeKind.Cube, new Vector3(0f, 1.15f, -0.1f), new Vector3(0.9f, 0.7f, 0.8f), main, Vector3.Zero));
            body.Shapes.Add(Accent(rig, "Visor", ShapeKind.Cube, new Vector3(0f, 1.1f, -0.5f), new Vector3(0.75f, 0.2f, 0.1f), volt, Vector3.Zero));
            for (var side = -1; side <= 1; side += 2)
            {
                var name = side < 0 ? "Left" : "Right";
                // A positive turn about z tips the top toward -x, so the factor -side leans each
                // antenna outward, toward its tip ball at 0.4. The leviathan's horns work the same
                // way.
                body.Shapes.Add(Shape(rig, "Antenna" + name, ShapeKind.Cylinder, new Vector3(side * 0.3f, 1.75f, -0.1f), new Vector3(0.08f, 0.6f, 0.08f), sub, new Vector3(0f, 0f, -side * 15f)));
                body.Shapes.Add(Accent(rig, "Tip" + name, ShapeKind.Sphere, new Vector3(side * 0.4f, 2.1f, -0.1f), new Vector3(0.2f), volt, Vector3.Zero));
                body.Shapes.Add(Shape(rig, "Shoulder" + name, ShapeKind.Sphere, new Vector3(side * 1.05f, 0.55f, 0f), new Vector3(0.6f), main, Vector3.Zero));
            }
            Arms(rig, body, 1.15f, 0.4f, 1.1f, sub, (hand, color) =>
            {
                body.Shapes.Add(Shape(hand, "Fist", ShapeKind.Sphere, Vector3.Zero, new Vector3(0.55f), color, Vector3.Zero));
            }, main);
        }

        /// <summary>A tall crowned queen with shoulder plates and glowing orbs in her hands.</summary>
        private static void VoltageQueen(Transform rig, Body body)
        {
            var main = new Color(1f, 0.8f, 0.2f);
            var sub = new Color(0.45f, 0.2f, 0.55f);
            var orb = new Color(0.55f, 1f, 1f);
            body.Glow = main;
            body.Size = 1.9f;
            body.Shapes.Add(Shape(rig, "Gown", ShapeKind.Cylinder, new Vector3(0f, -0.6f, 0f), new Vector3(1.6f, 1.4f, 1.6f), sub, Vector3.Zero));
            body.Shapes.Add(Shape(rig, "Bodice", ShapeKind.Sphere, new Vector3(0f, 0.3f, 0f), new Vector3(1.3f, 1.3f, 1.1f), new Color(0.65f, 0.3f, 0.75f), Vector3.Zero));
            body.Shapes.Add(Shape(rig, "Head", ShapeKind.Sphere, new Vector3(0f, 1.3f, -0.05f), new Vector3(0.75f), new Color(0.85f, 0.85f, 0.95f), Vector3.Zero));
            body.Shapes.Add(Accent(rig, "Eyes", ShapeKind.Cube, new Vector3(0f, 1.32f, -0.38f), new Vector3(0.45f, 0.1f, 0.05f), orb, Vector3.Zero));
            body.Shapes.Add(Shape(rig, "CrownBand", ShapeKind.Cylinder, new Vector3(0f, 1.7f, -0.05f), new Vector3(0.8f, 0.14f, 0.8f), main, Vector3.Zero));
            // Five spikes fan out from the middle. Going from i = 0 to i = ±2, the length falls
            // from 0.45 to 0.29, the centre drops from 1.95 to 1.83 and the tilt reaches 24
            // degrees outward.
            for (var i = -2; i <= 2; i++)
                body.Shapes.Add(Shape(rig, "Spike" + (i + 2), ShapeKind.Cube, new Vector3(i * 0.17f, 1.95f - MathF.Abs(i) * 0.06f, -0.1f), new Vector3(0.1f, 0.45f - MathF.Abs(i) * 0.08f, 0.1f), main, new Vector3(0f, 0f, -i * 12f)));
            for (var side = -1; side <= 1; side += 2)
            {
                var name = side < 0 ? "Left" : "Right";
                // Here the turn has the sign of side, which raises the outer end of each plate.
                body.Shapes.Add(Shape(rig, "Plate" + name, ShapeKind.Cube, new Vector3(side * 0.95f, 0.75f, 0f), new Vector3(0.9f, 0.22f, 0.8f), main, new Vector3(0f, 0f, side * 18f)));
            }
            // The colour Arms hands over is discarded; the orbs take the captured orb colour, so
            // the last argument does not show on this boss.
            Arms(rig, body, 0.95f, 0.6f, 1.2f, sub, (hand, _) =>
            {
                body.Shapes.Add(Accent(hand, "Orb", ShapeKind.Sphere, Vector3.Zero, new Vector3(0.5f), orb, Vector3.Zero));
            }, main);
        }

        /// <summary>A wide harbour machine with smokestacks and two pincer claws.</summary>
        private static void HarborCrusher(Transform rig, Body body)
        {
            var main = new Color(0.4f, 0.5f, 0.9f);
            var sub = new Color(0.2f, 0.25f, 0.45f);
            var rust = new Color(0.9f, 0.45f, 0.2f);
            body.Glow = rust;
            body.Size = 1.8f;
            body.Shapes.Add(Shape(rig, "Hull", ShapeKind.Cube, Vector3.Zero, new Vector3(2.6f, 1.3f, 1.5f), main, Vector3.Zero));
            body.Shapes.Add(Shape(rig, "Keel", ShapeKind.Cube, new Vector3(0f, -0.75f, 0f), new Vector3(2f, 0.3f, 1.2f), sub, Vector3.Zero));
            body.Shapes.Add(Shape(rig, "Cabin", ShapeKind.Cube, new Vector3(0.3f, 0.95f, 0f), new Vector3(1f, 0.7f, 0.9f), rust, Vector3.Zero));
            // The cabin is 0.9 deep, so its front face lies at -0.45; centring the thin pane at
            // -0.46 keeps it visible. The rivets at -0.76 clear the hull's face at -0.75 likewise.
            body.Shapes.Add(Accent(rig, "Window", ShapeKind.Cube, new Vector3(0.3f, 1f, -0.46f), new Vector3(0.7f, 0.25f, 0.05f), new Color(1f, 0.9f, 0.5f), Vector3.Zero));
            body.Shapes.Add(Shape(rig, "StackA", ShapeKind.Cylinder, new Vector3(-0.6f, 1.2f, 0.1f), new Vector3(0.35f, 1f, 0.35f), sub, Vector3.Zero));
            body.Shapes.Add(Shape(rig, "StackB", ShapeKind.Cylinder, new Vector3(-1f, 1.05f, 0.1f), new Vector3(0.3f, 0.75f, 0.3f), sub, Vector3.Zero));
            body.Shapes.Add(Shape(rig, "StackBandA", ShapeKind.Cylinder, new Vector3(-0.6f, 1.55f, 0.1f), new Vector3(0.38f, 0.12f, 0.38f), rust, Vector3.Zero));
            for (var i = -1; i <= 1; i++)
                body.Shapes.Add(Shape(rig, "Rivet" + (i + 1), ShapeKind.Sphere, new Vector3(i * 0.8f, -0.2f, -0.76f), new Vector3(0.22f), rust, Vector3.Zero));
            Arms(rig, body, 1.45f, 0f, 1f, sub, (hand, color) =>
            {
                // The jaws tilt by opposite angles, so their centre lines are about 0.14 apart at
                // the -x end and 0.58 at the +x end, which forms the open claw.
                body.Shapes.Add(Shape(hand, "JawUpper", ShapeKind.Cube, new Vector3(0f, 0.18f, 0f), new Vector3(0.7f, 0.18f, 0.4f), color, new Vector3(0f, 0f, 18f)));
                body.Shapes.Add(Shape(hand, "JawLower", ShapeKind.Cube, new Vector3(0f, -0.18f, 0f), new Vector3(0.7f, 0.18f, 0.4f), color, new Vector3(0f, 0f, -18f)));
            }, rust);
        }

        /// <summary>A chrome sea serpent: a curling chain of segments, a horned head and fins for hands.</summary>
        private static void ChromeLeviathan(Transform rig, Body body)
        {
            var main = new Color(0.8f, 0.3f, 1f);
            var chrome = new Color(0.82f, 0.85f, 0.92f);
            var eye = new Color(1f, 0.2f, 0.3f);
            body.Glow = eye;
            body.Size = 2.1f;
            for (var i = 0; i < 6; i++)
            {
                // Runs from 0 at the neck to 1 at the tail; the divisor must stay one less than
                // the segment count. Size falls from 1.3 to 0.6 and y from 0.9 to -1. The sine
                // covers three quarters of a turn, so the chain bends to about x = 0.86 at i = 2,
                // crosses back and ends at -0.9.
                var t = i / 5f;
                var size = 1.3f - t * 0.7f;
                var x = MathF.Sin(t * MathF.PI * 1.5f) * 0.9f;
                var y = 0.9f - t * 1.9f;
                body.Shapes.Add(Shape(rig, "Segment" + i, ShapeKind.Sphere, new Vector3(x, y, 0.3f + t * 0.4f), new Vector3(size), i % 2 == 0 ? chrome : main, Vector3.Zero));
            }
            body.Shapes.Add(Shape(rig, "Head", ShapeKind.Sphere, new Vector3(0f, 1.3f, -0.3f), new Vector3(1.3f, 1f, 1.2f), chrome, Vector3.Zero));
            body.Shapes.Add(Shape(rig, "Jaw", ShapeKind.Cube, new Vector3(0f, 0.9f, -0.65f), new Vector3(0.9f, 0.25f, 0.5f), main, Vector3.Zero));
            for (var side = -1; side <= 1; side += 2)
            {
                var name = side < 0 ? "Left" : "Right";
                body.Shapes.Add(Accent(rig, "Eye" + name, ShapeKind.Sphere, new Vector3(side * 0.32f, 1.4f, -0.8f), new Vector3(0.22f), eye, Vector3.Zero));
                body.Shapes.Add(Shape(rig, "Horn" + name, ShapeKind.Cylinder, new Vector3(side * 0.5f, 1.95f, -0.2f), new Vector3(0.14f, 0.8f, 0.14f), main, new Vector3(0f, 0f, -side * 30f)));
            }
            Arms(rig, body, 1.05f, 0.6f, 0.9f, main, (hand, color) =>
            {
                body.Shapes.Add(Shape(hand, "Fin", ShapeKind.Cube, Vector3.Zero, new Vector3(0.8f, 0.12f, 0.5f), color, new Vector3(0f, 0f, 25f)));
            }, chrome);
        }

        /// <summary>Two arms from shoulders at (±x, y): a pivot, a limb reaching down-out, a hand and the bullet point in it.</summary>
        private static void Arms(Transform rig, Body body, float x, float y, float length, Color limb, Action<Transform, Color> hand, Color handColor)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var name = side < 0 ? "Left" : "Right";
                var pivot = Child(rig, "Arm" + name).Transform;
                // The pivot sits at the shoulder and carries limb, hand and bullet point, so
                // turning it swings the whole arm.
                pivot.LocalPosition = new Vector3(side * x, y, -0.1f);
                // The outward tilt makes the limb join shoulder and hand. With length 1 on the
                // right side, its top lies near the pivot and its lower end near (0.42, -0.92),
                // next to the hand at (0.45, -0.95). Changing an offset or the angle alone opens a
                // gap.
                body.Shapes.Add(Shape(pivot, "Limb", ShapeKind.Cylinder, new Vector3(side * 0.25f, -length * 0.45f, 0f), new Vector3(0.2f, length, 0.2f), limb, new Vector3(0f, 0f, side * 20f)));
                var handObject = Child(pivot, "Hand" + name);
                handObject.Transform.LocalPosition = new Vector3(side * 0.45f, -length * 0.95f, -0.1f);
                hand(handObject.Transform, handColor);
                var point = Child(handObject.Transform, name + "GenerationPosition").Transform;
                // Slightly below the hand and toward the face, so bullets start in front of the
                // hand's shapes; the frame's scale doubles the offset.
                point.LocalPosition = new Vector3(0f, -0.2f, -0.2f);
                if (side < 0)
                {
                    // Records the pivot, not the limb, because the pose has to turn the arm about
                    // its shoulder.
                    body.ArmLeft = pivot;
                    body.HandLeft = point;
                }
                else
                {
                    body.ArmRight = pivot;
                    body.HandRight = point;
                }
            }
        }

        // ---- building blocks ----

        private static SceneObject Child(Transform parent, string name)
        {
            // Positions that callers set afterwards are local to the given parent, so they pass
            // through the frame's scale and lean when the parent lies below it.
            var child = SceneObject.CreateTemplate(name);
            child.Transform.SetParent(parent, false);
            return child;
        }

        /// <summary>A body part: a primitive with a dark outline and a faint glow of its own.</summary>
        private static MeshShape Shape(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 scale, Color color, Vector3 euler)
        {
            // Uses emissive 0.3 and no glow, against 0.85 and 0.6 in Accent. The shape is only
            // returned; the caller must add it to body.Shapes for the model to list it among its
            // renderers.
            var shape = Kit.Part(parent, name, kind, position, scale, color, 0.3f, 0f, euler);
            shape.Outline = true;
            return shape;
        }

        /// <summary>A glowing part: eyes, cores, antenna tips, orbs.</summary>
        private static MeshShape Accent(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 scale, Color color, Vector3 euler)
        {
            // Unlike Shape, this does not switch the outline on, so bright parts keep whatever
            // Kit.Part sets.
            return Kit.Part(parent, name, kind, position, scale, color, 0.85f, 0.6f, euler);
        }

    }
}
