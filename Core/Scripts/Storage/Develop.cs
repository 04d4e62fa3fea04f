using Quarn.Managers;

namespace Quarn
{
    /// <summary>The developer-mode switch, stored under "states.develop". It also gates debug, info and warning lines.</summary>
    [StaticState]
    public static class Develop
    {
        public enum State
        {
            Disabled = 0,
            Enabled = 1,
        }

        public const string storageKey = "states.develop";

        public static State state;

        static Develop()
        {
            state = ReadStoredState();
        }

        public static bool IsEnable() => state == State.Enabled;

        public static void Enable()
        {
            state = State.Enabled;
            SaveState();
            Events.DevelopEnabled?.Call(); // nothing to tell before the holder is bound
        }

        public static void Disable()
        {
            state = State.Disabled;
            SaveState();
            Events.DevelopDisabled?.Call();
        }

        /// <summary>Stores the state and flushes.</summary>
        public static void SaveState()
        {
            StorageManager.SetInt(storageKey, (int)state);
            StorageManager.Save();
        }

        /// <summary>Changes the state for this run only: nothing is stored and nothing is raised.</summary>
        public static void SetState(State state)
        {
            Develop.state = state;
        }

        /// <summary>
        /// Switches to <paramref name="state"/> through <see cref="Enable"/> or <see cref="Disable"/>; enabling happens only
        /// from <see cref="State.Disabled"/>, and a value that is neither leaves the switch alone.
        /// </summary>
        public static State ChangeState(State state)
        {
            if (state == Develop.state) return Develop.state;
            if (state == State.Disabled) Disable();
            else if (state == State.Enabled && Develop.state == State.Disabled) Enable();
            return Develop.state;
        }

        /// <summary>Disabled becomes enabled and enabled becomes disabled; any other stored value stays.</summary>
        public static State ToggleState()
        {
            if (state == State.Disabled) Enable();
            else if (state == State.Enabled) Disable();
            return state;
        }

        /// <summary>Reads the stored state again (for tests, which switch devices and stores between cases).</summary>
        internal static void ResetForTests()
        {
            state = ReadStoredState();
        }

        private static State ReadStoredState()
        {
            try
            {
                return (State)StorageManager.GetInt(storageKey, 0);
            }
            catch (Exception failure)
            {
                // Without a device store (no engine runtime yet) developer mode stays off.
                Log.e(failure);
                return State.Disabled;
            }
        }
    }
}
