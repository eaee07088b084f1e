using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>On a label of a panel template: writes the text of its key, between a fixed prefix and suffix,
/// into the label, and again whenever the language changes.</summary>
public sealed class TextController : Behaviour
{
    /// <summary>The key of the label.</summary>
    public Definitions.AllStringTypes _type;

    /// <summary>Written before the text.</summary>
    public string willAddedTextToBeginning = "";

    /// <summary>Written after the text.</summary>
    public string willAddedTextToEnd = "";

    // Before the first frame is drawn, so a label made after a change of language never shows the old one.
    protected override void OnCreated() => updateText();

    /// <summary>Writes the label's text anew from the current table.</summary>
    public void updateText()
    {
        var label = Node.Get<Label>();
        if (label == null)
        {
            Log.Info($"TextController on {Node.Path} has no label to write {_type} into");
            return;
        }
        label.Text = (willAddedTextToBeginning ?? "") + DictionaryController.trsViaAST(_type) + (willAddedTextToEnd ?? "");
    }
}
