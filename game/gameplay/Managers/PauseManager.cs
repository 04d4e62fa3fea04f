namespace Tavik.Application.Managers
{
    /// <summary>Pausing and resuming a level. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class PauseManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static PauseManager()
        {
        }
    }
}
