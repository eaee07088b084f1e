using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// The text input dialog: one line under a header. The alphabet and the character limit apply to what is typed
/// or pasted; a text set by code is kept whole. The field has the focus while the dialog is in front, Enter
/// confirms like OK, and the line under the field shows the count against the limit and, for an alphabet
/// without Turkish letters or digits, which characters it takes.
/// </summary>
public sealed class InputFieldController : ExecutionStatusPanel
{
    public TextField? inputField;
    public Label? HeaderText;
    /// <summary>"12/17" under the field's right end.</summary>
    public Label? CountText;
    /// <summary>The accepted characters, under the field's left end.</summary>
    public Label? AllowedCharactersText;
    /// <summary>The characters the line keeps; null keeps every character (ids, codes, addresses).</summary>
    public string? AllowedChars;
    /// <summary>A check of the confirmed text: the notice that refuses it, or null to accept it.</summary>
    public Func<string, Definitions.AllStringTypes?>? Refuses;

    public void InitializeInputField(string _header, string? _allowedChars, int _maxCharacterLimit, string _text)
    {
        if (HeaderText != null) HeaderText.Text = _header ?? "";
        AllowedChars = _allowedChars;
        if (inputField != null)
        {
            inputField.CharacterLimit = Math.Max(0, _maxCharacterLimit);
            inputField.Accepts = Accepts;
        }
        ShowUsualHint();
        ChangeText(_text);
        FocusField();
    }

    /// <summary>
    /// A typed character is taken where the alphabet's rule keeps it after the character before it: one of the
    /// alphabet, and no space at the start or after another space.
    /// </summary>
    private bool Accepts(string before, string typed) => KeepsTyped(before, typed, AllowedChars);

    /// <summary>Whether the alphabet's rule keeps the typed text after what the field holds.</summary>
    internal static bool KeepsTyped(string before, string typed, string? alphabet)
    {
        string context = before.Length > 0 ? before[^1].ToString() : "";
        return RareFunctions.GeneralFunctions.convertStringWithAllowedCharacters(context + typed, alphabet).EndsWith(typed, StringComparison.Ordinal);
    }

    /// <summary>Only taken characters reach the text, so a change means it is valid again: the refusal's hint goes.</summary>
    public void OnValueChanged()
    {
        UpdateCount();
        ShowUsualHint();
    }

    /// <summary>The line under the field as it stands before any refusal: the alphabet where it needs saying.</summary>
    private void ShowUsualHint()
    {
        if (AllowedCharactersText == null) return;
        var shown = DescribeAlphabet(AllowedChars);
        AllowedCharactersText.Text = shown.Length == 0 ? "" : DictionaryController.trsViaAST(Definitions.AllStringTypes.InputFieldAllowedCharacters) + " " + shown;
    }

    public void ChangeText(string _text)
    {
        if (inputField != null) inputField.Text = _text ?? "";
        UpdateCount();
    }

    public string text() => inputField?.Text ?? "";

    private void UpdateCount()
    {
        if (CountText == null || inputField == null) return;
        int limit = inputField.CharacterLimit;
        CountText.Text = limit > 0 ? $"{text().Length}/{limit}" : "";
    }

    protected override bool EnterConfirms => true;

    /// <summary>A blank or refused text gets a notice and the dialog keeps waiting, the field focused again after it.</summary>
    public override void okButtonPushed()
    {
        if (Node.IsDestroyPending) return;
        if (text().Length == 0)
        {
            var notice = FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(Definitions.AllStringTypes.InputFieldCanNotBeBlank, 2, true);
            StartRoutine(FocusAfter(notice));
            return;
        }
        if (Refuses?.Invoke(text()) is { } refusal)
        {
            var notice = FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(refusal, 2, true);
            StartRoutine(FocusAfter(notice));
            return;
        }
        Close(Definitions.ExecutionStatus.Succeed);
    }

    private IEnumerator FocusAfter(NotificationPanelController? notice)
    {
        while (notice != null && notice.IsAlive && !notice.Node.IsDestroyPending) yield return null;
        FocusField();
    }

    private void FocusField()
    {
        if (inputField != null && !Node.IsDestroyPending) inputField.Focus();
    }

    /// <summary>
    /// A typed or pasted character was refused: the hint shows at once, in full (also for an alphabet that needs
    /// none until then), so the student sees why.
    /// </summary>
    public void CharacterRefused()
    {
        if (AllowedCharactersText == null || string.IsNullOrEmpty(AllowedChars)) return;
        AllowedCharactersText.Text = Hint(AllowedChars);
    }

    /// <summary>The whole hint for an alphabet: its wording (besides spaces, where it has them) and its characters.</summary>
    public static string Hint(string alphabet) =>
        DictionaryController.trsViaAST(alphabet.Contains(' ') ? Definitions.AllStringTypes.InputFieldAllowedCharacters : Definitions.AllStringTypes.InputFieldAllowedCharactersNoSpace)
        + " " + DescribeAlphabet(alphabet, whole: true);

    /// <summary>
    /// The hint for an alphabet that lacks the Turkish letters or the digits (besides its space): the complete
    /// runs as "A–Z", "a–z", "0–9", every other character by itself. Empty where no hint is needed, unless
    /// <paramref name="whole"/> asks for every alphabet; then the letters outside the runs stand together as
    /// written, a word for each part between the alphabet's spaces.
    /// </summary>
    public static string DescribeAlphabet(string? alphabet, bool whole = false)
    {
        if (string.IsNullOrEmpty(alphabet)) return "";
        if (!whole)
        {
            if (!alphabet.Contains(' ')) return "";
            const string turkish = "ÇĞİÖŞÜçğıöşü";
            if (turkish.All(alphabet.Contains) && "0123456789".All(alphabet.Contains)) return "";
        }
        var parts = new List<string>();
        var described = new HashSet<char> { ' ' };
        foreach (var (from, to) in new[] { ('A', 'Z'), ('a', 'z'), ('0', '9') })
        {
            var run = Enumerable.Range(from, to - from + 1).Select(c => (char)c).ToList();
            if (!run.All(alphabet.Contains)) continue;
            parts.Add($"{from}–{to}");
            described.UnionWith(run);
        }
        if (whole)
            foreach (var word in alphabet.Split(' '))
            {
                var letters = new string(word.Where(c => char.IsLetter(c) && described.Add(c)).ToArray());
                if (letters.Length > 0) parts.Add(letters);
            }
        parts.AddRange(alphabet.Where(c => described.Add(c)).Select(c => c.ToString()));
        return string.Join(" ", parts);
    }
}
