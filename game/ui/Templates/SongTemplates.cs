/*
 * Builds the song browsing interface in code and hands the finished objects to the fields of the
 * components that drive it. The four public Build methods start from Presentation, which gives
 * them a rect, a component and a group, and then hang their boxes, images and labels under that
 * rect. The song screen nests further: its list page makes one inactive song row and one inactive
 * chapter header and gives them to SongListAdapter as templates. Boss labels take another path,
 * through a builder registered under a path. Creation order matters throughout, because later
 * siblings cover earlier ones. Alternative looks are often stacked on the same spot, and the
 * choice between them is left to the component that receives their nodes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.Entities;
using Tavik.Application.Panels;
using Tavik.Application.Popups;
using Tavik.Application.Screens;
using Tavik.Application.UI;
using Tavik.Application.UI.ChapterList;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Prefabs
{
    /// <summary>
    /// The song browsing interface: the Song screen with its pager and chaptered list (song rows and chapter
    /// headers), the goals panel, the chapter progress panel with its pooled boss labels, and the goal popup.
    /// </summary>
    public static partial class UiTemplates
    {
        /// <summary>
        /// The key under which RegisterSongPooled files the boss label's builder. Code that asks
        /// Templates for a label has to use the same string, so refer to this constant instead of
        /// repeating the text.
        /// </summary>
        public const string EnemyLabelPath = "Prefabs/UI/EnemyLabel";

        /// <summary>The height of a song row.</summary>
        public const float SongRowHeight = 300f;

        /// <summary>The difficulty labels' texts and colours, by level.</summary>
        private static readonly (string Name, string Text, Color Color)[] Levels =
        {
            ("SuperEasy", "SUPER EASY", UiStyle.Green),
            ("Easy", "EASY", UiStyle.Cyan),
            ("Normal", "NORMAL", UiStyle.Gold),
            ("Hard", "HARD", UiStyle.Magenta),
            ("Extreme", "EXTREME", UiStyle.Red),
        };

        /// <summary>
        /// Passes BuildEnemyLabel as a delegate and builds nothing itself. The registration has to
        /// happen before the first label is requested by this path.
        /// </summary>
        public static void RegisterSongPooled() => Templates.Register(EnemyLabelPath, "EnemyLabel", BuildEnemyLabel);

        /// <summary>
        /// Gets the Node on the rect's object or adds one, so a second call for the same rect gives
        /// back the existing Node instead of stacking another. The component fields below take
        /// Nodes, which is why nearly every wired box passes through here.
        /// </summary>
        private static Node NodeOf(RectTransform rt) => rt.SceneObject.GetComponent<Node>() ?? rt.SceneObject.AddComponent<Node>();

        /// <summary>Inline pictures of the song texts: 0 a coin, 1 the boss's badge.</summary>
        private static List<Sprite> InlineSprites() => new() { UiStyle.Coin, UiStyle.Skull };

        /// <summary>
        /// The secondary text style of the rows and panels: not bold, with a thin outline. Callers
        /// that name no alignment or size get left-aligned text at FontSmall.
        /// </summary>
        private static UiText Small(RectTransform rt, string text, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, float size = UiStyle.FontSmall) =>
            UiKit.Label(rt, text, size, color, alignment, bold: false, outline: 0.08f);

        /// <summary>A rounded pill with a label.</summary>
        private static RectTransform Pill(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 position, Vector2 size, Color? textColor = null)
        {
            // The font follows the pill's height, not its width: a pill 44 high gets text of 24.2,
            // one 62 high gets 34.1. A longer text therefore needs a wider size from the caller.
            // Without a textColor the label falls back to InkSolid, which suits the bright fills;
            // the magenta video pills pass white.
            var rt = UiKit.Box(parent, name, anchor, position, size);
            UiKit.Image(rt, UiStyle.RoundedSmall, color);
            var label = UiKit.Fill(rt.Transform, "Label");
            UiKit.Label(label, text, size.Y * 0.55f, textColor ?? UiStyle.InkSolid, outline: 0f);
            return rt;
        }

        /// <summary>A padlock: a ring for the shackle over a rounded body.</summary>
        private static RectTransform Padlock(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color color)
        {
            // The parts are fractions of size, so the lock scales as a whole. At size 96 the ring
            // is 59.52 across and raised by 17.28, while the body is 74.88 by 53.76 and lowered by
            // 15.36. The ring then reaches down to -12.48 and the body up to 11.52, and because
            // the body is created second it hides the ring's lower part, leaving the arc that
            // reads as a shackle.
            var rt = UiKit.Box(parent, name, anchor, position, new Vector2(size, size));
            var shackle = UiKit.Box(rt.Transform, "Shackle", UiKit.Center, new Vector2(0f, size * 0.18f), new Vector2(size * 0.62f, size * 0.62f));
            UiKit.Image(shackle, UiStyle.Ring, color);
            var body = UiKit.Box(rt.Transform, "Body", UiKit.Center, new Vector2(0f, -size * 0.16f), new Vector2(size * 0.78f, size * 0.56f));
            UiKit.Image(body, UiStyle.RoundedSmall, color);
            var hole = UiKit.Box(body.Transform, "Keyhole", UiKit.Center, Vector2.Zero, new Vector2(size * 0.14f, size * 0.14f));
            UiKit.Image(hole, UiStyle.Circle, UiStyle.InkSolid);
            return rt;
        }

        /// <summary>A play triangle drawn with the bolt's neighbour: a rotated warning triangle without its mark is too busy, so three stacked boxes make it.</summary>
        private static RectTransform PlayGlyph(Transform parent, string name, float size, Color color)
        {
            // The triangle is one text glyph at 80% of size, in a box moved right by 8% of size:
            // at 64 that is a font of 51.2 and a shift of 5.12. The font in use must contain this
            // character.
            var rt = UiKit.Box(parent, name, UiKit.Center, new Vector2(size * 0.08f, 0f), new Vector2(size, size));
            UiKit.Label(UiKit.Fill(rt.Transform, "Glyph"), "▶", size * 0.8f, color, outline: 0f);
            return rt;
        }

        /// <summary>
        /// Draws the pause sign from two upright bars mirrored about the centre, with the same size
        /// parameter as PlayGlyph so that the two can share one disc.
        /// </summary>
        private static RectTransform PauseGlyph(Transform parent, string name, float size, Color color)
        {
            // Each bar is 22% of size wide and sits 18% off centre, which leaves a gap of 14%
            // between them. At 64 the bars are 14.08 wide, 11.52 from the centre and 8.96 apart.
            var rt = UiKit.Box(parent, name, UiKit.Center, Vector2.Zero, new Vector2(size, size));
            var left = UiKit.Box(rt.Transform, "Left", UiKit.Center, new Vector2(-size * 0.18f, 0f), new Vector2(size * 0.22f, size * 0.7f));
            UiKit.Image(left, UiStyle.RoundedSmall, color);
            var right = UiKit.Box(rt.Transform, "Right", UiKit.Center, new Vector2(size * 0.18f, 0f), new Vector2(size * 0.22f, size * 0.7f));
            UiKit.Image(right, UiStyle.RoundedSmall, color);
            return rt;
        }

        /// <summary>A <see cref="Star"/>: the lit star over the empty one.</summary>
        private static Star StarIcon(Transform parent, string name, Vector2 position, float size)
        {
            // The empty star is created first so that the lit one covers it when shown. Both nodes
            // are assigned before SetOff is called, since the star needs them to switch its look;
            // keep that order. A star leaves here in its off state.
            var rt = UiKit.Box(parent, name, UiKit.Left, position, new Vector2(size, size));
            var off = UiKit.Fill(rt.Transform, "Off");
            UiKit.Image(off, UiStyle.StarEmpty, UiStyle.Muted);
            var on = UiKit.Fill(rt.Transform, "On");
            UiKit.Image(on, UiStyle.Star, UiStyle.Gold);
            var star = rt.SceneObject.AddComponent<Star>();
            star.inactive = NodeOf(off);
            star.active = NodeOf(on);
            star.SetOff();
            return star;
        }

        // ---- the Song screen ----

        /// <summary>The Song screen: the title bar with Back, the category tab, the pager with the chaptered song list, and Play.</summary>
        public static void BuildSongScreen(Transform root)
        {
            // Presentation creates the screen's object and its Song component together; the rest
            // of the method fills that component's fields. A control that is built but not
            // assigned to a field would be visible yet unknown to the screen.
            var (rt, screen, group) = Presentation<Song>(root, "Song", 20);
            screen.group = group;
            var t = rt.Transform;
            var bg = UiKit.Fill(t, "Background");
            // The backdrop takes raycasts so that a tap between the controls ends on this screen
            // instead of reaching what lies behind it.
            UiKit.Image(bg, null, UiStyle.InkSolid, raycast: true);
            screen.background = NodeOf(bg);
            var glow = UiKit.Box(t, "Glow", UiKit.Top, new Vector2(0f, 300f), new Vector2(1500f, 1100f));
            UiKit.Image(glow, UiStyle.Glow, UiStyle.Violet.WithAlpha(0.45f));
            // The backdrop and the glow hang from the root, the controls from this rect. An inset
            // applied through screen.safeArea therefore moves the controls and leaves the backdrop
            // reaching the edges.
            var safe = UiKit.Fill(t, "SafeArea");
            screen.safeArea = safe;

            // The vertical budget from the top of the safe area: this bar takes 0 to 200, the tab
            // strip 200 to 290, and the pager starts at 310. Changing one height means moving the
            // offsets below it by hand, as nothing lays them out automatically.
            var top = UiKit.Box(safe.Transform, "Top", UiKit.Top, Vector2.Zero, new Vector2(1080f, 200f));
            top.Pivot = UiKit.Top;
            top.SceneObject.AddComponent<TopButtonPanel>().parent = screen;
            // Back stands right of the settings button in the corner; the currency bar takes the top bar's right half.
            var back = Button(top.Transform, "Back", "BACK", UiStyle.Magenta, UiKit.Left, new Vector2(170f, -10f), new Vector2(210f, 110f));
            // With the pivot on the left edge, the x of 170 is where the button begins, so it
            // covers 170 to 380 in the bar.
            back.GetComponent<RectTransform>()!.Pivot = UiKit.Left;
            screen.backButton = back;

            // The pager: one page per category, with its tab strip.
            var tabs = UiKit.Box(safe.Transform, "Tabs", UiKit.Top, new Vector2(0f, -200f), new Vector2(1000f, 90f));
            // Pivoted at the top like the bar above it, so its y of -200 is the strip's upper edge
            // and meets the bar's lower edge.
            tabs.Pivot = UiKit.Top;
            var navigation = tabs.SceneObject.AddComponent<TabNavigation>();
            var title = UiKit.Box(tabs.Transform, "Title", UiKit.Left, Vector2.Zero, new Vector2(300f, 90f));
            UiKit.Label(title, "SONGS", UiStyle.FontLarge, UiStyle.Cyan, TextAnchor.MiddleLeft);
            // The button's index 0 lines up with the first name added to navigation.tabs and the
            // first page added to pager.pages. A further category has to be added to the three in
            // the same order, or a tab would open the wrong page.
            var tab = BuildTabButton(tabs.Transform, "Tab.All", "ALL", 0);
            navigation.tabs.Add("ALL");
            _ = tab;

            // The pager fills the screen between the tabs and the menu's tab bar.
            var pagerRt = UiKit.Fill(safe.Transform, "Pager");
            // The upper inset leaves 20 units free below the tab strip, and the lower one follows
            // TabBarHeight with 10 to spare, so a taller menu bar shortens the pager without a
            // change here.
            pagerRt.OffsetMax = new Vector2(0f, -310f);
            pagerRt.OffsetMin = new Vector2(0f, TabBarHeight + 10f);
            var pagerScroll = pagerRt.SceneObject.AddComponent<ScrollRect>();
            // The pager moves sideways, while the song list inside it scrolls up and down, so the
            // two nested scroll rects split the axes between them. Inertia is off and movement is
            // clamped so that the pages do not coast on or get pulled past the ends by the scroll
            // rect itself.
            pagerScroll.Vertical = false;
            pagerScroll.Horizontal = true;
            pagerScroll.Inertia = false;
            pagerScroll.MovementType = ScrollMovementType.Clamped;
            var pagesRt = UiKit.Fill(pagerRt.Transform, "Pages");
            pagerScroll.Content = pagesRt;
            var pager = pagerRt.SceneObject.AddComponent<TabContainer>();
            pager.scrollRect = pagerScroll;
            // The same Pages rect serves as the scroll rect's content and as the container's
            // content. Keep the two pointing at one object, otherwise the container would work on
            // a rect that the scroll does not move.
            pager.content = NodeOf(pagesRt);
            navigation.tabContainer = pager;

            // One page object is shared by two owners: the pager, which shows it as a page, and
            // the screen, which reaches the list directly through songList.
            var list = BuildSongListPage(pagesRt.Transform);
            pager.pages.Add(list);
            screen.songList = list;

            // Play sits at the right end of the tab strip (the menu's tab bar takes the screen's bottom).
            var play = Button(tabs.Transform, "Play", "PLAY", UiStyle.Magenta, UiKit.Right, new Vector2(0f, 0f), new Vector2(220f, 84f));
            // The right pivot puts the button's right edge on the strip's end. In the strip of
            // 1000 it covers 780 to 1000, clear of the tab of 220 in the middle, which covers 390
            // to 610.
            play.GetComponent<RectTransform>()!.Pivot = UiKit.Right;
            screen.playButton = play;
        }

        /// <summary>
        /// Builds one tab of the strip and wires its parts into a TabButton. The index is stored as
        /// given, so the caller is responsible for matching it to the order of names and pages.
        /// </summary>
        private static TabButton BuildTabButton(Transform parent, string name, string text, int index)
        {
            var rt = UiKit.Box(parent, name, UiKit.Center, Vector2.Zero, new Vector2(220f, 80f));
            var bgRt = UiKit.Fill(rt.Transform, "Background");
            // The background is both the hit area and the button's target graphic. It starts in
            // Cyan, the same colour as colorBackgroundEnabled below, so a new tab has the enabled
            // look until the button is told otherwise.
            var bg = UiKit.Image(bgRt, UiStyle.RoundedSmall, UiStyle.Cyan, raycast: true);
            var actionRt = UiKit.Box(rt.Transform, "Action", UiKit.Bottom, new Vector2(0f, -6f), new Vector2(120f, 8f));
            UiKit.Image(actionRt, UiStyle.RoundedSmall, UiStyle.White);
            var labelRt = UiKit.Box(rt.Transform, "Label", UiKit.Center, Vector2.Zero, new Vector2(200f, 70f));
            var label = UiKit.Label(labelRt, text, UiStyle.FontSmall, UiStyle.InkSolid, outline: 0f);
            var button = rt.SceneObject.AddComponent<TabButton>();
            button.targetGraphic = bg;
            button.index = index;
            button.text = label;
            button.background = NodeOf(bgRt);
            button.action = NodeOf(actionRt);
            button.colorBackgroundEnabled = UiStyle.Cyan;
            button.colorBackgroundDisabled = UiStyle.InkLight;
            return button;
        }

        /// <summary>The page "All": a masked viewport with the virtualised list and its two row templates.</summary>
        private static TabSongList BuildSongListPage(Transform parent)
        {
            // Nests page, viewport and content: the page carries TabSongList, the viewport carries
            // the mask, the scroll rect and the adapter, and the content is the rect that moves.
            // The content is left without rows here; the adapter receives the means to fill it.
            var pageRt = UiKit.Fill(parent, "SongList");
            var page = pageRt.SceneObject.AddComponent<TabSongList>();
            page.id = Tavik.Application.Managers.SongsManager.CATELOG_ALL;
            var view = UiKit.Fill(pageRt.Transform, "Viewport");
            // A fully transparent image that still takes raycasts. It gives the viewport a surface
            // to hit, so a drag that begins in the gap between two rows still scrolls the list.
            UiKit.Image(view, null, Color.Clear, raycast: true);
            view.SceneObject.AddComponent<RectMask>();
            var content = RectTransform.CreateChild("Content", view.Transform);
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Viewport = view;
            scroll.Horizontal = false;
            scroll.MovementType = ScrollMovementType.Elastic;
            var adapter = view.SceneObject.AddComponent<SongListAdapter>();
            adapter.scrollRect = scroll;
            // The spacing comes on top of the row height: two song rows of 300 in succession begin
            // 306 apart. The larger end padding keeps the last row off the viewport's lower edge.
            adapter.spacing = 6f;
            adapter.paddingStart = 10f;
            adapter.paddingEnd = 40f;
            // Both templates are parented to the viewport and not to the content, so they do not
            // count among the rows that scroll. They are stored in the adapter's parameters before
            // the page receives the adapter.
            adapter.parameters.songItem = BuildSongRow(view.Transform);
            adapter.parameters.groupSongItem = BuildChapterHeader(view.Transform);
            page.adapter = adapter;
            return page;
        }

        // ---- rows ----

        /// <summary>A song row (inactive template): card, cover with the preview button, texts, difficulty, stars and score, the boss block, lock and unlock controls, like.</summary>
        private static RectTransform BuildSongRow(Transform parent)
        {
            var rt = UiKit.Box(parent, "SongRow", UiKit.Top, Vector2.Zero, new Vector2(1080f, SongRowHeight));
            // The template is switched off before its components are added, so it does not show up
            // as a stray row and its fields are filled while it is inactive. A copy made from it
            // has to be switched on.
            rt.SceneObject.SetActive(false);
            var t = rt.Transform;
            var row = rt.SceneObject.AddComponent<ItemSongButton>();

            // The card; the selection rim behind it shows while its preview plays.
            var choose = UiKit.Fill(t, "Selected");
            choose.OffsetMin = new Vector2(22f, 4f);
            choose.OffsetMax = new Vector2(-22f, -4f);
            UiKit.Image(choose, UiStyle.Rounded, UiStyle.Cyan);
            // In a row of 1080 by 300 the card comes to 1020 by 276. The row's remaining parts are
            // its children, so their positions are measured against that size and not against the
            // row.
            var card = UiKit.Fill(t, "Card");
            card.OffsetMin = new Vector2(30f, 12f);
            card.OffsetMax = new Vector2(-30f, -12f);
            var face = UiKit.Image(card, UiStyle.Rounded, UiStyle.InkLight, raycast: true);
            // One image plays two parts: it is the row button's target graphic and also its
            // selected image. Replacing it for one purpose means deciding what the other should
            // point to.
            row.targetGraphic = face;
            row.imageSelected = face;
            row.forground = NodeOf(card);
            row.normalColor = Color.White;
            row.pressedColor = new Color(0.85f, 0.85f, 0.9f);
            var c = card.Transform;

            // Cover with the preview control on it.
            var coverRt = UiKit.Box(c, "Cover", UiKit.Left, new Vector2(30f, 0f), new Vector2(210f, 210f));
            coverRt.Pivot = UiKit.Left;
            var coverArt = UiKit.Fill(coverRt.Transform, "Art");
            // The image that takes the hit is a child of the preview button, so the nearest button
            // above it is the preview and not the row. That is how a tap on the cover is told
            // apart from a tap on the rest of the card.
            var coverImage = UiKit.Image(coverArt, UiStyle.Circle, Color.White, raycast: true);
            row.cover = NodeOf(coverArt);
            var preview = coverRt.SceneObject.AddComponent<Quarn.Entities.Button>();
            preview.targetGraphic = coverImage;
            row.previewControl = preview;
            var disc = UiKit.Box(coverRt.Transform, "PreviewDisc", UiKit.Center, Vector2.Zero, new Vector2(96f, 96f));
            UiKit.Image(disc, UiStyle.Circle, UiStyle.Dim.WithAlpha(0.75f));
            var playGlyph = PlayGlyph(disc.Transform, "PlayIcon", 64f, UiStyle.White);
            var pauseGlyph = PauseGlyph(disc.Transform, "PauseIcon", 64f, UiStyle.Cyan);
            // The row's previewButton is filled in place and not created here, so it has to exist
            // as soon as ItemSongButton has been added.
            row.previewButton.playNode = NodeOf(playGlyph);
            row.previewButton.pauseNode = NodeOf(pauseGlyph);
            row.previewButton.backgroundChoose = NodeOf(choose);
            // The two glyphs sit on the same disc, so the template starts with exactly one of them
            // showing: play on, pause off.
            row.previewButton.playNode.sceneObject.SetActive(true);
            row.previewButton.pauseNode.sceneObject.SetActive(false);

            // Title, artist, difficulty.
            var titleBox = UiKit.Box(c, "Title", UiKit.TopLeft, new Vector2(270f, -28f), new Vector2(430f, 64f));
            titleBox.Pivot = UiKit.TopLeft;
            var titleLabel = UiKit.Box(titleBox.Transform, "Text", UiKit.Left, Vector2.Zero, new Vector2(430f, 64f));
            titleLabel.Pivot = UiKit.Left;
            var titleText = UiKit.Label(titleLabel, string.Empty, UiStyle.FontBody + 4f, UiStyle.White, TextAnchor.MiddleLeft);
            titleBox.SceneObject.AddComponent<RectMask>();
            var slide = titleBox.SceneObject.AddComponent<global::Entities.TextAnimation>();
            slide.text = titleText;
            row.titleText = slide;
            var artist = UiKit.Box(c, "Artist", UiKit.TopLeft, new Vector2(270f, -92f), new Vector2(430f, 46f));
            artist.Pivot = UiKit.TopLeft;
            row.artitsText = Small(artist, string.Empty, UiStyle.Muted);
            // The five pills are built on the same spot and stay switched on here, so the row has
            // to show the one for its song and hide the others.
            var levels = new Node[Levels.Length];
            for (var i = 0; i < Levels.Length; i++)
            {
                var (name, text, color) = Levels[i];
                // The pill is widened by the length of its text: "NORMAL" has 6 characters and
                // gets 150, while "EXTREME" with 7 and "SUPER EASY" with 10 get 210. A new long
                // text has to be checked against these two widths.
                var pill = Pill(c, "Level." + name, text, color, UiKit.TopLeft, new Vector2(270f, -146f), new Vector2(text.Length > 6 ? 210f : 150f, 44f));
                pill.Pivot = UiKit.TopLeft;
                levels[i] = NodeOf(pill);
            }
            // The fields are matched to the pills by position, so they rely on the order of the
            // Levels table. Reordering the table would swap labels without an error, and an entry
            // added at its end would produce a pill that reaches no field.
            row.superEasyLabel = levels[0];
            row.easyLabel = levels[1];
            row.normalLabel = levels[2];
            row.hardLabel = levels[3];
            row.extremeLabel = levels[4];

            // Stars and best score (a played song).
            var starAndScore = UiKit.Box(c, "StarAndScore", Vector2.Zero, new Vector2(270f, 26f), new Vector2(430f, 56f));
            starAndScore.Pivot = Vector2.Zero;
            row.starAndScore = NodeOf(starAndScore);
            var starsRt = UiKit.Box(starAndScore.Transform, "Stars", UiKit.Left, Vector2.Zero, new Vector2(180f, 56f));
            starsRt.Pivot = UiKit.Left;
            row.starsContainer = NodeOf(starsRt);
            // The offsets come to 28, 86 and 144. With stars 52 wide and a step of 58, neighbours
            // are 6 apart. The list is filled from left to right, so index 0 is the leftmost star.
            for (var i = 0; i < 3; i++) row.stars.Add(StarIcon(starsRt.Transform, "Star" + (i + 1), new Vector2(28f + i * 58f, 0f), 52f));
            var best = UiKit.Box(starAndScore.Transform, "Best", UiKit.Left, new Vector2(190f, 0f), new Vector2(240f, 56f));
            best.Pivot = UiKit.Left;
            row.highScoreNode = NodeOf(best);
            var crown = UiKit.Box(best.Transform, "Crown", UiKit.Left, new Vector2(14f, 2f), new Vector2(40f, 40f));
            UiKit.Image(crown, UiStyle.Crown, UiStyle.Gold);
            var bestText = UiKit.Box(best.Transform, "Score", UiKit.Left, new Vector2(62f, 0f), new Vector2(178f, 50f));
            bestText.Pivot = UiKit.Left;
            row.highScore = Small(bestText, string.Empty, UiStyle.Gold);

            // The boss block on the right.
            var bossRt = UiKit.Box(c, "Boss", UiKit.TopRight, new Vector2(-24f, -20f), new Vector2(240f, 240f));
            bossRt.Pivot = UiKit.TopRight;
            var b = bossRt.Transform;
            var badge = UiKit.Box(b, "Badge", UiKit.Top, Vector2.Zero, new Vector2(86f, 86f));
            badge.Pivot = UiKit.Top;
            // The muted skull is built first and the coloured one over it at the same size, so
            // showing the second hides the first. The row receives the images themselves and not
            // Nodes, which lets it work with their pictures directly.
            var badgeOff = UiKit.Fill(badge.Transform, "Off");
            row.bossPreviewDisable = UiKit.Image(badgeOff, UiStyle.Skull, UiStyle.Muted.WithAlpha(0.6f));
            var badgeOn = UiKit.Fill(badge.Transform, "On");
            row.bossPreview = UiKit.Image(badgeOn, UiStyle.Skull, UiStyle.Magenta);
            var bossNameRt = UiKit.Box(b, "BossName", UiKit.Top, new Vector2(0f, -90f), new Vector2(240f, 38f));
            bossNameRt.Pivot = UiKit.Top;
            var bossNameText = Small(bossNameRt, string.Empty, UiStyle.White, TextAnchor.MiddleCenter, 28f);
            // The text can refer to these pictures by index, so the order in InlineSprites
            // matters. Each call makes a new list, so labels do not share one. TextPro is then
            // added to the same object as the label, once the label is there.
            bossNameText.Sprites = InlineSprites();
            row.bossName = bossNameRt.SceneObject.AddComponent<TextPro>();
            var hp = UiKit.Box(b, "Hp", UiKit.Top, new Vector2(0f, -128f), new Vector2(240f, 34f));
            hp.Pivot = UiKit.Top;
            row.bossHpNode = NodeOf(hp);
            row.bossHpText = Small(hp, string.Empty, UiStyle.Muted, TextAnchor.MiddleCenter, 28f);
            // The line is divided to its full 240: icon and coins up to 140, then the skip part
            // from 150 to 240. The skip part has its own node, so it can be hidden while the coins
            // stay.
            var reward = UiKit.Box(b, "Reward", UiKit.Top, new Vector2(0f, -168f), new Vector2(240f, 44f));
            reward.Pivot = UiKit.Top;
            row.baseReward = NodeOf(reward);
            var coinIcon = UiKit.Box(reward.Transform, "Coin", UiKit.Left, new Vector2(8f, 0f), new Vector2(38f, 38f));
            UiKit.Image(coinIcon, UiStyle.Coin, UiStyle.Gold);
            var coinValue = UiKit.Box(reward.Transform, "Coins", UiKit.Left, new Vector2(50f, 0f), new Vector2(90f, 44f));
            coinValue.Pivot = UiKit.Left;
            row.coinBossReward = Small(coinValue, string.Empty, UiStyle.Gold, size: 30f);
            var skip = UiKit.Box(reward.Transform, "SkipIt", UiKit.Left, new Vector2(150f, 0f), new Vector2(90f, 44f));
            skip.Pivot = UiKit.Left;
            row.skipItNode = NodeOf(skip);
            var ticket = UiKit.Box(skip.Transform, "Ticket", UiKit.Left, new Vector2(0f, 0f), new Vector2(30f, 40f));
            UiKit.Image(ticket, UiStyle.Bolt, UiStyle.Cyan);
            var skipValue = UiKit.Box(skip.Transform, "Value", UiKit.Left, new Vector2(36f, 0f), new Vector2(54f, 44f));
            skipValue.Pivot = UiKit.Left;
            row.skipBossReward = Small(skipValue, string.Empty, UiStyle.Cyan, size: 30f);
            // Takes the same offset and height as the reward line, so the two are alternatives: a
            // row that shows this pill should hide baseReward.
            var defeated = Pill(b, "Defeated", "BEATEN", UiStyle.Green, UiKit.Top, new Vector2(0f, -168f), new Vector2(170f, 44f));
            defeated.Pivot = UiKit.Top;
            row.bossDefeat = NodeOf(defeated);

            // The targets of the song, small, under the boss name line: creeps then bullets.
            var targets = UiKit.Box(b, "Targets", UiKit.Top, new Vector2(0f, -214f), new Vector2(240f, 30f));
            targets.Pivot = UiKit.Top;
            // Makes one target icon in the enclosing targets box. The icons start with a tint but
            // no sprite, so the picture has to be supplied once the song is known. At steps of 50
            // and a width of 28 they stand 22 apart.
            UiImage Target(string name, float x, Color color)
            {
                var icon = UiKit.Box(targets.Transform, name, UiKit.Center, new Vector2(x, 0f), new Vector2(28f, 28f));
                return UiKit.Image(icon, null, color);
            }
            row.targetPreview.target1 = Target("Creep", -75f, UiStyle.Cyan);
            row.targetPreview.target2 = Target("CreepStrong", -25f, UiStyle.Magenta);
            row.targetPreview.target3 = Target("Bullet", 25f, UiStyle.Gold);
            row.targetPreview.target4 = Target("BulletStrong", 75f, UiStyle.Red);

            // The locked look: a veil, the padlock and the unlock hint; a video symbol for songs a video unlocks.
            var shade = UiKit.Fill(c, "LockedShade");
            UiKit.Image(shade, UiStyle.Rounded, UiStyle.Dim.WithAlpha(0.55f));
            row.lockedShade = NodeOf(shade);
            // The lock, the video symbol, the coin price and the play hint are all placed at x
            // -290 from the right edge and would overlap if shown together. None of them is
            // switched off here, so the row has to pick the one that fits the song's state.
            var lockRt = UiKit.Box(c, "Lock", UiKit.Right, new Vector2(-290f, 10f), new Vector2(150f, 150f));
            row.lockNode = NodeOf(lockRt);
            var padlock = Padlock(lockRt.Transform, "Padlock", UiKit.Center, Vector2.Zero, 96f, UiStyle.Muted);
            row.lockIcon = NodeOf(padlock);
            // Covers 18 to 98 above the card's bottom, across the area of the stars and the score,
            // so a row should show either this hint or that block. Wrapping lets the text use two
            // lines at size 28.
            var hint = UiKit.Box(c, "UnlockHint", Vector2.Zero, new Vector2(270f, 18f), new Vector2(440f, 80f));
            hint.Pivot = Vector2.Zero;
            var hintText = Small(hint, string.Empty, UiStyle.Gold, TextAnchor.MiddleLeft, 28f);
            hintText.Wrap = true;
            row.unlockHint = hintText;

            var ads = UiKit.Box(c, "Video", UiKit.Right, new Vector2(-290f, 0f), new Vector2(170f, 70f));
            // IconAds receives two pills centred on the same point, one for a video and one for a
            // ticket, and is the component that chooses between them. The row deals with the
            // symbol as a whole.
            var symbol = ads.SceneObject.AddComponent<IconAds>();
            var video = Pill(ads.Transform, "Ad", "▶ AD", UiStyle.Magenta, UiKit.Center, Vector2.Zero, new Vector2(150f, 62f), UiStyle.White);
            var ticketPill = Pill(ads.Transform, "SkipIt", "SKIP-IT", UiStyle.Cyan, UiKit.Center, Vector2.Zero, new Vector2(170f, 62f));
            symbol.ads = NodeOf(video);
            symbol.skipIts = NodeOf(ticketPill);
            row.iconAds = symbol;

            // Unlock by coins: the price on a gold pill.
            var coinRt = UiKit.Box(c, "CoinUnlock", UiKit.Right, new Vector2(-290f, 0f), new Vector2(190f, 76f));
            // The price has its own button and its own surface for hits, so tapping it is separate
            // from tapping the row. The row therefore stores the button itself in coinUnlockNode,
            // not a Node.
            var coinFace = UiKit.Image(coinRt, UiStyle.RoundedSmall, UiStyle.Gold, raycast: true);
            UiKit.CoinOnFace(coinRt.Transform, "Coin", UiKit.Left, new Vector2(14f, 0f), 52f);
            var price = UiKit.Box(coinRt.Transform, "Price", UiKit.Left, new Vector2(72f, 0f), new Vector2(110f, 60f));
            price.Pivot = UiKit.Left;
            row.coinPrice = UiKit.Label(price, string.Empty, 36f, UiStyle.InkSolid, TextAnchor.MiddleLeft, outline: 0f);
            var coinButton = coinRt.SceneObject.AddComponent<Quarn.Entities.Button>();
            coinButton.targetGraphic = coinFace;
            row.coinUnlockNode = coinButton;

            // A playable song's row plays on a tap: the pill says so.
            var playHint = Pill(c, "PlayHint", "PLAY", UiStyle.Cyan, UiKit.Right, new Vector2(-290f, 0f), new Vector2(150f, 64f));
            row.playHint = NodeOf(playHint);

            // Like.
            var likeRt = UiKit.Box(c, "Like", Vector2.Zero, new Vector2(190f, 18f), new Vector2(64f, 64f));
            likeRt.Pivot = Vector2.Zero;
            var likeHit = UiKit.Image(likeRt, UiStyle.Circle, UiStyle.InkSolid, raycast: true);
            var likeOn = UiKit.Box(likeRt.Transform, "On", UiKit.Center, new Vector2(0f, -2f), new Vector2(42f, 42f));
            UiKit.Image(likeOn, UiStyle.Heart, UiStyle.Magenta);
            var likeOff = UiKit.Box(likeRt.Transform, "Off", UiKit.Center, new Vector2(0f, -2f), new Vector2(42f, 42f));
            UiKit.Image(likeOff, UiStyle.HeartEmpty, UiStyle.Muted);
            // The toggle is given both hearts as nodes and uses the disc behind them as its target
            // graphic. Both hearts are on at this point, so the toggle has to apply the song's
            // state before the row looks right.
            var like = likeRt.SceneObject.AddComponent<ButtonToggleLike>();
            like.targetGraphic = likeHit;
            like.actionOn = NodeOf(likeOn);
            like.actionOff = NodeOf(likeOff);
            row._buttonToggleLike = like;

            // The alert dot (off unless the parameter asks for it).
            var alert = UiKit.Box(c, "Alert", UiKit.TopLeft, new Vector2(30f, -20f), new Vector2(30f, 30f));
            UiKit.Image(alert, UiStyle.Circle, UiStyle.Red);
            row.notification = alert.SceneObject.AddComponent<AlertMark>();
            return rt;
        }

        /// <summary>A chapter header row (inactive template): the title between two lines, and the boss that opens a locked chapter.</summary>
        private static RectTransform BuildChapterHeader(Transform parent)
        {
            // The height comes from GroupItemViewsHolder, so the template and the class that holds
            // its views use one number. Like the song row, it is switched off before its
            // components are added.
            var rt = UiKit.Box(parent, "ChapterHeader", UiKit.Top, Vector2.Zero, new Vector2(1080f, GroupItemViewsHolder.Height));
            rt.SceneObject.SetActive(false);
            var group = rt.SceneObject.AddComponent<ItemGroup>();
            // The header's visible parts hang from this one rect, so headerNode can show or hide
            // them together while the row's object itself stays as it is.
            var header = UiKit.Fill(rt.Transform, "Header");
            group.headerNode = NodeOf(header);
            var bg = UiKit.Fill(header.Transform, "Background");
            bg.OffsetMin = new Vector2(30f, 8f);
            bg.OffsetMax = new Vector2(-30f, -8f);
            group.background = UiKit.Image(bg, UiStyle.RoundedSmall, UiStyle.Ink);
            var lineRt = UiKit.Box(header.Transform, "Line", UiKit.Center, new Vector2(0f, 2f), new Vector2(900f, 4f));
            // The line and the two accents start in ItemGroup.ActiveColor and are handed over as
            // images, which gives the group what it needs to recolour them for a different state.
            group.line = UiKit.Image(lineRt, UiStyle.RoundedSmall, ItemGroup.ActiveColor);
            var topRt = UiKit.Box(header.Transform, "Top", UiKit.Top, new Vector2(0f, -10f), new Vector2(300f, 6f));
            group.top = UiKit.Image(topRt, UiStyle.RoundedSmall, ItemGroup.ActiveColor);
            var bottomRt = UiKit.Box(header.Transform, "Bottom", UiKit.Bottom, new Vector2(0f, 2f), new Vector2(300f, 5f));
            group.bottom = UiKit.Image(bottomRt, UiStyle.RoundedSmall, ItemGroup.ActiveColor);
            // The filled box is created after the line and covers its middle. The line is 900 wide
            // and the box 520, so 190 of it remains on either side of the title.
            var titleBox = UiKit.Box(header.Transform, "Title", UiKit.Center, new Vector2(0f, 14f), new Vector2(520f, 52f));
            UiKit.Image(titleBox, UiStyle.RoundedSmall, UiStyle.InkSolid);
            group.titleText = UiKit.Label(UiKit.Fill(titleBox.Transform, "Text"), string.Empty, UiStyle.FontBody, UiStyle.White);
            // The boss line sits between the title and the bottom accent, clear of both.
            var boss = UiKit.Box(header.Transform, "BossName", UiKit.Bottom, new Vector2(0f, 10f), new Vector2(900f, 28f));
            var bossText = Small(boss, string.Empty, UiStyle.Muted, TextAnchor.MiddleCenter, 26f);
            bossText.Sprites = InlineSprites();
            group.bossName = boss.SceneObject.AddComponent<TextPro>();
            return rt;
        }

        // ---- goals and chapter progress ----

        /// <summary>The goals panel: a card at the top with the boss, its health and rewards, and the four other targets.</summary>
        public static void BuildEnemyInfo(Transform root)
        {
            // The panel is wired like the song screen, but its parts sit on a card whose node is
            // the panel's foreground. Positions below are mostly taken from the card's centre,
            // with the boss on the left, numbers in the middle and the small targets on the right.
            var (rt, panel, group) = Presentation<EnemyInfo>(root, "EnemyInfo", 30);
            panel.group = group;
            var card = UiKit.Box(rt.Transform, "Card", UiKit.Top, new Vector2(0f, -230f), new Vector2(960f, 330f));
            card.Pivot = UiKit.Top;
            UiKit.Panel(card);
            panel.foreground = NodeOf(card);
            var t = card.Transform;
            var mission = UiKit.Box(t, "Mission", UiKit.Top, new Vector2(0f, -22f), new Vector2(900f, 50f));
            mission.Pivot = UiKit.Top;
            panel.textMission = UiKit.Label(mission, "DEFEAT THE BOSS", UiStyle.FontSmall, UiStyle.Gold);

            // The slot's parts come back through the out parameter straight into the panel's
            // field. The returned rect is not needed afterwards, as the slot is already parented
            // to the card.
            var bossSlot = TargetSlot(t, "Boss", new Vector2(-330f, -40f), 150f, out panel.boss);
            _ = bossSlot;
            var name = UiKit.Box(t, "BossName", UiKit.Center, new Vector2(-330f, -135f), new Vector2(280f, 44f));
            UiKit.Label(name, string.Empty, UiStyle.FontSmall, UiStyle.White);
            panel.bossName = name.SceneObject.AddComponent<TextPro>();

            // Icon and value share one root, so hiding heathRoot removes the whole health line and
            // leaves no lone heart behind.
            var health = UiKit.Box(t, "Health", UiKit.Center, new Vector2(40f, 40f), new Vector2(380f, 50f));
            panel.heathRoot = NodeOf(health);
            var heart = UiKit.Box(health.Transform, "Heart", UiKit.Left, new Vector2(4f, 0f), new Vector2(40f, 40f));
            UiKit.Image(heart, UiStyle.Heart, UiStyle.Red);
            var hpValue = UiKit.Box(health.Transform, "Value", UiKit.Left, new Vector2(54f, 0f), new Vector2(300f, 50f));
            hpValue.Pivot = UiKit.Left;
            panel.bossHealthValue = UiKit.Label(hpValue, string.Empty, UiStyle.FontBody, UiStyle.White, TextAnchor.MiddleLeft);

            var reward = UiKit.Box(t, "Reward", UiKit.Center, new Vector2(40f, -20f), new Vector2(380f, 50f));
            var coin = UiKit.Box(reward.Transform, "Coin", UiKit.Left, new Vector2(4f, 0f), new Vector2(40f, 40f));
            UiKit.Image(coin, UiStyle.Coin, UiStyle.Gold);
            var coinValue = UiKit.Box(reward.Transform, "Coins", UiKit.Left, new Vector2(54f, 0f), new Vector2(120f, 50f));
            coinValue.Pivot = UiKit.Left;
            panel.coinValue = UiKit.Label(coinValue, string.Empty, UiStyle.FontBody, UiStyle.Gold, TextAnchor.MiddleLeft);
            var skipIcon = UiKit.Box(reward.Transform, "SkipItIcon", UiKit.Left, new Vector2(200f, 0f), new Vector2(30f, 42f));
            UiKit.Image(skipIcon, UiStyle.Bolt, UiStyle.Cyan);
            // The ticket's icon and its value are handed over as two separate objects. Code that
            // hides the ticket reward has to switch both, while the coins beside them are
            // unaffected.
            panel.skipItIconReward = skipIcon.SceneObject;
            var skipValue = UiKit.Box(reward.Transform, "SkipIts", UiKit.Left, new Vector2(240f, 0f), new Vector2(100f, 50f));
            skipValue.Pivot = UiKit.Left;
            panel.skipItValue = UiKit.Label(skipValue, string.Empty, UiStyle.FontBody, UiStyle.Cyan, TextAnchor.MiddleLeft);
            panel.skipItLayout = skipValue.SceneObject;
            // Placed below the reward line instead of over it: the line is centred at -20 and this
            // pill at -80, so the panel can show the amounts and the mark together. In the song
            // row the two share one spot.
            var received = Pill(t, "Received", "BEATEN", UiStyle.Green, UiKit.Center, new Vector2(40f, -80f), new Vector2(170f, 44f));
            panel.rewardCompletedNode = NodeOf(received);

            // The four positions given here are not final: the loop below finds the slots by name
            // and moves them 60 to the left, so the columns end up at 270 and 370. The names in
            // the loop must match those passed here, because a name that is not found would fail
            // on the null result. Columns and rows are 100 apart, which leaves 14 between slots of
            // 86.
            TargetSlot(t, "CreepUnit", new Vector2(330f, 30f), 86f, out panel.creepUnit);
            TargetSlot(t, "CreepStrong", new Vector2(430f - 0f, 30f), 86f, out panel.creepStrong);
            TargetSlot(t, "BulletUnit", new Vector2(330f, -70f), 86f, out panel.bulletUnit);
            TargetSlot(t, "BulletStrong", new Vector2(430f, -70f), 86f, out panel.bulletStrong);
            // The four small slots sit in the card's right part.
            foreach (var slot in new[] { "CreepUnit", "CreepStrong", "BulletUnit", "BulletStrong" })
                t.Find(slot)!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition -= new Vector2(60f, 0f);

            var close = Button(t, "Close", "X", UiStyle.Magenta, UiKit.TopRight, new Vector2(10f, 10f), new Vector2(80f, 80f));
            panel.closeButton = close;
            // The prompt hangs from the panel's root and not from the card, so hiding the
            // foreground does not hide it and the two can be shown independently.
            var how = UiKit.Box(rt.Transform, "HowToPlay", UiKit.Top, new Vector2(0f, -200f), new Vector2(900f, 120f));
            UiKit.Label(how, "HOLD BOTH THUMBS TO START", UiStyle.FontBody, UiStyle.White);
            panel.howToPlayNode = NodeOf(how);
        }

        /// <summary>A target's slot: its picture (and the greyed one), the lock, the glow and the "NEW" mark.</summary>
        private static RectTransform TargetSlot(Transform parent, string name, Vector2 position, float size, out EnemyInfo.EnemyInfoElement element)
        {
            // Creates the element that the caller stores, then fills it while building the parts.
            // Sizes follow the slot: at 86 the glow is 137.6, the pictures 60.2 and the lock 51.6;
            // at 150 they are 240, 105 and 90. The "NEW" pill keeps its 80 by 30 at both sizes.
            element = new EnemyInfo.EnemyInfoElement();
            var rt = UiKit.Box(parent, name, UiKit.Center, position, new Vector2(size, size));
            var glow = UiKit.Box(rt.Transform, "Glow", UiKit.Center, Vector2.Zero, new Vector2(size * 1.6f, size * 1.6f));
            UiKit.Image(glow, UiStyle.Glow, UiStyle.Gold);
            element.glowNode = NodeOf(glow);
            // The disc is drawn by the slot's own object, so it lies beneath the slot's children,
            // including the glow that was created before this call.
            UiKit.Image(rt, UiStyle.Circle, UiStyle.InkSolid);
            var lockedRt = UiKit.Box(rt.Transform, "PreviewLock", UiKit.Center, Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f));
            // The greyed picture and the normal one have the same place and size and start without
            // a sprite. The panel has to give them the target's picture and decide which of them
            // shows.
            element.previewLockImage = UiKit.Image(lockedRt, null, UiStyle.Muted.WithAlpha(0.35f));
            var imageRt = UiKit.Box(rt.Transform, "Preview", UiKit.Center, Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f));
            element.previewImage = UiKit.Image(imageRt, null, UiStyle.White);
            var lockRt = Padlock(rt.Transform, "Lock", UiKit.Center, Vector2.Zero, size * 0.6f, UiStyle.Muted);
            element.lockNode = NodeOf(lockRt);
            var isNew = Pill(rt.Transform, "New", "NEW", UiStyle.Gold, UiKit.Top, new Vector2(0f, 10f), new Vector2(80f, 30f));
            element.textNewNode = NodeOf(isNew);
            return rt;
        }

        /// <summary>The chapter progress panel: the chapter's name, the current song, the row of boss labels and the chapter arrows.</summary>
        public static void BuildEnemyProgress(Transform root)
        {
            var (rt, panel, group) = Presentation<EnemyProgress>(root, "EnemyProgress", 31);
            panel.group = group;
            // Below the menu's song bar and clear of its corner buttons.
            var card = UiKit.Box(rt.Transform, "Chapter", UiKit.Top, new Vector2(0f, -275f), new Vector2(760f, 215f));
            card.Pivot = UiKit.Top;
            UiKit.Panel(card);
            panel.chapterNode = NodeOf(card);
            var t = card.Transform;
            var chapter = UiKit.Box(t, "Name", UiKit.Top, new Vector2(0f, -10f), new Vector2(520f, 50f));
            chapter.Pivot = UiKit.Top;
            panel.textChapter = UiKit.Label(chapter, string.Empty, UiStyle.FontBody, UiStyle.Cyan);
            var songBox = UiKit.Box(t, "Song", UiKit.Top, new Vector2(0f, -58f), new Vector2(520f, 36f));
            songBox.Pivot = UiKit.Top;
            var songLabel = UiKit.Box(songBox.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(520f, 36f));
            var songSlide = songBox.SceneObject.AddComponent<global::Entities.TextAnimation>();
            songSlide.text = Small(songLabel, string.Empty, UiStyle.White, TextAnchor.MiddleCenter, 28f);
            // Must agree with the label's own MiddleCenter alignment, so that the animation's
            // resting position is the centred one.
            songSlide.defaultAlignment = global::Entities.TextAnimation.Alignment.Center;
            panel.songText = songSlide;
            var sliderRt = UiKit.Box(t, "Labels", UiKit.Bottom, new Vector2(0f, 52f), new Vector2(400f, 80f));
            var track = UiKit.Fill(sliderRt.Transform, "Track");
            // On a rect that fills its parent, the size is a difference to that parent: 80 - 68
            // leaves a track 12 high over the full width of 400.
            track.SizeDelta = new Vector2(0f, -68f);
            UiKit.Image(track, UiStyle.Pill, UiStyle.Line.WithAlpha(0.7f));
            // Starts with no width and is pivoted on the left, so when it is given a width it
            // grows to the right from the start of the track. It holds no labels yet; the slider
            // gets it as the place for them.
            var layout = UiKit.Box(sliderRt.Transform, "Layout", UiKit.Left, Vector2.Zero, new Vector2(0f, 80f));
            layout.Pivot = UiKit.Left;
            var slider = sliderRt.SceneObject.AddComponent<EnemyProgressSlider>();
            slider.enemyLabelLayout = NodeOf(layout);
            panel.enemyProgressSlider = slider;
            // Covers the whole card, so it is created before the arrows, which then lie above it.
            // The effect is set to loop and is handed to the panel, which controls it from there.
            var shine = UiKit.Box(t, "Shine", UiKit.Center, Vector2.Zero, new Vector2(760f, 215f));
            UiKit.Image(shine, UiStyle.Glow, UiStyle.Cyan.WithAlpha(0.25f));
            var burst = shine.SceneObject.AddComponent<UiBurst>();
            burst.loop = true;
            panel.shinyFx = burst;

            // Builds one chapter arrow on the card and returns its button. The small cyan bar
            // beneath it comes back through the out parameter as a separate node, so the panel can
            // mark an arrow as usable without touching the button.
            Quarn.Entities.Button Arrow(string name, string glyph, Vector2 anchor, float x, out Node on)
            {
                var button = Button(t, name, glyph, UiStyle.InkLight, anchor, new Vector2(x, -20f), new Vector2(80f, 100f));
                var onRt = UiKit.Box(button.transform, "On", UiKit.Bottom, new Vector2(0f, -8f), new Vector2(50f, 8f));
                UiKit.Image(onRt, UiStyle.RoundedSmall, UiStyle.Cyan);
                on = NodeOf(onRt);
                return button;
            }
            // The two calls mirror each other: opposite anchors, and an x of -20 against 20, which
            // keeps the same distance to the card's edges.
            panel.nextButton = Arrow("Next", ">", UiKit.Right, -20f, out var nextOn);
            panel.nextOn = nextOn;
            panel.previousButton = Arrow("Previous", "<", UiKit.Left, 20f, out var previousOn);
            panel.previousOn = previousOn;
        }

        /// <summary>A pooled boss label of the chapter row.</summary>
        private static void BuildEnemyLabel(SceneObject o)
        {
            // The object already exists when this runs, so the builder takes its rect and adds to
            // it instead of creating a root. The whole look goes under Base, which lets baseNode
            // switch the label as one while the object itself stays active.
            var rt = RectTransform.Of(o);
            rt.SizeDelta = new Vector2(70f, 70f);
            var label = o.AddComponent<EnemyLabel>();
            var baseRt = UiKit.Fill(rt.Transform, "Base");
            label.baseNode = NodeOf(baseRt);
            // At 110 the glow is larger than the label of 70 and is the first child of Base, so it
            // shines out from behind the discs.
            var fx = UiKit.Box(baseRt.Transform, "Fx", UiKit.Center, Vector2.Zero, new Vector2(110f, 110f));
            UiKit.Image(fx, UiStyle.Glow, UiStyle.White);
            var burst = fx.SceneObject.AddComponent<UiBurst>();
            burst.loop = true;
            label.particle = burst;
            var off = UiKit.Fill(baseRt.Transform, "Off");
            label.backgroundOffImage = UiKit.Image(off, UiStyle.Circle, UiStyle.InkSolid, raycast: true);
            var active = UiKit.Fill(baseRt.Transform, "Active");
            // Shrinks the active disc by 8 in total, to 62 of the label's 70, so a rim of 4 from
            // the dark disc beneath it stays visible.
            active.SizeDelta = new Vector2(-8f, -8f);
            label.backgroundActiveImage = UiKit.Image(active, UiStyle.Circle, UiStyle.Violet);
            label.bgActive = NodeOf(active);
            var skull = UiKit.Box(baseRt.Transform, "Boss", UiKit.Center, Vector2.Zero, new Vector2(44f, 44f));
            UiKit.Image(skull, UiStyle.Skull, UiStyle.White);
            label.bossIcon = NodeOf(skull);
            // The star of 60 is created after the skull of 44 and covers it when both are on. The
            // ring that follows measures 86 and so encircles the disc of 70 without hiding the
            // picture.
            var destroyed = UiKit.Box(baseRt.Transform, "Destroyed", UiKit.Center, Vector2.Zero, new Vector2(60f, 60f));
            UiKit.Image(destroyed, UiStyle.Star, UiStyle.Gold);
            label.enemyDestroyed = NodeOf(destroyed);
            var current = UiKit.Box(baseRt.Transform, "Current", UiKit.Center, Vector2.Zero, new Vector2(86f, 86f));
            UiKit.Image(current, UiStyle.Ring, UiStyle.Cyan);
            label.currentTarget = NodeOf(current);
            // The padlock and the video symbol share the label's centre with the skull and the
            // star. Nothing is switched off in this builder, so EnemyLabel has to set the state of
            // these nodes before a label reads correctly.
            var lockRt = Padlock(baseRt.Transform, "Lock", UiKit.Center, Vector2.Zero, 40f, UiStyle.Muted);
            label.lockNode = NodeOf(lockRt);
            var ads = UiKit.Box(baseRt.Transform, "Video", UiKit.Center, Vector2.Zero, new Vector2(60f, 30f));
            var symbol = ads.SceneObject.AddComponent<IconAds>();
            symbol.ads = NodeOf(Pill(ads.Transform, "Ad", "AD", UiStyle.Magenta, UiKit.Center, Vector2.Zero, new Vector2(56f, 28f), UiStyle.White));
            symbol.skipIts = NodeOf(Pill(ads.Transform, "SkipIt", "SKIP", UiStyle.Cyan, UiKit.Center, Vector2.Zero, new Vector2(60f, 28f)));
            label.iconAds = symbol;
            var alert = UiKit.Box(baseRt.Transform, "Alert", UiKit.TopRight, Vector2.Zero, new Vector2(20f, 20f));
            UiKit.Image(alert, UiStyle.Circle, UiStyle.Red);
            label.notification = alert.SceneObject.AddComponent<AlertMark>();
        }

        /// <summary>The goal popup: the new targets of the current song on a card.</summary>
        public static void BuildGoalDetailPopup(Transform root)
        {
            // The group is discarded here because, unlike in the panels above, no field of the
            // popup is given one.
            var (rt, popup, _) = Presentation<GoalDetailPopup>(root, "GoalDetailPopup", 73);
            popup.showingAnimationTime = 0.25f;
            popup.hidingAnimationTime = 0.25f;
            // The dimmer is created before the card and so lies behind it. The button added to it
            // becomes backgroundButton, which tells a tap beside the card from a tap on the card.
            var dim = Dim(rt.Transform);
            popup.backgroundButton = dim.SceneObject.AddComponent<Quarn.Entities.Button>();
            var (card, node) = Card(rt.Transform, new Vector2(860f, 440f));
            popup.foreground = node;
            var title = UiKit.Box(card.Transform, "Title", UiKit.Top, new Vector2(0f, -50f), new Vector2(780f, 70f));
            UiKit.Label(title, "NEW TARGETS", UiStyle.FontLarge, UiStyle.Gold);
            // Five slots are built however many targets are new, so the popup has to deal with the
            // ones it does not need. They match the goals panel's boss and four smaller targets in
            // number.
            for (var i = 0; i < 5; i++)
            {
                // The centres run -300, -150, 0, 150, 300. With a width of 130 the slots are 20
                // apart, and the outer ones reach 365 from the middle, inside the card's half
                // width of 430.
                var item = UiKit.Box(card.Transform, "Target" + i, UiKit.Center, new Vector2(-300f + i * 150f, -40f), new Vector2(130f, 130f));
                UiKit.Image(item, UiStyle.Circle, UiStyle.InkLight);
                var picture = UiKit.Box(item.Transform, "Preview", UiKit.Center, Vector2.Zero, new Vector2(90f, 90f));
                var target = item.SceneObject.AddComponent<NewTargetItem>();
                target.previewImage = UiKit.Image(picture, null, UiStyle.White);
                // Added from left to right, so the list index equals the slot's position. The
                // picture has no sprite yet and is filled through the item's previewImage.
                popup.newTargetAppearedItems.Add(target);
            }
        }
    }
}
