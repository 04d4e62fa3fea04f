/*
 * Builds the menu hub's interface in code, hanging boxes, images, labels and buttons under a root
 * transform. Each public panel builder calls Presentation for a rect, a panel component and a
 * group, lays out the children, and stores in the panel's fields the pieces that have to change
 * later. The private helpers make the repeated parts, such as tabs, chests and mission cards, and
 * most of them return the component or rect for the caller to wire up. Nothing is kept between
 * calls; the pages share only the TabBarHeight and PageTop measures. Order matters inside a
 * builder, because a component must exist before it is assigned and later children are drawn over
 * earlier ones.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.Entities;
using Tavik.Application.UI;
using Tavik.Application.UI.Missions;
using Tavik.Application.UI.ShopScreen;
using Tavik.Application.UI.TabBar;
using TabCategory = Tavik.Application.Panels.TabBar.TabCategory;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Prefabs
{
    // The menu hub: the menu panel, the bars around the menu screens, the shop and missions pages and their screens.
    public static partial class UiTemplates
    {
        /// <summary>Which of the menu hub's panels show on which screen (the currency bar's are in <see cref="CurrencyScreens"/>).</summary>
        public static readonly (string Panel, string Screen)[] MenuHubMarkers =
        {
            ("Menu", "Menu"),
            ("TabBar", "Menu"), ("TabBar", "Song"), ("TabBar", "Equipment"), ("TabBar", "Shop"), ("TabBar", "DailyMission"),
            ("StatusBar", "Menu"),
            ("SettingsButton", "Song"), ("SettingsButton", "Equipment"), ("SettingsButton", "Shop"), ("SettingsButton", "DailyMission"),
            ("SongInfo", "Menu"), ("SongInfo", "Prepare"), ("SongInfo", "Pause"), ("SongInfo", "Tutorial"),
            ("Shop", "Shop"),
            ("DailyMission", "DailyMission"),
        };

        /// <summary>The height of the tab bar, which every page keeps clear.</summary>
        public const float TabBarHeight = 210f;

        /// <summary>The space the top bars take on a page.</summary>
        public const float PageTop = 250f;

        // ---- screens ----

        public static void BuildShopScreen(Transform root) => Shell<Tavik.Application.Screens.Shop>(root, "Shop", 20);

        /// <summary>
        /// MenuHubMarkers has no row for a "Store" screen, so none of the panels in that table is
        /// tied to it.
        /// </summary>
        public static void BuildStoreScreen(Transform root) => Shell<Tavik.Application.Screens.Store>(root, "Store", 21);

        /// <summary>
        /// The name is the one used in the Screen column of MenuHubMarkers, so a rename here has to
        /// be made there too. BuildDailyMissionPanel uses the same name for its panel, and only the
        /// component type tells the two apart.
        /// </summary>
        public static void BuildDailyMissionScreen(Transform root) => Shell<Tavik.Application.Screens.DailyMission>(root, "DailyMission", 22);

        // ---- the menu panel ----

        /// <summary>The start button above the tab bar, and the settings and rating corner buttons on the left.</summary>
        public static void BuildMenuPanel(Transform root)
        {
            // The group that comes back with the panel is not attached to it by this call alone:
            // each builder has to hand it over, as the next line does.
            var (rt, panel, group) = Presentation<Tavik.Application.Panels.Menu>(root, "Menu", 22);
            panel.group = group;
            // BuildStatusBar sets the same pair of times. Both panels show on the Menu screen, so
            // changing only one pair would make them come and go at different speeds.
            panel.showingAnimationTime = 0.25f;
            panel.hidingAnimationTime = 0.2f;
            var t = rt.Transform;

            var start = Button(t, "Start", "PLAY", UiStyle.Magenta, UiKit.Center, new Vector2(0f, 360f), new Vector2(560f, 190f));
            // Button returns only the button, so its text is reached through the child named
            // "Label". The exclamation marks merely silence the compiler: if that child were
            // renamed, this would throw while the panel is being built.
            var label = start.transform.Find("Label")!.SceneObject.GetComponent<UiText>()!;
            label.FontSize = UiStyle.FontHuge * 0.8f;
            var arrow = UiKit.Box(start.transform, "Icon", UiKit.Left, new Vector2(70f, 0f), new Vector2(80f, 80f));
            UiKit.Image(arrow, MenuIcons.Play, UiStyle.White);
            panel.startButton = start;

            panel.settingButton = CornerButton(t, "Setting", MenuIcons.Gear, UiStyle.InkLight, new Vector2(0f, -520f));
            var rating = CornerButton(t, "Rating", UiStyle.Star, UiStyle.Gold, new Vector2(0f, -660f));
            panel.ratingButton = rating;
            // The badge is a child of the rating button, so it moves with it, and the panel keeps
            // the badge's whole object, so the coin can be switched on and off without touching
            // the button.
            var badge = UiKit.Box(rating.transform, "Bonus", UiKit.TopRight, new Vector2(-6f, -6f), new Vector2(56f, 56f));
            UiKit.Image(badge, UiStyle.Coin, UiStyle.Gold);
            panel.rateIconBonus = badge.SceneObject;
        }

        /// <summary>A square button stuck to the left edge, with an icon.</summary>
        private static Quarn.Entities.Button CornerButton(Transform parent, string name, Sprite icon, Color color, Vector2 position)
        {
            var rt = UiKit.Box(parent, name, UiKit.TopLeft, position, new Vector2(130f, 120f));
            // With the pivot in the upper left corner, the position names that corner. The
            // settings button at -520 is 120 tall and ends at -640, and the rating button starts
            // at -660, which leaves a gap of 20. A taller button would need new positions in
            // BuildMenuPanel.
            rt.Pivot = new Vector2(0f, 1f);
            rt.AnchoredPosition = position;
            var face = UiKit.Fill(rt.Transform, "Face");
            // The face takes the taps and carries the colour passed in. The button's own colours
            // are the same for every caller, white at rest and a light grey when pressed, so a new
            // button needs only its face colour.
            var image = UiKit.Image(face, UiStyle.Rounded, color, raycast: true);
            var glyph = UiKit.Box(rt.Transform, "Icon", UiKit.Center, new Vector2(10f, 0f), new Vector2(76f, 76f));
            UiKit.Image(glyph, icon, UiStyle.White);
            var button = rt.SceneObject.AddComponent<Quarn.Entities.Button>();
            button.targetGraphic = image;
            button.normalColor = Color.White;
            button.pressedColor = new Color(0.8f, 0.8f, 0.85f);
            return button;
        }

        // ---- the bars ----

        /// <summary>The tab bar: five tabs in a row, the selected one raised and named; the missions tab's tooltip above it.</summary>
        public static void BuildTabBar(Transform root)
        {
            var (rt, panel, group) = Presentation<Tavik.Application.Panels.TabBar>(root, "TabBar", 41);
            panel.group = group;
            var bar = UiKit.Box(rt.Transform, "Bar", UiKit.Bottom, Vector2.Zero, new Vector2(1080f, TabBarHeight));
            // The bar takes taps as well, so one that lands between two tabs stops here and does
            // not reach the page behind.
            UiKit.Image(bar, null, UiStyle.InkSolid.WithAlpha(0.96f), raycast: true);
            var rim = UiKit.Box(bar.Transform, "Rim", UiKit.Top, Vector2.Zero, new Vector2(1080f, 6f));
            UiKit.Image(rim, null, UiStyle.Line.WithAlpha(0.7f));
            var row = UiKit.Fill(bar.Transform, "Tabs");
            // The layout group places the tabs, so Tab sets no position of its own. Of the 1080
            // width, 24 goes to padding and 24 to the four gaps, which leaves 1032, or about 206
            // for each of the five tabs when their shares are equal.
            var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.Padding = new RectOffset(12, 12, 10, 6);
            layout.Spacing = 6f;
            layout.ChildAlignment = TextAnchor.MiddleCenter;

            // The order of these calls is the order of the tabs from left to right, with Menu in
            // the middle. A sixth tab would narrow them all.
            Tab(row.Transform, TabCategory.Weapons, "Weapons", "WEAPONS", MenuIcons.Gun, UiStyle.Cyan);
            Tab(row.Transform, TabCategory.Chapter, "Chapter", "SONGS", MenuIcons.Note, UiStyle.Violet);
            Tab(row.Transform, TabCategory.Menu, "Menu", "PLAY", MenuIcons.Play, UiStyle.Magenta);
            Tab(row.Transform, TabCategory.Shop, "Shop", "SHOP", MenuIcons.Bag, UiStyle.Gold);
            // Tab has already wired everything a tab needs, so the other four results are dropped.
            // This one is kept because the tooltip fields below are set on the missions tab alone.
            var missions = Tab(row.Transform, TabCategory.DailyMission, "DailyMission", "MISSIONS", MenuIcons.Flag, UiStyle.Green);

            // One line across the screen in the gap between the tab bar and the thumb hint above it.
            var tip = UiKit.Box(rt.Transform, "ToolTip", UiKit.Bottom, new Vector2(0f, TabBarHeight + 4f), new Vector2(1000f, 74f));
            // The tooltip hangs from the panel's rect and not from "Tabs", where the layout group
            // would treat it as another tab. Its offset of TabBarHeight + 4 is 214, just clear of
            // the bar.
            UiKit.Panel(tip, UiStyle.InkLight);
            var tipText = UiKit.Box(tip.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(960f, 70f));
            var content = UiKit.Label(tipText, string.Empty, UiStyle.FontSmall, UiStyle.White, bold: false, outline: 0f);
            content.Wrap = true;
            missions.toolTip = tip.SceneObject.AddComponent<Tweener>();
            missions.toolTipContent = content;
            // Hidden last, once the tweener and the text are attached and stored on the missions
            // tab. The tooltip therefore starts out of sight and with no text.
            tip.SceneObject.SetActive(false);
        }

        /// <summary>
        /// Builds one tab under the layout row, naming it "Tab" plus the given name, so "Shop"
        /// becomes "TabShop". The selected plate, icon, lock, alert dot and title are all created
        /// visible; nothing here picks a state. Each moving part gets its own Node, and
        /// TabBarButton receives them all, so that they can be shown or animated separately.
        /// </summary>
        private static TabBarButton Tab(Transform row, TabCategory tab, string name, string title, Sprite icon, Color color)
        {
            var rt = RectTransform.CreateChild("Tab" + name, row);
            var element = rt.SceneObject.AddComponent<LayoutElement>();
            // A preferred width of 0 with a flexible width of 1 makes a tab's size depend only on
            // its share of the row, not on its contents. TabBarButton keeps this element, so
            // raising one tab's share makes the others give way.
            element.FlexibleWidth = 1f;
            element.PreferredWidth = 0f;
            // A fully transparent image with raycast on makes the whole cell tappable, not just
            // the icon. It is also the button's target graphic, which needs something to refer to
            // even though nothing is drawn.
            var hit = UiKit.Image(rt, null, Color.Clear, raycast: true);

            var on = UiKit.Fill(rt.Transform, "On");
            // Fill stretches the plate to the tab, so this size is a difference from the parent: 4
            // narrower and 16 shorter than the tab, whatever width the row gives it.
            on.SizeDelta = new Vector2(-4f, -16f);
            UiKit.Image(on, UiStyle.Rounded, color.WithAlpha(0.28f));
            var onLine = UiKit.Box(on.Transform, "Line", UiKit.Top, new Vector2(0f, -4f), new Vector2(120f, 8f));
            UiKit.Image(onLine, UiStyle.Pill, color);

            var iconRt = UiKit.Box(rt.Transform, "Icon", UiKit.Center, new Vector2(0f, 6f), new Vector2(96f, 96f));
            UiKit.Image(iconRt, icon, color);
            // Lock and alert are offset from the tab's centre to opposite corners of the icon, the
            // lock low on the right and the alert high on the right, so both can show at once
            // without covering each other.
            var lockRt = UiKit.Box(rt.Transform, "Lock", UiKit.Center, new Vector2(34f, -26f), new Vector2(54f, 54f));
            UiKit.Image(lockRt, MenuIcons.Lock, UiStyle.White);
            var alertRt = UiKit.Box(rt.Transform, "Alert", UiKit.Center, new Vector2(40f, 46f), new Vector2(34f, 34f));
            UiKit.Image(alertRt, UiStyle.Circle, UiStyle.Red);
            var nameRt = UiKit.Box(rt.Transform, "Name", UiKit.Bottom, new Vector2(0f, 14f), new Vector2(230f, 44f));
            var nameText = UiKit.Label(nameRt, title, UiStyle.FontSmall * 0.85f, UiStyle.White);

            var button = rt.SceneObject.AddComponent<Quarn.Entities.Button>();
            button.targetGraphic = hit;
            var tabButton = rt.SceneObject.AddComponent<TabBarButton>();
            tabButton.tab = tab;
            tabButton.button = button;
            tabButton.actionOn = on.SceneObject.AddComponent<Node>();
            tabButton.iconImg = iconRt.SceneObject.AddComponent<Node>();
            tabButton.iconLock = lockRt.SceneObject.AddComponent<Node>();
            tabButton.alert = alertRt.SceneObject.AddComponent<Node>();
            tabButton.tabNameTxt = nameText;
            tabButton.layoutElement = element;
            return tabButton;
        }

        /// <summary>The status bar: a strip under the top edge with the current song and the chapter's boss medals.</summary>
        public static void BuildStatusBar(Transform root)
        {
            var (rt, panel, group) = Presentation<Tavik.Application.Panels.StatusBar>(root, "StatusBar", 40);
            panel.group = group;
            panel.showingAnimationTime = 0.25f;
            panel.hidingAnimationTime = 0.2f;
            var holder = UiKit.Box(rt.Transform, "Holder", UiKit.TopLeft, new Vector2(20f, -50f), new Vector2(580f, 86f));
            // The pivot is moved to the upper left corner, so the strip begins 20 from the left
            // and 50 under the top edge, and spans 86 down to 136. That keeps it well inside the
            // 250 that PageTop reserves.
            holder.Pivot = new Vector2(0f, 1f);
            holder.AnchoredPosition = new Vector2(20f, -50f);
            // The bar fills the holder exactly but is a separate child carrying the tweener, so an
            // animation can move the bar while the holder keeps marking its resting place.
            var bar = UiKit.Box(holder.Transform, "Bar", UiKit.Center, Vector2.Zero, new Vector2(580f, 86f));
            UiKit.Panel(bar, UiStyle.Ink);
            panel.barNode = bar.SceneObject.AddComponent<Tweener>();

            var note = UiKit.Box(bar.Transform, "Note", UiKit.Left, new Vector2(20f, 0f), new Vector2(50f, 50f));
            UiKit.Image(note, MenuIcons.Note, UiStyle.Cyan);
            var songBox = UiKit.Box(bar.Transform, "Song", UiKit.Left, new Vector2(80f, 0f), new Vector2(340f, 80f));
            // The mask cuts the title off at the box's 340 by 80. The label has to be a child of
            // the masked box, because a long title moves inside it while the box stays still.
            songBox.SceneObject.AddComponent<RectMask>();
            var songLabelRt = UiKit.Box(songBox.Transform, "Text", UiKit.Left, Vector2.Zero, new Vector2(340f, 80f));
            // Pivoting on the left middle keeps the start of the title at the box's left edge
            // however wide the label's rect becomes, matching the Left default alignment set
            // below.
            songLabelRt.Pivot = new Vector2(0f, 0.5f);
            songLabelRt.AnchoredPosition = Vector2.Zero;
            var songLabel = UiKit.Label(songLabelRt, string.Empty, UiStyle.FontSmall, UiStyle.White, TextAnchor.MiddleLeft);
            var slide = songBox.SceneObject.AddComponent<global::Entities.TextAnimation>();
            slide.text = songLabel;
            slide.defaultAlignment = global::Entities.TextAnimation.Alignment.Left;
            panel.songText = slide;
            // Soft ends over the sliding title so letters fade in and out instead of being cut.
            var fadeIn = UiKit.Box(bar.Transform, "FadeLeft", UiKit.Left, new Vector2(80f, 0f), new Vector2(24f, 80f));
            UiKit.Image(fadeIn, UiStyle.FadeLeft, UiStyle.InkSolid);
            // The fades depend on the song box's numbers: the left one shares its offset of 80,
            // and here 380 + 40 equals 80 + 340, the box's right end. If the box is moved or
            // resized, both fades have to follow.
            var fadeOut = UiKit.Box(bar.Transform, "FadeRight", UiKit.Left, new Vector2(380f, 0f), new Vector2(40f, 80f));
            UiKit.Image(fadeOut, UiStyle.FadeRight, UiStyle.InkSolid);

            var crown = UiKit.Box(bar.Transform, "Crown", UiKit.Right, new Vector2(-90f, 2f), new Vector2(54f, 54f));
            UiKit.Image(crown, UiStyle.Crown, UiStyle.Gold);
            var medal = UiKit.Box(bar.Transform, "Medal", UiKit.Right, new Vector2(-14f, 0f), new Vector2(76f, 70f));
            panel.medal = UiKit.Label(medal, "0", UiStyle.FontBody, UiStyle.Gold);
        }

        /// <summary>The corner settings button of the tab screens.</summary>
        public static void BuildSettingsButton(Transform root)
        {
            var (rt, panel, group) = Presentation<Tavik.Application.Panels.SettingsButton>(root, "SettingsButton", 42);
            panel.group = group;
            // The button is created at the x that ButtonCorner calls hidden, so it starts out in
            // that position and has to be brought in afterwards. Only the y of -270 is chosen
            // here; it lies just below the 250 of PageTop.
            var box = UiKit.Box(rt.Transform, "Settings", UiKit.TopLeft, new Vector2(ButtonCorner.HiddenX, -270f), new Vector2(120f, 110f));
            box.Pivot = new Vector2(0f, 1f);
            box.AnchoredPosition = new Vector2(ButtonCorner.HiddenX, -270f);
            var face = UiKit.Fill(box.Transform, "Face");
            var image = UiKit.Image(face, UiStyle.Rounded, UiStyle.InkLight, raycast: true);
            var glyph = UiKit.Box(box.Transform, "Icon", UiKit.Center, Vector2.Zero, new Vector2(72f, 72f));
            UiKit.Image(glyph, MenuIcons.Gear, UiStyle.White);
            // This takes the place of the plain button that CornerButton would add, with the same
            // white and light grey colours, so the two kinds of corner button react alike.
            var corner = box.SceneObject.AddComponent<ButtonCorner>();
            corner.targetGraphic = image;
            corner.normalColor = Color.White;
            corner.pressedColor = new Color(0.8f, 0.8f, 0.85f);
            panel.settingsButton = corner;
        }

        /// <summary>The song information: the current song's title and artist, at each screen's own height.</summary>
        public static void BuildSongInfo(Transform root)
        {
            var (rt, panel, group) = Presentation<Tavik.Application.Panels.SongInfo>(root, "SongInfo", 21);
            panel.group = group;
            // One height for each of the four screens that MenuHubMarkers lists for SongInfo. The
            // box below is created at 160, equal to positionMenu, so the panel already stands
            // right for the Menu screen; change the two together.
            panel.positionMenu = 160f;
            panel.positionPrepare = 640f;
            panel.positionPause = 560f;
            panel.positionTutorial = 640f;
            var info = UiKit.Box(rt.Transform, "Info", UiKit.Center, new Vector2(0f, 160f), new Vector2(760f, 170f));
            var titleBox = UiKit.Box(info.Transform, "Title", UiKit.Top, Vector2.Zero, new Vector2(760f, 90f));
            // As in the status bar, the mask sits on the box and the text is its child, so a long
            // title can slide without spilling out. The artist line below has neither mask nor
            // animation.
            titleBox.SceneObject.AddComponent<RectMask>();
            var titleText = UiKit.Box(titleBox.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(760f, 90f));
            var title = UiKit.Label(titleText, string.Empty, UiStyle.FontTitle, UiStyle.White);
            var slide = titleBox.SceneObject.AddComponent<global::Entities.TextAnimation>();
            slide.text = title;
            slide.defaultAlignment = global::Entities.TextAnimation.Alignment.Center;
            var artistBox = UiKit.Box(info.Transform, "Artist", UiKit.Bottom, new Vector2(0f, 10f), new Vector2(760f, 60f));
            var artist = UiKit.Label(artistBox, string.Empty, UiStyle.FontBody, UiStyle.Cyan, bold: false);
            // SongText joins the sliding title and the plain artist label, so the panel holds one
            // reference and not two. It is attached last because both parts have to exist first.
            var songText = info.SceneObject.AddComponent<SongText>();
            songText.songName = slide;
            songText.artistText = artist;
            panel.songText = songText;
        }

        // ---- pages ----

        /// <summary>A page under the bars: a dark backdrop that takes every tap, and a title.</summary>
        private static RectTransform Page(RectTransform rt, string title, Color accent)
        {
            // The backdrop goes on the panel's own rect and not on a child, so whatever is added
            // to the page later lies over it. The rect returned is the one passed in, which is why
            // both callers can ignore the result.
            UiKit.Image(rt, null, UiStyle.InkSolid.WithAlpha(0.94f), raycast: true);
            var glow = UiKit.Box(rt.Transform, "Glow", UiKit.Top, new Vector2(0f, 200f), new Vector2(1400f, 900f));
            UiKit.Image(glow, UiStyle.Glow, accent.WithAlpha(0.22f));
            // The title starts 260 below the top edge and is 90 tall, so it ends at 350, with the
            // accent line at 354. The pages count on this: the shop's viewport begins at 380 and
            // the chest strip at 390. A taller heading means moving both.
            var head = UiKit.Box(rt.Transform, "Title", UiKit.Top, new Vector2(0f, -PageTop - 10f), new Vector2(1000f, 90f));
            UiKit.Label(head, title, UiStyle.FontTitle, UiStyle.White);
            var line = UiKit.Box(rt.Transform, "TitleLine", UiKit.Top, new Vector2(0f, -PageTop - 104f), new Vector2(260f, 8f));
            UiKit.Image(line, UiStyle.Pill, accent);
            return rt;
        }

        /// <summary>The shop page: the daily bonus, then the coins and skip-its sections, in a scrolling column.</summary>
        public static void BuildShopPanel(Transform root)
        {
            var (rt, panel, group) = Presentation<Tavik.Application.Panels.Shop>(root, "Shop", 12);
            panel.group = group;
            Page(rt, "SHOP", UiStyle.Gold);

            var viewport = UiKit.Fill(rt.Transform, "Viewport");
            // These offsets are insets from the stretched edges: 210 up from the bottom for the
            // tab bar, and 380 down from the top for the bars and the heading. In a parent 1920
            // tall the viewport would be 1330 tall.
            viewport.OffsetMin = new Vector2(0f, TabBarHeight);
            viewport.OffsetMax = new Vector2(0f, -PageTop - 130f);
            viewport.SceneObject.AddComponent<RectMask>();
            // An invisible image that takes taps, so that a drag beginning in the gap between two
            // cards still reaches the scroll view.
            UiKit.Image(viewport, null, Color.Clear, raycast: true);
            // The column's height is fixed and not measured from its contents. The lowest card
            // starts at 1160 and is 280 tall, so it ends at 1440 and leaves 60 spare. Anything
            // added below it needs a larger height here, or it could not be scrolled into view.
            var content = UiKit.Box(viewport.Transform, "Content", UiKit.Top, Vector2.Zero, new Vector2(1080f, 1500f));
            var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Viewport = viewport;
            scroll.Horizontal = false;
            panel.contentRectTransform = content;

            var c = content.Transform;
            // All positions in the column are written by hand, each block 100 below its title: -30
            // and -130, -640 and -740, -1060 and -1160. If one block grows, everything beneath it
            // has to be shifted.
            var daily = SectionTitle(c, "DailyRewardTitle", "DAILY REWARD", -30f);
            // The map holds the rect of each section's title under its Container key. Those rects
            // lie inside the content the panel also holds, so a section can be found by key
            // without searching the tree by name.
            panel.containerPositions[Tavik.Application.Panels.Shop.Container.DailyReward] = daily;
            panel.dailyBonusCoin = BuildDailyBonus(c, -130f);

            var coins = SectionTitle(c, "CoinsTitle", "COINS", -640f);
            panel.containerPositions[Tavik.Application.Panels.Shop.Container.Coins] = coins;
            InfoCard(c, "CoinsInfo", -740f, UiStyle.Coin, UiStyle.Gold,
                "Coins come from every cleared song, from boss defeats, daily missions and their chests, and the daily reward. Spend them on songs and weapon upgrades.");

            var skips = SectionTitle(c, "SkipItsTitle", "SKIP-ITS", -1060f);
            panel.containerPositions[Tavik.Application.Panels.Shop.Container.SkipIts] = skips;
            InfoCard(c, "SkipItsInfo", -1160f, MenuIcons.Ticket, UiStyle.Cyan,
                "A skip-it stands in for a video: any reward you could watch a video for is paid with one skip-it first. Earn them from results, missions and chests.");
        }

        /// <summary>
        /// Makes a section heading and the line that runs across the column at its height, and
        /// returns the heading's rect so that the caller can register it as the section's position.
        /// </summary>
        private static RectTransform SectionTitle(Transform parent, string name, string title, float y)
        {
            var rt = UiKit.Box(parent, name, UiKit.TopLeft, new Vector2(60f, y), new Vector2(0f, 70f));
            rt.Pivot = new Vector2(0f, 1f);
            rt.AnchoredPosition = new Vector2(60f, y);
            // The width is estimated from the number of letters, not measured. If FontLarge were
            // 50, "COINS" would get 5 * 50 * 0.78 + 24 = 219. A different font or much wider
            // letters would call for another factor.
            var width = title.Length * UiStyle.FontLarge * 0.78f + 24f;
            rt.SizeDelta = new Vector2(width, 70f);
            UiKit.Label(rt, title, UiStyle.FontLarge, UiStyle.White, TextAnchor.MiddleLeft);
            var lineRt = UiKit.Box(parent, name + "Line", UiKit.TopLeft, new Vector2(60f, y - 32f), new Vector2(0f, 6f));
            // From here the line is stretched across the parent with 60 free on either side, which
            // replaces the size and position given to Box. The offsets make it 6 thick and centre
            // it on the 70 tall title: for y = -30 the title spans -30 to -100 and the line -62 to
            // -68, both centred on -65.
            lineRt.AnchorMin = new Vector2(0f, 1f);
            lineRt.AnchorMax = new Vector2(1f, 1f);
            lineRt.Pivot = new Vector2(0f, 0.5f);
            lineRt.OffsetMin = new Vector2(60f, y - 38f);
            lineRt.OffsetMax = new Vector2(-60f, y - 32f);
            UiKit.Image(lineRt, UiStyle.Pill, UiStyle.Line.WithAlpha(0.6f));
            // As built, the line starts at the same x as the title. The component is given the
            // title's rect, whose estimated width tells where the letters end.
            var line = lineRt.SceneObject.AddComponent<LineTitleShop>();
            line.titleRectTransform = rt;
            return rt;
        }

        /// <summary>
        /// Makes a fixed card with an icon and an explanation, and returns nothing because no panel
        /// field refers to it. The text wraps in a box of 640 by 240 that does not grow, so a
        /// longer text may need a taller card and new positions below it.
        /// </summary>
        private static void InfoCard(Transform parent, string name, float y, Sprite icon, Color color, string text)
        {
            var card = UiKit.Box(parent, name, UiKit.Top, new Vector2(0f, y), new Vector2(960f, 280f));
            UiKit.Panel(card, UiStyle.Ink);
            var iconRt = UiKit.Box(card.Transform, "Icon", UiKit.Left, new Vector2(110f, 0f), new Vector2(130f, 130f));
            UiKit.Image(iconRt, icon, color);
            var body = UiKit.Box(card.Transform, "Text", UiKit.Left, new Vector2(280f, 0f), new Vector2(640f, 240f));
            var label = UiKit.Label(body, text, UiStyle.FontSmall, UiStyle.Muted, TextAnchor.MiddleLeft, bold: false, outline: 0f);
            label.Wrap = true;
        }

        /// <summary>The daily bonus block: the coin pile and amount, the free button, the claim button (skip-it or video) and the received look.</summary>
        private static DailyBonusCoin BuildDailyBonus(Transform parent, float y)
        {
            var card = UiKit.Box(parent, "DailyBonusCoin", UiKit.Top, new Vector2(0f, y), new Vector2(960f, 460f));
            UiKit.Panel(card, UiStyle.InkLight);
            // The component is added before its parts exist and is filled in as they are made, so
            // it is complete only when the method returns.
            var block = card.SceneObject.AddComponent<DailyBonusCoin>();
            var t = card.Transform;

            var glow = UiKit.Box(t, "Glow", UiKit.Top, new Vector2(0f, -40f), new Vector2(420f, 300f));
            UiKit.Image(glow, UiStyle.Glow, UiStyle.Gold.WithAlpha(0.35f));
            var pile = UiKit.Box(t, "Coins", UiKit.Top, new Vector2(0f, -40f), new Vector2(200f, 170f));
            // Each entry is x, y and size. Two coins of 96 lie side by side, 46 either way from
            // the centre and 30 below it; the third, of 110, comes last so that it is drawn on top
            // of them.
            foreach (var (px, py, s) in new[] { (-46f, -30f, 96f), (46f, -30f, 96f), (0f, 20f, 110f) })
            {
                var coin = UiKit.Box(pile.Transform, "Coin", UiKit.Center, new Vector2(px, py), new Vector2(s, s));
                UiKit.Image(coin, UiStyle.Coin, UiStyle.Gold);
            }
            // The node is on the whole pile, so the position it gives is the middle of the three
            // coins and not that of any single one.
            block.iconPosition = pile.SceneObject.AddComponent<Node>();
            var amount = UiKit.Box(t, "Amount", UiKit.Top, new Vector2(0f, -220f), new Vector2(600f, 80f));
            block.coin = UiKit.Label(amount, "100", UiStyle.FontTitle, UiStyle.Gold);

            // The free button, the claim button and the received box are built in the same spot,
            // 40 above the card's bottom edge. None is switched off here; the component gets a
            // reference to each, and the choice between them is made there.
            block.freeButton = Button(t, "Free", "FREE", UiStyle.Green, UiKit.Bottom, new Vector2(0f, 40f), new Vector2(420f, 130f));
            var claim = Button(t, "Claim", "CLAIM", UiStyle.Magenta, UiKit.Bottom, new Vector2(0f, 40f), new Vector2(420f, 130f));
            var claimLabel = claim.transform.Find("Label")!.SceneObject.GetComponent<RectTransform>()!;
            // The label is pushed 40 to the right to make room for the badge, which is 96 wide and
            // centred 130 left of the middle, so it covers -178 to -82 of a button that reaches
            // 210 either way.
            claimLabel.AnchoredPosition = new Vector2(40f, 2f);
            block.iconAds = IconAdsBadge(claim.transform, new Vector2(-130f, 0f));
            block.claimButton = claim;

            var received = UiKit.Box(t, "Received", UiKit.Bottom, new Vector2(0f, 40f), new Vector2(520f, 130f));
            UiKit.Image(received, UiStyle.Rounded, UiStyle.Ink);
            var check = UiKit.Box(received.Transform, "Check", UiKit.Left, new Vector2(60f, 0f), new Vector2(64f, 64f));
            UiKit.Image(check, MenuIcons.Check, UiStyle.Green);
            var receivedText = UiKit.Box(received.Transform, "Text", UiKit.Center, new Vector2(-10f, 0f), new Vector2(300f, 80f));
            UiKit.Label(receivedText, "RECEIVED", UiStyle.FontBody, UiStyle.Green);
            var hours = UiKit.Box(received.Transform, "Hours", UiKit.Right, new Vector2(-60f, 0f), new Vector2(120f, 80f));
            block.timeCountdown = UiKit.Label(hours, "0H", UiStyle.FontBody, UiStyle.Muted);
            block.receivedReward = received.SceneObject.AddComponent<Node>();
            return block;
        }

        /// <summary>The video or skip-it symbol of a rewarded button: both drawn, the one that applies shown.</summary>
        private static IconAds IconAdsBadge(Transform parent, Vector2 position)
        {
            var rt = UiKit.Box(parent, "IconAds", UiKit.Center, position, new Vector2(96f, 64f));
            var video = UiKit.Box(rt.Transform, "Ads", UiKit.Center, Vector2.Zero, new Vector2(96f, 64f));
            UiKit.Image(video, MenuIcons.Video, UiStyle.White);
            var ticket = UiKit.Box(rt.Transform, "SkipIts", UiKit.Center, Vector2.Zero, new Vector2(96f, 64f));
            UiKit.Image(ticket, MenuIcons.Ticket, UiStyle.Cyan);
            // The two symbols have the same size and place, so swapping them moves nothing on the
            // button. This component sits on their parent and holds a node for each; the claim,
            // renew and skip buttons all use it.
            var badge = rt.SceneObject.AddComponent<IconAds>();
            badge.ads = video.SceneObject.AddComponent<Node>();
            badge.skipIts = ticket.SceneObject.AddComponent<Node>();
            return badge;
        }

        /// <summary>The missions page: the chests of today's claims, the three mission cards and the renewal.</summary>
        public static void BuildDailyMissionPanel(Transform root)
        {
            var (rt, panel, group) = Presentation<Tavik.Application.Panels.DailyMission>(root, "DailyMission", 13);
            panel.group = group;
            Page(rt, "DAILY MISSIONS", UiStyle.Green);
            var t = rt.Transform;

            var strip = UiKit.Box(t, "Chests", UiKit.Top, new Vector2(0f, -PageTop - 140f), new Vector2(960f, 230f));
            UiKit.Panel(strip, UiStyle.Ink);
            // The chests are appended from left to right, so a chest's place in the list is the
            // index it was built with. The list is added to and not cleared, so the order of these
            // calls must be kept.
            for (var i = 0; i < 3; i++) panel.chests.Add(BuildChest(strip.Transform, i));

            // The cards start at 650, 950 and 1250 below the top edge. At 270 tall they leave gaps
            // of 30, and the last one ends at 1520. The renew button reaches up to 380 from the
            // bottom, so in a parent 1920 tall only 20 stays free between them.
            for (var d = 0; d < 3; d++) panel.cards.Add(BuildMissionCard(t, d, -PageTop - 400f - d * 300f));

            var renew = Button(t, "Renew", "NEW MISSIONS", UiStyle.Violet, UiKit.Bottom, new Vector2(0f, TabBarHeight + 40f), new Vector2(620f, 130f));
            var renewLabel = renew.transform.Find("Label")!.SceneObject.GetComponent<RectTransform>()!;
            renewLabel.AnchoredPosition = new Vector2(50f, 2f);
            panel.iconAds = IconAdsBadge(renew.transform, new Vector2(-220f, 0f));
            panel.buttonRenew = renew;
            // The locked look has exactly the renew button's place and size, so one can replace
            // the other without a jump. Move or resize them together.
            var locked = UiKit.Box(t, "RenewLock", UiKit.Bottom, new Vector2(0f, TabBarHeight + 40f), new Vector2(620f, 130f));
            UiKit.Image(locked, UiStyle.Rounded, UiStyle.Ink);
            var lockIcon = UiKit.Box(locked.Transform, "Lock", UiKit.Left, new Vector2(70f, 0f), new Vector2(64f, 64f));
            UiKit.Image(lockIcon, MenuIcons.Lock, UiStyle.Muted);
            var lockText = UiKit.Box(locked.Transform, "Text", UiKit.Center, new Vector2(-20f, 0f), new Vector2(340f, 80f));
            UiKit.Label(lockText, "NEW IN", UiStyle.FontBody, UiStyle.Muted);
            var countdown = UiKit.Box(locked.Transform, "Countdown", UiKit.Right, new Vector2(-80f, 0f), new Vector2(140f, 80f));
            panel.countdownText = UiKit.Label(countdown, "0h", UiStyle.FontBody, UiStyle.White);
            panel.buttonLock = locked.SceneObject.AddComponent<Node>();
            // Only the locked look is hidden, after its node has been stored, so the page starts
            // with the renew button showing.
            locked.SceneObject.SetActive(false);
        }

        private static MissionChest BuildChest(Transform strip, int index)
        {
            // Index 1 is the middle of the strip: the indices 0, 1 and 2 give x of -300, 0 and
            // 300, which leaves 80 between chests of 220. The object name counts from 0, whereas
            // the number printed under the chest counts from 1.
            var rt = UiKit.Box(strip, "Chest" + index, UiKit.Center, new Vector2((index - 1) * 300f, 0f), new Vector2(220f, 200f));
            var hit = UiKit.Image(rt, null, Color.Clear, raycast: true);
            var body = UiKit.Box(rt.Transform, "Body", UiKit.Center, new Vector2(0f, 6f), new Vector2(170f, 150f));
            var chestColor = index switch { 0 => UiStyle.Cyan, 1 => UiStyle.Violet, _ => UiStyle.Gold };
            var image = UiKit.Image(body, MenuIcons.ChestClosed, chestColor);
            var clasp = UiKit.Box(body.Transform, "Clasp", UiKit.Center, new Vector2(0f, -8f), new Vector2(34f, 40f));
            UiKit.Image(clasp, UiStyle.RoundedSmall, UiStyle.Gold);
            var overlay = UiKit.Box(body.Transform, "Locked", UiKit.Center, Vector2.Zero, new Vector2(170f, 150f));
            // The dark cover uses the closed chest's own sprite, so the shading follows its
            // outline and not a rectangle. It comes after the clasp in order to cover that too.
            var disable = UiKit.Image(overlay, MenuIcons.ChestClosed, UiStyle.InkSolid.WithAlpha(0.72f));
            var lockRt = UiKit.Box(overlay.Transform, "Lock", UiKit.Center, new Vector2(0f, -6f), new Vector2(56f, 56f));
            UiKit.Image(lockRt, MenuIcons.Lock, UiStyle.Muted);
            var step = UiKit.Box(rt.Transform, "Step", UiKit.Bottom, new Vector2(0f, -6f), new Vector2(200f, 40f));
            // The invariant culture keeps the number's form the same whatever language the device
            // is set to.
            UiKit.Label(step, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", index + 1), UiStyle.FontSmall, UiStyle.Muted);
            var button = rt.SceneObject.AddComponent<Quarn.Entities.Button>();
            button.targetGraphic = hit;
            var chest = rt.SceneObject.AddComponent<MissionChest>();
            chest.button = button;
            chest.spriteClose = MenuIcons.ChestClosed;
            chest.spriteOpen = MenuIcons.ChestOpen;
            chest.chestImage = image;
            chest.chestDisableImage = disable;
            // The node is on the body and not on the outer rect, so animating the chest takes the
            // clasp and the lock along while the tap area and the step number stay where they are.
            chest.chest = body.SceneObject.AddComponent<Node>();
            return chest;
        }

        /// <summary>
        /// Builds one mission card with all its states in place: progress, reward, claim, skip and
        /// done. The index only picks the name and the look; no mission data is read here, so texts
        /// start empty or at zero and MissionCard holds the references needed to fill them. The
        /// object names count from 1, so index 0 is "Card1".
        /// </summary>
        private static MissionCard BuildMissionCard(Transform parent, int index, float y)
        {
            var rt = UiKit.Box(parent, "Card" + (index + 1), UiKit.Top, new Vector2(0f, y), new Vector2(960f, 270f));
            UiKit.Panel(rt, UiStyle.Ink);
            var card = rt.SceneObject.AddComponent<MissionCard>();
            var t = rt.Transform;
            var accent = index switch { 0 => UiStyle.Green, 1 => UiStyle.Cyan, _ => UiStyle.Magenta };
            var stripe = UiKit.Box(t, "Stripe", UiKit.Left, new Vector2(14f, 0f), new Vector2(12f, 220f));
            UiKit.Image(stripe, UiStyle.Pill, accent);

            var frame = UiKit.Box(t, "Target", UiKit.Left, new Vector2(110f, 20f), new Vector2(150f, 150f));
            UiKit.Image(frame, UiStyle.Circle, UiStyle.InkLight);
            // Two layers share the round frame: a drawn badge, a skull for the third card and a
            // flag for the others, and above it an image with no sprite yet. The card gets both,
            // so the badge can stand in when there is no picture to show.
            var fallback = UiKit.Box(frame.Transform, "Badge", UiKit.Center, Vector2.Zero, new Vector2(96f, 96f));
            UiKit.Image(fallback, index == 2 ? UiStyle.Skull : MenuIcons.Flag, accent);
            var picture = UiKit.Box(frame.Transform, "Icon", UiKit.Center, Vector2.Zero, new Vector2(130f, 130f));
            card.icon = UiKit.Image(picture, null, Color.White);
            card.iconBadge = fallback.SceneObject;

            var text = UiKit.Box(t, "Text", UiKit.TopLeft, new Vector2(210f, -30f), new Vector2(460f, 110f));
            text.Pivot = new Vector2(0f, 1f);
            // This assignment has the last word, so the text starts 28 below the card's top and
            // ends at 138. The progress bar covers 40 to 84 from the bottom, which is 186 to 230
            // from the top of a 270 tall card, so the two stay apart.
            text.AnchoredPosition = new Vector2(210f, -28f);
            var display = UiKit.Label(text, string.Empty, UiStyle.FontSmall * 1.05f, UiStyle.White, TextAnchor.UpperLeft, bold: true, outline: 0f);
            display.Wrap = true;
            card.textDisplay = display;

            var barRt = UiKit.Box(t, "Progress", new Vector2(0f, 0f), new Vector2(210f, 40f), new Vector2(460f, 44f));
            barRt.Pivot = new Vector2(0f, 0f);
            barRt.AnchoredPosition = new Vector2(210f, 40f);
            card.progressFill = UiKit.Bar(barRt, accent, out _);
            // The value is added after Bar has drawn the track and fill, so the numbers stay
            // readable on top of them at any progress.
            var value = UiKit.Box(barRt.Transform, "Value", UiKit.Center, new Vector2(0f, 2f), new Vector2(460f, 44f));
            card.progressValue = UiKit.Label(value, "0/0", UiStyle.FontSmall * 0.85f, UiStyle.White);

            var bonus = UiKit.Box(t, "Bonus", UiKit.Right, new Vector2(-40f, 55f), new Vector2(220f, 80f));
            var coinIcon = UiKit.Box(bonus.Transform, "CoinIcon", UiKit.Left, new Vector2(30f, 0f), new Vector2(60f, 60f));
            UiKit.Image(coinIcon, UiStyle.Coin, UiStyle.Gold);
            // The coin and the skip-it icon share one position beside a single amount, because the
            // reward is shown as one kind or the other. A node on each allows the swap, and the
            // one on their parent covers the whole reward.
            var skipIcon = UiKit.Box(bonus.Transform, "SkipItIcon", UiKit.Left, new Vector2(30f, 0f), new Vector2(72f, 48f));
            UiKit.Image(skipIcon, MenuIcons.Ticket, UiStyle.Cyan);
            var bonusValue = UiKit.Box(bonus.Transform, "Value", UiKit.Left, new Vector2(150f, 0f), new Vector2(130f, 70f));
            card.bonusValue = UiKit.Label(bonusValue, "+0", UiStyle.FontBody, UiStyle.Gold);
            card.coinIcon = coinIcon.SceneObject.AddComponent<Node>();
            card.skipItIcon = skipIcon.SceneObject.AddComponent<Node>();
            card.bonusParent = bonus.SceneObject.AddComponent<Node>();

            card.buttonClaim = Button(t, "Claim", "CLAIM", UiStyle.Green, UiKit.Right, new Vector2(-30f, -50f), new Vector2(240f, 100f));
            // Skip has the same place and size as Claim, and being added later it lies on top, so
            // the two are meant to be shown one at a time.
            var skip = Button(t, "Skip", "SKIP", UiStyle.InkLight, UiKit.Right, new Vector2(-30f, -50f), new Vector2(240f, 100f));
            skip.transform.Find("Label")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(30f, 2f);
            card.iconAds = IconAdsBadge(skip.transform, new Vector2(-62f, 0f));
            // The badge is scaled and not rebuilt smaller, so both its symbols shrink together: 96
            // by 64 becomes 72 by 48, which fits this narrower button next to the shifted label.
            card.iconAds.transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
            // The counter is a child of the skip button, raised 34 above its top edge, so it
            // sticks out over the button but still disappears with it.
            var adsNumber = UiKit.Box(skip.transform, "AdsNumber", UiKit.Top, new Vector2(0f, 34f), new Vector2(120f, 40f));
            UiKit.Image(adsNumber, UiStyle.Pill, UiStyle.Violet);
            var adsText = UiKit.Box(adsNumber.Transform, "Value", UiKit.Center, Vector2.Zero, new Vector2(120f, 40f));
            card.adsNumberValue = UiKit.Label(adsText, "0/0", UiStyle.FontSmall * 0.75f, UiStyle.White);
            card.adsNumber = adsNumber.SceneObject.AddComponent<Node>();
            card.buttonSkip = skip;

            var received = UiKit.Box(t, "Received", UiKit.Right, new Vector2(-30f, 0f), new Vector2(240f, 200f));
            var check = UiKit.Box(received.Transform, "Check", UiKit.Top, new Vector2(0f, -20f), new Vector2(80f, 80f));
            UiKit.Image(check, MenuIcons.Check, UiStyle.Green);
            var done = UiKit.Box(received.Transform, "Text", UiKit.Center, new Vector2(0f, -20f), new Vector2(240f, 50f));
            UiKit.Label(done, "DONE", UiStyle.FontSmall, UiStyle.Green);
            var hours = UiKit.Box(received.Transform, "Hours", UiKit.Bottom, new Vector2(0f, 20f), new Vector2(240f, 50f));
            card.countdownText = UiKit.Label(hours, "0h", UiStyle.FontSmall, UiStyle.Muted);
            card.received = received.SceneObject.AddComponent<Node>();
            // The done look covers the area of the buttons, so it is hidden once its node is
            // stored, and a new card starts as unfinished.
            received.SceneObject.SetActive(false);
            return card;
        }
    }
}
