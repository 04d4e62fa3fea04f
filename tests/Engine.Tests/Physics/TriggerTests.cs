/*
 * Checks the trigger pass, which compares box colliders once a frame and reports enter, stay and
 * exit to handlers on the collider's object and its parents. Box and AddRecorder build colliders
 * whose recorders write to one shared log, Step runs whole frames, and the tests compare the log's
 * lines and their order, clearing it between phases. Layers, turned boxes, sweeps, handlers that
 * interfere and colliders that drop out are covered in turn. A second class measures the memory
 * the pass allocates in steady play.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.PhysicsTests;

public class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own runtime,
    /// console sink and log.
    /// </summary>
    private readonly Runtime _rt = new();
    private readonly CaptureConsoleSink _console = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// The console is static, so it is pointed at this test's sink before the test body runs, and
    /// Dispose resets it afterwards.
    /// </summary>
    public TriggerTests() => EngineConsole.Reset(_console);

    public void Dispose() => EngineConsole.Reset();

    /// <summary>Writes "name:enter:other" (and stay, exit) for each report it gets.</summary>
    private sealed class Recorder : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
    {
        /// <summary>
        /// AddRecorder sets this right after adding the component; a report that came earlier would
        /// fail on null.
        /// </summary>
        public List<string> Log = null!;
        public bool RecordStay;
        /// <summary>
        /// Runs after the line is logged, so an enter is on record even when this callback throws
        /// or disables colliders.
        /// </summary>
        public Action<BoxCollider>? OnEnter;

        public void OnTriggerEnter(BoxCollider other)
        {
            Log.Add($"{Name}:enter:{other.Name}");
            OnEnter?.Invoke(other);
        }

        public void OnTriggerStay(BoxCollider other)
        {
            // Stay comes on each frame of a contact, so it is logged only on request and leaves
            // the other tests with enter and exit lines alone.
            if (RecordStay) Log.Add($"{Name}:stay:{other.Name}");
        }

        public void OnTriggerExit(BoxCollider other) => Log.Add($"{Name}:exit:{other.Name}");
    }

    /// <summary>
    /// Makes an object with one box. The position is local to the parent when one is given, a null
    /// size means a unit cube, and the recorder sits on the collider's own object.
    /// </summary>
    private BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = Layers.Default,
        bool trigger = true, Transform? parent = null, bool record = true)
    {
        var obj = new SceneObject(name) { Layer = layer };
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        c.IsTrigger = trigger;
        if (record) AddRecorder(obj);
        return c;
    }

    private Recorder AddRecorder(SceneObject obj)
    {
        var r = obj.AddComponent<Recorder>();
        r.Log = _log;
        return r;
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _rt.Step(1f / 60f);
    }

    [Fact]
    public void Overlapping_boxes_enter_once_stay_while_touching_and_exit_when_parted()
    {
        var gun = Box("gun", new Vector3(0, 0, 0));
        // Unit cubes meet along y when their centres are less than 1 apart, so the test moves from
        // 3 (apart) to 0.9 (touching) and 1.1 (parted).
        var note = Box("note", new Vector3(0, 3, 0), trigger: false);
        gun.GetComponent<Recorder>()!.RecordStay = true;
        Step();
        Assert.Empty(_log);

        note.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        Step();
        // One trigger in the pair is enough for both sides to be told; the gun comes first because
        // it registered first.
        Assert.Equal(new[] { "gun:enter:note", "note:enter:gun" }, _log);
        Assert.True(TriggerWorld.Current.IsTouching(note, gun));

        _log.Clear();
        Step();
        // The note records no stay, so the gun's line is the only one.
        Assert.Equal(new[] { "gun:stay:note" }, _log);

        _log.Clear();
        note.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        // The second step would add lines if the exit were reported again.
        Step(2);
        Assert.Equal(new[] { "gun:exit:note", "note:exit:gun" }, _log);
        Assert.Equal(0, TriggerWorld.Current.ContactCount);
    }

    [Fact]
    public void Two_colliders_that_are_not_triggers_report_nothing_and_boxes_on_one_object_never_meet()
    {
        Box("a", Vector3.Zero, trigger: false);
        Box("b", Vector3.Zero, trigger: false);
        var both = Box("both", new Vector3(10, 0, 0));
        // This second box lies exactly on the first one, and the object has a recorder, so a
        // meeting between the two would show in the log.
        both.SceneObject.AddComponent<BoxCollider>().IsTrigger = true;
        Step();
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(Layers.Gun, Layers.Fodder, false, true)]
    [InlineData(Layers.Fodder, Layers.Fodder, false, false)] // notes never test against notes
    [InlineData(Layers.Gun, Layers.Fodder, true, false)]
    [InlineData(Layers.Default, Layers.Gun, false, true)]
    public void The_layer_matrix_decides_which_pairs_meet(int layerA, int layerB, bool ignore, bool meets)
    {
        if (ignore) Layers.IgnoreCollision(layerA, layerB);
        Box("a", Vector3.Zero, layer: layerA);
        Box("b", new Vector3(0.5f, 0, 0), layer: layerB);
        Step();
        // A meeting logs one enter on each side, hence 2.
        Assert.Equal(meets ? 2 : 0, _log.Count);
    }

    [Fact]
    public void Layers_are_named_and_a_matrix_change_ends_a_contact_at_the_next_pass()
    {
        Assert.Equal(Layers.Fodder, Layers.NameToLayer("Fodder"));
        Assert.Equal("Gun", Layers.LayerToName(Layers.Gun));
        Assert.Equal(-1, Layers.NameToLayer("Nothing"));
        Assert.Equal(string.Empty, Layers.LayerToName(31));
        Layers.SetName(12, "Boss");
        Assert.Equal(12, Layers.NameToLayer("Boss"));
        // The name already belongs to layer 12, so layer 13 cannot take it.
        Assert.Throws<ArgumentException>(() => Layers.SetName(13, "Boss"));

        Box("gun", Vector3.Zero, layer: Layers.Gun);
        Box("note", Vector3.Zero, layer: Layers.Fodder);
        Step();
        _log.Clear();
        // The boxes still overlap, so the matrix alone ends the contact. The layers are passed in
        // the opposite order to the boxes' creation, which shows that the pair has no direction.
        Layers.IgnoreCollision(Layers.Fodder, Layers.Gun);
        Step();
        Assert.Equal(new[] { "gun:exit:note", "note:exit:gun" }, _log);
    }

    [Fact]
    public void Reports_go_to_enabled_handlers_on_the_object_and_its_parents_nearest_first()
    {
        var root = new SceneObject("root");
        var entity = new SceneObject("entity");
        entity.Transform.SetParent(root.Transform, false);
        AddRecorder(root);
        AddRecorder(entity);
        // A second, disabled recorder on the same object: if it were told, the entity's line would
        // appear twice.
        AddRecorder(entity).Enabled = false;
        Box("collider", Vector3.Zero, parent: entity.Transform);
        // Without a recorder on the other box, the log shows a single chain of reports, from the
        // collider up to the root.
        Box("other", Vector3.Zero, record: false);
        Step();

        Assert.Equal(new[] { "collider:enter:other", "entity:enter:other", "root:enter:other" }, _log);
    }

    [Theory]
    // Two thin bars crossing as an X meet; the same bars side by side, both turned 45 degrees, meet only when close,
    // although their world-aligned bounds overlap in every case.
    [InlineData(true, 0f, 0f, 45f, -45f, true)]
    [InlineData(true, 0f, 1.2f, 45f, 45f, false)]
    [InlineData(true, 0f, 0.2f, 45f, 45f, true)]
    // A unit cube turned 45 degrees about z reaches 0.707 out: it meets a unit cube 1.15 away, not one 1.25 away.
    [InlineData(false, 1.15f, 0f, 45f, 0f, true)]
    [InlineData(false, 1.25f, 0f, 45f, 0f, false)]
    public void Turned_boxes_meet_only_where_they_really_overlap(bool bars, float dx, float dy, float angleA, float angleB, bool meets)
    {
        // For the parallel bars, what counts is the gap across them: 1.2 · cos 45° = 0.85 is more
        // than the thickness 0.2, while 0.2 · cos 45° = 0.14 is less.
        var size = bars ? new Vector3(3f, 0.2f, 0.2f) : Vector3.One;
        var a = Box("a", Vector3.Zero, size: size);
        a.Transform.LocalEulerAngles = new Vector3(0, 0, angleA);
        var b = Box("b", new Vector3(dx, dy, 0), size: size);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, angleB);
        Step();
        Assert.Equal(meets ? 2 : 0, _log.Count);
        // The direct test must agree with the pass, which needed a step to find the pair.
        Assert.Equal(meets, a.Overlaps(b));
    }

    [Fact]
    public void A_box_is_placed_by_its_centre_size_and_every_parent_transform()
    {
        var rig = new SceneObject("rig");
        rig.Transform.LocalPosition = new Vector3(10, 0, 0);
        rig.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        rig.Transform.LocalScale = new Vector3(2, 2, 2);
        // Local x 1 under the rig is world (10, 2, 0); the size 0.5 becomes 1 wide.
        var child = Box("child", Vector3.Zero, size: new Vector3(0.5f), parent: rig.Transform);
        child.Center = new Vector3(1, 0, 0);
        // The box is 1 wide around y = 2, so it ends at 2.5: 2.45 lies inside and 2.55 outside.
        Assert.True(child.WorldBox.Contains(new Vector3(10, 2.45f, 0)));
        Assert.False(child.WorldBox.Contains(new Vector3(10, 2.55f, 0)));
        Assert.Equal(10f, child.WorldCenter.X, 4);
        Assert.Equal(2f, child.WorldCenter.Y, 4);
    }

    /// <summary>
    /// The ways a contact can lose a side. The first four act on the note, the last one on the gun.
    /// </summary>
    public enum Ending { DisableCollider, DeactivateObject, Destroy, DestroyImmediate, DisableOtherSide }

    /// <summary>
    /// Disabling a collider leaves its object active, so both recorders still hear the exit.
    /// Deactivating or destroying the note's object silences its own recorder, and only the gun's
    /// line remains.
    /// </summary>
    [Theory]
    [InlineData(Ending.DisableCollider, "gun:exit:note note:exit:gun")]
    [InlineData(Ending.DeactivateObject, "gun:exit:note")]
    [InlineData(Ending.Destroy, "gun:exit:note")]
    [InlineData(Ending.DestroyImmediate, "gun:exit:note")]
    [InlineData(Ending.DisableOtherSide, "gun:exit:note note:exit:gun")]
    public void A_collider_that_stops_taking_part_ends_its_contacts_once(Ending ending, string expected)
    {
        var gun = Box("gun", Vector3.Zero);
        var note = Box("note", Vector3.Zero);
        Step();
        _log.Clear();

        switch (ending)
        {
            case Ending.DisableCollider: note.Enabled = false; break;
            case Ending.DeactivateObject: note.SceneObject.SetActive(false); break;
            case Ending.Destroy: EngineObject.Destroy(note.SceneObject); break;
            case Ending.DestroyImmediate: EngineObject.DestroyImmediate(note.SceneObject); break;
            case Ending.DisableOtherSide: gun.Enabled = false; break;
        }
        // Two steps leave room for an exit that is reported in the next pass, and would reveal one
        // that is reported twice.
        Step(2);

        Assert.Equal(expected, string.Join(" ", _log));
        Assert.Equal(0, TriggerWorld.Current.ContactCount);

        // Only a disabled collider can be switched on again here. The boxes still overlap, so the
        // contact must start afresh with one enter on each side.
        if (ending is Ending.DisableCollider or Ending.DisableOtherSide)
        {
            _log.Clear();
            note.Enabled = true;
            gun.Enabled = true;
            Step();
            Assert.Equal(2, _log.Count(l => l.Contains(":enter:")));
        }
    }

    [Fact]
    public void Contacts_report_in_the_order_the_colliders_registered()
    {
        // "late" and "early" are 0.6 from the gun on opposite sides, so both touch it, but at 1.2
        // from each other they make no contact of their own.
        var late = Box("late", new Vector3(0, 0.6f, 0));
        late.Enabled = false;
        Box("gun", Vector3.Zero);
        Box("early", new Vector3(0, -0.6f, 0));
        late.Enabled = true; // registers last, although it was made first
        Step();
        // Within a pair, the side that registered first is told first, and the pair with "early"
        // comes before the pair with "late".
        Assert.Equal(new[] { "gun:enter:early", "early:enter:gun", "gun:enter:late", "late:enter:gun" }, _log);
    }

    [Fact]
    public void A_handler_that_switches_a_note_off_stops_its_other_boxes_from_entering()
    {
        var gun = Box("gun", Vector3.Zero);
        var note = new SceneObject("note");
        var first = Box("first", new Vector3(0, 0.2f, 0), parent: note.Transform, record: false);
        var second = Box("second", new Vector3(0, -0.2f, 0), parent: note.Transform, record: false);
        // This runs in the middle of the pass, while the second box also overlaps the gun and has
        // not been reported yet. A pass that worked through a list of pairs found beforehand,
        // without checking them again, would still log its enter.
        gun.GetComponent<Recorder>()!.OnEnter = _ =>
        {
            first.Enabled = false;
            second.Enabled = false;
        };
        Step();
        // The gun entered the first box only, and its exit came at once when the note switched its boxes off.
        Assert.Equal(new[] { "gun:enter:first", "gun:exit:first" }, _log);
        Assert.Equal(0, TriggerWorld.Current.ContactCount);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_fast_box_passes_through_a_thin_one_unless_the_sweep_is_tested(bool swept, bool meets)
    {
        Box("gun", Vector3.Zero, size: new Vector3(1.3f, 0.2f, 1f));
        var note = Box("note", new Vector3(0, 3, 0), size: new Vector3(1f, 0.2f, 1f));
        note.Swept = swept;
        Step();
        // The boxes are 0.2 deep, so they overlap only within 0.2 of each other. The note stands 3
        // away both before and after the move, and just the path between crosses the gun.
        note.Transform.LocalPosition = new Vector3(0, -3, 0); // 6 units in one frame, far more than both depths
        Step();
        Assert.Equal(meets ? new[] { "gun:enter:note", "note:enter:gun" } : Array.Empty<string>(), _log);
        Step();
        // The note did not move in this last step, so its sweep no longer crosses the gun: two
        // exits join the two enters.
        Assert.Equal(meets ? 4 : 0, _log.Count); // and out again the next pass
    }

    [Fact]
    public void A_moving_gun_sweeps_too_and_a_reset_sweep_makes_a_jump_a_teleport()
    {
        var gun = Box("gun", new Vector3(0, -3, 0), size: new Vector3(1.3f, 0.2f, 1f));
        gun.Swept = true;
        Box("note", Vector3.Zero, size: new Vector3(1f, 0.2f, 1f));
        Step();
        gun.Transform.LocalPosition = new Vector3(0, 3, 0);
        // Called after the move, so the next sweep starts at the new place and the way from -3 to
        // 3 is not tested.
        gun.ResetSweep();
        Step(2);
        Assert.Empty(_log);

        // The same jump back without a reset sweeps across the note, and both sides log an enter.
        gun.Transform.LocalPosition = new Vector3(0, -3, 0);
        Step();
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_are_still_told()
    {
        var gun = Box("gun", Vector3.Zero);
        gun.GetComponent<Recorder>()!.OnEnter = _ => throw new InvalidOperationException("boom");
        Box("note", Vector3.Zero);
        Step();
        // The gun's line is there because its recorder logs before the callback throws; the note's
        // line shows that the pass went on.
        Assert.Equal(new[] { "gun:enter:note", "note:enter:gun" }, _log);
        Assert.Single(_console.Entries, e => e.Channel == ConsoleChannel.Exception);
    }
}

public class TriggerAllocationTests
{
    /// <summary>
    /// Counts reports without building strings, so the handlers add nothing to the measured bytes.
    /// </summary>
    private sealed class Counter : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
    {
        public int Reports;
        public void OnTriggerEnter(BoxCollider other) => Reports++;
        public void OnTriggerExit(BoxCollider other) => Reports++;
    }

    // The frame loop itself is left out: only the trigger pass and the animation step are measured.
    [Fact]
    public void Steady_play_of_the_trigger_pass_and_the_animation_step_allocates_nothing()
    {
        var rt = new Runtime();
        var gun = new SceneObject("gun") { Layer = Layers.Gun }.AddComponent<BoxCollider>();
        gun.IsTrigger = true;
        gun.Swept = true;
        var counter = gun.SceneObject.AddComponent<Counter>();
        var notes = new List<Transform>();
        for (var i = 0; i < 40; i++)
        {
            var note = new SceneObject("note") { Layer = Layers.Fodder };
            // The notes stand 0.5 apart from y = -10 to 9.5, on a line through the gun at the
            // origin.
            note.Transform.LocalPosition = new System.Numerics.Vector3(0, i * 0.5f - 10, 0);
            note.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(1, 0.3f, 1);
            notes.Add(note.Transform);
        }
        var player = new SceneObject("model").AddComponent<Engine.Animation.AnimationPlayer>();
        player.AddClip(new Engine.Animation.AnimationClip("Idle", 1f, loop: true));
        player.Play("Idle");
        // One whole step runs first, since the measured loop then calls the two systems directly.
        rt.Step(1f / 60f);
        var world = TriggerWorld.Of(rt);
        var animation = Engine.Animation.AnimationSystem.Of(rt);

        void Frames(int n)
        {
            for (var f = 0; f < n; f++)
            {
                foreach (var t in notes)
                {
                    var p = t.LocalPosition;
                    // A note falls 0.5 a frame and goes from -10.5 back to 10, so it comes round
                    // every 42 frames and contacts keep starting and ending.
                    t.LocalPosition = p with { Y = p.Y < -10 ? 10 : p.Y - 0.5f };
                }
                world.Pass();
                animation.Tick();
            }
        }

        // These 200 frames are more than four rounds of the notes, which lets collections grow to
        // their working size before the count begins.
        Frames(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty result: zero bytes would mean little if no contacts had been
        // reported.
        Assert.True(counter.Reports > 100);
        Assert.Equal(0, bytes);
    }
}
