using Engine;
using Quarn.Entities;
using Quarn.Packages.Pools;

namespace Core.Tests.SceneObjects;

/// <summary>A node that counts its hooks; clones start with fresh counters.</summary>
public class CountingNode : Node
{
    [NonSerialized] public int activations, creates, disposes, subscribes, unsubscribes, pauses, shows;

    public override void Activate()
    {
        activations++;
        base.Activate();
    }

    public override void OnCreate() => creates++;
    public override void OnDispose() => disposes++;
    public override void Subscribe() => subscribes++;
    public override void Unsubscribe() => unsubscribes++;
    public override void ShowInHierarchy() => shows++;

    public override void PauseTweens()
    {
        pauses++;
        base.PauseTweens();
    }
}

/// <summary>A poolable node with a start count and a removal answer set on the template (clones copy them).</summary>
public class Bullet : CountingNode, IPoolable
{
    public int startCount;
    public bool removable;

    public override int GetPoolStartElementsCount() => startCount;
    public override bool IsRemovePoolablesNeeded() => removable;
}

/// <summary>A poolable subclass of <see cref="Bullet"/>.</summary>
public class FastBullet : Bullet
{
}

internal static class SceneKit
{
    /// <summary>Registers a template at <paramref name="path"/> whose root carries a <typeparamref name="T"/>.</summary>
    public static T Template<T>(string path, string name, Action<T>? setup = null) where T : Component
    {
        T component = null!;
        Engine.Templates.Register(path, name, o =>
        {
            component = o.AddComponent<T>();
            setup?.Invoke(component);
        });
        return component;
    }

    /// <summary>A node on a new object of the active scene, optionally under a parent.</summary>
    public static T Placed<T>(string name, Transform? parent = null) where T : Component
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        return obj.AddComponent<T>();
    }

    public static void Frame(this Runtime runtime, int frames = 1)
    {
        for (var i = 0; i < frames; i++) runtime.Step(0.25f);
    }
}
