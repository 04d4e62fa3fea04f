using Engine;
using Quarn;
using Quarn.Managers;
using Tavik.Platform;

/// <summary>
/// The boot of the main scene: the console by the developer switch, one frame, the services, task lists and event
/// holders, then the Director, which runs the start-up sequence on its own. A failure here ends the boot; the engine
/// reports it as an unhandled error.
/// </summary>
public class Boot : Behaviour
{
    /// <summary>Objects the last start-up task switches on (the canvas task may add the canvas it creates).</summary>
    public List<SceneObject> actives = new();

    /// <summary>The boot routine, from the start hook on.</summary>
    internal Task? routine;

    protected override void Start() => routine = Routines.Start(Run);

    private static async Task Run()
    {
        if (Develop.IsEnable())
        {
            EngineConsole.Enabled = true;
            EngineConsole.Filter = ConsoleChannel.Normal;
        }
        else
        {
            EngineConsole.Enabled = false;
        }
        await Frames.NextFrame();
        await PlatformServices.InitializeEvents();
        await Director.Initialize();
    }
}
