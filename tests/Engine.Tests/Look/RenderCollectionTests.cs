/*
 * Checks that a RenderFrame refilled every frame holds what RenderFrame.Collect gathers from
 * scratch, and that it avoids walking the object trees when it can. Two tests change a scene, one
 * at random and one by script, and take both frames inside the renderer callback of the same step.
 * The other two call Refill directly and count Walks. Collect is the reference, so an error shared
 * by both ways would pass the comparisons; AssertOrdered therefore checks the draw order by its
 * own rule.
 */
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
        // Every layer but 5 is drawn, so the step below that sets an object's layer to 5 or 0
        // takes it out of the frame or brings it back.
        camera.CullingMask = ~(1 << 5);
        // All choices come from this one generator, so a failing seed can be replayed. Adding or
        // removing a draw anywhere shifts all the later ones.
        var random = new Random(seed);
        var objects = new List<SceneObject>();
        void AddRenderer(SceneObject o)
        {
            switch (random.Next(6))
            {
                // About one mesh in three is half transparent, so that both the opaque and the
                // transparent list get entries.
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
            // The first object has no possible parent, hence the check on i. Later ones choose
            // among objects already made, so this loop cannot build a cycle.
            if (i > 0 && random.Next(2) == 0) o.Transform.SetParent(objects[random.Next(objects.Count)].Transform);
            AddRenderer(o);
            objects.Add(o);
        }

        var reused = new RenderFrame();
        RenderFrame? fresh = null;
        // Both at the frame's render stage (the frame's destroys come after it).
        rt.Renderer = r =>
        {
            // Refill goes first, so nothing that Collect's full walk might bring up to date can
            // help it.
            reused.Refill(r);
            fresh = RenderFrame.Collect(r);
        };
        for (var step = 0; step < 400; step++)
        {
            // Filtered anew in each step because destroyed objects stay in the list. Of a cloned
            // subtree only the root is added, so its children are changed only through it.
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
                    // The random target can be the object itself or one below it. SetParent may
                    // refuse that with InvalidOperationException, which is an accepted outcome
                    // here and not a failure. One draw in four makes the object a root.
                    try { o.Transform.SetParent(random.Next(4) == 0 ? null : live[random.Next(live.Count)].Transform); }
                    catch (InvalidOperationException) { }
                    break;
                case 3: o.Transform.SetSiblingIndex(random.Next(5)); break;
                case 4: AddRenderer(o); break;
                case 5: o.Layer = random.Next(2) == 0 ? 5 : 0; break;
                // With ten or fewer live objects the guard fails and the draw goes to the
                // recolouring in the default case.
                case 6 when live.Count > 10: EngineObject.Destroy(o); break;
                case 7: objects.Add(EngineObject.Instantiate(o, random.Next(2) == 0 ? null : live[random.Next(live.Count)].Transform)); break;
                // Happens only for a root object and then one time in five; otherwise the default
                // case runs.
                case 8 when o.Transform.Parent is null && random.Next(5) == 0: o.DontDestroyOnLoad(); break;
                default:
                    var shape = o.GetComponent<MeshShape>();
                    // Swaps between wholly clear and opaque white, so a half transparent shape
                    // goes clear first and comes back opaque.
                    if (shape is not null) shape.Color = shape.Color.A > 0f ? Color.Clear : Color.White;
                    break;
            }
            // The step runs the renderer callback, which refills one frame and collects the other;
            // the assertions compare what they held at that stage.
            rt.Step(1f / 60f);

            Assert.NotNull(fresh);
            // Lists are compared item by item, so the order has to agree as well as the contents.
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
    public void A_frame_walks_its_trees_again_only_when_the_kept_list_may_be_wrong()
    {
        var rt = new Runtime();
        var pooled = new SceneObject("shape");
        pooled.AddComponent<MeshShape>();
        var frame = new RenderFrame();
        // Five refills of an unchanged scene: only the first has to walk.
        for (var i = 0; i < 5; i++) frame.Refill(rt);
        Assert.Equal(1, frame.Walks);
        Assert.Single(frame.Shapes);
        // Switched off and on again in its place (as a pooled object is): the kept list holds it, no walk is needed.
        pooled.SetActive(false);
        frame.Refill(rt);
        Assert.Empty(frame.Shapes);
        pooled.SetActive(true);
        frame.Refill(rt);
        Assert.Single(frame.Shapes);
        Assert.Equal(1, frame.Walks);
        // An object made since the last walk is not in the kept list, so this refill has to walk
        // again.
        new SceneObject("another").AddComponent<MeshShape>();
        frame.Refill(rt);
        Assert.Equal(2, frame.Walks);
        Assert.Equal(2, frame.Shapes.Count);
    }

    [Fact]
    public void Components_switched_on_or_moved_since_the_last_walk_go_in_at_their_place_in_the_trees()
    {
        var rt = new Runtime();
        var pool = new SceneObject("pool").Transform;
        var items = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            var item = new SceneObject("item" + i);
            item.Transform.SetParent(pool);
            // Each item has its own kind, so a shape put back at the wrong place makes the
            // comparison fail.
            item.AddComponent<MeshShape>().Kind = (ShapeKind)i;
            var inner = new SceneObject("inner" + i);
            inner.Transform.SetParent(item.Transform);
            inner.AddComponent<MeshShape>().Color = Color.Red;
            // Items 1, 3 and 5 start switched off, which leaves gaps in the middle and at the end
            // for the later changes to fill.
            item.SetActive(i % 2 == 0);
            items.Add(item);
        }
        // A second shape on the same object, switched off: enabling it later has to place it after
        // the first shape of item 4, not merely somewhere near the object.
        var late = items[4].AddComponent<MeshShape>();
        late.Enabled = false;
        // Stands behind the whole pool, so a returning shape that was simply appended to the list
        // would end up after it and fail.
        new SceneObject("after").AddComponent<MeshShape>().Kind = ShapeKind.Torus;
        var frame = new RenderFrame();
        frame.Refill(rt);
        Assert.Equal(1, frame.Walks);

        // Pooled objects come back (first the last one, then one before the others), a component is switched on.
        foreach (var change in new Action[] { () => items[5].SetActive(true), () => items[1].SetActive(true), () => late.Enabled = true, () => items[3].SetActive(true) })
        {
            change();
            frame.Refill(rt);
            // Collect builds a separate frame, so the reference does not add to frame.Walks.
            Assert.Equal(RenderFrame.Collect(rt).Shapes, frame.Shapes);
        }
        Assert.Equal(1, frame.Walks);
        // Six items with two shapes each make 12; the late shape and the one after the pool make
        // 14.
        Assert.Equal(14, frame.Shapes.Count);

        // Subtrees moved under another parent or among their siblings are placed again, also without a walk.
        foreach (var change in new Action[] { () => items[0].Transform.SetParent(items[3].Transform), () => items[2].Transform.SetAsFirstSibling(), () => items[5].Transform.SetParent(null) })
        {
            change();
            frame.Refill(rt);
            Assert.Equal(RenderFrame.Collect(rt).Shapes, frame.Shapes);
        }
        // Still the first walk, after eight refills.
        Assert.Equal(1, frame.Walks);

        // A component taken off its object changes the places of the others on it: the trees are walked again.
        EngineObject.DestroyImmediate(late);
        frame.Refill(rt);
        Assert.Equal(2, frame.Walks);
        Assert.Equal(RenderFrame.Collect(rt).Shapes, frame.Shapes);
    }

    /// <summary>
    /// A frame refilled every frame starts its draw order from the last one's; over a scripted run of changes that
    /// move shapes past each other (in depth and out of the view), recolour, hide, reparent and switch them, and turn
    /// the camera round, it draws what a frame collected afresh draws, in the same order, and both orders hold.
    /// </summary>
    [Fact]
    public void A_reused_frame_keeps_a_fresh_frames_contents_and_order_through_scripted_changes()
    {
        var rt = new Runtime();
        var camera = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        MeshShape Shape(string name, float x, float z, float alpha = 1f, Transform? parent = null)
        {
            var o = new SceneObject(name);
            if (parent is not null) o.Transform.SetParent(parent);
            o.Transform.Position = new Vector3(x, 0, z);
            var shape = o.AddComponent<MeshShape>();
            shape.Color = Color.White.WithAlpha(alpha);
            return shape;
        }
        var holder = new SceneObject("holder").Transform;
        var near = Shape("near", 0, 5);
        var far = Shape("far", 1, 20);
        // Shares depth 20 with the far shape, so the first frame already needs the tie rule.
        var twin = Shape("twin", -1, 20);
        var glass = Shape("glass", 0, 12, 0.5f);
        var pane = Shape("pane", 2, 16, 0.5f, holder);
        var child = Shape("child", -2, 9, parent: holder);
        var batch = new SceneObject("batch").AddComponent<ShapeBatch>();
        // A row of parts: turning the camera round reverses their order, too far to mend by insertion.
        for (var i = 0; i < 40; i++) batch.Add(ShapeKind.Cube, new Vector3(i % 7 - 3, 0, 4 + 0.5f * i), Vector3.One, Color.Red, glow: i % 2);
        // The parts run from depth 4 to 23.5 in steps of a half, and some tie with single shapes:
        // part 2 and the near shape are both at 5. Part 5, at (2, 0, 6.5), goes to the transparent
        // list, so one batch feeds both.
        batch.Parts[5] = batch.Parts[5] with { Transparent = true };

        // A part is changed by copying it with the new value and storing the copy back at its
        // index.
        void SetHidden(int part, bool hidden) => batch.Parts[part] = batch.Parts[part] with { Hidden = hidden };
        // The changes build on one another, so their order matters: "and back" undoes what stands
        // before it. The text becomes the failure message; an empty one continues the change above
        // it.
        var steps = new (string What, Action Change)[]
        {
            ("nothing", () => { }),
            ("the near shape moves behind the far ones", () => near.Transform.Position = new Vector3(0, 0, 25)),
            ("and back in front", () => near.Transform.Position = new Vector3(0, 0, 3)),
            ("two shapes tie in depth, then part", () => twin.Transform.Position = new Vector3(-1, 0, 3)),
            ("", () => twin.Transform.Position = new Vector3(-1, 0, 30)),
            ("a colour turns the far shape transparent", () => far.Color = Color.White.WithAlpha(0.5f)),
            ("and opaque again", () => far.Color = Color.Green),
            ("a colour clears a shape", () => glass.Color = Color.Clear),
            ("", () => glass.Color = Color.White.WithAlpha(0.25f)),
            ("a part is hidden", () => SetHidden(2, true)),
            ("and shown", () => SetHidden(2, false)),
            ("a part moves", () => batch.SetPosition(0, new Vector3(0, 0, 40))),
            ("the batch moves", () => batch.Transform.Position = new Vector3(0, 0, -3)),
            ("a shape moves under another parent", () => child.Transform.SetParent(near.Transform)),
            ("its old parent moves", () => holder.Position = new Vector3(0, 0, 8)),
            ("a shape is switched off", () => pane.Enabled = false),
            ("and on", () => pane.Enabled = true),
            ("an object is switched off", () => holder.SceneObject.SetActive(false)),
            ("and on", () => holder.SceneObject.SetActive(true)),
            ("a shape leaves the view", () => far.Transform.Position = new Vector3(80, 0, 20)),
            ("and comes back", () => far.Transform.Position = new Vector3(1, 0, 20)),
            ("the camera moves forward past shapes", () => camera.Transform.Position = new Vector3(0, 0, 10)),
            ("the camera turns round", () => camera.Transform.LocalRotation = EulerMath.FromEuler(new Vector3(0, 180, 0))),
            ("the camera looks back from beyond the row", () => camera.Transform.Position = new Vector3(0, 0, 60)),
            ("the camera looks along the row", () => camera.Transform.LocalRotation = EulerMath.FromEuler(new Vector3(0, 90, 0))),
            ("and back", () =>
            {
                // Both are put back in a single step, so the frame has to go from the view along
                // the row straight to the front view.
                camera.Transform.LocalRotation = Quaternion.Identity;
                camera.Transform.Position = new Vector3(0, 0, -2);
            }),
            ("a shape is added", () => Shape("late", 0, 14)),
            ("a shape is destroyed", () => EngineObject.Destroy(twin.SceneObject)),
        };

        var reused = new RenderFrame();
        RenderFrame? fresh = null;
        rt.Renderer = r =>
        {
            reused.Refill(r);
            fresh = RenderFrame.Collect(r);
        };
        foreach (var (what, change) in steps)
        {
            change();
            rt.Step(1f / 60f);
            Assert.NotNull(fresh);
            // SequenceEqual inside Assert.True lets the name of the change appear in the failure,
            // which tells the steps apart.
            Assert.True(fresh.Shapes.SequenceEqual(reused.Shapes), what);
            Assert.True(fresh.Opaque.SequenceEqual(reused.Opaque), what);
            Assert.True(fresh.Transparent.SequenceEqual(reused.Transparent), what);
            Assert.True(fresh.Halos.SequenceEqual(reused.Halos), what);
            Assert.Equal(fresh.Culled, reused.Culled);
            // Agreement with the fresh frame is not enough, as both could be ordered wrongly in
            // the same way.
            AssertOrdered(reused);
        }
    }

    /// <summary>Opaque shapes nearest first, transparent ones farthest first, ties in collection order, each shape once.</summary>
    private static void AssertOrdered(RenderFrame frame)
    {
        // Needs a frame that has a camera; without one the Value access throws.
        var eye = frame.Camera!.Value.Position;
        var forward = frame.Camera.Value.Forward;
        // Depth is measured along the view direction, not as a straight distance, so a shape moved
        // sideways keeps its depth and one behind the eye has a negative one.
        float Depth(int i) => Vector3.Dot(frame.Shapes[i].World.Translation - eye, forward);
        // Sorting the drawn indices and comparing them with all opaque ones finds a shape that is
        // missing, drawn twice or in the wrong list.
        Assert.Equal(Enumerable.Range(0, frame.Shapes.Count).Where(i => !frame.Shapes[i].Transparent), frame.Opaque.Order());
        Assert.Equal(Enumerable.Range(0, frame.Shapes.Count).Where(i => frame.Shapes[i].Transparent), frame.Transparent.Order());
        for (var k = 1; k < frame.Opaque.Count; k++)
        {
            var (a, b) = (frame.Opaque[k - 1], frame.Opaque[k]);
            // Checking neighbours is enough, since the rule carries over from pair to pair. Equal
            // depths fall back on the index, which is the collection order, so just one order
            // passes.
            Assert.True(Depth(a) < Depth(b) || (Depth(a) == Depth(b) && a < b), $"opaque {a} before {b}");
        }
        for (var k = 1; k < frame.Transparent.Count; k++)
        {
            var (a, b) = (frame.Transparent[k - 1], frame.Transparent[k]);
            // Depth runs the other way here, but ties still go to the lower index first, so this
            // is not simply the opaque order reversed.
            Assert.True(Depth(a) > Depth(b) || (Depth(a) == Depth(b) && a < b), $"transparent {a} before {b}");
        }
    }
}
