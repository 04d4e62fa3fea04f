using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Quarn;
using Quarn.Settings;
using SmartReference.Runtime;
using Tavik.Application.Assets;
using Tavik.Application.Settings;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The game's asset package "DefaultPackage": its start-up task opens it and registers the application settings;
    /// the manager installs the loader behind every lazy reference, loads settings assets by address, binds sprites
    /// to images and lets unused assets go. The start-up tasks that build the UI from the package are in the other
    /// part of the class.
    /// </summary>
    [StaticState]
    public static partial class AssetsManager
    {
        /// <summary>How the package is played: from a simulated build (the editor only) or from the files shipped with the application.</summary>
        public enum PlayMode
        {
            EditorSimulateMode = 0,
            OfflinePlayMode = 1,
        }

        /// <summary>The package's name.</summary>
        public const string PackageName = AssetPackages.DefaultPackageName;

        /// <summary>The address of the application settings.</summary>
        public const string ApplicationSettingsAddress = "settings.application";

        /// <summary>The loader has been installed.</summary>
        public static bool init;

        public static PlayMode playMode;

        /// <summary>The scene already holds a canvas; cleared when the canvas has to come from the package.</summary>
        public static bool canvasExits;

        /// <summary>The package has finished initialising.</summary>
        public static bool Initialized;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static AssetsManager()
        {
            init = false;
            playMode = PlayMode.OfflinePlayMode;
            canvasExits = true;
            Log.i("Static constructor of AssetsManager is called");
            Init();
        }

        /// <summary>Installs the loader of every lazy reference; once per run.</summary>
        public static void Init()
        {
            if (init) return;
            init = true;
            SmartReference.Runtime.SmartReference.InitWithCustomLoader(new AssetsLoader());
        }

        /// <summary>The package loads go to: the default package of the current runtime, opened when needed.</summary>
        internal static AssetPackage Package
        {
            get
            {
                var packages = AssetPackages.Current;
                return packages.Find(PackageName) ?? packages.DefaultPackage ?? packages.Initialize(PackageName);
            }
        }

        /// <summary>
        /// Start-up task: opens "DefaultPackage" (read from the files shipped with the application) as the default
        /// package, then loads "settings.application" and registers it. A package that does not open fails the task.
        /// </summary>
        public static async Task InitializeAsset()
        {
            playMode = PlayMode.OfflinePlayMode;
            PackageTemplates.Register();
            Tavik.Audio.Entities.AudioNodeTemplates.Register();
            var packages = AssetPackages.Current;
            AssetPackage package;
            try
            {
                package = packages.Initialize(PackageName);
            }
            catch (Exception failure)
            {
                // Without its package the game has nothing to show: stop behind a message naming the manifest.
                Tavik.Platform.ContentFault.Stop(PackageName + "/" + Tavik.Platform.ContentFault.ManifestFile, failure.Message);
                Log.e("The asset package " + PackageName + " did not finish initialising");
                throw new InvalidOperationException("The asset package \"" + PackageName + "\" did not initialise: " + failure.Message, failure);
            }
            await Frames.NextFrame();
            packages.DefaultPackage = package;
            Log.i("init done....");
            Initialized = true;

            // The shipped package is its own manifest: its version is the one in use, nothing to update.
            Log.i($"Package version {package.Version}");

            var application = await LoadAsBaseSettings<ApplicationSettings>(ApplicationSettingsAddress);
            if (application is null)
            {
                Tavik.Platform.ContentFault.Stop(PackageName + "/" + Tavik.Platform.ContentFault.ManifestFile, "it lists no \"" + ApplicationSettingsAddress + "\"");
                throw new InvalidOperationException("The asset package holds no \"" + ApplicationSettingsAddress + "\".");
            }
            SettingsManager.AddSettings(application);
        }

        /// <summary>The settings asset at <paramref name="path"/> as a <typeparamref name="T"/>, read in the background; none when the address holds nothing.</summary>
        public static async Task<T?> LoadAsBaseSettings<T>(string path) where T : BaseSettings
        {
            Log.i($"Begin Load {path}");
            var package = Package;
            if (!package.Contains(path))
            {
                Log.i($"Finish Load {path}");
                return null;
            }
            var handle = package.LoadAsync<SettingsAsset>(path);
            try
            {
                var asset = await handle.Task;
                var settings = Deserialize<T>(asset, path, package.SettingsJsonOptions);
                Log.i($"Finish Load {path}");
                return settings;
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
            {
                Tavik.Platform.ContentFault.Stop(Tavik.Platform.ContentFault.FileOf(package, path), failure.Message);
                throw;
            }
            finally
            {
                handle.Release();
            }
        }

        /// <summary>As <see cref="LoadAsBaseSettings{T}"/>, read now; a failure throws.</summary>
        public static T? LoadBaseSettingsSync<T>(string path) where T : BaseSettings => (T?)SettingsLoader.LoadSync(typeof(T), path);

        private static T Deserialize<T>(SettingsAsset asset, string path, JsonSerializerOptions options) where T : BaseSettings
        {
            var settings = JsonSerializer.Deserialize<T>(asset.Json, options)
                           ?? throw new InvalidDataException("The settings asset \"" + path + "\" holds null.");
            settings.name = path;
            settings.OnLoad();
            return settings;
        }

        /// <summary>Hides <paramref name="image"/> until the sprite of <paramref name="smartReference"/> has loaded, then shows it with that sprite.</summary>
        public static void BindSprite(SmartReference<Sprite> smartReference, UiImage image)
        {
            ArgumentNullException.ThrowIfNull(smartReference);
            ArgumentNullException.ThrowIfNull(image);
            image.SceneObject.SetActive(false);
            smartReference.LoadAsync(sprite =>
            {
                if (!EngineObject.IsAlive(image)) return;
                image.OverrideSprite = sprite;
                image.SceneObject.SetActive(true);
            });
        }

        /// <summary>Releases the loaded settings members, lets the package drop what nothing holds, then calls <paramref name="action"/>.</summary>
        public static async Task UnloadUnusedAssets(Action? action)
        {
            SettingsManager.Release();
            var unloading = Package.UnloadUnusedAssets();
            await Frames.WaitUntil(() => unloading.IsCompleted);
            await unloading;
            action?.Invoke();
        }

        /// <summary>Nothing to do: texts keep their materials.</summary>
        public static void ResetMaterials(UiText text)
        {
        }

        /// <summary>Nothing to do: objects keep their materials.</summary>
        public static void ResetMaterials(SceneObject obj)
        {
        }

        /// <summary>True for the classes whose references point at a scene-object template: the loader hands out the template's component of that class.</summary>
        internal static bool IsTemplateType(Type type) => typeof(Component).IsAssignableFrom(type);

        /// <summary>For tests: a new run's values, with the loader installed again.</summary>
        internal static void ResetForTests()
        {
            init = false;
            playMode = PlayMode.OfflinePlayMode;
            canvasExits = true;
            Initialized = false;
            player = null;
            preview = null;
            Init();
        }

        /// <summary>
        /// The loader of the lazy references: template classes come from scene-object templates (the template's
        /// component of that class), sprites from textures, everything else as the package gives it.
        /// </summary>
        public sealed class AssetsLoader : ISmartReferenceLoader
        {
            private static readonly ConditionalWeakTable<Texture, Sprite> Sprites = new();

            public ISmartReferenceLoader.SmartObject Load(string path, Type type)
            {
                AssetHandle? handle = null;
                try
                {
                    handle = Package.Load(path, LoadType(type));
                    var obj = Convert(handle.Result, type);
                    if (obj is null)
                    {
                        handle.Release();
                        Log.e("The asset \"" + path + "\" has no " + type.Name);
                        return default;
                    }
                    return new ISmartReferenceLoader.SmartObject(obj, handle);
                }
                catch (Exception failure)
                {
                    handle?.Release();
                    Log.e(failure);
                    return default;
                }
            }

            public void LoadAsync(string path, Type type, Action<ISmartReferenceLoader.SmartObject> callback, CancellationToken token)
            {
                AssetHandle handle;
                try
                {
                    handle = Package.LoadAsync(path, LoadType(type), token);
                }
                catch (Exception failure)
                {
                    Log.e(failure);
                    return;
                }
                handle.Completed += done =>
                {
                    if (done.Status != AssetLoadStatus.Succeeded)
                    {
                        if (done.Error is not null) Log.e(done.Error);
                        return;
                    }
                    if (token.IsCancellationRequested)
                    {
                        done.Release();
                        return;
                    }
                    var obj = Convert(done.Result, type);
                    if (obj is null)
                    {
                        done.Release();
                        Log.e("The asset \"" + path + "\" has no " + type.Name);
                        return;
                    }
                    callback(new ISmartReferenceLoader.SmartObject(obj, done));
                };
            }

            private static Type LoadType(Type type) =>
                IsTemplateType(type) ? typeof(SceneObject) : type == typeof(Sprite) ? typeof(Texture) : type;

            private static object? Convert(object? loaded, Type type)
            {
                if (loaded is SceneObject template && IsTemplateType(type)) return template.GetComponent(type);
                if (loaded is Texture texture && type == typeof(Sprite)) return Sprites.GetValue(texture, t => new Sprite(t.Name, t));
                return loaded;
            }
        }
    }
}
