using Quarn.Settings;
using FrameworkSettings = Quarn.Settings.Settings;

namespace Quarn.Platform
{
    /// <summary>
    /// The framework's settings assets: every asset of the settings folder, loaded once at start-up and looked up by
    /// asset name or by class.
    /// </summary>
    [StaticState]
    public static class SettingsManager
    {
        /// <summary>The folder of the framework's settings assets.</summary>
        public const string SettingsFolder = "Settings";

        private static Dictionary<string, BaseSettings> settingsByFilename;
        private static Dictionary<Type, BaseSettings> settingsByType;

        /// <summary>The framework's settings asset, set at the end of <see cref="Load"/>.</summary>
        public static FrameworkSettings? settings { get; private set; }

        /// <summary>
        /// Gives the (asset name, JSON text) pairs of a folder, in the order they are to be loaded. By default the folder
        /// of that name in the content folder.
        /// </summary>
        public static Func<string, IEnumerable<(string name, string json)>> source { get; set; } = SettingsAssets.ReadContentFolder;

        static SettingsManager()
        {
            Log.i("Static constructor of SettingsManager is called");
            settingsByFilename = new Dictionary<string, BaseSettings>(StringComparer.Ordinal);
            settingsByType = new Dictionary<Type, BaseSettings>();
        }

        /// <summary>
        /// Rebuilds both maps from the settings folder: each asset is registered by name and by its own class, then its
        /// <see cref="BaseSettings.OnLoad"/> runs. A name or a class met a second time stops the load with an
        /// <see cref="InvalidOperationException"/> (the assets before it stay registered). A file that cannot be read as a
        /// settings asset is logged and left out. Ends by taking the <see cref="FrameworkSettings"/> asset, which fails
        /// (leaving <see cref="settings"/> as it was) when none was loaded.
        /// </summary>
        public static void Load()
        {
            settingsByFilename = new Dictionary<string, BaseSettings>(StringComparer.Ordinal);
            settingsByType = new Dictionary<Type, BaseSettings>();
            var assets = new List<BaseSettings>();
            foreach (var (name, json) in source(SettingsFolder))
            {
                try
                {
                    assets.Add(SettingsAssets.Read(name, json));
                }
                catch (InvalidDataException failure)
                {
                    Log.e(failure.Message);
                }
            }
            foreach (var asset in assets)
            {
                if (settingsByFilename.ContainsKey(asset.name))
                    throw new InvalidOperationException("A settings asset named \"" + asset.name + "\" is already loaded.");
                var type = asset.GetType();
                if (settingsByType.TryGetValue(type, out var sameClass))
                    throw new InvalidOperationException("The settings asset \"" + asset.name + "\" is a second asset of class " + type.FullName +
                                                        " (the first is \"" + sameClass.name + "\").");
                settingsByFilename.Add(asset.name, asset);
                settingsByType.Add(type, asset);
                asset.OnLoad();
            }
            settings = GetSettings<FrameworkSettings>();
        }

        /// <summary>The asset loaded under <paramref name="filename"/>; a name that was not loaded throws <see cref="KeyNotFoundException"/>.</summary>
        public static BaseSettings GetSettings(string filename)
        {
            ArgumentNullException.ThrowIfNull(filename);
            if (settingsByFilename.TryGetValue(filename, out var asset)) return asset;
            throw new KeyNotFoundException("No settings asset named \"" + filename + "\" is loaded.");
        }

        /// <summary>Every loaded asset by name.</summary>
        public static IReadOnlyDictionary<string, BaseSettings> GetSettings() => settingsByFilename;

        /// <summary>
        /// The asset loaded for exactly the class <typeparamref name="TSettings"/> (a base class finds nothing); a class
        /// with no loaded asset throws <see cref="KeyNotFoundException"/>.
        /// </summary>
        public static TSettings GetSettings<TSettings>() where TSettings : BaseSettings
        {
            if (settingsByType.TryGetValue(typeof(TSettings), out var asset)) return (TSettings)asset;
            throw new KeyNotFoundException("No settings asset of class " + typeof(TSettings).FullName + " is loaded.");
        }

        /// <summary>Empties both maps, forgets <see cref="settings"/> and puts the default source back.</summary>
        internal static void ResetForTests()
        {
            settingsByFilename = new Dictionary<string, BaseSettings>(StringComparer.Ordinal);
            settingsByType = new Dictionary<Type, BaseSettings>();
            settings = null;
            source = SettingsAssets.ReadContentFolder;
        }
    }
}
