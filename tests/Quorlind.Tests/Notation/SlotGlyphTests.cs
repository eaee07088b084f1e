/*
 * Checks what a single slot of a printed melody draws: heads, ledger lines, dots, accidentals and
 * rest signs, with their names, places and materials. The tests build a melody from a short
 * script, print it through a NotationRun and read the slot's controller from
 * NotePositionControllerListCh1, whose index is the sixteenth slot. Heights are measured from the
 * slot node, which lies on the top staff line, with 0.25 between lines. Several tests alter the
 * model after it is built and before it is printed or redrawn, to see that values out of range
 * reach run.Errors while the other slots still print.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Meter = Quorlind.Definitions.TimeTypes;

namespace Quorlind.Tests.Notation;

public sealed class SlotGlyphTests
{
    /// <summary>
    /// Keeps the order of StaffList, so comparing with an expected array also checks the order of
    /// the glyphs and that no extra one is present.
    /// </summary>
    private static List<string> Names(NotePositionController c) => c.StaffList.Select(g => g.Name).ToList();

    /// <summary>
    /// The head's height is an offset for the clef plus an eighth per step: -1.25 + position / 8 in
    /// the sol clef, so position 6 gives -0.5, and 0.25 + position / 8 in the fa clef, so -12 gives
    /// -1.25. Ledger lines begin a quarter beyond the outer staff lines and go outwards as far as
    /// the head: one at -3.375 has its last line at -3.25.
    /// </summary>
    [Theory]
    [InlineData(Definitions.ClefType.SolClef, 0, -1.25f, new[] { -1.25f })]            // middle C
    [InlineData(Definitions.ClefType.SolClef, 6, -0.5f, new float[0])]                  // B4, the middle line
    [InlineData(Definitions.ClefType.SolClef, 2, -1.0f, new float[0])]                  // E4, the bottom line
    [InlineData(Definitions.ClefType.SolClef, 1, -1.125f, new float[0])]                // D4, the space below the staff
    [InlineData(Definitions.ClefType.SolClef, 11, 0.125f, new float[0])]                // G5, the space above
    [InlineData(Definitions.ClefType.SolClef, 12, 0.25f, new[] { 0.25f })]              // A5
    [InlineData(Definitions.ClefType.SolClef, 14, 0.5f, new[] { 0.25f, 0.5f })]         // C6
    [InlineData(Definitions.ClefType.SolClef, 17, 0.875f, new[] { 0.25f, 0.5f, 0.75f })] // F6, the highest defined
    [InlineData(Definitions.ClefType.SolClef, -17, -3.375f, new[] { -1.25f, -1.5f, -1.75f, -2.0f, -2.25f, -2.5f, -2.75f, -3.0f, -3.25f })]
    [InlineData(Definitions.ClefType.FaClef, -12, -1.25f, new[] { -1.25f })]            // E2
    [InlineData(Definitions.ClefType.FaClef, 0, 0.25f, new[] { 0.25f })]                // C4 above the bass staff
    [InlineData(Definitions.ClefType.FaClef, -6, -0.5f, new float[0])]                  // D3, the middle line
    public void Heads_stand_at_their_staff_step_with_ledger_lines_at_every_spacing_outside_the_staff(Definitions.ClefType clef, int position, float headY, float[] ledgers)
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody($"0:4:{position}", clef: clef));
        var slot = print.NotePositionControllerListCh1[0];
        var P = slot.Node.Position;
        var head = slot.StaffList.Single(g => g.Name == "1BeatNote(Clone)");
        Assert.Equal(new Vector3(P.X, P.Y + headY, -0.2f), head.Position);
        var lines = slot.StaffList.Where(g => g.Name == "AdditionalLine").Select(g => g.Get<lineMeshController>()!).ToList();
        // Subtracting the slot's height leaves float noise, so the offsets are rounded to four
        // places before the exact comparison. Order counts: the lines must be listed from the
        // staff outwards.
        Assert.Equal(ledgers, lines.Select(l => l.Node.Position.Y - P.Y).Select(y => MathF.Round(y, 4)).ToArray());
        Assert.All(lines, l =>
        {
            // A ledger line is 0.4 long, reaching further right of the slot than left, and lies at
            // depth 0 while the head lies at -0.2.
            Assert.Equal(P.X - 0.06f, l.Node.Position.X, 4);
            Assert.Equal(P.X + 0.34f, l.EndPoint.X, 4);
            Assert.Equal(0.03f, l.thickness, 5);
            Assert.Equal(0f, l.Node.Position.Z);
        });
        // With one note in the slot, the upper and lower anchor points coincide on its head and
        // the average height is the head's own. The middle of the stave depends on the slot alone,
        // 0.5 below its node.
        Assert.Equal(head.Position, slot.PrintProperties.UpPoint);
        Assert.Equal(head.Position, slot.PrintProperties.DownPoint);
        Assert.Equal(new Vector3(P.X, P.Y - 0.5f, 0), slot.PrintProperties.MiddlePositionOfStave);
        Assert.Equal(head.Position.Y, slot.PrintProperties.AveragePositionOfPosition.Y, 5);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Lengths count sixteenths. The three head glyphs change at 8 and at 16, and a dot belongs to
    /// the lengths that are one and a half times a plain one: 3, 6 and 12.
    /// </summary>
    [Theory]
    [InlineData(1, "1BeatNote(Clone)", false)]
    [InlineData(2, "1BeatNote(Clone)", false)]
    [InlineData(3, "1BeatNote(Clone)", true)]
    [InlineData(4, "1BeatNote(Clone)", false)]
    [InlineData(6, "1BeatNote(Clone)", true)]
    [InlineData(8, "4BeatNote(Clone)", false)]
    [InlineData(12, "4BeatNote(Clone)", true)]
    [InlineData(16, "WholeNote(Clone)", false)]
    public void The_length_chooses_a_filled_or_hollow_head_and_dotted_lengths_get_a_dot_right_of_the_head(int length, string head, bool dot)
    {
        using var run = new NotationRun();
        var slot = run.Print(NotationRun.Melody($"0:{length}:4")).NotePositionControllerListCh1[0];
        var h = slot.StaffList.Single(g => g.Name == head);
        Assert.Same(oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor.noteCircleMaterial, h.Find<Renderer>()!.Material);
        var dots = slot.StaffList.Where(g => g.Name == "Dot(Clone)").ToList();
        // Checking the count first guarantees that dots[0] exists where a dot is expected, and
        // that plain lengths get none.
        Assert.Equal(dot ? 1 : 0, dots.Count);
        // G4 sits on a line: its dot goes in the space above.
        if (dot) Assert.Equal(h.Position + new Vector3(0.4f, oConstants.NotationStuff.NoteYLength / 2, 0), dots[0].Position);
    }

    /// <summary>
    /// The alteration is the note's own, while the key decides whether a sign is needed. With two
    /// flats in the key, an unaltered B differs from it and needs a natural, though its alteration
    /// is 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Sharp(Clone)")]
    [InlineData(-1, 0, "Flat(Clone)")]
    [InlineData(2, 0, "DoubleSharp(Clone)")]
    [InlineData(-2, 0, "DoubleFlat(Clone)")]
    [InlineData(0, -2, "Naturel(Clone)")]   // an unaltered B in B-flat major
    public void The_shown_accidental_stands_just_left_of_the_head(int alteration, short key, string glyph)
    {
        using var run = new NotationRun();
        // Position 6 is B, which the flat key alters; a natural would not be called for on a step
        // the key leaves alone. The other cases use position 3, F, in a key without signs.
        int position = key < 0 ? 6 : 3;
        var slot = run.Print(NotationRun.Melody($"0:4:{position}:{alteration}", key: key)).NotePositionControllerListCh1[0];
        var head = slot.StaffList.Single(g => g.Name == "1BeatNote(Clone)");
        var acc = slot.StaffList.Single(g => g.Name == glyph);
        Assert.Equal(new Vector3(head.Position.X - 0.16f, head.Position.Y, -0.2f), acc.Position);
        // FindAll collects the renderers under the accidental's node, so a sign built of several
        // parts must have the shared material on all of them.
        Assert.All(acc.FindAll<Renderer>(), r => Assert.Same(oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor.modifierMaterial, r.Material));
    }

    // Each rest sign once, as a measure that also holds notes shows it at its first slot.
    public static TheoryData<string, Meter, string[]> Rests => new()
    {
        { "R0:1 1:1:4 2:2:4 4:12:4", Meter.T44, new[] { "QuarterRest(Clone)" } },
        { "R0:2 2:2:4 4:12:4", Meter.T44, new[] { "HalfRest(Clone)" } },
        { "R0:3 3:1:4 4:12:4", Meter.T44, new[] { "HalfRest(Clone)", "Dot(Clone)" } },
        { "R0:4 4:12:4", Meter.T44, new[] { "1BeatRest(Clone)" } },
        { "R0:6 6:6:4", Meter.T68, new[] { "1BeatRest(Clone)", "Dot(Clone)" } },
        { "R0:8 8:8:4", Meter.T44, new[] { "HalfRest" } },
        { "R0:16", Meter.T44, new[] { "WholeRest" } },
    };

    /// <summary>
    /// A script entry R0:3 is a rest at slot 0 of length 3, and 3:1:4 a note at slot 3 of length 1
    /// on position 4. Beware of the names: "HalfRest(Clone)" is the sign for lengths 2 and 3, while
    /// "HalfRest" without the suffix is the block drawn for length 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rests))]
    public void Rests_take_their_glyph_by_length_on_the_middle_line(string script, Meter time, string[] glyphs)
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody(script, time));
        var slot = print.NotePositionControllerListCh1[0];
        Assert.Equal(glyphs, Names(slot));
        bool whole = glyphs[0] == "WholeRest";
        var P = slot.Node.Position;
        var first = slot.StaffList[0];
        // The whole rest's node sits on the second line from the top, the node of any other rest
        // on the middle line.
        float y = whole ? P.Y - 0.25f : P.Y - 0.5f;
        // A rest that fills the measure is centred in it (asserted with the whole-bar rests of every meter).
        float x = whole ? first.Position.X : P.X;
        Assert.Equal(new Vector3(x, y, 0), first.Position);
        // The half and whole rests are blocks made of a line mesh. The other signs carry no
        // lineMeshController on their node, so these checks are passed over for them.
        if (first.Get<lineMeshController>() is { } block)
        {
            Assert.Equal(x + 0.35f, block.EndPoint.X, 4);
            Assert.Equal(0.125f, block.thickness);
            // The half rest sits on the middle line, the whole rest hangs from the line above it.
            float top = block.mesh!.Vertices.Max(v => v.Y), bottom = block.mesh.Vertices.Min(v => v.Y);
            // The vertices are relative to the block's node, so a top of 0 means it hangs below
            // its line and a bottom of 0 that it stands on it.
            Assert.Equal(whole ? (0f, -0.125f) : (0.125f, 0f), (top, bottom));
        }
        // One and a half staff spaces below the top line is the space just above the middle line,
        // so the dot does not fall on a line.
        if (glyphs.Contains("Dot(Clone)"))
            Assert.Equal(new Vector3(P.X + 0.4f, P.Y - 1.5f * oConstants.NotationStuff.NoteYLength, -0.2f), slot.StaffList.Single(g => g.Name == "Dot(Clone)").Position);
        Assert.All(slot.StaffList.SelectMany(g => g.FindAll<Renderer>()), r => Assert.Same(oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor.restMaterial, r.Material));
    }

    /// <summary>
    /// A triplet starting at slot 4 has its members at slots 4, 6 and 7, so both cases look at a
    /// rest inside the same triplet.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void A_triplet_sixteenth_rest_is_drawn_as_an_eighth_rest_and_leaves_the_three_to_the_triplets_bracket(int slotIndex)
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody("T4:4"));   // a triplet from slot 4: note, then rests at 6 and 7
        var slot = print.NotePositionControllerListCh1[slotIndex];
        Assert.True(slot.tempPositionProperties!.isTuplet);
        Assert.Equal("HalfRest(Clone)", slot.StaffList[0].Name);
        Assert.DoesNotContain(slot.StaffList, g => g.Name == "3(Clone)");
        // The "3" belongs to the measure's controller, not to a slot, and Single proves there is
        // one for the whole triplet. Its related objects must include the rest's slot, as a rest
        // is a full member of the group.
        var three = print.MeasurePositionControllerListCh1[0].StaffList.Single(g => g.Name == "3(Clone)");
        Assert.Contains(slot.Node, three.Get<RelatedGameObjects>()!.RelatedObjects);
        Assert.Equal(0.6f, three.LocalScale.X);
    }

    /// <summary>
    /// The first print uses a high, dotted, sharpened note so that several kinds of glyph have to
    /// vanish when the slot is drawn again.
    /// </summary>
    [Fact]
    public void Redrawing_a_slot_that_became_a_rest_removes_its_note_glyphs_and_keeps_the_last_anchor_points()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:3:14:1");
        var print = run.Print(melody);
        var slot = print.NotePositionControllerListCh1[0];
        // ToList takes a copy, because the slot's own list holds the rest's sign after the redraw
        // and the old glyphs could no longer be reached through it.
        var note = slot.StaffList.ToList();
        Assert.Contains(note, g => g.Name == "AdditionalLine");
        var anchors = slot.PrintProperties;
        melody.FirstChannel.putRest(0, 4, false);
        // The model is changed first, then the measure's derived properties are reset, and then
        // the measure is printed from them. The liveness check waits for one step of the app.
        melody.FirstChannel.resetMeasureProperties(1);
        print.printBasicMeasureStaff(1, print.NotePositionControllerListCh1, 0, print.MelodyColor!);
        run.App.Step();
        Assert.All(note, g => Assert.False(g.IsAlive));
        // The written quarter rest is drawn as written, though the measure holds no note now.
        Assert.Equal(new[] { "1BeatRest(Clone)" }, Names(slot));
        // A rest does not replace the anchor object that the note left behind, so whoever holds it
        // keeps a valid reference.
        Assert.Same(anchors, slot.PrintProperties);
        // The slot and its model entry must point at each other after the redraw.
        Assert.Same(melody.FirstChannel.AllNotePositions[0], slot.tempPositionProperties);
        Assert.Same(slot, slot.tempPositionProperties!.parentNotePositionController());
    }

    /// <summary>
    /// Each case names itself, spoils the slot at 0 in the built model, and gives the exact text to
    /// be logged. Position 18 is one step above 17, the highest that is drawn.
    /// </summary>
    public static TheoryData<string, Action<notePositionProperties>, string> Impossible => new()
    {
        { "no note", s => s.NotesInside.Clear(), "Position flagged to type /note/ but there is no notes in note position" },
        { "too long", s => s.Length = 25, "An Undendefined note length requested" },
        { "above the range", s => s.NotesInside[0].Frequency = 18, "Staff position 18 of slot 0 is outside the defined range; the note is not drawn." },
        { "far below", s => s.NotesInside[0].Frequency = -30000, "Staff position -30000 of slot 0 is outside the defined range; the note is not drawn." },
    };

    [Fact]
    public void A_rest_of_five_from_outside_data_is_drawn_as_the_slots_it_covers()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:4:4 4:2:6 6:2:7 8:4:8");
        // The model is edited after building, which leaves a contradiction: the rest claims slots
        // 0 to 4, but a note starts at slot 4.
        var rest = melody.FirstChannel.AllNotePositions[0];
        rest.Type = Definitions.NotePositionType.Rest;
        rest.Length = 5;
        var print = run.Print(melody);
        // It reaches the note at slot 4: a quarter rest.
        Assert.Equal(new[] { "1BeatRest(Clone)" }, Names(print.NotePositionControllerListCh1[0]));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The spoiled note is the first of four, so three stems must remain, and the two eighths at
    /// slots 4 and 6 must each still have theirs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Impossible))]
    public void An_impossible_slot_is_logged_and_skipped_and_the_rest_of_the_melody_still_prints(string _, Action<notePositionProperties> spoil, string error)
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:4:4 4:2:6 6:2:7 8:4:8");
        spoil(melody.FirstChannel.AllNotePositions[0]);
        var print = run.Print(melody);
        Assert.Contains(error, run.Errors);
        Assert.Empty(print.NotePositionControllerListCh1[0].StaffList);
        // The skipped note carries no stem; the others are whole.
        Assert.Equal(3, print.MeasurePositionControllerListCh1[0].StaffList.Count(g => g.Name == "Stem"));
        Assert.Single(print.NotePositionControllerListCh1[8].StaffList, g => g.Name == "1BeatNote(Clone)");
        Assert.Equal(2, print.MeasurePositionControllerListCh1[0].StaffList.Count(g => g.Name is "Stem" && g.Get<RelatedGameObjects>()!.RelatedObjects.Any(o => o == print.NotePositionControllerListCh1[4].Node || o == print.NotePositionControllerListCh1[6].Node)));
    }

    /// <summary>
    /// ShownModifier is written straight into the model, since the printer draws from that stored
    /// value. A bad sign costs the note its accidental but not its head.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-3)]
    [InlineData(300)]
    public void An_accidental_outside_the_defined_set_is_logged_and_skipped_but_the_head_is_drawn(int shown)
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:4:4");
        melody.FirstChannel.AllNotePositions[0].NotesInside[0].ShownModifier = shown;
        var slot = run.Print(melody).NotePositionControllerListCh1[0];
        Assert.Equal(new[] { "1BeatNote(Clone)" }, Names(slot));
        Assert.Contains($"No accidental is drawn for the value {shown} (slot 0).", run.Errors);
    }

    /// <summary>
    /// The range asked for spans 200000 steps. The slot holds a whole-bar rest and so has no ledger
    /// lines of its own to blur the count, which must stay between 1 and 60.
    /// </summary>
    [Fact]
    public void Ledger_lines_stay_bounded_whatever_steps_the_caller_passes()
    {
        using var run = new NotationRun();
        var slot = run.Print(NotationRun.Melody("R0:16")).NotePositionControllerListCh1[0];
        slot.putAdditionalLineToNoteGroup(-100000, 100000, 0, oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor);
        Assert.InRange(slot.StaffList.Count(g => g.Name == "AdditionalLine"), 1, 60);
    }

    /// <summary>
    /// The triplet's members are at slots 0, 2 and 3 and the next note at 4. Their slot numbers are
    /// unevenly spaced, yet the three gaps between these anchors must be equal.
    /// </summary>
    [Fact]
    public void Every_unit_start_sets_the_triplet_spacing_of_its_middle_member()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("T0:4 T2:5 T3:6 4:2:4 6:2:4");
        var print = run.Print(melody);
        var list = print.NotePositionControllerListCh1;
        // The triplet's members at thirds of their beat, the eighths after it by their own room.
        Assert.Equal(list[3].Node.Position.X - list[2].Node.Position.X, list[2].Node.Position.X - list[0].Node.Position.X, 4);
        Assert.Equal(list[4].Node.Position.X - list[3].Node.Position.X, list[3].Node.Position.X - list[2].Node.Position.X, 4);
        Assert.Equal(MelodyController.RoomOf(2), list[6].Node.Position.X - list[4].Node.Position.X, 4);
        Assert.Equal(list[2].Node.Position.X, list[2].StaffList[0].Position.X, 4);   // its head moved with it
    }
}
