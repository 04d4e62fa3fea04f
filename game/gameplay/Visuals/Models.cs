using System.Numerics;
using Engine;
using Tavik.Application.Data;

namespace Tavik.Application.Visuals
{
    /// <summary>
    /// Ready-made models in the palette's style. Each builds under <paramref name="parent"/> a new child node (named as
    /// given) in the road's frame: centred on the parent, standing on the road (height = -z), about one lane wide.
    /// The returned node is the model's root; it can take a <see cref="PoseDriver"/> or a spin.
    /// </summary>
    public static class Models
    {
        /// <summary>The model of a note kind; kinds without a look of their own (signals) get a small dim marker.</summary>
        /// <summary>The size of note models relative to one unit (a lane is 1.1 wide).</summary>
        public const float NoteScale = 1.2f;

        /// <summary>The size of gun models.</summary>
        public const float GunScale = 1.3f;

        public static SceneObject Note(Transform parent, NoteParam kind, string name = "Model")
        {
            var root = Kit.Node(parent, name);
            root.Transform.LocalScale = new Vector3(NoteScale);
            var up = Kit.Upright(root.Transform, "Upright").Transform;
            switch (kind)
            {
                case NoteParam.UnitLeft:
                case NoteParam.UnitRight:
                    {
                        var c = Palette.Side(kind == NoteParam.UnitLeft);
                        Kit.Part(up, "Crystal", ShapeKind.Diamond, new Vector3(0, 0.55f, 0), new Vector3(0.7f, 0.95f, 0.7f), c, emissive: 0.55f, glow: 0.9f).Outline = true;
                        Kit.Part(up, "Base", ShapeKind.Disc, new Vector3(0, 0.02f, 0), 0.9f, Palette.Shade(c, -0.45f), emissive: 0.6f);
                        break;
                    }
                case NoteParam.ShortLeft:
                case NoteParam.ShortRight:
                    {
                        var c = Palette.Short;
                        var side = Palette.Side(kind == NoteParam.ShortLeft);
                        Kit.Part(up, "Tile", ShapeKind.RoundedBox, new Vector3(0, 0.25f, 0), new Vector3(0.85f, 0.36f, 0.5f), c, emissive: 0.45f, glow: 0.5f).Outline = true;
                        Kit.Part(up, "Stripe", ShapeKind.Cube, new Vector3(0, 0.44f, 0), new Vector3(0.6f, 0.04f, 0.14f), side, emissive: 1f);
                        break;
                    }
                case NoteParam.LongLeft:
                case NoteParam.LongRight:
                    {
                        var c = Palette.Long;
                        var side = Palette.Side(kind == NoteParam.LongLeft);
                        Kit.Part(up, "Ring", ShapeKind.Torus, new Vector3(0, 0.12f, 0), new Vector3(0.95f, 0.5f, 0.95f), c, emissive: 0.7f, glow: 0.6f).Thickness = 0.28f;
                        Kit.Part(up, "Core", ShapeKind.Capsule, new Vector3(0, 0.35f, 0), new Vector3(0.55f, 0.6f, 0.55f), side, emissive: 0.5f);
                        break;
                    }
                case NoteParam.StrongLeft:
                case NoteParam.StrongRight:
                    {
                        var c = Palette.Strong;
                        Kit.Part(up, "Spike", ShapeKind.Pyramid, new Vector3(0, 0.6f, 0), new Vector3(0.95f, 1.2f, 0.95f), c, emissive: 0.45f, glow: 1.1f).Outline = true;
                        Kit.Part(up, "Core", ShapeKind.Diamond, new Vector3(0, 0.55f, -0.42f), 0.35f, Palette.StrongCore, emissive: 1f);
                        Kit.Part(up, "Ring", ShapeKind.Torus, new Vector3(0, 0.05f, 0), new Vector3(1.15f, 0.3f, 1.15f), Palette.StrongCore, emissive: 0.8f).Thickness = 0.15f;
                        break;
                    }
                case NoteParam.RotateShort:
                case NoteParam.RotateLong:
                    {
                        var c = Palette.Rotate;
                        Kit.Part(up, "Wheel", ShapeKind.Torus, new Vector3(0, 0.5f, 0), new Vector3(0.95f, 0.95f, 0.95f), c, emissive: 0.6f, glow: 0.8f, euler: new Vector3(90, 0, 0)).Thickness = 0.3f;
                        Kit.Part(up, "Hub", ShapeKind.Sphere, new Vector3(0, 0.5f, 0), 0.3f, Palette.White, emissive: 0.8f);
                        break;
                    }
                case NoteParam.Boom:
                    {
                        Kit.Part(up, "Shell", ShapeKind.Sphere, new Vector3(0, 0.45f, 0), 0.8f, Palette.BoomShell, emissive: 0.1f).Outline = true;
                        for (var i = 0; i < 6; i++)
                        {
                            var a = i * 60f;
                            var dir = new Vector3(MathF.Cos(a * MathF.PI / 180f), 0, MathF.Sin(a * MathF.PI / 180f));
                            Kit.Part(up, "Spike" + i, ShapeKind.Cone, new Vector3(0, 0.45f, 0) + dir * 0.42f, new Vector3(0.2f, 0.3f, 0.2f), Palette.Boom, emissive: 0.8f,
                                euler: new Vector3(0, -a, -90));
                        }
                        Kit.Part(up, "Fuse", ShapeKind.Sphere, new Vector3(0, 0.92f, 0), 0.18f, Palette.Flash, emissive: 1f, glow: 2.5f);
                        break;
                    }
                case NoteParam.Coin:
                    Kit.Part(up, "Coin", ShapeKind.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.1f, 0.6f), Palette.Coin, emissive: 0.5f, glow: 0.6f, euler: new Vector3(90, 0, 0)).Outline = true;
                    break;
                default:
                    Kit.Part(up, "Marker", ShapeKind.Disc, new Vector3(0, 0.02f, 0), 0.4f, Palette.MetalLight with { A = 0.4f }, emissive: 1f);
                    break;
            }
            return root;
        }

