using Quarn;
using Quarn.Managers;
using FrameworkEvents = Quarn.Events;

namespace Tavik
{
    /// <summary>
    /// The game's vibration switch: stored under "states.vibration" (0 enabled, 1 disabled, read once at first use
    /// with enabled as the default); "states.user.vibration" records that the player has used the toggle. No haptic
    /// request reaches the platform.
    /// </summary>
    [StaticState]
    public static class Vibration
    {
        public enum State
        {
            Enabled = 0,
            Disabled = 1,
        }

        public enum Style
        {
            None = 0,
            Warning = 1,
            Failure = 2,
            Success = 3,
            Default = 4,
            Vibrate = 5,
            Selection = 6,
            Light = 7,
            Medium = 8,
            Heavy = 9,
        }

        public const string storageKey = "states.vibration";

        public const string userStorageKey = "states.user.vibration";

        public static State state;

        static Vibration()
        {
            state = ReadStoredState();
        }

        /// <summary>For tests: reads the stored state again.</summary>
        internal static void ResetForTests() => state = ReadStoredState();

        private static State ReadStoredState() => StorageManager.GetState(storageKey, State.Enabled);

        public static bool Available() => true;

        /// <summary>Whether the player has used the vibration toggle.</summary>
        public static bool UserChanged => StorageManager.GetBool(userStorageKey, false);

        /// <summary>
        /// Records the player's use of the toggle; a different state is taken, announced and stored. The state after.
        /// </summary>
        public static State ChangeState(State newState)
        {
            StorageManager.SetBool(userStorageKey, true);
            if (newState != state)
            {
                state = newState;
                if (newState == State.Disabled) FrameworkEvents.VibrationDisabled.Call();
                else FrameworkEvents.VibrationEnabled.Call();
                Store();
            }
            return state;
        }

        /// <summary>Records the player's use of the toggle, flips the state, announces it and stores it.</summary>
        public static State ToggleState()
        {
            StorageManager.SetBool(userStorageKey, true);
            if (state == State.Disabled)
            {
                state = State.Enabled;
                FrameworkEvents.VibrationEnabled.Call();
            }
            else
            {
                state = State.Disabled;
                FrameworkEvents.VibrationDisabled.Call();
            }
            Store();
            return state;
        }

        /// <summary>The entry for haptic feedback of a style; no effect is requested from the platform.</summary>
        public static void Vibrate(Style style, bool forceEnabled)
        {
        }

        /// <summary>Does nothing.</summary>
        public static void Vibrate(long frequency, int amplitude)
        {
        }

        private static void Store()
        {
            StorageManager.SetInt(storageKey, (int)state);
            StorageManager.Save();
        }
    }
}
