using Engine;
using Quarn;
using Quarn.Managers;
using Quarn.Platform;
using Quarn.Toolkit;

namespace Core.Tests.Startup;

/// <summary>Registers namespaces of the test assembly as the game's main module, so that a test plays a small game.</summary>
internal static class FixtureGame
{
    public static void Fill(params string[] namespaces)
    {
        TypeRegistry.ResetForTests();
        var tests = typeof(FixtureGame).Assembly;
        TypeRegistry.Fill(new[]
        {
            new ModuleRecord("Core", typeof(Log).Assembly),
            new ModuleRecord("GameAuxiliary", null),
            new ModuleRecord("GameMain", tests, t => namespaces.Contains(t.Namespace)),
        });
    }
}

/// <summary>
/// A start-up run on the test world: the framework settings come from memory, the fixture game is registered, and the
/// progress values and named events land in one journal with the frame they happened in.
/// </summary>
internal sealed class StartupRun : IDisposable
{
    public const string ManagersNamespace = "Tavik.Fixtures.Startup.Managers";
    private const string SettingsJson = "{ \"type\": \"Quarn.Settings.Settings\", \"fields\": { } }";

    public readonly TestWorld World = new(develop: true);
    public readonly List<float> Progress = new();
    public readonly List<string> Events = new();

    public StartupRun(params string[] managers)
    {
        Journal.Entries.Clear();
        SettingsManager.source = _ => new[] { ("Settings", SettingsJson) };
        FixtureGame.Fill("Tavik.Fixtures.Flow", ManagersNamespace);
        Director.initializationTable = managers.Select(name => ("GameMain", ManagersNamespace + "." + name)).ToArray();
        Quarn.Events.ApplicationLoadedStep += value =>
        {
            Progress.Add(value);
            Events.Add("progress " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " @" + Time.FrameCount);
        };
        Quarn.Events.ApplicationFinished += () => Events.Add("ApplicationFinished @" + Time.FrameCount);
        BuildScene();
    }

    /// <summary>What the view managers look for when the scene is prepared: a camera node and a canvas with its three groups.</summary>
    private static void BuildScene()
    {
        new SceneObject("Main Camera").AddComponent<Quarn.Entities.Camera>();
        var canvas = new SceneObject("Canvas").AddComponent<Quarn.Entities.Canvas>();
        foreach (var group in new[] { "screens", "panels", "popups" })
            new SceneObject(group).Transform.SetParent(canvas.transform, false);
    }

    public Runtime Runtime => World.Runtime;

    public Director? Director => SceneObject.FindFirstObjectOfType<Director>();

    /// <summary>Starts the Director and steps frames until loading has finished (at most <paramref name="frames"/>).</summary>
    public int Load(int frames = 200)
    {
        Quarn.Managers.Director.Initialize().Forget();
        var stepped = 0;
        while (!Quarn.Managers.Director.isDirectorLoaded && stepped < frames)
        {
            Runtime.Step(1f / 60f);
            stepped++;
        }
        return stepped;
    }

    public IEnumerable<string> InfoLines => World.Entries.Select(e => e.Message).Where(m => m.Contains("> INFO: "));

    /// <summary>The step names of the "ExecutionAction" lines, in order.</summary>
    public IEnumerable<string> StepNames =>
        InfoLines.Where(m => m.Contains("ExecutionAction "))
            .Select(m => m[(m.IndexOf("ExecutionAction ", StringComparison.Ordinal) + "ExecutionAction ".Length)..].Split(' ')[0]);

    public IEnumerable<Exception> Exceptions => World.Exceptions;

    public void Dispose()
    {
        World.Dispose();
        TypeRegistry.ResetForTests();
    }
}
