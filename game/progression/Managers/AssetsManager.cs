namespace Tavik.Application.Managers
{
    /// <summary>Asset packages and the construction of the UI at start-up. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class AssetsManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static AssetsManager()
        {
        }
    }
}
