using System.Numerics;

namespace Engine;

public enum PointerPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or a stand-in for one) in this frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Pointer(int Id, Vector2 Position, Vector2 DeltaPosition, PointerPhase Phase);

/// <summary>A pointer that is down, as a source reports it.</summary>
public readonly record struct PointerDown(int Id, Vector2 Position);

/// <summary>The keys the desktop maps.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Something that fills the input of a frame (the window's devices, a test script).</summary>
public interface IInputSource
{
    void Poll(InputState input, ScreenState screen, float deltaSeconds);
}

/// <summary>
/// The input of the current frame. Sources give the pointers that are down and the keys that are held;
/// phases and key edges are worked out here: a new pointer is Began, one seen before Moved or Stationary,
/// and one that is no longer down is reported once as Ended.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<int, Vector2> _down = new();
    private readonly List<Pointer> _pointers = new();
    private HashSet<Key> _held = new();
    private HashSet<Key> _previousHeld = new();
    private bool _mouseHeld, _previousMouseHeld;

    public IReadOnlyList<Pointer> Pointers => _pointers;
    public int PointerCount => _pointers.Count;
    public Vector2 MousePosition { get; private set; }
    public bool MouseHeld => _mouseHeld;
    public bool MousePressed => _mouseHeld && !_previousMouseHeld;
    public bool MouseReleased => !_mouseHeld && _previousMouseHeld;

    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>The characters typed in this frame, in order (empty in most frames); control characters are left out.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>
    /// The text field that has the keyboard (set by the field while it is focused). While one has it, the desktop's
    /// thumb keys type instead of putting the thumbs down.
    /// </summary>
    public object? TextFocus { get; set; }

    /// <summary>Adds <paramref name="text"/> to this frame's typed characters; control characters are dropped.</summary>
    public void AddTyped(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
            if (char.IsControl(c)) { text = string.Concat(text.Where(ch => !char.IsControl(ch))); break; }
        if (text.Length > 0) TypedText = TypedText.Length == 0 ? text : TypedText + text;
    }

    public bool GetKeyDown(Key key) => _held.Contains(key) && !_previousHeld.Contains(key);
    public bool GetKeyUp(Key key) => !_held.Contains(key) && _previousHeld.Contains(key);

    internal void BeginFrame()
    {
        // Swap the two sets rather than copying into a new one: a frame allocates nothing.
        (_previousHeld, _held) = (_held, _previousHeld);
        _held.Clear();
        foreach (var key in _previousHeld) _held.Add(key);
        _previousMouseHeld = _mouseHeld;
        TypedText = string.Empty;
        ScrollDelta = Vector2.Zero;
        // Pointers keep their last state until a source reports again; Ended ones are gone.
        for (var i = _pointers.Count - 1; i >= 0; i--)
        {
            var p = _pointers[i];
            if (p.Phase is PointerPhase.Ended or PointerPhase.Canceled) _pointers.RemoveAt(i);
            else _pointers[i] = p with { Phase = PointerPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
    }

    public void SetKeys(IEnumerable<Key> held)
    {
        if (ReferenceEquals(held, _held)) return;
        _held.Clear();
        _held.UnionWith(held);
    }

    /// <summary>Sets the held keys from a set the source keeps (no allocation).</summary>
    public void SetKeys(HashSet<Key> held)
    {
        if (ReferenceEquals(held, _held)) return;
        _held.Clear();
        foreach (var key in held) _held.Add(key);
    }

    /// <summary>The mouse wheel's turn this frame, in notches (y: away from the player is positive); zero without a wheel.</summary>
    public Vector2 ScrollDelta { get; private set; }

    public void AddScroll(Vector2 notches) => ScrollDelta += notches;

    public void SetMouse(Vector2 position, bool held)
    {
        MousePosition = position;
        _mouseHeld = held;
    }

    private readonly List<PointerDown> _reported = new();
    private readonly List<int> _ended = new();

    /// <summary>Reports the pointers that are down now, by id.</summary>
    public void SetPointersDown(IReadOnlyDictionary<int, Vector2> down)
    {
        _reported.Clear();
        if (down is Dictionary<int, Vector2> dictionary)
            foreach (var (id, position) in dictionary) _reported.Add(new PointerDown(id, position));
        else
            foreach (var (id, position) in down) _reported.Add(new PointerDown(id, position));
        SetPointersDown(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_reported));
    }

    /// <summary>Reports the pointers that are down now (each id once, in any order); allocates nothing once the lists have grown.</summary>
    public void SetPointersDown(ReadOnlySpan<PointerDown> down)
    {
        _pointers.Clear();
        // In the order of their ids: a pointer that is down, then the ones lifted since the last report.
        var start = _pointers.Count;
        foreach (var (id, position) in down)
        {
            if (_down.TryGetValue(id, out var before))
            {
                var delta = position - before;
                _pointers.Add(new Pointer(id, position, delta, delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved));
            }
            else
            {
                _pointers.Add(new Pointer(id, position, Vector2.Zero, PointerPhase.Began));
            }
        }
        SortById(_pointers, start);
        _ended.Clear();
        foreach (var id in _down.Keys)
            if (!Contains(down, id)) _ended.Add(id);
        _ended.Sort();
        foreach (var id in _ended) _pointers.Add(new Pointer(id, _down[id], Vector2.Zero, PointerPhase.Ended));
        _down.Clear();
        foreach (var (id, position) in down) _down[id] = position;
    }

    private static bool Contains(ReadOnlySpan<PointerDown> down, int id)
    {
        foreach (var p in down) if (p.Id == id) return true;
        return false;
    }

    /// <summary>An insertion sort by id (a handful of pointers; ids are distinct).</summary>
    private static void SortById(List<Pointer> pointers, int start)
    {
        for (var i = start + 1; i < pointers.Count; i++)
        {
            var p = pointers[i];
            var j = i - 1;
            while (j >= start && pointers[j].Id > p.Id)
            {
                pointers[j + 1] = pointers[j];
                j--;
            }
            pointers[j + 1] = p;
        }
    }

    /// <summary>Lifts every pointer (focus lost).</summary>
    public void CancelPointers()
    {
        _pointers.Clear();
        foreach (var (id, position) in _down) _pointers.Add(new Pointer(id, position, Vector2.Zero, PointerPhase.Canceled));
        _down.Clear();
    }
}

/// <summary>The current frame's input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static IReadOnlyList<Pointer> Pointers => S.Pointers;
    public static int PointerCount => S.PointerCount;
    public static Pointer GetPointer(int index) => S.Pointers[index];
    public static Vector2 MousePosition => S.MousePosition;
    public static bool GetMouseButton() => S.MouseHeld;
    public static bool GetMouseButtonDown() => S.MousePressed;
    public static bool GetMouseButtonUp() => S.MouseReleased;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    /// <summary>The characters typed in this frame.</summary>
    public static string TypedText => S.TypedText;
}
