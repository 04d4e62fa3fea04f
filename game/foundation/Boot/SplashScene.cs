using Engine;

namespace Tavik
{
    /// <summary>The first scene's only logic: one frame, then the main scene (build index 1) replaces it.</summary>
    public class SplashScene : Behaviour
    {
        public const int MainSceneIndex = 1;

        protected override void Start() => Routines.Start(LoadMain);

        private static async Task LoadMain()
        {
            await Frames.NextFrame();
            await Scenes.Load(MainSceneIndex);
        }
    }
}
