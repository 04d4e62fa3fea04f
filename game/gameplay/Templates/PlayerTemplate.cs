using System.Numerics;
using Engine;
using Tavik.Application.Entities;

namespace Tavik.Application.Prefabs
{
    /// <summary>
    /// The runner's template: the player object with its runner component, the streak fire, the stake effect shown
    /// in play, the marker of the boss's place, and the two guns (built by <see cref="GunTemplate"/>).
    /// </summary>
    public static class PlayerTemplate
    {
        public static void Build(SceneObject root)
        {
            var player = root.AddComponent<Player>();

            var stake = Child(root, "StakeEffect", Vector3.Zero);
            stake.SetActive(false);
            player.stakeEffect = stake;

            var fire = Child(root, "Fire", Vector3.Zero);
            fire.SetActive(false);
            player.fire = fire;

            player.bossLocation = Child(root, "BossLocation", Vector3.Zero).Transform;

            GunTemplate.Build(root);
            LinkGuns(player);
        }

        /// <summary>The runner's guns are the first left and right gun below it.</summary>
        private static void LinkGuns(Player player)
        {
            player._gunLeft = player.sceneObject.GetComponentInChildren<GunLeft>(includeInactive: true);
            player._gunRight = player.sceneObject.GetComponentInChildren<GunRight>(includeInactive: true);
        }

        private static SceneObject Child(SceneObject parent, string name, Vector3 position)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = position;
            return child;
        }
    }
}
