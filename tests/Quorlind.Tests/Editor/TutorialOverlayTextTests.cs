/*
 * Checks the text on the tutorial's cards: that each explanation fits the height of its label's
 * box, and that the tap prompt stands on the cards that wait for a tap. Both tests open a
 * TutorialRun at a given window size and language and drive it upward through steps 3 to 18, so
 * RunTo carries on from where the last step left off. After each RunTo they let time pass before
 * they read the active labels.
 */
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
                // A text is measured at the first step that shows it and skipped later. A label
                // without lines is passed over before its text is added, so the final NotEmpty
                // counts only texts that were measured.
                if (layout.Lines.Count == 0 || !seen.Add(label.Text)) continue;
                // There is one gap fewer than there are lines: 3 lines at spacing 24 with ascent
                // 18 and descent 6 take 2 * 24 + 24 = 72, which passes in a box at least 71.5
                // high.
                float block = (layout.Lines.Count - 1) * LineHeight(label, layout.Size) + layout.Ascent + layout.Descent;
                var box = RectLayout.Of(label.Node)!;
                Assert.True(block <= box.Height + 0.5f,
                    $"step {step}: \"{label.Text}\" takes {layout.Lines.Count} lines, {block:0} high, in a box {box.Height:0} high");
            }
        }
        Assert.NotEmpty(seen);
    }

    // Steps 4, 5 and 8 wait for a tap anywhere and their cards say so, in the card and readable; no other card says it.
    [Theory]
    [InlineData(1920, 1080, Definitions.Language.English, "Tap to continue")]
    [InlineData(576, 1080, Definitions.Language.Turkish, "Devam etmek için dokunun")]
    [InlineData(800, 600, Definitions.Language.English, "Tap to continue")]
    public void Every_card_that_waits_for_a_tap_says_Tap_to_continue(int w, int h, Definitions.Language language, string tap)
    {
        using var run = new TutorialRun((w, h), language);
        for (int step = 3; step <= 18; step++)
        {
            run.RunTo(step);
            run.App.StepSeconds(2);
            // Also false when the tutorial has moved on during the two seconds; the prompt must
            // then be missing from whatever card is shown.
            bool waits = run.Tutorial.Step == step && step is 4 or 5 or 8;
            var said = run.Tutorial.Node.FindAll<Label>().Where(l => l.Node.Active && l.Text == tap).ToList();
            if (!waits)
            {
                Assert.True(said.Count == 0, $"step {step} says \"{tap}\" but goes on by itself");
                continue;
            }
            // Three more seconds without input show that the step does not end by itself, and the
            // prompt's colour is read only after them.
            run.App.StepSeconds(3);
            Assert.Equal(step, run.Tutorial.Step);
            var label = Assert.Single(said);
            Assert.True(label.Color.A > 0.5f, $"step {step}: \"{tap}\" is faded to {label.Color.A}");
            var card = RectLayout.Of(label.Node.Parent!)!.ScreenRect;
            var box = RectLayout.Of(label.Node)!.ScreenRect;
            Assert.True(box.XMin >= card.XMin && box.XMax <= card.XMax && box.YMin >= card.YMin && box.YMax <= card.YMax, $"step {step}: {box} outside its card {card}");
            Assert.Empty(Shell.WindowShapeChecks<Shell.WindowShapeTests.English576x1080>.TextFaults(label.Node.Parent!, h));
        }
    }

    private static float LineHeight(Label label, float size)
    {
        using var sk = new SkiaSharp.SKFont(label.Font!.Typeface, size);
        return sk.Spacing;
    }
}
