using System.Numerics;
using Engine;
using Engine.UI;
using Tavik.Application.Screens;
using EngineCamera = Engine.Camera;
using UiCanvas = Engine.UI.Canvas;
using UiText = Engine.UI.Text;

namespace Tavik
{
    /// <summary>
    /// The game's two scenes: the splash (build index 0), which only loads the main scene, and the main scene (build
    /// index 1) with the camera, the boot and the loading screen. The game's canvas, with its screen, panel and popup
    /// roots, is built from the asset package during start-up.
    /// </summary>
    public static class GameScenes
    {
        public const int SplashIndex = 0;
        public const int MainIndex = 1;

        public static readonly Color Background = Color.FromBytes(0x12, 0x13, 0x1C);
        public static readonly Color BarBack = Color.FromBytes(0x2A, 0x2D, 0x3E);
        public static readonly Color BarFill = Color.FromBytes(0xFF, 0xD5, 0x4A);
        public static readonly Color Title = Color.FromBytes(0xF2, 0xF2, 0xF2);
        public static readonly Color Muted = Color.FromBytes(0x9A, 0x9C, 0xB0);

        /// <summary>Sorting order of the loading screen's canvas: above the game's UI.</summary>
        public const int PreloaderSortingOrder = 1000;

        /// <summary>The tween pools filled at start-up: sequences (with room for their items) and value tweens of each kind.</summary>
        public const int ReservedSequences = 64, ReservedSequenceItems = 16, ReservedValueTweens = 32;

        /// <summary>Registers both scenes with the current runtime and loads the splash.</summary>
        public static void Install()
        {
            // The tweens a run makes once per hit, note or screen come from pools filled now, not during play.
            Engine.Tweening.TweenManager.Of(Runtime.Current).Reserve(ReservedSequences, ReservedSequenceItems, ReservedValueTweens);
            Scenes.Register(SplashIndex, "Splash", BuildSplash);
            Scenes.Register(MainIndex, "Main", BuildMain);
            Scenes.Load(SplashIndex).Forget();
        }

        public static void BuildSplash()
        {
            AddCamera();
            var canvas = NewCanvas("Splash Canvas", 0);
            Label(RectTransform.CreateAnchored("Title", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1000, 200)), "Brazenloop", 140, Title, true);
            new SceneObject("Splash").AddComponent<SplashScene>();
        }

        public static void BuildMain()
        {
            var camera = AddCamera();
            camera.SceneObject.AddComponent<Quarn.Entities.Camera>()._camera = camera;

            // The game's canvas, with its screens, panels and popups, comes from the asset package during start-up.
            BuildPreloader();
            new SceneObject("Boot").AddComponent<Boot>();
        }

        /// <summary>The loading screen: a full-screen canvas with the title, the bar and its percentage.</summary>
        public static Preloader BuildPreloader()
        {
            var canvas = NewCanvas("Preloader", PreloaderSortingOrder);
            var root = canvas.Transform;
            var group = canvas.SceneObject.AddComponent<CanvasGroup>();

            var backdrop = RectTransform.CreateChild("Background", root);
            backdrop.AnchorMin = Vector2.Zero;
            backdrop.AnchorMax = Vector2.One;
            backdrop.SizeDelta = Vector2.Zero;
            backdrop.SceneObject.AddComponent<Image>().Color = Background;

            Label(RectTransform.CreateAnchored("Title", root, new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(1000, 200)), "Brazenloop", 140, Title, true);

            var bar = RectTransform.CreateAnchored("Bar", root, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(760, 40));
            bar.SceneObject.AddComponent<Image>().Color = BarBack;
            var fillBox = RectTransform.CreateChild("Fill", bar.Transform);
            fillBox.AnchorMin = Vector2.Zero;
            fillBox.AnchorMax = Vector2.One;
            fillBox.SizeDelta = Vector2.Zero;
            var fill = fillBox.SceneObject.AddComponent<Image>();
            fill.Color = BarFill;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = FillOrigin.Left;
            fill.FillAmount = 0f;

            var percent = Label(RectTransform.CreateAnchored("Percent", root, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(400, 80)), "0%", 56, Muted, false);

            var preloader = canvas.SceneObject.AddComponent<Preloader>();
            preloader.fill = fill;
            preloader.canvasGroup = group;
            preloader.percent = percent;
            preloader.fadeTime = 0.5f;
            return preloader;
        }

        private static EngineCamera AddCamera()
        {
            var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
            obj.Transform.Position = new Vector3(0f, 5f, -8f);
            obj.Transform.LookAt(new Vector3(0f, 0f, 9.5f));
            var camera = obj.AddComponent<EngineCamera>();
            camera.ClearColor = Background;
            camera.FieldOfView = 60f;
            camera.NearClip = 0.3f;
            camera.FarClip = 400f;
            return camera;
        }

        private static UiCanvas NewCanvas(string name, int sortingOrder)
        {
            var root = new SceneObject(name);
            root.AddComponent<CanvasScaler>();
            var canvas = root.AddComponent<UiCanvas>();
            canvas.SortingOrder = sortingOrder;
            return canvas;
        }


        private static UiText Label(RectTransform rt, string value, float size, Color color, bool bold)
        {
            var text = rt.SceneObject.AddComponent<UiText>();
            text.Value = value;
            text.FontSize = size;
            text.Color = color;
            text.Bold = bold;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
            return text;
        }
    }
}
