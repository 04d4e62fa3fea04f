using Engine;
using Quarn;
using Quarn.Application.Controllers;
using PauseState = Quarn.Application.Controllers.GlobalStateMachine.Pause;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// Pauses the level when the application loses focus or is paused. A lost focus also lifts every finger the
    /// engine holds down: the pads let go of their thumbs, and a finger still down when the focus comes back counts
    /// as a new press.
    /// </summary>
    public static partial class PauseManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static PauseManager()
        {
            Subscribe();
        }

        /// <summary>Subscribes the handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Quarn.Events.ApplicationPaused -= OnApplicationPaused;
                Quarn.Events.ApplicationPaused += OnApplicationPaused;
                Quarn.Events.ApplicationQuit -= OnApplicationQuit;
                Quarn.Events.ApplicationQuit += OnApplicationQuit;
                Quarn.Events.ApplicationResumed -= OnApplicationResumed;
                Quarn.Events.ApplicationResumed += OnApplicationResumed;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>Focus lost or application paused: the fingers are lifted; a level in play pauses, except the tutorial's.</summary>
        private static void OnApplicationPaused(bool paused)
        {
            LiftPointers();
            if (!GlobalStateMachine.IsGameState()) return;
            SendMinimize();
            if (SongsManager.currentItem is { IsTutorial: true }) return;
            BaseGlobalStateMachine.ChangeInstanceState<PauseState>();
        }

        private static void OnApplicationQuit()
        {
            if (GlobalStateMachine.IsGameState()) SendMinimize();
        }

        /// <summary>Left while playing: in the tutorial the churn funnel event, then the song-minimise event.</summary>
        private static void SendMinimize()
        {
            try
            {
                if (LevelsManager.isTutorial) AnalyticsManager.Events.FnEvents.Send(AnalyticsManager.FnFireEvent.fn_tutorial_churn);
                AnalyticsManager.Events.SongEngagementEvents.SongMinimize();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        private static void OnApplicationResumed() => Events.UnlockControlRequest.Call();

        private static void LiftPointers()
        {
            try
            {
                Runtime.Current.Input.CancelPointers();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }
    }
}
