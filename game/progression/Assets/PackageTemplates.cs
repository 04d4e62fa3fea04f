using System.Numerics;
using Engine;
using Engine.UI;
using Tavik.Application.Prefabs;
using UiCanvas = Engine.UI.Canvas;

namespace Tavik.Application.Assets
{
    /// <summary>
    /// The scene-object templates of the default package that are built in code: the runner, the gun preview, the
    /// canvas and the three UI roots. The package's manifest addresses each of them ("player", "preview", "canvas",
    /// "screens", "panels", "popups", type "template") by the path it is registered under here.
    /// <para>
    /// The roots hold the presentations of their kind: a presentation plugs in by adding its builder to
    /// <see cref="Screens"/>, <see cref="Panels"/> or <see cref="Popups"/>; each builder gets the root to build under.
    /// </para>
    /// </summary>
    public static class PackageTemplates
    {
        public const string PlayerPath = "Prefabs/Player";
        public const string PreviewPath = "Prefabs/Preview";
        public const string CanvasPath = "Prefabs/Canvas";
        public const string ScreensPath = "Prefabs/UI/Screens";
        public const string PanelsPath = "Prefabs/UI/Panels";
        public const string PopupsPath = "Prefabs/UI/Popups";

        /// <summary>The builders of the screens, in drawing order.</summary>
        public static readonly Action<Transform>[] Screens =
        {
            UiTemplates.BuildGameScreen,
            UiTemplates.BuildMenuScreen,
            UiTemplates.BuildPrepareScreen,
            UiTemplates.BuildTutorialScreen,
            UiTemplates.BuildReviveScreen,
            UiTemplates.BuildFinishScreen,
            UiTemplates.BuildPauseScreen,
            UiTemplates.BuildSongScreen,
            UiTemplates.BuildShopScreen,
            UiTemplates.BuildStoreScreen,
            UiTemplates.BuildDailyMissionScreen,
            UiTemplates.BuildEquipmentScreen,
            UiTemplates.BuildSettingsScreen,
        };

        /// <summary>The builders of the panels, in drawing order.</summary>
        public static readonly Action<Transform>[] Panels =
        {
            UiTemplates.BuildBackground,
            UiTemplates.BuildShopPanel,
            UiTemplates.BuildDailyMissionPanel,
            UiTemplates.BuildProgress,
            UiTemplates.BuildHealthBar,
            UiTemplates.BuildHealthBar2,
            UiTemplates.BuildBoomExplosion,
            UiTemplates.BuildGameEnding,
            UiTemplates.BuildGuide,
            UiTemplates.BuildPreparePanel,
            UiTemplates.BuildRevive,
            UiTemplates.BuildComplete,
            UiTemplates.BuildLose,
            UiTemplates.BuildSurrender,
            UiTemplates.BuildSongInfo,
            UiTemplates.BuildMenuPanel,
            UiTemplates.BuildEnemyInfo,
            UiTemplates.BuildEnemyProgress,
            UiTemplates.BuildStatusBar,
            UiTemplates.BuildTabBar,
            UiTemplates.BuildSettingsButton,
            UiTemplates.BuildCurrency,
            UiTemplates.BuildLoadingPanel,
        };

        /// <summary>The builders of the popups, in drawing order.</summary>
        public static readonly Action<Transform>[] Popups =
        {
            UiTemplates.BuildMessagePopup,
            UiTemplates.BuildActionPopup,
            UiTemplates.BuildAbout,
            UiTemplates.BuildRewardProgression,
            UiTemplates.BuildTutorialCompleted,
            UiTemplates.BuildRating,
            UiTemplates.BuildGoalDetailPopup,
            UiTemplates.BuildQuitGame,
            UiTemplates.BuildNotification,
            UiTemplates.BuildLoadingPopup,
            UiTemplates.BuildGuideLevelUp,
            UiTemplates.BuildLockControl,
        };

        /// <summary>Registers every template with the current runtime (again replaces them).</summary>
        public static void Register()
        {
            Templates.Register(PlayerPath, "Player", Tavik.Application.Prefabs.PlayerTemplate.Build);
            Templates.Register(PreviewPath, "Preview", UiTemplates.BuildPreview);
            Templates.Register(CanvasPath, "Canvas", BuildCanvas);
            Templates.Register(ScreensPath, "Screens", root => BuildRoot(root, Screens));
            Templates.Register(PanelsPath, "Panels", root => BuildRoot(root, Panels));
            Templates.Register(PopupsPath, "Popups", root => BuildRoot(root, Popups));
            Templates.Register(UiTemplates.AdminToolsPath, "AdminTools", UiTemplates.BuildAdminTools);
            UiTemplates.RegisterMarkers();
            UiTemplates.RegisterPooled();
            Tavik.Application.Prefabs.NoteTemplates.Register();
            Tavik.Application.Prefabs.BossTemplates.Register();
            Tavik.Application.Prefabs.SceneTemplates.Register();
            DevTemplates.Register();
        }

        /// <summary>The root canvas: scaler, UI canvas and the framework's canvas node. The roots come from their own templates.</summary>
        private static void BuildCanvas(SceneObject canvas)
        {
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<Quarn.Entities.Canvas>();
            canvas.AddComponent<Tavik.Application.UI.BackPressInput>();
        }

        /// <summary>A box that covers its parent, with the presentations of its kind under it.</summary>
        private static void BuildRoot(SceneObject root, IEnumerable<Action<Transform>> presentations)
        {
            var box = RectTransform.Of(root);
            box.AnchorMin = Vector2.Zero;
            box.AnchorMax = Vector2.One;
            box.SizeDelta = Vector2.Zero;
            box.AnchoredPosition = Vector2.Zero;
            foreach (var build in presentations) build(root.Transform);
        }
    }
}
