using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using T = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// A console for the people who run a server: free-text requests, one line per answer. "exit" hides it and
/// "clear" empties it. The password comes from the settings; without one the console says so and sends nothing.
/// </summary>
public sealed partial class DeveloperConsole : Behaviour
{
    public ScrollView? scrollRect;
    public Node? exampleText;
    public TextField? inputField;
    public List<Node> textListInsideScrollRect = new();

    public const string Separator = "----------------------------------------------------------";

    /// <summary>The shown lines, top to bottom.</summary>
    public List<string> lines => textListInsideScrollRect.Select(n => n.Find<Label>(includeHidden: true)?.Text ?? "").ToList();

    protected override void OnShown()
    {
        exampleText?.SetActive(false);
        clearConsole();
    }

    protected override void OnFrame()
    {
        if (Input.KeyPressed(Key.Return) || Input.KeyPressed(Key.KeypadEnter)) sendButtonPushed();
    }

    public void closeButtonPushed() => Node.SetActive(false);

    public void sendButtonPushed()
    {
        string s = inputField?.Text ?? "";
        if (s == "exit")
        {
            Node.SetActive(false);
            return;
        }
        if (s == "clear")
        {
            clearConsole();
            return;
        }
        string? password = ClassServerSettings.Load().DeveloperConsolePassword;
        if (string.IsNullOrEmpty(password))
        {
            addStringToScrollRect(DictionaryController.trsViaAST(T.DeveloperConsolePasswordIsNotSet));
            return;
        }
        addStringToScrollRect(" ");
        addStringToScrollRect(Separator);
        addStringToScrollRect(" ");
        ClientSend.developerRequest(password, s);
    }

    public void addStringToScrollRect(string text)
    {
        if (exampleText == null || scrollRect?.Content == null) return;
        int n = textListInsideScrollRect.Count;
        float h = RectLayout.Of(exampleText)!.SizeDelta.Y;
        var line = Scene.Clone(exampleText, scrollRect.Content.Node);
        RectLayout.Of(line)!.AnchoredPosition = new Vector2(0, -n * h);
        line.SetActive(true);
        var label = line.Find<Label>(includeHidden: true);
        if (label != null) label.Text = text;
        textListInsideScrollRect.Add(line);
        scrollRect.Content.SizeDelta = new Vector2(0, h * (n + 1));
        scrollRect.VerticalNormalizedPosition = 0;
    }

    public void clearConsole()
    {
        foreach (var line in textListInsideScrollRect) if (line.Exists()) line.Destroy();
        textListInsideScrollRect.Clear();
        if (scrollRect?.Content != null) scrollRect.Content.SizeDelta = new Vector2(0, 1);
    }
}
