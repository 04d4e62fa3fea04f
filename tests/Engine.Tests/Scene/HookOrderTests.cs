/*
 * Pins the order in which the engine calls the Behaviour hooks during creation, activation, frames
 * and destruction. Probe writes "label.hook" to one static journal; a test clears it just before
 * the step it cares about and compares the whole sequence, so an extra hook fails as surely as a
 * missing one. Because the journal is static, it outlives a test and has to be cleared before the
 * next one, and tests that use Probe must not run side by side.
 */
using Engine;

namespace Engine.Tests.SceneGraph;

/// <summary>Records every hook into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Shared by all probes so that the order between different objects can be seen, not just the
    /// order within one.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";

    /// <summary>
    /// Reads Label at the time of the call, so hooks that run before it is set are recorded with an
    /// empty label.
    /// </summary>
    private void Note(string hook) => Journal.Add($"{Label}.{hook}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public sealed class HookOrderTests
{
    private readonly Runtime _rt = new();

    /// <summary>
    /// xUnit calls the constructor before each test, which drops what the previous one left in the
    /// static journal.
    /// </summary>
    public HookOrderTests() => Probe.Journal.Clear();

    /// <summary>
    /// On an active object Awake and OnEnable have already run when the label is set. Callers
    /// either clear the journal afterwards or add the probe to an inactive object, where both hooks
    /// are still to come.
    /// </summary>
    private static Probe AddProbe(SceneObject obj, string label)
    {
        var p = obj.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    [Fact]
    public void Added_to_active_object_awakes_and_enables_at_once_and_starts_before_first_update()
    {
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        // Label is set after AddComponent, so the first two hooks carry the empty label.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Probe.Journal);
        probe.Label = "a";
        Probe.Journal.Clear();
        _rt.Step(0.016f);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Inactive_parent_delays_awake_until_activation_and_walks_in_pre_order()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var grandChild = new SceneObject("grand");
        grandChild.Transform.SetParent(child.Transform);
        var sibling = new SceneObject("sibling");
        sibling.Transform.SetParent(root.Transform);
        // Added in an order unlike the tree's, so the sequence below can only come from walking
        // the tree.
        AddProbe(grandChild, "grand");
        AddProbe(root, "root");
        AddProbe(sibling, "sibling");
        AddProbe(child, "child");
        Assert.Empty(Probe.Journal);

        // A parent comes before its children, and each object gets Awake and OnEnable together
        // before the walk moves on.
        root.SetActive(true);
        Assert.Equal(new[]
        {
            "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable",
            "grand.Awake", "grand.OnEnable", "sibling.Awake", "sibling.OnEnable",
        }, Probe.Journal);

        Probe.Journal.Clear();
        // The whole subtree is disabled, but the grandchild keeps its own ActiveSelf; only its
        // state in the hierarchy changes.
        child.SetActive(false);
        Assert.Equal(new[] { "child.OnDisable", "grand.OnDisable" }, Probe.Journal);
        Assert.False(grandChild.ActiveInHierarchy);
        Assert.True(grandChild.ActiveSelf);
    }

    [Fact]
    public void Disabled_behaviour_is_awoken_but_not_enabled_and_starts_only_once_enabled()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var probe = AddProbe(obj, "a");
        // Disabled before it was ever active: activation then gives Awake alone, and a frame adds
        // neither Start nor Update.
        probe.Enabled = false;
        obj.SetActive(true);
        Assert.Equal(new[] { "a.Awake" }, Probe.Journal);
        _rt.Step(0.016f);
        Assert.Equal(new[] { "a.Awake" }, Probe.Journal);
        probe.Enabled = true;
        _rt.Step(0.016f);
        // The journal was not cleared, so this also shows that Awake did not run a second time.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_runs_disable_then_destroy_over_the_tree()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        AddProbe(root, "root");
        AddProbe(child, "child");
        _rt.Step(0.016f);
        Probe.Journal.Clear();

        // Destroy only marks the object. Until the next frame ends it can still be found and no
        // hook has run.
        EngineObject.Destroy(root);
        Assert.False(root.IsDestroyed);
        Assert.True(root.IsDestroyPending);
        Assert.Same(root, SceneObject.Find("root"));
        Assert.Empty(Probe.Journal);

        _rt.Step(0.016f);
        // The marked tree still gets its full last frame. Then OnDisable runs over the whole tree
        // before the first OnDestroy, parent first in both passes.
        Assert.Equal(new[]
        {
            "root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate",
            "root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy",
        }, Probe.Journal);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("root"));

        Probe.Journal.Clear();
        // A further frame records nothing, so both probes have left the update lists.
        _rt.Step(0.016f);
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void Destroying_a_larger_tree_than_any_before_borrows_buffers_that_need_not_grow()
    {
        // The size includes the root: Tree(2) is a root with one child, Tree(40) a root with 39
        // direct children.
        static SceneObject Tree(int size)
        {
            var root = new SceneObject("root");
            for (var i = 1; i < size; i++) new SceneObject("part" + i).Transform.SetParent(root.Transform);
            return root;
        }
        // Warms the path with two objects only, so a buffer sized to the largest tree so far would
        // have to grow for the 40 and show up as allocated bytes.
        EngineObject.DestroyImmediate(Tree(2));
        var large = Tree(40);
        var before = GC.GetAllocatedBytesForCurrentThread();
        EngineObject.DestroyImmediate(large);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(large.IsDestroyed);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_scaled_time()
    {
        var obj = new SceneObject("timed");
        EngineObject.Destroy(obj, 0.05f);
        _rt.Step(0.02f);
        // Two steps make 0.04 s, short of the 0.05 s delay; the third makes 0.06 s and the object
        // goes.
        _rt.Step(0.02f);
        Assert.False(obj.IsDestroyed);
        _rt.Step(0.02f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroying_an_inactive_object_runs_destroy_only_for_awoken_behaviours()
    {
        var obj = new SceneObject("a");
        AddProbe(obj, "awoken");
        obj.SetActive(false);
        var never = new SceneObject("never");
        never.SetActive(false);
        AddProbe(never, "never");
        // Drops the hooks of the set-up, among them the OnDisable from SetActive(false). "awoken"
        // is thus owed only OnDestroy, and "never" nothing, since it had no Awake.
        Probe.Journal.Clear();
        EngineObject.DestroyImmediate(obj);
        EngineObject.DestroyImmediate(never);
        Assert.Equal(new[] { "awoken.OnDestroy" }, Probe.Journal);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        var obj = new SceneObject("obj");
        AddProbe(obj, "obj");
        Probe.Journal.Clear();
        obj.Transform.SetParent(inactive.Transform);
        // Back at the top level the object is active again: OnEnable runs, but Awake does not
        // repeat.
        obj.Transform.SetParent(null);
        Assert.Equal(new[] { "obj.OnDisable", "obj.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_loop_goes_on()
    {
        var capture = new CaptureConsoleSink();
        EngineConsole.Reset(capture);
        try
        {
            // Added before the good probe, so a loop that stopped at the exception would leave
            // "good.Update" out.
            var bad = new SceneObject("bad").AddComponent<Thrower>();
            var good = AddProbe(new SceneObject("good"), "good");
            Probe.Journal.Clear();
            _rt.Step(0.016f);
            Assert.Contains("good.Update", Probe.Journal);
            Assert.Contains(capture.Entries, e => e.Channel == ConsoleChannel.Exception && e.Exception is InvalidOperationException);
        }
        finally
        {
            // The console is static, so the capturing sink has to be taken out even when an
            // assertion fails.
            EngineConsole.Reset();
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
