using Quarn.Entities;
using Tavik.Application.Data.Items;

namespace Tavik.Application.Entities.Store
{
    /// <summary>The skin group of one gun type: the parts below it take a skin of that type.</summary>
    public class GunSet : Node
    {
        public WeaponType weapon;

        /// <summary>Every part below the group, inactive ones included, gathered at creation.</summary>
        [NonSerialized] public GunPart[] gunParts = Array.Empty<GunPart>();

        protected override void Awake()
        {
            base.Awake();
            Gather();
        }

        public void Gather() => gunParts = sceneObject.GetComponentsInChildren<GunPart>(includeInactive: true).ToArray();

        /// <summary>Only for a skin of this group's gun type: every part takes its material from <paramref name="materials"/>.</summary>
        public virtual void SetMaterial(WeaponMaterials materials, WeaponType type)
        {
            if (type != weapon) return;
            foreach (var part in gunParts) part.SetMaterial(materials);
        }
    }
}
