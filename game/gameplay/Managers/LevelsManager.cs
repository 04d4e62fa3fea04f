namespace Tavik.Application.Managers
{
    /// <summary>The level flow. (Only the tutorial flag is here so far.)</summary>
    public static partial class LevelsManager
    {
        /// <summary>True while the tutorial has not been finished.</summary>
        public static bool isTutorial;
    }
}
