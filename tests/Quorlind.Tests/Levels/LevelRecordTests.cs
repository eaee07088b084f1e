/*
 * Pins the values a level record starts with and who owns the lists and ranges inside it. Reading
 * BasicLevel gives fresh parts, so editing one result leaves the next alone, while a record built
 * through its constructor holds the caller's own objects and shows later edits to them. The last
 * test starts a headless host to check a screen ratio that depends on the height of the canvas.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;

namespace Quorlind.Tests;

public class LevelRecordTests
{
    [Fact]
    public void Starting_content_of_a_new_custom_level()
    {
        var ii = LevelDesigner.IntervalIdentificationLevel.BasicLevel;
        Assert.Equal(new[] { Definitions.Interval.Unison, Definitions.Interval.Minor2 }, ii.Intervals);
        Assert.Equal(new[] { Definitions.IntervalDirection.Ascending }, ii.IntervalDirections);
        Assert.Equal((-17, 17, 10), (ii.NotePositionRange.MinNotePosition, ii.NotePositionRange.MaxNotePosition, ii.TaskCount));

        var note = LevelDesigner.NameTheNoteLevel.BasicLevel;
        Assert.Equal(new[] { Definitions.ClefType.SolClef }, note.Clefs);

        var ci = LevelDesigner.ChordIdentification.BasicLevel;
        Assert.Equal(new[] { Definitions.Chord.MinorTriad, Definitions.Chord.MajorTriad }, ci.Chords);
        Assert.Equal(new[] { Definitions.IntervalDirection.Ascending }, ci.Directions);

        var cti = LevelDesigner.ConstructTheInterval.BasicLevel;
        Assert.Equal(new[] { Definitions.Interval.Minor2, Definitions.Interval.Major2 }, cti.Intervals);
        Assert.Equal(new[] { Definitions.Modifier.Naturel }, cti.Modifiers);
        Assert.Equal(new[] { Definitions.IntervalDirection.Ascending }, cti.Directions);

        var ntc = LevelDesigner.NameTheChord.BasicLevel;
        var ctc = LevelDesigner.ConstructTheChord.BasicLevel;
        // Compared item by item and in order, so the two chord modules must start with equal
        // content, though not with the same list object.
        Assert.Equal(ntc.Chords, ctc.Chords);
        Assert.Equal(new[] { Definitions.Modifier.Naturel }, ctc.Modifiers);
        Assert.Equal(new[] { Definitions.ClefType.SolClef }, ctc.Clefs);

        // All but interval identification span the treble clef.
        var ranges = new[] { note.NotePosRange, LevelDesigner.NameTheInterval.BasicLevel.NotePosRange, cti.NotePosRange, ci.NotePosRange, ntc.NotePosRange, ctc.NotePosRange };
        Assert.All(ranges, r => Assert.Equal((-5, 17), (r.MinNotePosition, r.MaxNotePosition)));
        Assert.All(new LevelDesigner[] { note, cti, ci, ntc, ctc }, l => Assert.Equal(10, l.TaskCount));
    }

    [Fact]
    public void Two_reads_of_the_starting_content_share_nothing()
    {
        // Both reads come before the edits, so the asserts on b show that the parts a changed were
        // not handed out twice.
        var a = LevelDesigner.NameTheInterval.BasicLevel;
        var b = LevelDesigner.NameTheInterval.BasicLevel;
        a.Intervals.Add(Definitions.Interval.Minor3);
        a.NotePosRange.MaxNotePosition = 3;
        a.Clefs.Add(Definitions.ClefType.FaClef);
        Assert.Equal(2, b.Intervals.Count);
        Assert.Equal(17, b.NotePosRange.MaxNotePosition);
        Assert.Single(b.Clefs);
    }

    [Fact]
    public void A_record_keeps_the_lists_it_was_given()
    {
        // The list holds one chord when the record is built and gets its second afterwards, so a
        // count of 2 through the record proves that no copy was taken. The range is checked the
        // same way, by moving its minimum from -3 to -4.
        var chords = new List<Definitions.Chord> { Definitions.Chord.Dim };
        var range = new oConstants.Classes.NotePositionRange(-3, 3);
        var level = new LevelDesigner.ChordIdentification(chords, range, new() { Definitions.IntervalDirection.Harmonic }, 15);
        chords.Add(Definitions.Chord.Aug);
        range.MinNotePosition = -4;
        Assert.Same(chords, level.Chords);
        Assert.Equal(2, level.Chords.Count);
        Assert.Equal(-4, level.NotePosRange.MinNotePosition);

        var modes = new List<Definitions.MAJORMINOR> { Definitions.MAJORMINOR.Major };
        var key = new LevelDesigner.KeyIdentificationMelody(new oConstants.KeyProperties.KeyRange(-2, 2, modes), 12);
        Assert.Same(modes, key.keyRange.majorMinor);
        Assert.Equal(12, key.TaskCount);
    }

    [Fact]
    public void The_staff_area_leaves_the_practice_bar_off_the_canvas_height()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = (1080, 1500) });
        host.Engine.Ui.ReferenceSize = new System.Numerics.Vector2(1080, 1500);
        // 75 / 1500 is 0.05, so 0.95 is expected, compared to five decimals. Screen and reference
        // height are both 1500 here, so this figure cannot tell which of them is used.
        Assert.Equal(1f - 75f / 1500f, oConstants.PracticeModules.MaxXValueOfPracticePanelOnScreenAsRatio, 5);

        // A canvas in canvas units: the screen at half scale is 3000 units tall.
        host.Engine.Ui.ReferenceSize = new System.Numerics.Vector2(2160, 3000);
        // Matching on height gives a scale of 1500 / 3000 = 0.5. The bar's 75 units are then 0.025
        // of the canvas, and the ratio rises to 0.975.
        host.Engine.Ui.MatchHeight = 1;
        Scene.CreateNode("Canvas").Add<Canvas>();
        Assert.Equal(1f - 75f / 3000f, oConstants.PracticeModules.MaxXValueOfPracticePanelOnScreenAsRatio, 5);
    }
}
