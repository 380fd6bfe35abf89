namespace Heartstring.Engine;

public enum TextInputContent
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with one leading minus sign.</summary>
    Integer,
}

/// <summary>
/// A one-line text field. A press on it gives it the keyboard focus (a press anywhere else
/// takes the focus away); typed characters go in at the caret; Backspace and Delete remove,
/// Left, Right, Home and End move the caret; Enter raises <see cref="OnSubmit"/> and lets go of
/// the focus; Escape lets go without submitting. The text shows in <see cref="TextLabel"/>,
/// and <see cref="PlaceholderLabel"/> shows while the text is empty.
/// </summary>
public sealed class TextInput : Component, IPointerDownReceiver
{
    private string _text = "";
    private int _caret;
    private int _characterLimit;

    /// <summary>The label showing the typed text; defaults to a label on the same object.</summary>
    public Label? TextLabel { get; set; }
    public Label? PlaceholderLabel { get; set; }

    public string Placeholder { get; set; } = "";

    public TextInputContent ContentType { get; set; } = TextInputContent.Standard;

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A character limit is 0 (none) or more.");
            _characterLimit = value;
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>Raised with the new text on every change, typed or set.</summary>
    public event Action<string>? OnValueChanged;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
            if (value == _text) return;
            _text = value;
            _caret = Math.Min(_caret, _text.Length);
            TextChanged();
        }
    }

    /// <summary>Characters before the caret, 0..Text.Length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => RunnerIfLive?.Interface.FocusedInput == this;

    public bool IsInteractable => Interactable && AlphaGroup.AllowsInteraction(Object);

    /// <summary>Takes the keyboard focus with the caret at the end.</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        _caret = _text.Length;
        Runner.Interface.SetFocus(this);
    }

    public void Unfocus()
    {
        if (IsFocused) Runner.Interface.SetFocus(null);
    }

    protected internal override void OnStart() => ShowText();

    protected internal override void OnDisabled() => Unfocus();

    void IPointerDownReceiver.ReceivePointerDown(in PointerEvent e) => Focus();

    internal void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                if (_caret > 0) { _caret--; SetTyped(_text.Remove(_caret, 1)); }
                break;
            case Key.Delete:
                if (_caret < _text.Length) SetTyped(_text.Remove(_caret, 1));
                break;
            case Key.Left: CaretPosition = _caret - 1; break;
            case Key.Right: CaretPosition = _caret + 1; break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.Enter:
                Unfocus();
                OnSubmit?.Invoke(_text);
                break;
            case Key.Escape: Unfocus(); break;
        }
    }

    internal void HandleCharacter(char c)
    {
        if (char.IsControl(c)) return;
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        if (ContentType == TextInputContent.Integer && !char.IsAsciiDigit(c) && !(c == '-' && _caret == 0 && !_text.StartsWith('-'))) return;
        // A digit may not go in front of the minus sign.
        if (ContentType == TextInputContent.Integer && _caret == 0 && _text.StartsWith('-')) return;
        SetTyped(_text.Insert(_caret, c.ToString()));
        _caret++;
    }

    private void SetTyped(string text)
    {
        _text = text;
        TextChanged();
    }

    private void TextChanged()
    {
        ShowText();
        OnValueChanged?.Invoke(_text);
    }

    private void ShowText()
    {
        var label = TextLabel != null ? TextLabel : GetComponent<Label>();
        if (label != null) label.Text = _text;
        if (PlaceholderLabel is { } p)
        {
            p.Text = Placeholder;
            if (p.Object.ActiveSelf != (_text.Length == 0)) p.Object.SetActive(_text.Length == 0);
        }
    }
}
