using Quarn.Attributes;

namespace Tavik.Application.Managers
{
    /// <summary>Advertisements and their capping rules. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class AdManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static AdManager()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter()
        {
        }
    }
}
