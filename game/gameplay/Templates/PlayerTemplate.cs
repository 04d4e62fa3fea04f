using System.Numerics;
using Engine;
using Tavik.Application.Entities;
using Tavik.Application.Visuals;

namespace Tavik.Application.Prefabs
{
    /// <summary>
    /// The runner's template: the player object with its runner component, the streak fire, the stake effect shown
    /// in play (light trails behind the two guns and a glow on the road between them), the marker of the boss's place,
    /// and the two guns (built by <see cref="GunTemplate"/>).
    /// </summary>
    public static class PlayerTemplate
    {
        /// <summary>The lanes the two guns start on.</summary>
        private const float GunLane = 3.1f;

        public static void Build(SceneObject root)
        {
            var player = root.AddComponent<Player>();

            var stake = Kit.Node(root.Transform, "StakeEffect");
            BuildStake(stake.Transform);
            stake.SetActive(false);
            player.stakeEffect = stake;

            var fire = Kit.Node(root.Transform, "Fire");
            BuildFire(fire.Transform);
            fire.SetActive(false);
            player.fire = fire;

            player.bossLocation = Kit.Node(root.Transform, "BossLocation").Transform;

            GunTemplate.Build(root);
            player._gunLeft = root.GetComponentInChildren<GunLeft>(includeInactive: true);
            player._gunRight = root.GetComponentInChildren<GunRight>(includeInactive: true);
        }

        /// <summary>Two trails of light drawn back along the road from the guns, and a soft glow on the road between them.</summary>
        private static void BuildStake(Transform parent)
        {
            foreach (var left in new[] { true, false })
            {
                var side = left ? -1f : 1f;
                var color = Palette.Side(left);
                Kit.Glass(parent, left ? "TrailLeft" : "TrailRight", ShapeKind.Cube, Kit.OnRoad(side * GunLane, -3.2f, 0.02f),
                    new Vector3(0.18f, 6f, 0.02f), color, 0.45f).Glow = 0.6f;
                Kit.Glass(parent, left ? "EdgeLeft" : "EdgeRight", ShapeKind.Cube, Kit.OnRoad(side * (GunLane + 1.1f), -2.4f, 0.02f),
                    new Vector3(0.06f, 4.5f, 0.02f), Palette.Shade(color, 0.3f), 0.3f);
            }
            var glow = Kit.Glass(parent, "Glow", ShapeKind.Disc, Kit.OnRoad(0f, 0.2f, 0.01f), new Vector3(4.5f, 1f, 2.2f),
                Palette.Shade(Palette.Rotate, -0.2f), 0.16f);
            glow.Transform.LocalRotation = Kit.UprightRotation;
            glow.Glow = 0.5f;
        }

        /// <summary>Flames streaming back from both guns at a high streak.</summary>
        private static void BuildFire(Transform parent)
        {
            foreach (var left in new[] { true, false })
            {
                var side = left ? -1f : 1f;
                var flame = Effects.Stream(parent, Palette.Strong, left ? "FlameLeft" : "FlameRight", rate: 55f, scale: 1.2f);
                flame.Transform.LocalPosition = Kit.OnRoad(side * GunLane, -0.4f, 0.6f);
                var core = Effects.Stream(parent, Palette.StrongCore, left ? "CoreLeft" : "CoreRight", rate: 30f, scale: 0.7f);
                core.Transform.LocalPosition = Kit.OnRoad(side * GunLane, -0.3f, 0.6f);
            }
        }
    }
}
