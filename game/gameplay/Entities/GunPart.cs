using Engine;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;

namespace Tavik.Application.Entities.Store
{
    /// <summary>
    /// One part of a gun model (body, magazine, scope or slide) that a weapon skin gives its material. The part's shape
    /// takes the colour ("_Color") of the material installed on it.
    /// </summary>
    public class GunPart : Node
    {
        /// <summary>The colour property a skin material gives the part's shape.</summary>
        public const string ColorProperty = "_Color";

        public WeaponComponent weaponComponent;

        /// <summary>The part's own renderer, taken at creation.</summary>
        [NonSerialized] public MeshShape? meshRenderer;

        /// <summary>The renderer's material slots.</summary>
        public Material[] materials = Array.Empty<Material>();

        /// <summary>Whether the renderer casts shadows; a skin turns it off.</summary>
        public bool castShadows = true;

        [Quarn.NoReset("shader property ids of constant names")]
        private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);

        /// <summary>Per-slot overrides of float properties (slot, property id), as a property block holds them.</summary>
        [NonSerialized] private Dictionary<(int Slot, int Property), float>? _propertyBlock;

        /// <summary>Bumped by every skin request; a load that finishes after a newer request is dropped.</summary>
        [NonSerialized] private int _materialRequest;

        protected override void Awake()
        {
            base.Awake();
            meshRenderer = sceneObject.GetComponent<MeshShape>();
        }

        /// <summary>
        /// Puts the skin's material for this part on it: with an entry for the part, shadow casting goes off and the
        /// material loads; once loaded it becomes the renderer's only material, unless another skin was asked for
        /// meanwhile. Without an entry the part keeps its material.
        /// </summary>
        public virtual void SetMaterial(WeaponMaterials materials)
        {
            ArgumentNullException.ThrowIfNull(materials);
            var request = ++_materialRequest;
            if (!materials.TryGetValue(weaponComponent, out var reference) || reference is null) return;
            castShadows = false;
            reference.LoadAsync(material =>
            {
                if (request != _materialRequest || material is null || !EngineObject.IsAlive(sceneObject)) return;
                InstallMaterial(material);
            });
        }

        /// <summary>Makes <paramref name="material"/> the renderer's only material and shows its colour.</summary>
        public void InstallMaterial(Material material)
        {
            ArgumentNullException.ThrowIfNull(material);
            materials = new[] { material };
            meshRenderer ??= sceneObject.GetComponent<MeshShape>();
            if (meshRenderer is not null && material.HasProperty(ColorProperty)) meshRenderer.Color = material.GetColor(ColorProperty);
        }

        /// <summary>The process-wide id of a shader property name (the same name always gives the same id).</summary>
        public static int PropertyToID(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (!PropertyIds.TryGetValue(name, out var id)) PropertyIds[name] = id = PropertyIds.Count + 1;
            return id;
        }

        public void SetPropertyBlockFloat(int slot, int property, float value)
        {
            _propertyBlock ??= new Dictionary<(int, int), float>();
            _propertyBlock[(slot, property)] = value;
        }

        /// <summary>The override of a slot's float property; 0 when there is none.</summary>
        public float GetPropertyBlockFloat(int slot, int property) =>
            _propertyBlock is not null && _propertyBlock.TryGetValue((slot, property), out var v) ? v : 0f;
    }
}
