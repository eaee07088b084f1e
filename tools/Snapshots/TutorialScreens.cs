using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;

namespace Quorlind.Tools.Snapshots;

/// <summary>The note-writing tutorial at its first explanation, the temp note, the pitch buttons, half way (moving the cursor) and at its last step (play).</summary>
public static class TutorialScreens
{
    private static readonly (int W, int H) Landscape = (1920, 1080);

    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("tutorial-first", Landscape, host => Open(host, 3), Frames: Settled, Start: AppStart.RootOnly));
        list.Add(new("tutorial-temp-note", Landscape, host => Open(host, 4), Frames: Settled, Start: AppStart.RootOnly));
        list.Add(new("tutorial-pitch", Landscape, host => Open(host, 6), Frames: Settled, Start: AppStart.RootOnly));
        list.Add(new("tutorial-cursor", Landscape, host => Open(host, 8), Frames: Settled, Start: AppStart.RootOnly));
        list.Add(new("tutorial-middle", Landscape, host => Open(host, 9), Frames: Settled, Start: AppStart.RootOnly));
        list.Add(new("tutorial-last", Landscape, host => Open(host, 18), Frames: Settled, Start: AppStart.RootOnly));
    }

    // The overlay and the layers have faded in.
    private const int Settled = 60;

    private static void Open(HeadlessHost host, int step)
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        // A picture needs no piano: silent samples in the table the start-up would fill.
        ResourcesController.Clips.currentUsedAudioClipDictionary = Enumerable.Range(oConstants.PlayConstants.LowestDefinedNoteFrequency,
                oConstants.PlayConstants.HighestDefinedNoteFrequency - oConstants.PlayConstants.LowestDefinedNoteFrequency + 1)
            .ToDictionary(n => n, n => (Engine.Audio.AudioClip?)Engine.Audio.AudioClip.Mono("PianoMidi/" + n, new float[4800]));
        var tutorial = Engine.Scene.Clone(ResourcesController.Panels.MusicalNotesWritingTutorial!).Get<MusicalNotesWritingTutorialController>()!;
        TutorialDriver.RunTo(host, tutorial, step);
    }
}

/// <summary>
/// Goes through the note-writing tutorial as a user would, with presses and taps on the host: a key for the steps
/// that wait for any press, OK on the message panels, and the button each step asks for once it is free.
/// </summary>
public static class TutorialDriver
{
    public const string Editor = "InputModule(Clone)/**/";

    /// <summary>The button a step asks for; null for the steps that wait for any press or for time.</summary>
    public static string? ButtonOf(int step) => step switch
    {
        6 or 15 => "DownButton",
        7 or 14 or 17 => "InsertNoteButton",
        9 => "RightButton",
        10 => "LeftButton",
        11 => "EighthLengthButton",
        12 => "RestButton",
        13 => "UpButton",
        16 => "HalfLengthButton",
        18 => "Play",
        _ => null,
    };

    /// <summary>The button to press now: towards the pitch or the cursor slot a step asks for, from wherever it stands.</summary>
    private static string? ButtonNow(MusicalNotesWritingTutorialController t)
    {
        int pitch = t.inputModuleAttached?.CurrentSelectedFrequency ?? 0;
        int cursor = t.inputModuleAttached?.CurrentCursorInt ?? 0;
        return t.Step switch
        {
            6 or 15 => pitch > 0 ? "DownButton" : "UpButton",
            13 => pitch > 2 ? "DownButton" : "UpButton",
            9 when cursor > 8 => "LeftButton",
            10 when cursor < 4 => "RightButton",
            12 when cursor > 6 => "LeftButton",
            _ => ButtonOf(t.Step),
        };
    }

    /// <summary>Acts until the tutorial has reached the step (21: until it has ended); false when it got stuck.</summary>
    public static bool RunTo(HeadlessHost host, MusicalNotesWritingTutorialController tutorial, int step, double timeoutSeconds = 120)
    {
        long last = host.Frame + (long)(timeoutSeconds / host.Options.FrameDelta);
        while (Reached(tutorial) < step)
        {
            if (host.Frame > last) return false;
            Act(host, tutorial);
        }
        return true;
    }

    private static int Reached(MusicalNotesWritingTutorialController t) =>
        t.status == Definitions.ExecutionStatus.Succeed || !t.IsAlive ? 21 : t.Step;

    /// <summary>One user action for the step the tutorial is at, or one frame when it waits for time.</summary>
    public static void Act(HeadlessHost host, MusicalNotesWritingTutorialController tutorial)
    {
        int step = tutorial.Step;
        if (step is 2 or 20)
        {
            if (!TapIfFree(host, "OkButton")) host.Step();
            return;
        }
        if (step == 19 || (step == 18 && PlayerController.Instance?.isPlaying == true))
        {
            host.Step();
            return;
        }
        if (ButtonNow(tutorial) is { } button)
        {
            if (!TapIfFree(host, Editor + button)) host.Step();
            return;
        }
        host.Press(Key.Space);
        host.Step(3);
    }

    /// <summary>Taps the element when a tap on its centre would reach it.</summary>
    public static bool TapIfFree(HeadlessHost host, string path)
    {
        var node = host.Find(path);
        if (node == null || !Reachable(host, node)) return false;
        host.Tap(path);
        return true;
    }

    public static bool Reachable(HeadlessHost host, Node node)
    {
        if (RectLayout.Of(node) is not { } r) return false;
        var hits = host.HitTest(r.ScreenRect.Center);
        if (hits.Count == 0) return false;
        for (var n = hits[0].Node; n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }
}
