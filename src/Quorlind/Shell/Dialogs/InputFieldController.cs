using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>The text input dialog: one line under a header, filtered to an alphabet as it is typed or pasted.</summary>
public sealed class InputFieldController : ExecutionStatusPanel
{
    public TextField? inputField;
    public Label? HeaderText;
    /// <summary>The characters the line keeps; null keeps every character (ids, codes, addresses).</summary>
    public string? AllowedChars;

    public void InitializeInputField(string _header, string? _allowedChars, int _maxCharacterLimit, string _text)
    {
        if (HeaderText != null) HeaderText.Text = _header ?? "";
        if (inputField != null) inputField.CharacterLimit = Math.Max(0, _maxCharacterLimit);
        AllowedChars = _allowedChars;
        ChangeText(_text);
    }

    /// <summary>Keeps only allowed characters, with no space at the start or after another space.</summary>
    public void OnValueChanged()
    {
        if (inputField == null) return;
        // Setting the filtered text raises the change again; the second pass finds nothing to change.
        inputField.Text = RareFunctions.GeneralFunctions.convertStringWithAllowedCharacters(inputField.Text, AllowedChars);
    }

    public void ChangeText(string _text)
    {
        if (inputField != null) inputField.Text = _text ?? "";
    }

    public string text() => inputField?.Text ?? "";

    /// <summary>A blank text is refused with a notice and the dialog keeps waiting.</summary>
    public override void okButtonPushed()
    {
        if (Node.IsDestroyPending) return;
        if (text().Length == 0)
        {
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(Definitions.AllStringTypes.InputFieldCanNotBeBlank, 2, true);
            return;
        }
        Close(Definitions.ExecutionStatus.Succeed);
    }
}
