using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Tests.Player;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Dictation;

/// <summary>
/// A headless app run for the dictation flows: a root object, a portrait screen on a desktop with two
/// resolutions, the library (with the built-in melodies unless asked not to), and impulse clips so that every
/// note's start shows in the mixer's log.
/// </summary>
public sealed class DictationFlowRun : AppHost
{
    /// <param name="dataRoot">A data folder that outlives the run, for a restart on it; a fresh one of its own unless given.</param>
    /// <param name="noSound">No sound device from the start, as on a machine whose sound server is gone.</param>
    public DictationFlowRun(bool builtIns = true, Definitions.Language language = Definitions.Language.English, string? dataRoot = null,
                            bool noSound = false)
        : base(new HeadlessOptions
               {
                   NoSoundDevice = noSound,
                   Screen = (1080, 1920), Resolutions = new[] { (1024, 768), (1920, 1080) }, DataRoot = dataRoot,
                   SystemLanguage = SystemLanguage(language), ClipOverrides = PlayerRun.ImpulseClips(),
               },
               OnItsOwn with { Language = language })
    {
        ResourcesController.Sprites.InitializeSprites();
        MelodyIO.InitializeFirstOpening();
        if (builtIns) MelodyIO.Initialize();
        App.Step();
    }

    public static string Text(AST key) => DictionaryController.trsViaAST(key);

    /// <summary>The message panels open now, oldest first, and the front-most one.</summary>
    public List<NotificationPanelController> Messages => App.Engine.Scene.FindAll<NotificationPanelController>()
        .Where(p => p.Node.IsAlive && !p.Node.IsDestroyPending).ToList();

    public NotificationPanelController? Message => Messages.LastOrDefault();

    public string MessageText => Message?.messageText?.Text ?? "";

    public List<string> Notices() => Messages.Select(p => p.messageText?.Text ?? "").ToList();

    /// <summary>Answers the front-most message and lets the answer take effect.</summary>
    public void Answer(NS answer)
    {
        var m = Message ?? throw new InvalidOperationException("No message is open.");
        if (answer == NS.Yes) m.yesButtonPushed();
        else if (answer == NS.No) m.noButtonPushed();
        else m.okButtonPushed();
        App.Step(2);
    }

    /// <summary>Steps until a message with this text is open; false when none came within the time.</summary>
    public bool AwaitMessage(AST key, double seconds = 10) => App.StepUntil(() => Notices().Contains(Text(key)), seconds);

    public void Back()
    {
        App.Press(Key.Escape);
        App.Step(2);
    }

    public InputModuleController? Editor => App.Engine.Scene.FindAll<InputModuleController>().FirstOrDefault(e => e.Node.IsAlive && !e.Node.IsDestroyPending);

    public T? Live<T>() where T : Behaviour => App.Engine.Scene.FindAll<T>().FirstOrDefault(c => c.Node.IsAlive && !c.Node.IsDestroyPending);

    /// <summary>The piano starts the mixer made, as (seconds on the audio clock, clip), in order.</summary>
    public List<(double At, string Clip)> Starts() => App.Audio.VoiceStarts
        .Where(s => !s.Overlay && s.Clip.StartsWith("PianoMidi/", StringComparison.Ordinal))
        .Select(s => (s.StartSample / (double)App.Audio.Rate, s.Clip)).ToList();

    public double AudioNow => App.Audio.Position / (double)App.Audio.Rate;

    public double FrameSeconds => App.Options.FrameDelta;

    /// <summary>Answers the editor's end question and, on the result screen, its leaving question, each with Yes.</summary>
    public void EndEditor()
    {
        Editor!.EndButtonPushed();
        App.Step();
        Answer(NS.Yes);
        App.Step(2);
    }

    public IReadOnlyList<string> Errors => App.Log.Errors;

}
