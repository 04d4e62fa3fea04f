using Engine;
using Quarn.Managers;
using EngineCamera = Engine.Camera;

namespace Brazenloop;

/// <summary>
/// The framework's start-up beside the demo, until the game's own boot takes over: once the main scene has been built,
/// both event holders are bound and the Director runs its sequence, with no start-up tasks yet. The demo stays as it is;
/// the main scene only gains the camera node and the (empty) canvas node the view managers look for.
/// </summary>
internal static class GameStartup
{
    public static void Install(int mainSceneIndex)
    {
        Scenes.Loaded += scene =>
        {
            if (scene.BuildIndex == mainSceneIndex) new SceneObject("[Startup]").AddComponent<StartupRunner>();
        };
    }

    private sealed class StartupRunner : Behaviour
    {
        protected override void Start() => Routines.Start(Run);

        private static async Task Run()
        {
            Quarn.Events.Initialize();
            Tavik.Application.Events.Initialize();
            AddViewNodes();
            await Director.Initialize();
        }

        private static void AddViewNodes()
        {
            var camera = SceneObject.FindFirstObjectOfType<EngineCamera>();
            if (camera is not null && camera.SceneObject.GetComponent<Quarn.Entities.Camera>() is null)
                camera.SceneObject.AddComponent<Quarn.Entities.Camera>()._camera = camera;
            var canvas = new SceneObject("Canvas").AddComponent<Quarn.Entities.Canvas>();
            foreach (var group in new[] { "screens", "panels", "popups" })
                new SceneObject(group).Transform.SetParent(canvas.transform, false);
        }
    }
}
