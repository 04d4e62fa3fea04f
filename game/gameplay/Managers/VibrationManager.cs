using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Quarn.Managers;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// Haptic feedback: asks for an effect when vibration is switched on and when the runner finishes a level, and
    /// decides the vibration switch's starting state. The requests go to <see cref="Tavik.Vibration.Vibrate(Tavik.Vibration.Style, bool)"/>,
    /// which sends nothing to the platform; the manager keeps a record of them.
    /// </summary>
    [StaticState]
    public static partial class VibrationManager
    {
        /// <summary>The styles asked for so far, in order (nothing reaches the platform).</summary>
        public static readonly List<Tavik.Vibration.Style> requests = new();

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static VibrationManager()
        {
            Log.i("Static constructor of VibrationManager is called");
            Subscribe();
            ApplyStartingState();
        }

        /// <summary>Subscribes the handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Quarn.Events.VibrationEnabled -= OnVibrationEnabled;
                Quarn.Events.VibrationEnabled += OnVibrationEnabled;
                Quarn.Events.VibrationDisabled -= OnVibrationDisabled;
                Quarn.Events.VibrationDisabled += OnVibrationDisabled;
                Events.PlayerCrashed -= OnPlayerCrashed;
                Events.PlayerCrashed += OnPlayerCrashed;
                Events.PlayerFinished -= OnPlayerFinished;
                Events.PlayerFinished += OnPlayerFinished;
                Events.PlayerHitNote -= OnPlayerHitNote;
                Events.PlayerHitNote += OnPlayerHitNote;
                Events.StepLongNote -= OnStepLongNote;
                Events.StepLongNote += OnStepLongNote;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>
        /// A player who never used the vibration toggle starts with vibration off (in memory only) unless the parameter
        /// <c>IsVibration</c> is on; one who used it keeps the stored state.
        /// </summary>
        internal static void ApplyStartingState()
        {
            try
            {
                if (!StorageManager.GetBool(Tavik.Vibration.userStorageKey, false) && !SettingsManager.parameter.IsVibration)
                    Tavik.Vibration.state = Tavik.Vibration.State.Disabled;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>For tests: forgets the recorded requests.</summary>
        internal static void ResetForTests() => requests.Clear();

        /// <summary>Asks for a haptic effect of <paramref name="style"/>, without forcing it.</summary>
        public static void Vibrate(Tavik.Vibration.Style style)
        {
            requests.Add(style);
            Tavik.Vibration.Vibrate(style, false);
        }

        private static void OnVibrationEnabled() => Vibrate(Tavik.Vibration.Style.Medium);

        private static void OnVibrationDisabled()
        {
        }

        private static void OnPlayerCrashed()
        {
        }

        private static void OnPlayerFinished() => Vibrate(Tavik.Vibration.Style.Success);

        private static void OnPlayerHitNote(Gun gun, Note note)
        {
        }

        private static void OnStepLongNote(Note note)
        {
        }
    }
}
