using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;

namespace Quorlind.Tests.Shell;

/// <summary>A headless app run with the root object (for the back event), the text table and the theory tables.</summary>
public sealed class DialogRun : AppHost
{
    public DialogRun((int W, int H)? screen = null, IReadOnlyList<(int W, int H)>? resolutions = null,
                     Definitions.Language language = Definitions.Language.English)
        : base(new HeadlessOptions { Screen = screen ?? (1080, 1920), Resolutions = resolutions }, OnItsOwn with { Language = language })
    {
        App.Step();
    }

    /// <summary>Escape goes down in the next frame; the frame after it ends the destruction it caused.</summary>
    public void Back()
    {
        App.Press(Key.Escape);
        App.Step(2);
    }

    /// <summary>A bare panel canvas at an order, for the ordering rules.</summary>
    public Canvas Panel(string name, int order, bool enabled = true, string tag = "")
    {
        var node = UiBuild.PanelCanvas(name, order);
        node.Tag = tag;
        var canvas = node.Get<Canvas>()!;
        canvas.Enabled = enabled;
        return canvas;
    }

    public static string Label(Node root, string name) => root.Descendant(name)!.Find<Label>(includeHidden: true)!.Text;

    public int Clicks => App.Audio.VoiceStarts.Count(s => s.Overlay);

}
