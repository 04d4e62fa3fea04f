/*
 * Checks how the framework's text fills a template and passes the result to the engine text
 * component on the same object. Each test builds a fresh object, with or without such a component,
 * and reads the value back from both sides.
 */
using Core.Tests.SceneObjects;
using Engine;
using UiText = Engine.UI.Text;
using QText = Quarn.Entities.Text;

namespace Core.Tests.Presentations;

[Collection(CoreStatics.Name)]
public sealed class TextTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static QText On<T>() where T : Component
    {
        var obj = new SceneObject("text");
        obj.AddComponent<T>();
        return obj.AddComponent<QText>();
    }

    [Fact]
    public void SetData_fills_the_placeholders_and_keeps_the_template_until_the_next_SetText()
    {
        var text = On<UiText>();
        text.SetText("{0} of {1}");
        text.SetData(new object?[] { 5, 7 });
        Assert.Equal("5 of 7", text.GetText());
        Assert.Equal("5 of 7", text.GetComponent<UiText>()!.Value);
        // SetData changes the shown value but not the template, so the placeholders can be filled
        // again with other data.
        Assert.Equal("{0} of {1}", text.parameter);

        // One index after the other on the growing result; numbers in the invariant form; no list, no text.
        Assert.Equal("2.5 of 2.5", text.FormatValue(new object?[] { "{1}", 2.5 }));
        // A null entry and an empty string both leave nothing in place of their placeholder.
        Assert.Equal(" of ", text.FormatValue(new object?[] { null, "" }));
        Assert.Equal(string.Empty, text.FormatValue(null));

        text.SetText("plain");
        Assert.Equal(("plain", "plain"), (text.parameter, text.GetText()));
    }

    [Fact]
    public void The_value_goes_to_whichever_text_component_is_there_and_reads_empty_without_one()
    {
        var world = On<OverlayText>();
        world.SetValue("score");
        Assert.Equal(("score", "score"), (world.GetComponent<OverlayText>()!.Text, world.GetValue()));

        // No engine text component is added here, so the value has nowhere to go and is not kept
        // for reading.
        var bare = SceneKit.Placed<QText>("bare");
        bare.SetText("nothing to show");
        Assert.Equal(string.Empty, bare.GetText());
    }
}
