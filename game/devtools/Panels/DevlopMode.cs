using System.Globalization;
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Quarn.Managers;
using Quarn.Packages;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Popups;
using Tavik.Application.DevTools;
using GameEvents = Tavik.Application.Events;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>
    /// The developer's control panel: a tab at the screen's edge that opens a column of buttons for the tuning popups,
    /// the boss preview, the parameter editor, grants, resets, the tutorial, test ads, the song import and the note
    /// statistics, with a live readout of every gun hit's timing. It exists only in developer mode (the debug settings
    /// list it) and shows only while both the stored developer mode and the developer switch are on.
    /// </summary>
    public partial class DevlopMode : Panel
    {
        /// <summary>Seconds between the song's time and the last hit note's time (positive: the hit came late).</summary>
        public UiText? timeDiff;

        /// <summary>The sub-panel of buttons that <see cref="OnOffPanel"/> shows and hides.</summary>
        public Node? panel;

        public UiText? positionZ, positionX;

        /// <summary>The file browser's start folder; each pick moves it to the picked file's folder.</summary>
        public string DefaultPath = string.Empty;

        public override bool IsShowAvailable() => SettingsManager.parameter.DevelopMode && Develop.IsEnable();

        public override void OnStartShowing()
        {
            InitFileBrowser();
            base.OnStartShowing();
        }

        public override void Subscribe()
        {
            base.Subscribe();
            GameEvents.PlayerHitNote -= OnPlayerHitNote;
            GameEvents.PlayerHitNote += OnPlayerHitNote;
            Quarn.Events.DevelopDisabled -= OnDevelopDisabled;
            Quarn.Events.DevelopDisabled += OnDevelopDisabled;
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            if (GameEvents.PlayerHitNote is not null) GameEvents.PlayerHitNote -= OnPlayerHitNote;
            if (Quarn.Events.DevelopDisabled is not null) Quarn.Events.DevelopDisabled -= OnDevelopDisabled;
        }

        private void OnDevelopDisabled() => InstantHide();

        private void OnPlayerHitNote(Gun gun, Note note)
        {
            if (timeDiff is null) return;
            var diff = MusicManager.GetPlayBackTime() - note.TimeAppear;
            timeDiff.Value = diff.ToString(CultureInfo.InvariantCulture);
        }

        // ---- the tools ----

        private static void ShowPopup<T>() where T : Quarn.Popups.Popup
        {
            if (Develop.IsEnable()) BaseUIStateMachine.GetInstance()?.ShowPopup(typeof(T));
        }

        public void OnCameraButtonClicked() => ShowPopup<SpeedAnimPopup>();
        public void OnSetupSpeedClicked() => ShowPopup<SpeedPopup>();
        public void OnPreviewBossClicked() => ShowPopup<BossPreviewPopup>();
        public void OnVibratoButtonClicked() => ShowPopup<ShiftOffsetSongPopup>();
        public void OnSelectCarButtonClicked() => ShowPopup<SelectCarPopup>();
        public void OnSelectBGButtonClicked() => ShowPopup<SelectBgPopup>();
        public void OnHpAjdustButtonClicked() => ShowPopup<HpAdjustPopup>();
        public void OnBossAttackClicked() => ShowPopup<AttackBossPopup>();
        public void OnSelectColorButtonClicked() => ShowPopup<SelectColorPopup>();
        public void OnSelectSkinButtonClicked() => ShowPopup<SelectSkinPopup>();

        /// <summary>The camera-shake and vibration popups, which nothing else opens.</summary>
        public void OnShakePresetClicked() => ShowPopup<ShakePresetPopup>();
        public void OnVibratoPresetClicked() => ShowPopup<VibratoPresetPopup>();

        /// <summary>Switches the frame-rate and memory readout on or off (stored, as the parameter editor does).</summary>
        public void OnShowFpsClicked()
        {
            if (!Develop.IsEnable()) return;
            SettingsManager.parameter.Showfps = !SettingsManager.parameter.Showfps;
            SettingsManager.Save();
        }

        /// <summary>Switches the Win / Defeat / Surrender buttons of the game screen on or off (stored).</summary>
        public void OnShowGameDebugsClicked()
        {
            if (!Develop.IsEnable()) return;
            SettingsManager.parameter.ShowGameDebugs = !SettingsManager.parameter.ShowGameDebugs;
            SettingsManager.Save();
        }

        public void OnOpenAdminToolsClicked()
        {
            if (!Develop.IsEnable()) return;
            BaseUIStateMachine.GetInstance()?.ChangeScreen(typeof(Tavik.Application.UI.AdminTools));
        }

        public void OnPause()
        {
            if (Develop.IsEnable()) GlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Pause>();
        }

        public void OnResetMissionClicked()
        {
            DailyMissionManager.GetDailyTaskCheck.Clear();
            DailyMissionManager.ResetAllMission();
        }

        public void OnAddCoinButtonClicked() => CounterManager.AddCoins(300, true);

        public void OnAddSkipItButtonClicked() => CounterManager.AddSkipIt(300, true);

        /// <summary>Replays the tutorial from scratch: every song's record emptied, a reset, the first song, then the tutorial.</summary>
        public void OnPlayTutorial()
        {
            LevelsManager.isTutorial = true;
            foreach (var song in SongsManager.songItems) song.Clear();
            Quarn.Events.RequestReset();
            if (SongsManager.GetFirstSong() is { } first) SongsManager.SelectItem(first);
            StorageManager.SetBool(PopupsManager.TutorialCompleteShowedKey, false);
            GameEvents.LoadingShowRequest.Call(() => GlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Tutorial>());
        }

        public void OnRewardVideoClicked() =>
            Incentivized.Show((success, _) => Log.i(string.Format(CultureInfo.InvariantCulture, "OnRewardVideoClicked {0}", success)), null);

        public void OnFullAdsClicked() => Interstitial.Release?.Show();

        public void OnBannerClicked() => Banner.Show();

        public void OnOffPanel()
        {
            if (panel is null) return;
            if (panel.sceneObject.ActiveInHierarchy) panel.Deactivate();
            else panel.Activate();
        }

        public void OnStatisticalNotesClicked()
        {
            var report = StatisticalNotes.BuildDetailInfo();
            Log.i($"Info :{report}");
            StatisticalNotes.CopyToClipboard(report);
            GameEvents.MessagePopupRequest.Call(report, null!);
        }
    }
}
