using Engine;

namespace Quarn.Toolkit;

/// <summary>Frees assets nothing references any more, then memory.</summary>
public class CleanUp : SingletonMono<CleanUp>
{
    /// <summary>Starts the clean-up and returns at once.</summary>
    public void TriggerClean() => Routines.Start(Clean);

    private async Task Clean()
    {
        await Runtime.Current.Resources.UnloadUnusedAssets();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}

/// <summary>Moves the renderers of its object and active descendants into the later (transparent) drawing queue once, when it starts.</summary>
public class Transparenter : Behaviour
{
    public const int TransparentQueue = 3002;

    protected override void Start()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<IRenderer>())
            renderer.RenderQueue = TransparentQueue;
    }
}