        /// <summary>
        /// The tail of a long note: a glowing strip on the road from the node along +y, <paramref name="length"/> long
        /// (set the node's local y scale to change the length later: the strip is 1 long at scale 1).
        /// </summary>
        public static SceneObject LongTail(Transform parent, Color color, float length = 1f, string name = "Tail")
        {
            var root = Kit.Node(parent, name);
            root.Transform.LocalScale = new Vector3(1f, length, 1f);
            Kit.Glass(root.Transform, "Beam", ShapeKind.Cube, new Vector3(0, 0.5f, -0.05f), new Vector3(0.38f, 1f, 0.08f), color, 0.55f);
            Kit.Part(root.Transform, "Core", ShapeKind.Cube, new Vector3(0, 0.5f, -0.06f), new Vector3(0.1f, 1f, 0.06f), Palette.Shade(color, 0.5f), emissive: 1f);
            Kit.Part(root.Transform, "EdgeL", ShapeKind.Cube, new Vector3(-0.2f, 0.5f, -0.03f), new Vector3(0.04f, 1f, 0.04f), color, emissive: 1f);
            Kit.Part(root.Transform, "EdgeR", ShapeKind.Cube, new Vector3(0.2f, 0.5f, -0.03f), new Vector3(0.04f, 1f, 0.04f), color, emissive: 1f);
            return root;
        }

