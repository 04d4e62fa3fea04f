namespace Tavik.Application.Managers
{
    /// <summary>The game's sound effects. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class SoundManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static SoundManager()
        {
        }
    }
}
