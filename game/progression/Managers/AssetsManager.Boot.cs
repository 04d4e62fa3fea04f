using Engine;
using Quarn;
using Quarn.Managers;
using SmartReference.Runtime;
using Tavik.Application.Settings;

namespace Tavik.Application.Managers
{
    // The start-up tasks that build the game's long-lived scene objects from the package: the runner, the gun preview,
    // the canvas when the scene has none, the three UI roots under it, the developer presentations, and at the end the
    // activation of the objects the boot keeps switched off.
    public static partial class AssetsManager
    {
        public const string PlayerAddress = "player";
        public const string PreviewAddress = "preview";
        public const string CanvasAddress = "canvas";
        public const string ScreensAddress = "screens";
        public const string PanelsAddress = "panels";
        public const string PopupsAddress = "popups";
        public const string DebugSettingsAddress = "settings.debug";

        /// <summary>The runner made from "player", inactive until its manager takes it.</summary>
        public static SceneObject? player;

        /// <summary>The gun preview made from "preview", under the main camera, inactive until its owner shows it.</summary>
        public static SceneObject? preview;

        /// <summary>Creates the runner from "player", inactive, and hands it to the player manager (which activates and subscribes it).</summary>
        public static async Task InitializePlayer()
        {
            Log.i($"AssetsManager.{(nameof(InitializePlayer))}");
            player = InstantiateInactive(LoadTemplate(PlayerAddress), null);
            PlayerManager.InitPlayer(player.GetComponent<Tavik.Application.Entities.Player>());
            await Frames.NextFrame();
        }

        /// <summary>Creates the gun preview from "preview", inactive, under the main camera with its world placement kept, and subscribes it.</summary>
        public static async Task InitializeGunPreview()
        {
            Log.i($"AssetsManager.{(nameof(InitializeGunPreview))}");
            var instance = InstantiateInactive(LoadTemplate(PreviewAddress), null);
            var camera = CameraManager.camera;
            if (camera is not null) instance.Transform.SetParent(camera.transform, true);
            preview = instance;
            instance.GetComponent<Tavik.Application.UI.WeaponsScreen.WeaponPreview>()?.Subscribe();
            await Frames.NextFrame();
        }

        /// <summary>Without a canvas in the scene: creates one from "canvas", inactive, and adds it to the boot's list of objects to switch on.</summary>
        public static async Task InitializeCanvas()
        {
            Log.i($"AssetsManager.{(nameof(InitializeCanvas))}");
            var existing = SceneObject.FindFirstObjectOfType<Quarn.Entities.Canvas>(includeInactive: true);
            var boot = SceneObject.FindFirstObjectOfType<Boot>(includeInactive: true);
            if (existing is null)
            {
                canvasExits = false;
                var canvas = InstantiateInactive(LoadTemplate(CanvasAddress), null);
                boot?.actives.Add(canvas);
            }
            await Frames.NextFrame();
        }

        /// <summary>Under a canvas from the package: the root "screens".</summary>
        public static Task InitializeScreenUI() => InitializeRoot(nameof(InitializeScreenUI), ScreensAddress);

        /// <summary>Under a canvas from the package: the root "panels".</summary>
        public static Task InitializePanelUI() => InitializeRoot(nameof(InitializePanelUI), PanelsAddress);

        /// <summary>Under a canvas from the package: the root "popups".</summary>
        public static Task InitializePopupUI() => InitializeRoot(nameof(InitializePopupUI), PopupsAddress);

        private static async Task InitializeRoot(string task, string address)
        {
            Log.i($"AssetsManager.{task}");
            if (!canvasExits)
            {
                var canvas = CanvasManager.canvas ?? throw new InvalidOperationException("There is no canvas for the root \"" + address + "\".");
                var root = EngineObject.Instantiate(LoadTemplate(address), canvas.transform, false);
                root.Name = address;
            }
            await Frames.NextFrame();
        }

        /// <summary>In developer mode: the developer presentations of "settings.debug", loaded side by side under their roots.</summary>
        public static async Task InitializeDebugUI()
        {
            Log.i($"AssetsManager.{(nameof(InitializeDebugUI))}");
            if (SettingsManager.parameter.DevelopMode)
            {
                var debug = await LoadAsBaseSettings<DebugSettings>(DebugSettingsAddress)
                            ?? throw new InvalidOperationException("The asset package holds no \"" + DebugSettingsAddress + "\".");
                var screens = FindRoot(ScreensAddress);
                var panels = FindRoot(PanelsAddress);
                var popups = FindRoot(PopupsAddress);
                var loads = new List<Task>();
                foreach (var reference in debug.screens) loads.Add(LoadAndInstantiateAsync(reference, screens));
                foreach (var reference in debug.panels) loads.Add(LoadAndInstantiateAsync(reference, panels));
                foreach (var reference in debug.popups) loads.Add(LoadAndInstantiateAsync(reference, popups));
                await Task.WhenAll(loads);
            }
            await Frames.NextFrame();
        }

        /// <summary>Loads the template <paramref name="reference"/> points at and creates one inactive instance under <paramref name="parent"/> (the top of the scene when none).</summary>
        public static async Task LoadAndInstantiateAsync(SmartReference<SceneObject> reference, Transform? parent)
        {
            ArgumentNullException.ThrowIfNull(reference);
            var handle = Package.LoadAsync<SceneObject>(reference.path);
            var template = await handle.Task;
            InstantiateInactive(template, parent);
        }

        /// <summary>Last pre-initialisation task: switches on every object of the boot's list, then lets unused assets go.</summary>
        public static async Task CanvasActive()
        {
            Log.i("AssetsManager.CanvasActive");
            var boot = SceneObject.FindFirstObjectOfType<Boot>(includeInactive: true);
            if (boot is not null)
                foreach (var active in boot.actives.ToArray())
                    if (EngineObject.IsAlive(active)) active.SetActive(true);
            await UnloadUnusedAssets(null);
        }

        /// <summary>The template at <paramref name="address"/>; the load's handle stays held for the run.</summary>
        private static SceneObject LoadTemplate(string address) => Package.Load<SceneObject>(address).Result!;

        /// <summary>The canvas's child named <paramref name="name"/>; none when the canvas has no such root.</summary>
        private static Transform? FindRoot(string name)
        {
            var canvas = CanvasManager.canvas;
            if (canvas is null) return null;
            foreach (var child in canvas.transform.GetChildren())
                if (child.SceneObject.Name == name) return child;
            return null;
        }

        /// <summary>A clone of <paramref name="template"/> that is inactive from the start (its behaviours are not woken), placed relative to <paramref name="parent"/>.</summary>
        private static SceneObject InstantiateInactive(SceneObject template, Transform? parent)
        {
            var wasActive = template.ActiveSelf;
            template.SetActive(false);
            try
            {
                var clone = EngineObject.Instantiate(template, parent, false);
                clone.Name = template.Name;
                return clone;
            }
            finally
            {
                template.SetActive(wasActive);
            }
        }
    }
}
