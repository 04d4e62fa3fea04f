/*
 * Checks how pools clone templates, hand elements out, take them back, trim themselves and are
 * looked up. A pool is keyed either by class, made from a template under "Prefabs/", or by the
 * instance id of a template passed in directly, and a clone's reference id decides which of the
 * two it returns to. The helpers register a template, rebuild the class-keyed pools and return one
 * of them. GetCount is the number of elements handed out, GetCapacity the number held in total.
 */
using Engine;
using Quarn;
using Quarn.Packages.Pools;
using Quarn.Packages.Pools.Managers;

namespace Core.Tests.SceneObjects;

[Collection(CoreStatics.Name)]
public sealed class PoolTests : IDisposable
{
    private readonly TestWorld _world = new(develop: true);

    public void Dispose() => _world.Dispose();

    /// <summary>A template under "Prefabs/" and the class-keyed pools made from the templates registered so far.</summary>
    private static Bullet PrefabBullet(int startCount = 0, bool removable = false, string path = "Prefabs/Bullet")
    {
        var template = SceneKit.Template<Bullet>(path, "Bullet", b =>
        {
            b.startCount = startCount;
            b.removable = removable;
        });
        // Has to follow the registration, because a class gets its pool from the templates present
        // at this moment.
        PoolsManager.ResetForTests();
        return template;
    }

    /// <summary>The class-keyed pool made from a template under "Prefabs/".</summary>
    private static Pool ClassPool(int startCount = 0, bool removable = false)
    {
        PrefabBullet(startCount, removable);
        return PoolsManager.GetPool<Bullet>()!;
    }

    private static Bullet Create(Pool pool) => (Bullet)pool.Create();

    [Fact]
    public void Clones_are_named_after_the_pool_key_and_their_number()
    {
        var template = PrefabBullet();
        var a = PoolsManager.CreateElement<Bullet>()!;
        var b = PoolsManager.CreateElement<Bullet>()!;
        // A name is the pool key, a dot and a running number. Class-keyed pools use 0 as the id
        // part, giving "Bullet-0" and then ".0" and ".1".
        Assert.Equal(("Bullet-0.0", "Bullet-0.1"), (a.GetName(), b.GetName()));
        Assert.Equal((1, 1, 1), (a.creates, a.shows, a.subscribes));

        var other = SceneKit.Template<Bullet>("Packages/Bullet", "Bullet");
        var byTemplate = PoolsManager.CreateElement<Bullet>(other);
        Assert.Equal($"Bullet-{other.InstanceId}.0", byTemplate.GetName());
        Assert.Equal(other.InstanceId, byTemplate.GetReferenceInstanceId());
        // Only clones of an id-keyed pool carry the template's id; the template used for the class
        // pool still reports 0.
        Assert.Equal(0, template.GetReferenceInstanceId());
    }

    [Fact]
    public void A_returned_element_swaps_behind_the_handed_out_range_and_is_handed_out_next()
    {
        var pool = ClassPool(startCount: 3);
        var a = Create(pool);
        var b = Create(pool);
        var c = Create(pool);

        a.Dispose();

        // Handed out, the elements stand as a, b, c with a count of 3. Returning a swaps it with
        // the last handed-out one, c, and lowers the count to 2, so the free range starts at a.
        // The active list instead keeps the hand-out order b, c.
        Assert.Equal(new IPoolable[] { c, b, a }, pool.GetElements());
        Assert.Equal(new IPoolable[] { b, c }, pool.GetActiveElements());
        Assert.Equal(2, pool.GetCount());
        Assert.Same(b, pool.Element());
        Assert.Equal((1, 1), (a.unsubscribes, a.disposes));
        // The next element comes from the first free place, index 2, so nothing is cloned and the
        // capacity stays 3.
        Assert.Same(a, pool.Create());
        Assert.Equal(3, pool.GetCapacity());
    }

