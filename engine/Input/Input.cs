using System.Numerics;

namespace Engine;

public enum PointerPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or a stand-in for one) in this frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Pointer(int Id, Vector2 Position, Vector2 DeltaPosition, PointerPhase Phase);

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
    public bool GetKeyDown(Key key) => _held.Contains(key) && !_previousHeld.Contains(key);
    public bool GetKeyUp(Key key) => !_held.Contains(key) && _previousHeld.Contains(key);

    internal void BeginFrame()
    {
        // Swap the two sets rather than copying into a new one: a frame allocates nothing.
        (_previousHeld, _held) = (_held, _previousHeld);
        _held.Clear();
        _held.UnionWith(_previousHeld);
        _previousMouseHeld = _mouseHeld;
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

    public void SetMouse(Vector2 position, bool held)
    {
        MousePosition = position;
        _mouseHeld = held;
    }

    /// <summary>Reports the pointers that are down now, by id.</summary>
    public void SetPointersDown(IReadOnlyDictionary<int, Vector2> down)
    {
        _pointers.Clear();
        foreach (var (id, position) in down.OrderBy(p => p.Key))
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
        foreach (var (id, position) in _down.OrderBy(p => p.Key))
            if (!down.ContainsKey(id)) _pointers.Add(new Pointer(id, position, Vector2.Zero, PointerPhase.Ended));
        _down.Clear();
        foreach (var (id, position) in down) _down[id] = position;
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
}
