using System.Globalization;
using Engine;
using Quarn.Managers;

namespace Quarn
{
    /// <summary>
    /// Time stamps counted from 1970-01-01 00:00:00 to now, both on the device's local clock (local time, not UTC),
    /// unit conversions and elapsed-time tests. Every count is truncated toward zero.
    /// </summary>
    public static class Times
    {
        /// <summary>The normal rate of game time.</summary>
        public const float targetTimeScale = 1f;

        /// <summary>The fixed simulation step, 1/60 s.</summary>
        public const float targetFixedDeltaTime = 1f / 60f;

        private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

        static Times()
        {
        }

        private static TimeSpan SinceEpoch => Runtime.Current.LocalClock.Now - Epoch;

        public static long NowMilliseconds() => (long)SinceEpoch.TotalMilliseconds;

        public static int NowSeconds() => (int)SinceEpoch.TotalSeconds;

        public static int NowMinutes() => (int)SinceEpoch.TotalMinutes;

        public static int NowHours() => (int)SinceEpoch.TotalHours;

        public static int NowDays() => (int)SinceEpoch.TotalDays;

        public static int Milliseconds(int count = 1) => count;

        public static int Seconds(int count = 1) => count;

        public static int Minutes(int count = 1) => count * 60;

        public static int Hours(int count = 1) => count * 3600;

        public static int Days(int count = 1) => count * 86400;

        public static bool IsMillisecondsElapsedSince(long time, int count = 1) => NowMilliseconds() - time >= count;

        public static bool IsSecondsElapsedSince(long time, int count = 1) => NowSeconds() - time >= count;

        public static bool IsMinutesElapsedSince(long time, int count = 1) => NowSeconds() - time >= count * 60L;

        public static bool IsDaysElapsedSince(long time, int count = 1) => NowSeconds() - time >= count * 86400L;

        /// <summary>Against the seconds stamp stored under the key (0 when absent).</summary>
        public static bool IsSecondsElapsedSince(string index, int count = 1) => unchecked(NowSeconds() - StorageManager.GetInt(index, 0)) >= count;

        public static bool IsMinutesElapsedSince(string index, int count = 1) => unchecked(NowSeconds() - StorageManager.GetInt(index, 0)) >= count * 60;

        public static bool IsHoursElapsedSince(string index, int count = 1) => unchecked(NowSeconds() - StorageManager.GetInt(index, 0)) >= count * 3600;

        public static bool IsDaysElapsedSince(string index, int count = 1) => unchecked(NowSeconds() - StorageManager.GetInt(index, 0)) >= count * 86400;

        /// <summary>Whole hours until the seconds stamp <paramref name="time"/>.</summary>
        public static int HoursLeft(long time) => unchecked((int)time - NowSeconds()) / 3600;

        /// <summary>Whole minutes until <paramref name="time"/>, beyond the whole hours.</summary>
        public static int MinutesLeft(long time) => unchecked((int)time - NowSeconds() - HoursLeft(time) * 3600) / 60;

        /// <summary>Seconds until <paramref name="time"/>, beyond the whole hours and minutes.</summary>
        public static int SecondsLeft(long time) => unchecked((int)time - NowSeconds() - MinutesLeft(time) * 60 - HoursLeft(time) * 3600);

        /// <summary>Values up to 9 get a leading "0".</summary>
        public static string Decorate(int value)
        {
            if (value > 9) return value.ToString(CultureInfo.InvariantCulture);
            return string.Format(CultureInfo.InvariantCulture, "0{0}", value);
        }
    }
}
