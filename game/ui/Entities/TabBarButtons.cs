/*
 * Runs the tab bar's buttons and two small menu button classes. A tab click only raises
 * TabBarChanged; the TabBarButtons then hear TabBarSelected and compare the tab it carries with
 * their own, so they agree on the selection without knowing each other. Lock and alert state is
 * read again from DailyMissionManager and DailyRewardManager in OnEnable and on the events taken
 * in Subscribe. Awake has to come before the first selection, because it records the icon position
 * that SetSelected works from.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.Analytics;
using Tavik.Application.l2;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using TabCategory = Tavik.Application.Panels.TabBar.TabCategory;
using UiText = Engine.UI.Text;

namespace Tavik.Application.UI.TabBar
{
    /// <summary>
    /// One button of the tab bar. A click asks for its tab (<c>TabBarChanged</c>); the button is selected only when the
    /// flow answers with <c>TabBarSelected</c>. The missions tab stays locked, with a tooltip, until missions open.
    /// </summary>
    public class TabBarButton : Node
    {
        public const float SelectedIconScale = 1.15f;
        public const float SelectedIconRise = 42f;
        public const float SelectedWidth = 80f;

        public TabCategory tab;
        public Node? actionOn;
        public Node? alert;
        public Node? iconImg;
        public Node? iconLock;
        public UiText? tabNameTxt;
        public LayoutElement? layoutElement;
        public Tweener? toolTip;
        public UiText? toolTipContent;
        public Quarn.Entities.Button? button;

        [NonSerialized] public bool isSelected;
        [NonSerialized] public bool isLock;
        /// <summary>
        /// The icon's resting position, read once in Awake. SetSelected adds the rise to this and
        /// not to the current position, so selecting twice does not push the icon higher.
        /// </summary>
        [NonSerialized] public Vector2 _defaultIconPos;
        /// <summary>
        /// Set by a click on the shop tab and cleared nowhere in this class; from then on
        /// RefreshShopAlert keeps this button's alert off.
        /// </summary>
        [NonSerialized] public bool isShopClicked;
        /// <summary>
        /// True from the start of the tooltip until it has shrunk or been hidden; meanwhile
        /// ShowToolTip refuses to start again.
        /// </summary>
        [NonSerialized] private bool _toolTipShowing;

        protected override void Awake()
        {
            base.Awake();
            button?.pointerClick.AddListener(OnButtonClicked);
            // Must be read before the SetSelected call below, which already places the icon
            // relative to this value.
            _defaultIconPos = iconImg?.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
            SetSelected(false, false);
            iconLock?.sceneObject.SetActive(false);
            SetNotification(false);
            if (tab == TabCategory.DailyMission) SetLock(!DailyMissionManager.IsEnable());
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            // Missions may have opened while the button was inactive, so the lock is read again on
            // enabling.
            if (tab == TabCategory.DailyMission) SetLock(!DailyMissionManager.IsEnable());
            RefreshMissionAlert();
            RefreshShopAlert();
            HideToolTipNow();
        }

        public override void Subscribe()
        {
            base.Subscribe();
            // Each handler is removed before it is added, so a repeated Subscribe leaves one
            // registration and not two.
            GameEvents.TabBarSelected -= OnTabBarSelected;
            GameEvents.TabBarSelected += OnTabBarSelected;
            GameEvents.MissionChanged -= OnMissionChanged;
            GameEvents.MissionChanged += OnMissionChanged;
            GameEvents.MissionClaimed -= OnMissionClaimed;
            GameEvents.MissionClaimed += OnMissionClaimed;
            Quarn.Events.ApplicationFinished -= OnApplicationFinished;
            Quarn.Events.ApplicationFinished += OnApplicationFinished;
        }

        public override void Unsubscribe()
        {
            GameEvents.TabBarSelected -= OnTabBarSelected;
            GameEvents.MissionChanged -= OnMissionChanged;
            GameEvents.MissionClaimed -= OnMissionClaimed;
            Quarn.Events.ApplicationFinished -= OnApplicationFinished;
            base.Unsubscribe();
        }

        /// <summary>The click: the alert goes off and the click sound plays; a locked tab shows its tooltip, another asks for its tab.</summary>
        public void OnButtonClicked()
        {
            // Hidden even when the tab is locked; a later RefreshMissionAlert can bring it back
            // while a completed mission waits.
            alert?.sceneObject.SetActive(false);
            Quarn.Events.ButtonDown.Call();
            // A locked tab stops here: no TabBarChanged goes out, so nothing is selected, and no
            // home click is logged.
            if (isLock)
            {
                ShowToolTip();
                return;
            }
            GameEvents.TabBarChanged.Call(tab);
            string feature;
            // The logged names do not all follow the enum: Menu is sent as "battle" and
            // DailyMission as "mission". A tab without a case is still logged, with an empty name.
            switch (tab)
            {
                case TabCategory.Weapons:
                    MenuAnalytics.UpgradeTutorial();
                    feature = "weapons";
                    break;
                case TabCategory.Menu: feature = "battle"; break;
                case TabCategory.Chapter: feature = "chapter"; break;
                case TabCategory.Shop:
                    // The flag is set after TabBarChanged has gone out, so a handler that selects
                    // the tab at once still refreshes the alert with the old flag. The refresh
                    // here then turns it off.
                    isShopClicked = true;
                    RefreshShopAlert();
                    feature = "shop";
                    break;
                case TabCategory.DailyMission: feature = "mission"; break;
                default: feature = string.Empty; break;
            }
            MenuAnalytics.SendHomeClick(feature);
        }

        private void OnTabBarSelected(TabCategory selected)
        {
            // Comes before SetSelected, which also stops the tooltip's tweens but leaves its
            // object and its flag as they are.
            HideToolTipNow();
            RefreshMissionAlert();
            RefreshShopAlert();
            SetSelected(selected == tab, false);
            if (tab == TabCategory.DailyMission) SetLock(!DailyMissionManager.IsEnable());
        }

        private void OnMissionChanged()
        {
            RefreshMissionAlert();
            RefreshShopAlert();
        }

        private void OnMissionClaimed() => RefreshMissionAlert();

        private void OnApplicationFinished()
        {
            RefreshMissionAlert();
            RefreshShopAlert();
        }

        /// <summary>Lays the tab out at once as selected (raised, larger icon, wider, named) or not.</summary>
        public void SetSelected(bool selected, bool anim)
        {
            _ = anim;
            isSelected = selected;
            actionOn?.sceneObject.SetActive(selected);
            // Running tweens are stopped first, or they would write over the scale and position
            // set below.
            iconImg?.StopTweens(false);
            toolTip?.StopTweens(false);
            button?.StopTweens(false);
            if (iconImg is not null)
            {
                iconImg.transform.LocalScale = Vector3.One * (selected ? SelectedIconScale : 1f);
                var rect = iconImg.GetComponent<RectTransform>();
                // An icon resting at y = 10 goes to 52 when selected and back to 10 when not.
                if (rect is not null) rect.AnchoredPosition = _defaultIconPos + new Vector2(0f, selected ? SelectedIconRise : 0f);
            }
            if (layoutElement is not null) layoutElement.PreferredWidth = selected ? SelectedWidth : 0f;
            tabNameTxt?.SceneObject.SetActive(selected);
        }

        /// <summary>The alert shows only on the shop and missions tabs.</summary>
        public void SetNotification(bool active) =>
            alert?.sceneObject.SetActive(active && tab is TabCategory.Shop or TabCategory.DailyMission);

        public void SetLock(bool locked)
        {
            isLock = locked;
            iconLock?.sceneObject.SetActive(locked);
        }

        private void RefreshMissionAlert()
        {
            // Other tabs leave here, so the event handlers can call this on any button.
            if (tab != TabCategory.DailyMission) return;
            SetNotification(false);
            foreach (var mission in DailyMissionManager.GetActiveItems())
            {
                // The alert stands for a reward to collect: completed, but not yet full. One such
                // mission is enough, so the search ends there.
                if (!mission.IsFull && mission.IsCompleted)
                {
                    SetNotification(true);
                    return;
                }
            }
        }

        private void RefreshShopAlert()
        {
            if (tab != TabCategory.Shop) return;
            var record = DailyRewardManager.DailyFreeReward;
            record.CheckFreeReward();
            // Both must be false for the alert to show: the record's freeReward, read after
            // CheckFreeReward, and the click flag.
            SetNotification(!record.freeReward && !isShopClicked);
        }

        /// <summary>The missions tab's tooltip: who to defeat to open the missions; it pops up, waits 2 s and goes.</summary>
        public void ShowToolTip()
        {
            if (tab != TabCategory.DailyMission || toolTip is null || _toolTipShowing) return;
            if (!SettingsManager.parameter.daily_mission_enable) return;
            var song = SongsManager.GetFirstSongOfChapter(DailyMissionManager.ChapterForUnlock);
            if (song is null) return;
            // Falls back to the song's own name when the boss has no entry or the entry has no
            // name.
            var boss = SettingsManager.items.bossInfoConfig.FindById(song.bossId)?.name ?? song.name;
            if (toolTipContent is not null)
                toolTipContent.Value = L2.Text("content_tooltip_unlock_daily_mission", "<color=#F6D02F>" + boss + "</color>");
            // Set only after the early returns above. Set sooner, a missing song would leave it
            // true with no tween to clear it.
            _toolTipShowing = true;
            toolTip.sceneObject.SetActive(true);
            toolTip.StopTweens(false);
            toolTip.transform.LocalScale = new Vector3(1f, 0f, 1f);
            toolTip.ScaleY(0.25f, 0f, 1f, Ease.OutElastic).Delay(2f);
            Shrink();
        }

        public void HideToolTip()
        {
            if (!_toolTipShowing || toolTip is null) return;
            toolTip.StopTweens(false);
            Shrink();
        }

        /// <summary>
        /// Both callers check toolTip for null first. The object is switched off in the callback,
        /// so the shrinking stays visible to its end.
        /// </summary>
        private void Shrink()
        {
            toolTip!.ScaleY(0.125f, toolTip.transform.LocalScale.Y, 0f, Ease.OutExpo).Callback(() =>
            {
                _toolTipShowing = false;
                toolTip.sceneObject.SetActive(false);
            });
        }

        /// <summary>
        /// Clears the flag itself and does not rely on Shrink's callback, since the tween that
        /// carries it has just been stopped.
        /// </summary>
        private void HideToolTipNow()
        {
            toolTip?.StopTweens(false);
            toolTip?.sceneObject.SetActive(false);
            _toolTipShowing = false;
        }
    }

    /// <summary>A plain menu button with a selected look.</summary>
    public class MainMenuButton : Quarn.Entities.Button
    {
        public Node? action;
        public Node? selected;

        public virtual void SetStateEnabled()
        {
            selected?.sceneObject.SetActive(true);
            if (action is not null) action.transform.LocalScale = Vector3.One;
        }

        /// <summary>
        /// Only the selected mark tells the two states apart; action gets full scale in both.
        /// </summary>
        public virtual void SetStateDisabled()
        {
            selected?.sceneObject.SetActive(false);
            if (action is not null) action.transform.LocalScale = Vector3.One;
        }

        public virtual void SetState(bool enabled)
        {
            if (enabled) SetStateEnabled();
            else SetStateDisabled();
        }

        /// <summary>
        /// A disabled button drops its selected look, so its owner must call SetState again after
        /// enabling it.
        /// </summary>
        protected override void OnDisable()
        {
            base.OnDisable();
            SetStateDisabled();
        }

        /// <summary>
        /// Leaves out the base call, so whatever the base button subscribes to is not subscribed
        /// here; Unsubscribe matches it.
        /// </summary>
        public override void Subscribe()
        {
        }

        public override void Unsubscribe()
        {
        }
    }

    /// <summary>A menu button whose icon always carries its alert.</summary>
    public class MainMenuButtonSong : ExtendedButton
    {
        public Node? icon;

        /// <summary>
        /// A subclass that answers false makes OnEnable leave the icon's scale alone.
        /// </summary>
        public virtual bool IsAlertNeeded() => true;

        protected override void OnEnable()
        {
            base.OnEnable();
            if (IsAlertNeeded() && icon is not null) icon.transform.LocalScale = Vector3.One;
        }

        /// <summary>
        /// Sets full scale at once, with no tween and without asking IsAlertNeeded.
        /// </summary>
        public void AnimateAlert()
        {
            if (icon is not null) icon.transform.LocalScale = Vector3.One;
        }
    }
}
