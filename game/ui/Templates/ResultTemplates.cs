/*
 * Assembles the interface trees for a finished run, the revive offer, the currency bar and the
 * reward popups entirely in code. Each public Build method gets a rect, a component and a group
 * from Presentation, directly or through BuildResult, then creates children under the rect and
 * stores references to them in the component's fields. The small private helpers make one label,
 * icon, star row or counter and return what the caller has to store. Order matters: a component
 * must exist before its fields are filled, targets before the emitters that aim at them, and
 * backdrops before the content that lies over them.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.Entities;
using Tavik.Application.Panels;
using Tavik.Application.UI;
using Tavik.Application.UI.MultiplierBonus;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Prefabs
{
    // The end of a run: the result panels with the multiplier, the revive panel, the currency bar and the reward popups.
    public static partial class UiTemplates
    {
        /// <summary>The screens the currency bar shows on.</summary>
        public static readonly string[] CurrencyScreens = { "Menu", "Song", "Equipment", "Shop", "DailyMission", "Settings", "Finish", "Revive", "Prepare" };

        // ---- small pieces ----

        private static UiText Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, Color color,
            TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
        {
            // The label shares the object made by Box, so anchor, position and size apply to the
            // text itself. Callers that need behaviour on the text can add a component through the
            // returned label's SceneObject.
            var rt = UiKit.Box(parent, name, anchor, position, size);
            return UiKit.Label(rt, value, fontSize, color, alignment, bold);
        }

        /// <summary>
        /// Puts a Quarn.Entities.Text on the same object as the engine label, so the panel can hold
        /// the entity while the label does the drawing. The type is written in full because both
        /// Engine.UI and Quarn.Entities are imported and have a Text. The default alignment is
        /// right, which keeps amounts of different lengths flush at one edge.
        /// </summary>
        private static Quarn.Entities.Text TextNode(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color,
            TextAnchor alignment = TextAnchor.MiddleRight)
        {
            var label = Text(parent, name, anchor, position, size, "0", fontSize, color, alignment);
            return label.SceneObject.AddComponent<Quarn.Entities.Text>();
        }

        /// <summary>
        /// Works like TextNode but adds a TextPro and centres by default. The counters and totals
        /// pass MiddleLeft instead, so their numbers grow away from the icon on their left.
        /// </summary>
        private static TextPro TextProNode(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color,
            TextAnchor alignment = TextAnchor.MiddleCenter)
        {
            var label = Text(parent, name, anchor, position, size, "0", fontSize, color, alignment);
            return label.SceneObject.AddComponent<TextPro>();
        }

        /// <summary>
        /// The box is square whatever the sprite's shape, and PreserveAspect keeps a sprite that
        /// isn't square from being stretched to it. The rect is returned because callers use it in
        /// several ways: as a flight target, as a place for a Node, or for its Transform.
        /// </summary>
        private static RectTransform Icon(Transform parent, string name, Sprite sprite, Color color, Vector2 anchor, Vector2 position, float size)
        {
            var rt = UiKit.Box(parent, name, anchor, position, new Vector2(size, size));
            UiKit.Image(rt, sprite, color).PreserveAspect = true;
            return rt;
        }

        /// <summary>A reward line: an icon, a caption on the left and the amount on the right.</summary>
        private static (RectTransform Row, Quarn.Entities.Text Amount) RewardLine(Transform parent, string name, float y, string caption, Sprite icon, Color color)
        {
            // Here y is the offset from the parent's top, so it is negative for lines further
            // down. The row is returned beside the amount so that a caller can switch off the
            // whole line, caption and icon included.
            var row = UiKit.Box(parent, name, UiKit.Top, new Vector2(0f, y), new Vector2(760f, 50f));
            Text(row.Transform, "Caption", UiKit.Left, new Vector2(240f, 0f), new Vector2(300f, 64f), caption, UiStyle.FontSmall, UiStyle.Muted, TextAnchor.MiddleLeft, bold: false);
            var amount = TextNode(row.Transform, "Amount", UiKit.Right, new Vector2(-90f, 0f), new Vector2(260f, 64f), UiStyle.FontBody, color);
            Icon(row.Transform, "Icon", icon, color, UiKit.Right, new Vector2(-30f, 0f), 44f);
            return (row, amount);
        }

        /// <summary>Three stars side by side over the star bar.</summary>
        /// <summary>The width of the multiplier's claim buttons.</summary>
        private const float ClaimWidth = 460f;

        /// <summary>
        /// Builds the stars from left to right and returns them in that order, so index 0 is the
        /// left one. The progress bar comes back through the out parameter, because the caller
        /// stores it in a separate field.
        /// </summary>
        private static List<Star> Stars(Transform parent, float y, out UiImage bar)
        {
            var barRt = UiKit.Box(parent, "StarBar", UiKit.Top, new Vector2(0f, y - 110f), new Vector2(600f, 22f));
            bar = UiKit.Bar(barRt, UiStyle.Gold, out _);
            // The bar starts empty to agree with the stars, whose lit layer is switched off below.
            bar.FillAmount = 0f;
            var stars = new List<Star>();
            for (var i = 0; i < 3; i++)
            {
                // The middle star sits 16 units higher than its neighbours, which gives a shallow
                // arch. With y = -230 the positions are (-170, -246), (0, -230) and (170, -246),
                // and the bar lies at -340. The step of 170 against a width of 130 leaves gaps of
                // 40.
                var rt = UiKit.Box(parent, "Star" + (i + 1), UiKit.Top, new Vector2((i - 1) * 170f, y - (i == 1 ? 0f : 16f)), new Vector2(130f, 130f));
                var off = UiKit.Fill(rt.Transform, "Off");
                UiKit.Image(off, UiStyle.StarEmpty, UiStyle.Line);
                var on = UiKit.Fill(rt.Transform, "On");
                UiKit.Image(on, UiStyle.Star, UiStyle.Gold);
                // Both layers fill the same rect, with the lit one created second so that it
                // covers the empty one. Only the lit layer is switched off, so a new star looks
                // empty until its Star component is told otherwise.
                on.SceneObject.SetActive(false);
                var star = rt.SceneObject.AddComponent<Star>();
                star.active = on.SceneObject.AddComponent<Node>();
                star.inactive = off.SceneObject.AddComponent<Node>();
                stars.Add(star);
            }
            return stars;
        }

        // ---- result panels ----

        public static void BuildComplete(Transform root)
        {
            // BuildResult has to run first: it creates the component and the empty button row that
            // the next lines fill. The wheel hangs on the panel's own transform instead, so hiding
            // the button row doesn't hide the wheel.
            var panel = BuildResult<Complete>(root, "Complete", 40, "VICTORY", UiStyle.Gold);
            var t = panel.transform;
            var buttons = panel.baseButton!.transform;
            panel.nextButton = Button(buttons, "Next", "NEXT", UiStyle.Cyan, UiKit.Center, new Vector2(0f, 60f), new Vector2(620f, 130f));
            // Relies on Button naming its caption child "Label". The ! only quiets the compiler,
            // so renaming that child makes this line throw a null reference when the panel is
            // built.
            var nextLabel = panel.nextButton.transform.Find("Label")!.SceneObject.GetComponent<UiText>();
            panel.textButton = nextLabel;
            panel.homeButton = Button(buttons, "Home", "HOME", UiStyle.InkLight, UiKit.Center, new Vector2(-160f, -85f), new Vector2(300f, 110f));
            panel.replayButton = Button(buttons, "Replay", "REPLAY", UiStyle.Violet, UiKit.Center, new Vector2(160f, -85f), new Vector2(300f, 110f));

            // The multiplier: a wheel of segments, the needle, the bonus behind it and the two claim buttons.
            var wheelRt = UiKit.Box(t, "Multiplier", UiKit.Bottom, new Vector2(0f, 335f), new Vector2(900f, 360f));
            var wheel = wheelRt.SceneObject.AddComponent<MultiplierBonusCoin>();
            var strip = UiKit.Box(wheelRt.Transform, "Segments", UiKit.Top, new Vector2(0f, -8f), new Vector2(860f, 90f));
            UiKit.Panel(strip, UiStyle.InkSolid);
            (float Mul, float Min, float Max, Color Color)[] segments =
            {
                (2f, 0f, 20f, UiStyle.Cyan), (3f, 20f, 40f, UiStyle.Violet), (5f, 40f, 60f, UiStyle.Gold), (3f, 60f, 80f, UiStyle.Violet), (2f, 80f, 100.01f, UiStyle.Cyan),
            };
            // The ranges join without gaps: 0-20, 20-40, 40-60, 60-80 and 80-100.01. The last
            // maximum lies just above the slider's 100, so a needle at exactly 100 is still inside
            // the last range even where upper bounds are exclusive. The values mirror around the
            // middle, with 5 at the centre and 2 at both ends.
            for (var i = 0; i < segments.Length; i++)
            {
                var (mul, min, max, color) = segments[i];
                // The step of 169 is the segment width of 160 plus a gap of 9. The offsets run 10,
                // 179, 348, 517 and 686, so the five segments take up 836 of the strip's 860
                // units. A sixth segment would need a wider strip or a smaller step.
                var seg = UiKit.Box(strip.Transform, "Segment" + (i + 1), UiKit.Left, new Vector2(10f + i * 169f, 0f), new Vector2(160f, 74f));
                var image = UiKit.Image(seg, UiStyle.RoundedSmall, color.WithAlpha(0.35f));
                var textRt = UiKit.Box(seg.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(160f, 74f));
                var label = UiKit.Label(textRt, string.Empty, UiStyle.FontBody, UiStyle.White);
                var item = seg.SceneObject.AddComponent<MultiplierBonusItem>();
                item.textNode = textRt.SceneObject.AddComponent<Node>();
                item.multiplierText = label;
                item.multiplierImage = image;
                // Called after the three references are assigned, since the label was created
                // empty and no other line here gives it text. The 20 is the segment's share of the
                // 0 to 100 scale and has to agree with the percent and the range stored in the
                // next line; five shares of 20 make 100.
                item.SetMultiplier(20f, mul, UiStyle.White, color);
                // Nothing here creates the list, so the component must bring its own. Entries go
                // in from left to right, in the same order as the segments on screen, and each
                // keeps its item so that the wheel can get from a range back to the segment drawn
                // for it.
                wheel.multipliers.Add(new MultiplierBonusCoin.MultiplierBonus { multiplier = mul, percent = 20f, color = color, multiplierBonusItem = item, minPercent = min, maxPercent = max });
            }
            var sliderRt = UiKit.Box(strip.Transform, "Needle", UiKit.Center, Vector2.Zero, new Vector2(830f, 104f));
            var slider = sliderRt.SceneObject.AddComponent<Engine.UI.Slider>();
            // The slider uses the same 0 to 100 scale as the segment ranges, so its value can be
            // compared with minPercent and maxPercent directly. It isn't interactable, which keeps
            // the player from dragging the needle to a better multiplier.
            slider.MinValue = 0f;
            slider.MaxValue = 100f;
            slider.Interactable = false;
            var handleArea = UiKit.Fill(sliderRt.Transform, "Area");
            var handle = UiKit.Box(handleArea.Transform, "Handle", UiKit.Center, Vector2.Zero, new Vector2(14f, 104f));
            UiKit.Image(handle, UiStyle.Pill, UiStyle.White);
            slider.HandleRect = handle;
            wheel.slider = slider;
            // Runs from 0 at time 0 to 1 at time 1. The tangents facing inward are 1.6 at both
            // ends, steeper than a straight line's 1, so the motion is quicker near the ends and
            // slower through the middle, where the 5 segment lies.
            wheel.curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1.6f), new Keyframe(1f, 1f, 1.6f, 0f));
            var behind = Text(wheelRt.Transform, "Bonus", UiKit.Top, new Vector2(0f, -163f), new Vector2(600f, 70f), "+0", UiStyle.FontTitle, UiStyle.Gold);
            panel.behindText = behind;
            panel.claimMultiplierButton = Button(wheelRt.Transform, "Claim", "CLAIM", UiStyle.Magenta, UiKit.Bottom, Vector2.Zero, new Vector2(ClaimWidth, 116f));
            var claimLabel = panel.claimMultiplierButton.transform.Find("Label")!;
            // The caption is blanked but its object stays, because the amount is placed inside it
            // as a child. Deleting the label instead would leave the next line without a parent.
            claimLabel.SceneObject.GetComponent<UiText>()!.Value = string.Empty;
            // Moved 20 units right of centre to leave room for the skip-it or video symbol at the
            // button's left end.
            panel.coinButtonText = Text(claimLabel, "Amount", UiKit.Center, new Vector2(20f, 0f), new Vector2(300f, 80f), "0", UiStyle.FontBody, UiStyle.White);
            var icons = UiKit.Box(panel.claimMultiplierButton.transform, "IconAds", UiKit.Left, new Vector2(80f, 0f), new Vector2(70f, 70f));
            panel.iconAds = BuildIconAds(icons);
            // Takes exactly the same place and size as the Claim button, so the two cover each
            // other. Neither is switched off here; the panel holds both references and decides
            // which one is seen. A change to one button's rect has to be made to the other as
            // well.
            panel.guideMultiplierButton = Button(wheelRt.Transform, "FreeClaim", "FREE", UiStyle.Green, UiKit.Bottom, Vector2.Zero, new Vector2(ClaimWidth, 116f));
            var freeLabel = panel.guideMultiplierButton.transform.Find("Label")!;
            freeLabel.SceneObject.GetComponent<UiText>()!.Value = string.Empty;
            // Centred exactly, unlike the amount on the Claim button, because this button carries
            // no symbol.
            panel.coinButtonGuideText = Text(freeLabel, "Amount", UiKit.Center, Vector2.Zero, new Vector2(400f, 80f), "0", UiStyle.FontBody, UiStyle.InkSolid);
            // The hint bubble beside the free button's right end, its pointer in the gap between them.
            var tip = UiKit.Box(wheelRt.Transform, "ToolTip", UiKit.Right, new Vector2(40f, -122f), new Vector2(250f, 90f));
            // With the pivot in the middle of the right edge, that edge stays put and a change of
            // width moves only the left side, where the pointer is.
            tip.Pivot = new Vector2(1f, 0.5f);
            UiKit.Image(tip, UiStyle.Rounded, UiStyle.White);
            Text(tip.Transform, "Text", UiKit.Center, new Vector2(8f, 0f), new Vector2(230f, 90f), "IT'S FREE!", UiStyle.FontSmall * 0.9f, UiStyle.InkSolid);
            panel.toolTip = tip.SceneObject.AddComponent<Node>();
            var pointer = UiKit.Box(tip.Transform, "Pointer", UiKit.Left, new Vector2(-24f, 0f), new Vector2(40f, 40f));
            UiKit.Image(pointer, UiStyle.Circle, UiStyle.White);
            panel.toolTipTarget = pointer.SceneObject.AddComponent<Node>();
            panel.multiplierBonusCoin = wheel;
            // Hidden only once the wheel is fully built and wired. The panel keeps it through
            // multiplierBonusCoin, so it can be switched on later without searching for an
            // inactive object.
            wheelRt.SceneObject.SetActive(false);
        }

        public static void BuildLose(Transform root)
        {
            // Two buttons share the ordinary row here, 340 units apart and 320 wide, which leaves
            // a gap of 20. BuildResult must come first, as it sets baseButton.
            var panel = BuildResult<Lose>(root, "Lose", 41, "DEFEAT", UiStyle.Magenta);
            var buttons = panel.baseButton!.transform;
            panel.homeButton = Button(buttons, "Home", "HOME", UiStyle.InkLight, UiKit.Center, new Vector2(-170f, 0f), new Vector2(320f, 120f));
            panel.replayButton = Button(buttons, "Replay", "REPLAY", UiStyle.Cyan, UiKit.Center, new Vector2(170f, 0f), new Vector2(320f, 120f));
            // The first defeat's row: the way to the weapons guide first, the replay beside it.
            var first = UiKit.Box(panel.transform, "FirstDefeat", UiKit.Bottom, new Vector2(0f, 60f), new Vector2(1000f, 300f));
            // A Node on the row lets the panel show or hide the hint and both buttons as one.
            var firstNode = first.SceneObject.AddComponent<Node>();
            Text(first.Transform, "Hint", UiKit.Top, new Vector2(0f, 0f), new Vector2(960f, 60f), "Stronger guns beat the boss", UiStyle.FontSmall, UiStyle.Gold, bold: false);
            // This row has a Home and a Replay button of its own, kept in separate fields from the
            // ordinary pair. Click handling attached to homeButton or replayButton therefore
            // doesn't reach these two.
            panel.firstDefeatHomeButton = Button(first.Transform, "Home", "UPGRADE GUNS", UiStyle.Gold, UiKit.Center, new Vector2(0f, 10f), new Vector2(620f, 120f));
            panel.firstDefeatReplayButton = Button(first.Transform, "Replay", "REPLAY", UiStyle.InkLight, UiKit.Bottom, new Vector2(0f, -30f), new Vector2(360f, 100f));
            panel.baseButtonFirstDefeat = firstNode;
            // The row covers almost the same area as the ordinary button row, 30 units higher, so
            // it starts hidden to keep the two from overlapping.
            first.SceneObject.SetActive(false);
        }

        public static void BuildSurrender(Transform root)
        {
            // Uses the same button positions and sizes as the ordinary row of the defeat panel, so
            // a layout change there usually belongs here too.
            var panel = BuildResult<Surrender>(root, "Surrender", 42, "GAVE UP", UiStyle.Muted);
            var buttons = panel.baseButton!.transform;
            panel.homeButton = Button(buttons, "Home", "HOME", UiStyle.InkLight, UiKit.Center, new Vector2(-170f, 0f), new Vector2(320f, 120f));
            panel.replayButton = Button(buttons, "Replay", "REPLAY", UiStyle.Cyan, UiKit.Center, new Vector2(170f, 0f), new Vector2(320f, 120f));
        }

        /// <summary>The shared body of a result panel: the dim, the full-screen skip, the title, the card of counts and the (empty) button row.</summary>
        private static T BuildResult<T>(Transform root, string name, int order, string titleText, Color accent) where T : Finish
        {
            // The constraint to Finish is what allows the shared fields to be filled here for the
            // three kinds of panel. Children are created from back to front: dim, skip area, card,
            // title, buttons.
            var (rt, panel, group) = Presentation<T>(root, name, order);
            panel.group = group;
            var t = rt.Transform;
            var dim = UiKit.Fill(t, "Background");
            // There is no sprite, just a flat colour taken from the component itself, so the
            // component has to exist before the dim is made.
            panel.backgroundImage = UiKit.Image(dim, null, panel.startBackgroundColor);
            var skip = UiKit.Fill(t, "Skip");
            // The image is invisible but takes raycasts, which gives the Button something to be
            // hit on. It is created before the card and the button row, so the result buttons lie
            // over it and get their own taps, while taps elsewhere reach the skip.
            UiKit.Image(skip, null, Color.Clear, raycast: true);
            panel.skipButton = skip.SceneObject.AddComponent<Quarn.Entities.Button>();

            var cardRt = UiKit.Box(t, "Card", UiKit.Center, new Vector2(0f, 200f), new Vector2(900f, 880f));
            UiKit.Panel(cardRt, UiStyle.Ink.WithAlpha(0.97f));
            panel.foreground = cardRt.SceneObject.AddComponent<Node>();
            var c = cardRt.Transform;
            Text(c, "ScoreCaption", UiKit.Top, new Vector2(0f, -50f), new Vector2(800f, 50f), "SCORE", UiStyle.FontSmall, UiStyle.Muted);
            panel.scoreText = Text(c, "Score", UiKit.Top, new Vector2(0f, -120f), new Vector2(800f, 100f), "0", UiStyle.FontHuge * 0.85f, UiStyle.White);
            panel.stars = Stars(c, -230f, out var starBar);
            panel.starProgress = starBar;

            // The boss: its badge, health bar and percentage, with its marks.
            var boss = UiKit.Box(c, "Boss", UiKit.Top, new Vector2(0f, -420f), new Vector2(800f, 150f));
            // The badge is a stack of layers around one disc: the boss picture, its greyed copy,
            // the lock, the crown, the stamp and the star. None of them is switched off here, so a
            // freshly built badge has them all active until the panel picks the ones that fit the
            // result.
            var badge = UiKit.Box(boss.Transform, "Badge", UiKit.Left, new Vector2(75f, 0f), new Vector2(140f, 140f));
            UiKit.Image(badge, UiStyle.Circle, UiStyle.InkLight);
            var preview = UiKit.Box(badge.Transform, "Preview", UiKit.Center, Vector2.Zero, new Vector2(110f, 110f));
            panel.bossPreview = UiKit.Image(preview, UiStyle.Skull, UiStyle.Magenta);
            var dimmed = UiKit.Box(badge.Transform, "PreviewDisable", UiKit.Center, Vector2.Zero, new Vector2(110f, 110f));
            panel.bossPreviewDisable = UiKit.Image(dimmed, UiStyle.Skull, UiStyle.Muted);
            var lockRt = UiKit.Box(badge.Transform, "Lock", UiKit.Center, Vector2.Zero, new Vector2(140f, 140f));
            UiKit.Image(lockRt, UiStyle.Circle, UiStyle.InkSolid.WithAlpha(0.75f));
            Text(lockRt.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(140f, 60f), "NO BOSS", UiStyle.FontSmall * 0.7f, UiStyle.Muted);
            panel.bossLock = lockRt.SceneObject.AddComponent<Node>();
            var crown = Icon(badge.Transform, "Crown", UiStyle.Crown, UiStyle.Gold, UiKit.Top, new Vector2(0f, 30f), 64f);
            panel.bossIconNode = crown.SceneObject.AddComponent<Node>();
            var destroyed = UiKit.Box(badge.Transform, "Destroyed", UiKit.Center, Vector2.Zero, new Vector2(200f, 70f));
            // Tilts the stamp by 0.3 radians, about 17 degrees. The text is a child of the stamp,
            // so it turns with it.
            destroyed.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
            UiKit.Image(destroyed, UiStyle.RoundedSmall, UiStyle.Red.WithAlpha(0.9f));
            Text(destroyed.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(200f, 70f), "DOWN", UiStyle.FontSmall, UiStyle.White);
            panel.bossDestroyed = destroyed.SceneObject.AddComponent<Node>();
            var defeatMark = Icon(badge.Transform, "Defeated", UiStyle.Star, UiStyle.Green, UiKit.Right, new Vector2(10f, -40f), 60f);
            panel.defeatBossNode = defeatMark.SceneObject.AddComponent<Node>();
            Text(boss.Transform, "Caption", UiKit.Left, new Vector2(260f, 40f), new Vector2(480f, 50f), "BOSS HEALTH", UiStyle.FontSmall, UiStyle.Muted, TextAnchor.MiddleLeft, bold: false);
            var barRt = UiKit.Box(boss.Transform, "Bar", UiKit.Left, new Vector2(260f, -20f), new Vector2(380f, 36f));
            panel.damageDisplayed = UiKit.Bar(barRt, UiStyle.Red, out _);
            panel.damageValueText = Text(boss.Transform, "Health", UiKit.Right, new Vector2(0f, -20f), new Vector2(150f, 60f), "100%", UiStyle.FontBody, UiStyle.White);

            // The rewards.
            var (_, starCoins) = RewardLine(c, "StarCoins", -560f, "Stars", UiStyle.Coin, UiStyle.Gold);
            panel.scoreCoin = starCoins;
            // The four reward lines step down by 45 units, from -560 to -695. A further line would
            // land at -740, close to the totals at the card's bottom, so the card would need more
            // height.
            var (_, damageCoins) = RewardLine(c, "DamageCoins", -605f, "Boss damage", UiStyle.Coin, UiStyle.Gold);
            panel.damageCoin = damageCoins;
            // For the boss lines the row's object is stored beside the amount, so the panel can
            // remove the whole line. The star and damage lines hand over only their amounts.
            var (bossRow, bossCoins) = RewardLine(c, "BossCoins", -650f, "Boss defeated", UiStyle.Coin, UiStyle.Gold);
            panel.bossDefeatCoin = bossCoins;
            panel.bossDefeatCoinRoot = bossRow.SceneObject;
            var (ticketRow, tickets) = RewardLine(c, "BossSkipIts", -695f, "Boss skip-its", UiStyle.Bolt, UiStyle.Cyan);
            panel.bossDefeatSkipIt = tickets;
            panel.bossDefeatSkipItRoot = ticketRow.SceneObject;

            var totals = UiKit.Box(c, "Totals", UiKit.Bottom, new Vector2(0f, 30f), new Vector2(800f, 90f));
            UiKit.Image(totals, UiStyle.Pill, UiStyle.InkSolid);
            var coinIcon = Icon(totals.Transform, "CoinIcon", UiStyle.Coin, UiStyle.Gold, UiKit.Left, new Vector2(70f, 0f), 70f);
            panel.totalCoinIcon = coinIcon;
            panel.totalCoin = TextProNode(totals.Transform, "TotalCoins", UiKit.Left, new Vector2(250f, 0f), new Vector2(260f, 90f), UiStyle.FontLarge, UiStyle.Gold, TextAnchor.MiddleLeft);
            // The skip-it total has a box of its own around icon and number, so it can be switched
            // off as a unit while the coin total stays in the pill.
            var skipLine = UiKit.Box(totals.Transform, "TotalSkipIts", UiKit.Right, new Vector2(-170f, 0f), new Vector2(300f, 90f));
            var skipIcon = Icon(skipLine.Transform, "SkipItIcon", UiStyle.Bolt, UiStyle.Cyan, UiKit.Left, new Vector2(40f, 0f), 60f);
            panel.totalSkipItIcon = skipIcon;
            panel.totalSkipIt = TextProNode(skipLine.Transform, "Count", UiKit.Left, new Vector2(180f, 0f), new Vector2(200f, 90f), UiStyle.FontLarge, UiStyle.Cyan, TextAnchor.MiddleLeft);
            panel.totalSkipItNode = skipLine.SceneObject;

            // Two nested rects: the slot fixes the place at the top of the screen and the title
            // rests at its centre. The panel gets both, as header and title, so the title can be
            // moved or scaled around zero offset without losing its place.
            var slot = UiKit.Box(t, "TitleSlot", UiKit.Top, new Vector2(0f, -110f), new Vector2(900f, 180f));
            var titleRt = UiKit.Box(slot.Transform, "Title", UiKit.Center, Vector2.Zero, new Vector2(900f, 180f));
            // Created before the text so that it shines from behind. At 420 high it reaches well
            // beyond the 180 of the title's own rect.
            var glow = UiKit.Box(titleRt.Transform, "Glow", UiKit.Center, Vector2.Zero, new Vector2(900f, 420f));
            UiKit.Image(glow, UiStyle.Glow, accent.WithAlpha(0.45f));
            UiKit.Label(UiKit.Box(titleRt.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(900f, 180f)), titleText, UiStyle.FontHuge, accent, outline: 0.14f);
            panel.title = titleRt.SceneObject.AddComponent<Node>();
            panel.header = slot.SceneObject.AddComponent<Node>();

            // The row is left empty for the calling method to fill. The callers use baseButton
            // without a null check, so it has to be set before the panel is returned.
            var buttons = UiKit.Box(t, "Buttons", UiKit.Bottom, new Vector2(0f, 30f), new Vector2(1000f, 300f));
            panel.baseButton = buttons.SceneObject.AddComponent<Node>();
            return panel;
        }

        /// <summary>The skip-it / video symbol of a reward button.</summary>
        private static IconAds BuildIconAds(RectTransform rt)
        {
            // The two symbols fill the same rect and both start active; IconAds holds a node for
            // each so that one can be chosen. The play sign takes its size from rt.SizeDelta, so
            // rt should come from Box with a fixed size, as the callers' 70 and 90 unit squares
            // do. A stretched rect wouldn't give its real size there.
            var video = UiKit.Fill(rt.Transform, "Ads");
            UiKit.Image(video, UiStyle.Circle, UiStyle.White);
            Text(video.Transform, "Play", UiKit.Center, new Vector2(4f, 0f), rt.SizeDelta, ">", UiStyle.FontBody, UiStyle.Magenta);
            var ticket = UiKit.Fill(rt.Transform, "SkipIts");
            UiKit.Image(ticket, UiStyle.Bolt, UiStyle.Cyan).PreserveAspect = true;
            var icon = rt.SceneObject.AddComponent<IconAds>();
            icon.ads = video.SceneObject.AddComponent<Node>();
            icon.skipIts = ticket.SceneObject.AddComponent<Node>();
            return icon;
        }

        // ---- revive ----

        private const float SkipMargin = 48f;

        public static void BuildRevive(Transform root)
        {
            // The presentation order of 35 is lower than the 40 to 42 of the result panels.
            var (rt, panel, group) = Presentation<Revive>(root, "Revive", 35);
            panel.group = group;
            var t = rt.Transform;
            // Clear: the screen's dim panel already darkens the road, and the guide's badge (drawn below) stays readable.
            var back = UiKit.Fill(t, "Background");
            // A transparent image with raycast on makes the whole screen tappable; without it the
            // Button added next would have no area to hit.
            UiKit.Image(back, null, Color.Clear, raycast: true);
            back.SceneObject.AddComponent<Quarn.Entities.Button>();
            panel.background = back.SceneObject.GetComponent<Quarn.Entities.Button>();
            // The visible content has a node of its own, apart from the tap area, so the panel can
            // animate or hide it while the background goes on catching taps.
            var content = UiKit.Fill(t, "Content");
            panel.parent = content.SceneObject.AddComponent<Node>();
            var c = content.Transform;
            Text(c, "Title", UiKit.Center, new Vector2(0f, 560f), new Vector2(1000f, 140f), "REVIVE?", UiStyle.FontHuge, UiStyle.White);
            Text(c, "Hint", UiKit.Center, new Vector2(0f, 460f), new Vector2(1000f, 60f), "Tap anywhere to hurry", UiStyle.FontSmall, UiStyle.Muted, bold: false);

            var ring = UiKit.Box(c, "Timer", UiKit.Center, new Vector2(0f, 150f), new Vector2(440f, 440f));
            var track = UiKit.Fill(ring.Transform, "Track");
            UiKit.Image(track, UiStyle.Ring, UiStyle.InkLight);
            var fillRt = UiKit.Fill(ring.Transform, "Fill");
            var fill = UiKit.Image(fillRt, UiStyle.Ring, UiStyle.Cyan);
            // The cyan ring lies over a full dark ring and is drawn as an arc starting at the top.
            // As the fill shrinks, the dark track shows through: at a fill of 0.4, two of the five
            // seconds are left.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.FillOrigin = Engine.UI.FillOrigin.Top;
            var count = Text(ring.Transform, "Count", UiKit.Center, Vector2.Zero, new Vector2(300f, 200f), "5", UiStyle.FontHuge * 1.4f, UiStyle.White);
            var timer = ring.SceneObject.AddComponent<RadialTimer>();
            // Agrees with the "5" the count label starts with. If the duration changes, change
            // that text too, or the first number shown will be wrong.
            timer.Duration = 5f;
            timer.Fill = fill;
            timer.Label = count;
            panel.timer = timer;

            var coin = Button(c, "Coin", "REVIVE", UiStyle.Gold, UiKit.Center, new Vector2(0f, -260f), new Vector2(620f, 150f));
            // The caption is moved 90 units left of centre to make room for the coin and the price
            // at the button's right end. It is looked up by the name "Label", so that child name
            // has to stay.
            var coinLabel = coin.transform.Find("Label")!.SceneObject.GetComponent<RectTransform>()!;
            coinLabel.AnchoredPosition = new Vector2(-90f, 2f);
            Icon(coin.transform, "CoinIcon", UiStyle.Coin, UiStyle.White, UiKit.Right, new Vector2(-200f, 0f), 70f);
            panel.coinValue = Text(coin.transform, "Price", UiKit.Right, new Vector2(-90f, 0f), new Vector2(140f, 100f), "20", UiStyle.FontLarge, UiStyle.White);
            panel.buttonCoin = coin;
            // Lies exactly over the coin button, in the same place and size, and neither is hidden
            // here. The panel holds both and chooses how the revive is paid for.
            var ads = Button(c, "Ads", "REVIVE", UiStyle.Magenta, UiKit.Center, new Vector2(0f, -260f), new Vector2(620f, 150f));
            var icons = UiKit.Box(ads.transform, "IconAds", UiKit.Right, new Vector2(-90f, 0f), new Vector2(90f, 90f));
            panel.iconAds = BuildIconAds(icons);
            panel.buttonAds = ads;

            // The give-up button slides in to x 0 of its slot; the button sits inside it with a margin from the edge.
            var skipSlot = UiKit.Box(c, "Skip", UiKit.Left, new Vector2(0f, -720f), new Vector2(SkipMargin + 400f, 110f));
            // With the pivot on the left edge, x = 0 puts the slot flush with the screen's left
            // side. The slot is 48 + 400 = 448 wide, so at x = -448 it is completely off the
            // screen. The position is set again afterwards so that it counts from the new pivot.
            skipSlot.Pivot = new Vector2(0f, 0.5f);
            skipSlot.AnchoredPosition = new Vector2(0f, -720f);
            Button(skipSlot.Transform, "Button", "NO THANKS", UiStyle.InkLight, UiKit.Left, new Vector2(SkipMargin, 0f), new Vector2(400f, 110f));
            // The node is on the slot and not on the button, so a slide moves both together and
            // the 48 unit margin is kept.
            panel.skipButton = skipSlot.SceneObject.AddComponent<Node>();
        }

        // ---- currency ----

        public static void BuildCurrency(Transform root)
        {
            var (rt, panel, group) = Presentation<Currency>(root, "Currency", 60);
            panel.group = group;
            var t = rt.Transform;
            // The counters are built before the emitters because each emitter needs its counter's
            // icon as a target. Counter places its right edge at the given x: coins cover -460 to
            // -260 and skip-its -240 to -40, measured from the right side, with 20 between them.
            var (coins, coinText, coinPlus, coinIcon) = Counter(t, "Coins", UiStyle.Coin, UiStyle.Gold, new Vector2(-260f, -60f));
            var (tickets, ticketText, ticketPlus, ticketIcon) = Counter(t, "SkipIts", UiStyle.Bolt, UiStyle.Cyan, new Vector2(-40f, -60f));
            panel.coinsContainer = coins;
            panel.coinsText = coinText;
            panel.coinIconAdd = coinPlus;
            panel.skipItContainer = tickets;
            panel.skipItText = ticketText;
            panel.skipItIconAdd = ticketPlus;
            var (coinNode, coinEmitter) = Emitter(t, "CoinFlights", UiStyle.Coin, UiStyle.Gold, coinIcon);
            panel.coinAttractionNode = coinNode;
            panel.coinAttractionParticle = coinEmitter;
            var (ticketNode, ticketEmitter) = Emitter(t, "SkipItFlights", UiStyle.Bolt, UiStyle.Cyan, ticketIcon);
            panel.skipItAttractionNode = ticketNode;
            panel.skipItAttractionParticle = ticketEmitter;
        }

        private static (Node Container, TextPro Text, Node Plus, RectTransform Icon) Counter(Transform parent, string name, Sprite sprite, Color color, Vector2 position)
        {
            var box = UiKit.Box(parent, name, UiKit.TopRight, position, new Vector2(200f, 76f));
            // The pivot goes to the top right corner, so the position means the distance of that
            // corner from the screen's corner. Setting the position again after the pivot makes
            // the numbers hold whatever pivot the box was created with.
            box.Pivot = new Vector2(1f, 1f);
            box.AnchoredPosition = position;
            UiKit.Image(box, UiStyle.Pill, UiStyle.Ink);
            var icon = Icon(box.Transform, "Icon", sprite, color, UiKit.Left, new Vector2(4f, 0f), 66f);
            var text = TextProNode(box.Transform, "Value", UiKit.Left, new Vector2(80f, 0f), new Vector2(84f, 70f), UiStyle.FontBody * 0.9f, UiStyle.White, TextAnchor.MiddleLeft);
            // Returned as a plain Node, so the panel can show or hide the plus without treating it
            // as a button.
            var plus = Button(box.Transform, "Plus", "+", color, UiKit.Right, new Vector2(24f, 0f), new Vector2(60f, 60f));
            return (box.SceneObject.AddComponent<Node>(), text, plus, icon);
        }

        private static (Node Node, FlyingIconEmitter Emitter) Emitter(Transform parent, string name, Sprite sprite, Color color, RectTransform target)
        {
            // The emitter's rect covers its whole parent, so icons can start anywhere on the
            // screen and not just near the counter. It is only configured here; nothing is
            // launched while building.
            var rt = UiKit.Fill(parent, name);
            var emitter = rt.SceneObject.AddComponent<FlyingIconEmitter>();
            emitter.IconSprite = sprite;
            emitter.IconColor = color;
            emitter.Target = target;
            return (rt.SceneObject.AddComponent<Node>(), emitter);
        }

        // ---- reward popups ----

        public static void BuildRewardProgression(Transform root)
        {
            // The group is discarded because this popup is driven through its card node,
            // basePopup. The dim is made before the card so that it stays behind it.
            var (rt, popup, _) = Presentation<Tavik.Application.Popups.RewardProgression>(root, "RewardProgression", 73);
            popup.hidingAnimationTime = 0.2f;
            Dim(rt.Transform);
            var (card, node) = Card(rt.Transform, new Vector2(860f, 1000f));
            popup.basePopup = node;
            var c = card.Transform;
            Text(c, "Title", UiKit.Top, new Vector2(0f, -70f), new Vector2(780f, 80f), "NEW PRIZE", UiStyle.FontTitle, UiStyle.Gold);
            var glow = UiKit.Box(c, "Effect", UiKit.Center, new Vector2(0f, 120f), new Vector2(700f, 700f));
            UiKit.Image(glow, UiStyle.Glow, UiStyle.Gold.WithAlpha(0.6f));
            popup.effect = glow.SceneObject.AddComponent<Node>();
            var art = UiKit.Box(c, "Prize", UiKit.Center, new Vector2(0f, 120f), new Vector2(420f, 420f));
            // Two copies of the same picture lie exactly on each other: a dull one below and a
            // gold one above that is filled from the bottom. At a fill of 0.25 the lowest quarter
            // is gold and the rest is dull. Both need the same sprite and PreserveAspect, or their
            // outlines drift apart.
            popup.preview = UiKit.Image(UiKit.Fill(art.Transform, "Preview"), UiStyle.Bolt, UiStyle.InkLight);
            popup.preview.PreserveAspect = true;
            var filled = UiKit.Image(UiKit.Fill(art.Transform, "Filled"), UiStyle.Bolt, UiStyle.Gold);
            filled.PreserveAspect = true;
            filled.Type = ImageType.Filled;
            filled.FillMethod = FillMethod.Vertical;
            filled.FillOrigin = Engine.UI.FillOrigin.Bottom;
            popup.filled = filled;
            var skin = UiKit.Box(c, "Skin", UiKit.Center, new Vector2(0f, 120f), new Vector2(420f, 420f));
            // Starts without a sprite, and white leaves the colours of a later sprite unchanged.
            // The skin takes the same place as the prize picture, so the popup is meant to show
            // one of them.
            popup.weaponSkinDisplay = UiKit.Image(UiKit.Fill(skin.Transform, "Display"), null, Color.White);
            var skinLock = UiKit.Box(skin.Transform, "Lock", UiKit.Bottom, new Vector2(0f, 20f), new Vector2(90f, 90f));
            UiKit.Image(skinLock, UiStyle.Circle, UiStyle.InkSolid);
            popup.weaponSkinLock = skinLock.SceneObject.AddComponent<Node>();
            popup.weaponSkin = skin.SceneObject.AddComponent<Node>();
            var percent = UiKit.Box(c, "Percent", UiKit.Bottom, new Vector2(0f, 330f), new Vector2(600f, 100f));
            popup.textPercent = TextProNode(percent.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(600f, 100f), UiStyle.FontHuge * 0.8f, UiStyle.White);
            popup.percentNode = percent.SceneObject.AddComponent<Node>();
            // Shares its rect with the percentage. Both are active after building, and the popup
            // has a node for each so that it can swap the number for the word.
            var unlocked = UiKit.Box(c, "Unlocked", UiKit.Bottom, new Vector2(0f, 330f), new Vector2(600f, 100f));
            Text(unlocked.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(600f, 100f), "UNLOCKED!", UiStyle.FontTitle, UiStyle.Green);
            popup.unlockNode = unlocked.SceneObject.AddComponent<Node>();
            var claim = Button(c, "Claim", "CLAIM", UiStyle.Magenta, UiKit.Bottom, new Vector2(0f, 170f), new Vector2(520f, 130f));
            var icons = UiKit.Box(claim.transform, "IconAds", UiKit.Left, new Vector2(70f, 0f), new Vector2(70f, 70f));
            popup.iconAds = BuildIconAds(icons);
            var shine = UiKit.Box(claim.transform, "Highlight", UiKit.Center, Vector2.Zero, new Vector2(640f, 220f));
            UiKit.Image(shine, UiStyle.Glow, UiStyle.Magenta.WithAlpha(0.5f));
            // The glow is created last and would cover the caption and the symbol, so it is moved
            // to the front of the child list to be drawn behind them. At 640 by 220 it spreads
            // beyond the 520 by 130 button.
            shine.Transform.SetSiblingIndex(0);
            popup.buttonEffect = shine.SceneObject.AddComponent<Node>();
            popup.claimButton = claim;
            popup.loseItButton = Button(c, "LoseIt", "NO, THANKS", UiStyle.InkLight, UiKit.Bottom, new Vector2(0f, 40f), new Vector2(400f, 100f));
        }

        public static void BuildTutorialCompleted(Transform root)
        {
            // Unlike the other reward popups, this one sets both a showing and a hiding time.
            var (rt, popup, _) = Presentation<Tavik.Application.Popups.TutorialCompleted>(root, "TutorialCompleted", 74);
            popup.showingAnimationTime = 0.3f;
            popup.hidingAnimationTime = 0.2f;
            Dim(rt.Transform);
            var (card, node) = Card(rt.Transform, new Vector2(860f, 760f));
            popup.foreground = node;
            var c = card.Transform;
            Text(c, "Title", UiKit.Top, new Vector2(0f, -80f), new Vector2(780f, 90f), "WELL PLAYED!", UiStyle.FontTitle, UiStyle.Gold);
            var body = Text(c, "Text", UiKit.Top, new Vector2(0f, -200f), new Vector2(760f, 120f), "You finished the tutorial. Here is a gift to start with.", UiStyle.FontBody, UiStyle.White, bold: false);
            // The sentence is too long for one line of 760 units, and the Text helper has no
            // option for wrapping, so it is switched on afterwards.
            body.Wrap = true;
            var coin = Icon(c, "Coin", UiStyle.Coin, UiStyle.Gold, UiKit.Center, new Vector2(-70f, -40f), 120f);
            popup.iconCoin = coin.Transform;
            // The amount is fixed text and isn't stored in the popup. If the size of the gift
            // changes, this string has to be changed by hand.
            Text(c, "Gift", UiKit.Center, new Vector2(70f, -40f), new Vector2(200f, 120f), "100", UiStyle.FontHuge * 0.8f, UiStyle.Gold);
            popup.claimButton = Button(c, "Claim", "CLAIM", UiStyle.Cyan, UiKit.Bottom, new Vector2(0f, 60f), new Vector2(460f, 130f));
        }

        public static void BuildRating(Transform root)
        {
            var (rt, popup, _) = Presentation<Tavik.Application.Popups.Rating>(root, "Rating", 76);
            Dim(rt.Transform);
            var (card, node) = Card(rt.Transform, new Vector2(860f, 700f));
            popup.basePopup = node;
            var c = card.Transform;
            Text(c, "Title", UiKit.Top, new Vector2(0f, -80f), new Vector2(780f, 90f), "ENJOYING THE GAME?", UiStyle.FontLarge, UiStyle.White);
            // The stars are centred around i = 2, at x = -260, -130, 0, 130 and 260, with 20 units
            // between icons 110 wide. They are decoration: they have no buttons and aren't handed
            // to the popup.
            for (var i = 0; i < 5; i++) Icon(c, "Star" + (i + 1), UiStyle.Star, UiStyle.Gold, UiKit.Center, new Vector2((i - 2) * 130f, 60f), 110f);
            var badge = UiKit.Box(c, "Bonus", UiKit.Center, new Vector2(0f, -90f), new Vector2(300f, 80f));
            UiKit.Image(badge, UiStyle.Pill, UiStyle.InkSolid);
            Icon(badge.Transform, "Coin", UiStyle.Coin, UiStyle.Gold, UiKit.Left, new Vector2(50f, 0f), 60f);
            Text(badge.Transform, "Text", UiKit.Center, new Vector2(30f, 0f), new Vector2(200f, 80f), "+100", UiStyle.FontBody, UiStyle.Gold);
            // The whole badge is stored, so hiding it takes the coin and the fixed "+100" text
            // along.
            popup.rateIconBonus = badge.SceneObject;
            popup.rateNowButton = Button(c, "RateNow", "RATE NOW", UiStyle.Cyan, UiKit.Bottom, new Vector2(190f, 60f), new Vector2(320f, 120f));
            popup.closeButton = Button(c, "Close", "LATER", UiStyle.InkLight, UiKit.Bottom, new Vector2(-190f, 60f), new Vector2(320f, 120f));
        }
    }
}
