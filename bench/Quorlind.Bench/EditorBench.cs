using BenchmarkDotNet.Attributes;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Bench;

/// <summary>
/// The notation editor at 1080 × 1920 over a 16-measure melody of sixteenths: one whole frame (the editor's
/// step and the drawing) while the cursor glides and while the camera coasts, and one note insert with its
/// measure re-print. One operation per iteration, so the percentiles are per operation.
/// </summary>
[Config(typeof(WorldBench.FrameConfig))]
public class EditorBench
{
    private const int Width = 1080, Height = 1920;
    private HeadlessHost _app = null!;
    private InputModuleController _editor = null!;
    private SKBitmap _bitmap = null!;
    private SKCanvas _canvas = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _app = HeadlessHost.Start(new HeadlessOptions
        {
            Screen = (Width, Height),
            Boot = host => AppScene.Boot(host, new AppBootOptions { Start = AppStart.RootOnly, Language = Definitions.Language.English }),
        });
        _app.Engine.MakeDefault();
        ResourcesController.Sprites.InitializeSprites();
        var colours = oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor;
        _editor = RareFunctions.DisplayNotation.DisplayMelodyWithInputModuleController(NotationBench.Sixteenths(),
            oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor, colours, "", null, Definitions.MainReasonsToEnterMelodyEntranceField.SaveNewMelody)!;
        _bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        _app.Step(30);
        // Every path run until the runtime has compiled it fully, as in a running app.
        for (int i = 0; i < 200; i++)
        {
            Glide();
            Frame();
            Coast();
            Frame();
            PlaceForInsert();
            Insert();
            _app.Step();
        }
        // A refused insert would open a timed notice each time, and the pile would cover the frames measured.
        if (Scene.FindAll<NotificationPanelController>().Any()) throw new InvalidOperationException("The editor refused the benchmark's inserts.");
        PlayerController.Instance?.stopPlaying();
        Thread.Sleep(500);
    }

    private void Frame()
    {
        _app.Step();
        FrameRenderer.Render(_app.Engine, _canvas, Width, Height);
    }

    [IterationSetup(Target = nameof(FrameWhileGliding))]
    public void Glide()
    {
        // Back and forth over the first measures, so the marker always has a way to go; the camera stands still.
        _editor.xDeltaInRealWorldCoordinates = 0;
        _editor.isCamTargetPointEnabled = false;
        if (++_step % 8 < 4) _editor.RightButtonPushed(false);
        else _editor.LeftButtonPushed(false);
    }

    [Benchmark(Description = "editor frame while the cursor glides")]
    public void FrameWhileGliding() => Frame();

    [IterationSetup(Target = nameof(FrameWhilePanning))]
    public void Coast()
    {
        var cam = _editor.MainCam!;
        // Just inside the left bound: on the bound itself the coast stops at once and the camera would stand still.
        if (cam.Node.Position.X > _editor.maxCamXPosition - 1) cam.Node.Position = cam.Node.Position with { X = _editor.minCamXPosition + 0.01f };
        _editor.xDeltaInRealWorldCoordinates = -0.05f;
    }

    [Benchmark(Description = "editor frame while the camera pans")]
    public void FrameWhilePanning() => Frame();

    [IterationSetup(Target = nameof(Insert))]
    public void PlaceForInsert()
    {
        // A sixteenth fits every slot of the melody, so each insert is written and re-printed rather than refused.
        if (_editor.SelectedNoteLength != InputModuleController.NoteLengths.Sixteen) _editor.Length16Pushed();
        while (_editor.CurrentCursorInt > 16 * 6 + 5) _editor.LeftButtonPushed(false);
        while (_editor.CurrentCursorInt < 16 * 6 + 5) _editor.RightButtonPushed(false);
        if (++_step % 2 == 0) _editor.UpButtonPushed();
        else _editor.DownButtonPushed();
    }

    [Benchmark(Description = "note insert with its measure re-print")]
    public void Insert() => _editor.EnterButtonPushed();

    [IterationCleanup(Target = nameof(Insert))]
    public void AfterInsert() => _app.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _canvas.Dispose();
        _bitmap.Dispose();
        _app.Dispose();
    }
}
