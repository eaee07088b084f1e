using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// A console for the people who run a server: free-text requests, one line per answer. "exit" hides it and
/// "clear" empties it. The password comes from the settings; without one the console says so and sends nothing.
/// It keeps the newest <see cref="MaximumLines"/> lines, each cut at <see cref="MaximumLineLength"/> characters.
/// A line is only queued when it comes (a flood of answers costs a frame nothing per line); once per frame the
/// queue is shown, the oldest lines' nodes taking the new texts once the console is full.
/// </summary>
public sealed partial class DeveloperConsole : Behaviour
{
    public ScrollView? scrollRect;
    public Node? exampleText;
    public TextField? inputField;
    public List<Node> textListInsideScrollRect = new();

    public const string Separator = "----------------------------------------------------------";

    private readonly Queue<string> _pending = new();

    /// <summary>The shown lines, top to bottom (the queued ones included).</summary>
    public List<string> lines
    {
        get
        {
            ShowPending();
            return textListInsideScrollRect.Select(n => n.Find<Label>(includeHidden: true)?.Text ?? "").ToList();
        }
    }

    protected override void OnShown()
    {
        exampleText?.SetActive(false);
        clearConsole();
    }

    protected override void OnFrame()
    {
        ShowPending();
        if (DialogKeys.Enter(this)) sendButtonPushed();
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
            addStringToScrollRect(DictionaryController.trsViaAST(AST.DeveloperConsolePasswordIsNotSet));
            return;
        }
        addStringToScrollRect(" ");
        addStringToScrollRect(Separator);
        addStringToScrollRect(" ");
        ClientSend.developerRequest(password, s);
    }

    public const int MaximumLines = 500;
    public const int MaximumLineLength = 1000;

    public void addStringToScrollRect(string text)
    {
        text ??= "";
        if (text.Length > MaximumLineLength) text = text[..MaximumLineLength] + "…";
        _pending.Enqueue(text);
        // More than a console full would push each other out before being seen.
        if (_pending.Count > MaximumLines) _pending.Dequeue();
    }

    /// <summary>Puts the queued lines on screen at a cost bounded by the console's size, however many came.</summary>
    private void ShowPending()
    {
        if (_pending.Count == 0 || exampleText == null || scrollRect?.Content == null) return;
        float h = RectLayout.Of(exampleText)!.SizeDelta.Y;
        bool moved = false;
        while (_pending.TryDequeue(out var text))
        {
            Node line;
            if (textListInsideScrollRect.Count < MaximumLines)
            {
                line = Scene.Clone(exampleText, scrollRect.Content.Node);
                line.SetActive(true);
                textListInsideScrollRect.Add(line);
                RectLayout.Of(line)!.AnchoredPosition = new Vector2(0, -(textListInsideScrollRect.Count - 1) * h);
            }
            else
            {
                // Full: the oldest line's node shows the new text at the end; the places are set once below.
                line = textListInsideScrollRect[0];
                textListInsideScrollRect.RemoveAt(0);
                textListInsideScrollRect.Add(line);
                moved = true;
            }
            var label = line.Find<Label>(includeHidden: true);
            if (label != null) label.Text = text;
        }
        if (moved)
            for (int i = 0; i < textListInsideScrollRect.Count; i++)
                RectLayout.Of(textListInsideScrollRect[i])!.AnchoredPosition = new Vector2(0, -i * h);
        scrollRect.Content.SizeDelta = new Vector2(0, h * textListInsideScrollRect.Count);
        scrollRect.VerticalNormalizedPosition = 0;
    }

    public void clearConsole()
    {
        _pending.Clear();
        foreach (var line in textListInsideScrollRect) if (line.Exists()) line.Destroy();
        textListInsideScrollRect.Clear();
        if (scrollRect?.Content != null) scrollRect.Content.SizeDelta = new Vector2(0, 1);
    }
}
