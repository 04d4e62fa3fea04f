using System.Numerics;

namespace Engine.Tests.Look;

public class RenderCollectionTests
{
    /// <summary>
    /// A frame refilled every frame keeps the gathered components between walks of the trees; whatever the scene does
    /// (objects switched on and off, moved under others or among their siblings, cloned, kept across loads, destroyed,
    /// components added, switched, recoloured, layers changed), its contents are those of a frame collected afresh.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_reused_frame_gathers_what_a_fresh_walk_of_the_scene_gathers(int seed)
    {
        var rt = new Runtime();
        var camera = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.CullingMask = ~(1 << 5);
        var random = new Random(seed);
        var objects = new List<SceneObject>();
        void AddRenderer(SceneObject o)
        {
            switch (random.Next(6))
            {
                case 0: o.AddComponent<MeshShape>().Color = Color.White.WithAlpha(random.Next(3) == 0 ? 0.5f : 1f); break;
                case 1: o.AddComponent<LineShape>().Points = [Vector3.Zero, new Vector3(0, 0, random.Next(1, 9))]; break;
                case 2: o.AddComponent<OverlayRect>().Rect = new Rect(random.Next(100), 0, 10, 10); break;
                case 3: o.AddComponent<OverlayText>().Text = "t" + random.Next(10); break;
                case 4: o.AddComponent<DirectionalLight>().Intensity = random.Next(1, 4); break;
                default:
                    var batch = o.AddComponent<ShapeBatch>();
                    batch.Add(ShapeKind.Cube, new Vector3(0, 0, random.Next(2, 20)), Vector3.One, Color.Red, glow: 0.5f);
                    break;
            }
        }
        for (var i = 0; i < 30; i++)
        {
            var o = new SceneObject("o" + i);
            o.Transform.Position = new Vector3(random.Next(-4, 5), 0, random.Next(1, 30));
            if (i > 0 && random.Next(2) == 0) o.Transform.SetParent(objects[random.Next(objects.Count)].Transform);
            AddRenderer(o);
            objects.Add(o);
        }

        var reused = new RenderFrame();
        RenderFrame? fresh = null;
        // Both at the frame's render stage (the frame's destroys come after it).
        rt.Renderer = r =>
        {
            reused.Refill(r);
            fresh = RenderFrame.Collect(r);
        };
        for (var step = 0; step < 400; step++)
        {
            var live = objects.Where(o => !o.IsDestroyed).ToList();
            var o = live[random.Next(live.Count)];
            switch (random.Next(10))
            {
                case 0: o.SetActive(!o.ActiveSelf); break;
                case 1:
                    var b = o.GetComponent<Behaviour>();
                    if (b is not null) b.Enabled = !b.Enabled;
                    break;
                case 2:
                    try { o.Transform.SetParent(random.Next(4) == 0 ? null : live[random.Next(live.Count)].Transform); }
                    catch (InvalidOperationException) { }
                    break;
                case 3: o.Transform.SetSiblingIndex(random.Next(5)); break;
                case 4: AddRenderer(o); break;
                case 5: o.Layer = random.Next(2) == 0 ? 5 : 0; break;
                case 6 when live.Count > 10: EngineObject.Destroy(o); break;
                case 7: objects.Add(EngineObject.Instantiate(o, random.Next(2) == 0 ? null : live[random.Next(live.Count)].Transform)); break;
                case 8 when o.Transform.Parent is null && random.Next(5) == 0: o.DontDestroyOnLoad(); break;
                default:
                    var shape = o.GetComponent<MeshShape>();
                    if (shape is not null) shape.Color = shape.Color.A > 0f ? Color.Clear : Color.White;
                    break;
            }
            rt.Step(1f / 60f);

            Assert.NotNull(fresh);
            Assert.Equal(fresh.Shapes, reused.Shapes);
            Assert.Equal(fresh.Opaque, reused.Opaque);
            Assert.Equal(fresh.Transparent, reused.Transparent);
            Assert.Equal(fresh.Halos, reused.Halos);
            Assert.Equal(fresh.Lines, reused.Lines);
            Assert.Equal(fresh.LinePoints, reused.LinePoints);
            Assert.Equal(fresh.Rects, reused.Rects);
            Assert.Equal(fresh.Texts, reused.Texts);
            Assert.Equal(fresh.Particles, reused.Particles);
            Assert.Equal(fresh.Light, reused.Light);
            Assert.Equal(fresh.Culled, reused.Culled);
        }
        // Most frames changed something; the reused frame still walked less often than it was refilled.
        Assert.InRange(reused.Walks, 1, 399);
    }

    [Fact]
    public void A_frame_of_an_unchanged_scene_walks_its_trees_once()
    {
        var rt = new Runtime();
        new SceneObject("shape").AddComponent<MeshShape>();
        var frame = new RenderFrame();
        for (var i = 0; i < 5; i++) frame.Refill(rt);
        Assert.Equal(1, frame.Walks);
        Assert.Single(frame.Shapes);
        new SceneObject("another").AddComponent<MeshShape>();
        frame.Refill(rt);
        Assert.Equal(2, frame.Walks);
        Assert.Equal(2, frame.Shapes.Count);
    }
}
