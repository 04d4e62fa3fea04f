/*
 * Builds the run screens and the prepare panel in code, under the root transform the caller
 * passes. Presentation makes the object, its component and its group; Shell wraps that for the
 * screens and hands back the component with the group already set. A builder then adds children
 * and stores the ones the component needs in its fields, so those fields are the only link between
 * layout and behaviour. The builders return nothing and keep no state of their own. Parts that
 * should not show at first are switched off while being built.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.UI;
using UiImage = Engine.UI.Image;

namespace Tavik.Application.Prefabs
{
    // The screens around a run (prepare, pause, tutorial, revive, result, menu) and the prepare panel.
    public static partial class UiTemplates
    {
        /// <summary>A screen that only holds its panels: no picture of its own, nothing that takes a tap.</summary>
        private static T Shell<T>(Transform root, string name, int order) where T : Tavik.Application.Screens.Screen
        {
            // The root rectangle is discarded because callers reach the same object through the
            // returned component's transform.
            var (_, screen, group) = Presentation<T>(root, name, order);
            screen.group = group;
            return screen;
        }

        public static void BuildMenuScreen(Transform root) => Shell<Tavik.Application.Screens.Menu>(root, "Menu", 11);

        /// <summary>
        /// The prepare panel further down is also named "Prepare" but is another component with its
        /// own order, 26 against 12 here.
        /// </summary>
        public static void BuildPrepareScreen(Transform root) => Shell<Tavik.Application.Screens.Prepare>(root, "Prepare", 12);

        /// <summary>
        /// Adds a countdown ring to the plain shell, centred 200 units above the middle.
        /// </summary>
        public static void BuildTutorialScreen(Transform root)
        {
            var screen = Shell<global::Tutorial>(root, "Tutorial", 13);
            var count = UiKit.Box(screen.transform, "CountDown", UiKit.Center, new Vector2(0f, 200f), new Vector2(300f, 300f));
            screen.imageCountDown = UiKit.Image(count, UiStyle.Ring, UiStyle.Cyan);
            // Only the image component is disabled; its object stays active, so showing the ring
            // takes Enabled on the image and not SetActive on the object.
            screen.imageCountDown.Enabled = false;
        }

        public static void BuildReviveScreen(Transform root) => Shell<Tavik.Application.Screens.Revive>(root, "Revive", 14);

        public static void BuildFinishScreen(Transform root) => Shell<Tavik.Application.Screens.Finish>(root, "Finish", 15);

        /// <summary>The pause screen: a card with the title and the two buttons, over a dim of the road that takes every other tap.</summary>
        public static void BuildPauseScreen(Transform root)
        {
            var screen = Shell<Tavik.Application.Screens.Pause>(root, "Pause", 16);
            var t = screen.transform;
            // The dim sits on the screen's own object, and the card and its buttons are children
            // of it. With raycast on, taps that miss the buttons end here; without it they could
            // reach what lies behind the pause screen.
            UiKit.Image(RectTransform.Of(screen.SceneObject), null, UiStyle.Dim.WithAlpha(0.7f), raycast: true);
            // Below the song's title and artist, which stand above it on this screen.
            var (card, _) = Card(t, new Vector2(820f, 700f), y: -50f);
            // The positive y lifts the icon from the card's top edge, so the circle rises above
            // the card, while the title and hint use negative offsets to sit inside it.
            var icon = UiKit.Box(card.Transform, "Icon", UiKit.Top, new Vector2(0f, 80f), new Vector2(170f, 170f));
            UiKit.Image(icon, UiStyle.Circle, UiStyle.Cyan);
            var bars = UiKit.Box(icon.Transform, "Bars", UiKit.Center, Vector2.Zero, new Vector2(170f, 170f));
            // The pause bars are two capital letters drawn as text, so their shape depends on the
            // font; the outline is zero to keep them plain.
            UiKit.Label(bars, "II", UiStyle.FontHuge * 0.75f, UiStyle.InkSolid, outline: 0f);
            var title = UiKit.Box(card.Transform, "Title", UiKit.Top, new Vector2(0f, -130f), new Vector2(760f, 90f));
            UiKit.Label(title, "PAUSED", UiStyle.FontTitle, UiStyle.White);
            var hint = UiKit.Box(card.Transform, "Hint", UiKit.Top, new Vector2(0f, -220f), new Vector2(760f, 60f));
            UiKit.Label(hint, "The song waits for you", UiStyle.FontSmall, UiStyle.Muted, bold: false, outline: 0f);
            screen.continueButton = Button(card.Transform, "Continue", "CONTINUE", UiStyle.Cyan, UiKit.Bottom, new Vector2(0f, 220f), new Vector2(560f, 130f));
            screen.quitButton = Button(card.Transform, "Quit", "QUIT", UiStyle.Magenta, UiKit.Bottom, new Vector2(0f, 60f), new Vector2(560f, 120f));
        }

        /// <summary>The prepare panel: the home button top left, the (hidden) damage estimate and the boss-chapter warning.</summary>
        public static void BuildPreparePanel(Transform root)
        {
            // This builder calls Presentation directly because it needs the root rectangle and the
            // panel type, which does not go through Shell.
            var (rt, panel, group) = Presentation<Tavik.Application.Panels.Prepare>(root, "Prepare", 26);
            panel.group = group;
            panel.showingAnimationTime = 0.25f;
            panel.hidingAnimationTime = 0.2f;
            var t = rt.Transform;
            var home = Button(t, "Home", "HOME", UiStyle.InkLight, UiKit.TopLeft, new Vector2(0f, -60f), new Vector2(240f, 110f));
            var homeRect = home.GetComponent<RectTransform>()!;
            // The pivot moves to the button's own top left corner, and the position is then
            // written again so that it measures that corner: x 0 touches the left edge and y -60
            // leaves 60 units above.
            homeRect.Pivot = new Vector2(0f, 1f);
            homeRect.AnchoredPosition = new Vector2(0f, -60f);
            panel.homeButton = home;

            var quick = UiKit.Box(t, "QuickLevelUp", UiKit.Bottom, new Vector2(0f, 700f), new Vector2(960f, 300f));
            // Hidden as a whole, so the estimate and whatever BuildQuickLevelUp adds below stay
            // invisible until this object is activated, whatever their own active state.
            quick.SceneObject.SetActive(false);
            var estimate = UiKit.Box(quick.Transform, "Estimate", UiKit.Top, Vector2.Zero, new Vector2(960f, 80f));
            panel.textCurrentDamageToBoss = UiKit.Label(estimate, string.Empty, UiStyle.FontBody, UiStyle.White, bold: false);
            // The node must be on the container and not on the estimate, since it is the panel's
            // handle for the entire block.
            panel.quickLevelUpNode = quick.SceneObject.AddComponent<Node>();
            BuildQuickLevelUp(quick.Transform, panel);

            var warning = UiKit.Box(t, "BossChapter", UiKit.Center, new Vector2(0f, 300f), new Vector2(960f, 220f));
            UiKit.Image(warning, UiStyle.Rounded, UiStyle.Red.WithAlpha(0.85f));
            var warningText = UiKit.Box(warning.Transform, "Text", UiKit.Center, Vector2.Zero, new Vector2(960f, 220f));
            UiKit.Label(warningText, "BOSS BATTLE", UiStyle.FontHuge, UiStyle.White);
            var player = warning.SceneObject.AddComponent<AnimationPlayer>();
            // Clip names come from the panel's own constants, so a rename there carries over to
            // here. The clips get just a name and a length: 0.4 for the start, 0.5 for one loop
            // and 0.4 for the end, 1.3 in total with a single loop.
            player.AddClip(new AnimationClip(Tavik.Application.Panels.Prepare.ChapterStartClip, 0.4f));
            player.AddClip(new AnimationClip(Tavik.Application.Panels.Prepare.ChapterLoopClip, 0.5f));
            player.AddClip(new AnimationClip(Tavik.Application.Panels.Prepare.ChapterEndClip, 0.4f));
            var pulse = warning.SceneObject.AddComponent<UiPulse>();
            // The pulse is given the same player the panel holds, so both work from one playback
            // state.
            pulse.player = player;
            panel.bossChapterAnimation = player;
            // Switched off last, once the player and pulse are wired; the object has to be
            // activated before the warning can be seen.
            warning.SceneObject.SetActive(false);
        }
    }
}
