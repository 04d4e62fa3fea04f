using Engine;
using Quarn;

namespace Tavik.Application.Managers
{
    // The start-up task of the manager; binding the boss presets comes with the boss fight.
    public static partial class BossManager
    {
        /// <summary>Fifteenth pre-initialisation task: (later) binds the boss presets to their records; one frame.</summary>
        public static async Task InitPools()
        {
            Log.i("BossManager.InitPools");
            await Frames.NextFrame();
        }
    }
}
