/*
 * Shows the screen before a run and keeps its damage estimate current. OnStartShowing puts the
 * optional parts back to their start, then opens the weapon upgrade block if WeaponManager's
 * conditions allow it; OnFinishShowing plays the boss warning once the panel has finished showing.
 * While the panel is subscribed, a weapon upgrade rewrites the estimate from EconomyManager.Hp.
 * The home button leaves for the menu state and is removed for the tutorial song.
 */
using System.Globalization;
using Engine.Animation;
using Engine.Tweening;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.l2;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using MenuState = Quarn.Application.Controllers.GlobalStateMachine.Menu;
using ReviveState = Quarn.Application.Controllers.GlobalStateMachine.Revive;

namespace Tavik.Application.Panels
{
    /// <summary>
    /// The panel before a run: the home button (not in the tutorial), the damage estimate of the equipped guns and,
    /// on a chapter's final song, the boss-chapter warning. The run itself starts from the thumb pads.
    /// </summary>
    public class Prepare : Panel
    {
        /// <summary>The damage estimate's number: a bold, 120 % sized whole percentage.</summary>
        public const string EstimatePattern = "<size=120%><b>{0}%</b></size>";

        /// <summary>
        /// The animation player is asked for clips by these names, so they must match its own;
        /// ChapterClips sets the order.
        /// </summary>
        public const string ChapterStartClip = "Start", ChapterLoopClip = "Loop", ChapterEndClip = "End";

        public Node? homeButton;
        public Node? tabAnyWhere;
        public Node? holdAndDrag;
        public Node? quickLevelUpNode;
        public Engine.UI.Text? textCurrentDamageToBoss;
        public Tavik.Application.UI.WeaponsScreen.ButtonQuickLevelUp? pistolButtonQuickLevelUp, rifleButtonQuickLevelUp, shotgunButtonQuickLevelUp;
        public AnimationPlayer? bossChapterAnimation;
        [NonSerialized] public TweenSequence? _countDownSequence;

        protected override void Awake()
        {
            base.Awake();
            homeButton?.GetComponent<Quarn.Entities.Button>()?.pointerClick.AddListener(OnHomeButtonClicked);
        }

        public override void Subscribe()
        {
            // Unsubscribing first leaves one handler even when Subscribe runs twice; otherwise one
            // upgrade would rewrite the estimate several times.
            Unsubscribe();
            GameEvents.WeaponLevelUpgraded += OnWeaponLevelUpgraded;
            SubscribeChildren();
        }

        public override void Unsubscribe()
        {
            GameEvents.WeaponLevelUpgraded -= OnWeaponLevelUpgraded;
            UnsubscribeChildren();
        }

        /// <summary>
        /// The upgraded item isn't read: the estimate is taken afresh from EconomyManager.Hp, the
        /// same source ShowQuickLevelUp uses.
        /// </summary>
        private void OnWeaponLevelUpgraded(WeaponItem item) => WriteDamageEstimate(EconomyManager.Hp);

        /// <summary>The localised estimate sentence with the bold percentage of <paramref name="percent"/> as its argument.</summary>
        public static string DamageEstimateText(int percent) =>
            L2.Text(K.label_estimate_Damage_to_boss, string.Format(CultureInfo.InvariantCulture, EstimatePattern, percent));

        public void WriteDamageEstimate(int percent)
        {
            if (textCurrentDamageToBoss is not null) textCurrentDamageToBoss.Value = DamageEstimateText(percent);
        }

        public override void ShowAnimation()
        {
            base.ShowAnimation();
            // The base's StopElementTweens is empty and not overridden here, so these nodes'
            // tweens are stopped by hand before the slide starts.
            homeButton?.StopTweens(false);
            quickLevelUpNode?.StopTweens(false);
            Tools.ShowAnimationButton(this, homeButton, Tools.DirectionButton.Left, -1f);
        }

        public override void HideAnimation()
        {
            base.HideAnimation();
            homeButton?.StopTweens(false);
            quickLevelUpNode?.StopTweens(false);
            Tools.HideAnimationButton(this, homeButton, Tools.DirectionButton.Left, -1f);
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            _countDownSequence?.Kill();
            _countDownSequence = null;
            // Switched on at each showing, since an earlier tutorial showing may have switched it
            // off; the last line of this method removes it again for the tutorial.
            homeButton?.Activate();
            tabAnyWhere?.Deactivate();
            holdAndDrag?.Deactivate();
            // Hidden first and reopened only on the conditions, so a block left open by the last
            // showing doesn't stay.
            quickLevelUpNode?.StopTweens(false);
            quickLevelUpNode?.Deactivate();
            if (WeaponManager.ConditionsShowQuickLevelUp()) ShowQuickLevelUp();
            if (bossChapterAnimation is not null)
            {
                bossChapterAnimation.Stop();
                bossChapterAnimation.SceneObject.SetActive(false);
            }
            if (SongsManager.currentItem is { IsTutorial: true }) homeButton?.Deactivate();
        }

        /// <summary>The offer: the equipped gun of each type on its block, the estimate, and the block popping in.</summary>
        public void ShowQuickLevelUp()
        {
            var node = quickLevelUpNode;
            if (node is null) return;
            node.Activate();
            // Scale 0 is the start of the pop below, which takes 0.25 s to reach 1 and overshoots
            // a little on the way; without it the block would appear full-sized at once.
            node.transform.LocalScale = System.Numerics.Vector3.Zero;
            WriteDamageEstimate(EconomyManager.Hp);
            // The weapon types are named differently from the buttons: Unit fills the pistol's,
            // Short the rifle's and Strong the shotgun's.
            pistolButtonQuickLevelUp?.SetData(WeaponManager.GetCurrentWeaponItem(WeaponType.Unit));
            rifleButtonQuickLevelUp?.SetData(WeaponManager.GetCurrentWeaponItem(WeaponType.Short));
            shotgunButtonQuickLevelUp?.SetData(WeaponManager.GetCurrentWeaponItem(WeaponType.Strong));
            node.Scale(0.25f, 1f, Ease.OutBack);
        }

        public override void OnFinishShowing()
        {
            base.OnFinishShowing();
            // A game state entered from the revive state skips the warning.
            if (GlobalStateMachine.GetInstanceCurrentState() is GlobalStateMachine.GameState { previousState: ReviveState }) return;
            // The pattern also turns away a null current song.
            if (SongsManager.currentItem is not { isFinalGameOfChapter: true }) return;
            PlayBossChapterWarning();
        }

        /// <summary>The boss-chapter warning: "Start", "Loop" three times, "End", with the last-chance sound.</summary>
        public void PlayBossChapterWarning()
        {
            var player = bossChapterAnimation;
            if (player is null) return;
            player.SceneObject.SetActive(true);
            StopTweens(false);
            SoundManager.OnLastChange();
            // Stopped before queuing, so the five clips don't line up behind one that is still
            // playing.
            player.Stop();
            foreach (var name in ChapterClips) player.Queue(name);
        }

        /// <summary>The boss-chapter warning's clips, queued one after another.</summary>
        public static readonly string[] ChapterClips = { ChapterStartClip, ChapterLoopClip, ChapterLoopClip, ChapterLoopClip, ChapterEndClip };

        public void OnHomeButtonClicked() => BaseGlobalStateMachine.ChangeInstanceState<MenuState>();

        /// <summary>The run starts from the thumb pads.</summary>
        public void OnTapToStartGameButtonClicked()
        {
        }
    }
}
