namespace Engine.UI;

/// <summary>
/// A one-line text field. A tap focuses it (it becomes the UI's selected object, the caret goes to the end); while
/// focused it takes the frame's typed characters at the caret, Backspace deletes before the caret (held, it repeats),
/// ← and → move the caret, Ctrl+V pastes the clipboard's text (line breaks become blanks) and Enter submits and lets
/// go. A press anywhere else lets go as well. The field shows its value in <see cref="TextComponent"/>, with a
/// blinking caret while focused, and <see cref="Placeholder"/> when it is empty and not focused. While focused it holds
/// <see cref="InputState.TextFocus"/>, so the desktop's thumb keys type instead of pressing the thumbs.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>The caret's glyph in the shown text.</summary>
    public const char CaretGlyph = '|';

    /// <summary>Seconds the caret shows, then hides.</summary>
    public const float CaretBlink = 0.53f;

    /// <summary>Seconds Backspace is held before it repeats, and the repeat interval.</summary>
    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    private string _text = string.Empty;
    [NonSerialized] private UiEvent<string>? _onValueChanged;
    [NonSerialized] private UiEvent<string>? _onSubmit;
    [NonSerialized] private UiEvent<string>? _onEndEdit;
    [NonSerialized] private bool _focused;
    [NonSerialized] private int _caret;
    [NonSerialized] private double _focusTime;
    [NonSerialized] private double _repeatAt;

    /// <summary>Shows the value.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown instead while the field is empty and not focused; may be absent.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>The most characters the value holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Called with the new value after every change made by typing, deleting or pasting (not copied to clones).</summary>
    public UiEvent<string> OnValueChanged => _onValueChanged ??= new UiEvent<string>();

    /// <summary>Called with the value when Enter is pressed.</summary>
    public UiEvent<string> OnSubmit => _onSubmit ??= new UiEvent<string>();

    /// <summary>Called with the value whenever the field lets go of the focus.</summary>
    public UiEvent<string> OnEndEdit => _onEndEdit ??= new UiEvent<string>();

    public bool IsFocused => _focused;

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The value; setting it calls no listener and keeps the caret inside it.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(Clean(value ?? string.Empty));
            _caret = Math.Min(_caret, _text.Length);
            Refresh();
        }
    }

    /// <summary>Sets the value and calls the value listeners when it changed.</summary>
    public void SetTextAndNotify(string value)
    {
        var before = _text;
        Text = value;
        if (before != _text) OnValueChanged.Invoke(_text);
    }

    /// <summary>Focuses the field (the UI's selected object), caret at the end.</summary>
    public void Focus()
    {
        if (!IsInteractable()) return;
        var ui = UiSystem.Find(Runtime.Current);
        if (ui is not null && ui.Selected != SceneObject) ui.SetSelected(SceneObject);
        else BeginEdit();
    }

    /// <summary>Lets go of the focus (the end-edit listeners run).</summary>
    public void Blur()
    {
        var ui = UiSystem.Find(Runtime.Current);
        if (ui is not null && ui.Selected == SceneObject) ui.SetSelected(null);
        else EndEdit();
    }

    public void OnPointerClick(PointerEventData eventData) => Focus();

    public void OnSelect(UiEventData eventData) => BeginEdit();

    public void OnDeselect(UiEventData eventData) => EndEdit();

    /// <summary>Pastes the clipboard's text at the caret.</summary>
    public void Paste() => Insert(Runtime.Current.Clipboard.Text ?? string.Empty);

    private void BeginEdit()
    {
        if (_focused) return;
        _focused = true;
        Runtime.Current.Input.TextFocus = this;
        _caret = _text.Length;
        _focusTime = Time.UnscaledTime;
        Refresh();
    }

    private void EndEdit()
    {
        if (!_focused) return;
        _focused = false;
        if (Runtime.Current.Input.TextFocus == this) Runtime.Current.Input.TextFocus = null;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (_focused) Blur();
    }

    protected override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable())
        {
            Blur();
            return;
        }
        var input = Runtime.Current.Input;
        var control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (control && input.GetKeyDown(Key.V)) Paste();
        else if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.GetKeyDown(Key.Backspace))
        {
            Backspace();
            _repeatAt = Time.UnscaledTime + RepeatDelay;
        }
        else if (input.GetKey(Key.Backspace) && Time.UnscaledTime >= _repeatAt)
        {
            Backspace();
            _repeatAt = Time.UnscaledTime + RepeatInterval;
        }
        if (input.GetKeyDown(Key.Left)) MoveCaret(-1);
        if (input.GetKeyDown(Key.Right)) MoveCaret(1);
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            Blur();
            return;
        }
        Refresh();
    }

    private void Insert(string typed)
    {
        var clean = Clean(typed);
        if (clean.Length == 0) return;
        if (CharacterLimit > 0) clean = clean[..Math.Min(clean.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (clean.Length == 0) return;
        _text = _text.Insert(_caret, clean);
        _caret += clean.Length;
        Changed();
    }

    private void Backspace()
    {
        if (_caret == 0) return;
        // A surrogate pair goes as one character.
        var n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
        _text = _text.Remove(_caret - n, n);
        _caret -= n;
        Changed();
    }

    private void MoveCaret(int step)
    {
        _caret = Math.Clamp(_caret + step, 0, _text.Length);
        _focusTime = Time.UnscaledTime;
    }

    private void Changed()
    {
        _focusTime = Time.UnscaledTime;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>One line: line breaks and tabs become blanks, other control characters go.</summary>
    private static string Clean(string text)
    {
        var clean = true;
        foreach (var c in text)
            if (char.IsControl(c)) { clean = false; break; }
        if (clean) return text;
        var chars = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is '\n' or '\t') chars.Append(' ');
            else if (!char.IsControl(c)) chars.Append(c);
        }
        return chars.ToString();
    }

    private string Limit(string text) => CharacterLimit > 0 && text.Length > CharacterLimit ? text[..CharacterLimit] : text;

    /// <summary>The shown text: the value, with the caret while focused and in its visible half of the blink.</summary>
    public string ShownText
    {
        get
        {
            if (!_focused) return _text;
            var phase = (Time.UnscaledTime - _focusTime) % (2 * CaretBlink);
            return phase < CaretBlink ? _text.Insert(_caret, CaretGlyph.ToString()) : _text;
        }
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            var shown = ShownText;
            if (TextComponent.Value != shown) TextComponent.Value = shown;
            TextComponent.RichText = false;
        }
        if (Placeholder is not null) Placeholder.Enabled = !_focused && _text.Length == 0;
    }
}
