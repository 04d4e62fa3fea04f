using System.Numerics;

namespace Engine;

/// <summary>The raw state of a desktop's mouse and keyboard, in screen pixels (origin bottom-left, y up).</summary>
public interface IDesktopDevices
{
    Vector2 MousePosition { get; }
    bool MouseButtonHeld { get; }
    bool IsKeyHeld(Key key);
    /// <summary>The keys the mapping asks about; a device may report more through <see cref="IsKeyHeld"/>.</summary>
    IEnumerable<Key> HeldKeys { get; }

    /// <summary>Adds the held keys to <paramref name="into"/>; a device that polls every frame does it without allocating.</summary>
    void AddHeldKeys(HashSet<Key> into)
    {
        foreach (var key in HeldKeys) into.Add(key);
    }

    /// <summary>
    /// Adds the keys that went down since the last frame, held or not: a tap shorter than a frame is pressed and
    /// released between two polls and still counts as one frame down. None by default.
    /// </summary>
    void AddPressedKeys(HashSet<Key> into) { }

    /// <summary>The wheel's turn since the last frame, in notches (away from the player is positive); none by default.</summary>
    float TakeWheel() => 0f;

    /// <summary>The characters typed since the last frame, in order (with the keyboard layout applied); none by default.</summary>
    string TakeTypedText() => string.Empty;
}

/// <summary>
/// Turns a mouse and a keyboard into the pointers of a two-thumb touch screen:
/// <list type="bullet">
/// <item>pointer <see cref="MouseId"/>: the mouse while its left button is held, where it is;</item>
/// <item>pointer <see cref="LeftThumbId"/>: down while A, D or Space is held, on the left half; A and D slide it left and right;</item>
/// <item>pointer <see cref="RightThumbId"/>: down while ←, → (or J, L) or Space is held, on the right half; the arrows slide it.</item>
/// </list>
/// A key (or the mouse button) tapped shorter than a frame counts as held for one frame.
/// A thumb keeps its place when lifted, so the next press starts where the last one ended. Thumbs sit at
/// <see cref="ThumbHeight"/> of the screen height and slide at <see cref="SlideSpeed"/> screen widths per second.
/// </summary>
public sealed class DesktopPointerMapper : IInputSource
{
    public const int MouseId = 0;
    public const int LeftThumbId = 1;
    public const int RightThumbId = 2;
    public const float ThumbHeight = 0.25f;
    public const float SlideSpeed = 0.6f;

    private readonly IDesktopDevices _devices;
    private float _leftX = 0.25f;   // fractions of the screen width
    private float _rightX = 0.75f;

    public DesktopPointerMapper(IDesktopDevices devices) => _devices = devices;

    public float LeftThumbX => _leftX;
    public float RightThumbX => _rightX;

    private readonly HashSet<Key> _keys = new();
    private readonly PointerDown[] _down = new PointerDown[3];

    public void Poll(InputState input, ScreenState screen, float deltaSeconds)
    {
        _keys.Clear();
        _devices.AddHeldKeys(_keys);
        _devices.AddPressedKeys(_keys);
        input.SetKeys(_keys);
        var typed = _devices.TakeTypedText();
        if (typed.Length > 0) input.AddTyped(typed);
        input.SetMouse(_devices.MousePosition, _devices.MouseButtonHeld);
        var wheel = _devices.TakeWheel();
        if (wheel != 0f) input.AddScroll(new Vector2(0f, wheel));

        var count = 0;
        if (_devices.MouseButtonHeld) _down[count++] = new PointerDown(MouseId, _devices.MousePosition);

        if (input.TextFocus is not null)
        {
            // A text field has the keyboard: keys type, the thumbs stay up.
            input.SetPointersDown(_down.AsSpan(0, count));
            return;
        }
        var both = IsDown(Key.Space);
        var leftDir = Direction(Key.A, Key.D, null, null);
        var rightDir = Direction(Key.Left, Key.Right, Key.J, Key.L);
        var step = SlideSpeed * deltaSeconds;

        if (both || leftDir.Held)
        {
            _leftX = Math.Clamp(_leftX + leftDir.Value * step, 0.02f, 0.48f);
            _down[count++] = new PointerDown(LeftThumbId, new Vector2(_leftX * screen.Width, ThumbHeight * screen.Height));
        }
        if (both || rightDir.Held)
        {
            _rightX = Math.Clamp(_rightX + rightDir.Value * step, 0.52f, 0.98f);
            _down[count++] = new PointerDown(RightThumbId, new Vector2(_rightX * screen.Width, ThumbHeight * screen.Height));
        }
        input.SetPointersDown(_down.AsSpan(0, count));
    }

    /// <summary>Held now or tapped since the last frame.</summary>
    private bool IsDown(Key key) => _keys.Contains(key) || _devices.IsKeyHeld(key);

    private (bool Held, float Value) Direction(Key left, Key right, Key? altLeft, Key? altRight)
    {
        var l = IsDown(left) || (altLeft is { } al && IsDown(al));
        var r = IsDown(right) || (altRight is { } ar && IsDown(ar));
        return (l || r, (r ? 1f : 0f) - (l ? 1f : 0f));
    }
}
