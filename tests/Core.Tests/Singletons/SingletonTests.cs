/*
 * Checks the two SingletonMono bases, CleanUp, Transparenter and GenericDictionary. xUnit builds
 * the class anew for each test, so each one gets its own Runtime and registers two scenes that
 * build nothing. The component tests act, advance the runtime with Step and then check what
 * changed; the dictionary tests need no step.
 */
using Engine;
using Quarn.Toolkit;

namespace Core.Tests.Singletons;

public sealed class SingletonTests
{
    private readonly Runtime _rt = new();

    public SingletonTests()
    {
        Scenes.Register(0, "First", () => { });
        Scenes.Register(1, "Second", () => { });
    }

    private sealed class Found : SingletonMono<Found> { }

    /// <summary>
    /// The qualified name picks another base than the one Found uses: its instance goes away with
    /// the scene.
    /// </summary>
    private sealed class Local : Dunmere.SingletonMono<Local> { }

    /// <summary>
    /// One step after the request is enough for the load to be complete, and the tests rely on
    /// that.
    /// </summary>
    private void LoadScene(int index)
    {
        Scenes.Load(index);
        _rt.Step(0.016f);
    }

    [Fact]
    public void Framework_clean_up_is_created_once_and_survives_scene_loads()
    {
        var first = CleanUp.Instance;
        Assert.Equal("[@CleanUp]", first.SceneObject.Name);
        Assert.Same(first, CleanUp.Instance);
        LoadScene(1);
        Assert.Same(first, CleanUp.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(SceneObject.FindObjectsOfType<CleanUp>());
    }

    [Fact]
    public void A_component_in_the_scene_is_returned_and_replaced_after_a_load_removes_it()
    {
        var placed = new SceneObject("placed").AddComponent<Found>();
        Assert.Same(placed, Found.Instance);
        // A later component does not displace the instance already found.
        var second = new SceneObject("second").AddComponent<Found>();
        Assert.Same(placed, Found.Instance);
        LoadScene(1);
        Assert.True(placed.IsDestroyed);
        Assert.Equal("[@Found]", Found.Instance.SceneObject.Name);
        Assert.NotSame(second, Found.Instance);
    }

    [Fact]
    public void The_scene_bound_twin_does_not_survive_a_load()
    {
        var local = Local.Instance;
        Assert.True(Local.IsInstanceValid());
        LoadScene(1);
        // Checked before the instance is read again, because reading it creates a new one and
        // makes this true.
        Assert.False(Local.IsInstanceValid());
        Assert.NotSame(local, Local.instance);
        Assert.True(Local.IsInstanceValid());
    }

    [Fact]
    public void Trigger_clean_returns_before_the_unload_which_completes_a_frame_later()
    {
        var unloads = 0;
        _rt.Resources.UnloadingUnused += () => unloads++;
        // Posting leaves the count at 0. The first step raises the unload event, and the second
        // lets the waiting routine finish, taking PendingAwaits from 1 to 0.
        _rt.Post(() => CleanUp.Instance.TriggerClean());
        Assert.Equal(0, unloads);
        _rt.Step(0.016f);
        Assert.Equal(1, unloads);
        Assert.Equal(1, _rt.PendingAwaits); // the routine still waits on the unload
        _rt.Step(0.016f);
        Assert.Equal(0, _rt.PendingAwaits);
    }

    [Fact]
    public void Transparenter_changes_only_renderers_active_at_start()
    {
        var root = new SceneObject("root");
        var mesh = root.AddComponent<MeshShape>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var childMesh = child.AddComponent<MeshShape>();
        // Inactive before the first step starts Transparenter, so it is passed over, and
        // activating it later does not bring it in.
        child.SetActive(false);
        root.AddComponent<Transparenter>();
        _rt.Step(0.016f);
        child.SetActive(true);
        _rt.Step(0.016f);
        Assert.Equal(Transparenter.TransparentQueue, mesh.RenderQueue);
        Assert.Equal(2000, childMesh.RenderQueue);
    }

    [Fact]
    public void Generic_dictionary_keeps_its_list_in_step_with_the_lookup()
    {
        var d = new GenericDictionary<string, int> { { "a", 1 }, { "b", 2 }, { "c", 3 } };
        // Removing "a" moves "b" and "c" down one place, so the write to "c" must land on its new
        // position.
        d.Remove("a");
        d["c"] = 30;
        Assert.Equal(new[] { ("b", 2), ("c", 30) }, d.list.Select(p => (p.Key, p.Value)));
        Assert.Throws<ArgumentException>(() => d.Add("b", 5));
        // The refused Add must not have left an entry in the list.
        Assert.Equal(2, d.list.Count);

        // Fills the list directly, as a deserializer would, and then has the lookup rebuilt. The
        // first "a" wins, while the duplicate stays in the list and sets keyCollision, which Clear
        // does not reset.
        var loaded = new GenericDictionary<string, int>();
        loaded.list.Add(new GenericDictionary<string, int>.KeyValuePair("a", 1));
        loaded.list.Add(new GenericDictionary<string, int>.KeyValuePair("a", 2));
        loaded.OnAfterDeserialize();
        Assert.Equal(1, loaded["a"]);
        Assert.Single(loaded);
        Assert.True(loaded.keyCollision);
        Assert.Equal(2, loaded.list.Count);
        loaded.Clear();
        Assert.True(loaded.keyCollision);
    }

    [Fact]
    public void Generic_dictionary_copy_to_checks_its_arguments()
    {
        var d = new GenericDictionary<string, int> { { "a", 1 }, { "b", 2 } };
        Assert.Equal("The array cannot be null.", Assert.Throws<ArgumentException>(() => d.CopyTo(null!, 0)).Message);
        Assert.StartsWith("The starting array index cannot be negative.", Assert.Throws<ArgumentOutOfRangeException>(() => d.CopyTo(new KeyValuePair<string, int>[2], -1)).Message);
        // Two entries do not fit into an array of two from index 1, where one slot is left.
        Assert.Equal("The destination array has fewer elements than the collection.", Assert.Throws<ArgumentException>(() => d.CopyTo(new KeyValuePair<string, int>[2], 1)).Message);
    }
}