    /// <summary>
    /// The last number is what remains after Clear. Ten removable clones shrink to the start count
    /// of 5, but five with a start count of 5 end at 4, so the start count is not a lower bound.
    /// Without the removal answer all ten stay.
    /// </summary>
    [Theory]
    [InlineData(10, 5, true, 5)]
    [InlineData(5, 5, true, 4)]
    [InlineData(3, 0, true, 0)]
    [InlineData(10, 5, false, 10)]
    public void Clear_returns_every_element_and_trims_removable_clones(int clones, int startCount, bool removable, int kept)
    {
        var pool = ClassPool(startCount, removable);
        var handedOut = Enumerable.Range(0, clones).Select(_ => Create(pool)).ToList();
        // A copy is needed, as Clear changes the pool's own elements and the removed ones are
        // worked out from this list later.
        var before = pool.GetElements().ToList();

        pool.Clear();

        Assert.All(handedOut, e => Assert.Equal((1, 1, false), (e.unsubscribes, e.disposes, e.IsCreated)));
        Assert.Empty(pool.GetActiveElements());
        Assert.Equal((0, kept), (pool.GetCount(), pool.GetCapacity()));
        var remaining = pool.GetElements().ToList();
        Assert.Equal(kept, remaining.Count);
        // IsDestroyed is read after a step, so that destruction carried out by the frame loop has
        // happened.
        _world.Runtime.Step(0.1f);
        Assert.All(remaining, e => Assert.False(((Bullet)e).IsDestroyed));
        Assert.All(before.Except(remaining), e => Assert.True(((Bullet)e).IsDestroyed));
        // With a count of 0 the whole list is free, so the first survivor is the next one handed
        // out.
        if (kept > 0) Assert.Same(remaining[0], pool.Create());
    }

    [Fact]
    public void A_node_goes_back_to_its_template_pool_by_id_not_to_the_pool_of_its_class()
    {
        PrefabBullet();
        var classPool = PoolsManager.GetPool<Bullet>()!;
        var other = SceneKit.Template<Bullet>("Packages/Bullet", "Bullet");
        var byTemplate = PoolsManager.CreateElement<Bullet>(other);
        var idPool = PoolsManager.GetPool(other.InstanceId)!;
        var byClass = PoolsManager.CreateElement<Bullet>()!;

        // Both pools serve the same class. Were the class used for the return, the class pool
        // would drop to 0 here while the id pool stayed at 1.
        byTemplate.Dispose();
        Assert.Equal((0, 1), (idPool.GetCount(), classPool.GetCount()));
        byClass.Dispose();
        Assert.Equal((0, 0), (idPool.GetCount(), classPool.GetCount()));
    }

    [Fact]
    public void A_template_reachable_by_class_and_by_id_keeps_each_pools_clones_in_their_own_pool()
    {
        var template = PrefabBullet();
        var classPool = PoolsManager.GetPool<Bullet>()!;
        var byTemplate = PoolsManager.CreateElement<Bullet>(template); // the same template object, arriving by a package
        var byClass = PoolsManager.CreateElement<Bullet>()!;

        // One template feeds two pools, so only this id tells their clones apart: 0 leads back to
        // the class pool, the template's id to the other.
        Assert.Equal(0, byClass.GetReferenceInstanceId());
        Assert.Equal("Bullet-0.0", byClass.GetName());
        byClass.Dispose();
        byTemplate.Dispose();
        Assert.Equal(0, classPool.GetCount());
        Assert.Equal(0, PoolsManager.GetPool(template.InstanceId)!.GetCount());
    }

    [Fact]
    public void Disposing_a_free_element_without_action_cannot_hand_an_element_out_twice()
    {
        var pool = ClassPool(startCount: 2);
        var first = Create(pool);
        // Index 1 lies just behind the single handed-out element, so this one is free and was not
        // created.
        var free = (Bullet)pool.Element(1);

        // Without action, a node that was never created is still offered to its pool. If the pool
        // accepted it, the count would fall from 1 to 0 and the next Create would hand out the
        // first element again.
        free.Dispose(false);

        Assert.Equal(1, pool.GetCount());
        var second = Create(pool);
        // The two starting elements are in use by now, so this call has to clone a third.
        var third = Create(pool);
        Assert.Same(free, second);
        Assert.NotSame(first, third);
        Assert.Equal(3, pool.GetElements().Distinct().Count());
        Assert.Equal(3, pool.GetCount());
    }

