using Engine;
using Quarn.Toolkit;

namespace Tavik
{
    /// <summary>The game's memory clean-up: one frame after the trigger, a full collection.</summary>
    public class CleanUp : SingletonMono<CleanUp>
    {
        public void TriggerClean() => Routines.Start(Clean);

        private static async Task Clean()
        {
            await Frames.NextFrame();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }
}
