using Engine;

namespace Engine.Tests.SceneGraph;

public sealed class ActivationTests
{
    private sealed class Toggler : Behaviour
    {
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
            a.Transform.SetParent(root.Transform);
            // The frame compacts the list of enabled behaviours.
            runtime.Step(1f / 60f);
        }

        for (var i = 0; i < 10; i++) Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Cycle();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(toggler.Enables > 100);
        Assert.True(b.ActiveInHierarchy);
    }
}
