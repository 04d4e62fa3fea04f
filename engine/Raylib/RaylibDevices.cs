using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The window's mouse and keyboard, in game-screen pixels (origin bottom left, y up).</summary>
public sealed class RaylibDevices : IDesktopDevices
{
    /// <summary>Where the game screen lies in the window; the host sets it every frame.</summary>
    public GameArea Area { get; set; }

    /// <summary>Framebuffer pixels per window unit (more than 1 on high-density displays); the host sets it.</summary>
    public Vector2 PixelScale { get; set; } = Vector2.One;

    public Vector2 MousePosition => Letterbox.WindowToGame(RL.GetMousePosition() * PixelScale, Area);

    /// <summary>Held now, or pressed since the last frame (a click shorter than a frame still counts as one frame down).</summary>
    public bool MouseButtonHeld => RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonPressed(MouseButton.Left);

    public float TakeWheel() => RL.GetMouseWheelMove();

    public bool IsKeyHeld(Key key) => KeyMap.TryGet(key, out var k) && RL.IsKeyDown(k);

    public IEnumerable<Key> HeldKeys
    {
        get
        {
            var held = new HashSet<Key>();
            AddHeldKeys(held);
            return held;
        }
    }

    public void AddHeldKeys(HashSet<Key> into)
    {
        foreach (var (key, raylibKey) in KeyMap.Pairs)
            if (RL.IsKeyDown(raylibKey)) into.Add(key);
    }

    /// <summary>Empties the window's queue of keys pressed since the last frame (a tap shorter than a frame is only there).</summary>
    public void AddPressedKeys(HashSet<Key> into)
    {
        for (var code = RL.GetKeyPressed(); code > 0; code = RL.GetKeyPressed())
            if (KeyMap.TryGetKey((KeyboardKey)code, out var key)) into.Add(key);
    }

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Empties the window's queue of typed characters (Unicode code points, layout applied).</summary>
    public string TakeTypedText()
    {
        _typed.Clear();
        for (var codePoint = RL.GetCharPressed(); codePoint > 0; codePoint = RL.GetCharPressed())
        {
            if (codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) continue;
            _typed.Append(char.ConvertFromUtf32(codePoint));
        }
        return _typed.Length == 0 ? string.Empty : _typed.ToString();
    }
}

/// <summary>The raylib key of each engine key.</summary>
public static class KeyMap
{
    private static readonly Dictionary<Key, KeyboardKey> Map = Build();

    private static readonly (Key Key, KeyboardKey RaylibKey)[] PairList = Map.Select(p => (p.Key, p.Value)).ToArray();

    public static IReadOnlyDictionary<Key, KeyboardKey> All => Map;

    /// <summary>Every mapped key with its raylib key, as an array (walked every frame without allocating).</summary>
    public static ReadOnlySpan<(Key Key, KeyboardKey RaylibKey)> Pairs => PairList;

    private static readonly Dictionary<KeyboardKey, Key> Reverse = Map.ToDictionary(p => p.Value, p => p.Key);

    public static bool TryGet(Key key, out KeyboardKey raylibKey) => Map.TryGetValue(key, out raylibKey);

    /// <summary>The engine key of a raylib key, when it is mapped.</summary>
    public static bool TryGetKey(KeyboardKey raylibKey, out Key key) => Reverse.TryGetValue(raylibKey, out key);

    private static Dictionary<Key, KeyboardKey> Build()
    {
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        var map = new Dictionary<Key, KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal)) name = digits[name[^1] - '0'];
            foreach (var candidate in Enum.GetValues<KeyboardKey>())
            {
                if (candidate.ToString() == name)
                {
                    map[key] = candidate;
                    break;
                }
            }
        }
        return map;
    }
}

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => RL.GetClipboardText_() ?? string.Empty;
        set => RL.SetClipboardText(value ?? string.Empty);
    }
}
