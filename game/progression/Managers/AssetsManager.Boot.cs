using Engine;
using Quarn;

namespace Tavik.Application.Managers
{
    // The start-up tasks of the manager. Each is a named step for now; the asset package and the UI construction
    // fill them in. CanvasActive already switches on the boot's objects.
    public static partial class AssetsManager
    {
        public static Task InitializeAsset() => Step(nameof(InitializeAsset));

        public static Task InitializePlayer() => Step(nameof(InitializePlayer));

        public static Task InitializeGunPreview() => Step(nameof(InitializeGunPreview));

        public static Task InitializeCanvas() => Step(nameof(InitializeCanvas));

        public static Task InitializeScreenUI() => Step(nameof(InitializeScreenUI));

        public static Task InitializePanelUI() => Step(nameof(InitializePanelUI));

        public static Task InitializePopupUI() => Step(nameof(InitializePopupUI));

        public static Task InitializeDebugUI() => Step(nameof(InitializeDebugUI));

        /// <summary>Last pre-initialisation task: switches on every object of the boot's list.</summary>
        public static async Task CanvasActive()
        {
            Log.i("AssetsManager.CanvasActive");
            var boot = SceneObject.FindFirstObjectOfType<Boot>(includeInactive: true);
            if (boot is not null)
                foreach (var active in boot.actives)
                    if (EngineObject.IsAlive(active)) active.SetActive(true);
            await Frames.NextFrame();
        }

        private static async Task Step(string name)
        {
            Log.i("AssetsManager." + name);
            await Frames.NextFrame();
        }
    }
}
