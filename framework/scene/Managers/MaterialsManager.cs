using Engine;

namespace Quarn.Managers
{
    /// <summary>
    /// The shared materials: every material of the packaged folder "Materials", loaded once at the static
    /// initialisation and kept by name. A repeated name is an error: it is logged, the materials before it stay in the
    /// name table and the rest are not added (the manager stays usable).
    /// </summary>
    [StaticState]
    public static class MaterialsManager
    {
        public const string folder = "Materials";

        private static List<Material> materials = null!;
        private static Dictionary<string, Material> materialsByName = null!;

        static MaterialsManager()
        {
            Setup();
        }

        /// <summary>For tests: loads the materials of the current runtime again.</summary>
        internal static void ResetForTests() => Setup();

        private static void Setup()
        {
            Log.i("Static constructor of MaterialsManager is called");
            materials = Runtime.HasCurrent ? Materials.LoadAll(folder) : new List<Material>();
            materialsByName = new Dictionary<string, Material>(StringComparer.Ordinal);
            try
            {
                foreach (var material in materials)
                {
                    Log.i($"material.name{material.Name}");
                    if (materialsByName.ContainsKey(material.Name))
                        throw new ArgumentException("Material with name <b>" + material.Name + "</b> already added to the dictionary");
                    materialsByName.Add(material.Name, material);
                }
            }
            catch (ArgumentException exception)
            {
                // Caught here so that the failure is logged once and the class stays usable afterwards.
                Log.e(exception);
            }
        }

        /// <summary>Every loaded material, in the order the resource store gave them.</summary>
        public static List<Material> GetMaterials() => materials;

        /// <summary>The material named <paramref name="name"/>; a name no loaded material has fails.</summary>
        public static Material GetMaterialByName(string name)
        {
            if (name is not null && materialsByName.TryGetValue(name, out var material)) return material;
            throw new KeyNotFoundException("Material with name <b>" + name + "</b> did not found");
        }
    }
}
