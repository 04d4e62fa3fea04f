/*
 * Builds the developer panels and popups in code and registers their builders as templates.
 * Register walks the tables Panels, Popups and Markers; a builder later receives a scene object,
 * calls Root to stretch it and attach its presentation, lays out controls with the shared helpers,
 * and stores in the presentation's fields the controls it works with. Clicks and slider changes
 * are bound by name: a builder writes a handler name into a DevButton or DevSlider, which looks
 * the method up by reflection in Awake, on a component above it in the tree. A handler's
 * visibility and parameters are therefore checked at run time, not by the compiler.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Tavik.Application.DevTools;
using Tavik.Application.Panels;
using Tavik.Application.Popups;
using Tavik.Application.UI;
using UiImage = Engine.UI.Image;
using UiSlider = Engine.UI.Slider;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Prefabs
{
    /// <summary>
    /// The developer presentations, built in code, each a template of its own: the package's manifest addresses them
    /// ("develop.panel.DevlopMode", "develop.popup.SpeedPopup", …) and the debug settings list them, so that the
    /// start-up builds them under the panel and popup roots only in developer mode.
    /// </summary>
    public static class DevTemplates
    {
        /// <summary>
        /// Ends in a slash because PanelPath and PopupPath append to it directly.
        /// </summary>
        public const string Folder = "Prefabs/Develop/";

        /// <summary>
        /// The anchor of the FPS readout's buttons. Their positions are offsets from the parent's
        /// lower-left corner, so positive values move right and up.
        /// </summary>
        private static readonly Vector2 BottomLeft = Vector2.Zero;

        /// <summary>The panels and popups, by class name, with their builders.</summary>
        public static readonly (string Name, Action<SceneObject> Build)[] Panels =
        {
            (nameof(DevlopMode), BuildDevlopMode),
            (nameof(GameDebug), BuildGameDebug),
        };

        /// <summary>
        /// The class name doubles as the last part of the path and as the template's name, so two
        /// entries with one name would claim the same path. Builders shared by several popups are
        /// wrapped in lambdas that supply the title and the other texts. The skin popup takes its
        /// button count from the Skin enum, so a new skin gets a button without a change here.
        /// </summary>
        public static readonly (string Name, Action<SceneObject> Build)[] Popups =
        {
            (nameof(SpeedAnimPopup), BuildSpeedAnimPopup),
            (nameof(SpeedPopup), o => BuildTextPopup<SpeedPopup>(o, "LANE SPEEDS", "speed~speed~speed")),
            (nameof(HpAdjustPopup), o => BuildTextPopup<HpAdjustPopup>(o, "BOSS HEALTH", "hit points")),
            (nameof(ShiftOffsetSongPopup), BuildShiftOffsetSongPopup),
            (nameof(AttackBossPopup), BuildAttackBossPopup),
            (nameof(ShakePresetPopup), BuildShakePresetPopup),
            (nameof(VibratoPresetPopup), BuildVibratoPresetPopup),
            (nameof(SelectCarPopup), BuildSelectCarPopup),
            (nameof(SelectColorPopup), o => BuildChoicePopup<SelectColorPopup>(o, "COLOURS", nameof(SelectColorPopup.OnColorClick), "Colour", 3)),
            (nameof(SelectSkinPopup), o => BuildChoicePopup<SelectSkinPopup>(o, "SKINS", nameof(SelectSkinPopup.OnSkinClickButton), "Skin", Enum.GetValues<Tavik.Application.Settings.Skin>().Length)),
            (nameof(SelectBgPopup), o => BuildChoicePopup<SelectBgPopup>(o, "BACKGROUNDS", nameof(SelectBgPopup.OnButtonClick), "Background", 3)),
            (nameof(BossPreviewPopup), BuildBossPreviewPopup),
            (nameof(FileBrowserPopup), BuildFileBrowserPopup),
            (nameof(FpsCounter), BuildFpsCounter),
        };

        /// <summary>Which developer panel shows on which screen.</summary>
        public static readonly (string Panel, string Screen)[] Markers =
        {
            (nameof(DevlopMode), "Menu"),
            (nameof(DevlopMode), "Prepare"),
            (nameof(DevlopMode), "Game"),
            (nameof(GameDebug), "Game"),
        };

        /// <summary>
        /// PanelPath("GameDebug") gives "Prefabs/Develop/Panels/GameDebug". Register uses the same
        /// function, so code that looks a template up should build the path here too.
        /// </summary>
        public static string PanelPath(string name) => Folder + "Panels/" + name;
        /// <summary>
        /// Popups have a subfolder of their own, so a panel and a popup of the same name would
        /// still get different paths.
        /// </summary>
        public static string PopupPath(string name) => Folder + "Popups/" + name;

        /// <summary>Registers every developer template and the "ChromaScreen" material.</summary>
        public static void Register()
        {
            // Only the builder is handed over here, as a delegate; this class does not call it
            // during registration.
            foreach (var (name, build) in Panels) Templates.Register(PanelPath(name), name, build);
            foreach (var (name, build) in Popups) Templates.Register(PopupPath(name), name, build);
            // A marker has no content. The panel and screen names in its path carry all the
            // information, so the text is empty, and a panel shown on three screens needs three
            // entries.
            foreach (var (panel, screen) in Markers) Templates.RegisterText(Quarn.BaseUIStateMachine.MarkerPath(panel, screen), string.Empty);
            // The material is registered under the same constant that names it, so the key and the
            // material's own name cannot drift apart.
            Materials.Register(Effect.MaterialName, new Material(Effect.MaterialName, ScreenPasses.ChromaShader));
        }

        // ---- shared pieces ----

        private static RectTransform Root<T>(SceneObject root, int order) where T : Quarn.Presentations.Presentation
        {
            // Anchors from (0,0) to (1,1) with zero size delta and zero position make the root
            // cover its parent exactly. The builders rely on this: they anchor their controls to
            // edges and corners of the root.
            var rt = RectTransform.Of(root);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            UiKit.Group(rt);
            // The presentation is attached here, which is why builders may fetch it with
            // GetComponent and "!" straight after calling Root. The order is 60 or 61 for the
            // panels and 120 to 140 for the popups.
            root.AddComponent<T>().orderInParent = order;
            return rt;
        }

        /// <summary>A button whose click calls the public method <paramref name="handler"/> of its presentation (with <paramref name="argument"/> when given).</summary>
        internal static Quarn.Entities.Button Button(Transform parent, string name, string label, string handler, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, int? argument = null)
        {
            var button = UiTemplates.Button(parent, name, label, color ?? UiStyle.InkLight, anchor, position, size);
            var label2 = button.GetComponentInChildren<UiText>();
            // The text size follows the button's height: an APPLY button 110 units high gets
            // FontBody, while a BACK button 90 units high gets FontSmall. A button without a text
            // child is left alone.
            if (label2 is not null) label2.FontSize = size.Y >= 100f ? UiStyle.FontBody : UiStyle.FontSmall;
            var bind = button.SceneObject.AddComponent<DevButton>();
            bind.handler = handler;
            // Whether there is an argument is stored apart from its value, because 0 is a real
            // argument: "Gun 0" must call the handler with 0, not look for a version without
            // parameters.
            bind.hasArgument = argument.HasValue;
            bind.argument = argument ?? 0;
            return button;
        }

        /// <summary>A card with a title and a back button (<c>OnBackButtonClicked</c>), dimming the screen unless <paramref name="dim"/> is false.</summary>
        private static RectTransform Card(RectTransform rt, string title, Vector2 size, float y = 0f, bool dim = true, string back = "OnBackButtonClicked")
        {
            // The attack marks and the boss preview pass false and also shift their cards down
            // with a negative y, so the scene behind them is not darkened.
            if (dim) UiTemplates.Dim(rt.Transform, 0.4f);
            var (card, _) = UiTemplates.Card(rt.Transform, size, y);
            var titleRt = UiKit.Box(card.Transform, "Title", UiKit.Top, new Vector2(0f, -70f), new Vector2(size.X - 300f, 70f));
            UiKit.Label(titleRt, title, UiStyle.FontLarge, UiStyle.Gold);
            // The default back handler is a plain string, so the compiler does not tie it to a
            // method. A presentation using this card needs a public OnBackButtonClicked without
            // parameters, or its builder must pass another name, as the boss preview does with
            // OnCloseClicked.
            Button(card.Transform, "Back", "BACK", back, UiKit.TopLeft, new Vector2(130f, -70f), new Vector2(200f, 90f), UiStyle.Magenta);
            return card;
        }

        /// <summary>
        /// Makes a box and puts a plain label in it, with neither bold nor outline. The label is
        /// returned so that builders can keep it in a presentation's field and have its text
        /// changed later.
        /// </summary>
        private static UiText Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float font, Color color, TextAnchor align = TextAnchor.MiddleCenter)
        {
            var rt = UiKit.Box(parent, name, anchor, position, size);
            return UiKit.Label(rt, text, font, color, align, bold: false, outline: 0f);
        }

        /// <summary>A slider control from <paramref name="min"/> to <paramref name="max"/>: track, fill and handle.</summary>
        private static UiSlider Slider(Transform parent, string name, Vector2 position, float width, float min, float max)
        {
            // The control is 60 units high but the visible track only 16; the extra height gives
            // room to the handle, which is 54 across.
            var rt = UiKit.Box(parent, name, UiKit.Center, position, new Vector2(width, 60f));
            var track = UiKit.Box(rt.Transform, "Track", UiKit.Center, Vector2.Zero, new Vector2(width, 16f));
            // The track takes raycasts, so a press beside the handle also lands on the slider.
            UiKit.Image(track, UiStyle.Pill, UiStyle.Track, raycast: true);
            // The fill is nested in an area that covers the track, which gives the slider
            // component a full-width frame to size the fill in.
            var fillArea = UiKit.Fill(track.Transform, "FillArea");
            var fill = UiKit.Fill(fillArea.Transform, "Fill");
            UiKit.Image(fill, UiStyle.Pill, UiStyle.Cyan);
            var handleArea = UiKit.Fill(rt.Transform, "HandleArea");
            var handle = UiKit.Box(handleArea.Transform, "Handle", UiKit.Center, Vector2.Zero, new Vector2(54f, 54f));
            // The handle itself is a fully transparent image that only catches the pointer. The
            // visible circle is its child, so the slider moves both by moving the handle.
            UiKit.Image(handle, null, Color.Clear, raycast: true);
            var knob = UiKit.Box(handle.Transform, "Knob", UiKit.Center, Vector2.Zero, new Vector2(54f, 54f));
            UiKit.Image(knob, UiStyle.Circle, UiStyle.White);
            // The component is added to the outer box once its parts exist, then given its range
            // and the two rectangles it drives. No start value is set here; that is left to the
            // code that owns the slider.
            var slider = rt.SceneObject.AddComponent<UiSlider>();
            slider.MinValue = min;
            slider.MaxValue = max;
            slider.FillRect = fill;
            slider.HandleRect = handle;
            return slider;
        }

        /// <summary>A tuning row: its name, a slider, the value and a test button calling the row's action.</summary>
        private static UISlider SliderRow(Transform card, string name, string label, float y, float min, float max, bool test = false)
        {
            // Lays the row out from left to right as label, slider, value and optional button. The
            // value text starts as "0" whatever the range is, until the row's owner writes to it.
            var row = UiKit.Box(card, name, UiKit.Top, new Vector2(0f, y), new Vector2(940f, 100f));
            Text(row.Transform, "Label", UiKit.Left, new Vector2(110f, 0f), new Vector2(220f, 80f), label, UiStyle.FontSmall, UiStyle.White, TextAnchor.MiddleLeft);
            var control = Slider(row.Transform, "Slider", new Vector2(-40f, 0f), 300f, min, max);
            var value = Text(row.Transform, "Value", UiKit.Right, new Vector2(-180f, 0f), new Vector2(130f, 80f), "0", UiStyle.FontSmall, UiStyle.Cyan);
            var component = row.SceneObject.AddComponent<UISlider>();
            // The outer "slider" is a holder that pairs a control with its value text; the inner
            // one is the control itself. Both halves must be filled for the row to be complete.
            component.slider.slider = control;
            component.slider.text = value;
            if (test)
            {
                // The button comes straight from UiTemplates instead of the local Button helper,
                // because the helper's binding leaves onRow false and would look for the handler
                // on the popup.
                var play = UiTemplates.Button(row.Transform, "Test", "PLAY", UiStyle.Violet, UiKit.Right, new Vector2(-60f, 0f), new Vector2(110f, 76f));
                play.GetComponentInChildren<UiText>()!.FontSize = UiStyle.FontSmall * 0.8f;
                var bind = play.SceneObject.AddComponent<DevButton>();
                bind.handler = nameof(UISlider.OnTestButtonClicked);
                // Makes the binding look for the nearest UISlider above the button, which is the
                // component just added to this row. One handler name thus serves all rows, and
                // each button acts on its own row.
                bind.onRow = true;
            }
            return component;
        }

        // ---- the developer panel ----

        private static readonly (string Label, string Handler)[] PanelButtons =
        {
            ("Anim speeds", nameof(DevlopMode.OnCameraButtonClicked)),
            ("Lane speeds", nameof(DevlopMode.OnSetupSpeedClicked)),
            ("Boss preview", nameof(DevlopMode.OnPreviewBossClicked)),
            ("Chart offset", nameof(DevlopMode.OnVibratoButtonClicked)),
            ("Guns & coin", nameof(DevlopMode.OnSelectCarButtonClicked)),
            ("Backgrounds", nameof(DevlopMode.OnSelectBGButtonClicked)),
            ("Boss health", nameof(DevlopMode.OnHpAjdustButtonClicked)),
            ("Attack marks", nameof(DevlopMode.OnBossAttackClicked)),
            ("Colours", nameof(DevlopMode.OnSelectColorButtonClicked)),
            ("Skins", nameof(DevlopMode.OnSelectSkinButtonClicked)),
            ("Shakes", nameof(DevlopMode.OnShakePresetClicked)),
            ("Vibrations", nameof(DevlopMode.OnVibratoPresetClicked)),
            ("Parameters", nameof(DevlopMode.OnOpenAdminToolsClicked)),
            ("Pause", nameof(DevlopMode.OnPause)),
            ("Reset missions", nameof(DevlopMode.OnResetMissionClicked)),
            ("Play tutorial", nameof(DevlopMode.OnPlayTutorial)),
            ("+300 coins", nameof(DevlopMode.OnAddCoinButtonClicked)),
            ("+300 skip-its", nameof(DevlopMode.OnAddSkipItButtonClicked)),
            ("Test video", nameof(DevlopMode.OnRewardVideoClicked)),
            ("Test interstitial", nameof(DevlopMode.OnFullAdsClicked)),
            ("Test banner", nameof(DevlopMode.OnBannerClicked)),
            ("Note statistics", nameof(DevlopMode.OnStatisticalNotesClicked)),
            ("Import MP3", nameof(DevlopMode.BrowserMp3)),
            ("Import MIDI", nameof(DevlopMode.BrowserMusicData)),
            ("Import song list", nameof(DevlopMode.BrowserSongList)),
            ("FPS & memory", nameof(DevlopMode.OnShowFpsClicked)),
            ("Game debug", nameof(DevlopMode.OnShowGameDebugsClicked)),
            ("Close", nameof(DevlopMode.OnOffPanel)),
        };

        /// <summary>
        /// Builds two parts: a DEV toggle with a time readout at the right edge, and a large panel
        /// in the middle that starts hidden. The toggle and the panel's Close button name the same
        /// handler, OnOffPanel, so one method has to both open and close it.
        /// </summary>
        private static void BuildDevlopMode(SceneObject root)
        {
            var rt = Root<DevlopMode>(root, 60);
            var panel = root.GetComponent<DevlopMode>()!;
            panel.group = root.GetComponent<CanvasGroup>();
            Button(rt.Transform, "Toggle", "DEV", nameof(DevlopMode.OnOffPanel), UiKit.Right, new Vector2(-70f, 380f), new Vector2(130f, 86f), UiStyle.Violet);
            panel.timeDiff = Text(rt.Transform, "TimeDiff", UiKit.Right, new Vector2(-90f, 310f), new Vector2(170f, 50f), string.Empty, UiStyle.FontSmall, UiStyle.Gold);

            var sub = UiKit.Box(rt.Transform, "Panel", UiKit.Center, new Vector2(0f, 40f), new Vector2(1020f, 1600f));
            UiKit.Panel(sub, UiStyle.Ink.WithAlpha(0.97f), raycast: true);
            var title = UiKit.Box(sub.Transform, "Title", UiKit.Top, new Vector2(0f, -60f), new Vector2(900f, 70f));
            UiKit.Label(title, "DEVELOPER", UiStyle.FontLarge, UiStyle.Gold);
            // Fills two columns row by row: even indexes go left, odd ones right, and i / 2 is the
            // row by whole-number division. Index 5 lands at x = 245, y = -150 - 2 * 96 = -342.
            // The 28 entries make 14 rows, the last at y = -1398, inside the panel's height of
            // 1600; more rows would run towards the position texts at the bottom.
            for (var i = 0; i < PanelButtons.Length; i++)
            {
                var (label, handler) = PanelButtons[i];
                var x = i % 2 == 0 ? -245f : 245f;
                var y = -150f - (i / 2) * 96f;
                // The colour is picked from the handler's name: magenta for the close button,
                // violet for handlers that begin with "Browser", and the normal ink for the rest.
                // Renaming a handler can therefore change its button's colour.
                var color = handler == nameof(DevlopMode.OnOffPanel) ? UiStyle.Magenta : handler.StartsWith("Browser", StringComparison.Ordinal) ? UiStyle.Violet : UiStyle.InkLight;
                // The handler's name also serves as the object's name in the tree, so a handler
                // listed twice would give two siblings the same name.
                Button(sub.Transform, handler, label, handler, UiKit.Top, new Vector2(x, y), new Vector2(470f, 84f), color);
            }
            panel.positionX = Text(sub.Transform, "PositionX", UiKit.Bottom, new Vector2(-245f, 40f), new Vector2(400f, 44f), string.Empty, UiStyle.FontSmall, UiStyle.Muted);
            panel.positionZ = Text(sub.Transform, "PositionZ", UiKit.Bottom, new Vector2(245f, 40f), new Vector2(400f, 44f), string.Empty, UiStyle.FontSmall, UiStyle.Muted);
            panel.panel = sub.SceneObject.AddComponent<Quarn.Entities.Node>();
            // Hidden only after its contents are built. DevButton searches its parents with
            // inactive ones included, so the buttons in here can still find the presentation from
            // under an inactive panel.
            sub.SceneObject.SetActive(false);
        }

        /// <summary>
        /// Three buttons stacked 100 units apart at the left edge, without a card or a dimmed
        /// background, so the game stays in view behind them.
        /// </summary>
        private static void BuildGameDebug(SceneObject root)
        {
            var rt = Root<GameDebug>(root, 61);
            root.GetComponent<GameDebug>()!.group = root.GetComponent<CanvasGroup>();
            Button(rt.Transform, "Win", "WIN", nameof(GameDebug.OnButtonClickWin), UiKit.Left, new Vector2(110f, 200f), new Vector2(200f, 84f), UiStyle.Green);
            Button(rt.Transform, "Defeat", "DEFEAT", nameof(GameDebug.OnButtonClickDefeat), UiKit.Left, new Vector2(110f, 100f), new Vector2(200f, 84f), UiStyle.Red);
            Button(rt.Transform, "Surrender", "GIVE UP", nameof(GameDebug.OnButtonClickSurrender), UiKit.Left, new Vector2(110f, 0f), new Vector2(200f, 84f), UiStyle.InkLight);
        }

        // ---- tuning popups ----

        private static void BuildSpeedAnimPopup(SceneObject root)
        {
            var rt = Root<SpeedAnimPopup>(root, 120);
            var popup = root.GetComponent<SpeedAnimPopup>()!;
            var card = Card(rt, "ANIMATION SPEEDS", new Vector2(1000f, 1000f));
            // Rows are 100 units high and 110 apart, from -170 down to -830 in a card 1000 high.
            // The minimum of 0.1 keeps a speed from reaching zero, and "Change" goes up to 8 where
            // the others stop at 5. Each row has a PLAY button bound to its own UISlider.
            popup.idle = SliderRow(card.Transform, "Idle", "Idle", -170f, 0.1f, 5f, test: true);
            popup.fire = SliderRow(card.Transform, "Fire", "Fire", -280f, 0.1f, 5f, test: true);
            popup.change = SliderRow(card.Transform, "Change", "Change", -390f, 0.1f, 8f, test: true);
            popup.reload = SliderRow(card.Transform, "Reload", "Reload", -500f, 0.1f, 5f, test: true);
            popup.reload2 = SliderRow(card.Transform, "Reload2", "Reload 2", -610f, 0.1f, 5f, test: true);
            popup.dance = SliderRow(card.Transform, "Dance", "Dance", -720f, 0.1f, 5f, test: true);
            popup.review = SliderRow(card.Transform, "Review", "Review", -830f, 0.1f, 5f, test: true);
        }

        /// <summary>
        /// Shared by the popups that edit one line of text. Beyond being a DevPopup, T must offer a
        /// public field "texxt" that can hold an InputField, and public methods
        /// OnApplyButtonClicked and OnBackButtonClicked without parameters. The compiler checks
        /// none of these.
        /// </summary>
        private static void BuildTextPopup<T>(SceneObject root, string title, string hint) where T : DevPopup
        {
            var rt = Root<T>(root, 121);
            var popup = root.GetComponent<T>()!;
            var card = Card(rt, title, new Vector2(900f, 560f));
            var field = UiKit.Box(card.Transform, "Field", UiKit.Center, new Vector2(0f, 20f), new Vector2(760f, 110f));
            // The background takes raycasts, so a click anywhere in the box reaches the input
            // field and not just one on its letters.
            UiKit.Image(field, UiStyle.RoundedSmall, UiStyle.Track, raycast: true);
            var input = field.SceneObject.AddComponent<InputField>();
            // The typed text and the placeholder fill the same rectangle, so that one appears in
            // the other's place.
            input.TextComponent = Text(field.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(720f, 100f), string.Empty, UiStyle.FontBody, UiStyle.White);
            input.Placeholder = Text(field.Transform, "Placeholder", UiKit.Center, Vector2.Zero, new Vector2(720f, 100f), "(empty)", UiStyle.FontBody, UiStyle.Muted);
            Text(card.Transform, "Hint", UiKit.Center, new Vector2(0f, -70f), new Vector2(760f, 50f), hint, UiStyle.FontSmall, UiStyle.Muted);
            Button(card.Transform, "Apply", "APPLY", "OnApplyButtonClicked", UiKit.Bottom, new Vector2(0f, 70f), new Vector2(340f, 110f), UiStyle.Cyan);
            // The field is set by name because the code is generic over T. The "!" only quiets the
            // compiler: if T had no such public field, GetField would return null and the build
            // would stop here with an exception.
            typeof(T).GetField("texxt")!.SetValue(popup, input);
        }

        /// <summary>
        /// A single slider from -1 to 1 with its value beside it. Unlike the tuning rows, it
        /// reports changes to the popup itself through a DevSlider.
        /// </summary>
        private static void BuildShiftOffsetSongPopup(SceneObject root)
        {
            var rt = Root<ShiftOffsetSongPopup>(root, 122);
            var popup = root.GetComponent<ShiftOffsetSongPopup>()!;
            var card = Card(rt, "CHART OFFSET", new Vector2(960f, 560f));
            var row = UiKit.Box(card.Transform, "Offset", UiKit.Center, new Vector2(0f, 20f), new Vector2(900f, 100f));
            var slider = Slider(row.Transform, "Slider", new Vector2(-80f, 0f), 600f, -1f, 1f);
            var value = Text(row.Transform, "Value", UiKit.Right, new Vector2(-90f, 0f), new Vector2(160f, 80f), "0", UiStyle.FontBody, UiStyle.Cyan);
            // The holder is created here and given to the popup whole, while the row builders fill
            // in a holder that already belongs to their row component.
            popup.offsetSong = new VibratoPresetNode.Sliders { slider = slider, text = value };
            // Must sit on the same object as the slider, because DevSlider looks for the slider on
            // its own object and only for the presentation above it.
            var bind = slider.SceneObject.AddComponent<DevSlider>();
            bind.handler = nameof(ShiftOffsetSongPopup.OnChangeValue);
            Button(card.Transform, "Apply", "APPLY", nameof(ShiftOffsetSongPopup.OnApplyButtonClicked), UiKit.Bottom, new Vector2(0f, 70f), new Vector2(340f, 110f), UiStyle.Cyan);
        }

        /// <summary>
        /// Seven rows without test buttons, each running from 0 to 1. They are 100 units apart,
        /// exactly a row's height, so they touch without overlapping.
        /// </summary>
        private static void BuildAttackBossPopup(SceneObject root)
        {
            var rt = Root<AttackBossPopup>(root, 123);
            var popup = root.GetComponent<AttackBossPopup>()!;
            var card = Card(rt, "ATTACK MARKS", new Vector2(1000f, 940f), y: -450f, dim: false);
            popup.a = SliderRow(card.Transform, "A", "Mark A", -150f, 0f, 1f);
            popup.b = SliderRow(card.Transform, "B", "Mark B", -250f, 0f, 1f);
            popup.d = SliderRow(card.Transform, "D", "Mark D", -350f, 0f, 1f);
            popup.h = SliderRow(card.Transform, "H", "Health bar", -450f, 0f, 1f);
            popup.wa = SliderRow(card.Transform, "WA", "Warning A", -550f, 0f, 1f);
            popup.wb = SliderRow(card.Transform, "WB", "Warning B", -650f, 0f, 1f);
            popup.p = SliderRow(card.Transform, "P", "Perfect", -750f, 0f, 1f);
        }

        /// <summary>
        /// Two rows, each with its own ShakePresetNode; the popup keeps the nodes, not the bare
        /// sliders.
        /// </summary>
        private static void BuildShakePresetPopup(SceneObject root)
        {
            var rt = Root<ShakePresetPopup>(root, 124);
            var popup = root.GetComponent<ShakePresetPopup>()!;
            var card = Card(rt, "CAMERA SHAKES", new Vector2(1000f, 520f));
            popup.strongNote = ShakeRow(card.Transform, "StrongNote", "Strong note", -170f);
            popup.midiNote = ShakeRow(card.Transform, "MidiNote", "MIDI note", -290f);
        }

        /// <summary>
        /// Laid out like SliderRow, but the row's component is a ShakePresetNode with its slider
        /// and text under shake.strength, here from 0 to 3.
        /// </summary>
        private static ShakePresetNode ShakeRow(Transform card, string name, string label, float y)
        {
            var row = UiKit.Box(card, name, UiKit.Top, new Vector2(0f, y), new Vector2(940f, 100f));
            Text(row.Transform, "Label", UiKit.Left, new Vector2(110f, 0f), new Vector2(220f, 80f), label, UiStyle.FontSmall, UiStyle.White, TextAnchor.MiddleLeft);
            var control = Slider(row.Transform, "Slider", new Vector2(-40f, 0f), 300f, 0f, 3f);
            var value = Text(row.Transform, "Value", UiKit.Right, new Vector2(-180f, 0f), new Vector2(130f, 80f), "0", UiStyle.FontSmall, UiStyle.Cyan);
            var node = row.SceneObject.AddComponent<ShakePresetNode>();
            node.shake.strength.slider = control;
            node.shake.strength.text = value;
            var test = UiTemplates.Button(row.Transform, "Test", "SHAKE", UiStyle.Violet, UiKit.Right, new Vector2(-60f, 0f), new Vector2(110f, 76f));
            test.GetComponentInChildren<UiText>()!.FontSize = UiStyle.FontSmall * 0.7f;
            var bind = test.SceneObject.AddComponent<DevButton>();
            bind.handler = nameof(ShakePresetNode.OnTestButtonClicked);
            // No UISlider lies above this button, so the search in DevButton falls through to the
            // ShakePresetNode on the row.
            bind.onRow = true;
            return node;
        }

        /// <summary>
        /// Rows are 110 units high and 130 apart, as each has to hold two sliders.
        /// </summary>
        private static void BuildVibratoPresetPopup(SceneObject root)
        {
            var rt = Root<VibratoPresetPopup>(root, 125);
            var popup = root.GetComponent<VibratoPresetPopup>()!;
            var card = Card(rt, "VIBRATIONS", new Vector2(1000f, 640f));
            popup.lightNote = VibratoRow(card.Transform, "LightNote", "Light", -170f);
            popup.mediumNote = VibratoRow(card.Transform, "MediumNote", "Medium", -300f);
            popup.heavyNote = VibratoRow(card.Transform, "HeavyNote", "Heavy", -430f);
        }

        /// <summary>
        /// Puts two sliders in one row, duration above and amplitude below, each with its own value
        /// text. Their centres are 24 - (-30) = 54 units apart, the height of a handle, so the two
        /// handles can stand one above the other without overlapping. There is no test button, so
        /// nothing here is bound by name.
        /// </summary>
        private static VibratoPresetNode VibratoRow(Transform card, string name, string label, float y)
        {
            var row = UiKit.Box(card, name, UiKit.Top, new Vector2(0f, y), new Vector2(940f, 110f));
            Text(row.Transform, "Label", UiKit.Left, new Vector2(100f, 0f), new Vector2(200f, 80f), label, UiStyle.FontSmall, UiStyle.White, TextAnchor.MiddleLeft);
            var duration = Slider(row.Transform, "Duration", new Vector2(-60f, 24f), 300f, 0f, 100f);
            var amplitude = Slider(row.Transform, "Amplitude", new Vector2(-60f, -30f), 300f, 0f, 255f);
            var durationText = Text(row.Transform, "DurationValue", UiKit.Right, new Vector2(-210f, 24f), new Vector2(120f, 50f), "0", UiStyle.FontSmall, UiStyle.Cyan);
            var amplitudeText = Text(row.Transform, "AmplitudeValue", UiKit.Right, new Vector2(-210f, -30f), new Vector2(120f, 50f), "0", UiStyle.FontSmall, UiStyle.Cyan);
            var node = row.SceneObject.AddComponent<VibratoPresetNode>();
            node.vibrato.duration.slider = duration;
            node.vibrato.duration.text = durationText;
            node.vibrato.amplitude.slider = amplitude;
            node.vibrato.amplitude.text = amplitudeText;
            return node;
        }

        private static void BuildSelectCarPopup(SceneObject root)
        {
            var rt = Root<SelectCarPopup>(root, 126);
            var card = Card(rt, "GUNS & COIN", new Vector2(900f, 560f));
            // The three buttons name one handler and differ only in the argument, 0 to 2. Their
            // centres fall at x = -280, 0 and 280.
            for (var i = 0; i < 3; i++)
                Button(card.Transform, "Gun" + i, "Gun " + i, nameof(SelectCarPopup.OnCarStyleClick), UiKit.Top, new Vector2(-280f + i * 280f, -190f), new Vector2(250f, 96f), argument: i);
            // No argument is given for the coin and star buttons, so PlayCoin and PlayStar are
            // looked up as methods without parameters.
            Button(card.Transform, "Coin", "Coin hit", nameof(SelectCarPopup.PlayCoin), UiKit.Top, new Vector2(-150f, -320f), new Vector2(280f, 96f), UiStyle.Gold);
            Button(card.Transform, "Star", "Colour 0", nameof(SelectCarPopup.PlayStar), UiKit.Top, new Vector2(150f, -320f), new Vector2(280f, 96f), UiStyle.Cyan);
        }

        /// <summary>
        /// Shared by the colour, skin and background popups: a grid of numbered buttons that call
        /// one handler with their index. The handler must be a public method of T that takes an
        /// int, and it receives 0 to count - 1.
        /// </summary>
        private static void BuildChoicePopup<T>(SceneObject root, string title, string handler, string label, int count) where T : DevPopup
        {
            var rt = Root<T>(root, 127);
            // (count + 2) / 3 rounds the number of rows up by whole-number division. Three choices
            // need one row and a height of 420, four need two rows and 540; zero choices leave 300
            // for the title and back button.
            var card = Card(rt, title, new Vector2(900f, 300f + ((count + 2) / 3) * 120f));
            // Three buttons to a row: index 4 has column 1 and row 1, so it sits at x = 0, y =
            // -190 - 120 = -310.
            for (var i = 0; i < count; i++)
                Button(card.Transform, label + i, label + " " + i, handler, UiKit.Top, new Vector2(-280f + (i % 3) * 280f, -190f - (i / 3) * 120f), new Vector2(250f, 96f), argument: i);
        }

        // ---- the boss preview ----

        private static void BuildBossPreviewPopup(SceneObject root)
        {
            var rt = Root<BossPreviewPopup>(root, 128);
            var popup = root.GetComponent<BossPreviewPopup>()!;
            // The card is moved down and the screen left undimmed, which matters here because the
            // previewed scene has to be seen while the controls are used.
            var card = Card(rt, "BOSS PREVIEW", new Vector2(1040f, 1060f), y: -420f, dim: false, back: nameof(BossPreviewPopup.OnCloseClicked));
            popup.bossName = Text(card.Transform, "BossName", UiKit.Top, new Vector2(0f, -140f), new Vector2(960f, 56f), string.Empty, UiStyle.FontSmall, UiStyle.Cyan);
            (string Name, string Handler)[] steppers =
            {
                ("Boss", nameof(BossPreviewPopup.OnBossSelectClicked)),
                ("Creep", nameof(BossPreviewPopup.OnCreepSelectClicked)),
                ("Bullet", nameof(BossPreviewPopup.OnBulletSelectClicked)),
                ("Gun skin", nameof(BossPreviewPopup.OnGunSkinSelectClicked)),
                ("Background", nameof(BossPreviewPopup.OnBackgroundSelectClicked)),
                ("Colour", nameof(BossPreviewPopup.OnBackgroundColorClicked)),
            };
            // Two columns, filled row by row: index 3, "Gun skin", lands at x = 250, y = -200 - 80
            // = -280.
            for (var i = 0; i < steppers.Length; i++)
            {
                var (name, handler) = steppers[i];
                var x = i % 2 == 0 ? -250f : 250f;
                var y = -200f - (i / 2) * 80f;
                // Spaces are removed from the object's name only, so "Gun skin" becomes the object
                // "Gunskin" while its label keeps the space.
                var row = UiKit.Box(card.Transform, name.Replace(" ", string.Empty, StringComparison.Ordinal), UiKit.Top, new Vector2(x, y), new Vector2(480f, 80f));
                Text(row.Transform, "Label", UiKit.Center, Vector2.Zero, new Vector2(240f, 70f), name, UiStyle.FontSmall, UiStyle.White);
                // Both arrows call the same handler; the argument is the step, -1 for back and 1
                // for forward.
                Button(row.Transform, "Previous", "<", handler, UiKit.Left, new Vector2(55f, 0f), new Vector2(100f, 76f), argument: -1);
                Button(row.Transform, "Next", ">", handler, UiKit.Right, new Vector2(-55f, 0f), new Vector2(100f, 76f), argument: 1);
            }
            // These rows are only 80 units apart although their boxes are 100 high. That works
            // because nothing inside such a row is more than 80 high. The minimum of 0.2 keeps a
            // size from shrinking to nothing.
            popup.scale = SliderRow(card.Transform, "Scale", "Boss size", -440f, 0.2f, 3f);
            popup.creepScale = SliderRow(card.Transform, "CreepScale", "Creep size", -520f, 0.2f, 3f);
            popup.bulletScale = SliderRow(card.Transform, "BulletScale", "Bullet size", -600f, 0.2f, 3f);
            var grid = UiKit.Box(card.Transform, "States", UiKit.Top, new Vector2(0f, -690f), new Vector2(1000f, 340f));
            // The box is left empty here; the popup receives it together with the button template
            // below.
            popup.parentTransform = grid.Transform;
            // A pattern for the animation buttons, not a button for use: it has no DevButton, so
            // no click is bound here. Its size comes from BossPreviewPopup.ButtonSize, which keeps
            // it in step with the popup's own measure.
            var template = UiTemplates.Button(card.Transform, "AnimationButton", "State", UiStyle.InkLight, UiKit.TopLeft, Vector2.Zero, new Vector2(BossPreviewPopup.ButtonSize.X, BossPreviewPopup.ButtonSize.Y));
            template.GetComponentInChildren<UiText>()!.FontSize = UiStyle.FontSmall * 0.75f;
            // Switched off so that the pattern itself does not show on the card.
            template.SceneObject.SetActive(false);
            popup.animationButton = template;
        }

        // ---- the file browser ----

        private static void BuildFileBrowserPopup(SceneObject root)
        {
            var rt = Root<FileBrowserPopup>(root, 130);
            var popup = root.GetComponent<FileBrowserPopup>()!;
            // Builds its own dim and card rather than calling Card, because the popup keeps the
            // title text and closes with a CANCEL button at the bottom instead of BACK.
            UiTemplates.Dim(rt.Transform, 0.6f);
            var (card, _) = UiTemplates.Card(rt.Transform, new Vector2(1040f, 1760f));
            popup.title = Text(card.Transform, "Title", UiKit.Top, new Vector2(0f, -70f), new Vector2(700f, 70f), "Load Files", UiStyle.FontLarge, UiStyle.Gold);
            popup.folderText = Text(card.Transform, "Folder", UiKit.Top, new Vector2(0f, -145f), new Vector2(960f, 50f), string.Empty, UiStyle.FontSmall * 0.8f, UiStyle.Muted);
            Button(card.Transform, "Up", "UP", nameof(FileBrowserPopup.OnUpClicked), UiKit.TopLeft, new Vector2(110f, -70f), new Vector2(170f, 86f), UiStyle.Violet);
            // Links are 236 wide and 248 apart, which leaves gaps of 12: link 0 is at x = -372,
            // link 1 at -124. The offset is fixed, so a different LinkCount needs new numbers to
            // stay centred.
            for (var i = 0; i < FileBrowserPopup.LinkCount; i++)
            {
                var link = Button(card.Transform, "Link" + i, string.Empty, nameof(FileBrowserPopup.OnQuickLinkClicked), UiKit.Top, new Vector2(-372f + i * 248f, -225f), new Vector2(236f, 80f), UiStyle.InkLight, i);
                // Labels are added in index order, so links[i] belongs to the button that passes i
                // to OnQuickLinkClicked. The texts start empty and are the popup's to fill.
                popup.links.Add(link.GetComponentInChildren<UiText>()!);
            }
            var filter = Button(card.Transform, "Filter", string.Empty, nameof(FileBrowserPopup.OnFilterClicked), UiKit.Top, new Vector2(0f, -320f), new Vector2(960f, 80f), UiStyle.InkLight);
            popup.filterText = filter.GetComponentInChildren<UiText>();
            // A fixed set of rows, 104 units apart: row 2 is at y = -420 - 208 = -628. The
            // argument is the row's place on the page, not the index of a file, so the popup has
            // to combine it with the page being shown.
            for (var i = 0; i < FileBrowserPopup.RowCount; i++)
            {
                var row = UiKit.Box(card.Transform, "Row" + i, UiKit.Top, new Vector2(0f, -420f - i * 104f), new Vector2(960f, 96f));
                var image = UiKit.Image(row, UiStyle.RoundedSmall, UiStyle.Track, raycast: true);
                var label = Text(row.Transform, "Label", UiKit.Left, new Vector2(30f, 0f), new Vector2(900f, 90f), string.Empty, UiStyle.FontSmall, UiStyle.White, TextAnchor.MiddleLeft);
                // The row is turned into a button by hand: its background image serves as the
                // target graphic and takes the raycasts, and the label is aligned left.
                var button = row.SceneObject.AddComponent<Quarn.Entities.Button>();
                button.targetGraphic = image;
                var bind = row.SceneObject.AddComponent<DevButton>();
                bind.handler = nameof(FileBrowserPopup.OnRowClicked);
                bind.hasArgument = true;
                bind.argument = i;
                // Kept in the same order as the arguments, so rows[i] is the text of the row that
                // reports i.
                popup.rows.Add(label);
            }
            // Both page buttons share one handler and pass the step, -1 or 1.
            Button(card.Transform, "PageUp", "PAGE -", nameof(FileBrowserPopup.OnPageClicked), UiKit.Bottom, new Vector2(-380f, 190f), new Vector2(180f, 90f), UiStyle.InkLight, -1);
            Button(card.Transform, "PageDown", "PAGE +", nameof(FileBrowserPopup.OnPageClicked), UiKit.Bottom, new Vector2(-180f, 190f), new Vector2(180f, 90f), UiStyle.InkLight, 1);
            popup.selectionText = Text(card.Transform, "Selection", UiKit.Bottom, new Vector2(230f, 190f), new Vector2(540f, 80f), string.Empty, UiStyle.FontSmall, UiStyle.Cyan);
            Button(card.Transform, "Cancel", "CANCEL", nameof(FileBrowserPopup.OnCancelClicked), UiKit.Bottom, new Vector2(-220f, 70f), new Vector2(380f, 110f), UiStyle.Magenta);
            var load = Button(card.Transform, "Load", "Load", nameof(FileBrowserPopup.OnLoadClicked), UiKit.Bottom, new Vector2(220f, 70f), new Vector2(380f, 110f), UiStyle.Cyan);
            // The label is kept so that the popup can change the button's wording; "Load" is only
            // the starting text.
            popup.loadText = load.GetComponentInChildren<UiText>();
        }

        // ---- the frame-rate and memory readout ----

        private static void BuildFpsCounter(SceneObject root)
        {
            // 140 is the highest order used by the builders here.
            var rt = Root<FpsCounter>(root, 140);
            var popup = root.GetComponent<FpsCounter>()!;
            // Screen pixels (10, 30), 250 × 70 on the 540-wide window: twice that in canvas units.
            var box = UiKit.Box(rt.Transform, "Readout", UiKit.TopLeft, new Vector2(20f, -60f), new Vector2(520f, 330f));
            // With the pivot at the upper-left corner, the position gives that corner directly: 20
            // units right of and 60 below the parent's own corner.
            box.Pivot = new Vector2(0f, 1f);
            UiKit.Image(box, UiStyle.RoundedSmall, UiStyle.Dim.WithAlpha(0.75f));
            popup.fpsText = Text(box.Transform, "Fps", UiKit.TopLeft, new Vector2(20f, -10f), new Vector2(300f, 50f), "-- FPS", UiStyle.FontSmall, UiStyle.Green, TextAnchor.MiddleLeft);
            // The text gets the same pivot as its box, so its position too is measured to its
            // upper-left corner and is independent of its size.
            popup.fpsText.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
            var memory = Text(box.Transform, "Memory", UiKit.TopLeft, new Vector2(20f, -70f), new Vector2(480f, 160f), string.Empty, UiStyle.FontSmall * 0.66f, UiStyle.White, TextAnchor.UpperLeft);
            memory.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
            var profiler = box.SceneObject.AddComponent<MemoryProfiler>();
            // The profiler sits on the readout box and is handed the memory label as its area.
            profiler.area = memory;
            var lag = Button(box.Transform, "Lag", "LAG OFF", nameof(FpsCounter.OnLagClicked), BottomLeft, new Vector2(120f, 50f), new Vector2(210f, 64f), UiStyle.InkLight);
            popup.lagText = lag.GetComponentInChildren<UiText>();
            // The lag simulator is added to the root, not to the readout box, and the popup holds
            // a reference to it, so OnLagClicked can work on it without a search.
            popup.lag = root.AddComponent<LagSimulator>();
            // The three colour buttons are 76 wide and 85 apart, in line with the lag button. Each
            // has its own handler without parameters, not a shared one with an index.
            Button(box.Transform, "Red", "R", nameof(FpsCounter.OnRedClicked), BottomLeft, new Vector2(285f, 50f), new Vector2(76f, 64f), UiStyle.Red);
            Button(box.Transform, "Green", "G", nameof(FpsCounter.OnGreenClicked), BottomLeft, new Vector2(370f, 50f), new Vector2(76f, 64f), UiStyle.Green);
            Button(box.Transform, "Blue", "B", nameof(FpsCounter.OnBlueClicked), BottomLeft, new Vector2(455f, 50f), new Vector2(76f, 64f), UiStyle.Cyan);
            // Added to the root like the simulator. Register provides a material under
            // Effect.MaterialName, so it should have run before this popup is used.
            popup.effect = root.AddComponent<Effect>();
            var picture = UiKit.Box(box.Transform, "Picture", UiKit.TopRight, new Vector2(-20f, -15f), new Vector2(56f, 56f));
            var test = picture.SceneObject.AddComponent<Test>();
            // An image without a sprite, in faint white, given to the Test component as its
            // picture.
            test.image = UiKit.Image(picture, null, UiStyle.White.WithAlpha(0.2f));
        }
    }

    /// <summary>
    /// Binds its button's click to a public method of the presentation it is under (or, with <see cref="onRow"/>, of the
    /// tuning row it is in), by name, with an optional whole-number argument: the template's way of naming a handler.
    /// </summary>
    public sealed class DevButton : Behaviour
    {
        /// <summary>
        /// Must name a public instance method of the target. It is read once, in Awake, so this
        /// field and the others have to be set before Awake runs.
        /// </summary>
        public string handler = string.Empty;
        /// <summary>
        /// Decides which method is looked up: one that takes an int, or one without parameters.
        /// </summary>
        public bool hasArgument;
        public int argument;
        /// <summary>
        /// True for the test buttons in tuning rows, whose handler belongs to the row's own
        /// component.
        /// </summary>
        public bool onRow;

        protected override void Awake()
        {
            base.Awake();
            var button = GetComponent<Quarn.Entities.Button>();
            // The search goes up the tree and, through "true", includes inactive objects, since a
            // button may wake under a hidden panel. For a row button, UISlider is tried first and
            // ShakePresetNode second; a new kind of row component has to be added here.
            Component? target = onRow
                ? (Component?)GetComponentInParent<UISlider>(true) ?? GetComponentInParent<ShakePresetNode>(true)
                : GetComponentInParent<Quarn.Presentations.Presentation>(true);
            // Without a button on the same object, or a target above it, nothing is bound and
            // nothing is logged.
            if (button is null || target is null) return;
            // The parameter list is part of the lookup, so overloads of one name are told apart.
            // With no argument, only a method with an empty list matches; one with an optional
            // parameter does not.
            var method = target.GetType().GetMethod(handler, BindingFlags.Public | BindingFlags.Instance, hasArgument ? new[] { typeof(int) } : Type.EmptyTypes);
            if (method is null)
            {
                // A wrong name or parameter list is logged and the button stays without a handler,
                // while the rest of the template goes on working.
                Quarn.Log.e("The button " + SceneObject.Name + " names no handler " + handler + " on " + target.GetType().Name);
                return;
            }
            // Built once and reused for each click, so changing the argument field after Awake has
            // no effect.
            object[] arguments = hasArgument ? new object[] { argument } : Array.Empty<object>();
            // Calls through reflection, so an exception thrown in the handler arrives wrapped in a
            // TargetInvocationException. A return value is ignored.
            button.pointerClick.AddListener(() => method.Invoke(target, arguments));
        }
    }

    /// <summary>Binds its slider's changes to a public method of the presentation it is under taking the value.</summary>
    public sealed class DevSlider : Behaviour
    {
        /// <summary>
        /// Must name a public method that takes one float; read once, in Awake.
        /// </summary>
        public string handler = string.Empty;

        protected override void Awake()
        {
            base.Awake();
            var slider = GetComponent<UiSlider>();
            // Unlike DevButton, this looks only for the presentation, never for a row component.
            var target = GetComponentInParent<Quarn.Presentations.Presentation>(true);
            var method = target?.GetType().GetMethod(handler, BindingFlags.Public | BindingFlags.Instance, new[] { typeof(float) });
            // A missing slider, target or method ends the binding without a log entry, so a slider
            // that moves but changes nothing points to a wrong handler name or parameter.
            if (slider is null || target is null || method is null) return;
            // The handler runs on each change the slider reports, so also repeatedly during a
            // drag, and should stay cheap.
            slider.OnValueChanged.AddListener(v => method.Invoke(target, new object[] { v }));
        }
    }
}
