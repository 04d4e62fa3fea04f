using Quarn;

namespace Tavik.Application.Managers
{
    // The start-up calls of the manager; the mediation set-up and the first requests come with the advertisements.
    public static partial class AdManager
    {
        /// <summary>Sets up the ad mediation service (later); wrapped by the boot's AdsInitialize task.</summary>
        public static void Init() => Log.i("AdManager.Init");

        /// <summary>Requests the first advertisements (later); wrapped by the boot's AdsFetch task.</summary>
        public static void Fetch() => Log.i("AdManager.Fetch");
    }
}
