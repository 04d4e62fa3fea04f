/*
 * Checks the lookup of node templates under "Prefabs/" and the record kept of clones made from
 * them. Instantiate subscribes a clone and records it without creating it; ClearTemplates then
 * disposes the recorded clones, and the pause event shows them in the hierarchy. The record is
 * static, so the tests share a collection that runs one at a time.
 */
using Quarn;
using Quarn.Entities;
using Templates = Quarn.Templates;

namespace Core.Tests.SceneObjects;

[Collection(CoreStatics.Name)]
public sealed class TemplatesTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void GetTemplates_lists_each_path_in_order_so_a_sub_folder_comes_twice()
    {
        var button = SceneKit.Template<CountingNode>("Prefabs/UI/Button", "Button");
        var boom = SceneKit.Template<CountingNode>("Prefabs/Effects/Boom", "Boom");
        var label = SceneKit.Template<CountingNode>("Prefabs/UI/Label", "Label");
        SceneKit.Template<CountingNode>("Elsewhere/Other", "Other");

        // "UI" yields button and label, then the empty path yields everything under "Prefabs/" in
        // registration order: button, boom, label. The template under "Elsewhere/" is left out.
        Assert.Equal(new Node[] { button, label, button, boom, label }, Templates.GetTemplates(new[] { "UI", "" }));
        Assert.Equal(new[] { boom }, Templates.GetTemplates<CountingNode>(new[] { "Effects" }));
        Assert.Empty(Templates.GetTemplates(new[] { "Missing" }));
    }

    [Fact]
    public void A_clone_carries_its_template_name_and_is_subscribed_and_recorded_but_not_created()
    {
        var template = SceneKit.Template<CountingNode>("Prefabs/Effects/Boom", "Boom");

        var clone = Templates.Instantiate(template);

        Assert.Equal("Boom", clone.GetName());
        Assert.Equal((1, 0, false), (clone.subscribes, clone.creates, clone.IsCreated));
        // Without paths, the call lists the recorded clones, not the templates.
        Assert.Equal(new Node[] { clone }, Templates.GetTemplates());
        Assert.Equal("Boom", Templates.Instantiate<CountingNode>("Effects/Boom").GetName());
        Assert.Throws<ArgumentException>(() => Templates.Instantiate<CountingNode>("Effects/None"));
    }

    [Fact]
    public void ClearTemplates_disposes_every_recorded_clone_each_time_and_pause_shows_them()
    {
        var template = SceneKit.Template<CountingNode>("Prefabs/Effects/Boom", "Boom");
        var first = Templates.Instantiate(template);
        var second = Templates.Instantiate(template);
        first.Create();

        Templates.ClearTemplates();
        Templates.ClearTemplates();

        // Only the first clone was created, so only it runs OnDispose, and the second clear adds
        // nothing. Both clones stay recorded, which is why two are still listed and shown on
        // pause.
        Assert.Equal((1, 0), (first.disposes, second.disposes));
        Assert.False(first.sceneObject.ActiveSelf || second.sceneObject.ActiveSelf);
        Assert.Equal(2, Templates.GetTemplates().Count());

        Events.ApplicationPaused.Call(true);
        Assert.Equal((1, 1), (first.shows, second.shows));
    }
}
