using Quarn.Attributes;

namespace Tavik.Application.Managers
{
    /// <summary>The road's elements (creeps, bullets, backgrounds) of the current song. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class ElementsManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static ElementsManager()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter()
        {
        }
    }
}
