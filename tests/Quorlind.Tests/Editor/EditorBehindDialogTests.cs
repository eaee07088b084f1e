/*
 * Opens each kind of panel over a running editor and checks that input meant for the panel leaves
 * the editor as it was. Open creates the panel and returns a check that tells whether it is still
 * open; State writes the editor's melody, cursor and selections as one text, taken before and
 * after the input. The first test sends keys, clicks, taps, a drag and the wheel; the second
 * checks that an answer reaches the front panel and not the one below it. The last plays the same
 * rule through a real dictation, where the ready question lies over the answer editor.
 */
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Tests.Dictation;
using NS = Quorlind.Definitions.NotificationStatus;
using ES = Quorlind.Definitions.ExecutionStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Editor;

/// <summary>While a message, a question or an input dialog is open over the editor, the keys and taps act on it alone.</summary>
public sealed class EditorBehindDialogTests
{
    /// <summary>Every key the editor answers.</summary>
    private static readonly Key[] EditorKeys =
    {
        Key.Right, Key.Left, Key.Up, Key.Down, Key.KeypadEnter, Key.Keypad4, Key.Keypad5, Key.Keypad6, Key.Keypad1, Key.Keypad3,
        Key.Keypad7, Key.Keypad9, Key.KeypadDivide, Key.Period, Key.KeypadPeriod, Key.KeypadPlus, Key.KeypadMinus, Key.Delete, Key.Keypad0,
    };

    /// <summary>
    /// Each name needs its own arm in Open, which throws ArgumentException on a kind it does not
    /// know.
    /// </summary>
    public static TheoryData<string> PanelKinds => new() { "ok", "yes-no", "ok-with-toggle", "timed", "timed-passable", "text", "number", "key", "exit-panel" };

    /// <summary>Opens a panel of the kind over the editor; true while it is open.</summary>
    private static Func<bool> Open(EditorRun run, string kind) => Open(run, kind, out _);

    /// <summary>
    /// The panel comes back as null for "exit-panel", because that screen belongs to the editor and
    /// is switched on rather than created here. A caller that needs the panel object must use
    /// another kind.
    /// </summary>
    private static Func<bool> Open(EditorRun run, string kind, out Behaviour? panel)
    {
        panel = kind switch
        {
            "ok" => FrequentFunctions.showSimpleOkButtonNotificationPanel("Read this."),
            "yes-no" => FrequentFunctions.showYesNoButtonNotificationPanel("Are you sure?"),
            "ok-with-toggle" => FrequentFunctions.showSimpleOkButtonNotificationPanelWithDontShowAgainToggle("Read this once."),
            "timed" => FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass("Wait.", 1000, false),
            "timed-passable" => FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass("Tap to go on.", 1000, true),
            "text" => FrequentFunctions.createInputField(AST.TypeMelodyName, null, 17, "Name"),
            "number" => FrequentFunctions.createNumberTypePanel(AST.MeasureCount, 2, 1, 16),
            "key" => FrequentFunctions.createKeyTypePanel("Key", 0, true, Definitions.ClefType.SolClef),
            "exit-panel" => null,
            _ => throw new ArgumentException(kind),
        };
        if (kind == "exit-panel")
        {
            // Pushing the end button is what brings this screen up, so its state is read from
            // ActiveSelf and not from a panel's lifetime.
            run.Editor.EndButtonPushed();
            run.App.Step(2);
            return () => run.Editor.saveEditMelodyEndOptionsScreen!.ActiveSelf;
        }
        Assert.NotNull(panel);
        run.App.Step(2);
        // A lambda cannot capture an out parameter, so the check holds on to this local copy.
        var opened = panel;
        // A panel already marked for destruction counts as closed, even while its object is still
        // alive.
        return () => opened.IsAlive && !opened.Node.IsDestroyPending;
    }

    /// <summary>What a key or a tap on the editor could change: the melody, the cursor, the pitch and the selections.</summary>
    private static string State(EditorRun run)
    {
        var e = run.Editor;
        // The invariant culture keeps the text the same whatever number format the machine uses.
        return string.Create(CultureInfo.InvariantCulture,
            $"{EditorRun.Describe(run.Channel)}; cursor {e.CurrentCursorInt}; pitch {e.CurrentSelectedFrequency}; length {e.SelectedNoteLength}; " +
            $"modifier {e.SelectedModifier}; dot {e.SelectedDot}; triplet {e.isTupletSelected}; slur {e.isSlurSelected}");
    }

    [Theory]
    [MemberData(nameof(PanelKinds))]
    public void No_editor_key_tap_drag_or_wheel_reaches_the_melody_behind_a_panel(string kind)
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        // Two notes, the cursor between them: every key would change something.
        run.Press(Key.KeypadEnter);
        run.Press(Key.Up);
        run.Press(Key.KeypadEnter);
        // The first Enter writes slot 0 and moves to 4, the second writes slot 4 and moves to 8,
        // and Left returns to 4. From there both neighbours can be reached.
        run.Press(Key.Left);
        run.App.StepSeconds(0.5);   // the camera settles
        var before = State(run);
        var open = Open(run, kind);
        // Taken with the panel already open, so only what the input does afterwards can make the
        // camera differ.
        var camera = (run.Editor.MainCam!.HalfHeight, run.Editor.MainCam.Node.Position.X);

