/*
 * Checks a scene node's life: creation, disposal, pausing together with its descendants,
 * subscription of its subtree and its return to a pool. The tests place counting nodes in a
 * TestWorld, drive them by direct calls or by stepping the runtime, and then compare flags, hook
 * counters and positions. xUnit builds a new instance for each test and disposes it afterwards, so
 * a world lasts for one test.
 */
using Engine.Tweening;
using Quarn.Packages.Pools.Managers;

namespace Core.Tests.SceneObjects;

/// <summary>
/// Tests that share a collection do not run in parallel with each other, which matters here because
/// pools and templates are reached through static members.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class NodeTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Create_twice_activates_and_runs_OnCreate_once_and_Create_false_skips_OnCreate()
    {
        var node = SceneKit.Placed<CountingNode>("n");
        // Starting inactive makes the first Create switch the object on. The second Create finds
        // the node created and raises neither counter.
        node.sceneObject.SetActive(false);
        node.Create();
        node.Create();
        Assert.True(node.sceneObject.ActiveSelf);
        Assert.Equal((1, 1), (node.activations, node.creates));

        var quiet = SceneKit.Placed<CountingNode>("q");
        quiet.Create(false);
        Assert.True(quiet.IsCreated);
        Assert.Equal((1, 0), (quiet.activations, quiet.creates));
    }

    [Theory]
    [InlineData(false, true, 0)]  // never created, with action: only deactivated
    [InlineData(false, false, 0)] // never created, without action: offered to its pool, no OnDispose
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    public void Dispose_always_deactivates_and_runs_OnDispose_only_for_a_created_node_with_action(bool created, bool action, int disposes)
    {
        var node = SceneKit.Placed<CountingNode>("n");
        if (created) node.Create();
        node.Dispose(action);
        Assert.False(node.sceneObject.ActiveSelf);
        Assert.False(node.IsCreated);
        Assert.Equal(disposes, node.disposes);
    }

    [Fact]
    public void Deactivate_after_the_object_was_destroyed_does_nothing()
    {
        var node = SceneKit.Placed<CountingNode>("n");
        node.Create();
        node.Destroy(0f);
        // The step lets the destruction take effect, so Dispose below meets a node whose scene
        // object is already gone.
        _world.Runtime.Step(0.1f);
        node.Dispose();
        Assert.True(node.sceneObject.IsDestroyed);
        Assert.Empty(_world.Exceptions);
    }

    [Fact]
    public void Pause_and_Resume_reach_the_active_descendants_once()
    {
        var parent = SceneKit.Placed<CountingNode>("parent");
        var child = SceneKit.Placed<CountingNode>("child", parent.transform);
        var hidden = SceneKit.Placed<CountingNode>("hidden", parent.transform);
        hidden.sceneObject.SetActive(false);
        parent.MoveBy(1f, 10, 0, 0, Ease.Linear);
        child.MoveBy(1f, 10, 0, 0, Ease.Linear);

        parent.Resume(); // not paused: nothing
        parent.Pause();
        // A second Pause on a paused node must not count again: parent and child stay at 1, and
        // the inactive node stays at 0.
        parent.Pause();
        Assert.Equal((1, 1, 0), (parent.pauses, child.pauses, hidden.pauses));
        Assert.True(child.IsPaused);
        Assert.False(hidden.IsPaused);
        // Half a second passes while both one-second tweens are held, so neither position leaves
        // 0.
        _world.Runtime.Step(0.5f);
        Assert.Equal((0f, 0f), (parent.GetPositionX(), child.GetPositionX()));

        // Activated only now, this node takes part in the Resume without ever having been paused.
        hidden.sceneObject.SetActive(true);
        parent.Resume();
        Assert.False(child.IsPaused);
        // Paused time does not count for the tween: after this step it has run 0.5 of its 1
        // second, hence 5 of 10.
        _world.Runtime.Step(0.5f);
        Assert.Equal(5f, child.GetPositionX(), 3);
    }

    [Fact]
    public void Disabling_a_paused_node_stops_its_tweens_and_enabling_it_clears_the_pause()
    {
        var node = SceneKit.Placed<CountingNode>("n");
        node.MoveBy(1f, 10, 0, 0, Ease.Linear);
        _world.Runtime.Step(0.5f);
        node.Pause();
        // Disabling kills the sequence for good, so the node stays at the 5 it had reached even
        // after being enabled and stepped for the remaining half second.
        node.sceneObject.SetActive(false);
        node.sceneObject.SetActive(true);
        Assert.False(node.IsPaused);
        Assert.False(node.GetSequence().IsAlive);
        _world.Runtime.Step(0.5f);
        Assert.Equal(5f, node.GetPositionX(), 3);
    }

    [Fact]
    public void Children_subscription_skips_the_node_itself_and_includes_inactive_children()
    {
        var parent = SceneKit.Placed<CountingNode>("parent");
        var child = SceneKit.Placed<CountingNode>("child", parent.transform);
        var bullet = SceneKit.Placed<Bullet>("bullet", child.transform);
        // Switched off before subscribing, which puts both the child and the bullet below it in an
        // inactive branch that must still be reached.
        child.sceneObject.SetActive(false);

        parent.SubscribeChildren();
        parent.UnsubscribeChildrenOfType<Bullet>();
        Assert.Equal((0, 1, 1, 1), (parent.subscribes, child.subscribes, bullet.subscribes, bullet.unsubscribes));
        Assert.Equal(0, child.unsubscribes);
        Assert.Equal("renamed", parent.SetName("renamed"));
        Assert.Same(parent, child.GetParent());
        Assert.Null(parent.GetParent());
    }

    [Fact]
    public void A_subclass_with_only_a_base_class_pool_goes_to_no_pool()
    {
        // With a start count of 1 the pool holds one free clone from the outset, the baseline for
        // the (0, 1) checked below.
        SceneKit.Template<Bullet>("Prefabs/Bullet", "Bullet", b => b.startCount = 1);
        PoolsManager.ResetForTests();
        var pool = PoolsManager.GetPool<Bullet>()!;

        var fast = SceneKit.Placed<FastBullet>("fast");
        fast.Create();
        fast.Dispose();
        var placed = SceneKit.Placed<Bullet>("placed");
        placed.Create();
        placed.Dispose(); // a Bullet the pool did not make: ignored by it

        Assert.False(fast.sceneObject.ActiveSelf);
        // None handed out and still one element: had the pool taken in either node, its capacity
        // would have grown.
        Assert.Equal((0, 1), (pool.GetCount(), pool.GetCapacity()));
        Assert.DoesNotContain(pool.GetElements(), e => ReferenceEquals(e, fast) || ReferenceEquals(e, placed));
    }
}
