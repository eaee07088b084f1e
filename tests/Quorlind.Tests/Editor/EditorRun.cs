/*
 * Opens the notation editor in a headless app and drives it the way a user would, by key, touch
 * and mouse. The constructor starts the app through NotationRun, builds the melody and opens the
 * editor on it; the gesture methods then feed input to the same app. Time moves only when frames
 * are stepped, so each gesture steps them between its events and ends with two more, and a test
 * can read the result straight after the call. Positions are screen pixels, which the projection
 * helpers work out from controls or world points.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Notation;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;

namespace Quorlind.Tests.Editor;

/// <summary>A headless app run with the notation editor opened over a melody, and the ways a user reaches it.</summary>
public sealed class EditorRun : IDisposable
{
    /// <summary>
    /// Owns the app: App only passes it through, and disposing this run ends it.
    /// </summary>
    private readonly NotationRun _run;
    public HeadlessHost App => _run.App;
    public InputModuleController Editor { get; }
    /// <summary>
    /// Read anew on each access, so it follows the editor if another channel becomes enabled.
    /// </summary>
    public ChannelProperties Channel => Editor.CurrentEnabledChannel!;

    /// <summary>
    /// The melody comes as a delegate because it must be built after the app has started, not while
    /// the arguments are evaluated. Without a screen size the window is 1920 by 1080.
    /// </summary>
    public EditorRun(Func<MelodyProperties> melodyOnHost, EntryReason reason = EntryReason.SaveNewMelody, Definitions.OSTypes os = Definitions.OSTypes.Windows,
        (int W, int H)? screen = null, DictationProperties? dictation = null)
    {
        _run = new NotationRun(screen ?? (1920, 1080));
        ProgramController.Instance!.OsType = os;
        ResourcesController.Sprites.InitializeSprites();
        var melody = melodyOnHost();
        var colours = oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor;
        Editor = RareFunctions.DisplayNotation.DisplayMelodyWithInputModuleController(melody,
            oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor, colours, "", dictation, reason)!;
        App.Step(2);
    }

    /// <summary>An empty melody, its slots filled with rests nobody wrote: 4/4, two measures, unless said otherwise.</summary>
    public static MelodyProperties Rests(int measures = 2, Definitions.TimeTypes time = Definitions.TimeTypes.T44,
        Definitions.ClefType clef = Definitions.ClefType.SolClef, short key = 0) =>
        NotationRun.Melody("", time, clef, key, measures);

    public void Press(Key key)
    {
        App.Press(key);
        App.Step(2);
    }

    /// <summary>The centre of a named control, in screen pixels.</summary>
    public Vector2 Centre(string control) =>
        App.Engine.Scene.FindAll<Button>().First(b => b.Node.Name == control && b.Node.Active).Node.Get<RectLayout>()!.ScreenRect.Center;

    /// <summary>A world point in screen pixels.</summary>
    public Vector2 Screen(Vector3 world)
    {
        // Uses the camera as it stands now, so a point worked out before a scroll, zoom or resize
        // must be worked out again.
        var p = Editor.MainCam!.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The offset is in world units and added before projection, so it scales with the zoom.
    /// </summary>
    public Vector2 SlotOnScreen(int slot) => Screen(Editor.melodyController!.NotePositionControllerListCh1[slot].Node.Position + new Vector3(0.1f, -0.5f, 0));

    public void Tap(Vector2 at)
    {
        App.TouchDown(0, at.X, at.Y);
        App.Step(2);
        App.TouchUp(0, at.X, at.Y);
        App.Step(2);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        App.TouchDown(0, from.X, from.Y);
        App.Step();
        for (int k = 1; k <= steps; k++)
        {
            // The cast keeps the division fractional. With 10 steps from x = 0 to x = 100 the
            // finger goes to 10, 20 and on to exactly 100.
            var p = Vector2.Lerp(from, to, k / (float)steps);
            App.TouchMove(0, p.X, p.Y);
            App.Step();
        }
        App.TouchUp(0, to.X, to.Y);
        App.Step(2);
    }

    public void Click(Vector2 at, int button = MouseButton.Left)
    {
        // The button events carry no position, so the pointer must be moved there first.
        App.MouseMove(at.X, at.Y);
        App.Step();
        App.MouseDown(button);
        App.Step();
        App.MouseUp(button);
        App.Step(2);
    }

    public void MouseDrag(Vector2 from, Vector2 to, int steps = 10)
    {
        App.MouseMove(from.X, from.Y);
        App.Step();
        App.MouseDown();
        App.Step();
        for (int k = 1; k <= steps; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)steps);
            App.MouseMove(p.X, p.Y);
            App.Step();
        }
        App.MouseUp();
        App.Step(2);
    }

    /// <summary>Each slot's type, length, triplet and tie marks and notes, for comparing two melodies.</summary>
    public static string Describe(ChannelProperties channel) => string.Join(" ", channel.AllNotePositions.Select((s, i) =>
        s.Type switch
        {
            Definitions.NotePositionType.Note => $"{i}:{(s.isSlur ? "S" : "")}{(s.isTuplet ? "T" : "")}N{s.Length}:" + string.Join(",", s.NotesInside.Select(n => $"{n.Frequency}/{n.ModifierValue}")),
            Definitions.NotePositionType.Rest => $"{i}:{(s.isTuplet ? "T" : "")}R{s.Length}",
            _ => null,
        }).Where(x => x != null));

    /// <summary>
    /// The gestures don't check this; a test that cares must assert on it.
    /// </summary>
    public IReadOnlyList<string> Errors => App.Log.Errors;

    /// <summary>The timed notices open now.</summary>
    public List<string> Notices() => App.Engine.Scene.FindAll<NotificationPanelController>()
        .Select(p => p.messageText?.Text ?? "").ToList();

    public void Dispose() => _run.Dispose();
}
