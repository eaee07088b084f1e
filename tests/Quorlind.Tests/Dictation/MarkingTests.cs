using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Tests.Notation;
using DictationFns = Quorlind.RareFunctions.PracticeModules.Dictation;

namespace Quorlind.Tests.Dictation;

/// <summary>The marks on a printed answer: heads and accidentals by pitch, stems, beams, ties and dots by rhythm.</summary>
public sealed class MarkingTests
{
    private const char G = 'g', Rd = 'r', Fg = 'G', Fr = 'R';   // green, red; capitals faded

    private static char Mark(Material? m)
    {
        var c = m!.Color;
        bool green = c.G > 0.7f && c.R < 0.5f, red = c.R > 0.85f && c.G < 0.3f;
        bool faded = Math.Abs(c.A - 0.9f) < 1e-4f;
        if (!green && !red) return 'k';
        return green ? (faded ? Fg : G) : (faded ? Fr : Rd);
    }

    private static MelodyController Mark(NotationRun run, string target, string answer)
    {
        var t = NotationRun.Melody(target);
        var a = NotationRun.Melody(answer);
        var print = run.Print(a);
        DictationFns.CheckTwoMelodiesSimilarity(t, a, out var tp, out var ap, out var rhythm, out var pitch, out _, out _, out _, out _, out _, out _, out _, out _);
        DictationFns.signNoteFrequenciesAsTrueOrFalse(print, pitch, ap, tp);
        DictationFns.signMeasureRhythmElementsAsTrueOrFalse(print, rhythm);
        return print;
    }

    private static string Slot(MelodyController print, int i, string glyph) =>
        new(print.NotePositionControllerListCh1[i].StaffList.Where(g => g.Name.StartsWith(glyph) && g.IsAlive)
            .SelectMany(g => g.FindAll<Renderer>()).Select(r => Mark(r.Material)).ToArray());

    private static string Groups(MelodyController print) =>
        new(print.MeasurePositionControllerListCh1[0].StaffList.Where(g => g.IsAlive).Select(g => Mark(g.FindAll<Renderer>().First().Material)).ToArray());

    [Fact]
    public void A_half_note_answered_by_two_tied_quarters_is_right_and_the_second_quarter_is_faded()
    {
        using var run = new NotationRun();
        var print = Mark(run, "0:8:0 R8:8", "S0:4:0 4:4:0 R8:8");
        Assert.Equal("g", Slot(print, 0, "1BeatNote"));
        Assert.Equal("G", Slot(print, 4, "1BeatNote"));
        // The middle C's ledger lines take the head's mark.
        Assert.All(Slot(print, 0, "AdditionalLine"), m => Assert.Equal(G, m));
        Assert.Equal("GGg", string.Concat(Groups(print).Order()));   // the first stem; the second stem and the tie end on the faded quarter
    }

    [Fact]
    public void A_note_tied_over_a_change_of_the_targets_pitch_marks_its_second_head_red()
    {
        using var run = new NotationRun();
        // Target C then D; the answer ties C to C.
        var print = Mark(run, "0:4:0 4:4:1 R8:8", "S0:4:0 4:4:0 R8:8");
        Assert.Equal("g", Slot(print, 0, "1BeatNote"));
        Assert.Equal("R", Slot(print, 4, "1BeatNote"));
    }

    [Fact]
    public void A_wrong_pitch_marks_its_head_and_accidental_red_and_leaves_its_rhythm_green()
    {
        using var run = new NotationRun();
        var print = Mark(run, "0:6:2 6:2:4 R8:8", "0:6:2 6:2:4:1 R8:8");
        Assert.Equal("g", Slot(print, 0, "1BeatNote"));
        Assert.Equal("g", Slot(print, 0, "Dot"));
        Assert.Equal("r", Slot(print, 6, "1BeatNote"));
        Assert.Equal("r", Slot(print, 6, "Sharp"));
        Assert.All(Groups(print), m => Assert.Equal(G, m));
    }

    [Fact]
    public void A_wrong_length_marks_its_dot_and_stem_red_and_leaves_a_right_pitch_green()
    {
        using var run = new NotationRun();
        var print = Mark(run, "0:4:2 4:4:2 R8:8", "0:6:2 6:2:2 R8:8");
        Assert.Equal("g", Slot(print, 0, "1BeatNote"));
        Assert.Equal("r", Slot(print, 0, "Dot"));
        Assert.Equal("r", Slot(print, 6, "1BeatNote"));   // no target note starts there
        Assert.All(Groups(print), m => Assert.Equal(Rd, m));
        // The rests are not marked.
        Assert.Equal("k", new string(print.NotePositionControllerListCh1[8].StaffList.SelectMany(g => g.FindAll<Renderer>()).Select(r => Mark(r.Material)).Distinct().ToArray()));
    }

    [Fact]
    public void Recolouring_gives_every_active_renderer_one_new_material_from_the_faded_base_below_full_alpha()
    {
        using var run = new NotationRun();
        var root = Scene.CreateNode("Object");
        var a = lineMeshController.Create("a", root);
        a.createHorizontalLine(default, new System.Numerics.Vector3(1, 0, 0), Definitions.HorizontalLinePivotCenter.Middle, 0.1f, null);
        var b = lineMeshController.Create("b", root);
        b.createHorizontalLine(default, new System.Numerics.Vector3(1, 0, 0), Definitions.HorizontalLinePivotCenter.Middle, 0.1f, null);
        var hidden = lineMeshController.Create("c", root);
        hidden.createHorizontalLine(default, new System.Numerics.Vector3(1, 0, 0), Definitions.HorizontalLinePivotCenter.Middle, 0.1f, null);
        hidden.Node.SetActive(false);
        RareFunctions.GeneralFunctions.ChangeMaterialOfGameObject(root, oConstants.PracticeModules.Dictation.RedColorForIncorrectSigns, 0.9f);
        var ma = a.Node.Get<MeshRenderer>()!.Material!;
        Assert.Same(ma, b.Node.Get<MeshRenderer>()!.Material);
        Assert.Null(hidden.Node.Get<MeshRenderer>()!.Material);
        Assert.Equal(0.9f, ma.Color.A, 4);
        Assert.True(ma.Blended);
        RareFunctions.GeneralFunctions.ChangeMaterialOfGameObject(root, oConstants.PracticeModules.Dictation.GreenColorForCorrectSigns, 1f);
        Assert.False(a.Node.Get<MeshRenderer>()!.Material!.Blended);
        Assert.Equal(1f, a.Node.Get<MeshRenderer>()!.Material!.Color.A);
    }
}
