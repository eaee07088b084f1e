namespace Quorlind.Engine.Ui;

public enum FieldKind { Plain, Integer, Password }

/// <summary>
/// A single-line text input. Setting Text raises Changed whenever the text differs, also from code and also
/// from inside a Changed listener (a filter replacing the text sees a second event with its own result).
/// The character limit, the kind's character filter and Accepts apply to typing and pasting, not to code.
/// A click focuses it; a press elsewhere, Return or keypad Enter ends editing. In a <see cref="FocusGroup"/>, Tab,
/// Shift+Tab and Return move between the group's fields instead, and Return in its last field submits the group.
/// </summary>
public sealed class TextField : Selectable
{
    [Kept] private string _text = "";

    [field: Kept] public UiEvent<string> Changed { get; private set; } = new();
    /// <summary>Its text stays readable when it cannot be edited.</summary>
    public override bool ShowsValue => true;
    /// <summary>Editing ended (Return, keypad Enter or focus lost) with this text.</summary>
    [field: Kept] public UiEvent<string> EditEnded { get; private set; } = new();
    /// <summary>0 = no limit.</summary>
    [field: Kept] public int CharacterLimit { get; set; }
    /// <summary>
    /// A typed or pasted character the field's kind or <see cref="Accepts"/> refused, so that the field can say what
    /// it takes (a character beyond the limit is not reported: the count shows that).
    /// </summary>
    [field: Kept] public UiEvent<string> Refused { get; private set; } = new();
    /// <summary>Decides whether a typed or pasted character (a string of one rune) is taken after the text before it; null takes all.</summary>
    public Func<string, string, bool>? Accepts { get; set; }

    /// <summary>
    /// What a typed or pasted character becomes before the limit and the filters see it (a letter upper-cased, say);
    /// an empty result drops the character without refusing it, so it neither counts nor says why.
    /// </summary>
    public Func<string, string>? Reshapes { get; set; }
    [Kept] private FieldKind _kind;
    [Kept] private Label? _label;
    [Kept] private Graphic? _placeholder;

    public FieldKind Kind { get => _kind; set { _kind = value; RefreshLabel(); } }
    /// <summary>The label that shows the text (masked for passwords).</summary>
    public Label? TextLabel { get => _label; set { _label = value; RefreshLabel(); } }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; RefreshLabel(); } }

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
    public string Shown => _kind == FieldKind.Password ? new string('*', new System.Globalization.StringInfo(_text).LengthInTextElements) : _text;

    internal void RefreshLabel()
    {
        if (_label != null) _label.Text = Shown;
        if (_placeholder != null) _placeholder.Suppressed = _text.Length > 0;
    }

    public void Focus() => System?.Focus(this);

    internal override void Click() => Focus();

    /// <summary>Typed characters, one change each, as far as the limit and the kind allow.</summary>
    internal void Type(string typed)
    {
        string? refused = null;
        foreach (var rune in typed.EnumerateRunes())
        {
            var next = Accept(_text, rune.ToString(), ref refused);
            if (next != null) Text = next;
        }
        if (refused != null) Refused.Invoke(refused);
    }

    /// <summary>Pasted text goes through the same filter, then through the Text setter in one change.</summary>
    internal void Paste(string pasted)
    {
        var result = _text;
        string? refused = null;
        foreach (var rune in pasted.EnumerateRunes())
            result = Accept(result, rune.ToString(), ref refused) ?? result;
        Text = result;
        if (refused != null) Refused.Invoke(refused);
    }

    /// <summary>The text with the character added, or null; a character the kind or the filter refuses is kept in <paramref name="refused"/>.</summary>
    private string? Accept(string current, string ch, ref string? refused)
    {
        if (ch.Length == 0 || char.IsControl(ch[0])) return null;
        if (Reshapes != null && (ch = Reshapes(ch)).Length == 0) return null;
        if (CharacterLimit > 0 && current.Length + ch.Length > CharacterLimit) return null;
        if ((Kind == FieldKind.Integer && !(char.IsAsciiDigit(ch[0]) || (ch == "-" && current.Length == 0)))
            || (Accepts != null && !Accepts(current, ch)))
        {
            refused ??= ch;
            return null;
        }
        return current + ch;
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        Text = _text[..^cut];
    }

}
