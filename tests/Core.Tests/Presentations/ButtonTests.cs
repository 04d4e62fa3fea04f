/*
 * Checks how a Button reacts to presses, drags, releases and disabling: its callbacks, static
 * events, content offset, colour, sprites and scale. The constructor builds one JournalButton on a
 * UiKit canvas and lets the button and the static events write into one journal, so their relative
 * order can be compared. Tests move scripted pointers, and each pointer call steps one frame, so
 * the effects can be read right after it. Take() empties the journal, so each comparison covers
 * only what happened since the last one.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quarn;
using Button = Quarn.Entities.Button;

namespace Core.Tests.Presentations;

[Collection(CoreStatics.Name)]
public sealed class ButtonTests : IDisposable
{
    private static readonly Vector3 Offset = new(0, -10, 0);
    private static readonly Color Pressed = new(0.5f, 0.5f, 0.5f);

    private readonly TestWorld _world = new();
    private readonly StepJournal _journal = new();
    private readonly UiKit _ui;
    private readonly JournalButton _button;
    private readonly Transform _label;
    private readonly Image _image;

    public ButtonTests()
    {
        _ui = new UiKit(_world.Runtime);
        _button = _ui.MakeButton<JournalButton>("button");
        // Replaces the button's own journal, so its callbacks and the events below land in the
        // same list.
        _button.journal = _journal;
        _button.contentOffset = Offset;
        _button.pressedColor = Pressed;
        _image = _button.GetComponent<Image>()!;
        _button.targetGraphic = _image;
        // The one content child that MakeButton adds; the button moves it by contentOffset while
        // it is pressed.
        _label = _button.transform.GetChild(0);
        Events.ButtonDown += () => _journal.Add("ButtonDown");
        Events.ButtonUp += () => _journal.Add("ButtonUp");
        Events.ButtonClicked += () => _journal.Add("ButtonClicked");
        // Passes one frame before the test begins, so its first pointer call is not also the
        // button's first frame.
        _ui.Step();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_tap_reacts_then_raises_down_up_and_click_and_moves_the_content_only_while_pressed()
    {
        var rest = _label.LocalPosition;

        _ui.Press(UiKit.OnButton);
        Assert.Equal(new[] { "down", "ButtonDown", "move" }, _journal.Take()); // held in the frame of the press
        Assert.True(_button.active);
        Assert.Equal(rest + Offset, _label.LocalPosition);
        Assert.Equal(Pressed, _image.CurrentFadeColor);

        _ui.Step();
        Assert.Equal(new[] { "move" }, _journal.Take());

        _ui.Release();
        // There is no "move" here: in the frame of the release the button is no longer held.
        Assert.Equal(new[] { "up", "ButtonUp", "click", "ButtonClicked" }, _journal.Take());
        Assert.False(_button.active);
        Assert.Equal(rest, _label.LocalPosition);
        Assert.Equal(Color.White, _image.CurrentFadeColor);
    }

    /// <summary>
    /// In the first case nothing but the hold is tracked. In the second the button's own callbacks
    /// run, but ButtonDown, ButtonUp and ButtonClicked are absent.
    /// </summary>
    [Theory]
    [InlineData(false, false, new string[0])]
    [InlineData(true, true, new[] { "down", "up", "click" })]
    public void A_button_that_is_not_interactable_only_tracks_the_hold_and_one_without_static_handlers_raises_nothing(
        bool interactable, bool disableStaticHandlers, string[] expected)
    {
        _button.SetInteractions(interactable);
        _button.disableStaticHandlers = disableStaticHandlers;
        var rest = _label.LocalPosition;

        _ui.Press(UiKit.OnButton);
        Assert.True(_button.active);
        Assert.Equal(interactable ? rest + Offset : rest, _label.LocalPosition);
        _ui.Release();

        Assert.False(_button.active);
        Assert.Equal(rest, _label.LocalPosition);
        // "move" is written for each held frame, whether or not the button is interactable, so it
        // is filtered out before the comparison.
        Assert.Equal(expected, _journal.Take().Where(e => e != "move"));
    }

    [Fact]
    public void Dragging_off_the_held_button_moves_the_content_back_at_once_and_a_release_outside_leaves_it()
    {
        var rest = _label.LocalPosition;
        _ui.Press(UiKit.OnButton);
        // The pointer leaves while still down. The content is already back at rest, so the release
        // that follows must not move it a second time.
        _ui.MoveTo(UiKit.OffButton);
        Assert.Equal(rest, _label.LocalPosition);
        Assert.Contains("exit", _journal.Take());

        _ui.Release();
        Assert.Equal(rest, _label.LocalPosition);
        Assert.DoesNotContain("click", _journal.Take());
    }

    [Fact]
    public void A_second_down_without_an_up_does_not_move_the_content_twice()
    {
        var rest = _label.LocalPosition;
        _ui.Press(UiKit.OnButton, id: 0);
        // The point (170, 100) still lies on the button, which covers x from 50 to 250 and y from
        // 50 to 150 in pixels.
        _ui.Press(UiKit.OnButton + new Vector2(20, 0), id: 1);
        Assert.Equal(2, _journal.Entries.Count(e => e == "down"));
        // Both presses are reported, but the offset is applied once: y is 10 below rest, not 20.
        Assert.Equal(rest + Offset, _label.LocalPosition);

        _ui.Release(0);
        Assert.Equal(rest, _label.LocalPosition);
        _ui.Release(1);
        // The first release already moved the content back; the second must not push it to 10
        // above rest.
        Assert.Equal(rest, _label.LocalPosition);
    }

    [Fact]
    public void Disabling_a_held_button_lets_it_go_resets_its_look_and_moves_the_content_back()
    {
        _button.buttonScale.onPointerDown = new Button.ButtonScaleParameter(1.2, 0.1);
        var rest = _label.LocalPosition;
        _ui.Press(UiKit.OnButton);
        // With the press, three frames of 1/60 s pass, 0.05 s in all, so the button is disabled
        // while its scale reaction is under way.
        _ui.Step();
        _ui.Step();

        _button.sceneObject.SetActive(false);
        Assert.False(_button.active);
        Assert.Equal(rest, _label.LocalPosition);
        Assert.Equal(Color.White, _image.CurrentFadeColor);
        Assert.Equal(Vector3.One, _button.transform.LocalScale);

        // The pointer goes up while the button is inactive, so the button cannot rely on this
        // release to end its hold.
        _ui.Release();
        _button.sceneObject.SetActive(true);
        // Drops what was written so far, so the next check sees only the frame after the button is
        // active again.
        _journal.Take();
        _ui.Step();
        Assert.Empty(_journal.Take()); // no move listeners: it is not held

        _ui.Tap(UiKit.OnButton);
        Assert.Equal(rest, _label.LocalPosition);
        Assert.Contains("ButtonClicked", _journal.Take());
    }

    [Fact]
    public void Sprites_follow_the_states_and_fall_back_to_the_enabled_sprite_or_the_image_own()
    {
        // The array has one colour for each pixel, 2 × 2 = 4.
        var texture = Texture.FromPixels("t", 2, 2, new Color[4]);
        Sprite Sprite(string name) => new(name, texture);
        var enabled = Sprite("enabled");
        var disabled = Sprite("disabled");
        var down = Sprite("down");
        _button.buttonSprites = new Button.ButtonSprites { onEnabled = enabled, onDisabled = disabled, onPointerDown = down };

        _button.DisableInteractions();
        Assert.Same(disabled, _image.OverrideSprite);
        _button.EnableInteractions();
        Assert.Same(enabled, _image.OverrideSprite);

        // Called directly, without event data or a frame, so the sprite must change within the
        // call itself.
        _button.OnPointerDown(null!);
        Assert.Same(down, _image.OverrideSprite);
        _button.OnPointerUp(null!);
        Assert.Same(enabled, _image.OverrideSprite);

        _button.buttonSprites.onEnabled = null;
        _button.OnPointerDown(null!);
        _button.OnPointerUp(null!);
        // With no enabled sprite the override is cleared, and the image shows its own sprite
        // again.
        Assert.Null(_image.OverrideSprite);
    }

    [Fact]
    public void A_scale_reaction_tweens_the_scale_and_one_of_scale_zero_leaves_the_running_tween_alone()
    {
        _button.buttonScale.onPointerDown = new Button.ButtonScaleParameter(1.2, 0.1, Engine.Tweening.Ease.Linear);
        _ui.Press(UiKit.OnButton);
        // A scale of 0 means no reaction, so the release neither stops the running tween nor
        // starts one back to 1.
        _ui.Release(); // onPointerUp has scale 0
        // With the press and the release this makes 12 frames, 0.2 s, which is long enough for the
        // tween to reach 1.2.
        for (var i = 0; i < 10; i++) _ui.Step();
        Assert.Equal(1.2f, _button.transform.LocalScale.X, 4);
    }
}
