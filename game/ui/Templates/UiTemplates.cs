/*
 * Builds interface objects in code: full-screen presentations for the loading flow and the common
 * popups, assembled from boxes, images, labels and buttons. Each public builder takes a root
 * transform, calls Presentation to make the covering object, adds children to it, and stores the
 * parts that change at run time in the presentation's fields. Presentation, Button, Dim and Card
 * are the pieces the builders share, and the two message popups also share one generic builder.
 * Creation order matters, since later children are meant to lie over earlier ones. RegisterMarkers
 * separately registers one text for each panel and screen pair, and LoadingPulse animates the
 * loading bar every frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.Entities;
using Tavik.Application.UI;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Prefabs
{
    /// <summary>
    /// The interface's presentations built in code: each builder makes one presentation under the root of its kind
    /// ("screens", "panels" or "popups"). The package's root templates run them in drawing order.
    /// </summary>
    public static partial class UiTemplates
    {
        /// <summary>Which panel shows on which screen: the marker texts "{panel}-{screen}".</summary>
        public static readonly (string Panel, string Screen)[] Markers =
        {
            ("Progress", "Game"),
            ("HealthBar", "Game"),
            ("HealthBar2", "Game"),
            ("BoomExplosion", "Game"),
            ("GameEnding", "Game"),
            ("Guide", "Menu"),
            ("Guide", "Prepare"),
            ("Guide", "Tutorial"),
            ("Guide", "Revive"),
            // Not on Pause: the panels draw over the screens, so the dim would cover the pause screen's card; that
            // screen dims the road itself.
            ("Background", "Finish"),
            ("Background", "Revive"),
            ("Prepare", "Prepare"),
            ("Revive", "Revive"),
            ("Complete", "Finish"),
            ("Lose", "Finish"),
            ("Surrender", "Finish"),
            ("EnemyProgress", "Menu"),
            ("EnemyInfo", "Prepare"),
        };

        /// <summary>Registers the marker texts of <see cref="Markers"/>, and the currency bar's on each of <see cref="CurrencyScreens"/>.</summary>
        public static void RegisterMarkers()
        {
            // A panel shown on several screens needs one row for each: ("Guide", "Menu") and
            // ("Guide", "Prepare") give two paths and two registrations.
            foreach (var (panel, screen) in Markers.Concat(MenuHubMarkers))
                Templates.RegisterText(Quarn.BaseUIStateMachine.MarkerPath(panel, screen), string.Empty);
            foreach (var screen in CurrencyScreens)
                Templates.RegisterText(Quarn.BaseUIStateMachine.MarkerPath("Currency", screen), string.Empty);
        }

        // ---- shared pieces ----

        /// <summary>A presentation object that covers its root, with a canvas group.</summary>
        internal static (RectTransform Rect, T Presentation, CanvasGroup Group) Presentation<T>(Transform root, string name, int order) where T : Quarn.Presentations.Presentation
        {
            // The canvas group and the presentation component both go on the covering object
            // itself, so a builder can draw a backdrop straight on the returned rectangle.
            var rt = UiKit.Fill(root, name);
            var group = UiKit.Group(rt);
            var presentation = rt.SceneObject.AddComponent<T>();
            // Set only after AddComponent has returned, so code that runs while the component is
            // being added does not see this order yet. The popups here use 70 to 100; keep a new
            // one in its intended place among them.
            presentation.orderInParent = order;
            return (rt, presentation, group);
        }

        /// <summary>A rounded button with a label; its click is bound at run time by its presentation.</summary>
        internal static Quarn.Entities.Button Button(Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size)
        {
            // The children are made back to front: shadow, face, shine, label. Other builders
            // depend on this structure: one looks up the child named "Label", and another takes
            // the first text found under the button.
            var rt = UiKit.Box(parent, name, anchor, position, size);
            var shadow = UiKit.Fill(rt.Transform, "Shadow");
            // The shadow has the face's size and is only moved down by 10, so it shows as a darker
            // lip under the button.
            shadow.AnchoredPosition = new Vector2(0f, -10f);
            UiKit.Image(shadow, UiStyle.Rounded, Color.Lerp(color, UiStyle.Outline, 0.55f));
            var face = UiKit.Fill(rt.Transform, "Face");
            var image = UiKit.Image(face, UiStyle.Rounded, color, raycast: true);
            // The gloss strip leaves 20 units free on each side and takes 30% of the height: a 360
            // by 120 button gets a strip of 320 by 36. A width of 40 or less would leave nothing
            // to draw.
            var shine = UiKit.Box(rt.Transform, "Shine", UiKit.Top, new Vector2(0f, -10f), new Vector2(size.X - 40f, size.Y * 0.3f));
            UiKit.Image(shine, UiStyle.Rounded, new Color(1f, 1f, 1f, 0.18f));
            var text = UiKit.Box(rt.Transform, "Label", UiKit.Center, new Vector2(0f, 2f), size);
            var ink = UiStyle.TextOn(color);
            // Only white ink gets an outline. The test compares colours, so it works only while
            // TextOn returns exactly UiStyle.White for the light case.
            UiKit.Label(text, label, UiStyle.FontBody, ink, outline: ink == UiStyle.White ? 0.12f : 0f);
            var button = rt.SceneObject.AddComponent<Quarn.Entities.Button>();
            button.targetGraphic = image;
            // The button's own colour is already in the face image, so these two state colours are
            // the same for every button.
            button.normalColor = Color.White;
            button.pressedColor = new Color(0.8f, 0.8f, 0.85f);
            // Pressing shrinks the button to 0.93 and releasing brings it back to 1.0, so the
            // release value must stay at full size.
            button.buttonScale.onPointerDown = new Quarn.Entities.Button.ButtonScaleParameter(0.93, 0.08);
            button.buttonScale.onPointerUp = new Quarn.Entities.Button.ButtonScaleParameter(1.0, 0.12);
            return button;
        }

        /// <summary>A dimming full-screen image that takes every tap.</summary>
        internal static UiImage Dim(Transform parent, float alpha = 0.66f)
        {
            // Call this before Card on the same parent. In the other order the dim would lie over
            // the card and take the taps meant for its buttons.
            var rt = UiKit.Fill(parent, "Dim");
            return UiKit.Image(rt, null, UiStyle.Dim.WithAlpha(alpha), raycast: true);
        }

        /// <summary>A rounded card centred on its parent, with a node to pop in.</summary>
        internal static (RectTransform Card, Node Node) Card(Transform parent, Vector2 size, float y = 0f, bool accent = true)
        {
            var rt = UiKit.Box(parent, "Card", UiKit.Center, new Vector2(0f, y), size);
            UiKit.Panel(rt, UiStyle.Ink.WithAlpha(0.97f), raycast: true);
            if (accent)
            {
                // The accent is 36% of the card's width, about 310 units on a card 860 wide.
                // Popups that set an icon at the card's top edge turn it off.
                var line = UiKit.Box(rt.Transform, "Accent", UiKit.Top, new Vector2(0f, -18f), new Vector2(size.X * 0.36f, 10f));
                UiKit.Image(line, UiStyle.RoundedSmall, UiStyle.Cyan);
            }
            // The node sits on the card and not on its parent, so popping it in leaves the dim
            // behind it still.
            var node = rt.SceneObject.AddComponent<Node>();
            return (rt, node);
        }

        // ---- the loading flow ----

        /// <summary>The loading panel: the song's cover, title and artist over a dark backdrop, with a pulsing ring.</summary>
        public static void BuildLoadingPanel(Transform root)
        {
            // The loading panel keeps its canvas group in a field; the other builders here discard
            // theirs.
            var (rt, panel, group) = Presentation<Tavik.Application.Panels.Loading>(root, "Loading", 50);
            panel.group = group;
            UiKit.Image(rt, null, UiStyle.InkSolid, raycast: true);
            // The glow has the same centre as the cover, 260 above the middle. Move both together
            // or the halo goes off centre.
            var glow = UiKit.Box(rt.Transform, "Glow", UiKit.Center, new Vector2(0f, 260f), new Vector2(1100f, 1100f));
            UiKit.Image(glow, UiStyle.Glow, UiStyle.Violet.WithAlpha(0.35f));

            var coverRt = UiKit.Box(rt.Transform, "Cover", UiKit.Center, new Vector2(0f, 260f), new Vector2(560f, 560f));
            // At 640 against the cover's 560, the ring stands out 40 units on each side. It is a
            // child of the cover and follows its position, while the rotation is on the ring
            // alone, so the art and initials stay upright.
            var ring = UiKit.Box(coverRt.Transform, "Ring", UiKit.Center, Vector2.Zero, new Vector2(640f, 640f));
            UiKit.Image(ring, UiStyle.Ring, UiStyle.Cyan.WithAlpha(0.8f));
            var spin = ring.SceneObject.AddComponent<AutoRotate>();
            spin.speed = new Vector3(0f, 0f, -40f);
            var art = UiKit.Fill(coverRt.Transform, "Art");
            var artImage = UiKit.Image(art, UiStyle.Circle, Color.White);
            // Made after the art so that the initials lie over it. The cover component receives
            // both the image and the text, and chooses what they show.
            var initials = UiKit.Box(coverRt.Transform, "Initials", UiKit.Center, Vector2.Zero, new Vector2(400f, 200f));
            var initialsText = UiKit.Label(initials, string.Empty, UiStyle.FontHuge, UiStyle.White, outline: 0.08f);
            var cover = coverRt.SceneObject.AddComponent<CoverImage>();
            cover.image = artImage;
            cover.initials = initialsText;
            panel.cover = cover;

            var titleBox = UiKit.Box(rt.Transform, "Title", UiKit.Center, new Vector2(0f, -120f), new Vector2(940f, 90f));
            // The title has an outer box for the animation component and an inner box for the
            // text, so the text can be moved without moving the component's own object.
            var titleText = UiKit.Box(titleBox.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(940f, 90f));
            var title = UiKit.Label(titleText, string.Empty, UiStyle.FontTitle, UiStyle.White);
            // The global:: prefix is needed: inside this namespace a plain "Entities" would
            // resolve to Tavik.Application.Entities.
            var slide = titleBox.SceneObject.AddComponent<global::Entities.TextAnimation>();
            slide.text = title;
            slide.defaultAlignment = global::Entities.TextAnimation.Alignment.Center;
            var artistBox = UiKit.Box(rt.Transform, "Artist", UiKit.Center, new Vector2(0f, -200f), new Vector2(940f, 60f));
            var artist = UiKit.Label(artistBox, string.Empty, UiStyle.FontBody, UiStyle.Muted, bold: false);
            var songText = rt.SceneObject.AddComponent<SongText>();
            // The title is handed over as the animation component, the artist as a plain label.
            // Code that sets the song name therefore goes through the animation.
            songText.songName = slide;
            songText.artistText = artist;
            panel.songText = songText;

            var hintBox = UiKit.Box(rt.Transform, "Hint", UiKit.Bottom, new Vector2(0f, 260f), new Vector2(900f, 60f));
            UiKit.Label(hintBox, "LOADING", UiStyle.FontSmall, UiStyle.Cyan);
            var bar = UiKit.Box(rt.Transform, "Bar", UiKit.Bottom, new Vector2(0f, 210f), new Vector2(520f, 22f));
            UiKit.Bar(bar, UiStyle.Cyan, out var fill);
            var pulse = fill.SceneObject.AddComponent<LoadingPulse>();
            // The image is looked up on the fill object itself. If it were missing, the pulse
            // would do nothing, because its Update returns on a null image.
            pulse.image = fill.SceneObject.GetComponent<UiImage>();
        }

        /// <summary>The input lock: an invisible full-screen blocker above everything.</summary>
        public static void BuildLockControl(Transform root)
        {
            // Its order, 100, is the highest given here. The image is fully transparent but still
            // a raycast target, which is how it blocks input unseen.
            var (rt, _, _) = Presentation<Tavik.Application.Popups.LockControl>(root, "LockControl", 100);
            UiKit.Image(rt, null, Color.Clear, raycast: true);
        }

        /// <summary>The loading overlay of the framework's loading events: a dark sheet that fades.</summary>
        public static void BuildLoadingPopup(Transform root)
        {
            var (rt, popup, _) = Presentation<Tavik.Application.Popups.Loading>(root, "Loading", 90);
            var sheet = UiKit.Fill(rt.Transform, "Background");
            UiKit.Image(sheet, null, UiStyle.InkSolid, raycast: true);
            // The sheet has its own group besides the root's, so zero alpha hides only the sheet.
            // The popup gets the node on that same object to fade it in.
            UiKit.Group(sheet).Alpha = 0f;
            popup.background = sheet.SceneObject.AddComponent<Node>();
        }

        // ---- common popups ----

        public static void BuildNotification(Transform root)
        {
            var (rt, popup, _) = Presentation<Tavik.Application.Popups.Notification>(root, "Notification", 80);
            Dim(rt.Transform);
            var (card, node) = Card(rt.Transform, new Vector2(860f, 560f), accent: false);
            popup.basePopup = node;
            // The icon is a child of the card, so it moves with the card when that pops in.
            var icon = UiKit.Box(card.Transform, "Icon", UiKit.Top, new Vector2(0f, 60f), new Vector2(150f, 150f));
            UiKit.Image(icon, UiStyle.Circle, UiStyle.Magenta);
            var mark = UiKit.Box(icon.Transform, "Mark", UiKit.Center, new Vector2(0f, 4f), new Vector2(150f, 150f));
            UiKit.Label(mark, "!", UiStyle.FontHuge * 0.8f, UiStyle.White);
            var title = UiKit.Box(card.Transform, "Title", UiKit.Top, new Vector2(0f, -110f), new Vector2(780f, 70f));
            popup.title = UiKit.Label(title, string.Empty, UiStyle.FontLarge, UiStyle.Gold);
            var text = UiKit.Box(card.Transform, "Text", UiKit.Center, new Vector2(0f, 20f), new Vector2(760f, 220f));
            var body = UiKit.Label(text, string.Empty, UiStyle.FontBody, UiStyle.White, bold: false, outline: 0f);
            // The text box is 100 units narrower than the card; wrapping keeps longer messages
            // inside that width.
            body.Wrap = true;
            popup.text = body;
            var ok = Button(card.Transform, "Ok", "OK", UiStyle.Cyan, UiKit.Bottom, new Vector2(0f, 60f), new Vector2(360f, 120f));
            popup.okButton = ok;
        }

        public static void BuildMessagePopup(Transform root) => BuildMessage<Tavik.Application.Popups.MessagePopup>(root, "MessagePopup", 70);

        public static void BuildActionPopup(Transform root)
        {
            // Starts from the complete message popup and changes it. This works because the
            // builder's type constraint makes ActionPopup a MessagePopup, with the same
            // foreground, text and close button fields.
            var popup = BuildMessage<Tavik.Application.Popups.ActionPopup>(root, "ActionPopup", 71);
            var card = popup.foreground!.transform;
            // The inherited close button would overlap the two new ones at the bottom of the card.
            // It is hidden and not removed, so the field still refers to a real button.
            popup.closeButton!.sceneObject.SetActive(false);
            // The centres are 380 apart and each button is 320 wide, which leaves a gap of 60.
            // Widening either button uses up that gap.
            var confirm = Button(card, "Confirm", "YES", UiStyle.Cyan, UiKit.Bottom, new Vector2(190f, 60f), new Vector2(320f, 120f));
            var cancel = Button(card, "Cancel", "NO", UiStyle.InkLight, UiKit.Bottom, new Vector2(-190f, 60f), new Vector2(320f, 120f));
            // Despite their names, btnConfirm and btnCancel hold the button labels, so the popup
            // can change the wording; the buttons themselves go into the two fields below.
            popup.btnConfirm = confirm.GetComponentInChildren<UiText>();
            popup.btnCancel = cancel.GetComponentInChildren<UiText>();
            popup.confirmButton = confirm;
            popup.cancelButton = cancel;
        }

        /// <summary>
        /// Fills the fields that MessagePopup declares and returns the popup, so a caller can add
        /// to it. The card is not returned; callers reach it through the foreground node.
        /// </summary>
        private static T BuildMessage<T>(Transform root, string name, int order) where T : Tavik.Application.Popups.MessagePopup
        {
            var (rt, popup, _) = Presentation<T>(root, name, order);
            Dim(rt.Transform);
            var (card, node) = Card(rt.Transform, new Vector2(860f, 520f));
            popup.foreground = node;
            var text = UiKit.Box(card.Transform, "Text", UiKit.Center, new Vector2(0f, 60f), new Vector2(760f, 260f));
            var body = UiKit.Label(text, string.Empty, UiStyle.FontBody, UiStyle.White, bold: false, outline: 0f);
            body.Wrap = true;
            popup.text = body;
            var close = Button(card.Transform, "Close", "CLOSE", UiStyle.Magenta, UiKit.Bottom, new Vector2(0f, 60f), new Vector2(360f, 120f));
            popup.closeButton = close;
            return popup;
        }

        public static void BuildQuitGame(Transform root)
        {
            var (rt, popup, _) = Presentation<Tavik.Application.Popups.QuitGame>(root, "QuitGame", 75);
            Dim(rt.Transform);
            var (card, node) = Card(rt.Transform, new Vector2(860f, 600f), accent: false);
            // The node here goes into basePopup, as in the notification, whereas the message
            // popups use foreground.
            popup.basePopup = node;
            var icon = UiKit.Box(card.Transform, "Icon", UiKit.Top, new Vector2(0f, 60f), new Vector2(150f, 150f));
            UiKit.Image(icon, UiStyle.Circle, UiStyle.Gold);
            var door = UiKit.Box(icon.Transform, "Mark", UiKit.Center, new Vector2(0f, 4f), new Vector2(150f, 150f));
            UiKit.Label(door, "?", UiStyle.FontHuge * 0.8f, UiStyle.InkSolid, outline: 0f);
            var title = UiKit.Box(card.Transform, "Title", UiKit.Top, new Vector2(0f, -110f), new Vector2(780f, 70f));
            UiKit.Label(title, "QUIT THE RUN?", UiStyle.FontLarge, UiStyle.White);
            var text = UiKit.Box(card.Transform, "Text", UiKit.Center, new Vector2(0f, 30f), new Vector2(760f, 120f));
            UiKit.Label(text, "The run ends here as given up.", UiStyle.FontBody, UiStyle.Muted, bold: false, outline: 0f).Wrap = true;
            // The request's answer ("Sure") is the confirm button's own label.
            var sure = Button(card.Transform, "Sure", string.Empty, UiStyle.Magenta, UiKit.Bottom, new Vector2(190f, 60f), new Vector2(320f, 120f));
            // Find needs the child name "Label" that Button gives its text. Renaming it there
            // would make this return null and fail here, since the null-forgiving mark checks
            // nothing at run time.
            popup.sureText = sure.transform.Find("Label")!.SceneObject.AddComponent<TextPro>();
            // Closing this popup is the choice to keep playing, while the sure button is the one
            // that confirms quitting.
            var close = Button(card.Transform, "Close", "PLAY ON", UiStyle.Cyan, UiKit.Bottom, new Vector2(-190f, 60f), new Vector2(320f, 120f));
            popup.sureButton = sure;
            popup.closeButton = close;
        }

        public static void BuildAbout(Transform root)
        {
            var (rt, popup, _) = Presentation<Tavik.Application.Popups.About>(root, "About", 72);
            // This popup has no dim or card: its backdrop is drawn on the root and covers the
            // whole screen.
            UiKit.Image(rt, null, UiStyle.InkSolid, raycast: true);
            var title = UiKit.Box(rt.Transform, "Title", UiKit.Top, new Vector2(0f, -220f), new Vector2(900f, 90f));
            UiKit.Label(title, "BRAZENLOOP", UiStyle.FontTitle, UiStyle.Cyan);
            var text = UiKit.Box(rt.Transform, "Text", UiKit.Center, new Vector2(0f, 100f), new Vector2(900f, 500f));
            var body = UiKit.Label(text, "Shoot to the beat. Two thumbs, six lanes, one boss per song.", UiStyle.FontBody, UiStyle.White, bold: false, outline: 0f);
            body.Wrap = true;
            var back = Button(rt.Transform, "Back", "BACK", UiStyle.Magenta, UiKit.TopLeft, new Vector2(40f, -60f), new Vector2(240f, 110f));
            // With the pivot at the button's top left corner, the position (40, -60) measures to
            // that corner: the button begins 40 units from the left edge and 60 below the top.
            back.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
            popup.backButton = back;
        }
    }

    /// <summary>The loading bar's fill sweeping while the panel waits.</summary>
    public sealed class LoadingPulse : Behaviour
    {
        public UiImage? image;
        /// <summary>
        /// Running time in seconds, kept out of serialized data. It is not reset here, so the sweep
        /// goes on from where it stopped if updates pause.
        /// </summary>
        [NonSerialized] private float _t;

        protected override void Update()
        {
            // Without an image the clock does not advance either.
            if (image is null) return;
            _t += Engine.Time.DeltaTime;
            // The fill swings smoothly between 0.15 and 1 and does not measure real progress. At
            // time 0 the cosine is 1 and the fill is 0.15; after about 1.31 seconds the cosine is
            // -1 and the fill is 1; a full cycle takes about 2.62 seconds. The lower limit keeps
            // the bar from vanishing.
            image.FillAmount = 0.15f + 0.85f * (0.5f - 0.5f * MathF.Cos(_t * 2.4f));
        }
    }
}
