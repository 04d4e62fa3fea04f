/*
 * Builds the settings screen and the small row, slider and badge helpers it is made of.
 * BuildSettingsScreen lays out the background, header and card, fills the card from top to bottom,
 * and stores the controls in the screen's fields. SwitchRow and SensitivityRow both start from
 * SettingsRow, which turns an index into a vertical place, while the controls below the rows use
 * fixed offsets. Those offsets are not derived from the row constants, so a change in row height
 * or count means moving them by hand. Bonus badges and the vibration row start hidden.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.UI;
using UiSlider = Engine.UI.Slider;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Prefabs
{
    // The settings screen.
    public static partial class UiTemplates
    {
        /// <summary>
        /// The card is 960 wide, so an 880 row leaves 40 on each side. The height also sets the
        /// distance between rows.
        /// </summary>
        private const float SettingsRowWidth = 880f, SettingsRowHeight = 120f;

        /// <summary>
        /// The settings screen: Back and the title on top, a card with the music, sound and vibration switches and the
        /// sensitivity bar, the About, Rating and privacy buttons, the three community links with their coin badges,
        /// and the version label at the foot.
        /// </summary>
        public static void BuildSettingsScreen(Transform root)
        {
            var (rt, screen, group) = Presentation<Tavik.Application.Screens.Settings>(root, "Settings", 23);
            screen.group = group;
            var t = rt.Transform;
            // Covers the whole screen and takes the taps that miss the controls, so they do not
            // reach what is behind the settings.
            UiKit.Image(UiKit.Fill(t, "Background"), null, UiStyle.InkSolid, raycast: true);
            var glow = UiKit.Box(t, "Glow", UiKit.Top, new Vector2(0f, 200f), new Vector2(1500f, 1000f));
            UiKit.Image(glow, UiStyle.Glow, UiStyle.Cyan.WithAlpha(0.3f));

            var back = Button(t, "Back", "BACK", UiStyle.Magenta, UiKit.TopLeft, new Vector2(40f, -60f), new Vector2(220f, 110f));
            var backRt = back.GetComponent<RectTransform>()!;
            // The position is repeated after the pivot change so that it places the button's top
            // left corner, 40 from the left and 60 from the top.
            backRt.Pivot = UiKit.TopLeft;
            backRt.AnchoredPosition = new Vector2(40f, -60f);
            screen.backButton = back;
            var title = UiKit.Box(t, "Title", UiKit.Top, new Vector2(0f, -190f), new Vector2(900f, 100f));
            UiKit.Label(title, "SETTINGS", UiStyle.FontTitle, UiStyle.White);
            var line = UiKit.Box(t, "TitleLine", UiKit.Top, new Vector2(0f, -300f), new Vector2(260f, 8f));
            UiKit.Image(line, UiStyle.Pill, UiStyle.Cyan);

            var card = UiKit.Box(t, "Foreground", UiKit.Top, new Vector2(0f, -340f), new Vector2(960f, 1050f));
            // With the pivot on its top edge the card hangs down from y -340. At 1050 tall it ends
            // at -1390, and a change of height moves only the lower edge.
            card.Pivot = UiKit.Top;
            card.AnchoredPosition = new Vector2(0f, -340f);
            UiKit.Panel(card, UiStyle.Ink.WithAlpha(0.97f));
            screen.foreground = card.SceneObject.AddComponent<Node>();
            var c = card.Transform;

            // The music and sound rows are not kept in screen fields; their toggle components
            // carry the behaviour themselves.
            SwitchRow<ButtonToggleMusic>(c, "Music", "MUSIC", 0);
            SwitchRow<ButtonToggleSound>(c, "Sound", "SOUND", 1);
            var vibration = SwitchRow<ButtonToggleVibration>(c, "Vibration", "VIBRATION", 2);
            // The whole row is hidden, name included, and its node is stored so the screen can
            // reach it. Places depend on the index alone, so the sensitivity row stays in slot 3
            // and does not move up.
            vibration.SceneObject.SetActive(false);
            screen.vibrationToggle = vibration.SceneObject.AddComponent<Node>();
            screen.bar = SensitivityRow(c, 3);

            // Two buttons 420 wide, centred at -225 and 225, leave a gap of 30 and span 870
            // together, the width of the privacy button beneath.
            var about = Button(c, "About", "ABOUT", UiStyle.InkLight, UiKit.Top, new Vector2(-225f, -590f), new Vector2(420f, 110f));
            screen.aboutButton = about;
            var rate = Button(c, "Rate", "RATE US", UiStyle.Gold, UiKit.Top, new Vector2(225f, -590f), new Vector2(420f, 110f));
            screen.rateButton = rate;
            screen.rateIconBonus = CoinBadge(rate.transform);
            screen.privacyPolicyButton = Button(c, "PrivacyPolicy", "PRIVACY POLICY", UiStyle.InkLight, UiKit.Top, new Vector2(0f, -720f), new Vector2(870f, 100f));

            var community = UiKit.Box(c, "CommunityTitle", UiKit.Top, new Vector2(0f, -820f), new Vector2(870f, 60f));
            UiKit.Label(community, "JOIN THE COMMUNITY", UiStyle.FontSmall, UiStyle.Muted);
            (screen.facebookButton, screen.facebookIconBonus) = CommunityButton(c, "Facebook", "FACEBOOK", Color.FromBytes(66, 103, 178), -300f);
            (screen.instagramButton, screen.instagramIconBonus) = CommunityButton(c, "Instagram", "INSTAGRAM", Color.FromBytes(214, 41, 118), 0f);
            (screen.youTubeButton, screen.youtubeIconBonus) = CommunityButton(c, "YouTube", "YOUTUBE", Color.FromBytes(230, 33, 23), 300f);

            // The version label: a plain text that takes taps (the hidden gesture).
            var versionRt = UiKit.Box(t, "Version", UiKit.Bottom, new Vector2(0f, 120f), new Vector2(700f, 80f));
            // A clear image shows nothing but still gives the button an area to be tapped, 700 by
            // 80, even while the label is empty.
            var hit = UiKit.Image(versionRt, null, Color.Clear, raycast: true);
            var label = UiKit.Box(versionRt.Transform, "Label", UiKit.Center, Vector2.Zero, new Vector2(700f, 80f));
            UiKit.Label(label, string.Empty, UiStyle.FontSmall, UiStyle.Muted, bold: false);
            // The type is written in full because Engine.UI has a Text too and both namespaces are
            // imported. It joins the label on the child object, while the button sits on the
            // parent with the tap area.
            screen.version = label.SceneObject.AddComponent<Quarn.Entities.Text>();
            var versionButton = versionRt.SceneObject.AddComponent<Quarn.Entities.Button>();
            versionButton.targetGraphic = hit;
            // Normal and pressed colours are equal, so a press gives no visible sign.
            versionButton.normalColor = Color.White;
            versionButton.pressedColor = Color.White;
            screen.versionButton = versionButton;
        }

        /// <summary>A row of the card at <paramref name="index"/>: the name on the left.</summary>
        private static RectTransform SettingsRow(Transform card, string name, string label, int index)
        {
            // Rows go down by 134 each, 120 of height plus a gap of 14: index 0 is at -50, 1 at
            // -184, 2 at -318 and 3 at -452. Two rows with the same index would overlap.
            var row = UiKit.Box(card, name, UiKit.Top, new Vector2(0f, -50f - index * (SettingsRowHeight + 14f)),
                new Vector2(SettingsRowWidth, SettingsRowHeight));
            UiKit.Image(row, UiStyle.Rounded, UiStyle.InkLight.WithAlpha(0.55f));
            var text = UiKit.Box(row.Transform, "Name", UiKit.Left, new Vector2(50f, 0f), new Vector2(340f, 80f));
            UiKit.Label(text, label, UiStyle.FontBody, UiStyle.White, TextAnchor.MiddleLeft);
            return row;
        }

        /// <summary>A switch row: the name, and on the right a pill that reads ON (green) or OFF.</summary>
        private static RectTransform SwitchRow<T>(Transform card, string name, string label, int index) where T : ButtonToggle
        {
            // The row is what gets returned, not the pill, so a caller can hide name and switch
            // together; the toggle component has to be looked up on the "Switch" child.
            var row = SettingsRow(card, name, label, index);
            var pill = UiKit.Box(row.Transform, "Switch", UiKit.Right, new Vector2(-40f, 0f), new Vector2(200f, 84f));
            // This face is the toggle's target graphic and takes the tap for the full pill.
            var face = UiKit.Image(pill, UiStyle.Rounded, UiStyle.Track, raycast: true);
            var on = UiKit.Fill(pill.Transform, "On");
            UiKit.Image(on, UiStyle.Rounded, UiStyle.Green);
            UiKit.Label(UiKit.Fill(on.Transform, "Label"), "ON", UiStyle.FontBody, UiStyle.Outline);
            var off = UiKit.Fill(pill.Transform, "Off");
            UiKit.Image(off, UiStyle.Rounded, UiStyle.InkLight);
            UiKit.Label(UiKit.Fill(off.Transform, "Label"), "OFF", UiStyle.FontBody, UiStyle.Muted);
            var toggle = pill.SceneObject.AddComponent<T>();
            toggle.targetGraphic = face;
            toggle.normalColor = Color.White;
            toggle.pressedColor = new Color(0.8f, 0.8f, 0.85f);
            // The ON and OFF faces fill the same space, so only one should show at a time. Neither
            // is hidden here; the toggle receives both as nodes to switch between.
            toggle.actionOn = on.SceneObject.AddComponent<Node>();
            toggle.actionOff = off.SceneObject.AddComponent<Node>();
            return row;
        }

        /// <summary>The sensitivity row: the name, a bar from 0.1 to 1 and its value.</summary>
        private static SensitivityScrollbar SensitivityRow(Transform card, int index)
        {
            var row = SettingsRow(card, "Sensitivity", "AIM", index);
            // Centred 60 right of the row's middle and 460 wide, the bar runs from -170 to 290 in
            // a row that reaches from -440 to 440, leaving the left for the name and the right for
            // the value.
            var (slider, _) = SliderBar(row.Transform, "Bar", new Vector2(60f, 0f), new Vector2(460f, 60f));
            // The lower limit is above zero, so the slider cannot bring the sensitivity down to
            // nothing.
            slider.MinValue = 0.1f;
            slider.MaxValue = 1f;
            var valueRt = UiKit.Box(row.Transform, "Value", UiKit.Right, new Vector2(-40f, 0f), new Vector2(110f, 80f));
            // The text is only a starting label; the slider's value is not set here. The component
            // below gets both slider and label, and it sits on the row, not on the bar.
            var value = UiKit.Label(valueRt, "0.5", UiStyle.FontBody, UiStyle.Cyan);
            var bar = row.SceneObject.AddComponent<SensitivityScrollbar>();
            bar.scrollbar = slider;
            bar.text = value;
            return bar;
        }

        /// <summary>A horizontal slider: a track, a fill and a round handle, centred at <paramref name="position"/>.</summary>
        internal static (UiSlider Slider, RectTransform Rect) SliderBar(Transform parent, string name, Vector2 position, Vector2 size)
        {
            var rt = UiKit.Box(parent, name, UiKit.Center, position, size);
            // The track is a fixed 22 high whatever the size asked for; size.Y decides the handle
            // instead, so a 460 by 60 bar gets a thin track with a 60 by 60 handle.
            var track = UiKit.Box(rt.Transform, "Track", UiKit.Center, Vector2.Zero, new Vector2(size.X, 22f));
            UiKit.Image(track, UiStyle.Pill, UiStyle.Track, raycast: true);
            var fillArea = UiKit.Box(rt.Transform, "FillArea", UiKit.Center, Vector2.Zero, new Vector2(size.X, 22f));
            // Fill and handle each have an area of their own as parent, giving the slider a frame
            // to move them in. The fill area matches the track, so the coloured part stays within
            // it.
            var fill = UiKit.Fill(fillArea.Transform, "Fill");
            UiKit.Image(fill, UiStyle.Pill, UiStyle.Cyan);
            var handleArea = UiKit.Fill(rt.Transform, "HandleArea");
            var handle = UiKit.Box(handleArea.Transform, "Handle", UiKit.Center, Vector2.Zero, new Vector2(size.Y, size.Y));
            UiKit.Image(handle, UiStyle.Circle, UiStyle.White, raycast: true);
            var slider = rt.SceneObject.AddComponent<UiSlider>();
            // The slider works on these two rectangles, so both must exist before it is wired.
            slider.FillRect = fill;
            slider.HandleRect = handle;
            return (slider, rt);
        }

        /// <summary>A coin badge with "+50" in the upper right corner of a button.</summary>
        private static SceneObject CoinBadge(Transform button)
        {
            // Being a child of the button, the badge moves and hides with it. The negative offsets
            // pull it in from the upper right corner.
            var badge = UiKit.Box(button, "Bonus", UiKit.TopRight, new Vector2(-10f, -4f), new Vector2(120f, 56f));
            UiKit.Image(badge, UiStyle.Pill, UiStyle.Outline.WithAlpha(0.85f));
            var coin = UiKit.Box(badge.Transform, "Coin", UiKit.Left, new Vector2(26f, 0f), new Vector2(44f, 44f));
            UiKit.Image(coin, UiStyle.Coin, UiStyle.Gold);
            var amount = UiKit.Box(badge.Transform, "Amount", UiKit.Right, new Vector2(-36f, 0f), new Vector2(70f, 50f));
            // The amount is fixed display text; nothing here grants coins, so a different reward
            // needs this label changed as well.
            UiKit.Label(amount, "+50", UiStyle.FontSmall * 0.8f, UiStyle.Gold);
            // Starts hidden, and the returned object is what the screen stores to show it later.
            badge.SceneObject.SetActive(false);
            return badge.SceneObject;
        }

        /// <summary>
        /// Makes one link button and its hidden badge, returned as a pair. Only x differs in
        /// placement: at -300, 0 and 300 with a width of 280, neighbours are 20 apart.
        /// </summary>
        private static (Quarn.Entities.Button Button, SceneObject Badge) CommunityButton(Transform card, string name, string label, Color color, float x)
        {
            var button = Button(card, name, label, color, UiKit.Top, new Vector2(x, -910f), new Vector2(280f, 100f));
            // Relies on the shared Button helper naming its text child "Label". The exclamation
            // marks only quiet the compiler, so if that name changes, this line throws while the
            // screen is being built.
            var text = button.transform.Find("Label")!.SceneObject.GetComponent<UiText>()!;
            // The smaller size is for the narrow button, which has to hold words as long as
            // INSTAGRAM.
            text.FontSize = UiStyle.FontSmall;
            return (button, CoinBadge(button.transform));
        }
    }
}
