/*
 * Checks how DesktopPointerMapper turns held keys and the mouse into touch-like pointers: a left
 * thumb, a right thumb and the mouse. Tests set the state of FakeDevices, then step the Runtime,
 * which polls the mapper through InputSource and exposes the result in its Input. The allocation
 * test drives a mapper and an InputState directly instead. Phases depend on the previous frame, so
 * the number and order of steps matter in each test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Platform;

public sealed class DesktopPointerTests
{
    /// <summary>
    /// Stands in for the window's input. Keys stay held until a test removes them, whereas Tapped
    /// is handed over once.
    /// </summary>
    private sealed class FakeDevices : IDesktopDevices
    {
        public Vector2 MousePosition { get; set; }
        public bool MouseButtonHeld { get; set; }
        public HashSet<Key> Keys { get; } = new();
        public bool IsKeyHeld(Key key) => Keys.Contains(key);
        public IEnumerable<Key> HeldKeys => Keys;
        public void AddHeldKeys(HashSet<Key> into)
        {
            foreach (var key in Keys) into.Add(key);
        }

        /// <summary>Keys pressed and released again since the last poll; emptied by the poll, as the window's queue is.</summary>
        public HashSet<Key> Tapped { get; } = new();
        public void AddPressedKeys(HashSet<Key> into)
        {
            // Copies before clearing, so a tap is reported to one poll and is gone at the next.
            into.UnionWith(Tapped);
            Tapped.Clear();
        }
    }

    [Fact]
    public void Polling_thumbs_and_the_mouse_allocates_nothing_once_warm()
    {
        var mapper = new DesktopPointerMapper(_devices);
        var input = new InputState();
        var screen = new ScreenState(1000, 2000);
        void Frame(int i)
        {
            // The key and button choices repeat every 12 frames (3, 2 and 4 divide 12), so the run
            // mixes thumbs that start, slide, rest and end with mouse presses and releases.
            _devices.Keys.Clear();
            if (i % 3 != 0) _devices.Keys.Add(Key.Space);
            if (i % 2 == 0) _devices.Keys.Add(Key.D);
            _devices.MouseButtonHeld = i % 4 == 1;
            _devices.MousePosition = new Vector2(i, 2 * i);
            input.BeginFrame();
            mapper.Poll(input, screen, 1f / 60f);
        }
        // These 24 frames cover the pattern twice, so collections have grown to the size they need
        // before the same frames are measured.
        for (var i = 0; i < 24; i++) Frame(i);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 24; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Everything lifted: the two thumbs end, in the order of their ids.
        _devices.Keys.Clear();
        // Frame 23 held just Space (23 % 3 is 2, 23 % 2 is 1, 23 % 4 is 3). The mouse was released
        // in frame 22 and has already ended, which leaves the two thumbs to end here.
        input.BeginFrame();
        mapper.Poll(input, screen, 1f / 60f);
        Assert.Equal(new[] { (DesktopPointerMapper.LeftThumbId, PointerPhase.Ended), (DesktopPointerMapper.RightThumbId, PointerPhase.Ended) },
            input.Pointers.Select(p => (p.Id, p.Phase)));
    }

    private readonly Runtime _rt = new(new RuntimeOptions { ScreenWidth = 1000, ScreenHeight = 2000 });
    private readonly FakeDevices _devices = new();

    public DesktopPointerTests() => _rt.InputSource = new DesktopPointerMapper(_devices);

    /// <summary>
    /// The cast to a nullable makes a missing id come back as null. Without it FirstOrDefault would
    /// return a default Pointer that looks like a real one.
    /// </summary>
    private Pointer? Get(int id) => _rt.Input.Pointers.Cast<Pointer?>().FirstOrDefault(p => p!.Value.Id == id);

    [Fact]
    public void Two_key_thumbs_and_the_mouse_are_down_at_once_each_on_its_half()
    {
        _devices.Keys.Add(Key.A);
        _devices.Keys.Add(Key.Right);
        _devices.MouseButtonHeld = true;
        _devices.MousePosition = new Vector2(500, 1000);
        _rt.Step(0.5f);

        Assert.Equal(3, _rt.Input.PointerCount);
        var left = Get(DesktopPointerMapper.LeftThumbId)!.Value;
        var right = Get(DesktopPointerMapper.RightThumbId)!.Value;
        Assert.Equal(PointerPhase.Began, left.Phase);
        // The screen is 1000 wide, so 500 is the border between the halves.
        Assert.True(left.Position.X < 500 && right.Position.X > 500);
        Assert.Equal(500f, left.Position.Y); // a quarter of the height, y up
        Assert.Equal(new Vector2(500, 1000), Get(DesktopPointerMapper.MouseId)!.Value.Position);
    }

    [Fact]
    public void Held_keys_slide_the_thumb_which_stays_in_its_half_and_lifting_ends_it_once()
    {
        _devices.Keys.Add(Key.D);
        _rt.Step(0.1f);
        var x0 = Get(DesktopPointerMapper.LeftThumbId)!.Value.Position.X;
        _rt.Step(0.1f);
        var moved = Get(DesktopPointerMapper.LeftThumbId)!.Value;
        Assert.Equal(PointerPhase.Moved, moved.Phase);
        Assert.True(moved.Position.X > x0);
        // Five seconds of holding D would carry the thumb far to the right, but it stops at 480,
        // which is 20 short of the middle.
        for (var i = 0; i < 50; i++) _rt.Step(0.1f);
        Assert.Equal(480f, Get(DesktopPointerMapper.LeftThumbId)!.Value.Position.X, 1);

        _devices.Keys.Clear();
        _rt.Step(0.1f);
        Assert.Equal(PointerPhase.Ended, Get(DesktopPointerMapper.LeftThumbId)!.Value.Phase);
        // Ended is reported for a single frame, and after that the pointer is no longer listed.
        _rt.Step(0.1f);
        Assert.Null(Get(DesktopPointerMapper.LeftThumbId));
    }

    [Fact]
    public void Space_holds_both_thumbs_still()
    {
        _devices.Keys.Add(Key.Space);
        _rt.Step(0.1f);
        // A second step is needed because a thumb is Began in its first frame. Stationary, and
        // GetKeyDown being false again, show from the second.
        _rt.Step(0.1f);
        Assert.All(_rt.Input.Pointers, p => Assert.Equal(PointerPhase.Stationary, p.Phase));
        Assert.Equal(2, _rt.Input.PointerCount);
        Assert.True(_rt.Input.GetKey(Key.Space));
        Assert.False(_rt.Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_down_for_one_frame()
    {
        // The key is put in Tapped and not in Keys, so a poll that looked at held keys alone would
        // miss it.
        _devices.Tapped.Add(Key.Escape);
        _rt.Step(0.1f);
        Assert.True(_rt.Input.GetKeyDown(Key.Escape));
        _rt.Step(0.1f);
        Assert.True(_rt.Input.GetKeyUp(Key.Escape));
        Assert.False(_rt.Input.GetKey(Key.Escape));

        // A tapped Space puts both thumbs down for that frame, and they end in the next.
        _devices.Tapped.Add(Key.Space);
        _rt.Step(0.1f);
        Assert.Equal(new[] { PointerPhase.Began, PointerPhase.Began }, _rt.Input.Pointers.Select(p => p.Phase));
        _rt.Step(0.1f);
        Assert.Equal(new[] { PointerPhase.Ended, PointerPhase.Ended }, _rt.Input.Pointers.Select(p => p.Phase));
    }
}
