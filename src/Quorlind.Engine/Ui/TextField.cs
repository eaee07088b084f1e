namespace Quorlind.Engine.Ui;

public enum FieldKind { Plain, Integer, Password }

/// <summary>
/// A single-line text input. Setting Text raises Changed whenever the text differs, also from code and also
/// from inside a Changed listener (a filter replacing the text sees a second event with its own result).
/// The character limit and the kind's character filter apply to typing and pasting, not to code.
/// A click focuses it; a press elsewhere, Return or keypad Enter ends editing.
/// </summary>
public sealed class TextField : Selectable
{
    [Kept] private string _text = "";

    [field: Kept] public UiEvent<string> Changed { get; private set; } = new();
    /// <summary>Editing ended (Return, keypad Enter or focus lost) with this text.</summary>
    [field: Kept] public UiEvent<string> EditEnded { get; private set; } = new();
    /// <summary>0 = no limit.</summary>
    [field: Kept] public int CharacterLimit { get; set; }
    [field: Kept] public FieldKind Kind { get; set; } = FieldKind.Plain;
    /// <summary>The label that shows the text (masked for passwords).</summary>
    [field: Kept] public Label? TextLabel { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    [field: Kept] public Graphic? Placeholder { get; set; }

    public bool Focused => System?.FocusedField == this;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            RefreshLabel();
            Changed.Invoke(value);
        }
    }

    /// <summary>What the label shows.</summary>
    public string Shown => Kind == FieldKind.Password ? new string('*', new System.Globalization.StringInfo(_text).LengthInTextElements) : _text;

    internal void RefreshLabel()
    {
        if (TextLabel != null) TextLabel.Text = Shown;
        if (Placeholder != null) Placeholder.Suppressed = _text.Length > 0;
    }

    public void Focus() => System?.Focus(this);

    internal override void Click() => Focus();

    /// <summary>Typed characters, one change each, as far as the limit and the kind allow.</summary>
    internal void Type(string typed)
    {
        foreach (var rune in typed.EnumerateRunes())
        {
            var next = Accept(_text, rune.ToString());
            if (next != null) Text = next;
        }
    }

    /// <summary>Pasted text goes through the same filter, then through the Text setter in one change.</summary>
    internal void Paste(string pasted)
    {
        var result = _text;
        foreach (var rune in pasted.EnumerateRunes())
            result = Accept(result, rune.ToString()) ?? result;
        Text = result;
    }

    private string? Accept(string current, string ch)
    {
        if (ch.Length == 0 || char.IsControl(ch[0])) return null;
        if (CharacterLimit > 0 && current.Length + ch.Length > CharacterLimit) return null;
        if (Kind == FieldKind.Integer && !(char.IsAsciiDigit(ch[0]) || (ch == "-" && current.Length == 0))) return null;
        return current + ch;
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        Text = _text[..^cut];
    }

    protected internal override void OnCloned(Component source, CloneMap map) => RefreshLabel();
}
