using Engine;

namespace Tavik.Application.Managers
{
    public static partial class AdManager
    {
        /// <summary>A hidden component, kept across scene loads, that tells the ad service when the application pauses and resumes.</summary>
        public sealed class MediationAppStateHandler : Behaviour
        {
            protected override void Start() => SceneObject.DontDestroyOnLoad();

            protected override void OnApplicationPause(bool paused) => PlatformBackends.Current.Ads.OnApplicationPause(paused);
        }
    }
}
