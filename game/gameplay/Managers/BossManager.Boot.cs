using Engine;
using Quarn;

namespace Tavik.Application.Managers
{
    // The start-up task of the manager.
    public static partial class BossManager
    {
        /// <summary>Start-up task: loads the boss settings and binds each boss preset to its boss record; then one frame.</summary>
        public static async Task InitPools()
        {
            Log.i("BossManager.InitPools");
            try
            {
                SettingsManager.boss.Load();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
            await Frames.NextFrame();
        }
    }
}