        /// <summary>A creep (a small enemy riding a lane): a rounded body with two eyes, in <paramref name="color"/>.</summary>
        public static SceneObject Creep(Transform parent, Color color, string name = "Creep")
        {
            var root = Kit.Node(parent, name);
            var up = Kit.Upright(root.Transform, "Upright").Transform;
            Kit.Part(up, "Body", ShapeKind.RoundedBox, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.7f, 0.7f), color, emissive: 0.35f, glow: 0.4f).Thickness = 0.5f;
            Kit.Part(up, "EyeL", ShapeKind.Sphere, new Vector3(-0.18f, 0.5f, -0.34f), 0.16f, Palette.White, emissive: 1f);
            Kit.Part(up, "EyeR", ShapeKind.Sphere, new Vector3(0.18f, 0.5f, -0.34f), 0.16f, Palette.White, emissive: 1f);
            Kit.Part(up, "Horn", ShapeKind.Cone, new Vector3(0, 0.85f, 0), new Vector3(0.22f, 0.3f, 0.22f), Palette.Shade(color, 0.4f), emissive: 0.6f);
            return root;
        }

        /// <summary>A boss bullet: a hot glowing orb with a ring.</summary>
        public static SceneObject Bullet(Transform parent, Color color, string name = "Bullet")
        {
            var root = Kit.Node(parent, name);
            var up = Kit.Upright(root.Transform, "Upright").Transform;
            Kit.Part(up, "Orb", ShapeKind.Sphere, new Vector3(0, 0.45f, 0), 0.6f, color, emissive: 0.8f, glow: 1.4f);
            Kit.Part(up, "Core", ShapeKind.Sphere, new Vector3(0, 0.45f, 0), 0.3f, Palette.Flash, emissive: 1f);
            Kit.Part(up, "Ring", ShapeKind.Torus, new Vector3(0, 0.45f, 0), new Vector3(0.85f, 0.3f, 0.85f), Palette.Shade(color, 0.3f), emissive: 0.9f).Thickness = 0.12f;
            return root;
        }

        /// <summary>
        /// A gun of one side: body, barrel pointing up the road (+y), glowing trim in the side's colour. The model kind
        /// (0 unit, 1 short, 2 strong) changes the silhouette: a slim blaster, a twin barrel, a heavy cannon. The muzzle
        /// is a child named "Muzzle" at the barrel's tip.
        /// </summary>
        public static SceneObject Gun(Transform parent, bool left, int kind = 0, string name = "Model")
        {
            var root = Kit.Node(parent, name);
            root.Transform.LocalScale = new Vector3(GunScale);
            var up = Kit.Upright(root.Transform, "Upright").Transform;
            var trim = Palette.Side(left);
            float muzzle;
            switch (kind)
            {
                case 1:
                    Kit.Part(up, "Body", ShapeKind.RoundedBox, new Vector3(0, 0.45f, -0.1f), new Vector3(0.8f, 0.5f, 1.0f), Palette.Metal).Outline = true;
                    Kit.Part(up, "BarrelL", ShapeKind.Cylinder, new Vector3(-0.18f, 0.5f, 0.7f), new Vector3(0.16f, 0.9f, 0.16f), Palette.MetalLight, euler: new Vector3(90, 0, 0));
                    Kit.Part(up, "BarrelR", ShapeKind.Cylinder, new Vector3(0.18f, 0.5f, 0.7f), new Vector3(0.16f, 0.9f, 0.16f), Palette.MetalLight, euler: new Vector3(90, 0, 0));
                    Kit.Part(up, "Trim", ShapeKind.Cube, new Vector3(0, 0.72f, -0.1f), new Vector3(0.5f, 0.05f, 0.8f), trim, emissive: 1f, glow: 0.3f);
                    muzzle = 1.15f;
                    break;
                case 2:
                    Kit.Part(up, "Body", ShapeKind.RoundedBox, new Vector3(0, 0.5f, -0.15f), new Vector3(1.0f, 0.7f, 1.1f), Palette.Metal).Outline = true;
                    Kit.Part(up, "Barrel", ShapeKind.Cylinder, new Vector3(0, 0.55f, 0.65f), new Vector3(0.42f, 0.8f, 0.42f), Palette.MetalLight, euler: new Vector3(90, 0, 0));
                    Kit.Part(up, "Mouth", ShapeKind.Torus, new Vector3(0, 0.55f, 1.05f), new Vector3(0.55f, 0.55f, 0.55f), trim, emissive: 1f, glow: 0.5f, euler: new Vector3(90, 0, 0)).Thickness = 0.35f;
                    Kit.Part(up, "Fin", ShapeKind.Prism, new Vector3(0, 0.95f, -0.3f), new Vector3(0.12f, 0.3f, 0.6f), trim, emissive: 0.8f);
                    muzzle = 1.1f;
                    break;
                default:
                    Kit.Part(up, "Body", ShapeKind.RoundedBox, new Vector3(0, 0.4f, -0.1f), new Vector3(0.6f, 0.45f, 0.9f), Palette.Metal).Outline = true;
                    Kit.Part(up, "Barrel", ShapeKind.Cylinder, new Vector3(0, 0.45f, 0.6f), new Vector3(0.22f, 0.8f, 0.22f), Palette.MetalLight, euler: new Vector3(90, 0, 0));
                    Kit.Part(up, "Tip", ShapeKind.Cylinder, new Vector3(0, 0.45f, 1.0f), new Vector3(0.28f, 0.1f, 0.28f), trim, emissive: 1f, glow: 0.4f, euler: new Vector3(90, 0, 0));
                    Kit.Part(up, "Trim", ShapeKind.Cube, new Vector3(0, 0.64f, -0.1f), new Vector3(0.4f, 0.05f, 0.7f), trim, emissive: 1f);
                    muzzle = 1.05f;
                    break;
            }
            Kit.Part(up, "Grip", ShapeKind.RoundedBox, new Vector3(0, 0.1f, -0.45f), new Vector3(0.3f, 0.4f, 0.3f), Palette.MetalDark);
            Kit.Part(up, "Glow", ShapeKind.Disc, new Vector3(0, 0.01f, 0), new Vector3(1.4f, 1f, 1.8f), trim with { A = 0.25f }, emissive: 1f).RenderQueue = 3000;
            Kit.Node(up, "Muzzle", new Vector3(0, 0.5f, muzzle));
            return root;
        }

        /// <summary>
        /// A gun's sight: a glowing reticle lying on the road (a ring, a dot and four ticks) in the side's colour, and a
        /// faint beam from the gun (at the node) up the road of <paramref name="beamLength"/> units.
        /// </summary>
        public static SceneObject Sight(Transform parent, bool left, float beamLength = 0f, string name = "SightModel")
        {
            var root = Kit.Node(parent, name);
            var c = Palette.Side(left);
            var up = Kit.Upright(root.Transform, "Upright").Transform;
            Kit.Part(up, "Ring", ShapeKind.Torus, new Vector3(0, 0.03f, 0), new Vector3(1.1f, 0.1f, 1.1f), c, emissive: 1f, glow: 0.4f).Thickness = 0.12f;
            Kit.Part(up, "Dot", ShapeKind.Disc, new Vector3(0, 0.04f, 0), 0.18f, Palette.White, emissive: 1f);
            for (var i = 0; i < 4; i++)
            {
                var a = i * MathF.PI / 2f;
                Kit.Part(up, "Tick" + i, ShapeKind.Cube, new Vector3(MathF.Cos(a) * 0.72f, 0.03f, MathF.Sin(a) * 0.72f), new Vector3(0.08f, 0.04f, 0.08f) + new Vector3(MathF.Abs(MathF.Cos(a)) * 0.2f, 0, MathF.Abs(MathF.Sin(a)) * 0.2f), c, emissive: 1f);
            }
            Kit.Glass(up, "Area", ShapeKind.Disc, new Vector3(0, 0.02f, 0), new Vector3(1.0f, 1f, 1.0f), c, 0.18f);
            if (beamLength > 0f)
                Kit.Glass(root.Transform, "Beam", ShapeKind.Cube, new Vector3(0, -beamLength * 0.5f, -0.02f), new Vector3(0.06f, beamLength, 0.02f), c, 0.35f);
            return root;
        }
    }
}
