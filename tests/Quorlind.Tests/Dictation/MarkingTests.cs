using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Tests.Notation;
using SkiaSharp;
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

    /// <summary>The answer printed and marked against the target, as the result screen marks it.</summary>
    internal static MelodyController Mark(NotationRun run, string target, string answer)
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

    public static TheoryData<string, string, string> DrawnCases() => new()
    {
        // target, answer, the drawn marks: each note's head, each note's stem, what joins each note to the next
        { "0:1:2 R1:1 2:2:2 R4:12", "0:2:2 2:2:2 R4:12", "heads gg stems rg joins r" },   // beamed eighths, the first too long
        { "0:2:2 2:1:2 R3:13", "0:2:2 2:2:2 R4:12", "heads gg stems gr joins r" },        // ... the second too long
        { "0:2:3 2:1:2 R3:13", "0:2:2 2:2:2 R4:12", "heads rg stems gr joins r" },        // a wrong pitch on the right rhythm
        { "0:2:2 R2:2 4:4:4 R8:8", "S0:4:2 4:4:4 R8:8", "heads gg stems rg joins r" },    // a tie to another pitch, the first too long
        { "0:2:9 R2:2 4:4:8 R8:8", "S0:4:9 4:4:8 R8:8", "heads gg stems rg joins r" },    // ... stems down, the tie above
        { "0:4:2 4:4:3 R8:8", "S0:4:2 4:4:2 R8:8", "heads gr stems rr joins r" },          // one held note over the target's two
    };

    /// <summary>
    /// The printed answer as drawn, judged note by note: the colour of each head, of each stem, and of what joins a note
    /// to the next (a beam or a tie); a mark right for one note and wrong for the other shows red where they share it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DrawnCases))]
    public void Beams_and_ties_over_right_and_wrong_notes_are_drawn_red_and_each_head_and_stem_in_its_own_colour(
        string target, string answer, string expected)
    {
        using var run = new NotationRun((800, 400));
        var cameraNode = Scene.CreateNode("Main Camera");
        cameraNode.Position = new Vector3(3.5f, -0.5f, -15);
        var camera = cameraNode.Add<Camera2D>();
        camera.HalfHeight = 1.5f;
        camera.Background = Color.White;
        camera.MakeMain();
        var print = Mark(run, target, answer);
        run.App.Step();
        using var bitmap = run.App.Render();

        // The colours in a box of world units: g, r, both, or '-' where nothing coloured is drawn.
        char Drawn(float x0, float x1, float y0, float y1)
        {
            var a = camera.WorldToScreen(new Vector3(x0, y0, 0));
            var b = camera.WorldToScreen(new Vector3(x1, y1, 0));
            bool green = false, red = false;
            int xs = Math.Max(0, (int)MathF.Min(a.X, b.X)), xe = Math.Min(bitmap.Width - 1, (int)MathF.Max(a.X, b.X));
            int ys = Math.Max(0, (int)MathF.Min(a.Y, b.Y)), ye = Math.Min(bitmap.Height - 1, (int)MathF.Max(a.Y, b.Y));
            for (int x = xs; x <= xe; x++)
                for (int y = ys; y <= ye; y++)
                {
                    var c = bitmap.GetPixel(x, camera.PixelHeight - 1 - y);
                    int hi = Math.Max(c.Red, Math.Max(c.Green, c.Blue)), lo = Math.Min(c.Red, Math.Min(c.Green, c.Blue));
                    if (hi - lo < 60) continue;             // the black staff and the white paper
                    if (c.Green > c.Red) green = true;
                    else red = true;
                }
            return green && red ? '+' : green ? G : red ? Rd : '-';
        }

        var heads = print.NotePositionControllerListCh1.Where(d => d.tempPositionProperties?.Type == Definitions.NotePositionType.Note)
            .Select(d => d.PrintProperties.UpPoint).ToList();
        // A head's box lies inside it; a stem runs up from its right edge or down from its left, clear of the head and a tie.
        string headMarks = new(heads.Select(u => Drawn(u.X + 0.09f, u.X + 0.21f, u.Y - 0.04f, u.Y + 0.04f)).ToArray());
        string stemMarks = new(heads.Select(u =>
        {
            char up = Drawn(u.X + 0.2f, u.X + 0.32f, u.Y + 0.3f, u.Y + 0.55f), down = Drawn(u.X - 0.04f, u.X + 0.06f, u.Y - 0.55f, u.Y - 0.3f);
            return up == '-' ? down : down == '-' ? up : '+';
        }).ToArray());
        // Between two heads, clear of both and of their stems, only what joins them is drawn.
        string joinMarks = new(heads.Zip(heads.Skip(1), (l, r) => Drawn(l.X + 0.36f, r.X - 0.06f, Math.Min(l.Y, r.Y) - 1.2f, Math.Max(l.Y, r.Y) + 1.2f)).ToArray());
        Assert.Equal(expected, $"heads {headMarks} stems {stemMarks} joins {joinMarks}");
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
