using System.Numerics;
using Quarn.Managers;

namespace Quarn
{
    /// <summary>The switch over the device gyroscope, stored under "states.gyroscope"; 0 means enabled.</summary>
    [StaticState]
    public static class Gyroscope
    {
        public enum State
        {
            Enabled = 0,
            Disabled = 1,
        }

        private const string storageKey = "states.gyroscope";

        public static State state;

        /// <summary>The device's sensor. This platform has none: not available, and no rotation.</summary>
        internal static Func<bool> sensorAvailable = () => false;

        internal static Func<Vector3> sensorRotationRate = () => Vector3.Zero;

        static Gyroscope()
        {
            state = ReadStoredState();
        }

        /// <summary>Whether the device gyroscope is enabled.</summary>
        public static bool Available() => sensorAvailable();

        /// <summary>The rotation rate (x, y, z); zeros without reading the sensor while the switch is not enabled, unless told to ignore it.</summary>
        public static Vector3 GetRotation(bool ignoreGyroscopeState = false)
        {
            if (state != State.Enabled && !ignoreGyroscopeState) return Vector3.Zero;
            return sensorRotationRate();
        }

        public static State ChangeState(State state)
        {
            if (state == Gyroscope.state) return Gyroscope.state;
            Gyroscope.state = state;
            if (state == State.Disabled) Events.GyroscopeDisabled?.Call();
            else if (state == State.Enabled) Events.GyroscopeEnabled?.Call();
            SaveState();
            return Gyroscope.state;
        }

        public static State ToggleState()
        {
            if (state == State.Disabled)
            {
                state = State.Enabled;
                Events.GyroscopeEnabled?.Call();
            }
            else if (state == State.Enabled)
            {
                state = State.Disabled;
                Events.GyroscopeDisabled?.Call();
            }
            SaveState();
            return state;
        }

        /// <summary>Stores the state and flushes.</summary>
        public static void SaveState()
        {
            StorageManager.SetInt(storageKey, (int)state);
            StorageManager.Save();
        }

        internal static void ResetForTests()
        {
            state = ReadStoredState();
            sensorAvailable = () => false;
            sensorRotationRate = () => Vector3.Zero;
        }

        private static State ReadStoredState()
        {
            try
            {
                return (State)StorageManager.GetInt(storageKey, 0);
            }
            catch (Exception failure)
            {
                Log.e(failure);
                return State.Enabled;
            }
        }
    }
}
