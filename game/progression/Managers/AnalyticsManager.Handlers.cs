/*
 * Turns gameplay events, button clicks and global state changes into analytics events. Initialize
 * calls Subscribe, which attaches the handlers; after that the game's events drive the code.
 * OnUpdate copies the music position into song_play_time, and both its own engagement check and
 * OnFinishWithCoin compare that value with EngagedSeconds. Level handlers share state across
 * calls: OnLevelStarted clears the clock and arms the check, OnEnterEnding raises IsEnding, and
 * OnLevelFinished consumes it. OnGlobalStateChanged keeps the current song's play type in step
 * with the screen flow before it sends song events.
 */
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Attributes;
using Tavik.Application.Data;
using Tavik.Application.Managers.MapData;
using M = Quarn.Application.Controllers.GlobalStateMachine;
using SongEvent = Tavik.Application.Managers.AnalyticsManager.Events.SongEvent;
using Song = Tavik.Application.Managers.AnalyticsManager.Events.SongEngagementEvents;
using SongPlayType = Tavik.Application.Managers.AnalyticsManager.Events.SongEngagementEvents.SongPlayType;
using ReviveBy = Tavik.Application.Managers.AnalyticsManager.Events.SongEngagementEvents.ReviveBy;
using Fn = Tavik.Application.Managers.AnalyticsManager.Events.FnEvents;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Managers
{
    // The start-up task, the play-time clock and the handlers that send the catalogue's events at their moments.
    [Quarn.StaticState]
    public static partial class AnalyticsManager
    {
        /// <summary>The play time after which a level counts as engaged (me_start, me_result, fn_song_15s).</summary>
        public const float EngagedSeconds = 15f;

        /// <summary>Music play time of the current level in seconds: the song player's clock while it is above 0 in the Game state.</summary>
        public static float song_play_time;

        /// <summary>Time gathered toward the next once-per-second check.</summary>
        public static float timeCount;

        /// <summary>The current level has entered its ending section.</summary>
        public static bool IsEnding;

        /// <summary>The last plain note that crossed the runner.</summary>
        public static Note? lastNote;

        /// <summary>A 15-second check is pending (the tutorial's funnel one, and the level's).</summary>
        public static bool fn_song_15s_check, song_15s_check;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static AnalyticsManager()
        {
        }

        /// <summary>First pre-initialisation task: subscribes the handlers, arms the 15-second checks; one frame.</summary>
        public static async Task Initialize()
        {
            Log.i("AnalyticsManager.Initialize");
            Subscribe();
            // Armed only when start-up finds the tutorial active; OnLevelStarted re-arms
            // song_15s_check but leaves this flag alone, so replaying a level does not bring the
            // funnel check back.
            if (LevelsManager.isTutorial) fn_song_15s_check = true;
            song_15s_check = true;
            await Frames.NextFrame();
        }

        /// <summary>The music play time of the current level in seconds.</summary>
        public static float GetSongPlayTime() => song_play_time;

        /// <summary>Subscribes every handler, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            // An exception part-way leaves the handlers above it attached and those below it
            // missing. Calling Subscribe again completes the set, because the pairs already done
            // are simply removed and added again.
            try
            {
                // Removing a handler that is not attached does nothing, so remove-then-add leaves
                // exactly one copy however often this runs. Without the removal, a second call
                // would make each event be reported twice. Keep the pair together when adding a
                // handler.
                Quarn.Events.Update -= OnUpdate;
                Quarn.Events.Update += OnUpdate;
                GameEvents.NodeCross -= OnNodeCross;
                GameEvents.NodeCross += OnNodeCross;
                GameEvents.PlayNextSong -= OnPlayNextSong;
                GameEvents.PlayNextSong += OnPlayNextSong;
                GameEvents.PlayerMissNote -= OnPlayerMissNote;
                GameEvents.PlayerMissNote += OnPlayerMissNote;
                GameEvents.NoteDataLoaded -= OnNoteDataLoaded;
                GameEvents.NoteDataLoaded += OnNoteDataLoaded;
                GameEvents.LevelStarted -= OnLevelStarted;
                GameEvents.LevelStarted += OnLevelStarted;
                GameEvents.LevelFinished -= OnLevelFinished;
                GameEvents.LevelFinished += OnLevelFinished;
                GameEvents.LevelCompleted -= OnLevelCompleted;
                GameEvents.LevelCompleted += OnLevelCompleted;
                GameEvents.LevelQuit -= OnLevelQuit;
                GameEvents.LevelQuit += OnLevelQuit;
                GameEvents.LevelRevive -= OnLevelRevive;
                GameEvents.LevelRevive += OnLevelRevive;
                // With no state machine instance yet, only this handler is skipped and the rest
                // are still attached. Play types, song_ap, song_revive_impression and song_unlock
                // then stay silent until a later Subscribe finds one.
                if (BaseGlobalStateMachine.GetInstance() is { } machine)
                {
                    machine.stateChanged.Remove(OnGlobalStateChanged);
                    machine.stateChanged.Add(OnGlobalStateChanged);
                }
                Quarn.Events.ApplicationFinished -= OnApplicationFinished;
                Quarn.Events.ApplicationFinished += OnApplicationFinished;
                GameEvents.ReplayButtonClicked -= OnReplayButtonClicked;
                GameEvents.ReplayButtonClicked += OnReplayButtonClicked;
                GameEvents.HomeButtonClicked -= OnHomeButtonClicked;
                GameEvents.HomeButtonClicked += OnHomeButtonClicked;
                Quarn.Events.InterstitialShowed -= OnInterstitialShowed;
                Quarn.Events.InterstitialShowed += OnInterstitialShowed;
                Quarn.Events.IncentivizedShowed -= OnIncentivizedShowed;
                Quarn.Events.IncentivizedShowed += OnIncentivizedShowed;
                GameEvents.PauseContinue -= OnPauseContinue;
                GameEvents.PauseContinue += OnPauseContinue;
                Quarn.Events.PostReset -= OnPostReset;
                Quarn.Events.PostReset += OnPostReset;
                GameEvents.EnterEnding -= OnEnterEnding;
                GameEvents.EnterEnding += OnEnterEnding;
                GameEvents.WeaponLevelUpgraded -= OnWeaponLevelUpgraded;
                GameEvents.WeaponLevelUpgraded += OnWeaponLevelUpgraded;
                GameEvents.FinishWithCoin -= OnFinishWithCoin;
                GameEvents.FinishWithCoin += OnFinishWithCoin;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        // ---- the play-time clock ----

        /// <summary>Every frame in the Game state: the once-per-second 15-second checks, then the song player's clock as the play time.</summary>
        private static void OnUpdate()
        {
            // Outside the Game state neither timeCount nor song_play_time moves, so a pause or
            // revive screen adds no time and the last value is kept for the handlers that run
            // there.
            if (BaseGlobalStateMachine.GetInstanceCurrentState() is not M.Game) return;
            timeCount += Time.DeltaTime;
            if (timeCount > 1f)
            {
                // The remainder is dropped, not carried over: with frames of 0.4 s the sum reaches
                // 1.2, the check runs, and counting restarts from 0. A check therefore comes
                // slightly more than a second after the previous one.
                timeCount = 0f;
                if (LevelsManager.isTutorial)
                {
                    // Strictly above 15, and tested against the time stored by an earlier frame,
                    // since the clock is read further down. The flag is cleared before sending, so
                    // me_start goes out once per arming. In the tutorial song_15s_check is not
                    // consulted and stays armed.
                    if (fn_song_15s_check && song_play_time > EngagedSeconds)
                    {
                        fn_song_15s_check = false;
                        Fn.Send(FnFireEvent.fn_song_15s);
                        Song.Send(SongEvent.me_start);
                    }
                }
                else if (song_15s_check && song_play_time > EngagedSeconds)
                {
                    song_15s_check = false;
                    Song.Send(SongEvent.me_start);
                }
            }
            var playback = MusicManager.GetPlayBackTime();
            // A reading of 0 is ignored, so a player that has stopped does not wipe the time
            // reached, which OnFinishWithCoin still needs. Consequently the clock never returns to
            // 0 here; OnLevelStarted and OnPostReset do that.
            if (playback > 0f) song_play_time = playback;
        }

        private static void OnPostReset() => song_play_time = 0f;

        // ---- the level ----

        private static void OnNoteDataLoaded() => lastNote = LevelsManager.GetFirstNote();

        /// <summary>
        /// Coins and other node types leave lastNote as it was, so it keeps pointing at the latest
        /// ordinary note even when a coin is crossed after it.
        /// </summary>
        private static void OnNodeCross(Note note)
        {
            if (note.NoteType == NoteType.Note && note.Param != NoteParam.Coin) lastNote = note;
        }

        private static void OnLevelStarted()
        {
            // The previous level's time and ending flag are cleared before SongStart, so anything
            // reading them during that call sees the new level's values.
            song_play_time = 0f;
            song_15s_check = true;
            IsEnding = false;
            Song.SongStart();
        }

        private static void OnLevelCompleted() => Song.SendWithInstallTime(SongEvent.song_complete);

        private static void OnLevelFinished()
        {
            if (IsEnding)
            {
                // Cleared before sending, so a second LevelFinished without another EnterEnding
                // does not report the ending again.
                IsEnding = false;
                Song.SendWithInstallTime(SongEvent.song_ending_complete);
            }
            // A completed level whose boss is still alive does not count as a song end; only the
            // result step below is sent. The funnel names go out once per device through a stored
            // flag, whereas SongEnd is called on every qualifying finish.
            if (LevelsManager.currentLevelCompleted && !BossManager.bossLive)
            {
                Fn.Send(FnFireEvent.fn_song_end_tutorial);
                Song.SongEnd();
            }
            Fn.Send(FnFireEvent.fn_song_result_tutorial);
        }

        private static void OnFinishWithCoin(int coins)
        {
            // Inclusive, unlike the check in OnUpdate: 15.0 s gives both results, 14.9 s only the
            // song result.
            if (song_play_time >= EngagedSeconds) Song.MeResult(coins);
            Song.SongResult(coins);
        }

        private static void OnPlayerMissNote(Note note)
        {
            if (LevelsManager.isTutorial) Fn.FnSongFail(note);
            Song.SongFail(note);
        }

        private static void OnLevelRevive(ReviveBy reviveBy) => Song.SongRevive(reviveBy);

        private static void OnLevelQuit() => Song.SongQuit();

        private static void OnPauseContinue() => Song.SongResume();

        /// <summary>
        /// Attached through the attribute, which is why Subscribe has no matching pair for it.
        /// </summary>
        [SubscribeToGlobalState]
        private static void GlobalStatePauseEnter() => Song.SongPause();

        private static void OnEnterEnding()
        {
            Fn.Send(FnFireEvent.fn_song_ending);
            IsEnding = true;
        }

        private static void OnWeaponLevelUpgraded(Data.Items.WeaponItem item) => Fn.Send(FnFireEvent.fn_gun_upgrade);

        private static void OnApplicationFinished() => Fn.Send(FnFireEvent.fn_loading_end);

        // ---- play type and the flow ----

        private static void SetPlayType(SongPlayType playType)
        {
            // The type is stored on the song item itself, so it stays with that song until
            // overwritten; with no current song the call does nothing.
            if (SongsManager.currentItem is { } song) song.songPlayType = playType;
        }

        private static void OnPlayNextSong(Data.Items.SongItem next)
        {
            SetPlayType(SongPlayType.result);
            Fn.Send(FnFireEvent.fn_result_nextsong);
        }

        private static void OnReplayButtonClicked() => Song.SongClick(SongPlayType.replay);

        /// <summary>
        /// Going from Finish to Menu does not change the play type in OnGlobalStateChanged, so this
        /// handler is what replaces "result" with "home" on that path.
        /// </summary>
        private static void OnHomeButtonClicked() => SetPlayType(SongPlayType.home);

        /// <summary>The play type follows the new state; then song_ap, song_revive_impression and song_unlock where they apply.</summary>
        private static void OnGlobalStateChanged()
        {
            var current = BaseGlobalStateMachine.GetInstanceCurrentState();
            // Null when the current state is not a GameState or has no predecessor; both tests
            // below treat that as arriving from nowhere and let it through.
            var previous = (current as M.GameState)?.previousState;
            switch (current)
            {
                case M.Finish: SetPlayType(SongPlayType.result); break;
                case M.Song: SetPlayType(SongPlayType.chapter); break;
                case M.Tutorial: SetPlayType(SongPlayType.tutorial); break;
                // Coming from Finish, Song or Tutorial, the type set by that state is kept. Finish
                // to Menu, for example, stays "result", while Pause to Menu becomes "home".
                case M.Menu when previous is null or not (M.Finish or M.Song or M.Tutorial): SetPlayType(SongPlayType.home); break;
            }
            // The "or" words belong to the patterns, so this reads as (one of three states) && (no
            // excluded predecessor). Finish to Prepare sends song_ap; Revive to Prepare does not,
            // as the same play is continuing.
            if (current is M.Menu or M.Tutorial or M.Prepare && previous is null or not (M.Revive or M.Pause or M.Loading))
                Song.Send(SongEvent.song_ap);
            if (current is M.Revive) Song.SongReviveImpression();
            if (current is M.Game && SongsManager.currentItem is { playedBefore: false } song)
            {
                Song.Send(SongEvent.song_unlock);
                // Marked and saved after the send, so re-entering Game from a pause, or in a later
                // session once stored, finds the flag set and sends no second song_unlock.
                song.playedBefore = true;
                song.Save();
            }
        }

        // ---- attribution ----

        private static void OnInterstitialShowed() => SendAttribution("af_inters_displayed");

        private static void OnIncentivizedShowed() => SendAttribution("af_rewarded_displayed");

        /// <summary>
        /// Goes straight to the attribution backend, bypassing Events.Send, so these names carry no
        /// counters or common parameters.
        /// </summary>
        private static void SendAttribution(string name)
        {
            Log.i($"Events: {name}");
            PlatformBackends.Current.Attribution.LogEvent(name);
        }

        /// <summary>
        /// Handlers stay subscribed, and both checks end up disarmed: me_start needs Initialize or
        /// a LevelStarted event before it can be sent again.
        /// </summary>
        internal static void ResetForTests()
        {
            song_play_time = 0f;
            timeCount = 0f;
            IsEnding = false;
            lastNote = null;
            fn_song_15s_check = false;
            song_15s_check = false;
        }
    }
}
