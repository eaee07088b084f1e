/*
 * Plays the interval construction practice through taps on its buttons and checks that each new
 * question resets the accidental slider and shows the arrow of its direction. Each round checks
 * the fresh question, then picks a flat, submits and skips, so the next question has a changed
 * accidental to clear.
 */
using Quorlind.Engine.Ui;
using Dir = Quorlind.Definitions.IntervalDirection;
using M = Quorlind.Definitions.ColorMode;
using PT = Quorlind.Definitions.PracticeType;

namespace Quorlind.Tests.Practice;

public sealed class ConstructTheIntervalFlowTests
{
    private const string Panel = "ConstructTheIntervalPractice(Clone)/**/";

    /// <summary>
    /// Compares the role held by the colour controller, so the check does not depend on the actual
    /// colour values.
    /// </summary>
    private static M Role(Image? field) => field!.Node.Get<ColorController>()!.mode;

    [Fact]
    public void Every_new_question_shows_the_natural_of_its_sliding_note_on_the_slider_and_the_arrow_of_its_direction()
    {
        using var run = new ModuleTests.ModuleRun(PT.ConstructTheInterval, 12);
        var m = run.App.FindComponent<ConstructTheIntervalPracticeController>()!;
        var slider = m.notationSlider!;
        var seen = new HashSet<Dir>();
        // Stops once both directions have come up; after 30 questions without that, the count
        // below fails.
        for (int question = 0; question < 30 && seen.Count < 2; question++)
        {
            var q = m.currentConstructTheIntervalQuestion!;
            Assert.Equal(0, m.currentSlidingNote.Modifier);
            Assert.Equal(0, slider.currentSelectedModifier);
            Assert.Equal(M.Selected, Role(slider.NaturelField));
            Assert.Equal(M.White, Role(slider.FlatField));
            Assert.True(m.ArrowImage!.Node.Active);
            Assert.Same(q.intervalDirection == Dir.Ascending ? m.upArrow : m.downArrow, m.ArrowImage.Sprite);
            seen.Add(q.intervalDirection);

            // A flat, submitted, then the next question.
            run.App.Tap(Panel + "FlatField");
            run.App.Step();
            Assert.Equal(-1, m.currentSlidingNote.Modifier);
            Assert.Equal(M.Selected, Role(slider.FlatField));
            run.App.Tap(Panel + "SubmitButton");
            run.App.Step();
            run.App.Tap("PracticeController(Clone)/**/SkipButton");
            run.App.Step();
            Assert.NotSame(q, m.currentConstructTheIntervalQuestion);
        }
        Assert.Equal(2, seen.Count);
        // Two equal sprites would make the arrow check above meaningless.
        Assert.NotSame(m.upArrow, m.downArrow);
        Assert.Empty(run.App.Log.Errors);
    }
}
