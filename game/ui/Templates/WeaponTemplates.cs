/*
 * Builds the weapon screen, gun rows, quick level-up block, guide overlay and 3D gun preview
 * entirely in code, as trees of boxes and images whose parts are handed to component fields. The
 * public and internal Build methods are the entry points, and the private helpers each make one
 * piece and return its component or transform for the caller to store. Nothing here decides what
 * to show: optional parts are built once, mostly left inactive, and switched through the stored
 * nodes. Creation order matters, because later siblings lie over earlier ones, and so do object
 * names, because GuideSteps and the Find calls look them up.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Entities.Store;
using Tavik.Application.UI;
using Tavik.Application.UI.WeaponsScreen;
using Tavik.Application.Visuals;
using EngineCamera = Engine.Camera;
using UiImage = Engine.UI.Image;

namespace Tavik.Application.Prefabs
{
    // The weapon screen, its pieces (gun rows, skin slots, bars), the quick level-up block of the prepare panel, the
    // level-up guide's overlay and the 3D preview with its camera.
    public static partial class UiTemplates
    {
        /// <summary>The size of the preview's picture, in texture pixels.</summary>
        public const int PreviewWidth = 720, PreviewHeight = 520;

        /// <summary>The size of a gun row in the weapon list (its height follows the list's).</summary>
        public static readonly Vector2 WeaponRowSize = new(250f, 180f);

        // ---- the preview ----

        /// <summary>
        /// The 3D preview: the three gun models (each a skin group with its parts) on a turning pivot inside a pop
        /// node, and the lens: a camera that draws only the preview's layer into a texture, clear where no gun is.
        /// </summary>
        public static void BuildPreview(SceneObject root)
        {
            // The component is added first and then filled piece by piece below. The lens, pop
            // node, pivot and three guns all reach it through its fields, so a part built without
            // that assignment is unknown to the preview.
            var preview = root.AddComponent<WeaponPreview>();
            var lensObject = new SceneObject("Lens");
            lensObject.Transform.SetParent(root.Transform, false);
            lensObject.Transform.LocalPosition = new Vector3(0f, 3.2f, -10.5f);
            // The view direction is the lens position negated, so the lens looks straight at the
            // root's origin from about 10.98 units away. Moving the lens means changing both
            // vectors together, or the guns drift out of the middle of the picture.
            lensObject.Transform.LocalRotation = EulerMath.LookRotation(Vector3.Normalize(new Vector3(0f, -3.2f, 10.5f)), Vector3.UnitY);
            var lens = lensObject.AddComponent<EngineCamera>();
            lens.TargetTexture = Texture.CreateRenderTarget("WeaponPreview", PreviewWidth, PreviewHeight);
            // The mask has the single bit of the preview's layer set, so the lens skips objects on
            // other layers. It pairs with the SetLayer call at the end of this method, and a gun
            // left on another layer would be missing from the picture.
            lens.CullingMask = 1 << WeaponPreview.Layer;
            // The background must stay transparent, since the picture is laid over the glow and
            // floor of the weapon screen's stage, and an opaque colour would cover them.
            lens.ClearColor = Color.Clear;
            lens.FieldOfView = 26f;
            lens.NearClip = 0.3f;
            lens.FarClip = 60f;
            preview.lens = lens;

            // Two nested nodes keep two motions apart: the pop node is the outer handle and the
            // pivot inside it carries the turn. Animating one leaves the other's transform
            // untouched.
            var pop = Kit.Node(root.Transform, "Pop");
            preview.imagePreview = pop.AddComponent<Node>();
            var pivot = Kit.Node(pop.Transform, "Rotate");
            var rotate = pivot.AddComponent<WeaponRotate>();
            preview.rotate = rotate;
            // The starting angle is read from the component itself, so the built pose and the
            // angle WeaponRotate holds as its default can't disagree.
            pivot.Transform.LocalEulerAngles = new Vector3(0f, rotate.defaultRotate, 0f);
            // Name, weapon type and model kind must stay matched: the pistol is Unit with kind 0,
            // the rifle Short with kind 1 and the shotgun Strong with kind 2. The type tabs of the
            // weapon screen use the same pairing of gun and type.
            preview.pistol = PreviewGun(pivot.Transform, "Pistol", WeaponType.Unit, 0, 2.3f);
            preview.rifle = PreviewGun(pivot.Transform, "Rifle", WeaponType.Short, 1, 2.1f);
            preview.shotGun = PreviewGun(pivot.Transform, "ShotGun", WeaponType.Strong, 2, 1.65f);
            // The three guns share one pivot and would overlap, so just the pistol is left active
            // at the start.
            preview.rifle.SceneObject.SetActive(false);
            preview.shotGun.SceneObject.SetActive(false);
            // This comes last because it walks the children that exist at this moment. A node
            // added under the root later keeps its own layer and stays invisible to the lens until
            // SetLayer is run on it too.
            SetLayer(root.Transform, WeaponPreview.Layer);
        }

        /// <summary>One gun model, upright and centred on the pivot, its parts marked for skins like the run's guns.</summary>
        private static Transform PreviewGun(Transform pivot, string name, WeaponType type, int kind, float scale)
        {
            // The outer node carries the GunSet and keeps a plain transform, while the rotation,
            // scale and offset below go on the model inside it. Code that holds the returned
            // transform can therefore move or switch the gun without disturbing its fitting.
            var set = Kit.Node(pivot, name);
            set.AddComponent<GunSet>().weapon = type;
            var model = Models.Gun(set.Transform, left: false, kind, "Body");
            // The inverse of the upright rotation cancels the turn that the kit gives the model,
            // so the gun stands in the pivot's own axes.
            model.Transform.LocalRotation = Quaternion.Inverse(Kit.UprightRotation);
            model.Transform.LocalScale = new Vector3(scale);
            // The offset grows with the scale, so that guns of different sizes are centred by the
            // same proportion. The pistol at 2.3 moves by -1.15 in height and -0.69 in depth, the
            // shotgun at 1.65 by -0.825 and -0.495.
            model.Transform.LocalPosition = new Vector3(0f, -0.5f * scale, -0.3f * scale);
            // The model has to contain a child named "Upright". If the lookup came back null,
            // building the preview would stop here with an exception rather than go on with
            // unmarked parts.
            var upright = model.Transform.Find("Upright")!.SceneObject;
            GunTemplate.MarkParts(upright);
            return set.Transform;
        }

        /// <summary>
        /// Sets the layer on the node and then calls itself for each child, so the whole subtree
        /// ends up on one layer however deep the gun models are nested.
        /// </summary>
        private static void SetLayer(Transform node, int layer)
        {
            node.SceneObject.Layer = layer;
            foreach (var child in node.GetChildren()) SetLayer(child, layer);
        }

        // ---- the weapon screen ----

        public static void BuildEquipmentScreen(Transform root)
        {
            var (rt, screen, group) = Presentation<Tavik.Application.Screens.Equipment>(root, "Equipment", 23);
            screen.group = group;
            var t = rt.Transform;
            // The backdrop and the shine are created before everything else on the screen so that
            // they lie behind it.
            var backdrop = UiKit.Fill(t, "Backdrop");
            UiKit.Image(backdrop, null, UiStyle.InkSolid);
            var shine = UiKit.Box(t, "Shine", UiKit.Top, new Vector2(0f, -300f), new Vector2(1400f, 1100f));
            UiKit.Image(shine, UiStyle.Glow, UiStyle.Violet.WithAlpha(0.22f));

            // The type tabs.
            var tabs = UiKit.Box(t, "Tabs", UiKit.Top, new Vector2(0f, -255f), new Vector2(1040f, 120f));
            // The tab names are part of the paths in GuideSteps, as are "Tabs" and "Actions", so
            // renaming one here means changing the guide as well. Centres 335 apart with tabs 310
            // wide leave gaps of 25 and span 980 of the 1040 available.
            WeaponTab(tabs.Transform, "TabPistol", "PISTOL", WeaponType.Unit, -335f);
            WeaponTab(tabs.Transform, "TabRifle", "RIFLE", WeaponType.Short, 0f);
            WeaponTab(tabs.Transform, "TabShotGun", "SHOTGUN", WeaponType.Strong, 335f);

            // The stage: a soft glow behind the turning gun, its name on top; a drag spins it.
            var stage = UiKit.Box(t, "Stage", UiKit.Top, new Vector2(0f, -385f), new Vector2(1040f, 580f));
            UiKit.Panel(stage, UiStyle.InkSolid.WithAlpha(0.82f));
            var glow = UiKit.Box(stage.Transform, "Glow", UiKit.Center, new Vector2(0f, -20f), new Vector2(900f, 520f));
            UiKit.Image(glow, UiStyle.Glow, UiStyle.Cyan.WithAlpha(0.35f));
            var floor = UiKit.Box(stage.Transform, "Floor", UiKit.Bottom, new Vector2(0f, 40f), new Vector2(640f, 60f));
            UiKit.Image(floor, UiStyle.Glow, UiStyle.Violet.WithAlpha(0.6f));
            // The height follows the texture's proportions so that the guns aren't stretched: 1000
            // * 520 / 720 is about 722. The float has to come first, because dividing the two
            // integer constants by themselves would give 0. The picture is taller than the 580 of
            // the stage, and its clear pixels let the stage show through.
            var picture = UiKit.Box(stage.Transform, "Preview", UiKit.Center, new Vector2(0f, -20f), new Vector2(1000f, 1000f * PreviewHeight / PreviewWidth));
            var raw = picture.SceneObject.AddComponent<RawImage>();
            // The picture must take raycasts for a drag to reach the ControlRotate on this same
            // object.
            raw.RaycastTarget = true;
            screen.previewImage = raw;
            picture.SceneObject.AddComponent<ControlRotate>();
            var name = UiKit.Box(stage.Transform, "GunName", UiKit.Top, new Vector2(0f, -24f), new Vector2(900f, 80f));
            // The text starts empty, like the other values on this screen; the screen keeps the
            // TextPro and writes the name of the previewed gun into it.
            screen.gunName = Pro(UiKit.Label(name, string.Empty, UiStyle.FontTitle, UiStyle.White));
            var hint = UiKit.Box(stage.Transform, "Hint", UiKit.Bottom, new Vector2(0f, 16f), new Vector2(900f, 44f));
            UiKit.Label(hint, "drag to spin", UiStyle.FontSmall * 0.8f, UiStyle.Muted, bold: false);

            // Damage and level.
            var stats = UiKit.Box(t, "Stats", UiKit.Top, new Vector2(0f, -975f), new Vector2(1000f, 220f));
            var damageLabel = UiKit.Box(stats.Transform, "DamageLabel", UiKit.TopLeft, new Vector2(20f, 0f), new Vector2(300f, 60f));
            // With the pivot in the box's own top left corner, the position reads as an inset from
            // the parent's corner: 20 from the left edge and level with the top. The damage value
            // mirrors this at the right.
            damageLabel.Pivot = new Vector2(0f, 1f);
            UiKit.Label(damageLabel, "DAMAGE", UiStyle.FontSmall, UiStyle.Muted, TextAnchor.MiddleLeft);
            var damage = UiKit.Box(stats.Transform, "Damage", UiKit.TopRight, new Vector2(-20f, 0f), new Vector2(600f, 60f));
            damage.Pivot = new Vector2(1f, 1f);
            screen.damageText = Pro(UiKit.Label(damage, string.Empty, UiStyle.FontBody, UiStyle.White, TextAnchor.MiddleRight));
            screen.damageSlider = DamageBar(stats.Transform, new Vector2(0f, -72f));

            var levelInfo = UiKit.Box(stats.Transform, "LevelInfo", UiKit.Top, new Vector2(0f, -112f), new Vector2(1000f, 108f));
            // The level text and level bar hang under one node, so both can be shown or hidden in
            // one step without touching the damage part above them.
            screen.levelInfo = levelInfo.SceneObject.AddComponent<Node>();
            var level = UiKit.Box(levelInfo.Transform, "Level", UiKit.TopLeft, new Vector2(20f, 0f), new Vector2(300f, 60f));
            level.Pivot = new Vector2(0f, 1f);
            screen.levelText = Pro(UiKit.Label(level, string.Empty, UiStyle.FontBody, UiStyle.Gold, TextAnchor.MiddleLeft));
            screen.levelSlider = LevelBar(levelInfo.Transform, new Vector2(0f, -70f));

            // The skins.
            var skins = UiKit.Box(t, "Skins", UiKit.Top, new Vector2(0f, -1200f), new Vector2(1000f, 170f));
            // Slots are added from left to right, so an index in skinItems is also the slot's
            // place on screen. For k = 0, 1, 2 the x is -220, 0, 220, which leaves 30 between
            // slots 190 wide.
            for (var k = 0; k < 3; k++) screen.skinItems.Add(SkinSlot(skins.Transform, k, new Vector2((k - 1) * 220f, 0f)));

            // The buttons: exactly one shows for the previewed gun, clear of the gun cards below.
            var actions = UiKit.Box(t, "Actions", UiKit.Top, new Vector2(0f, -1385f), new Vector2(620f, 110f));
            // The five buttons share this size and the same centre, so they lie exactly on top of
            // one another. Two active at once would cover each other.
            var size = new Vector2(600f, 104f);
            var upgrade = Button(actions.Transform, "Upgrade", "UPGRADE", UiStyle.Green, UiKit.Center, Vector2.Zero, size);
            // The caption moves left to make room for the price at the right end of the button.
            ShiftLabel(upgrade, -70f);
            var cost = UiKit.Box(upgrade.transform, "Cost", UiKit.Right, new Vector2(-40f, 2f), new Vector2(200f, 70f));
            cost.Pivot = new Vector2(1f, 0.5f);
            UiKit.CoinOnFace(cost.Transform, "Coin", UiKit.Left, new Vector2(20f, 0f), 58f);
            var costValue = UiKit.Box(cost.Transform, "Value", UiKit.Right, Vector2.Zero, new Vector2(140f, 70f));
            costValue.Pivot = new Vector2(1f, 0.5f);
            screen.coinValue = Pro(UiKit.Label(costValue, string.Empty, UiStyle.FontBody, UiStyle.TextOn(UiStyle.Green), TextAnchor.MiddleRight, outline: 0f));
            // The price has a node of its own, so the coin and the number can be hidden together
            // while the button stays.
            screen.coinNode = cost.SceneObject.AddComponent<Node>();
            screen.buttonUpgrade = upgrade;
            // This button carries the same caption as the paid upgrade; its colour and its reward
            // symbol tell them apart.
            var ads = Button(actions.Transform, "Ads", "UPGRADE", UiStyle.Magenta, UiKit.Center, Vector2.Zero, size);
            ShiftLabel(ads, -50f);
            screen.iconAds = AdIcon(ads.transform, new Vector2(-60f, 0f));
            screen.buttonAds = ads;
            screen.buttonEquip = Button(actions.Transform, "Equip", "EQUIP", UiStyle.Cyan, UiKit.Center, Vector2.Zero, size);
            var locked = Button(actions.Transform, "Lock", "LOCKED", UiStyle.InkLight, UiKit.Center, Vector2.Zero, size);
            var lockIcon = UiKit.Box(locked.transform, "Icon", UiKit.Left, new Vector2(60f, 0f), new Vector2(64f, 64f));
            UiKit.Image(lockIcon, MenuIcons.Lock, UiStyle.Muted);
            screen.buttonLock = locked;
            screen.buttonMax = Button(actions.Transform, "Max", "MAX LEVEL", UiStyle.Gold, UiKit.Center, Vector2.Zero, size);
            // The choice of button depends on the previewed gun, which isn't known while building,
            // so all five start inactive. A new button has to be added to this array, or it would
            // show from the start over the chosen one.
            foreach (var b in new[] { upgrade, ads, screen.buttonEquip, locked, screen.buttonMax }) b.sceneObject.SetActive(false);

            // The guns of the chosen type, side by side above the tab bar.
            var view = UiKit.Box(t, "Weapons", UiKit.Bottom, new Vector2(0f, 215f), new Vector2(1080f, 190f));
            // An invisible image that still takes raycasts, so a drag that begins between two
            // cards lands on the view and can scroll the list.
            UiKit.Image(view, null, Color.Clear, raycast: true);
            // Cuts off cards that scroll past the edges of the view.
            view.SceneObject.AddComponent<RectMask>();
            var content = RectTransform.CreateChild("Content", view.Transform);
            content.SizeDelta = Vector2.Zero;
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Viewport = view;
            scroll.Horizontal = true;
            scroll.Vertical = false;
            scroll.MovementType = ScrollMovementType.Elastic;
            var adapter = view.SceneObject.AddComponent<WeaponsListAdapter>();
            adapter.scrollRect = scroll;
            adapter.horizontal = true;
            // With cards 250 wide, three need 24 + 3 * 250 + 2 * 16 + 24 = 830 and fit into the
            // view's 1080, while four need 1096 and run slightly over it.
            adapter.spacing = 16f;
            adapter.paddingStart = 24f;
            adapter.paddingEnd = 24f;
            // The list's sample row is built under the view rather than the content, which keeps
            // it out of the scrolled rows. It is switched off on the next line so that it doesn't
            // appear as a card itself.
            adapter.parameters.prefab = WeaponRow(view.Transform, "WeaponRow", WeaponRowSize);
            adapter.parameters.prefab.SceneObject.SetActive(false);
            screen.tabWeapons = view.SceneObject.AddComponent<TabWeapons>();
        }

        /// <summary>
        /// Adds a TextPro beside the given label and returns it, because the screen, slot and row
        /// fields hold TextPro while UiKit.Label makes the plain text.
        /// </summary>
        private static TextPro Pro(Engine.UI.Text label) => label.SceneObject.AddComponent<TextPro>();

        /// <summary>
        /// Sets the x of the button's caption and keeps its y. The value replaces the old x rather
        /// than adding to it, so a second call doesn't push the caption further. The caption is
        /// found by the child name "Label", and without such a child the call does nothing.
        /// </summary>
        private static void ShiftLabel(Quarn.Entities.Button button, float x)
        {
            var label = button.transform.Find("Label")?.SceneObject.GetComponent<RectTransform>();
            if (label is not null) label.AnchoredPosition = new Vector2(x, label.AnchoredPosition.Y);
        }

        /// <summary>The video / skip-it symbol of a reward button.</summary>
        private static IconAds AdIcon(Transform parent, Vector2 position)
        {
            var icon = UiKit.Box(parent, "IconAds", UiKit.Right, position, new Vector2(96f, 64f));
            // Both symbols fill the same box and are left active here. IconAds receives them as
            // two separate nodes, so each can be switched without the other.
            var ads = AdIcons(icon.Transform, out var skipIts);
            var iconAds = icon.SceneObject.AddComponent<IconAds>();
            iconAds.ads = ads;
            iconAds.skipIts = skipIts;
            return iconAds;
        }

        /// <summary>
        /// Makes the two symbols under a box that the caller has already placed and sized,
        /// returning the video node and passing the ticket node out. It is separate from AdIcon
        /// because a skin slot puts the symbols in a smaller, centred box.
        /// </summary>
        private static Node AdIcons(Transform parent, out Node skipIts)
        {
            var video = UiKit.Fill(parent, "Video");
            UiKit.Image(video, MenuIcons.Video, UiStyle.White);
            var ticket = UiKit.Fill(parent, "SkipIt");
            UiKit.Image(ticket, MenuIcons.Ticket, UiStyle.Gold);
            skipIts = ticket.SceneObject.AddComponent<Node>();
            return video.SceneObject.AddComponent<Node>();
        }

        /// <summary>
        /// Builds one type tab from back to front: the face that takes the presses, the highlight,
        /// then the icon and caption, which stay readable over both. The weapon type is stored on
        /// the button, so a press can be tied to its type without looking at the name.
        /// </summary>
        private static void WeaponTab(Transform parent, string name, string title, WeaponType type, float x)
        {
            var rt = UiKit.Box(parent, name, UiKit.Center, new Vector2(x, 0f), new Vector2(310f, 110f));
            var face = UiKit.Image(rt, UiStyle.Rounded, UiStyle.InkLight, raycast: true);
            var on = UiKit.Fill(rt.Transform, "On");
            UiKit.Image(on, UiStyle.Rounded, UiStyle.Cyan);
            var icon = UiKit.Box(rt.Transform, "Icon", UiKit.Left, new Vector2(20f, 0f), new Vector2(90f, 46f));
            icon.Pivot = new Vector2(0f, 0.5f);
            UiKit.Image(icon, WeaponIcons.Of(type), UiStyle.White);
            var label = UiKit.Box(rt.Transform, "Label", UiKit.Right, new Vector2(-14f, 0f), new Vector2(180f, 80f));
            label.Pivot = new Vector2(1f, 0.5f);
            UiKit.Label(label, title, UiStyle.FontSmall, UiStyle.White);
            var tab = rt.SceneObject.AddComponent<WeaponTabButton>();
            tab.weaponType = type;
            tab.targetGraphic = face;
            tab.normalColor = Color.White;
            tab.pressedColor = new Color(0.85f, 0.85f, 0.9f);
            tab.onActive = on.SceneObject.AddComponent<Node>();
            // The highlight starts off on each tab, so building the screen marks no type as
            // chosen.
            on.SceneObject.SetActive(false);
        }

        /// <summary>The damage bar: the next value's fill (lower, coloured) under the current value's (upper, white).</summary>
        private static DamageSlider DamageBar(Transform parent, Vector2 position)
        {
            var rt = UiKit.Box(parent, "DamageBar", UiKit.Top, position, new Vector2(960f, 30f));
            var bar = rt.SceneObject.AddComponent<DamageSlider>();
            // The white fill lies over this one, so green shows just where its amount is the
            // larger. With 0.4 in white and 0.6 in green, the stretch from 40 to 60 percent
            // appears as the gain.
            bar.fillBelow = UiKit.Bar(rt, UiStyle.Green, out _);
            bar.fillBelow.FillAmount = 0f;
            var above = UiKit.Fill(rt.Transform, "Above");
            // The negative delta shrinks the stretched box by 8 in each direction, a margin of 4
            // per side, so the fill is 952 by 22 inside the 960 by 30 bar.
            above.SizeDelta = new Vector2(-8f, -8f);
            bar.fillAbove = Filled(above, UiStyle.White);
            bar.fillAbove.FillAmount = 0f;
            return bar;
        }

        /// <summary>The level bar: ten blocks (the separators over the fills), the blinking next level under the reached one.</summary>
        private static LevelSlider LevelBar(Transform parent, Vector2 position)
        {
            var rt = UiKit.Box(parent, "LevelBar", UiKit.Top, position, new Vector2(960f, 30f));
            var bar = rt.SceneObject.AddComponent<LevelSlider>();
            bar.fillBelow = UiKit.Bar(rt, UiStyle.Green, out _);
            bar.fillBelow.FillAmount = 0f;
            var above = UiKit.Fill(rt.Transform, "Above");
            above.SizeDelta = new Vector2(-8f, -8f);
            bar.fillAbove = Filled(above, UiStyle.Gold);
            bar.fillAbove.FillAmount = 0f;
            // Created after both fills so that the separators stay visible over them.
            var marks = UiKit.Fill(rt.Transform, "Separation");
            // Starts at 1 and stops before MaxLevel, since the bar's two ends need no separator:
            // ten blocks take nine marks.
            for (var i = 1; i < LevelSlider.MaxLevel; i++)
            {
                // The anchor is a fraction of the bar's width, so the marks keep their places if
                // the width changes. The cast to float is needed, because i / MaxLevel in integers
                // would be 0 for each i in this loop.
                var mark = UiKit.Box(marks.Transform, "Mark" + i, new Vector2(i / (float)LevelSlider.MaxLevel, 0.5f), Vector2.Zero, new Vector2(6f, 30f));
                UiKit.Image(mark, null, UiStyle.InkSolid);
            }
            bar.separationLayout = marks.SceneObject.AddComponent<Node>();
            return bar;
        }

        /// <summary>A skin slot: the picture, the equipped rim, the lock with the reward progress, the unlock offers and the empty look.</summary>
        private static ItemSkinButton SkinSlot(Transform parent, int index, Vector2 position)
        {
            var rt = UiKit.Box(parent, "Skin" + index, UiKit.Center, position, new Vector2(190f, 170f));
            var selected = UiKit.Fill(rt.Transform, "Selected");
            // The rim is 14 larger than the slot in each direction and lies behind the face, so
            // just a 7-wide border of it can be seen around the edge.
            selected.SizeDelta = new Vector2(14f, 14f);
            UiKit.Image(selected, UiStyle.Rounded, UiStyle.Cyan);
            var face = UiKit.Fill(rt.Transform, "Face");
            // The face is the image here that asks for raycasts. The covers above it don't, so a
            // press on a locked or empty slot is still aimed at the slot's own button.
            var faceImage = UiKit.Image(face, UiStyle.Rounded, UiStyle.InkLight, raycast: true);
            var picture = UiKit.Box(rt.Transform, "Display", UiKit.Center, new Vector2(0f, 8f), new Vector2(160f, 80f));
            var display = UiKit.Image(picture, null, Color.White);
            display.PreserveAspect = true;
            // An opaque cover created after the picture, so activating it hides whatever the slot
            // displayed before without clearing the sprite.
            var none = UiKit.Fill(rt.Transform, "Null");
            UiKit.Image(none, UiStyle.Rounded, UiStyle.InkSolid);
            var noneText = UiKit.Box(none.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(160f, 60f));
            UiKit.Label(noneText, "-", UiStyle.FontLarge, UiStyle.Muted);
            var lockRt = UiKit.Fill(rt.Transform, "Lock");
            UiKit.Image(lockRt, UiStyle.Rounded, UiStyle.Dim);
            var lockIcon = UiKit.Box(lockRt.Transform, "Icon", UiKit.Center, new Vector2(0f, 14f), new Vector2(64f, 64f));
            UiKit.Image(lockIcon, MenuIcons.Lock, UiStyle.White);
            var percent = UiKit.Box(lockRt.Transform, "Percent", UiKit.Bottom, new Vector2(0f, 10f), new Vector2(180f, 44f));
            // The ad offer and the coin offer further down sit at the same spot on the bottom
            // edge, so they are meant to be shown one at a time.
            var adsRt = UiKit.Box(rt.Transform, "Ads", UiKit.Bottom, new Vector2(0f, -6f), new Vector2(120f, 56f));
            UiKit.Image(adsRt, UiStyle.Pill, UiStyle.Magenta);
            var adsIcon = UiKit.Box(adsRt.Transform, "Icon", UiKit.Center, Vector2.Zero, new Vector2(72f, 48f));
            var adsSymbols = AdIcons(adsIcon.Transform, out var skipIts);
            var iconAds = adsIcon.SceneObject.AddComponent<IconAds>();
            iconAds.ads = adsSymbols;
            iconAds.skipIts = skipIts;
            var coinRt = UiKit.Box(rt.Transform, "Coin", UiKit.Bottom, new Vector2(0f, -6f), new Vector2(170f, 56f));
            UiKit.Image(coinRt, UiStyle.Pill, UiStyle.Gold);
            var coinIcon = UiKit.Box(coinRt.Transform, "Icon", UiKit.Left, new Vector2(30f, 0f), new Vector2(40f, 40f));
            UiKit.Image(coinIcon, UiStyle.Coin, UiStyle.White);
            var coinText = UiKit.Box(coinRt.Transform, "Value", UiKit.Right, new Vector2(-14f, 0f), new Vector2(110f, 50f));
            coinText.Pivot = new Vector2(1f, 0.5f);

            var slot = rt.SceneObject.AddComponent<ItemSkinButton>();
            slot.targetGraphic = faceImage;
            slot.normalColor = Color.White;
            slot.pressedColor = new Color(0.85f, 0.85f, 0.9f);
            slot.displayImage = display;
            slot.selectedNode = selected.SceneObject.AddComponent<Node>();
            slot.nullNode = none.SceneObject.AddComponent<Node>();
            slot.lockNode = lockRt.SceneObject.AddComponent<Node>();
            // The percentage box is a child of the lock cover, so the progress disappears together
            // with the lock.
            slot.percent = Pro(UiKit.Label(percent, string.Empty, UiStyle.FontSmall, UiStyle.White));
            slot.adsNode = adsRt.SceneObject.AddComponent<Node>();
            slot.coinNode = coinRt.SceneObject.AddComponent<Node>();
            slot.coin = Pro(UiKit.Label(coinText, string.Empty, UiStyle.FontSmall, UiStyle.Outline, TextAnchor.MiddleRight, outline: 0f));
            slot.iconAds = iconAds;
            // With these five off, a fresh slot shows a bare face and a picture that has no sprite
            // yet. The state nodes are switched on later through the fields set above.
            foreach (var node in new[] { selected, none, lockRt, adsRt, coinRt }) node.SceneObject.SetActive(false);
            return slot;
        }

        /// <summary>A gun row: card, dimmed cover while not previewed, gun picture, name, level, equipped mark, new badge, upgrade hint, coming-soon cover.</summary>
        private static RectTransform WeaponRow(Transform parent, string name, Vector2 size)
        {
            var rt = UiKit.Box(parent, name, UiKit.Left, Vector2.Zero, size);
            var t = rt.Transform;
            // The row component sits on the root, while the pressable button is on the card below
            // it, so the button is reached through row.button and not by asking the root for it.
            var row = rt.SceneObject.AddComponent<ItemWeaponButton>();
            var card = UiKit.Fill(t, "Card");
            var face = UiKit.Image(card, UiStyle.Rounded, UiStyle.InkLight, raycast: true);
            var button = card.SceneObject.AddComponent<Quarn.Entities.Button>();
            button.targetGraphic = face;
            button.normalColor = Color.White;
            button.pressedColor = new Color(0.85f, 0.85f, 0.9f);
            row.button = button;
            // The picture scales with the row, because two sizes are in use: the list's 250 by 180
            // gives 195 by 75.6, and the quick level-up's 300 by 136 gives 234 by about 57.
            var picture = UiKit.Box(t, "Image", UiKit.Center, new Vector2(0f, 10f), new Vector2(size.X * 0.78f, size.Y * 0.42f));
            row.image = UiKit.Image(picture, null, Color.White);
            row.image.PreserveAspect = true;
            var label = UiKit.Box(t, "Name", UiKit.Bottom, new Vector2(0f, 8f), new Vector2(size.X - 20f, 40f));
            row.itemName = Pro(UiKit.Label(label, string.Empty, UiStyle.FontSmall * 0.72f, UiStyle.White));
            var level = UiKit.Box(t, "Level", UiKit.TopLeft, new Vector2(14f, -8f), new Vector2(120f, 40f));
            level.Pivot = new Vector2(0f, 1f);
            row.levelText = Pro(UiKit.Label(level, string.Empty, UiStyle.FontSmall * 0.75f, UiStyle.Gold, TextAnchor.MiddleLeft));
            // The dimming is placed after the picture, name and level, which it darkens, but
            // before the equipped mark, badge and upgrade hint, which stay bright over it.
            var off = UiKit.Fill(t, "BackgroundOff");
            UiKit.Image(off, UiStyle.Rounded, UiStyle.Outline.WithAlpha(0.45f));
            row.backgroundOff = off.SceneObject.AddComponent<Node>();
            var selected = UiKit.Box(t, "Selected", UiKit.TopRight, new Vector2(-10f, -10f), new Vector2(44f, 44f));
            selected.Pivot = new Vector2(1f, 1f);
            UiKit.Image(selected, UiStyle.Circle, UiStyle.Green);
            var check = UiKit.Fill(selected.Transform, "Check");
            check.SizeDelta = new Vector2(-10f, -10f);
            UiKit.Image(check, MenuIcons.Check, UiStyle.Outline);
            row.selected = selected.SceneObject.AddComponent<Node>();
            // Starts 60 in from the right edge, because the equipped mark takes the stretch from
            // 10 to 54. Both can show at once with a gap of 6.
            var badge = UiKit.Box(t, "Notification", UiKit.TopRight, new Vector2(-60f, -12f), new Vector2(26f, 26f));
            badge.Pivot = new Vector2(1f, 1f);
            UiKit.Image(badge, UiStyle.Circle, UiStyle.Red);
            row.notification = badge.SceneObject.AddComponent<Node>();
            var hint = UiKit.Box(t, "SuggestionUpgrade", UiKit.Top, new Vector2(40f, -18f), new Vector2(40f, 40f));
            UiKit.Image(hint, UiStyle.Bolt, UiStyle.Green);
            row.suggestionUpgrade = hint.SceneObject.AddComponent<SuggestionUpgrade>();
            // Opaque and created last, so when active it covers the card along with its marks.
            var soon = UiKit.Fill(t, "ComingSoon");
            UiKit.Image(soon, UiStyle.Rounded, UiStyle.InkSolid);
            var soonText = UiKit.Box(soon.Transform, "Text", UiKit.Center, Vector2.Zero, size);
            UiKit.Label(soonText, "SOON", UiStyle.FontSmall, UiStyle.Muted);
            row.comingSoon = soon.SceneObject.AddComponent<Node>();
            foreach (var node in new[] { off, selected, badge, hint, soon }) node.SceneObject.SetActive(false);
            return rt;
        }

        // ---- the quick level-up ----

        /// <summary>The three guns of the prepare panel's quick level-up, under the estimate.</summary>
        internal static void BuildQuickLevelUp(Transform quick, Tavik.Application.Panels.Prepare panel)
        {
            // Blocks 300 wide with centres 320 apart leave gaps of 20 between the three guns.
            panel.pistolButtonQuickLevelUp = QuickLevelUp(quick, "Pistol", -320f);
            panel.rifleButtonQuickLevelUp = QuickLevelUp(quick, "Rifle", 0f);
            panel.shotgunButtonQuickLevelUp = QuickLevelUp(quick, "ShotGun", 320f);
        }

        /// <summary>
        /// Reuses the list's gun row above a strip of three buttons that share one place, and
        /// returns the block with its parts assigned. The row takes 136 and the buttons 72 of the
        /// 216 in height, which leaves 8 between them.
        /// </summary>
        private static ButtonQuickLevelUp QuickLevelUp(Transform parent, string name, float x)
        {
            var rt = UiKit.Box(parent, name, UiKit.Bottom, new Vector2(x, 0f), new Vector2(300f, 216f));
            var block = rt.SceneObject.AddComponent<ButtonQuickLevelUp>();
            var rowRt = WeaponRow(rt.Transform, "Row", new Vector2(300f, 136f));
            // WeaponRow anchors its result to the left for the horizontal list. Here anchors and
            // pivot all move to the top middle, so that position zero puts the row's upper edge on
            // the block's.
            rowRt.AnchorMin = rowRt.AnchorMax = rowRt.Pivot = UiKit.Top;
            rowRt.AnchoredPosition = Vector2.Zero;
            block.itemWeaponButton = rowRt.SceneObject.GetComponent<ItemWeaponButton>();
            var size = new Vector2(290f, 72f);
            // The caption is empty because the coin and the price, added just below, fill the face
            // instead.
            var upgrade = Button(rt.Transform, "Upgrade", string.Empty, UiStyle.Green, UiKit.Bottom, new Vector2(0f, 0f), size);
            UiKit.CoinOnFace(upgrade.transform, "Coin", UiKit.Left, new Vector2(36f, 2f), 52f);
            var value = UiKit.Box(upgrade.transform, "Value", UiKit.Center, new Vector2(24f, 2f), new Vector2(180f, 60f));
            block.coinValue = Pro(UiKit.Label(value, string.Empty, UiStyle.FontBody * 0.9f, UiStyle.TextOn(UiStyle.Green), outline: 0f));
            block.buttonUpgrade = upgrade;
            var ads = Button(rt.Transform, "Ads", "FREE", UiStyle.Magenta, UiKit.Bottom, new Vector2(0f, 0f), size);
            ShiftLabel(ads, 30f);
            block.iconAds = AdIcon(ads.transform, new Vector2(-190f, 0f));
            block.buttonAds = ads;
            block.buttonMax = Button(rt.Transform, "Max", "MAX", UiStyle.Gold, UiKit.Bottom, new Vector2(0f, 0f), size);
            // As on the weapon screen, the buttons overlap and start inactive, so one has to be
            // switched on once the gun's state is known.
            foreach (var b in new[] { upgrade, ads, block.buttonMax }) b.sceneObject.SetActive(false);
            return block;
        }

        // ---- the level-up guide ----

        /// <summary>The paths of what each step of the guide points at, and the step each target leads to.</summary>
        public static readonly (string Path, int Next)[] GuideSteps =
        {
            ("TabBar/Bar/Tabs/TabWeapons", 1),
            ("Equipment/Tabs/TabShotGun", 2),
            ("Equipment/Actions", 3),
            ("Equipment/Tabs/TabRifle", 4),
            ("Equipment/Actions", 5),
            ("Equipment/Tabs/TabPistol", 6),
            ("Equipment/Actions", 7),
        };

        /// <summary>The guide's overlay: the dimming, the blocker, one target per step, the outline and the hand.</summary>
        public static void BuildGuideLevelUp(Transform root)
        {
            var (rt, popup, _) = Presentation<Tavik.Application.Popups.GuideLevelUp>(root, "GuideLevelUp", 60);
            popup.showingAnimationTime = 0.2f;
            popup.hidingAnimationTime = 0.15f;
            var t = rt.Transform;
            var dim = UiKit.Fill(t, "Background");
            popup.background = UiKit.Image(dim, null, UiStyle.Dim.WithAlpha(0.55f));
            // Invisible, but it covers the whole screen and takes raycasts, so presses don't reach
            // the screens below. The targets are created after it and so lie above it, which keeps
            // them pressable.
            var blocker = UiKit.Fill(t, "LockControl");
            UiKit.Image(blocker, null, Color.Clear, raycast: true);
            popup.lockControl = blocker.SceneObject.AddComponent<Node>();
            var targets = UiKit.Fill(t, "Targets");
            for (var i = 0; i < GuideSteps.Length; i++)
            {
                var target = UiKit.Box(targets.Transform, "Step" + i, UiKit.Center, Vector2.Zero, new Vector2(300f, 120f));
                var face = UiKit.Image(target, UiStyle.Rounded, UiStyle.White.WithAlpha(0.12f), raycast: true);
                var button = target.SceneObject.AddComponent<Quarn.Entities.Button>();
                button.targetGraphic = face;
                button.normalColor = Color.White;
                button.pressedColor = new Color(0.8f, 0.8f, 0.85f);
                // These three lists and handPositions are filled once per pass, so the same index
                // means the same step in all four. Adding to one without the others would pair a
                // button with the wrong path or hand place.
                popup.nodeSteps.Add(button);
                // Each step leads to the following one, and the last gives 7, which equals the
                // number of steps and so is no valid index. Code that follows these numbers has to
                // treat that value as the end of the guide.
                popup.nextSteps.Add(GuideSteps[i].Next);
                popup.targetPaths.Add(GuideSteps[i].Path);
                target.SceneObject.SetActive(false);
                // The hand's place is a sibling of the target and not its child, so it isn't
                // switched off with the target, and its 20 degree tilt is independent of it.
                var place = UiKit.Box(targets.Transform, "Hand" + i, UiKit.Center, Vector2.Zero, new Vector2(10f, 10f));
                place.Transform.LocalEulerAngles = new Vector3(0f, 0f, 20f);
                popup.handPositions.Add(place);
            }
            var outline = UiKit.Box(t, "Outline", UiKit.Center, Vector2.Zero, new Vector2(300f, 120f));
            popup.outlineImage = UiKit.Image(outline, UiStyle.Ring, UiStyle.Cyan);
            popup.outlineImage.Type = ImageType.Simple;
            popup.outlineStartColor = UiStyle.Cyan;
            // The end colour differs from the start in alpha alone, so going from one to the other
            // fades the outline from full to a quarter strength without changing its hue.
            popup.outlineEndColor = UiStyle.Cyan.WithAlpha(0.25f);
            popup.outlineStep = outline.SceneObject.AddComponent<Node>();
            outline.SceneObject.SetActive(false);
            // The position comes from the popup's own HandStart, so the built pose agrees with the
            // popup's code. Being created last, the hand lies over the targets and the outline.
            var hand = UiKit.Box(t, "Hand", UiKit.Center, Tavik.Application.Popups.GuideLevelUp.HandStart, new Vector2(120f, 120f));
            var ripple = UiKit.Box(hand.Transform, "Touch", UiKit.Center, Vector2.Zero, new Vector2(140f, 140f));
            UiKit.Image(ripple, UiStyle.Ring, UiStyle.White.WithAlpha(0.8f));
            UiKit.Group(ripple);
            popup.guideHandTouchFx = ripple.SceneObject.AddComponent<UiBurst>();
            var finger = UiKit.Box(hand.Transform, "Finger", UiKit.Center, new Vector2(30f, -40f), new Vector2(70f, 110f));
            // Like the ripple and the tip, the finger doesn't ask for raycasts, so the hand can
            // rest on a target without catching the press meant for it.
            UiKit.Image(finger, UiStyle.Rounded, UiStyle.White);
            var tip = UiKit.Box(hand.Transform, "Tip", UiKit.Center, Vector2.Zero, new Vector2(40f, 40f));
            UiKit.Image(tip, UiStyle.Circle, UiStyle.Gold);
            popup.guideHand = hand.SceneObject.AddComponent<Node>();
        }
    }
}
