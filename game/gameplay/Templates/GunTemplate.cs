using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Quarn.Application.Entities;
using Quarn.Entities;
using ShowCase;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Entities.Store;
using Tavik.Application.Managers;
using Tavik.Application.Visuals;

namespace Tavik.Application.Prefabs
{
    /// <summary>
    /// The two guns of the runner, built under the player object: for each side a gun (frame below), its sight on the
    /// road with the hit box, the turning pivot with its muzzle ring, and three animated models (unit, short, strong)
    /// with their skin parts, muzzle flash and tracer.
    /// <para>
    /// A gun's own frame has its y axis pointing down into the road and its z axis up the road, so that a positive turn
    /// of the pivot about y swings the barrel to the left as seen from the camera: the left gun turns out toward its
    /// sight at the outer bound, the right gun (negative turns) likewise. The sight sits under a frame that undoes the
    /// gun's, so its local x is the road's x.
    /// </para>
    /// </summary>
    public static class GunTemplate
    {
        /// <summary>The gun's frame: x to the road's -x, y down into the road, z up the road.</summary>
        public static readonly Quaternion GunFrame = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            -1f, 0f, 0f, 0f,
            0f, 0f, 1f, 0f,
            0f, 1f, 0f, 0f,
            0f, 0f, 0f, 1f));

        /// <summary>The road frame seen from inside a gun.</summary>
        public static readonly Quaternion RoadFrame = Quaternion.Inverse(GunFrame);

        /// <summary>Where each pivot stands, in the road's frame: across, up the road, height.</summary>
        public static readonly Vector3 PivotAcross = new(2.5f, -4.6f, 0.9f);

        /// <summary>The clip names; the pose of each follows from its name.</summary>
        public const string IdleClip = "Idle";
        public const string ReviewClip = "Review Swap";
        public const string ChangeClip = "Change";
        public const string DanceClip = "Dance";
        public const string ReloadDanceClip = "Reload Dance";
        public const string ReloadClip = "Reload";
        public const string FireClip = "Fire";
        public const string HoverClip = "Hover";

        public static void Build(SceneObject player)
        {
            ArgumentNullException.ThrowIfNull(player);
            BuildGun<GunLeft>(player.Transform, "GunLeft", true);
            BuildGun<GunRight>(player.Transform, "GunRight", false);
        }

        /// <summary>A point given in the road's frame (across, up the road, height), in a gun's frame.</summary>
        private static Vector3 InGun(float across, float along, float height) =>
            Vector3.Transform(Kit.OnRoad(across, along, height), RoadFrame);

        private static T BuildGun<T>(Transform parent, string name, bool left) where T : Gun
        {
            var side = left ? -1f : 1f;
            var color = Palette.Side(left);
            var root = Kit.Node(parent, name);
            root.Transform.LocalRotation = GunFrame;
            var gun = root.AddComponent<T>();
            var parameter = SettingsManager.parameter;
            gun.controlRangeLeft = left ? -parameter.ControlRight : parameter.ControlLeft;
            gun.controlRangeRight = left ? -parameter.ControlLeft : parameter.ControlRight;

            // The hover of the whole gun: a slow bob the models carry.
            var hover = root.AddComponent<AnimationPlayer>();
            var fly = new AnimationClip(HoverClip, 2.4f, loop: true);
            hover.AddClip(fly);
            gun.animationPlayer = hover;
            gun.flyAnim = fly;

            // The sight on the road, with the hit box.
            var sightFrame = Kit.Node(root.Transform, "SightFrame");
            sightFrame.Transform.LocalRotation = RoadFrame;
            var middle = (gun.controlRangeLeft + gun.controlRangeRight) * 0.5f;
            var sight = Kit.Node(sightFrame.Transform, "Sight", new Vector3(middle, 0f, 0f));
            var sightModel = Models.Sight(sight.Transform, left, beamLength: 1.1f);
            gun.sighGrass = sight.Transform;
            gun.sighGrassMeshRenderer = sightModel.Transform.Find("Upright/Ring")?.SceneObject.GetComponent<MeshShape>();
            BuildHitArea(sight.Transform, gun, color);

            // The pivot, turning toward the sight; the muzzle ring pulses on each shot.
            var pivotAt = InGun(side * PivotAcross.X, PivotAcross.Y, PivotAcross.Z);
            var pivot = Kit.Node(root.Transform, "Rotate", pivotAt);
            var rotate = pivot.AddComponent<GunRotate>();
            gun._rotate = rotate;
            var pivotRoad = Kit.Node(pivot.Transform, "Frame");
            pivotRoad.Transform.LocalRotation = RoadFrame;
            var pivotUp = Kit.Upright(pivotRoad.Transform, "Upright");
            var flyHead = Kit.Node(pivotUp.Transform, "FlyHead", new Vector3(0f, 0.75f, 1.85f));
            var ring = Kit.Shape(flyHead, ShapeKind.Torus, color, emissive: 1f, glow: 0.6f);
            ring.Thickness = 0.25f;
            flyHead.Transform.LocalScale = new Vector3(0.6f);
            flyHead.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            gun._flyHead = flyHead.AddComponent<Node>();

            // The three models, authored under the gun where the pivot stands.
            gun.modes = new GunModel[3];
            for (var kind = 0; kind < 3; kind++) gun.modes[kind] = BuildModel(root.Transform, gun, hover, pivotAt, left, kind);
            return gun;
        }

        private static void BuildHitArea(Transform sight, Gun gun, Color color)
        {
            var area = Kit.Node(sight, "HitArea", new Vector3(0f, 0f, -0.6f));
            area.Layer = Layers.Gun;
            area.Transform.LocalScale = new Vector3(SettingsManager.parameter.hit_size_default, 0.7f, 2.4f);
            var box = area.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = Vector3.One;
            var shape = Kit.Shape(area, ShapeKind.Cube, color with { A = 0.25f }, emissive: 1f);
            shape.RenderQueue = 3000;
            shape.Enabled = false;
            var trigger = area.AddComponent<GunTrigger>();
            trigger.gun = gun;
            trigger.meshRenderer = shape;
        }

        private static GunModel BuildModel(Transform gunRoot, Gun gun, AnimationPlayer hover, Vector3 at, bool left, int kind)
        {
            var type = (WeaponType)kind;
            var root = Kit.Node(gunRoot, "Model " + type, at);
            root.Transform.LocalRotation = RoadFrame;
            var model = root.AddComponent<GunModel>();
            model.gun = gun;
            var player = root.AddComponent<AnimationPlayer>();
            model.animationPlayer = player;
            model.clips = new GunModel.AnimationClips
            {
                idle = Clip(player, IdleClip, 1.6f, loop: true),
                review = Clip(player, ReviewClip, 1.2f),
                change = Clip(player, ChangeClip, 0.8f),
                dance = Clip(player, DanceClip, 1.0f),
                reloadDance = Clip(player, ReloadDanceClip, 1.0f),
                reload = Clip(player, ReloadClip, 1.0f),
                fire = Clip(player, FireClip, 0.45f),
            };
            model.idleApClips = new GunModel.IdleApClips
            {
                start = Clip(player, "Dance Start", 0.3f),
                dance = Clip(player, "Dance Loop", 0.5f),
                end = Clip(player, "Dance End", 0.3f),
            };

            // The gun's hover carries the model; the model's own clips pose the body inside it.
            var hoverNode = Kit.Upright(root.Transform, "Hover");
            var hoverPose = hoverNode.AddComponent<PoseDriver>();
            hoverPose.Player = hover;
            hoverPose.Amount = 0.6f;
            var set = hoverNode.AddComponent<GunSet>();
            set.weapon = type;
            var body = Models.Gun(hoverNode.Transform, left, kind, "Body");
            body.Transform.LocalRotation = Quaternion.Inverse(Kit.UprightRotation);
            body.Transform.LocalScale = new Vector3(1.6f);
            var upright = body.Transform.Find("Upright")!.SceneObject;
            var pose = upright.AddComponent<PoseDriver>();
            pose.Player = player;
            MarkParts(upright);

            var muzzle = upright.Transform.Find("Muzzle");
            if (muzzle is not null)
            {
                var flash = Effects.MuzzleFlash(muzzle, Palette.Side(left), "MuzzleFlash", 0.7f);
                flash.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
                var flashFx = flash.SceneObject.AddComponent<GunFx>();
                flashFx.duration = 0.08f;
                flashFx.growth = 1f;
                model._gunFireFx = flashFx;

                var tracer = Kit.Part(muzzle, "Tracer", ShapeKind.Capsule, Vector3.Zero, new Vector3(0.14f, 0.9f, 0.14f),
                    Palette.Shade(Palette.Side(left), 0.4f), emissive: 1f, glow: 0.8f, euler: new Vector3(90f, 0f, 0f));
                var tracerFx = tracer.SceneObject.AddComponent<GunFx>();
                tracerFx.duration = 0.12f;
                tracerFx.growth = 1.4f;
                tracerFx.travel = new Vector3(0f, 0f, 7f);
                model._bulletFx = tracerFx;
            }

            // The streak effect: a glowing halo under the model, shown at the top streak level.
            var vfx = Kit.Node(upright.Transform, "Streak", new Vector3(0f, 0.45f, 0.2f));
            Kit.Glass(vfx.Transform, "Halo", ShapeKind.Sphere, Vector3.Zero, new Vector3(1.5f, 1.1f, 2.0f), Palette.StrongCore, 0.18f).Glow = 0.8f;
            vfx.SetActive(false);
            model.vfx = vfx;
            return model;
        }

        private static AnimationClip Clip(AnimationPlayer player, string name, float length, bool loop = false)
        {
            var clip = new AnimationClip(name, length, loop);
            player.AddClip(clip);
            return clip;
        }

        /// <summary>The model's pieces a skin colours: body, magazine (the grip), scope (the glowing trim), slide (the barrels).</summary>
        internal static void MarkParts(SceneObject upright)
        {
            foreach (var child in upright.Transform.GetChildren())
            {
                var shape = child.SceneObject.GetComponent<MeshShape>();
                if (shape is null) continue;
                WeaponComponent? component = child.SceneObject.Name switch
                {
                    "Body" => WeaponComponent.Body,
                    "Grip" => WeaponComponent.Magazine,
                    "Trim" or "Tip" or "Mouth" or "Fin" => WeaponComponent.Scope,
                    "Barrel" or "BarrelL" or "BarrelR" => WeaponComponent.Slide,
                    _ => null,
                };
                if (component is null) continue;
                // A little light of their own keeps the metal readable against the night road.
                if (shape.Emissive < 0.25f) shape.Emissive = 0.25f;
                var part = child.SceneObject.AddComponent<GunPart>();
                part.weaponComponent = component.Value;
                var shader = component == WeaponComponent.Scope ? GunModel.ShaderName : "Standard";
                part.materials = new[] { new Material(child.SceneObject.Name, shader) };
            }
        }
    }
}
