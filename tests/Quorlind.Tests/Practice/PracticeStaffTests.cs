/*
 * Measures what the practice screens draw on their staffs, comparing the bounds of heads,
 * accidentals, ledger lines and staff lines. One theory plays the fixed wrong answers in Cases and
 * checks how many heads appear and that they keep clear of each other and inside the staff's
 * lines. The other resizes a running screen through several window shapes and checks that the
 * staff stays in its band, fills it and takes its notes along. Both start a real screen in a
 * headless host and let it step before measuring, because the layout follows the change of
 * question or size.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Tools.Snapshots;
using Ch = Quorlind.Definitions.Chord;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;

namespace Quorlind.Tests.Practice;

/// <summary>
/// The practice staffs as a student reads them after an answer: the question, the right answer and the wrong one
/// stand on the staff's lines, apart from each other, on a staff drawn as large as its band allows.
/// </summary>
public sealed class PracticeStaffTests
{
    /// <summary>
    /// One staff space in world units. Neighbouring note positions lie half of it apart, as a line
    /// and the space next to it do.
    /// </summary>
    private const float N = oConstants.NotationStuff.NoteYLength;
    /// <summary>The least clear space between heads side by side: half a staff space.</summary>
    private const float HeadGap = 0.5f * N;

    /// <summary>
    /// The setting is written after the screen has started but before the case gives its answer, so
    /// it overrides whatever the start left there.
    /// </summary>
    private static HostRun Start(string screen, (int W, int H) size, bool revealOnWrong)
    {
        var host = Screens.Start(Screens.Find(screen)! with { Size = size }, Definitions.Language.English, dark: false);
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = revealOnWrong;
        return new HostRun(host);
    }

    /// <summary>
    /// Owns the host: disposing the run ends the app, so a case that returns one leaves that duty
    /// to the test.
    /// </summary>
    private sealed class HostRun(HeadlessHost host) : IDisposable
    {
        public HeadlessHost Host { get; } = host;
        public T Module<T>() where T : Component => Host.Engine.Scene.FindFirst<T>()!;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Positions count letter steps from a C, and the modifier is 1 for a sharp and -1 for a flat:
    /// (3, 1) is F sharp and (-2, -1) is the A flat below.
    /// </summary>
    private static Note Nt(int position, int modifier = 0) => new(position, modifier);

    /// <summary>Fixed questions answered wrongly, as a student would, and how many heads the staff then shows.</summary>
    private static readonly Dictionary<string, (Func<(int, int), HostRun> Answer, int Heads)> Cases = new()
    {
        ["interval identification: a unison answered as a minor second"] =
            (size => Interval(size, new(I.Unison, Dir.Ascending, Nt(4), Nt(4)), I.Minor2), 3),
        ["interval identification: a major second answered as a minor second"] =
            (size => Interval(size, new(I.Major2, Dir.Ascending, Nt(2), Nt(3, 1)), I.Minor2), 3),
        ["interval identification: a minor second down answered as a unison"] =
            (size => Interval(size, new(I.Minor2, Dir.Descending, Nt(6, 1), Nt(5, 1)), I.Unison), 3),
        ["construct the interval: a minor second answered with a sharp"] =
            (size => Construct(size, new(I.Minor2, Dir.Ascending, Nt(2), Nt(3)), Nt(3, 1), reveal: true), 3),
        ["construct the interval: a major third answered with a sharp, the answer not shown"] =
            (size => Construct(size, new(I.Major3, Dir.Ascending, Nt(0), Nt(2)), Nt(2, 1), reveal: false), 2),
        ["name the interval: a major second answered as a minor second"] = (size =>
        {
            var run = Start("practice-name-the-interval", size, revealOnWrong: true);
            var m = run.Module<NameTheIntervalPracticeController>();
            // The screen's own question is replaced before the answer is given, which makes the
            // notes and the number of heads the same on every run.
            m.currentNameTheIntervalQuestion = new NameTheIntervalQuestion(I.Major2, Nt(0, -1), Nt(1, -1));
            m.intervalButtonPushed(I.Minor2);
            return run;
        }, 3),
        ["chord identification: sus2 on F sharp answered as sus4, the right chord revealed"] = (size =>
        {
            var run = Start("practice-chord-identification", size, revealOnWrong: true);
            var m = run.Module<ChordIdentificationPracticeController>();
            // Three notes of the right chord and three of the wrong one make the six heads
            // expected.
            m.currentChordIdentificationQuestion = new ChordIdentificationQuestion(Ch.Sus2, Dir.Harmonic, ChordBuilding.NotesOfChord(Nt(3, 1), Ch.Sus2));
            m.chordButtonPushed(Ch.Sus4);
            return run;
        }, 6),
        ["name the chord: a major seventh on A flat answered as a dominant seventh"] = (size =>
        {
            var run = Start("practice-name-the-chord", size, revealOnWrong: true);
            var m = run.Module<NameTheChordController>();
            // Sevenths have four notes, so the right chord and the wrong one together show eight
            // heads.
            m.currentQuestion = new NameTheChordQuestion(Ch.MajorSeventh, ChordBuilding.NotesOfChord(Nt(-2, -1), Ch.MajorSeventh));
            m.chordButtonPushed(Ch.DominantSeventh);
            return run;
        }, 8),
        ["construct the chord: a cluster written for a dominant seventh, the right chord revealed"] = (size =>
        {
            var run = Start("practice-construct-the-chord", size, revealOnWrong: true);
            var m = run.Module<ConstructTheChord>();
            m.currentQuestion = new ConstructTheChordQuestion(Ch.DominantSeventh, ChordBuilding.NotesOfChord(Nt(1), Ch.DominantSeventh));
            // The two notes set here, D and E, grow to four by the two pushes below, as many as a
            // dominant seventh has. With the four revealed notes that makes eight heads.
            m.CurrentWrittenNotes = new List<Note> { Nt(1), Nt(2) };
            // Every note a step above the last: each stands in the column beside the one before.
            m.PlusButtonPushed();
            m.PlusButtonPushed();
            m.SubmitAnswerPushed();
            return run;
        }, 8),
    };

    /// <summary>
    /// Hands out just the names, by which the test looks the case up again, so a new entry in Cases
    /// is tested without any change here.
    /// </summary>
    public static TheoryData<string> Feedback() => new(Cases.Keys);

    /// <summary>
    /// The question has to be in place before the button is pushed, because the push is judged
    /// against it.
    /// </summary>
    private static HostRun Interval((int, int) size, IntervalIdentificationQuestion q, I answer)
    {
        var run = Start("practice-interval-identification", size, revealOnWrong: true);
        var m = run.Module<IntervalIdentificationController>();
        m.currentIntervalIdentificationQuestion = q;
        m.intervalButtonPushed(answer);
        return run;
    }

    /// <summary>
    /// With reveal the staff shows the given note, the right answer and the submitted one, three
    /// heads; without it the right answer is missing and two remain.
    /// </summary>
    private static HostRun Construct((int, int) size, ConstructTheIntervalQuestion q, Note answer, bool reveal)
    {
        var run = Start("practice-construct-the-interval", size, revealOnWrong: reveal);
        var m = run.Module<ConstructTheIntervalPracticeController>();
        m.currentConstructTheIntervalQuestion = q;
        m.currentSlidingNote = answer;
        m.SubmitAnswer();
        return run;
    }

    /// <summary>
    /// Joins the horizontal extent of all staff lines, in world units. Were none measurable, the
    /// result would be an inverted range that no glyph fits, so the caller's checks fail instead of
    /// passing on nothing.
    /// </summary>
    private static (float Min, float Max) StaffLines(CleverStaffLayout staff)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var line in staff.Lines)
            if (line.Node.Get<MeshRenderer>()!.TryGetWorldBounds(out var a, out var b))
            {
                min = Math.Min(min, a.X);
                max = Math.Max(max, b.X);
            }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Feedback))]
    public void Feedback_notes_stand_on_the_staffs_lines_with_a_gap_between_neighbouring_heads(string @case)
    {
        var (answer, heads) = Cases[@case];
        // One landscape and one portrait window; the case is played afresh in a new host for each.
        foreach (var size in new[] { (1920, 1080), (540, 960) })
        {
            using var run = answer(size);
            run.Host.Step();
            var staff = run.Host.Engine.Scene.FindAll<CleverStaffLayout>().Single();
            var (left, right) = StaffLines(staff);
            var headBoxes = new List<GlyphBox>();
            var signBoxes = new List<GlyphBox>();
            // A staff can have more than one display, so the glyphs of all are gathered before
            // heads are counted and compared.
            foreach (var d in staff.Displays)
            {
                headBoxes.AddRange(Alive(d.generatedNotationStaff).Select(GlyphBox.Of));
                signBoxes.AddRange(Alive(d.generatedModifierStaff).Select(GlyphBox.Of));
                foreach (var line in Alive(d.generatedAdditionalLinesStaff).Select(GlyphBox.Of))
                    Assert.True(line.MinX > left && line.MaxX < right, $"{@case} at {size}: a ledger line {line} outside the staff {left}..{right}");
            }
            // The count also guards the loops below, which would pass without checking anything if
            // the heads were missing.
            Assert.Equal(heads, headBoxes.Count);
            foreach (var g in headBoxes.Concat(signBoxes))
                Assert.True(g.MinX > left && g.MaxX < right, $"{@case} at {size}: a glyph {g} outside the staff's lines {left}..{right}");
            for (int i = 0; i < headBoxes.Count; i++)
                for (int j = i + 1; j < headBoxes.Count; j++)
                {
                    var (a, b) = (headBoxes[i], headBoxes[j]);
                    // Heads at different heights may stand above one another, so only pairs that
                    // share some height need a gap.
                    if (!a.SharesHeightWith(b)) continue;
                    // One of the two differences is the real distance, whichever head is on the
                    // left. Heads at 0..1 and 1.5..2.5 give -2.5 and 0.5, so the gap is 0.5;
                    // overlapping heads give a negative one.
                    float gap = Math.Max(a.MinX - b.MaxX, b.MinX - a.MaxX);
                    Assert.True(gap >= HeadGap - 1e-4f, $"{@case} at {size}: heads {a} and {b} only {gap:0.###} apart");
                }
            // An accidental is compared with every head, not just its own, since crowded chords
            // can push it onto a neighbour.
            foreach (var s in signBoxes)
                foreach (var h in headBoxes)
                    Assert.False(s.Overlaps(h), $"{@case} at {size}: an accidental {s} on a head {h}");
            Assert.Empty(run.Host.Log.Errors);
        }
    }

    /// <summary>
    /// Joins the boxes in world units and then converts two opposite corners to pixels, which is
    /// enough as long as the camera is not rotated.
    /// </summary>
    private static (Vector3 Lo, Vector3 Hi) ScreenBox(Camera2D camera, IEnumerable<Renderer> renderers)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in renderers)
            if (r.TryGetWorldBounds(out var a, out var b))
            {
                min = Vector2.Min(min, a);
                max = Vector2.Max(max, b);
            }
        return (camera.WorldToScreen(new(min, 0)), camera.WorldToScreen(new(max, 0)));
    }

    /// <summary>
    /// Leaves out nodes already marked for destruction: they can still be in the lists after a
    /// redraw and would be counted along with the new notes.
    /// </summary>
    private static List<Node> Alive(IEnumerable<Node> nodes) => nodes.Where(n => n.IsAlive && !n.IsDestroyPending).ToList();

    /// <summary>
    /// At each window shape, on the question and after a wrong answer: everything on the staff lies inside its
    /// band, the notes have moved with the staff, and the staff is as large as the band lets it be: as wide as the band, or as tall with its
    /// ledger-line room (a grand staff's lines take 10 of its 19 spaces, a single staff's 4 of 13).
    /// </summary>
    [Theory]
    [InlineData("practice-interval-identification")]
    [InlineData("practice-name-the-note")]
    [InlineData("practice-name-the-interval")]
    [InlineData("practice-construct-the-interval")]
    [InlineData("practice-chord-identification")]
    [InlineData("practice-name-the-chord")]
    [InlineData("practice-construct-the-chord")]
    public void The_staff_fills_its_band_on_the_question_and_on_the_feedback(string screen)
    {
        var shapes = new[] { (540, 960), (768, 1440), (800, 600), (1920, 1080) };
        foreach (var name in new[] { screen, screen + "-feedback" })
        {
            // The host starts once and is then resized through the shapes, so the staff has to
            // refit while running and not just at start.
            using var host = Screens.Start(Screens.Find(name)! with { Size = shapes[0] }, Definitions.Language.English, dark: false);
            foreach (var (w, h) in shapes)
            {
                host.Engine.Screen.ReportSize(w, h);
                // Gives the staff time to refit to the new size before it is measured.
                host.StepSeconds(0.5);
                var staff = host.Engine.Scene.FindAll<CleverStaffLayout>().Single();
                var band = staff.Node.Get<PracticeStaffFit>()!.Band;
                var camera = Camera2D.MainOf(host.Engine)!;
                // The band is held as fractions of the window, so its edges in pixels change with
                // each shape.
                float bx0 = band.FromX * w, bx1 = band.ToX * w, by0 = band.FromY * h, by1 = band.ToY * h;
                // A flat's stem on the highest writable positions reaches a little above the ledger-line room.
                float signSlack = 0.5f * N * camera.PixelsPerUnit;
                var staffGlyphs = staff.Node.FindAll<Renderer>().Where(r => r.Node.Active);
                var notes = staff.Displays.SelectMany(d => Alive(d.generatedNotationStaff).Concat(Alive(d.generatedAdditionalLinesStaff))).SelectMany(n => n.FindAll<Renderer>());
                var signs = staff.Displays.SelectMany(d => Alive(d.generatedModifierStaff)).SelectMany(n => n.FindAll<Renderer>());
                var (lo, hi) = ScreenBox(camera, staffGlyphs.Concat(notes).Concat(signs));
                string at = $"{name} at {w}x{h}: drawn {lo.X:0}..{hi.X:0} × {lo.Y:0}..{hi.Y:0}, band {bx0:0}..{bx1:0} × {by0:0}..{by1:0}";
                // A second box without the accidentals: heads, ledger lines and the staff itself
                // must keep to the band's height within a pixel, while the box with accidentals is
                // allowed the slack in height only.
                var (l, u) = ScreenBox(camera, staffGlyphs.Concat(notes));
                Assert.True(lo.X >= bx0 - 1 && hi.X <= bx1 + 1 && l.Y >= by0 - 1 && u.Y <= by1 + 1, at);
                Assert.True(lo.Y >= by0 - signSlack && hi.Y <= by1 + signSlack, at);

                // The notes moved with the staff: each head stands at its note's height on its display.
                foreach (var d in staff.Displays)
                    foreach (var (head, note) in Alive(d.generatedNotationStaff).Zip(d.NoteList))
                    {
                        // A note's height is half a staff space per position above its display, so
                        // position 3 stands 1.5 spaces up. Heads left behind by a refit would miss
                        // it. The pairing relies on heads and notes being in the same order.
                        Assert.Equal(d.Node.Position.Y + N / 2 * note.Position, head.Position.Y, 3);
                        // Heads stay to the right of the display's origin, within four columns of
                        // a head's width and a staff space each.
                        Assert.InRange(head.Position.X - d.Node.Position.X, 0, 4 * (BasicNotationDisplayController.WholeHeadWidth + N));
                    }

                bool grand = staff.Type == BasicNotationDisplayController.StaffType.BothClefs;
                // Height in pixels from the lowest staff line to the highest, without the
                // ledger-line room.
                float linesHigh = (grand ? 10 : 4) * N * camera.PixelsPerUnit;
                float tallShare = linesHigh / ((grand ? 10f / 19 : 4f / 13) * (by1 - by0));
                // Width is measured over everything drawn, accidentals included. One of the two
                // shares has to come near 1, because the tighter direction sets the size and the
                // other may stay well below.
                float wideShare = (hi.X - lo.X) / (bx1 - bx0);
                // The staff's width with its margins fills the band's width when the height does not decide.
                Assert.True(Math.Max(tallShare, wideShare) >= 0.85f, $"{at}: the staff takes {wideShare:P0} of the width and {tallShare:P0} of the height");
            }
        }
    }
}
