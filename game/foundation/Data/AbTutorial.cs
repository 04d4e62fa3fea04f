using Tavik.Application.Entities;

namespace Tavik.Application.Data
{
    /// <summary>Tutorial variant flags; every framework reset clears them.</summary>
    [Quarn.StaticState]
    public static class AbTutorial
    {
        public static bool IsCreepBig;
        public static bool IsCreepSmall;
        public static bool IsBulletBig;
        public static bool IsBulletSmall;

        static AbTutorial()
        {
            Subscribe();
        }

        public static bool IsBaseLine => true;

        public static bool IsChapterTutorial(int chapter) => chapter == 1;

        /// <summary>Does nothing (called by a note when it resets and when it spawns a bullet).</summary>
        public static void AddText(BaseNote baseNode)
        {
        }

        public static void Reset()
        {
            IsCreepBig = false;
            IsCreepSmall = false;
            IsBulletBig = false;
            IsBulletSmall = false;
        }

        private static void OnReset() => Reset();

        internal static void ResetForTests()
        {
            Reset();
            Subscribe();
        }

        /// <summary>Subscribes to the framework's reset; logged, not thrown, when the framework events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Quarn.Events.Reset -= OnReset;
                Quarn.Events.Reset += OnReset;
            }
            catch (Exception failure)
            {
                Quarn.Log.e(failure);
            }
        }
    }
}
