using Quarn;
using Quarn.Attributes;

namespace Tavik.Application.Managers
{
    // The start-up part of the manager: its static initialisation, its subscriptions and its state-bound methods.
    public static partial class PlayerManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static PlayerManager()
        {
            Subscribe();
        }

        /// <summary>Subscribes the handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Quarn.Events.ApplicationFinished -= OnApplicationFinished;
                Quarn.Events.ApplicationFinished += OnApplicationFinished;
                Quarn.Events.Reset -= OnReset;
                Quarn.Events.Reset += OnReset;
                Quarn.Events.PostReset -= OnPostReset;
                Quarn.Events.PostReset += OnPostReset;
                Quarn.Events.ApplicationResumed -= OnApplicationResumed;
                Quarn.Events.ApplicationResumed += OnApplicationResumed;
                Events.NodeCross -= ProcessNote;
                Events.NodeCross += ProcessNote;
                Events.PlayerMissNote -= OnPlayerMissNote;
                Events.PlayerMissNote += OnPlayerMissNote;
                Events.PlayerCrashed -= OnPlayerCrashed;
                Events.PlayerCrashed += OnPlayerCrashed;
                Events.PlayerRevived -= OnPlayerRevived;
                Events.PlayerRevived += OnPlayerRevived;
                Events.PlayerFinished -= OnPlayerFinished;
                Events.PlayerFinished += OnPlayerFinished;
                Events.PauseContinue -= OnPauseContinue;
                Events.PauseContinue += OnPauseContinue;
                Events.PlayerHitNote -= OnPlayerHitNote;
                Events.PlayerHitNote += OnPlayerHitNote;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        [SubscribeToGlobalState]
        private static void GlobalStateGameEnter()
        {
            if (!SettingsManager.parameter.auto_play_revive_enable) PlayEndingMusic(noteRevive);
        }
    }
}
