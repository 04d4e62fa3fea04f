/*
 * Builds the run's interface in code: the game screen, the panels shown over it and the pooled
 * pieces. Screen and panel builders get a rect, a component and a canvas group from Presentation,
 * lay out children with UiKit, then store the children's nodes, images and labels in the
 * component's fields, which are its links to the tree. RegisterPooled instead hands builders to
 * Templates under a path, and those fill the object they are given. Children are made back to
 * front, as in UiKit.Bar, so reordering the calls changes what covers what. Elements that start
 * hidden are switched off after their references are stored.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Quarn.Entities;
using Quarn.FloatingText;
using Tavik.Application.Entities;
using Tavik.Application.Panels;
using HealthBar = Tavik.Application.Panels.HealthBar;
using Tavik.Application.Screens;
using Tavik.Application.UI;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Prefabs
{
    // The in-game interface: the game screen, its panels and the pooled pieces they make at run time.
    public static partial class UiTemplates
    {
        public const string HeartIconPath = "Prefabs/UI/HeartIcon";
        /// <summary>
        /// Folder part of the floating texts' paths: BossTextDamagePath becomes
        /// "Prefabs/UI/FloatingText/BossTextDamage". Changing it moves all the paths registered
        /// with it.
        /// </summary>
        public const string FloatingTextFolder = "Prefabs/UI/FloatingText";
        public const string BossTextDamagePath = FloatingTextFolder + "/BossTextDamage";

        /// <summary>The pooled pieces: the heart icon and the floating texts.</summary>
        public static void RegisterPooled()
        {
            // The path is the key a piece is registered under, and the second argument is its
            // name. The builders are passed as delegates and not called here. The variants share
            // BuildFloating and BuildCoin and differ in component type, font size, colour and
            // offset.
            Templates.Register(HeartIconPath, "HeartIcon", BuildHeartIcon);
            Templates.Register(BossTextDamagePath, "BossTextDamage", o => BuildFloating<BossTextDamage>(o, UiStyle.FontTitle, UiStyle.White, new Vector3(0f, 170f, 0f)));
            Templates.Register(FloatingTextFolder + "/FloatingText", "FloatingText", o => BuildFloating<FloatingText>(o, UiStyle.FontLarge, UiStyle.White, new Vector3(0f, 140f, 0f)));
            Templates.Register(FloatingTextFolder + "/FloatingTextFollow", "FloatingTextFollow", o => BuildFloating<FloatingTextFollow>(o, UiStyle.FontLarge, UiStyle.White, new Vector3(0f, 140f, 0f)));
            Templates.Register(FloatingTextFolder + "/FloatingTextHit", "FloatingTextHit", o => BuildFloating<FloatingTextHit>(o, UiStyle.FontTitle, UiStyle.Gold, Vector3.Zero));
            Templates.Register(FloatingTextFolder + "/FloatingTextUpgrades", "FloatingTextUpgrades", BuildUpgrades);
            Templates.Register(FloatingTextFolder + "/AddCoinEffect", "AddCoinEffect", o => BuildCoin<AddCoinEffect>(o, UiStyle.Gold));
            Templates.Register(FloatingTextFolder + "/ConsumeCoinEffect", "ConsumeCoinEffect", o => BuildCoin<ConsumeCoinEffect>(o, UiStyle.Gold));
            Templates.Register(FloatingTextFolder + "/ConsumeSkipItEffect", "ConsumeSkipItEffect", o => BuildCoin<ConsumeSkipItEffect>(o, UiStyle.Cyan));
            RegisterSongPooled();
        }

        /// <summary>
        /// The image starts with the full heart; HeartIcon receives both pictures, the full and the
        /// outline one, so it can swap them. Both are white shapes, so the red tint set here
        /// colours either.
        /// </summary>
        private static void BuildHeartIcon(SceneObject o)
        {
            var rt = RectTransform.Of(o);
            rt.SizeDelta = new Vector2(72f, 72f);
            var image = UiKit.Image(rt, UiStyle.Heart, UiStyle.Red);
            image.PreserveAspect = true;
            var icon = o.AddComponent<HeartIcon>();
            icon.activeSprite = UiStyle.Heart;
            icon.inActiveSprite = UiStyle.HeartEmpty;
        }

        /// <summary>
        /// Puts the label and the text component on the same object and links them through
        /// floatingText. The label starts empty, and because UiKit.Label turns wrapping off, the
        /// 600-unit width does not break a long text into lines. The component is returned so that
        /// a caller such as BuildCoin can set more on it.
        /// </summary>
        private static T BuildFloating<T>(SceneObject o, float size, Color color, Vector3 offset) where T : FloatingTextBase
        {
            var rt = RectTransform.Of(o);
            rt.SizeDelta = new Vector2(600f, 120f);
            var label = UiKit.Label(rt, string.Empty, size, color, outline: 0.16f);
            var text = o.AddComponent<T>();
            text.floatingText = label;
            text.offset = offset;
            return text;
        }

        private static void BuildCoin<T>(SceneObject o, Color color) where T : CurrencyEffect
        {
            var text = BuildFloating<T>(o, UiStyle.FontLarge, color, new Vector3(0f, 120f, 0f));
            // Box pivots on its anchor, so the icon's left edge sits 120 units in and it covers
            // 120 to 184 of the 600-unit width, left of the centred label.
            var icon = UiKit.Box(o.Transform, "Icon", UiKit.Left, new Vector2(120f, 0f), new Vector2(64f, 64f));
            UiKit.Image(icon, UiStyle.Coin, color);
            text.time = 0.7f;
        }

        /// <summary>
        /// Does not go through BuildFloating, because icon and text sit together in a container
        /// whose canvas group covers both. The component stays on the outer object and gets the
        /// container's transform and group, so it can move or fade the content apart from the
        /// object itself.
        /// </summary>
        private static void BuildUpgrades(SceneObject o)
        {
            var rt = RectTransform.Of(o);
            rt.SizeDelta = new Vector2(500f, 120f);
            var container = UiKit.Fill(o.Transform, "Container");
            var group = UiKit.Group(container);
            var iconBox = UiKit.Box(container.Transform, "Icon", UiKit.Left, new Vector2(40f, 0f), new Vector2(80f, 80f));
            var icon = UiKit.Image(iconBox, UiStyle.Bolt, UiStyle.Gold);
            var textBox = UiKit.Box(container.Transform, "Text", UiKit.Center, new Vector2(40f, 0f), new Vector2(400f, 100f));
            var label = UiKit.Label(textBox, string.Empty, UiStyle.FontLarge, UiStyle.Gold);
            var text = o.AddComponent<FloatingTextUpgrades>();
            text.floatingText = label;
            text.containerTransform = container.Transform;
            text.containerCanvasGroup = group;
            text.iconImage = icon;
            text.offset = new Vector3(0f, 160f, 0f);
        }

        // ---- the game screen ----

        public static void BuildGameScreen(Transform root)
        {
            // The number is the screen's order. The builders here pass different ones, from 0 for
            // the background through 10 for this screen to 31 for the ending, so a new panel has
            // to be placed among them.
            var (rt, screen, group) = Presentation<Game>(root, "Game", 10);
            screen.group = group;
            var t = rt.Transform;

            // The danger splash: two alternative red glows at the screen's edges.
            var danger = UiKit.Fill(t, "Danger");
            UiKit.Group(danger);
            var frameA = UiKit.Fill(danger.Transform, "Frame");
            UiKit.Image(frameA, UiStyle.Vignette, UiStyle.Red.WithAlpha(0.9f));
            var frameB = UiKit.Fill(danger.Transform, "FrameDeep");
            // Halfway from red (255, 77, 77) to magenta (255, 61, 139), which is about (255, 69,
            // 108). This frame is opaque, while the first one has 0.9 alpha.
            UiKit.Image(frameB, UiStyle.Vignette, Color.Lerp(UiStyle.Red, UiStyle.Magenta, 0.5f));
            screen.dangerContainer = danger.SceneObject.AddComponent<Node>();

            // The colour switch: a ring that grows from the middle.
            var switchRt = UiKit.Box(t, "SwitchState", UiKit.Center, Vector2.Zero, new Vector2(300f, 300f));
            UiKit.Group(switchRt);
            UiKit.Image(switchRt, UiStyle.Ring, UiStyle.White);
            screen.switchState = switchRt.SceneObject.AddComponent<Node>();

            // The streak fire: glowing bands up both sides of the screen.
            var fireRt = UiKit.Fill(t, "Fire");
            // The left edge lies 60 units outside the screen, so 300 of the 360 units are visible
            // and the brightest line of the glow runs 120 units in. The height of 2200 is more
            // than the 1920 of the reference screen, so the faded ends fall outside it.
            var fireLeft = UiKit.Box(fireRt.Transform, "Left", UiKit.Left, new Vector2(-60f, 0f), new Vector2(360f, 2200f));
            UiKit.Image(fireLeft, UiStyle.Glow, UiStyle.Gold.WithAlpha(0.55f));
            var fireRight = UiKit.Box(fireRt.Transform, "Right", UiKit.Right, new Vector2(60f, 0f), new Vector2(360f, 2200f));
            // With the pivot on the right edge, the offset of +60 pushes the band out of the
            // screen by as much as the left one.
            fireRight.Pivot = new Vector2(1f, 0.5f);
            UiKit.Image(fireRight, UiStyle.Glow, UiStyle.Magenta.WithAlpha(0.55f));
            var fireTag = UiKit.Box(fireRt.Transform, "Tag", UiKit.Bottom, new Vector2(0f, 330f), new Vector2(520f, 90f));
            UiKit.Image(fireTag, UiStyle.Rounded, UiStyle.Magenta.WithAlpha(0.85f));
            var fireText = UiKit.Box(fireTag.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(520f, 90f));
            UiKit.Label(fireText, "ON FIRE", UiStyle.FontLarge, UiStyle.White);
            var fire = fireRt.SceneObject.AddComponent<UiBurst>();
            // The burst for the streak repeats, and its hold equals its whole duration of 0.9. The
            // bursts of the score and judgement pieces leave loop alone and hold for only part of
            // their time.
            fire.loop = true;
            fire.duration = 0.9f;
            fire.hold = 0.9f;
            fire.popScale = 1.02f;
            screen.fire = fire;

            // The lane warnings, over lanes 0, 2, 3 and 5.
            var flags = new WarningFlag[4];
            // Warnings run from left to right, anchored at 20, 40, 60 and 80 percent of the width,
            // and the array keeps that order. A change to the count or the order changes which
            // lane an index stands for.
            for (var i = 0; i < flags.Length; i++)
            {
                var flagRt = UiKit.Box(t, "Warning" + i, new Vector2(0.2f + 0.2f * i, 0.53f), Vector2.Zero, new Vector2(150f, 150f));
                var image = UiKit.Image(flagRt, UiStyle.Warning, UiStyle.Red);
                image.PreserveAspect = true;
                var flag = flagRt.SceneObject.AddComponent<WarningFlag>();
                flag.sprite = image;
                flags[i] = flag;
            }
            screen.warning = flags;

            // The boss-appearance banner.
            var bossRt = UiKit.Box(t, "BossAppear", new Vector2(0.5f, 0.91f), Vector2.Zero, new Vector2(700f, 120f));
            var banner = UiKit.Image(bossRt, UiStyle.Rounded, UiStyle.Red.WithAlpha(0.9f));
            var skull = UiKit.Box(bossRt.Transform, "Skull", UiKit.Left, new Vector2(24f, 0f), new Vector2(96f, 96f));
            skull.Pivot = new Vector2(0f, 0.5f);
            UiKit.Image(skull, UiStyle.Skull, UiStyle.White);
            // Moved 50 to the right to clear the skull: in the 700-unit banner the text covers 120
            // to 680, and the skull covers 24 to 120.
            var warnText = UiKit.Box(bossRt.Transform, "Text", UiKit.Center, new Vector2(50f, 0f), new Vector2(560f, 110f));
            UiKit.Label(warnText, "BOSS INCOMING", UiStyle.FontLarge, UiStyle.White);
            var bossFlag = bossRt.SceneObject.AddComponent<WarningFlag>();
            // The flag gets the banner's background image; skull and text are children of the
            // banner's object and are not handed over separately.
            bossFlag.sprite = banner;
            screen.bossAppear = bossFlag;

            // The time left, under the score on the right.
            var timeRt = UiKit.Box(t, "Time", UiKit.TopRight, new Vector2(-40f, -200f), new Vector2(200f, 76f));
            timeRt.Pivot = new Vector2(1f, 1f);
            UiKit.Image(timeRt, UiStyle.Rounded, UiStyle.Ink);
            var timeText = UiKit.Box(timeRt.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(200f, 76f));
            var time = timeRt.SceneObject.AddComponent<CountDownTime>();
            time.textSettings.text = UiKit.Label(timeText, "0:00", UiStyle.FontBody, UiStyle.White);
            screen._time = time;

            screen._perfectContainer = BuildPerfectContainer(t);
        }

        /// <summary>
        /// Builds the three streak levels and the two plain judgements on top of one another in the
        /// same box. Only the levels carry digits, so they are ScoreEffect components, while good
        /// and missed are bare bursts.
        /// </summary>
        private static PerfectContainer BuildPerfectContainer(Transform parent)
        {
            var rt = UiKit.Box(parent, "Perfect", new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(1000f, 360f));
            // The top centre is the pivot, so the box hangs down from 75 percent of the screen's
            // height. On the 1920 reference it reaches from 1440 to 1080, measured from the
            // bottom.
            rt.Pivot = new Vector2(0.5f, 1f);
            var container = rt.SceneObject.AddComponent<PerfectContainer>();
            container.particleLevel0 = BuildScoreEffect(rt.Transform, "Level0", "PERFECT", UiStyle.Cyan, 1f);
            container.particleLevel1 = BuildScoreEffect(rt.Transform, "Level1", "GREAT!", UiStyle.Gold, 1.1f);
            container.particleLevel2 = BuildScoreEffect(rt.Transform, "Level2", "FEVER!", UiStyle.Magenta, 1.2f);
            container.good = BuildJudgement(rt.Transform, "Good", "GOOD", UiStyle.Green);
            container.missed = BuildJudgement(rt.Transform, "Missed", "MISS", UiStyle.Red);
            return container;
        }

        /// <summary>
        /// The size factor scales the fonts and the digits' width but not the rows' heights or
        /// offsets. At 1.2 the caption is 112 × 1.2 = 134.4 and a digit 110.4 wide. The caption
        /// covers 50 to 180 below the top and the digits 185 to 345, so both stay inside the
        /// 360-unit box.
        /// </summary>
        private static ScoreEffect BuildScoreEffect(Transform parent, string name, string caption, Color color, float size)
        {
            var rt = UiKit.Fill(parent, name);
            var burst = rt.SceneObject.AddComponent<UiBurst>();
            burst.duration = 0.9f;
            burst.hold = 0.5f;
            var glow = UiKit.Box(rt.Transform, "Glow", UiKit.Top, new Vector2(0f, 40f), new Vector2(900f, 300f));
            UiKit.Image(glow, UiStyle.Glow, color.WithAlpha(0.35f));
            var label = UiKit.Box(rt.Transform, "Caption", UiKit.Top, new Vector2(0f, -50f), new Vector2(1000f, 130f));
            UiKit.Label(label, caption, 112f * size, color, outline: 0.14f);
            var row = UiKit.Box(rt.Transform, "Digits", UiKit.Top, new Vector2(0f, -185f), new Vector2(1000f, 160f));
            var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            // The layout only places its children and leaves their sizes as built below. At size 1
            // the "x" and four digits take 80 + 4 × 92 = 448 of the row's 1000 units, centred.
            layout.ChildControlWidth = false;
            layout.ChildControlHeight = false;
            layout.ChildForceExpandWidth = false;
            layout.ChildForceExpandHeight = false;
            layout.Spacing = 0f;
            var times = UiKit.Box(row.Transform, "Times", UiKit.Center, Vector2.Zero, new Vector2(80f, 150f));
            UiKit.Label(times, "x", 96f * size, UiStyle.White, outline: 0.14f);
            // Four places, so the largest number they can show is 9999. Index 0 is the leftmost
            // digit, because the row lays the children out in the order they are made.
            var digits = new UiText[4];
            for (var i = 0; i < digits.Length; i++)
            {
                var d = UiKit.Box(row.Transform, "Digit" + i, UiKit.Center, Vector2.Zero, new Vector2(92f * size, 160f));
                digits[i] = UiKit.Label(d, "0", 150f * size, UiStyle.White, outline: 0.14f);
            }
            var effect = rt.SceneObject.AddComponent<ScoreEffect>();
            effect.digitParticles = digits;
            effect.mainParticle = burst;
            return effect;
        }

        /// <summary>
        /// Has the same glow and caption as a score effect but no digit row, and returns the burst
        /// itself. It is also shorter, with a hold of half its duration: 0.35 of 0.7.
        /// </summary>
        private static UiBurst BuildJudgement(Transform parent, string name, string caption, Color color)
        {
            var rt = UiKit.Fill(parent, name);
            var burst = rt.SceneObject.AddComponent<UiBurst>();
            burst.duration = 0.7f;
            burst.hold = 0.35f;
            var glow = UiKit.Box(rt.Transform, "Glow", UiKit.Top, new Vector2(0f, 40f), new Vector2(800f, 260f));
            UiKit.Image(glow, UiStyle.Glow, color.WithAlpha(0.3f));
            var label = UiKit.Box(rt.Transform, "Caption", UiKit.Top, new Vector2(0f, -60f), new Vector2(1000f, 150f));
            UiKit.Label(label, caption, 130f, color, outline: 0.14f);
            return burst;
        }

        // ---- the panels of the run ----

        public static void BuildProgress(Transform root)
        {
            var (rt, panel, group) = Presentation<Progress>(root, "Progress", 20);
            panel.group = group;
            var top = UiKit.Box(rt.Transform, "Top", UiKit.Top, Vector2.Zero, new Vector2(1080f, 250f));

            // The score, centred at the top; it pops on every change.
            var scoreRt = UiKit.Box(top.Transform, "Score", UiKit.Top, new Vector2(0f, -28f), new Vector2(520f, 96f));
            var scoreText = UiKit.Box(scoreRt.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(520f, 96f));
            UiKit.Label(scoreText, "0", 84f, UiStyle.White, outline: 0.14f);
            // The type is written in full because Engine.UI and Quarn.Entities are both imported
            // and both have a Text. This component shares the object with the UiText label made
            // just above it.
            panel.scoreText = scoreText.SceneObject.AddComponent<Quarn.Entities.Text>();
            // The node sits on the outer box, so scaling it takes the text along without touching
            // the text's own rect.
            panel.scoreContainer = scoreRt.SceneObject.AddComponent<Node>();

            // The song's progress: a dark pill, the cyan fill, a gold dot at its end and three stars along it.
            const float width = 760f;
            panel.progressWidth = width;
            // The track is 16 wider than progressWidth, a margin of 8 at both ends. The dot starts
            // at x = 8, and 8 + 760 = 768 is 8 short of the track's 776. Keep the three numbers in
            // step.
            var track = UiKit.Box(top.Transform, "Bar", UiKit.Top, new Vector2(0f, -146f), new Vector2(width + 16f, 34f));
            var fill = UiKit.Bar(track, UiStyle.Cyan, out var fillRect);
            // UiKit.Bar returns a full bar, so without this line the song would start with its
            // progress at the end.
            fill.FillAmount = 0f;
            panel.progressBar = fillRect.SceneObject.AddComponent<Node>();
            var dotRt = UiKit.Box(track.Transform, "Dot", UiKit.Left, new Vector2(0f, 0f), new Vector2(54f, 54f));
            dotRt.AnchorMin = dotRt.AnchorMax = new Vector2(0f, 0.5f);
            // With a centred pivot, the position of 8 below is where the dot's middle lies. Under
            // the left pivot from Box it would be the dot's left edge, and the dot would run ahead
            // of the fill.
            dotRt.Pivot = new Vector2(0.5f, 0.5f);
            dotRt.AnchoredPosition = new Vector2(8f, 0f);
            // The dot is a cyan glow with a white disc as its core.
            UiKit.Image(dotRt, UiStyle.Glow, UiStyle.Cyan.WithAlpha(0.8f));
            var core = UiKit.Box(dotRt.Transform, "Core", UiKit.Center, Vector2.Zero, new Vector2(30f, 30f));
            UiKit.Image(core, UiStyle.Circle, UiStyle.White);
            panel.dot = dotRt;
            var stars = new Star[3];
            // The stars sit at 1/3, 2/3 and 3/3 of the track, about 259, 517 and 776 units along,
            // so the last one is centred on the bar's right end.
            for (var i = 0; i < stars.Length; i++)
                stars[i] = BuildStar(track.Transform, "Star" + i, new Vector2((i + 1) / 3f, 0.5f), 70f);
            panel.stars = stars;

            // The hearts, at the left under the bar.
            var hearts = UiKit.Box(rt.Transform, "Hearts", UiKit.TopLeft, new Vector2(40f, -200f), new Vector2(520f, 76f));
            hearts.Pivot = new Vector2(0f, 1f);
            var row = hearts.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.ChildAlignment = TextAnchor.MiddleLeft;
            // The row starts empty, and its layout leaves the size of whatever is added alone.
            // With icons of 72 units, as BuildHeartIcon makes them, and gaps of 10, six take 6 ×
            // 72 + 5 × 10 = 482 of the 520 units; a seventh would not fit.
            row.ChildControlWidth = false;
            row.ChildControlHeight = false;
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = false;
            row.Spacing = 10f;
            panel._heartContainer = hearts.SceneObject.AddComponent<HeartContainer>();

            // Made after the bar and the hearts, so the star passes over them.
            var flying = UiKit.Box(rt.Transform, "FlyingStar", UiKit.Center, Vector2.Zero, new Vector2(120f, 120f));
            UiKit.Image(flying, UiStyle.Star, UiStyle.Gold);
            panel.star = flying.SceneObject.AddComponent<Node>();
        }

        /// <summary>A star with its empty, lit and highlight pictures, centred on <paramref name="anchor"/>.</summary>
        public static Star BuildStar(Transform parent, string name, Vector2 anchor, float size)
        {
            var rt = UiKit.Box(parent, name, anchor, Vector2.Zero, new Vector2(size, size));
            // Box pivots on the anchor, which would put a star at anchor (1, 0.5) wholly to the
            // left of that point. The centred pivot makes the anchor the star's middle wherever it
            // is.
            rt.Pivot = UiKit.Center;
            var inactive = UiKit.Fill(rt.Transform, "Inactive");
            UiKit.Image(inactive, UiStyle.Star, UiStyle.InkLight);
            var rim = UiKit.Fill(inactive.Transform, "Rim");
            UiKit.Image(rim, UiStyle.StarEmpty, UiStyle.Muted);
            var highlight = UiKit.Fill(rt.Transform, "Highlight");
            // On a filled rect the size is added to the parent's, so the glow is twice as wide as
            // the star: 140 units for a star of 70.
            highlight.SizeDelta = new Vector2(size, size);
            UiKit.Image(highlight, UiStyle.Glow, UiStyle.Gold.WithAlpha(0.6f));
            var active = UiKit.Fill(rt.Transform, "Active");
            UiKit.Image(active, UiStyle.Star, UiStyle.Gold);
            var star = rt.SceneObject.AddComponent<Star>();
            star.inactive = inactive.SceneObject.AddComponent<Node>();
            // The field called star takes the highlight glow; the gold picture goes to active.
            star.star = highlight.SceneObject.AddComponent<Node>();
            star.active = active.SceneObject.AddComponent<Node>();
            // A star starts unlit, with only the dark picture and its rim showing. The nodes
            // stored above let the Star component switch these two on later.
            active.SceneObject.SetActive(false);
            highlight.SceneObject.SetActive(false);
            return star;
        }

        /// <summary>
        /// The first bar is centred and the second hangs at the left edge. Both come from
        /// BuildBossBar, where anchorX also chooses the width, so the value passed here does more
        /// than move the bar.
        /// </summary>
        public static void BuildHealthBar(Transform root) => BuildBossBar<HealthBar>(root, "HealthBar", 21, UiKit.Center.X);

        public static void BuildHealthBar2(Transform root) => BuildBossBar<HealthBar2>(root, "HealthBar2", 22, 0f);

        /// <summary>
        /// HealthBar and its subclass HealthBar2 share this layout and the fields it fills. An
        /// anchorX above 0 gives a 1000-unit bar; exactly 0 gives one of 760, set 30 units in from
        /// the left edge.
        /// </summary>
        private static void BuildBossBar<T>(Transform root, string name, int order, float anchorX) where T : HealthBar
        {
            var (rt, panel, group) = Presentation<T>(root, name, order);
            panel.group = group;
            var barRoot = UiKit.Box(rt.Transform, "Root", new Vector2(anchorX, 0.97f), Vector2.Zero, new Vector2(anchorX > 0f ? 1000f : 760f, 420f));
            barRoot.Pivot = new Vector2(anchorX, 1f);
            if (anchorX == 0f) barRoot.AnchoredPosition = new Vector2(30f, 0f);
            panel.root = barRoot.SceneObject.AddComponent<Node>();

            // The body is a slim card right under the song's bar, so the boss up the road stays in view; the shake node jitters it.
            var body = UiKit.Box(barRoot.Transform, "Body", UiKit.Top, new Vector2(0f, -186f), new Vector2(barRoot.SizeDelta.X, 112f));
            var shakeRt = UiKit.Fill(body.Transform, "Shake");
            panel.shake = shakeRt.SceneObject.AddComponent<Node>();
            // Glow, card, icon, texts and bars are all parented to the shake rect, so they move
            // together while the body keeps its place. A new part of the card belongs under it
            // too, or it would stand still during a shake.
            var s = shakeRt.Transform;

            var glowBg = UiKit.Fill(s, "Glow");
            // Sticks out 12 units on every side of the card. It is made before the card, so only
            // this border shows fully.
            glowBg.SizeDelta = new Vector2(24f, 24f);
            panel.glowBg = UiKit.Image(glowBg, UiStyle.Rounded, UiStyle.White.WithAlpha(0.5f));
            var card = UiKit.Fill(s, "Card");
            UiKit.Image(card, UiStyle.Rounded, UiStyle.Ink);

            var iconRt = UiKit.Box(s, "Icon", UiKit.Left, new Vector2(14f, 0f), new Vector2(96f, 96f));
            iconRt.Pivot = new Vector2(0f, 0.5f);
            var iconGlow = UiKit.Fill(iconRt.Transform, "Glow");
            iconGlow.SizeDelta = new Vector2(28f, 28f);
            panel.glowIcon = UiKit.Image(iconGlow, UiStyle.Glow, UiStyle.White.WithAlpha(0.5f));
            var iconDisc = UiKit.Fill(iconRt.Transform, "Disc");
            UiKit.Image(iconDisc, UiStyle.Circle, UiStyle.Magenta);
            var iconArt = UiKit.Fill(iconRt.Transform, "Art");
            iconArt.SizeDelta = new Vector2(-22f, -22f);
            panel.bossIcon = UiKit.Image(iconArt, UiStyle.Skull, Color.White);
            var crown = UiKit.Box(iconRt.Transform, "Crown", UiKit.Top, new Vector2(0f, 24f), new Vector2(54f, 54f));
            // The crown fills two fields: its image is subBossIcon and its node is bossIconNode.
            // The skull in the middle of the disc is bossIcon.
            panel.subBossIcon = UiKit.Image(crown, UiStyle.Crown, Color.White);
            panel.bossIconNode = crown.SceneObject.AddComponent<Node>();
            // Made after the skull and the crown, so the dark disc and the red X cover them when
            // shown.
            var destroyed = UiKit.Fill(iconRt.Transform, "Destroyed");
            UiKit.Image(destroyed, UiStyle.Circle, UiStyle.InkSolid.WithAlpha(0.6f));
            var cross = UiKit.Box(destroyed.Transform, "X", UiKit.Center, Vector2.Zero, new Vector2(96f, 96f));
            UiKit.Label(cross, "X", 72f, UiStyle.Red);
            panel.bossDestroyed = destroyed.SceneObject.AddComponent<Node>();

            // Everything right of the icon starts here: 14 of margin, 96 of icon and 16 of gap
            // make 126. With 30 left free at the right, the bar is 1000 - 126 - 30 = 844 wide, or
            // 604 in the narrow version. Name and health share that width as 0.62 and 0.38, so
            // their boxes meet without overlapping.
            var barLeft = 126f;
            var barWidth = barRoot.SizeDelta.X - barLeft - 30f;
            var nameRt = UiKit.Box(s, "Name", UiKit.TopLeft, new Vector2(barLeft, -8f), new Vector2(barWidth * 0.62f, 50f));
            nameRt.Pivot = new Vector2(0f, 1f);
            panel.bossName = UiKit.Label(nameRt, string.Empty, UiStyle.FontBody, UiStyle.White, TextAnchor.MiddleLeft);
            var hpRt = UiKit.Box(s, "Hp", UiKit.TopRight, new Vector2(-30f, -8f), new Vector2(barWidth * 0.38f, 50f));
            hpRt.Pivot = new Vector2(1f, 1f);
            panel.healthValue = UiKit.Label(hpRt, "0", UiStyle.FontBody, UiStyle.Cyan, TextAnchor.MiddleRight);

            var barRt = UiKit.Box(s, "Bars", UiKit.Left, new Vector2(barLeft, -24f), new Vector2(barWidth, 34f));
            barRt.Pivot = new Vector2(0f, 0.5f);
            UiKit.Image(barRt, UiStyle.Pill, UiStyle.Track);
            // Lies behind the magenta fill and has the same rect, so it shows only where its
            // amount is the larger. With 0.8 here and 0.6 in front, a pale strip of 0.2 × 836,
            // about 167 units, is visible. The two rects must keep the same size for the strip to
            // be true to scale.
            var back = UiKit.Fill(barRt.Transform, "Subtracted");
            back.SizeDelta = new Vector2(-8f, -8f);
            panel.subtracted = Filled(back, UiStyle.White.WithAlpha(0.9f));
            var front = UiKit.Fill(barRt.Transform, "Displayed");
            front.SizeDelta = new Vector2(-8f, -8f);
            panel.displayed = Filled(front, UiStyle.Magenta);
            // Made last, so the light streak lies over both fills. It has a fixed width and does
            // not shorten with them.
            var shine = UiKit.Box(barRt.Transform, "Shine", UiKit.Top, new Vector2(0f, -6f), new Vector2(barWidth - 30f, 7f));
            UiKit.Image(shine, UiStyle.Pill, new Color(1f, 1f, 1f, 0.22f));
            panel.blueColor = UiStyle.Cyan;
            panel.redColor = UiStyle.Red;
            panel.whiteColor = UiStyle.White.WithAlpha(0.5f);
            // Hides the bar's root and not the panel's own object, so the panel can bring it back
            // through panel.root.
            barRoot.SceneObject.SetActive(false);
        }

        /// <summary>
        /// Makes only a fill, without the rim and track that UiKit.Bar adds, because two of these
        /// lie in one track. It starts full, and setting the type here replaces whatever
        /// UiKit.Image chose for the sprite.
        /// </summary>
        private static UiImage Filled(RectTransform rt, Color color)
        {
            var image = UiKit.Image(rt, UiStyle.Pill, color);
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Horizontal;
            image.FillOrigin = Engine.UI.FillOrigin.Left;
            image.FillAmount = 1f;
            return image;
        }

        public static void BuildBackground(Transform root)
        {
            var (rt, panel, group) = Presentation<Background>(root, "Background", 0);
            panel.group = group;
            var dim = UiKit.Fill(rt.Transform, "Dim");
            // Not a raycast target: the pause screen, drawn below the panels, keeps its buttons; what shows over the
            // dim blocks the taps itself.
            UiKit.Image(dim, null, UiStyle.Dim.WithAlpha(0.7f));
            panel.background = dim.SceneObject.AddComponent<Node>();
        }

        public static void BuildBoomExplosion(Transform root)
        {
            var (rt, panel, group) = Presentation<BoomExplosion>(root, "BoomExplosion", 30);
            panel.group = group;
            var blast = UiKit.Box(rt.Transform, "Blast", UiKit.Center, new Vector2(0f, 200f), new Vector2(200f, 200f));
            // The starting colour is read from the panel, which Presentation has already created,
            // so it is set in BoomExplosion and not here.
            panel.boomExplosionImage = UiKit.Image(blast, UiStyle.Glow, panel.startColor);
            panel.boomExplosionNode = blast.SceneObject.AddComponent<Node>();
        }

        public static void BuildGameEnding(Transform root)
        {
            var (rt, panel, group) = Presentation<GameEnding>(root, "GameEnding", 31);
            panel.group = group;
            var parent = UiKit.Box(rt.Transform, "Animation", UiKit.Center, new Vector2(0f, 420f), new Vector2(900f, 200f));
            UiKit.Image(parent, UiStyle.Rounded, UiStyle.Red.WithAlpha(0.85f));
            var text = UiKit.Box(parent.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(900f, 200f));
            UiKit.Label(text, "LAST CHANCE!", UiStyle.FontHuge, UiStyle.White, outline: 0.12f);
            var player = parent.SceneObject.AddComponent<AnimationPlayer>();
            // The clip is given only a name, a length of 1.2 and no looping. UiPulse below is
            // linked to the player, so the player has to be made first. The name comes from
            // GameEnding's constant, which keeps the two in step.
            player.AddClip(new AnimationClip(GameEnding.LastChanceClip, 1.2f, loop: false));
            var pulse = parent.SceneObject.AddComponent<UiPulse>();
            pulse.player = player;
            pulse.amount = 0.15f;
            panel.animationParent = parent.SceneObject.AddComponent<Node>();
            // The field is spelled lastChangeAnimation, but it holds the player of the
            // LastChanceClip.
            panel.lastChangeAnimation = player;
            parent.SceneObject.SetActive(false);
        }

        public static void BuildGuide(Transform root)
        {
            var (rt, panel, group) = Presentation<Guide>(root, "Guide", 25);
            panel.group = group;
            var t = rt.Transform;

            // The hands over both thumb pads.
            var hands = UiKit.Box(t, "Hands", UiKit.Bottom, new Vector2(0f, 360f), new Vector2(1080f, 260f));
            var player = hands.SceneObject.AddComponent<AnimationPlayer>();
            player.AddClip(new AnimationClip(Guide.LoopClip, 1.2f, loop: true));
            BuildHand(hands.Transform, "Left", new Vector2(0.25f, 0.5f), SwipeType.LEFT);
            BuildHand(hands.Transform, "Right", new Vector2(0.75f, 0.5f), SwipeType.RIGHT);
            // Anchored to the bottom edge and lowered by its own height of 70, so it sits directly
            // under the hands.
            var hint = UiKit.Box(hands.Transform, "Hint", UiKit.Bottom, new Vector2(0f, -70f), new Vector2(1000f, 70f));
            UiKit.Label(hint, "HOLD BOTH THUMBS DOWN", UiStyle.FontBody, UiStyle.White);
            var pulse = hands.SceneObject.AddComponent<UiPulse>();
            pulse.player = player;
            pulse.amount = 0.04f;
            panel.handAnimation = hands.SceneObject.AddComponent<Node>();
            // Despite its name, skeletonGraphic is given the animation player that holds the
            // looping clip.
            panel.skeletonGraphic = player;

            // The three badges are built at the same spot and start hidden; if several were active
            // at once, they would cover one another.
            var ads = Badge(t, "Ads", UiStyle.Violet, "WATCH", out var adsText);
            // The video symbol leads the action text ("to play", "to continue").
            var play = UiKit.Box(ads.transform, "Video", UiKit.Left, new Vector2(70f, 0f), new Vector2(76f, 76f));
            UiKit.Image(play, UiStyle.Circle, UiStyle.White);
            UiKit.Label(UiKit.Box(play.Transform, "Play", UiKit.Center, new Vector2(4f, 0f), new Vector2(76f, 76f)), ">", UiStyle.FontBody, UiStyle.Violet);
            // The label's object always has a rect, since Badge makes it with UiKit.Box, hence the
            // "!". The rect is then moved and narrowed to cover 120 to 500 of the badge's 520
            // units, which makes room for the video symbol on the left.
            var adsLabel = adsText.SceneObject.GetComponent<RectTransform>()!;
            adsLabel.AnchoredPosition = new Vector2(50f, 0f);
            adsLabel.SizeDelta = new Vector2(380f, 110f);
            panel.baseAds = ads;
            panel.textAdsAction = adsText;
            // This caption is fixed, so its label is dropped; the other two badges keep theirs
            // because the panel gets them as text fields.
            var noAds = Badge(t, "NoAds", UiStyle.InkLight, "TAP TO PLAY", out _);
            panel.baseNoAds = noAds;
            var coin = Badge(t, "Coin", UiStyle.Gold, "0", out var coinText);
            panel.baseCoin = coin;
            panel.textCoin = coinText;
        }

        /// <summary>
        /// Nests three rects: the pad stays in place, the root is the part that moves, and the
        /// element holds the pictures, so root and element can be animated separately.
        /// </summary>
        private static void BuildHand(Transform parent, string name, Vector2 anchor, SwipeType type)
        {
            var pad = UiKit.Box(parent, name, anchor, Vector2.Zero, new Vector2(300f, 200f));
            pad.Pivot = UiKit.Center;
            var moving = UiKit.Box(pad.Transform, "Root", UiKit.Center, Vector2.Zero, new Vector2(150f, 150f));
            moving.Pivot = UiKit.Center;
            var element = UiKit.Fill(moving.Transform, "Element");
            var ring = UiKit.Fill(element.Transform, "Ring");
            UiKit.Image(ring, UiStyle.Ring, UiStyle.Cyan);
            var thumb = UiKit.Box(element.Transform, "Thumb", UiKit.Center, Vector2.Zero, new Vector2(80f, 80f));
            UiKit.Image(thumb, UiStyle.Circle, UiStyle.White.WithAlpha(0.9f));
            var hand = pad.SceneObject.AddComponent<HandRoot>();
            hand.root = moving.SceneObject.AddComponent<Node>();
            hand.element = element.SceneObject.AddComponent<Node>();
            hand.swipeType = type;
            // Measured from the pad's middle. With the root 70 units to either side, its 150-unit
            // box ends 145 from the middle, just inside the pad's half width of 150.
            hand.leftPoint = -70f;
            hand.rightPoint = 70f;
        }

        /// <summary>
        /// Returns the node for showing the badge and hands out the label for changing its caption.
        /// The label is made after the panel, whose shadow, rim and body are children of the same
        /// rect, so it lies on top of them.
        /// </summary>
        private static Node Badge(Transform parent, string name, Color color, string caption, out UiText text)
        {
            var rt = UiKit.Box(parent, name, UiKit.Bottom, new Vector2(0f, 420f), new Vector2(520f, 120f));
            UiKit.Panel(rt, color.WithAlpha(0.95f));
            var label = UiKit.Box(rt.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(500f, 110f));
            text = UiKit.Label(label, caption, UiStyle.FontLarge, UiStyle.White);
            var node = rt.SceneObject.AddComponent<Node>();
            // Switched off last, once node and label exist, so the caller receives both for a
            // badge that is still hidden.
            rt.SceneObject.SetActive(false);
            return node;
        }
    }
}
