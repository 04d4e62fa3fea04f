namespace Tavik.Application.Managers
{
    // The start-up part of the manager: its static initialisation.
    public static partial class CounterManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static CounterManager()
        {
        }
    }
}
