namespace Tavik.Application.Managers
{
    /// <summary>Spawns the chart's notes and reports the notes the runner has passed. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class NotesManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static NotesManager()
        {
        }
    }
}
