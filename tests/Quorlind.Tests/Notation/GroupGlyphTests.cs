/*
 * Checks what the notation printer draws for whole note groups: stems, beams, stubs, flags,
 * triplet signs and brackets, and slurs. Each test opens a NotationRun, turns a short script into
 * a melody, prints it and reads the result back from the MelodyController. Group glyphs are looked
 * up by node name in the measure's StaffList, while heads and dots sit in the StaffList of their
 * own slot. Positions are compared with the head's UpPoint or AveragePositionOfPosition, so most
 * expected values are offsets from a head rather than page coordinates.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;

namespace Quorlind.Tests.Notation;

/// <summary>
/// In the scripts a plain entry is slot:length:position, counted in sixteenths and staff steps, so
/// 0:2:4 is an eighth on G4 at slot 0 and position 6 is B4 on the middle line. The prefix S adds a
/// slur, T marks a triplet note, and R and X stand for rests, X inside a triplet.
/// </summary>
public sealed class GroupGlyphTests
{
    /// <summary>
    /// Measures count from 1 here but index the list from 0. The name must match exactly, "(Clone)"
    /// included, and the result keeps StaffList order, which the tests rely on when they take
    /// stems[0] as the first note's stem.
    /// </summary>
    private static List<Node> Glyphs(MelodyController print, string name, int measure = 1) =>
        print.MeasurePositionControllerListCh1[measure - 1].StaffList.Where(g => g.Name == name).ToList();

    /// <summary>
    /// The component has to be present, as the null-forgiving operator checks nothing at run time.
    /// Callers compare the list with an array, so the order of the related nodes counts as well.
    /// </summary>
    private static List<Node> Related(Node glyph) => glyph.Get<RelatedGameObjects>()!.RelatedObjects;

    // A third between the outer notes: the beam rises half a space (a quarter per step) whatever the notes' distance,
    // and hangs on B4, the note nearest to it, with the plain stem of three and a half spaces (B4 at -0.5: 0.375).
    [Theory]
    [InlineData("0:2:4 2:2:6", 2, 0.25f)]
    [InlineData("0:1:4 1:3:6", 1, 0.25f)]
    public void A_G4_B4_pair_takes_up_stems_and_a_beam_rising_half_a_space(string script, int second, float meetsG4)
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody(script));
        // The list has one entry per sixteenth slot, not per note, so the second note is found at
        // its start slot: 2 after an eighth, 1 after a sixteenth.
        var g4 = print.NotePositionControllerListCh1[0];
        var b4 = print.NotePositionControllerListCh1[second];
        Assert.Equal(-0.75f, g4.PrintProperties.UpPoint.Y, 5);
        Assert.Equal(-0.5f, b4.PrintProperties.UpPoint.Y, 5);

        var beam = Glyphs(print, "FirstFlag").Single().Get<lineMeshController>()!;
        // An up stem starts 0.25 right of the head's UpPoint, and the beam begins at that same x.
        float x0 = g4.Node.Position.X + 0.25f, x1 = b4.Node.Position.X + 0.25f;
        Assert.Equal(x0, beam.Node.Position.X, 4);
        Assert.Equal(meetsG4, beam.Node.Position.Y, 4);
        // A stem is 0.04 wide and grows to the right from its x, so the beam has to run 0.04
        // further to cover the last stem completely.
        Assert.Equal(x1 + 0.04f, beam.EndPoint.X, 4);
        Assert.Equal(0.375f, beam.EndPoint.Y, 4);
        Assert.Equal(0.125f, beam.thickness);
        Assert.Equal(Definitions.HorizontalLinePivotCenter.Middle, beam.horizontalLinePivotCenter);
        Assert.Equal(new[] { g4.Node, b4.Node }, Related(beam.Node));

        var stems = Glyphs(print, "Stem").Select(s => s.Get<lineMeshController>()!).ToList();
        Assert.Equal(2, stems.Count);
        Assert.Equal(new Vector2(x0, -0.75f), new Vector2(stems[0].Node.Position.X, stems[0].Node.Position.Y));
        // The stem of G4 stretches to meet the beam: from -0.75 to 0.25 it is 1.0 long, against
        // 0.875 for B4.
        Assert.Equal(meetsG4, stems[0].EndPoint.Y, 4);
        Assert.Equal(0.375f, stems[1].EndPoint.Y, 4);
        Assert.Equal(Definitions.VerticalLinePivotCenter.Left, stems[0].verticalLinePivotCenter);
        Assert.Equal(0.04f, stems[0].thickness);
        Assert.Equal(new[] { g4.Node }, Related(stems[0].Node));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The expected direction follows the summed distance from position 6. For 0:2:4 2:2:7 that is
    /// -2 + 1, below the line, so the stems go up; for 3, 9, 5, 7 it is -3 + 3 - 1 + 1 = 0, and a
    /// balance goes down.
    /// </summary>
    [Theory]
    [InlineData("0:4:6", true)]          // a lone quarter on the middle line: down
    [InlineData("0:4:5", false)]
    [InlineData("0:2:5 2:2:7", true)]    // a group balanced on the middle line: down too
    [InlineData("0:2:4 2:2:7", false)]
    [InlineData("0:2:7 2:2:7", true)]
    [InlineData("0:1:3 1:1:9 2:1:5 3:1:7", true)]
    [InlineData("0:2:6 2:2:6", true)]
    public void Lone_notes_and_groups_on_the_middle_line_take_down_stems(string script, bool down)
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody(script));
        var first = print.NotePositionControllerListCh1[0];
        var stem = Glyphs(print, "Stem")[0].Get<lineMeshController>()!;
        var head = first.PrintProperties.UpPoint;
        // A down stem hangs at the head's own x and an up stem stands 0.25 to the right, so the
        // side is checked along with the direction.
        Assert.Equal(down ? head.X : head.X + 0.25f, stem.Node.Position.X, 4);
        Assert.Equal(down, stem.EndPoint.Y < head.Y);
        // Only the lone quarter is measured here, because a beam or flag can change a stem's
        // length. The plain stem is 3.5 spaces of 0.25, which is 0.875.
        if (script == "0:4:6") Assert.Equal(head.Y - 0.875f, stem.EndPoint.Y, 4);
    }

    /// <summary>
    /// The stub belongs to the sixteenth and points towards its neighbour: left from slot 3 when it
    /// ends the group, right from slot 0 when it opens it. A stubSlot of -1 means that no stub is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("0:3:4 3:1:5", 3, true)]
    [InlineData("0:1:4 1:3:5", 0, false)]
    [InlineData("0:2:4 2:1:5 3:1:6", -1, false)]   // a run of two sixteenths: a second beam, no stub
    public void A_lone_sixteenth_in_a_beamed_group_gets_a_stub_pointing_into_the_group(string script, int stubSlot, bool left)
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody(script));
        // The primary beam is named FirstFlag, a second beam Flag and a stub SingleFlag, so these
        // three names tell the cases apart.
        Assert.Single(Glyphs(print, "FirstFlag"));
        var stubs = Glyphs(print, "SingleFlag");
        if (stubSlot < 0)
        {
            Assert.Empty(stubs);
            Assert.Single(Glyphs(print, "Flag"));
            return;
        }
        var stub = stubs.Single().Get<lineMeshController>()!;
        Assert.Equal(new[] { print.NotePositionControllerListCh1[stubSlot].Node }, Related(stub.Node));
        Assert.Equal(left, stub.EndPoint.X < stub.Node.Position.X);
        // The stub's length is measured without its sign, since the line before has already
        // settled the direction.
        Assert.Equal(0.15f, MathF.Abs(stub.EndPoint.X - stub.Node.Position.X), 4);
        Assert.Empty(Glyphs(print, "Flag"));
    }

    [Fact]
    public void Four_sixteenths_get_one_primary_and_one_second_beam_from_the_first_to_the_fourth_stem()
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody("0:1:4 1:1:5 2:1:6 3:1:5"));
        var primary = Glyphs(print, "FirstFlag").Single().Get<lineMeshController>()!;
        var second = Glyphs(print, "Flag").Single().Get<lineMeshController>()!;
        var stems = Glyphs(print, "Stem").Select(s => s.Get<lineMeshController>()!).ToList();
        Assert.Equal(4, stems.Count);
        Assert.Equal(stems[0].Node.Position.X, second.Node.Position.X, 4);
        // The second beam ends at the x of the last stem itself, without the extra 0.04 that the
        // primary beam has.
        Assert.Equal(stems[3].Node.Position.X, second.EndPoint.X, 4);
        Assert.Equal(primary.Node.Position.Y - 0.125f, second.Node.Position.Y, 4);   // up stems: inside, towards the heads
        // With the pivot Up the given y is the top edge. The primary beam is centred on its y and
        // 0.125 thick, so it reaches 0.0625 down and a gap of 0.0625 stays between the two beams.
        Assert.Equal(Definitions.HorizontalLinePivotCenter.Up, second.horizontalLinePivotCenter);
        Assert.Equal(4, Related(second.Node).Count);
        Assert.Empty(Glyphs(print, "SingleFlag"));
    }

    [Fact]
    public void A_triplet_of_three_notes_gets_one_beam_and_a_three_at_its_middle_note()
    {
        using var run = new NotationRun();
        // The three members of a triplet start at slots 0, 2 and 3, which is why list[1] is
        // missing from the related nodes below.
        var print = run.Print(NotationRun.Melody("T0:4 T2:5 T3:6"));
        var list = print.NotePositionControllerListCh1;
        var beam = Glyphs(print, "FirstFlag").Single().Get<lineMeshController>()!;
        Assert.Empty(Glyphs(print, "Flag"));
        Assert.Empty(Glyphs(print, "SingleFlag"));
        var three = Glyphs(print, "3(Clone)").Single();
        var A = list[2].PrintProperties.AveragePositionOfPosition;
        // Interpolates the height of the sloping beam at the middle stem, whose x is A.X + 0.25.
        // The beam's end includes the 0.04 stem width, so that is taken off to get the run from
        // first to last stem.
        float beamAtMiddle = beam.Node.Position.Y + (A.X + 0.25f - beam.Node.Position.X) * (beam.EndPoint.Y - beam.Node.Position.Y) / (beam.EndPoint.X - 0.04f - beam.Node.Position.X);
        Assert.Equal(A.X + 0.225f, three.Position.X, 4);
        Assert.Equal(beamAtMiddle + 0.25f, three.Position.Y, 3);   // above the beam of up stems
        Assert.Equal(new[] { list[0].Node, list[2].Node, list[3].Node }, Related(three));
        // The sign must use the shared tuplet material instance itself; an equal copy would fail.
        Assert.Same(oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor.tuplet3SignMaterial, three.Find<Renderer>()!.Material);
    }

    [Fact]
    public void A_high_triplet_takes_down_stems_and_its_three_below_the_beam()
    {
        using var run = new NotationRun();
        // Positions 11, 10 and 9 lie above the middle line, so stems, beam and sign change sides.
        // The sign's x offset drops from 0.225 to 0.075 with the stems on the other side of the
        // heads.
        var print = run.Print(NotationRun.Melody("T0:11 T2:10 T3:9"));
        var beam = Glyphs(print, "FirstFlag").Single().Get<lineMeshController>()!;
        var three = Glyphs(print, "3(Clone)").Single();
        Assert.True(three.Position.Y < beam.Node.Position.Y);
        Assert.Equal(print.NotePositionControllerListCh1[2].PrintProperties.AveragePositionOfPosition.X + 0.075f, three.Position.X, 4);
    }

    // A triplet that is not three notes under one beam gets a bracket over all its members, its "3" in the middle.
    [Theory]
    [InlineData("X0 T2:5", 1)]        // rests and a lone middle member with an up stem
    [InlineData("T0:4 T3:6", 2)]      // two notes and a rest
    [InlineData("T0:10 X2 T3:11", 2)] // high notes with down stems and a rest between them
    public void A_triplet_holding_a_rest_gets_a_bracket_with_its_three_over_its_members(string script, int notes)
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody(script));
        Assert.Equal(notes, Glyphs(print, "Stem").Count);
        // Both flag names are counted because the scripts cover up stems and down stems; one flag
        // per note is expected either way.
        Assert.Equal(notes, Glyphs(print, "FlagNormal(Clone)").Count + Glyphs(print, "FlagReversed(Clone)").Count);   // triplet members of length 1 are eighths
        var three = Glyphs(print, "3(Clone)").Single();
        // The sign belongs to the measure as a group glyph, so it must not turn up in a slot's own
        // list.
        Assert.DoesNotContain(print.NotePositionControllerListCh1.SelectMany(c => c.StaffList), g => g.Name == "3(Clone)");
        var bracket = Glyphs(print, "TripletBracket");
        Assert.Equal(4, bracket.Count);
        // Slots of type Extension hold no member of their own and are left out; what remains of
        // the first four slots are the notes and rests of the triplet.
        var members = print.NotePositionControllerListCh1.Take(4).Where(c => c.tempPositionProperties!.Type != Definitions.NotePositionType.Extension).ToList();
        float top = print.StaveProperties!.LineProperties[0].gameObject!.Position.Y;
        var drawn = members.SelectMany(c => c.StaffList).Concat(Glyphs(print, "Stem")).Concat(Glyphs(print, "FlagNormal(Clone)")).Concat(Glyphs(print, "FlagReversed(Clone)"))
            .Select(GlyphBox.Of).ToList();
        var lines = bracket.Select(GlyphBox.Of).ToList();
        // Over the staff and over everything its members draw; from the first member to the last one.
        Assert.All(lines, b => Assert.True(b.MinY > top && b.MinY > drawn.Max(d => d.MaxY), $"bracket {b} over the members"));
        // The left end may start up to 0.05 inside the leftmost drawn box, while the right end has
        // to reach the full width of the last member's main glyph.
        Assert.True(lines.Min(b => b.MinX) <= drawn.Min(d => d.MinX) + 0.05f);
        Assert.True(lines.Max(b => b.MaxX) >= GlyphBox.Of(members[^1].Main!).MaxX);
        var sign = GlyphBox.Of(three);
        Assert.True(sign.MinY > drawn.Max(d => d.MaxY), "the 3 stands over the members");
        // No piece of the bracket may overlap the sign horizontally, which leaves an opening for
        // the 3.
        Assert.DoesNotContain(lines, b => b.MinX < sign.MaxX && b.MaxX > sign.MinX);
        Assert.All(bracket.Concat(new[] { three }), g => Assert.Equal(members.Select(c => c.Node), g.Get<RelatedGameObjects>()!.RelatedObjects));
    }

    /// <summary>
    /// Length 1 gives two flags, lengths 2 and 3 give one, and length 4 gives none. Position 4 has
    /// its stem up and the normal flag, position 9 its stem down and the reversed one.
    /// </summary>
    [Theory]
    [InlineData("0:1:4", "FlagNormal(Clone)", 2)]
    [InlineData("0:2:4", "FlagNormal(Clone)", 1)]
    [InlineData("0:3:4", "FlagNormal(Clone)", 1)]    // the dot of a head on a line stands higher, under the flag
    [InlineData("0:3:5", "FlagNormal(Clone)", 1)]
    [InlineData("0:2:9", "FlagReversed(Clone)", 1)]
    [InlineData("0:1:9", "FlagReversed(Clone)", 2)]
    [InlineData("0:4:4", "FlagNormal(Clone)", 0)]
    public void Lone_notes_get_their_flags_at_the_stem_end(string script, string flag, int count)
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody(script));
        var stem = Glyphs(print, "Stem").Single().Get<lineMeshController>()!;
        var flags = Glyphs(print, flag);
        Assert.Equal(count, flags.Count);
        if (count == 0) return;
        // The flag starts at the stem's right edge, 0.04 from its x, less an overlap of 0.0015.
        Assert.Equal(stem.Node.Position.X + 0.04f - 0.0015f, flags[0].Position.X, 4);
        Assert.Equal(stem.EndPoint.Y, flags[0].Position.Y, 4);
        // Stem down, the two flags stand further apart, or they run together into one wedge.
        bool down = flag == "FlagReversed(Clone)";
        if (count == 2) Assert.Equal(down ? 0.22f : 0.15f, MathF.Abs(flags[1].Position.Y - flags[0].Position.Y), 4);
        Assert.All(flags, f => Assert.Same(oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor.flagMaterial, f.Find<Renderer>()!.Material));
        // The stem is long enough that the flags keep a clear gap to the head, and to the dot beside it.
        var slot = print.NotePositionControllerListCh1[0];
        // The slot's list holds the head and, for length 3, the dot; both have to stay at least
        // GlyphBox.Gap away from each flag.
        foreach (var g in slot.StaffList.Where(g => g.Name is "1BeatNote(Clone)" or "Dot(Clone)"))
        {
            var b = GlyphBox.Of(g);
            foreach (var f in flags.Select(GlyphBox.Of))
                Assert.True(down ? f.MaxY <= b.MinY - GlyphBox.Gap : f.MinY >= b.MaxY + GlyphBox.Gap, $"a flag {f} reaches the {g.Name} {b}");
        }
    }

    [Fact]
    public void A_slurred_whole_note_gets_its_slur_and_no_stem()
    {
        using var run = new NotationRun();
        // Length 16 fills a measure, so the second note starts at slot 16 in measure 2 and the
        // slur crosses the bar line.
        var print = run.Print(NotationRun.Melody("S0:16:4 16:16:4", measures: 2));
        Assert.Empty(Glyphs(print, "Stem"));
        var slur = Glyphs(print, "Slur").Single();
        var list = print.NotePositionControllerListCh1;
        Assert.Equal(new[] { list[0].Node, list[16].Node }, Related(slur));
        float length = list[16].Node.Position.X - list[0].Node.Position.X;
        // The x scale of the slur carries its length, here the distance between the two slot
        // nodes.
        Assert.Equal(length, slur.LocalScale.X, 3);
        // Below the notes (stem up): the arch is mirrored to open upwards.
        Assert.Equal(-0.75f - 0.25f / 1.5f, slur.Position.Y, 4);
        Assert.True(slur.WorldMatrix.M22 < 0);
        // The slur is kept by the measure of its first note only, so it is not drawn a second time
        // in measure 2.
        Assert.Empty(Glyphs(print, "Slur", 2));
    }

    [Fact]
    public void A_slurred_eighth_before_a_rest_gets_a_level_slur_one_slot_long()
    {
        using var run = new NotationRun();
        var print = run.Print(NotationRun.Melody("S0:2:9 R2:2"));
        var slur = Glyphs(print, "Slur").Single();
        // With no following note to reach, the length is the fixed 0.45 and the only related node
        // is the slurred note's.
        Assert.Equal(0.45f, slur.LocalScale.X, 4);
        Assert.Equal(new[] { print.NotePositionControllerListCh1[0].Node }, Related(slur));
        // Above the notes (stem down), not turned.
        var A = print.NotePositionControllerListCh1[0].PrintProperties.AveragePositionOfPosition;
        // Position 9 has its stem down, so the slur goes above the note: a quarter of 0.45 to the
        // right and 0.25 / 1.5 up.
        Assert.Equal(new Vector3(A.X + 0.1125f, A.Y + 0.25f / 1.5f, 0), slur.Position);
        Assert.Equal(Quaternion.Identity, slur.Rotation);
    }

    [Fact]
    public void A_slur_on_the_last_note_shows_the_notice_instead_and_printing_goes_on()
    {
        using var run = new NotationRun();
        // The slurred note at slot 8 is the last one. Both stems are still expected, which shows
        // that the printing goes on after the notice.
        var print = run.Print(NotationRun.Melody("0:8:4 S8:8:6"));
        Assert.Empty(Glyphs(print, "Slur"));
        Assert.Equal(2, Glyphs(print, "Stem").Count);
        var notice = run.App.FindComponent<NotificationPanelController>()!;
        Assert.Equal("Can not add slur to last note!", notice.messageText!.Text);
        // The notice removes itself, so time has to pass before the check that it is gone. It also
        // must not count as an error, as the last assertion shows.
        run.App.StepSeconds(2.2);
        Assert.False(notice.IsAlive);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_lone_note_of_an_unknown_length_is_logged_and_gets_no_stem()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:8:4");
        // The length is overwritten after the melody is built, so it is the printing that meets
        // the value 7.
        melody.FirstChannel.AllNotePositions[0].Length = 7;
        var print = run.Print(melody);
        Assert.Contains("UnUndendified Note Length: 7", run.Errors);
        // The measure's list stays empty, with neither stem nor flag, while the head is still
        // drawn in the slot's own list.
        Assert.Empty(print.MeasurePositionControllerListCh1[0].StaffList);
        Assert.Single(print.NotePositionControllerListCh1[0].StaffList, g => g.Name == "1BeatNote(Clone)");
    }

    [Fact]
    public void Every_group_glyph_names_the_slot_objects_it_belongs_to()
    {
        using var run = new NotationRun();
        // The script brings out each kind of glyph named below: a slur and a beamed pair, a dotted
        // eighth with a sixteenth for the stub, a triplet for the 3, and two sixteenths before an
        // eighth for the second beam.
        var print = run.Print(NotationRun.Melody("S0:2:4 2:2:6 4:3:9 7:1:10 T8:5 T10:6 T11:7 12:1:4 13:1:5 14:2:6", measures: 2));
        var slotNodes = print.NotePositionControllerListCh1.Select(c => c.Node).ToHashSet();
        var glyphs = print.MeasurePositionControllerListCh1[0].StaffList;
        // Both sides are sorted and compared whole, so an unexpected kind of glyph fails the test
        // just as a missing one does.
        Assert.Equal(new[] { "FirstFlag", "Flag", "SingleFlag", "Slur", "Stem", "3(Clone)" }.OrderBy(x => x), glyphs.Select(g => g.Name).Distinct().OrderBy(x => x));
        Assert.All(glyphs, g =>
        {
            var related = Related(g);
            Assert.NotEmpty(related);
            Assert.All(related, o => Assert.Contains(o, slotNodes));
            Assert.All(related, o => Assert.Equal("NoteController", o.Name));
            Assert.Same(print.MeasurePositionControllerListCh1[0].Node, g.Parent);
        });
        Assert.All(glyphs, g => Assert.Equal(0f, g.Position.Z));
        Assert.Empty(run.Errors);
    }
}
