using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The UI pass keeps the nodes it collected until something they are made of changes.</summary>
public sealed class KeptNodesTests
{
    private readonly UiFixture _ui = new();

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
        var faults = UiSystem.KeptNodeFaults;
        var box = _ui.Box("box", _ui.Root, 0, 0, 500, 500);
        var a = _ui.ImageBox("a", box.Transform, 0, 0, 10, 10);
        var b = _ui.ImageBox("b", box.Transform, 20, 0, 10, 10);
        var outside = new SceneObject("outside");
        var c = RectTransform.CreateChild("c", outside.Transform).SceneObject.AddComponent<Image>();
        var empty = _ui.Box("empty", _ui.Root, 0, 0, 10, 10);
        RectTransform.CreateChild("inner", empty.Transform);
        empty.SceneObject.SetActive(false);
        var plain = _ui.Box("d", _ui.Root, 0, 0, 10, 10);
        Canvas? other = null;
        if (change == "moved into the canvas") b.SceneObject.SetActive(false);
        if (change == "canvas order")
        {
            var second = new SceneObject("second");
            second.AddComponent<CanvasScaler>();
            other = second.AddComponent<Canvas>();
            other.SortingOrder = 1;
            _ui.ImageBox("o", second.Transform, 0, 0, 10, 10);
        }
        _ui.Step();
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
            case "graphic destroyed": EngineObject.Destroy(b); break;
            case "canvas order": other!.SortingOrder = -1; break;
        }
        _ui.Step();
        _ui.Step();
        Assert.Equal(after, Drawn());
        // Debug builds walk the trees on every pass as well and count the passes whose kept nodes differ.
        Assert.Equal(faults, UiSystem.KeptNodeFaults);
    }
}
