namespace Tavik.Application.Managers
{
    /// <summary>Plays a level by itself (developer tool). (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class AutoPlayManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static AutoPlayManager()
        {
        }
    }
}