    [Fact]
    public void A_released_pool_destroys_its_clones_and_can_clone_again()
    {
        var pool = ClassPool(startCount: 2);
        var handed = Create(pool);
        var free = (Bullet)pool.Element(1);

        // Release covers both ranges, the handed-out element and the free one, and leaves the pool
        // empty but usable.
        pool.Release();
        _world.Runtime.Step(0.1f);

        Assert.True(handed.IsDestroyed && free.IsDestroyed);
        Assert.Equal((0, 0), (pool.GetCount(), pool.GetCapacity()));
        Assert.Empty(pool.GetActiveElements());
        var again = Create(pool);
        Assert.False(again.IsDestroyed);
        // Numbering starts over at 0 after a release.
        Assert.Equal("Bullet-0.0", again.GetName());
        Assert.Equal(1, pool.GetCapacity());
    }

    [Fact]
    public void Clones_destroyed_with_their_parent_are_dropped_and_never_handed_out()
    {
        var pool = ClassPool(startCount: 3);
        var parent = new SceneObject("Road");
        var handed = Create(pool);
        var free = Create(pool);
        handed.SceneObject.Transform.SetParent(parent.Transform);
        free.SceneObject.Transform.SetParent(parent.Transform);
        // Puts one clone in the free range while the other stays handed out, so the destruction
        // below hits both ranges of the pool.
        free.Dispose();

        EngineObject.Destroy(parent);
        _world.Runtime.Step(0.1f);
        Assert.True(handed.IsDestroyed && free.IsDestroyed);

        var next = Create(pool);
        var after = Create(pool);

        Assert.False(next.IsDestroyed || after.IsDestroyed);
        Assert.Equal((1, 1), (next.creates, after.creates));
        Assert.Equal(new IPoolable[] { next, after }, pool.GetActiveElements());
        // Three starting clones less the two destroyed leave one. The two calls to Create use that
        // survivor and one new clone, which makes both numbers 2.
        Assert.Equal((2, 2), (pool.GetCount(), pool.GetCapacity()));
        Assert.DoesNotContain(pool.GetElements(), e => ((Bullet)e).IsDestroyed);
    }

    [Fact]
    public void Lookups_without_a_pool_log_and_give_none_and_only_the_first_template_of_a_class_gets_a_pool()
    {
        var first = SceneKit.Template<Bullet>("Prefabs/A", "A");
        SceneKit.Template<Bullet>("Prefabs/B", "B");
        PoolsManager.ResetForTests();
        Assert.Same(first, PoolsManager.GetPool<Bullet>()!.GetReference());
        Assert.Single(PoolsManager.GetPools());

        var called = false;
        // No template carries this class, so there is no pool; the result is null and the callback
        // is not run.
        Assert.Null(PoolsManager.CreateElement<FastBullet>(_ => called = true));
        Assert.Null(PoolsManager.CreateElement<Bullet>(12345));
        Assert.False(called);
        Assert.Null(PoolsManager.GetPool(12345));
        Assert.Contains(_world.Console.Messages(ConsoleChannel.Normal), m => m.Contains(" Not found 12345 in pools "));
        var plain = new SceneObject("plain");
        // Unlike an unknown class or id, an object without a poolable component throws instead of
        // giving null.
        var error = Assert.Throws<Quarn.Exceptions.Exception>(() => PoolsManager.CreateElement<Bullet>(plain));
        Assert.EndsWith(" is not IPoolable", error.Message);
    }

    [Fact]
    public void A_cached_collection_lists_a_later_pool_only_after_the_clear_event()
    {
        PrefabBullet();
        // This first read caches the collection for Bullet, which is why the pool added below
        // stays out of it until the clear event.
        Assert.Single(PoolsManager.GetPools<Bullet>());
        var fast = SceneKit.Template<FastBullet>("Packages/Fast", "Fast");
        var element = PoolsManager.CreateElement<FastBullet>(fast);
        Assert.Single(PoolsManager.GetPools<Bullet>());

        Events.Clear.Call();

        // The clear cleared the pools of the cached collection (not the later one) and emptied the cache.
        Assert.False(PoolsManager.IsPoolsCollectionCached<Bullet>());
        // A cleared pool would have disposed this created element. Its pool was missing from the
        // cached collection, so the element is still active and turns up in the rebuilt one.
        Assert.Equal(0, element.disposes);
        Assert.Equal(PoolsManager.GetPools(), PoolsManager.GetPools<Bullet>());
        Assert.Equal(new[] { element }, PoolsManager.GetPoolsActiveElements<Bullet>());
    }
}
