/*
 * Prints melodies, panel notes and bare staves through the engine, then measures the drawn nodes
 * in world coordinates instead of comparing images. BoxesOf and BoxOf turn a glyph into
 * rectangles, GlyphsBySlot sorts them by the note slot they belong to, and Faults gathers what is
 * wrong in a print as readable lines, so that one run reports the lot. BeamedGroup and RestSigns
 * do the same service for the beam and rest tests. A printing test opens its own NotationRun or
 * StaffPanelRun first, since the nodes it measures are made within that run. Glyphs are found by
 * node name, so renaming a prefab breaks these tests.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Tests.StaffPanels;
using Meter = Quorlind.Definitions.TimeTypes;
using CT = Quorlind.Definitions.ClefType;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind.Tests.Notation;

/// <summary>
/// What a reader sees at first glance, asserted from the drawn glyphs' boxes: no glyph of one note lies on
/// another note's, whole notes have the whole head, dots stand in spaces, measure numbers clear ties, key
/// signatures do not touch, a grand staff is braced; and where beams and stubs are anchored.
/// </summary>
public sealed class EngravingTests
{
    /// <summary>
    /// One staff space, the distance between two neighbouring staff lines. A staff step is half of
    /// it, so a five-line staff is 4 N high. Dividing a height by N gives the spaces in which beams
    /// and dots are judged below.
    /// </summary>
    private const float N = oConstants.NotationStuff.NoteYLength;
    /// <summary>Boxes may touch by this much (anti-aliasing width); more is an overlap.</summary>
    private const float Touch = 0.005f;

    /// <summary>
    /// An axis-aligned rectangle in world units, Y0 being the lower edge and Y1 the upper. A
    /// slanted glyph is represented by the rectangle around it, which is larger than its ink.
    /// </summary>
    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// The shared stretch must exceed Touch on both axes, so glyphs that are merely side by
        /// side or one above the other do not count. With X ranges 0..1 and 0.996..2 the shared
        /// width is 0.004 and passes; with 0.99..2 it is 0.01 and counts, provided the heights
        /// overlap too.
        /// </summary>
        public bool Overlaps(Box o) =>
            Math.Min(X1, o.X1) - Math.Max(X0, o.X0) > Touch && Math.Min(Y1, o.Y1) - Math.Max(Y0, o.Y0) > Touch;
        public override string ToString() => $"[{X0:0.###}..{X1:0.###} × {Y0:0.###}..{Y1:0.###}]";
    }

    /// <summary>
    /// Gives one box per renderer instead of one per glyph, so the empty area between the parts of
    /// a composite glyph is not taken for ink. Hidden renderers are included, and a renderer
    /// without bounds is left out.
    /// </summary>
    private static IEnumerable<Box> BoxesOf(Node glyph)
    {
        foreach (var r in glyph.FindAll<Renderer>(includeHidden: true))
            if (r.TryGetWorldBounds(out var min, out var max)) yield return new Box(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// The union of a glyph's boxes, for checks on its outer edges. The assertion comes first
    /// because Min and Max throw on an empty list; a glyph that draws nothing thus fails as a
    /// missing glyph.
    /// </summary>
    private static Box BoxOf(Node glyph)
    {
        var all = BoxesOf(glyph).ToList();
        Assert.NotEmpty(all);
        return new Box(all.Min(b => b.X0), all.Min(b => b.Y0), all.Max(b => b.X1), all.Max(b => b.Y1));
    }

    /// <summary>Every glyph that belongs to one slot alone: its slot glyphs and the stems and flags related to it only.</summary>
    private static Dictionary<int, List<(string Name, Box Box)>> GlyphsBySlot(MelodyController print)
    {
        var slots = print.NotePositionControllerListCh1;
        var bySlot = new Dictionary<int, List<(string, Box)>>();
        // Slot glyphs that have been destroyed but still stand in the list are dropped, as they
        // are no longer part of the picture. Each slot gets an entry, even an empty one, which the
        // AddRange further down relies on.
        for (int i = 0; i < slots.Count; i++)
            bySlot[i] = slots[i].StaffList.Where(g => g.IsAlive).SelectMany(g => BoxesOf(g).Select(b => (g.Name, b))).ToList();
        foreach (var m in print.MeasurePositionControllerListCh1)
            foreach (var g in m.StaffList)
            {
                var related = g.Get<RelatedGameObjects>()?.RelatedObjects;
                // Stems and flags live in the measure's list and name their notes through
                // RelatedGameObjects. A glyph related to several notes, as a shared beam is,
                // belongs to no single slot and may lawfully cross others, so it is skipped, as is
                // one with no relation.
                if (related is not { Count: 1 }) continue;
                int i = slots.FindIndex(s => s.Node == related[0]);
                // FindIndex gives -1 when the related node is not a slot of the first channel;
                // such a glyph is ignored.
                if (i >= 0) bySlot[i].AddRange(BoxesOf(g).Select(b => (g.Name, b)));
            }
        return bySlot;
    }

    /// <summary>
    /// Each row is a label, a script, the meter and the number of measures. A script note reads
    /// start:length:position[:modifier], start and length counted in sixteenths: 4:4:9:1 is a sharp
    /// quarter starting at slot 4, on staff position 9. The prefix R marks a rest with no position,
    /// S a note tied to the next, and T the notes of a triplet, which carry no length.
    /// </summary>
    public static TheoryData<string, string, Meter, int> Melodies() => new()
    {
        { "a sharp quarter after a triplet", "T0:4 T2:6 T3:8 4:4:9:1 8:8:4", Meter.T44, 1 },
        { "sixteenths with accidentals after a triplet", "T0:4 T2:6 T3:8 4:1:9:1 5:1:7:-1 6:2:5:1 8:8:4", Meter.T44, 1 },
        { "accidentals after sixteenths in 2/4", "0:1:5 1:1:6:1 2:1:4:-1 3:1:5:1 4:4:3", Meter.T24, 1 },
        { "accidentals after sixteenths in 3/4", "0:1:2 1:1:3:1 2:1:4:-1 3:1:5:1 4:4:6 8:4:4:-1", Meter.T34, 1 },
        { "accidentals after sixteenths in 6/8", "0:2:4 2:1:5 3:1:6:1 4:2:5:-1 6:6:3:1", Meter.T68, 1 },
        { "a sharp after a lone flagged sixteenth and after a dot", "0:3:4 3:1:1 4:1:8:1 5:3:2:-1 8:6:9 14:2:10:1", Meter.T44, 1 },
        { "double flats after sixteenths on ledger lines", "0:1:-2 1:1:-1:-2 2:1:-2:2 3:1:-3:-2 4:4:14 8:1:13:-2 9:1:14:2 10:2:12:-1 12:4:0", Meter.T44, 1 },
        { "a natural after a sixteenth rest", "R0:1 1:1:6:3 2:2:5 4:12:4", Meter.T44, 1 },
        { "dotted notes on lines and in spaces, a dotted rest", "0:6:4 6:2:5 8:6:5 14:2:2 R16:6 22:2:3 24:8:12", Meter.T44, 2 },
        { "a dotted half on a ledger line and a whole note", "0:12:0 12:4:1 16:16:2", Meter.T44, 2 },
        { "a tie over a numbered bar line", "0:8:4 8:4:9 S12:4:10 16:4:10 20:12:9", Meter.T44, 2 },
    };

    /// <summary>
    /// Collects the faults of the whole print before asserting, so a failure lists each collision
    /// with its boxes. The error check at the end catches problems the engine logged while printing
    /// without throwing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Melodies))]
    public void No_glyph_of_one_note_lies_on_another_and_whole_notes_dots_and_numbers_read_cleanly(string @case, string script, Meter time, int measures)
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody(script, time, measures: measures);
        var print = run.Print(melody);
        Assert.Empty(Faults(@case, melody, print));
        Assert.Empty(run.Errors);
    }

    /// <summary>What a reader would stumble on in a print: glyphs of one note on another's, a wrong head, a dot on a line, a number on a tie.</summary>
    private static List<string> Faults(string @case, MelodyProperties melody, MelodyController print)
    {
        var faults = new List<string>();
        var bySlot = GlyphsBySlot(print);
        // Only slots with a higher key are compared with the current one, so each pair is examined
        // once and a note is never compared with itself: a stem may touch its own head.
        foreach (var (i, mine) in bySlot)
            foreach (var (j, theirs) in bySlot.Where(p => p.Key > i))
                foreach (var a in mine)
                    foreach (var b in theirs)
                        if (a.Box.Overlaps(b.Box)) faults.Add($"{@case}: {a.Name} of slot {i} {a.Box} lies on {b.Name} of slot {j} {b.Box}");

        var slots = melody.FirstChannel.AllNotePositions;
        // Slot i of the melody and slot i of the print describe the same sixteenth. The loop stops
        // at the shorter list, so a difference in length is not reported here.
        for (int i = 0; i < slots.Count && i < print.NotePositionControllerListCh1.Count; i++)
        {
            // Rests and the extension slots that follow a long note have no head to look for.
            if (slots[i].Type != Definitions.NotePositionType.Note) continue;
            var glyphs = print.NotePositionControllerListCh1[i].StaffList.Select(g => g.Name).ToList();
            // Lengths are in sixteenths: 16 and up needs the whole head, 8 to 15 the half head,
            // less the filled one. A dotted half of 12 therefore expects 4BeatNote(Clone). The
            // prefab names do not state the note value, so go by the thresholds.
            string head = slots[i].Length >= 16 ? "WholeNote(Clone)" : slots[i].Length >= 8 ? "4BeatNote(Clone)" : "1BeatNote(Clone)";
            if (!glyphs.Contains(head)) faults.Add($"{@case}: slot {i} of length {slots[i].Length} lacks {head}");
        }

        // Staff and ledger lines lie a whole space apart from the top line; a dot sits halfway between two.
        float top = print.StaveProperties!.LineProperties[0].gameObject!.Position.Y;
        foreach (var dot in print.NotePositionControllerListCh1.SelectMany(s => s.StaffList).Where(g => g.Name == "Dot(Clone)"))
        {
            float spaces = (top - dot.Position.Y) / N;
            // Takes the fractional part of the distance from the top line and wants one half. A
            // dot 2.5 spaces down gives 0.5 and passes; one 3 spaces down gives 0 and is reported.
            // Floor rounds downwards, so a dot above the staff at -0.5 also gives 0.5.
            if (MathF.Abs(spaces - MathF.Floor(spaces) - 0.5f) > 1e-3f) faults.Add($"{@case}: a dot on a line at {dot.Position.Y}");
        }

        var row = print.StaveProperties.LineProperties[0];
        var ties = print.MeasurePositionControllerListCh1.SelectMany(m => m.StaffList).Where(g => g.Name == "Slur").Select(BoxOf).ToList();
        foreach (var number in row.MeasureNumbers.Values)
        {
            var box = BoxOf(number);
            foreach (var t in ties.Where(t => t.Overlaps(box))) faults.Add($"{@case}: measure number {box} on a tie {t}");
            // The reverse check: a number with no tie in its horizontal range must stay at its
            // home height, 0.2 above the row's top line. Without it, a layout that lifted every
            // number would pass the test for overlaps.
            if (!ties.Any(t => t.X0 < box.X1 && t.X1 > box.X0) && MathF.Abs(row.gameObject!.Position.Y + 0.2f - number.Position.Y) > 1e-4f)
                faults.Add($"{@case}: measure number {number.Name} moved with nothing drawn there");
        }
        return faults;
    }

    /// <summary>
    /// Runs the same checks, together with those of SpacingTests, over the melody files shipped
    /// with the assets. Files are sorted by ordinal name so that failures come in the same order on
    /// each machine.
    /// </summary>
    [Fact]
    public void Every_built_in_melody_prints_without_a_glyph_of_one_note_on_another()
    {
        using var run = new NotationRun();
        var root = AssetStore.FindDefaultRoot();
        Assert.NotNull(root);
        var faults = new List<string>();
        int melodies = 0;
        foreach (var category in MelodyIO.DifficultyCategories)
            foreach (var file in Directory.GetFiles(Path.Combine(root!, "Melodies", category.ToString())).Order(StringComparer.Ordinal))
            {
                Assert.True(MelodyIO.TryReadMelody(File.ReadAllBytes(file), out var melody, out _), file);
                var print = run.Print(melody!);
                faults.AddRange(Faults(Path.GetFileName(file), melody!, print));
                faults.AddRange(SpacingTests.Faults(print).Concat(SpacingTests.EngravingFaults(print)).Select(f => Path.GetFileName(file) + ": " + f));
                // Removes the finished print and steps a frame before the next file, so that
                // prints do not pile up in the one scene shared by the loop.
                print.Node.Destroy();
                run.App.Step();
                melodies++;
            }
        // Guards against passing without work: if the folders were empty or moved, the fault list
        // would be empty as well.
        Assert.True(melodies >= 38, $"{melodies} melodies");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Checks that reprinting a measure undoes an earlier displacement. The quarter at slot 12 is
    /// tied over the bar line to slot 16, which puts the tie where the second measure's number
    /// normally stands.
    /// </summary>
    [Fact]
    public void A_measure_number_lifted_over_a_tie_comes_back_when_the_tie_is_gone()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:12:4 S12:4:10 16:4:10 20:12:9", measures: 2);
        var print = run.Print(melody);
        var number = print.StaveProperties!.LineProperties[0].MeasureNumbers[1];
        float home = print.StaveProperties.LineProperties[0].gameObject!.Position.Y + 0.2f;
        // Makes sure the number was really lifted at first; otherwise the final comparison with
        // home would prove nothing.
        Assert.True(number.Position.Y > home + 0.01f);

        // Slot 12 is where the tie starts, so clearing its flag removes the tie. Only measure 1 is
        // then printed again, its basic staff and its note groups, and the number node fetched
        // before is read once more: it has to be moved back in place.
        melody.FirstChannel.AllNotePositions[12].isSlur = false;
        print.printBasicMeasureStaff(1, print.NotePositionControllerListCh1, print.Order, print.MelodyColor!);
        print.printMeasureNoteGroupStaff(1, print.MeasurePositionControllerListCh1, print.MelodyColor!);
        Assert.Equal(home, number.Position.Y, 4);
    }

    // Notes put one after another, as the practice modules put a question and its feedback.
    public static TheoryData<string, (int Pos, int Mod)[]> Staffs() => new()
    {
        { "a second, the upper note sharp (interval question)", new[] { (0, 0), (1, 1) } },
        { "a second, both notes altered", new[] { (2, -1), (3, 1) } },
        { "feedback: the wrong answer at the right answer's position", new[] { (0, 0), (2, 0), (2, -1) } },
        { "feedback: the wrong answer a second from the right one", new[] { (0, 0), (2, -1), (3, 1) } },
        { "construct-the-interval feedback with a natural", new[] { (4, 0), (6, -1), (6, 0) } },
        { "a four-note chord of flats and a double flat", new[] { (0, -1), (2, -1), (4, -1), (6, -2) } },
        { "a four-note chord of sharps, given from the top", new[] { (7, 1), (5, 1), (3, 1), (1, 1) } },
        { "a cluster of seconds with accidentals", new[] { (0, 1), (1, 1), (2, -1), (3, 1) } },
        { "a chord and its feedback on ledger lines below", new[] { (-14, 1), (-12, -1), (-10, 2), (-13, 0) } },
    };

    /// <summary>
    /// Adds the notes one at a time, since each has to find room beside those already drawn, and
    /// compares the glyphs only after the last one. A later note that pushes or covers an earlier
    /// one is thereby caught.
    /// </summary>
    [Theory]
    [MemberData(nameof(Staffs))]
    public void Notes_without_rhythm_have_whole_heads_and_no_glyph_of_one_lies_on_another(string @case, (int Pos, int Mod)[] notes)
    {
        using var run = new StaffPanelRun();
        var d = Engine.Scene.CreateNode("Display").Add<BasicNotationDisplayController>();
        var ink = oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor.dotMaterial;
        var heads = new List<Node>();
        var signs = new List<Node?>();
        foreach (var (p, m) in notes)
        {
            // PutNoteClever's result is read from the lists it appends to. The counts taken before
            // the call are the indexes of the new head and the new sign; if the sign list did not
            // grow, the note has no sign and null keeps the two lists in step.
            int headsBefore = d.generatedNotationStaff.Count, signsBefore = d.generatedModifierStaff.Count;
            d.PutNoteClever(new Note(p, m), ink, ST.BothClefs);
            heads.Add(d.generatedNotationStaff[headsBefore]);
            signs.Add(d.generatedModifierStaff.Count > signsBefore ? d.generatedModifierStaff[signsBefore] : null);
        }

        // Heads are compared with the prefab by shape reference, not by name, so the test depends
        // on the clones sharing the prefab's shape object.
        var whole = ResourcesController.NotationDisplayStuff.Notation.WholeNote!.Find<ShapeRenderer>(includeHidden: true)!.Shape;
        Assert.All(heads, h => Assert.Same(whole, h.Find<ShapeRenderer>(includeHidden: true)!.Shape));

        // Groups each head with its sign, if it has one. The loops below compare across groups
        // only, so a sign is not tested against its own head.
        var glyphs = notes.Select((_, i) => new[] { heads[i], signs[i] }.Where(g => g != null).Select(g => (g!.Name, Box: BoxOf(g))).ToList()).ToList();
        for (int i = 0; i < glyphs.Count; i++)
            for (int j = i + 1; j < glyphs.Count; j++)
                foreach (var a in glyphs[i])
                    foreach (var b in glyphs[j])
                        Assert.False(a.Box.Overlaps(b.Box), $"{@case}: {a.Name} of note {i} {a.Box} lies on {b.Name} of note {j} {b.Box}");

        // Ledger lines stand under their own column's heads, reaching past them on both sides.
        foreach (var line in StaffPanelRun.Alive(d.generatedAdditionalLinesStaff))
        {
            var l = BoxOf(line);
            // At least one head has to lie strictly inside the line's width. A line placed under
            // the wrong column, or no wider than its head, finds none and fails.
            Assert.Contains(heads.Select(BoxOf), h => h.X0 > l.X0 && h.X1 < l.X1);
        }
        // Those of neighbouring columns at one height stop short of each other, so each note keeps its own.
        var lines = StaffPanelRun.Alive(d.generatedAdditionalLinesStaff).Select(BoxOf).ToList();
        // Lines at different heights cannot overlap, so only those at one height in neighbouring
        // columns can fail here.
        for (int i = 0; i < lines.Count; i++)
            for (int j = i + 1; j < lines.Count; j++)
                Assert.False(lines[i].Overlaps(lines[j]), $"{@case}: ledger lines {lines[i]} and {lines[j]} run into one");
    }

    /// <summary>
    /// The absolute value of a key is its number of signs. Seven either way is the fullest header
    /// and leaves the signs the least room; 4 and -2 stand for partly filled ones.
    /// </summary>
    public static TheoryData<short, CT> Keys() => new() { { 7, CT.SolClef }, { -7, CT.SolClef }, { 7, CT.FaClef }, { -7, CT.FaClef }, { 4, CT.SolClef }, { -2, CT.FaClef } };

    /// <summary>
    /// Prints a single whole note, as only the header matters, and measures it in two ways: by
    /// boxes, for touching, and by position, for the fixed grid.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void The_signs_of_a_key_signature_touch_neither_each_other_nor_the_clef_and_time_signature(short key, CT clef)
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody("0:16:4", clef: clef, key: key));
        var row = print.StaveProperties!.LineProperties[0];
        var signs = row.ModifiersListCH1.Select(BoxOf).ToList();
        Assert.Equal(Math.Abs(key), signs.Count);
        for (int i = 0; i < signs.Count; i++)
            for (int j = i + 1; j < signs.Count; j++)
                Assert.False(signs[i].Overlaps(signs[j]), $"signs {i} {signs[i]} and {j} {signs[j]} touch");
        var clefBox = BoxOf(row.ch1Clef!);
        var time = BoxOf(row.StaveTimerCh1GameObject!);
        // Compares outer edges without the Touch allowance: a sign may begin exactly where the
        // clef ends but not before, and the same holds at the time signature.
        Assert.All(signs, s => Assert.True(s.X0 >= clefBox.X1 && s.X1 <= time.X0, $"sign {s} between clef {clefBox} and time {time}"));
        // The signs keep their places in the header.
        for (int j = 0; j < signs.Count; j++)
            Assert.Equal(oConstants.NotationStuff.ClefLength + oConstants.NotationStuff.PerModifierLength * j, row.ModifiersListCH1[j].Position.X, 4);
    }

    /// <summary>
    /// Builds a grand staff by each of the two routes that can make one and puts both through the
    /// same checks, then a treble staff as the counterexample.
    /// </summary>
    [Fact]
    public void A_grand_staff_is_joined_by_a_system_line_and_a_brace_and_a_single_staff_is_not()
    {
        using var run = new StaffPanelRun((1080, 1920));
        var grand = StavesController.simpleSolFaClefStaveWithoutKeyAndTime(new Vector3(0.5f, -1, 0), 3);
        FrequentFunctions.createCleverStaff(ST.BothClefs, 2, 1, 0, 1, 0, 1, out var clever, out _);
        // The two staves are placed differently. The first is given its centre, y = -1, and
        // reaches 5 N either way; the second has its position at the top line and reaches 10 N
        // down. Both are 10 N high: two staves of 4 N and a gap of 2 N.
        foreach (var (staff, top, bottom) in new[] { (grand, -1 + 5 * N, -1 - 5 * N), (clever, clever.Position.Y, clever.Position.Y - 10 * N) })
        {
            float left = staff == grand ? 0.5f : clever.Position.X;
            var line = NotationRun.Named(staff, "SystemLine").Single().Get<lineMeshController>()!;
            Assert.Equal(left, line.Node.Position.X, 4);
            Assert.Equal(new[] { top, bottom }, new[] { line.Node.Position.Y, line.EndPoint.Y }, new FloatTolerance(1e-4f));
            var brace = BoxOf(NotationRun.Named(staff, "Brace(Clone)").Single());
            // The brace must end left of the line and begin within 0.3 of it, so neither an
            // overlap nor a brace drifting off passes. Its height is then matched to both ends of
            // the line.
            Assert.True(brace.X1 < left && brace.X0 > left - 0.3f, $"brace {brace} just left of the system line at {left}");
            Assert.Equal(top, brace.Y1, 3);
            Assert.Equal(bottom, brace.Y0, 3);
        }
        FrequentFunctions.createCleverStaff(ST.TrebleClef, 2, 1, 0, 1, 0, 1, out var treble, out _);
        Assert.Empty(NotationRun.Named(treble, "SystemLine"));
        Assert.Empty(NotationRun.Named(treble, "Brace(Clone)"));
    }

    /// <summary>
    /// Finds the stems of the first measure and, through each stem's one related object, the slot
    /// it belongs to; Single throws if a stem has several or none. Both lists keep StaffList's
    /// order, and callers take the first and last stem as the outer ones. A stem runs from its
    /// node's position at the head to EndPoint at the beam.
    /// </summary>
    private static (List<NotePositionController> Group, List<lineMeshController> Stems) BeamedGroup(MelodyController print)
    {
        var stems = print.MeasurePositionControllerListCh1[0].StaffList.Where(g => g.Name == "Stem").Select(g => g.Get<lineMeshController>()!).ToList();
        var slots = print.NotePositionControllerListCh1;
        var group = stems.Select(s => slots.Single(c => c.Node == s.Node.Get<RelatedGameObjects>()!.RelatedObjects.Single())).ToList();
        return (group, stems);
    }

    // The beam hangs on the note nearest to it: its stem alone has the plain length; where two are equally
    // near, on the one the sloping beam would otherwise cut short.
    [Theory]
    [InlineData("0:1:5 1:1:5 2:1:3 3:1:1", 1)]     // up stems, falling beam, the two highest first
    [InlineData("0:1:1 1:1:3 2:1:5 3:1:5", 2)]     // up stems, rising beam, the two highest last
    [InlineData("0:1:1 1:1:5 2:1:2 3:1:3", 1)]     // up stems, the highest inside
    [InlineData("0:1:12 1:1:12 2:1:10 3:1:8", 3)]  // down stems, falling beam
    [InlineData("0:1:8 1:1:8 2:1:10 3:1:12", 1)]   // down stems, rising beam, the two lowest first
    [InlineData("0:1:12 1:1:8 2:1:11 3:1:10", 1)]  // down stems, the lowest inside
    [InlineData("0:2:4 2:2:4", 0)]                 // a flat beam: every stem plain
    public void A_beam_is_anchored_on_the_note_nearest_to_it_and_cuts_no_stem_short(string script, int anchor)
    {
        using var run = new NotationRun();
        var (group, stems) = BeamedGroup(run.Print(NotationRun.Melody(script)));
        var lengths = stems.Select(s => MathF.Abs(s.EndPoint.Y - s.Node.Position.Y)).ToList();
        float plain = oConstants.NotationStuff.StemLength;
        // In the first row, positions 5 5 3 1 give a falling beam. Anchored on the first note, the
        // beam would already be lower at the second, equally high one and cut its stem; so the
        // second, index 1, gets the plain length and the first a longer stem.
        Assert.Equal(plain, lengths[anchor], 4);
        Assert.All(lengths, l => Assert.True(l >= plain - 1e-4f, $"a stem of {l} is shorter than {plain}: {string.Join(", ", lengths)}"));
        Assert.Equal(stems.Count, group.Count);
    }

    // The beam's rise from the first stem to the last, in spaces: a quarter per staff step between the outer notes,
    // at most one over two or three notes and about two over a long group of wide leaps; flat when concave or level.
    [Theory]
    [InlineData("a step", "0:2:4 2:2:5", 0.25f)]
    [InlineData("a third", "0:2:4 2:2:6", 0.5f)]
    [InlineData("a fifth", "0:2:1 2:2:5", 1f)]
    [InlineData("an octave over three notes", "0:2:-2 2:1:1 3:1:5", 1f)]
    [InlineData("an octave over two notes", "0:2:-2 2:2:5", 1f)]
    [InlineData("a scale of four", "0:1:2 1:1:3 2:1:4 3:1:5", 0.75f)]
    [InlineData("wide leaps over four", "0:1:-3 1:1:4 2:1:8 3:1:10", 1.5625f)]
    [InlineData("three octaves over six in 6/8", "0:1:-6 1:1:0 2:1:4 3:1:8 4:1:12 5:1:17", 2f)]
    [InlineData("a falling scale, stems down", "0:1:12 1:1:11 2:1:10 3:1:9", -0.75f)]
    [InlineData("concave, stems up", "0:1:2 1:1:5 2:1:3 3:1:1", 0f)]
    [InlineData("concave, stems down", "0:1:11 1:1:8 2:1:10 3:1:12", 0f)]
    [InlineData("convex, stems up", "0:1:2 1:1:0 2:1:1 3:1:4", 0.5f)]
    [InlineData("repeated notes", "0:1:4 1:1:4 2:1:4 3:1:4", 0f)]
    [InlineData("level ends", "0:1:4 1:1:2 2:1:3 3:1:4", 0f)]
    [InlineData("a dotted pair", "0:3:2 3:1:4", 0.5f)]
    [InlineData("low ledger notes reach the middle line", "0:2:-6 2:2:-4", 0.5f)]
    public void A_beam_rises_by_the_interval_of_its_outer_notes_within_limits_and_no_stem_is_short(string @case, string script, float spaces)
    {
        using var run = new NotationRun();
        // The label is more than a message: a case naming 6/8 is printed in that meter, the others
        // in 4/4. Keep this in mind when renaming one.
        var print = run.Print(NotationRun.Melody(script, @case.Contains("6/8") ? Meter.T68 : Meter.T44));
        var (group, stems) = BeamedGroup(print);
        // Positive means rising to the right, whichever way the stems point. A third, 4 to 6, is
        // two steps of a quarter: 0.5. The wide leaps from -3 to 10 would give 13 quarters, or
        // 3.25, and are held to 1.5625.
        float rise = (stems[^1].EndPoint.Y - stems[0].EndPoint.Y) / N;
        Assert.True(MathF.Abs(spaces - rise) < 1e-3f, $"{@case}: the beam rises {rise} spaces, not {spaces}");
        float mid = group[0].PrintProperties.MiddlePositionOfStave.Y;
        // The first stem decides the direction for the group. It is needed because the middle line
        // is a lower bound for the ends of up stems and an upper bound for those of down stems;
        // this matters for notes far out on ledger lines, such as -6 and -4.
        bool up = stems[0].EndPoint.Y > stems[0].Node.Position.Y;
        foreach (var s in stems)
        {
            Assert.True(MathF.Abs(s.EndPoint.Y - s.Node.Position.Y) >= oConstants.NotationStuff.StemLength - 1e-4f, $"{@case}: a short stem");
            Assert.True(up ? s.EndPoint.Y >= mid - 1e-4f : s.EndPoint.Y <= mid + 1e-4f, $"{@case}: a stem short of the middle line");
        }
        var beam = print.MeasurePositionControllerListCh1[0].StaffList.Single(g => g.Name == "FirstFlag").Get<lineMeshController>()!;
        Assert.Equal(0.5f * N, beam.thickness, 5);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Uses four equal notes on purpose: with a flat beam the height of the box is the thickness,
    /// whereas a slope would add its rise.
    /// </summary>
    [Fact]
    public void Two_beams_of_sixteenths_are_half_a_space_thick_a_quarter_space_apart()
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody("0:1:4 1:1:4 2:1:4 3:1:4"));
        var glyphs = print.MeasurePositionControllerListCh1[0].StaffList;
        var first = GlyphBox.Of(glyphs.Single(g => g.Name == "FirstFlag"));
        var second = GlyphBox.Of(glyphs.Single(g => g.Name == "Flag"));
        Assert.Equal(0.5f * N, first.MaxY - first.MinY, 4);
        Assert.Equal(0.5f * N, second.MaxY - second.MinY, 4);
        // The stems point up, so the second beam lies under the first, towards the heads, and the
        // gap runs from the first's lower edge to the second's upper edge.
        Assert.Equal(0.25f * N, first.MinY - second.MaxY, 4);
    }

    /// <summary>The rest signs of a measure from left to right, their dots with them: "W" whole-bar, "2" half, "4" quarter, "8." dotted eighth, "16".</summary>
    internal static string RestSigns(MelodyController print, int measure)
    {
        // Measures count from 1 here, slots from 0: measure 2 of a 4/4 print is slots 16 to 31.
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(print.melody!.timeType);
        // Extension slots are included because a rest may be split when printed. A written R4:12
        // is drawn as a quarter rest at slot 4 and a half rest at slot 8, and slot 8 is only an
        // extension in the melody.
        var glyphs = print.NotePositionControllerListCh1.Skip((measure - 1) * slots).Take(slots).Where(c => c.tempPositionProperties!.Type is Definitions.NotePositionType.Rest or Definitions.NotePositionType.Extension)
            .SelectMany(c => c.StaffList).Where(g => g.Exists()).OrderBy(g => GlyphBox.Of(g).MinX).Select(g => g.Name).ToList();
        // The suffix matters: HalfRest is the half rest, but HalfRest(Clone) is the eighth. An
        // unknown name comes out with a question mark, so it shows in the failure instead of
        // vanishing.
        string Sign(string name) => name switch
        {
            "WholeRest" => "W", "HalfRest" => "2", "1BeatRest(Clone)" => "4", "HalfRest(Clone)" => "8", "QuarterRest(Clone)" => "16", "Dot(Clone)" => ".", _ => "?" + name,
        };
        // Sorting by left edge puts a dot right after its rest, and the replacement joins them: "4
        // ." becomes "4.".
        return string.Join(" ", glyphs.Select(Sign)).Replace(" .", ".");
    }

    // The rest signs of measure 1 from left to right, their dots with them: a measure with no note is one whole-bar
    // rest; 4/4 takes a half rest on either half, never over the middle; a dotted beat of a compound meter takes one
    // dotted rest; within a beat no dotted rest off the beat's start. Q16 = "QuarterRest(Clone)" is the sixteenth rest.
    [Theory]
    [InlineData("emptied 2/4", "", Meter.T24, "W")]
    [InlineData("emptied 3/4", "", Meter.T34, "W")]
    [InlineData("emptied 4/4", "", Meter.T44, "W")]
    [InlineData("emptied 3/8", "", Meter.T38, "W")]
    [InlineData("emptied 6/8", "", Meter.T68, "W")]
    [InlineData("emptied 9/8", "", Meter.T98, "W")]
    [InlineData("a quarter in 4/4", "0:4:4", Meter.T44, "4 2")]
    [InlineData("a dotted half rest written on beat 2", "0:4:4 R4:12", Meter.T44, "4 2")]
    [InlineData("a note on beat 2", "4:4:4", Meter.T44, "4 2")]
    [InlineData("a note on beat 3", "8:4:4", Meter.T44, "2 4")]
    [InlineData("a note on beat 4", "12:4:4", Meter.T44, "2 4")]
    [InlineData("a half rest over the middle", "0:4:4 R4:8 12:4:4", Meter.T44, "4 4")]
    [InlineData("a sixteenth", "0:1:4", Meter.T44, "16 8 4 2")]
    [InlineData("a dotted eighth rest on the e", "0:1:4 R1:3 4:4:4", Meter.T44, "16 8 2")]
    [InlineData("a dotted eighth rest on the beat", "R0:3 3:1:4 4:12:4", Meter.T44, "8. ")]
    [InlineData("a dotted quarter rest written on the and", "0:2:4 R2:6 8:8:4", Meter.T44, "8 4")]
    [InlineData("3/4 after a quarter", "0:4:4", Meter.T34, "4 4")]
    [InlineData("6/8 after an eighth", "0:2:4", Meter.T68, "8 8 4.")]
    [InlineData("6/8 a dotted beat", "6:6:4", Meter.T68, "4.")]
    [InlineData("6/8 two eighths of a beat", "R0:4 4:2:4 6:6:4", Meter.T68, "4")]
    [InlineData("9/8 two dotted beats", "12:6:4", Meter.T98, "4. 4.")]
    public void Rests_are_printed_as_musicians_group_them(string @case, string script, Meter time, string signs)
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody(script, time, measures: 2);
        var print = run.Print(melody);
        var drawn = RestSigns(print, 1);
        // An example: after one sixteenth in 4/4 fifteen are left, drawn as 16 8 4 2, that is 1 +
        // 2 + 4 + 8, each sign filling up to the next larger beat division. Trim allows for a
        // trailing blank in the expected text.
        Assert.True(drawn == signs.Trim(), $"{@case}: drawn {drawn}, not {signs}");
        // The melody keeps its rests as written.
        Assert.Equal(NotationRun.Melody(script, time, measures: 2).FirstChannel.AllNotePositions.Select(s => (s.Type, s.Length)), melody.FirstChannel.AllNotePositions.Select(s => (s.Type, s.Length)));
        // A whole-bar rest must also be flagged on the measure's first slot, not just drawn with
        // the right glyph.
        if (signs == "W") Assert.True(print.NotePositionControllerListCh1[0].WholeBarRest);
        Assert.Empty(SpacingTests.Faults(print));
        Assert.Empty(run.Errors);
    }

    // A stub is a short piece of the second beam: it keeps the primary beam's slope, whichever side it points to.
    [Theory]
    [InlineData("0:3:2 3:1:4")]   // dotted eighth + sixteenth, rising, up stems: a stub to the left
    [InlineData("0:1:2 1:3:4")]   // sixteenth + dotted eighth, rising: a stub to the right
    [InlineData("0:3:4 3:1:2")]   // falling
    [InlineData("0:1:4 1:3:2")]
    [InlineData("0:3:10 3:1:12")] // down stems
    [InlineData("0:1:12 1:3:9")]
    [InlineData("0:3:5 3:1:5")]   // a flat beam: a flat stub
    public void Sixteenth_beam_stubs_follow_the_beams_slope(string script)
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody(script));
        var (_, stems) = BeamedGroup(print);
        var glyphs = print.MeasurePositionControllerListCh1[0].StaffList;
        // Single also asserts that there is exactly one stub in the measure.
        var stub = glyphs.Single(g => g.Name == "SingleFlag").Get<lineMeshController>()!;
        Vector2 a = stems[0].EndPoint, b = stems[^1].EndPoint;
        float beamSlope = (b.Y - a.Y) / (b.X - a.X);
        var s0 = stub.Node.Position;
        var s1 = stub.EndPoint;
        // The beam's slope comes from the ends of the outer stems. As a slope is a ratio, the
        // result is the same whichever end the stub is drawn from, so left and right stubs share
        // this check.
        Assert.Equal(beamSlope, (s1.Y - s0.Y) / (s1.X - s0.X), 3);
    }
}
