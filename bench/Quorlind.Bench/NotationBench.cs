using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Bench;

/// <summary>
/// The notation display on a 16-measure 4/4 melody of sixteenths with an accidental on every note (256 notes, 64
/// beamed groups, every measure widened): printing it
/// from nothing, re-printing one measure after an edit, and one frame of the print at 1080 × 1920.
/// One operation per iteration, so the percentiles are per operation; the memory column says what each allocates,
/// which decides how often a collection falls inside the operations.
/// </summary>
[Config(typeof(WorldBench.FrameConfig))]
[MemoryDiagnoser]
public class NotationBench
{
    private const int Width = 1080, Height = 1920;
    private HeadlessHost _app = null!;
    private MelodyProperties _melody = null!;
    private MelodyController _print = null!;
    private Node? _fresh;
    private SKBitmap _bitmap = null!;
    private SKCanvas _canvas = null!;
    private int _edit;

    /// <summary>
    /// The largest print: sixteenths with an accidental on every note, each step up sharp and then natural, so that
    /// every measure is crowded and drawn wider than the grid.
    /// </summary>
    public static MelodyProperties Sixteenths() => Tools.MelodyScript.Melody(
        string.Join(' ', Enumerable.Range(0, 16 * 16).Select(k => $"{k}:1:{2 + (k % 16) / 2 + k / 16 % 3}:{(k % 2 == 0 ? 1 : 0)}")), measures: 16);

    [GlobalSetup]
    public void Setup()
    {
        _app = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height) });
        _app.Engine.MakeDefault();
        AppScene.Boot(_app.Engine, new AppBootOptions { Start = AppStart.Nothing, Language = Definitions.Language.English });

        var cameraNode = Scene.CreateNode("Main Camera");
        cameraNode.Position = new Vector3(4.6f, -0.5f, -15);
        var camera = cameraNode.Add<Camera2D>();
        camera.HalfHeight = 4.8f / camera.Aspect;   // the header and the first measure across the width
        camera.Background = new Color(0.97f, 0.96f, 0.94f);
        camera.MakeMain();

        _melody = Sixteenths();
        _print = Print(_melody);
        _app.Step();
        _bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        // Templates built and every path run until the runtime has compiled it fully, as in a running app.
        for (int i = 0; i < 200; i++)
        {
            _fresh = Print(_melody).Node;
            CleanupPrint();
            EditMeasure();
            MeasureReprint();
            EndFrame();
            FrameRenderer.Render(_app.Engine, _canvas, Width, Height);
        }
        Thread.Sleep(500);
    }

    private static MelodyController Print(MelodyProperties melody) =>
        RareFunctions.DisplayNotation.DisplayMelody(melody, Vector2.Zero, 0,
            oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor, oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor)
            .Get<MelodyController>()!;

    [Benchmark(Description = "full print, 16 measures of 4/4 sixteenths")]
    public void FullPrint() => _fresh = Print(_melody).Node;

    [IterationCleanup(Target = nameof(FullPrint))]
    public void CleanupPrint()
    {
        _fresh?.Destroy();
        _fresh = null;
        _app.Step();
    }

    [IterationSetup(Target = nameof(MeasureReprint))]
    public void EditMeasure()
    {
        // The editor's edit: one note of measure 7 moves, and the measure is recomputed.
        int slot = 16 * 6 + 5;
        _melody.FirstChannel.AllNotePositions[slot].NotesInside[0].Frequency = 2 + (++_edit % 11);
        _melody.FirstChannel.resetMeasureProperties(7);
    }

    [Benchmark(Description = "one-measure re-print")]
    public void MeasureReprint()
    {
        _print.printBasicMeasureStaff(7, _print.NotePositionControllerListCh1, _print.Order, _print.MelodyColor!);
        _print.printMeasureNoteGroupStaff(7, _print.MeasurePositionControllerListCh1, _print.MelodyColor!);
    }

    [IterationCleanup(Target = nameof(MeasureReprint))]
    public void EndFrame() => _app.Step();

    [Benchmark(Description = "frame of the printed staff, 1080x1920")]
    public void Frame() => FrameRenderer.Render(_app.Engine, _canvas, Width, Height);

    [IterationSetup(Target = nameof(FrameAfterEdit))]
    public void EditAndReprint()
    {
        int slot = 5;
        _melody.FirstChannel.AllNotePositions[slot].NotesInside[0].Frequency = 2 + (++_edit % 11);
        _melody.FirstChannel.resetMeasureProperties(1);
        MeasureReprint1();
        _app.Step();
    }

    private void MeasureReprint1()
    {
        _print.printBasicMeasureStaff(1, _print.NotePositionControllerListCh1, _print.Order, _print.MelodyColor!);
        _print.printMeasureNoteGroupStaff(1, _print.MeasurePositionControllerListCh1, _print.MelodyColor!);
    }

    [Benchmark(Description = "same, after a re-print of the measure in view")]
    public void FrameAfterEdit() => FrameRenderer.Render(_app.Engine, _canvas, Width, Height);

    private MelodyProperties _answer = null!;
    private Node? _under;

    [IterationSetup(Target = nameof(ResultPrints))]
    public void AnswerMelody() => _answer ??= Tools.MelodyScript.Melody(
        string.Join(' ', Enumerable.Range(0, 16 * 4).Select(k => $"{4 * k}:4:{4 + k % 5}")), measures: 16);

    [Benchmark(Description = "dictation result: a 16-measure answer over the crowded melody, printed and aligned")]
    public void ResultPrints()
    {
        var over = Print(_answer);
        var under = RareFunctions.DisplayNotation.DisplayMelody(_melody, new Vector2(0, -3), 0,
            oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor, oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor).Get<MelodyController>()!;
        MelodyController.AlignMeasures(over, under);
        _fresh = over.Node;
        _under = under.Node;
    }

    [IterationCleanup(Target = nameof(ResultPrints))]
    public void CleanupResult()
    {
        _under?.Destroy();
        _under = null;
        CleanupPrint();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _canvas.Dispose();
        _bitmap.Dispose();
        _app.Dispose();
    }
}
