using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Dictation;

namespace Quorlind.Tests.Editor;

/// <summary>
/// The editor opened as a student meets it, in the library (a new melody of rests) or in a dictation (over an empty
/// answer shaped like its target, the listening under way), with the keys and clicks that drive it.
/// </summary>
public sealed class EditorUse : IDisposable
{
    public enum Kind { Library, Dictation }

    private readonly IDisposable _run;
    public HeadlessHost App { get; }
    public InputModuleController Editor { get; }

    public EditorUse(Kind kind, short key = 0, int measures = 2, (int W, int H)? screen = null)
    {
        if (kind == Kind.Library)
        {
            var run = new EditorRun(() => EditorRun.Rests(measures: measures, key: key), screen: screen);
            (_run, App, Editor) = (run, run.App, run.Editor);
        }
        else
        {
            var run = new DictationRun(target: () => DictationRun.Target(measures: measures, key: key), screen: screen);
            run.App.Step(2);
            (_run, App, Editor) = (run, run.App, run.Editor);
        }
    }

    public ChannelProperties Channel => Editor.CurrentEnabledChannel!;
    public Camera2D Camera => Editor.MainCam!;

    /// <summary>A key by its name, or a button by '#' and its name, clicked with the mouse.</summary>
    public void Do(string step)
    {
        if (step.StartsWith('#'))
        {
            var at = App.Engine.Scene.FindAll<Button>().First(b => b.Node.Name == step[1..] && b.Node.Active).Node.Get<RectLayout>()!.ScreenRect.Center;
            App.MouseMove(at.X, at.Y);
            App.Step();
            App.MouseDown();
            App.Step();
            App.MouseUp();
        }
        else App.Press(Enum.Parse<Key>(step));
        App.Step(2);
    }

    /// <summary>A key pressed with Ctrl held.</summary>
    public void Ctrl(Key key)
    {
        App.KeyDown(Key.LeftControl);
        App.Step();
        App.Press(key);
        App.Step(2);
        App.KeyUp(Key.LeftControl);
        App.Step();
    }

    public void Wheel(float notches, Vector2 at)
    {
        App.MouseMove(at.X, at.Y);
        App.Step();
        App.Wheel(notches);
        App.Step(2);
    }

    public string Written => EditorRun.Describe(Channel);

    public List<string> Notices() => App.Engine.Scene.FindAll<NotificationPanelController>()
        .Where(p => p.Node.IsAlive && !p.Node.IsDestroyPending).Select(p => p.messageText?.Text ?? "").ToList();

    public bool Lit(Button? b) => b!.Target!.Node.Get<ColorController>()!.mode == Definitions.ColorMode.Green;

    /// <summary>The part of the window left of the right-hand buttons and above the bottom ones, in pixels, y up.</summary>
    public RectF Area()
    {
        float right = RectLayout.Of(Editor.Panel1!)!.ScreenRect.XMin;
        float bottom = RectLayout.Of(Editor.Panel2WritingButtonsSection!)!.ScreenRect.YMax;
        return new RectF(0, bottom, right, Camera.PixelHeight - bottom);
    }

    public float PixelX(float worldX) => Camera.WorldToScreen(new Vector3(worldX, 0, 0)).X;

    /// <summary>The staff space as drawn: from the first staff line to the second.</summary>
    public float Space()
    {
        var row = Editor.melodyController!.StaveProperties!.LineProperties[0];
        float Y(Node line) => Camera.WorldToScreen(new Vector3(0, (GlyphBox.Of(line).MinY + GlyphBox.Of(line).MaxY) / 2, 0)).Y;
        return Y(row.HorizontalLines[0].Node) - Y(row.HorizontalLines[1].Node);
    }

    /// <summary>The whole print, from its clef to its closing bar line, in pixels.</summary>
    public RectF Print()
    {
        var box = GlyphBox.Of(Editor.melodyController!.Node);
        var a = Camera.WorldToScreen(new Vector3(box.MinX, box.MinY, 0));
        var b = Camera.WorldToScreen(new Vector3(box.MaxX, box.MaxY, 0));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>Where the cursor's note stands, in pixels: its accidental's room left of it, its slot and one more right of it.</summary>
    public (float Left, float Right) CursorReach()
    {
        float x = Editor.melodyController!.NotePositionControllerListCh1[Editor.CurrentCursorInt].Node.Position.X;
        return (PixelX(x - oConstants.NotationStuff.NoteXLength), PixelX(x + 2 * oConstants.NotationStuff.NoteXLength));
    }

    public void Dispose() => _run.Dispose();
}
