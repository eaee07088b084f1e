/*
 * Checks the state right after a dictation starts, with DictationRun as the harness that supplies
 * the settings, the target melody and the editor. By default the harness starts the dictation
 * itself; start: false leaves that to the test, which can then change the settings first or look
 * at the state before it steps a frame. The checks cover the blank answer, the clock, the driver
 * and the refusal to start without a target.
 */
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;

namespace Quorlind.Tests.Dictation;

/// <summary>Starting a dictation: the empty answer shaped like the target, the editor in dictation mode, the clock, the driver.</summary>
public class DictationStartTests
{
    [Theory]
    [InlineData(Definitions.TimeTypes.T44, Definitions.ClefType.SolClef, (short)1, 4)]
    [InlineData(Definitions.TimeTypes.T68, Definitions.ClefType.FaClef, (short)-3, 2)]
    [InlineData(Definitions.TimeTypes.T98, Definitions.ClefType.SolClef, (short)0, 16)]
    public void The_answer_is_an_empty_melody_shaped_like_the_target(Definitions.TimeTypes time, Definitions.ClefType clef, short key, int measures)
    {
        int slots = oConstants.Measures.GetTotal16NoteCountInMeasure(time);
        using var run = new DictationRun(target: () =>
        {
            var m = Tools.MelodyScript.Melody($"0:{(slots == 16 ? 4 : 6)}:2", time, clef, key, measures);
            m.name = "Target";
            m.isMajor = false;
            return m;
        });
        var target = run.Settings.melody!;
        var answer = run.Editor.melodyController!.melody!;

        Assert.Equal(EntryReason.DictationPractice, run.Editor.reasonForThisPanelsWork);
        Assert.Same(target, run.Editor.DictationMelody);
        Assert.Same(run.Settings, run.Editor.dictationProperties);
        Assert.NotSame(target, answer);
        Assert.Equal(("Target", target.tempo, false, time, key, (byte)measures, 0),
            (answer.name, answer.tempo, answer.isMajor, answer.timeType, answer.modifierCount, answer.measureCount, answer.UniqueCode));
        Assert.Equal(clef, answer.FirstChannel.clefType);
        // One slot per sixteenth: 4/4 has 16 in a measure, 6/8 has 12 and 9/8 has 18, so the three
        // cases expect 64, 24 and 288.
        Assert.Equal(measures * slots, answer.FirstChannel.AllNotePositions.Count);
        // The count above would also hold for a plain copy of the target; this shows that the
        // slots are there but hold no note.
        Assert.DoesNotContain(answer.FirstChannel.AllNotePositions, s => s.Type == Definitions.NotePositionType.Note);
        Assert.Equal(System.Numerics.Vector3.Zero, run.Editor.melodyController.PositionOfMelody);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Minutes become seconds, 2 * 60 = 120. Zero minutes means no limit: the clock reads 0 and the
    /// labels are hidden after the first frame.
    /// </summary>
    [Theory]
    [InlineData(0, float.PositiveInfinity, false)]
    [InlineData(2, 120f, true)]
    [InlineData(10, 600f, true)]
    public void The_time_limit_sets_the_editors_clock_in_seconds(int minutes, float seconds, bool labelsShown)
    {
        using var run = new DictationRun(new DictationProperties { TimeLimitInMinutes = minutes }, start: false);
        run.Start();
        Assert.Equal(minutes == 0 ? 0 : seconds, run.Editor.timeLeftForDictation);
        run.App.Step();
        Assert.All(run.Editor.AllTimeLeftTexts, l => Assert.Equal(labelsShown, l.ActiveSelf));
    }

    [Fact]
    public void The_driver_is_created_with_the_editor_and_set_up_one_frame_later()
    {
        using var run = new DictationRun(start: false);
        var editor = run.Start();
        var driver = run.App.FindComponent<DictationController>();
        Assert.NotNull(driver);
        Assert.Same(editor, driver!.inputModuleAttached);
        // The driver knows its editor from creation but gets the play panel during the next frame,
        // so until then this reference is null.
        Assert.Null(driver.playPanelForDictation);
        run.App.Step();
        Assert.Same(run.Panel, driver.playPanelForDictation);
        Assert.Equal("-", driver.Status);
    }

    [Fact]
    public void The_shown_first_note_of_the_target_is_drawn_on_the_answer_staff()
    {
        using var run = new DictationRun(new DictationProperties { ShowNotes = DictationProperties.ShowNotesProperty.BeginningOfMeasures });
        Assert.NotEmpty(run.Editor.ShowedNotesParentGameObject!.Children);
    }

    /// <summary>
    /// A null melody makes the start return null, leave no editor in the scene and report one error
    /// rather than throw.
    /// </summary>
    [Fact]
    public void Without_a_target_no_dictation_starts()
    {
        using var run = new DictationRun(start: false);
        run.Settings.melody = null;
        Assert.Null(RareFunctions.PracticeModules.StartDictationProcess(run.Settings));
        Assert.Null(run.App.FindComponent<InputModuleController>());
        Assert.Single(run.Errors);
    }
}