        foreach (var key in EditorKeys)
        {
            // Enter answers a panel and any key passes a passable notice; the same press never reaches the melody.
            if (!open()) open = Open(run, kind);
            // The state is compared after every key, not once at the end, so a failure names the
            // key and two keys that undo each other cannot hide a leak.
            run.Press(key);
            Assert.True(before == State(run), $"{key} reached the editor behind the {kind} panel");
        }

        if (!open()) open = Open(run, kind);
        // None of these is the cursor's slot 4, so a click or tap that got through would move the
        // cursor and show in State.
        foreach (var slot in new[] { 0, 8, 16 })
        {
            var at = run.SlotOnScreen(slot);
            run.Click(at);
            if (!open()) open = Open(run, kind);
            run.Tap(at);
            if (!open()) open = Open(run, kind);
        }
        run.MouseDrag(run.SlotOnScreen(16), run.SlotOnScreen(0));
        if (!open()) open = Open(run, kind);
        run.App.Wheel(-3);
        run.App.Step(2);
        // The panel must still be open here, or the comparisons below would not speak of an editor
        // behind a panel.
        Assert.True(open());
        Assert.Equal(before, State(run));
        // The camera neither zoomed nor panned (it may still be gliding the last hundredths to the cursor).
        Assert.Equal(camera.HalfHeight, run.Editor.MainCam!.HalfHeight, 3);
        Assert.Equal(camera.X, run.Editor.MainCam.Node.Position.X, 0.01f);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("ok", Key.Return, "Ok")]
    [InlineData("ok", Key.KeypadEnter, "Ok")]
    [InlineData("ok", Key.Escape, "No")]
    [InlineData("yes-no", Key.Return, "Yes")]
    [InlineData("yes-no", Key.KeypadEnter, "Yes")]
    [InlineData("yes-no", Key.Escape, "No")]
    [InlineData("text", Key.Return, "Succeed")]
    [InlineData("text", Key.Escape, "Failed")]
    [InlineData("number", Key.KeypadEnter, "Succeed")]
    [InlineData("number", Key.Escape, "Failed")]
    [InlineData("key", Key.Return, "Succeed")]
    [InlineData("key", Key.Escape, "Failed")]
    public void Enter_and_Escape_answer_the_panel_in_front_and_only_it(string kind, Key key, string answer)
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        // A second panel under the tested one: if the key reached both, this picker's status would
        // leave Contuniation or the picker would close.
        var below = FrequentFunctions.createNumberTypePanel(AST.MeasureCount, 2, 1, 16)!;
        run.App.Step(2);
        var before = State(run);
        Open(run, kind, out var opened);
        var panel = opened!;
        // In front of the picker below even at the same order, as a dialog opened over another one is.
        FrequentFunctions.MakeThisCanvasFrontMost(panel.Node.Get<Engine.Ui.Canvas>());
        run.Press(key);
        // Notices and input panels keep their answers in different status types, so both are
        // compared by name. Another panel type gives an empty text, which matches no expected
        // answer.
        string status = panel switch
        {
            NotificationPanelController n => n.status.ToString(),
            ExecutionStatusPanel p => p.status.ToString(),
            _ => "",
        };
        Assert.Equal(answer, status);
        Assert.False(panel.IsAlive && !panel.Node.IsDestroyPending);
        Assert.Equal(ES.Contuniation, below.status);
        Assert.True(below.IsAlive && !below.Node.IsDestroyPending);
        Assert.Equal(before, State(run));
    }

    [Fact]
    public void Keypad_keys_over_the_ready_question_of_a_class_dictation_write_nothing_into_the_answer()
    {
        // The question appears only once the dictation has started, so the editor is fetched after
        // AwaitMessage has seen it.
        using var run = new DictationFlowRun(builtIns: false);
        run.Root.DictationPracticeProcessStart("", DictationRun.Target(), 0f);
        Assert.True(run.AwaitMessage(AST.ANoteWillBePlayedAreYouReady, 6));
        var editor = run.Editor!;
        foreach (var key in new[] { Key.Up, Key.Keypad4, Key.Period, Key.Keypad0 })
        {
            run.App.Press(key);
            run.App.Step(2);
        }
        Assert.DoesNotContain(editor.melodyController!.melody!.FirstChannel.AllNotePositions, s => s.Type == Definitions.NotePositionType.Note);
        // The question is still there after four editor keys, so none of them was taken as its
        // answer.
        Assert.Contains(DictationFlowRun.Text(AST.ANoteWillBePlayedAreYouReady), run.Notices());

        // Enter answers the question; the same press writes no note.
        run.App.Press(Key.KeypadEnter);
        run.App.Step(2);
        Assert.DoesNotContain(DictationFlowRun.Text(AST.ANoteWillBePlayedAreYouReady), run.Notices());
        Assert.DoesNotContain(editor.melodyController!.melody!.FirstChannel.AllNotePositions, s => s.Type == Definitions.NotePositionType.Note);
    }
}
