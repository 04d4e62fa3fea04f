/*
 * Measures that switching, re-parenting and destroying objects allocates no managed memory once
 * the engine's buffers have grown, and that the hooks still run. Both tests do a warm-up round
 * first, then compare GC.GetAllocatedBytesForCurrentThread before and after a second round. The
 * counter covers the calling thread alone, and the assertions wait until it has been read because
 * they may allocate too.
 */
using Engine;

namespace Engine.Tests.SceneGraph;

public sealed class ActivationTests
{
    private sealed class Toggler : Behaviour
    {
        /// <summary>
        /// Null while AddComponent fires the first OnEnable, so that call counts but toggles
        /// nothing.
        /// </summary>
        public SceneObject? Other;
        public int Enables;
        protected override void OnEnable()
        {
            Enables++;
            // A hook that changes activation again re-enters the refresh.
            Other?.SetActive(!Other.ActiveSelf);
        }
    }

    [Fact]
    public void Switching_a_subtree_on_and_off_and_re_parenting_it_allocates_nothing_once_warm()
    {
        var runtime = new Runtime();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        var other = new SceneObject("other");
        var toggler = b.AddComponent<Toggler>();
        toggler.Other = other;

        void Cycle()
        {
            a.SetActive(false);
            a.SetActive(true);
            a.Transform.SetParent(other.Transform);
            // The toggler enables twice per cycle. SetActive(true) enables it and switches "other"
            // off, so moving under "other" disables it; moving back under root enables it again
            // and switches "other" on for the next cycle.
            a.Transform.SetParent(root.Transform);
            // The frame compacts the list of enabled behaviours.
            runtime.Step(1f / 60f);
        }

        for (var i = 0; i < 10; i++) Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Cycle();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // With 110 cycles and the enable from AddComponent this comes to 221.
        Assert.True(toggler.Enables > 100);
        Assert.True(b.ActiveInHierarchy);
    }

    private sealed class Hooks : Behaviour
    {
        public int Destroys;
        protected override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void Destroying_trees_runs_their_destroy_hooks_and_allocates_nothing_in_the_engine()
    {
        var runtime = new Runtime();
        var roots = new List<SceneObject>();
        var hooks = new List<Hooks>();
        for (var i = 0; i < 60; i++)
        {
            var root = new SceneObject("root" + i);
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform);
            new SceneObject("leaf").Transform.SetParent(child.Transform);
            hooks.Add(child.AddComponent<Hooks>());
            roots.Add(root);
        }
        runtime.Step(1f / 60f);
        // Twenty trees in one frame warm the buffers with a larger batch than any measured below.
        for (var i = 0; i < 20; i++) EngineObject.Destroy(roots[i]);
        runtime.Step(1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 20; i < 60; i++)
        {
            EngineObject.Destroy(roots[i]);
            // Destruction waits for a frame, so trees go in batches: one at i = 20, then four at a
            // time up to 56, and the last three in the step after the loop.
            if (i % 4 == 0) runtime.Step(1f / 60f);
        }
        runtime.Step(1f / 60f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.All(hooks, h => Assert.Equal(1, h.Destroys));
        Assert.All(roots, r => Assert.True(r.IsDestroyed));
    }
}
