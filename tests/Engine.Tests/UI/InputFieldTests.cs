/*
 * Drives a text field from raw desktop state to its text, caret, focus and events. A test sets the
 * mouse, keys or typed characters on the scripted desk, then steps the UI, and the pointer mapper
 * reads the desk during that step. The rig's helpers pair state changes with steps, so nothing
 * happens to the field until one of them runs. The three listeners write to one shared journal,
 * which lets a test check the order of events as well as their content.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>A desktop whose mouse, keys and typed characters a test script sets, read through the desktop mapper.</summary>
    private sealed class Desk : IDesktopDevices
    {
        public Vector2 Mouse;
        public bool Held;
        /// <summary>
        /// Holds the keys that are down now, not key strokes: a key stays held over any number of
        /// steps until the test removes it.
        /// </summary>
        public readonly HashSet<Key> Keys = new();
        public string Typed = string.Empty;
        public Vector2 MousePosition => Mouse;
        public bool MouseButtonHeld => Held;
        public bool IsKeyHeld(Key key) => Keys.Contains(key);
        public IEnumerable<Key> HeldKeys => Keys;

        public string TakeTypedText()
        {
            // The text is cleared as it is read, so one typed string reaches the UI once, however
            // many steps follow.
            var typed = Typed;
            Typed = string.Empty;
            return typed;
        }
    }

    private sealed class Rig
    {
        public readonly UiFixture Ui = new();
        public readonly Desk Desk = new();
        public readonly InputField Field;
        public readonly Text Shown;
        public readonly List<string> Journal = new();

        public Rig()
        {
            // The desk has to become the input source before any step, or the scripted state would
            // not be what the UI reads.
            Ui.Rt.InputSource = new DesktopPointerMapper(Desk);
            var box = Ui.Box("Field", Ui.Root, 100, 100, 600, 100);
            box.SceneObject.AddComponent<Image>();
            Field = box.SceneObject.AddComponent<InputField>();
            var label = Ui.Box("Text", box.Transform, 0, 0, 600, 100);
            Shown = label.SceneObject.AddComponent<Text>();
            Field.TextComponent = Shown;
            // Gives a press outside the field something to land on: it covers x 100 to 400 and y
            // 800 to 900, well clear of the field.
            Ui.ImageBox("Elsewhere", Ui.Root, 100, 800, 300, 100);
            Field.OnValueChanged.AddListener(v => Journal.Add("changed " + v));
            Field.OnSubmit.AddListener(v => Journal.Add("submit " + v));
            Field.OnEndEdit.AddListener(v => Journal.Add("end " + v));
            // One step before the test starts, so the first tap meets a UI that has already run a
            // pass.
            Ui.Step();
        }

        public void Tap(Vector2 at)
        {
            // Press and release each need their own step; setting and clearing the button within
            // one step would leave no press to see.
            Desk.Mouse = at;
            Desk.Held = true;
            Ui.Step();
            Desk.Held = false;
            Ui.Step();
        }

        public void Type(string text)
        {
            Desk.Typed = text;
            Ui.Step();
        }

        public void Press(params Key[] keys)
        {
            foreach (var k in keys) Desk.Keys.Add(k);
            Ui.Step();
            foreach (var k in keys) Desk.Keys.Remove(k);
            // The second step runs with the keys up, so pressing the same key again counts as a
            // new stroke and not as a held key.
            Ui.Step();
        }
    }

    [Fact]
    public void A_tap_focuses_the_field_and_typed_characters_go_in_at_the_caret()
    {
        var rig = new Rig();
        // Typed before the field has focus; neither the text nor the journal checked at the end
        // may show it.
        rig.Type("ignored");
        Assert.Equal(string.Empty, rig.Field.Text);

        rig.Tap(new Vector2(400, 150));
        Assert.True(rig.Field.IsFocused);
        rig.Type("1.5");
        // The caret stands at 3 after "1.5"; two strokes take it to 1, so "2" lands between "1"
        // and "." and leaves the caret at 2.
        rig.Press(Key.Left);
        rig.Press(Key.Left);
        rig.Type("2");
        Assert.Equal("12.5", rig.Field.Text);
        Assert.Equal(2, rig.Field.CaretPosition);
        rig.Press(Key.Backspace);
        Assert.Equal("1.5", rig.Field.Text);
        Assert.Equal(new[] { "changed 1.5", "changed 12.5", "changed 1.5" }, rig.Journal); // one change per frame
    }

    [Fact]
    public void Enter_submits_and_lets_go_and_a_press_elsewhere_ends_the_edit()
    {
        var rig = new Rig();
        rig.Tap(new Vector2(400, 150));
        rig.Type("ab");
        rig.Press(Key.Enter);
        Assert.False(rig.Field.IsFocused);
        Assert.Equal(new[] { "changed ab", "submit ab", "end ab" }, rig.Journal);
        // The shown text carries no caret mark once focus is gone.
        Assert.Equal("ab", rig.Shown.Value);

        rig.Journal.Clear();
        rig.Tap(new Vector2(400, 150));
        Assert.True(rig.Field.IsFocused);
        // The point lies on the "Elsewhere" image. Losing focus this way reports the end of the
        // edit but no submit, unlike Enter.
        rig.Tap(new Vector2(200, 850));
        Assert.False(rig.Field.IsFocused);
        Assert.Equal(new[] { "end ab" }, rig.Journal);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboard_as_one_line_and_held_backspace_repeats()
    {
        var rig = new Rig();
        rig.Ui.Rt.Clipboard.Text = "20,30\r\n50";
        rig.Tap(new Vector2(400, 150));
        rig.Press(Key.LeftControl, Key.V);
        // The line break of two characters turns into a single space, giving 8 characters.
        Assert.Equal("20,30 50", rig.Field.Text);

        rig.Desk.Keys.Add(Key.Backspace);
        for (var i = 0; i < 30; i++) rig.Ui.Step(); // 0.5 s: one delete, then the repeat begins
        Assert.Equal("20,30 5", rig.Field.Text);
        for (var i = 0; i < 12; i++) rig.Ui.Step(); // 0.2 s of repeats
        rig.Desk.Keys.Remove(Key.Backspace);
        rig.Ui.Step();
        // From 7 characters, a length of 1 to 4 means 3 to 6 repeated deletes in the 12 frames.
        // The range leaves room for the exact repeat timing, and the lower bound catches a field
        // emptied too fast.
        Assert.True(rig.Field.Text.Length is >= 1 and <= 4, rig.Field.Text);
    }

    [Fact]
    public void The_caret_blinks_in_the_shown_text_and_the_limit_holds()
    {
        var rig = new Rig();
        rig.Field.CharacterLimit = 3;
        rig.Tap(new Vector2(400, 150));
        rig.Type("abcdef");
        Assert.Equal("abc", rig.Field.Text);
        // Either form is accepted, since the blink may be in either phase at this frame.
        Assert.Contains(rig.Shown.Value, new[] { "abc|", "abc" });
        var seen = new HashSet<string>();
        // 70 frames are about 1.2 s, long enough to catch both phases; the set also fails on any
        // third form of the text.
        for (var i = 0; i < 70; i++)
        {
            rig.Ui.Step();
            seen.Add(rig.Shown.Value);
        }
        Assert.Equal(new HashSet<string> { "abc|", "abc" }, seen);
        // Switching the field off while it is focused must drop the focus and the caret mark on
        // the next step.
        rig.Field.Interactable = false;
        rig.Ui.Step();
        Assert.False(rig.Field.IsFocused);
        Assert.Equal("abc", rig.Shown.Value);
    }
}
