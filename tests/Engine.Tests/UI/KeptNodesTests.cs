/*
 * Checks that the UI pass, which reuses its collected nodes, still notices changes to the trees
 * and to the boxes' values. Each case builds a scene, steps it until it is at rest, makes one
 * named change, steps again and compares the draw list. A static fault counter is read at the
 * start and compared at the end, which exposes stale nodes even where the drawing looks the same.
 * The change is picked by the string in the test data, so a new row needs a matching switch case.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The UI pass keeps the nodes it collected until something they are made of changes.</summary>
public sealed class KeptNodesTests
{
    private readonly UiFixture _ui = new();

    /// <summary>
    /// Names the drawn quads in draw order, so the string shows both what is drawn and what lies on
    /// top. Clip commands are filtered out before the source is read.
    /// </summary>
    private string Drawn() => string.Join(",", _ui.Ui.DrawList.Commands.Where(c => c.Kind == UiDrawKind.Quad).Select(c => c.Source!.Name));

    [Theory]
    [InlineData("sibling order", "a,b", "b,a")]
    [InlineData("moved out of the canvas", "a,b", "b")]
    [InlineData("moved into the canvas", "a", "a,c")]
    [InlineData("container switched off", "a,b", "a")]
    [InlineData("empty container switched on", "a,b", "a,b")]
    [InlineData("graphic added", "a,b", "a,b,d")]
    [InlineData("graphic disabled", "a,b", "b")]
    [InlineData("graphic destroyed", "a,b", "a")]
    [InlineData("canvas order", "a,b,o", "o,a,b")]
    public void A_change_of_the_trees_is_seen_by_the_next_pass(string change, string before, string after)
    {
        // The counter is static and may already be above zero from other tests, so only its growth
        // during this test counts.
        var faults = UiSystem.KeptNodeFaults;
        var box = _ui.Box("box", _ui.Root, 0, 0, 500, 500);
        var a = _ui.ImageBox("a", box.Transform, 0, 0, 10, 10);
        var b = _ui.ImageBox("b", box.Transform, 20, 0, 10, 10);
        var outside = new SceneObject("outside");
        // This image hangs under an object without a canvas, so it is absent from the drawing
        // until it is moved into the box.
        var c = RectTransform.CreateChild("c", outside.Transform).SceneObject.AddComponent<Image>();
        var empty = _ui.Box("empty", _ui.Root, 0, 0, 10, 10);
        // The child has no graphic: switching its container on changes the tree but not the
        // picture, so before and after are both "a,b" and only the fault counter can show a missed
        // change.
        RectTransform.CreateChild("inner", empty.Transform);
        empty.SceneObject.SetActive(false);
        var plain = _ui.Box("d", _ui.Root, 0, 0, 10, 10);
        Canvas? other = null;
        // With b off, the expected list goes from "a" to "a,c", and the new image is the only
        // difference.
        if (change == "moved into the canvas") b.SceneObject.SetActive(false);
        if (change == "canvas order")
        {
            var second = new SceneObject("second");
            second.AddComponent<CanvasScaler>();
            other = second.AddComponent<Canvas>();
            // Starts above the fixture's canvas, so "o" is drawn last; setting the order to -1
            // later moves it to the front of the list.
            other.SortingOrder = 1;
            _ui.ImageBox("o", second.Transform, 0, 0, 10, 10);
        }
        _ui.Step();
        // Nothing changes between the two steps, so the second pass meets a tree at rest, the
        // situation in which kept nodes matter.
        _ui.Step();
        Assert.Equal(before, Drawn());

        switch (change)
        {
            case "sibling order": b.Transform.SetAsFirstSibling(); break;
            case "moved out of the canvas": a.Transform.SetParent(outside.Transform, false); break;
            case "moved into the canvas": c.Transform.SetParent(box.Transform, false); break;
            case "container switched off": b.SceneObject.SetActive(false); break;
            case "empty container switched on": empty.SceneObject.SetActive(true); break;
            case "graphic added": plain.SceneObject.AddComponent<Image>(); break;
            case "graphic disabled": a.Enabled = false; break;
            // Destroys the image component that the helper returned, not the scene object it sits
            // on.
            case "graphic destroyed": EngineObject.Destroy(b); break;
            // The second canvas exists only in this case, which is why the null check can be
            // waived.
            case "canvas order": other!.SortingOrder = -1; break;
        }
        _ui.Step();
        _ui.Step();
        Assert.Equal(after, Drawn());
        // Debug builds walk the trees on every pass as well and count the passes whose kept nodes differ.
        Assert.Equal(faults, UiSystem.KeptNodeFaults);
    }

    /// <summary>
    /// Fails if the name is drawn twice or not at all, so a lost or doubled quad shows up here
    /// before any position is compared.
    /// </summary>
    private UiDrawCommand Quad(string name) => _ui.Ui.DrawList.Commands.Single(c => c.Kind == UiDrawKind.Quad && c.Source!.Name == name);

    [Theory]
    [InlineData("anchored position", 15f, 0f)]
    [InlineData("size", 0f, 0f)]
    [InlineData("transform moved", 0f, 7f)]
    [InlineData("parent moved", 30f, 0f)]
    [InlineData("parent scaled", 0f, 0f)]
    public void A_box_whose_values_change_is_placed_anew_and_the_others_keep_their_place(string change, float dx, float dy)
    {
        var faults = UiSystem.KeptNodeFaults;
        var box = _ui.Box("box", _ui.Root, 100, 100, 500, 500);
        var a = _ui.ImageBox("a", box.Transform, 10, 10, 20, 20);
        // Sits under the root and outside the box, so none of the changes may move it.
        _ui.ImageBox("b", _ui.Root, 700, 700, 20, 20);
        _ui.Step();
        _ui.Step();
        // Taken after the scene has settled, as the reference for the later comparison.
        var a0 = Quad("a");
        var b0 = Quad("b");

        switch (change)
        {
            case "anchored position": a.RectTransform.AnchoredPosition += new System.Numerics.Vector2(15f, 0f); break;
            case "size": a.RectTransform.SizeDelta = new System.Numerics.Vector2(40f, 20f); break;
            case "transform moved": a.Transform.LocalPosition += new System.Numerics.Vector3(0f, 7f, 0f); break;
            case "parent moved": box.AnchoredPosition += new System.Numerics.Vector2(30f, 0f); break;
            case "parent scaled": box.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 1f); break;
        }
        _ui.Step();
        _ui.Step();
        var a1 = Quad("a");
        // Placing one box anew must leave the corner of the unrelated one exactly where it was.
        Assert.Equal(b0.V0, Quad("b").V0);
        switch (change)
        {
            // The width goes from 20 to 40, so the right edge moves by 20. The dx and dy of this
            // row and of the scaled one are not used.
            case "size": Assert.Equal(a0.V1.X + 20f, a1.V1.X, 3); break;
            // Only the width is compared, 20 becoming 40, because scaling the parent also shifts
            // the child's corner.
            case "parent scaled": Assert.Equal((a0.V1.X - a0.V0.X) * 2f, a1.V1.X - a1.V0.X, 3); break;
            default: Assert.Equal(a0.V0 + new System.Numerics.Vector2(dx, dy), a1.V0); break;
        }
        Assert.Equal(faults, UiSystem.KeptNodeFaults);
    }
}
