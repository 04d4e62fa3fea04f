/*
 * Keeps scene builders by build index and swaps the active scene by destroying its roots and
 * running the requested builder. RequestSceneLoad holds one pending request, which Step applies
 * late in the frame, before the deferred destroys. PersistentScene takes no part in the swap.
 */
namespace Engine;

public sealed partial class Runtime
{
    private readonly SortedDictionary<int, (string Name, Action Build)> _sceneBuilders = new();
    private (int Index, TaskCompletionSource Done)? _pendingLoad;

    public ResourceStore Resources { get; } = new();

    internal List<Camera> Cameras { get; } = new();

    public Scene PersistentScene { get; }
    public Scene ActiveScene { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public int SceneCount => _sceneBuilders.Count;

    internal void RegisterScene(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        _sceneBuilders[buildIndex] = (name, build);
    }

    internal Task RequestSceneLoad(int buildIndex)
    {
        if (!_sceneBuilders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene is registered with index {buildIndex}.");
        // The latest request wins: asking for scene 2 while scene 1 waits cancels scene 1's task,
        // and that load never runs.
        _pendingLoad?.Done.TrySetCanceled();
        var tcs = new TaskCompletionSource();
        _pendingLoad = (buildIndex, tcs);
        if (Stage == FrameStage.Idle && FrameCount == 0)
        {
            // Before the first frame (start-up): load at once.
            ApplyPendingSceneLoad();
        }
        return tcs.Task;
    }

    private void ApplyPendingSceneLoad()
    {
        if (_pendingLoad is not { } load) return;
        // Cleared first, so a load requested by a destroy hook or the builder isn't wiped.
        _pendingLoad = null;
        var (name, build) = _sceneBuilders[load.Index];
        var old = ActiveScene;
        // Destroyed now, not queued, so OnDisable and OnDestroy hooks still see the old scene as
        // ActiveScene.
        foreach (var root in old.Roots.ToArray()) DestroyNow(root.SceneObject);
        old.IsLoaded = false;
        var scene = new Scene(name, load.Index, this) { IsLoaded = true };
        ActiveScene = scene;
        RenderOrder.Touch();
        try
        {
            build();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { EngineConsole.LogException(e); }
        // Reached even when the builder or a handler threw, so completion doesn't prove the scene
        // was fully built.
        load.Done.TrySetResult();
    }

    /// <summary>Every object of the active scene, then of the kept scene, in pre-order.</summary>
    internal IEnumerable<SceneObject> AllSceneObjects()
    {
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in Hierarchy.PreOrder(root.SceneObject))
                    if (!o.IsDestroyed) yield return o;
    }
}
