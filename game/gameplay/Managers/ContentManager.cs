namespace Tavik.Application.Managers
{
    /// <summary>Builds the note chart of a song. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class ContentManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static ContentManager()
        {
        }
    }
}
