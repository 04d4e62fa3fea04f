namespace Tavik.Application.Managers
{
    /// <summary>Perfect-hit streaks and their effects. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class PerfectManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static PerfectManager()
        {
        }
    }
}
