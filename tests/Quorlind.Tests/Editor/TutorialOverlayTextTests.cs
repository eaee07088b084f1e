using Quorlind.Engine.Ui;

namespace Quorlind.Tests.Editor;

/// <summary>Every explanation of the tutorial is read whole inside its card, on the window shapes a desktop user has.</summary>
public sealed class TutorialOverlayTextTests
{
    public static TheoryData<int, int, Definitions.Language> Cases()
    {
        var data = new TheoryData<int, int, Definitions.Language>();
        foreach (var (w, h) in new[] { (576, 1080), (360, 640), (800, 600), (1920, 1080) })
            foreach (var language in new[] { Definitions.Language.English, Definitions.Language.Turkish })
                data.Add(w, h, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_explanation_fits_its_card(int w, int h, Definitions.Language language)
    {
        using var run = new TutorialRun((w, h), language);
        var seen = new HashSet<string>();
        for (int step = 3; step <= 18; step++)
        {
            run.RunTo(step);
            run.App.StepSeconds(1);
            foreach (var label in run.Tutorial.Node.FindAll<Label>().Where(l => l.Node.Active))
            {
                var layout = TextLayout.Of(label);
                if (layout.Lines.Count == 0 || !seen.Add(label.Text)) continue;
                float block = (layout.Lines.Count - 1) * LineHeight(label, layout.Size) + layout.Ascent + layout.Descent;
                var box = RectLayout.Of(label.Node)!;
                Assert.True(block <= box.Height + 0.5f,
                    $"step {step}: \"{label.Text}\" takes {layout.Lines.Count} lines, {block:0} high, in a box {box.Height:0} high");
            }
        }
        Assert.NotEmpty(seen);
    }

    private static float LineHeight(Label label, float size)
    {
        using var sk = new SkiaSharp.SKFont(label.Font!.Typeface, size);
        return sk.Spacing;
    }
}
