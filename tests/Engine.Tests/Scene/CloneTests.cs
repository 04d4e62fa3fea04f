/*
 * Checks that templates stay out of the scene and that EngineObject.Instantiate makes an
 * independent copy of one. MakeTemplate registers a two-object tree whose root Holder has a field
 * for each kind of value the copy must treat differently: plain values, references into the tree,
 * a reference out of it, containers, a delegate and a non-serialized field. The tests clone that
 * tree and compare the clone with the template, then change the clone to see that the template
 * keeps its values.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.SceneGraph;

public sealed class CloneTests
{
    private readonly Runtime _rt = new();

    /// <summary>
    /// A plain class with a list inside, so that a copy which shares the object or only its list
    /// shows up in the clone test.
    /// </summary>
    [Serializable]
    internal sealed class Settings
    {
        public int Power = 1;
        public List<int> Levels = new() { 1 };
    }

    internal sealed class Holder : Behaviour
    {
        public int Value;
        public Transform? Inner;
        public SceneObject? Outside;
        public Holder? Peer;
        public List<Transform> Items = new();
        public int[] Numbers = { 1, 2 };
        public Settings Config = new();
        public Action? Callback;
        [NonSerialized] public int Scratch;
        /// <summary>
        /// Counts wake-ups: 0 on a template, 1 on a clone once it is active.
        /// </summary>
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    private static SceneObject MakeTemplate(SceneObject outside)
    {
        // Register hands the callback the root to fill in. The child is made with CreateTemplate
        // as well, and a scene search finds neither Holder.
        return Templates.Register("Prefabs/Test/Holder", "holder", root =>
        {
            var child = SceneObject.CreateTemplate("child");
            child.Transform.SetParent(root.Transform);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            var h = root.AddComponent<Holder>();
            var peer = child.AddComponent<Holder>();
            h.Value = 7;
            h.Inner = child.Transform;
            h.Outside = outside;
            h.Peer = peer;
            h.Items.Add(child.Transform);
            h.Callback = () => { };
            h.Scratch = 99;
        });
    }

    [Fact]
    public void Templates_are_not_in_the_scene_and_never_wake()
    {
        var template = MakeTemplate(new SceneObject("outside"));
        Assert.True(template.IsTemplate);
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(0, template.GetComponent<Holder>()!.Awakes);
        Assert.Null(SceneObject.Find("holder"));
        Assert.Empty(SceneObject.FindObjectsOfType<Holder>(includeInactive: true));
        _rt.Step(0.016f);
        Assert.Equal(0, template.GetComponent<Holder>()!.Awakes);
        Assert.Same(template, Templates.Load("Prefabs/Test/Holder"));
        // Root and child both carry a Holder, yet the template gives one entry.
        Assert.Single(Templates.LoadAll<Holder>("Prefabs"));
        Assert.Empty(Templates.LoadAll<Holder>("Prefabs/Other"));
    }

    [Fact]
    public void Clone_copies_fields_repoints_inner_references_and_shares_no_containers()
    {
        var outside = new SceneObject("outside");
        var template = MakeTemplate(outside);
        var clone = EngineObject.Instantiate(template);
        var h = clone.GetComponent<Holder>()!;
        var original = template.GetComponent<Holder>()!;

        Assert.Equal("holder(Clone)", clone.Name);
        Assert.Equal("child", clone.Transform.GetChild(0).Name);
        Assert.Equal(new Vector3(0, 1, 0), clone.Transform.GetChild(0).LocalPosition);
        Assert.Equal(7, h.Value);
        // References into the template's tree must lead to the matching object of the clone, also
        // when they sit in a list as in Items.
        Assert.Same(clone.Transform.GetChild(0), h.Inner);
        Assert.Same(clone.Transform.GetChild(0).SceneObject.GetComponent<Holder>(), h.Peer);
        // An object outside the tree has no counterpart in the clone, so the reference is kept as
        // it is.
        Assert.Same(outside, h.Outside);
        Assert.Same(clone.Transform.GetChild(0), h.Items[0]);
        // The template has a delegate and 99 in these two fields; the clone gets neither.
        Assert.Null(h.Callback);
        Assert.Equal(0, h.Scratch);
        Assert.Equal(1, h.Awakes);

        // Changes the list, the array and the nested object through the clone; the template would
        // change too if any of them were shared.
        h.Items.Clear();
        h.Numbers[0] = 5;
        h.Config.Levels.Add(2);
        h.Config.Power = 3;
        Assert.Single(original.Items);
        Assert.Equal(1, original.Numbers[0]);
        Assert.Single(original.Config.Levels);
        Assert.Equal(1, original.Config.Power);
    }

    [Fact]
    public void Clone_keeps_the_templates_activation_and_wakes_when_activated()
    {
        var template = MakeTemplate(new SceneObject("outside"));
        // The template's own ActiveSelf carries over, so the clone starts inactive and its Awake
        // waits for SetActive(true).
        template.SetActive(false);
        var clone = EngineObject.Instantiate(template);
        Assert.False(clone.ActiveSelf);
        Assert.Equal(0, clone.GetComponent<Holder>()!.Awakes);
        clone.SetActive(true);
        Assert.Equal(1, clone.GetComponent<Holder>()!.Awakes);
    }

    [Fact]
    public void Clone_of_a_component_under_a_parent_returns_the_cloned_component()
    {
        var template = MakeTemplate(new SceneObject("outside"));
        var parent = new SceneObject("parent");
        // Given a component, Instantiate copies the whole object that holds it and returns the
        // matching component of the copy.
        var h = EngineObject.Instantiate(template.GetComponent<Holder>()!, parent.Transform);
        Assert.Same(parent.Transform, h.Transform.Parent);
        Assert.NotSame(template, h.SceneObject);
        Assert.False(h.SceneObject.IsTemplate);
    }
}
