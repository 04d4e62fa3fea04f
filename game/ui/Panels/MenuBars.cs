using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using Tavik.Application.UI.TabBar;
using GameEvents = Tavik.Application.Events;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>The tab bar at the bottom of the menu screens; hidden while the tutorial song is the current song.</summary>
    public partial class TabBar : Panel
    {
        public override bool IsSubscriberOnPreparedNeeded() => true;

        public override bool IsActiveOnLoadingNeeded() => true;

        public override bool IsShowAvailable() => SongsManager.currentItem is not { IsTutorial: true };

        /// <summary>The tab buttons below it subscribe with it, once, when the scene is prepared.</summary>
        public override void Subscribe()
        {
            base.Subscribe();
            SubscribeChildrenOfType<TabBarButton>();
        }

        public override void Unsubscribe()
        {
            UnsubscribeChildrenOfType<TabBarButton>();
            base.Unsubscribe();
        }
    }

    /// <summary>The top bar: the current song and the number of the chapter's bosses defeated.</summary>
    public class StatusBar : Panel
    {
        public Tweener? barNode;
        public global::Entities.TextAnimation? songText;
        public UiText? medal;

        public override void Subscribe()
        {
            base.Subscribe();
            GameEvents.WeaponLevelUpgraded -= OnWeaponLevelUpgraded;
            GameEvents.WeaponLevelUpgraded += OnWeaponLevelUpgraded;
        }

        public override void Unsubscribe()
        {
            GameEvents.WeaponLevelUpgraded -= OnWeaponLevelUpgraded;
            base.Unsubscribe();
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            UpdateSongText();
            UpdateMedal();
        }

        public override void ShowAnimation()
        {
            StopElementTweens();
            Tools.ShowAnimationButton(this, barNode, Tools.DirectionButton.Top, showingAnimationTime);
        }

        public override void HideAnimation()
        {
            StopElementTweens();
            Tools.HideAnimationButton(this, barNode, Tools.DirectionButton.Top, hidingAnimationTime);
        }

        public override void StopElementTweens() => barNode?.StopTweens(false);

        /// <summary>The current song's name, " - " and its artist.</summary>
        public void UpdateSongText()
        {
            var song = SongsManager.currentItem;
            songText?.SetText(song is null ? string.Empty : song.name + " - " + song.songArtist);
        }

        /// <summary>The bosses defeated in the current chapter, "{0:N0}".</summary>
        public void UpdateMedal()
        {
            if (medal is not null) medal.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", SongsManager.CountBossDefectCurrentChapter());
        }

        private void OnWeaponLevelUpgraded(WeaponItem item) => UpdateMedal();
    }

    /// <summary>The current song's name and artist, moved to each screen's own height.</summary>
    public class SongInfo : Panel
    {
        public SongText? songText;

        /// <summary>Seconds of the move to a screen's height.</summary>
        public float duration = 0.25f;

        public float positionMenu;
        public float positionPrepare;
        public float positionPause;
        public float positionTutorial;

        public override bool IsSubscriberOnPreparedNeeded() => true;

        public override bool IsShowAvailable() =>
            !(GlobalStateMachine.IsTutorialState() && SettingsManager.parameter.show_how_to_play_enable);

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            songText?.UpdateText();
            if (songText is null || TargetHeight() is not { } y) return;
            var rect = songText.GetComponent<RectTransform>();
            if (rect is null) return;
            if (songText.sceneObject.ActiveInHierarchy)
            {
                songText.StopTweens(false);
                songText.UIMoveY(duration, y, Ease.Linear);
            }
            else
            {
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
            }
        }

        /// <summary>The height of the current screen; none where the label keeps its place.</summary>
        private float? TargetHeight()
        {
            if (GlobalStateMachine.IsMenuState()) return positionMenu;
            if (GlobalStateMachine.IsPrepareState()) return positionPrepare;
            if (GlobalStateMachine.IsPauseState()) return positionPause;
            if (GlobalStateMachine.IsTutorialState()) return positionTutorial;
            return null;
        }
    }
}
