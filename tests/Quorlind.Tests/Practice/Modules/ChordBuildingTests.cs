using Quorlind.Engine.Hosting;
using Ch = Quorlind.Definitions.Chord;
using Mod = Quorlind.Definitions.Modifier;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind.Tests.Practice;

/// <summary>Chords built on a root, and the bounded draw of a chord question.</summary>
public sealed class ChordBuildingTests
{
    private static HeadlessHost Host(int seed) =>
        AppHost.Start(new HeadlessOptions { Seed = seed }, AppHost.OnItsOwn with { Language = null });

    private static string Spell(IEnumerable<Note> notes) => string.Join(" ", notes.Select(n => $"{n.Position}:{n.Modifier}"));

    [Theory]
    [InlineData(Ch.MajorTriad, 0, 0, "0:0 2:0 4:0")]                   // C E G
    [InlineData(Ch.MinorTriad, 1, 0, "1:0 3:0 5:0")]                   // D F A
    [InlineData(Ch.Aug, -1, 0, "-1:0 1:1 3:2")]                        // B D# Fx
    [InlineData(Ch.Dim, -1, 1, "-1:1 1:1 3:1")]                        // B# D# F#
    [InlineData(Ch.Aug, -1, 1, "-1:1 1:2 3:3")]                        // B# Dx and F triple sharp
    [InlineData(Ch.DiminishedSeventh, 0, 0, "0:0 2:-1 4:-1 6:-2")]     // C Eb Gb Bbb
    [InlineData(Ch.DiminishedSeventh, 0, -1, "0:-1 2:-2 4:-2 6:-3")]   // Cb Ebb Gbb and B triple flat
    [InlineData(Ch.DominantSeventh, 3, 1, "3:1 5:1 7:1 9:0")]          // F# A# C# E
    [InlineData(Ch.MajorNinth, 0, 0, "0:0 2:0 4:0 6:0 8:0")]           // C E G B D
    public void A_chord_is_its_root_and_the_notes_of_its_intervals_above_it(Ch chord, int position, int modifier, string expected)
    {
        using var host = Host(1);
        Assert.Equal(expected, Spell(ChordBuilding.NotesOfChord(new Note(position, modifier), chord)));
    }

    [Theory]
    [InlineData(Ch.Aug, -1, 1, 17, false)]          // a triple sharp cannot be written
    [InlineData(Ch.Aug, -1, 0, 17, true)]
    [InlineData(Ch.MajorTriad, 14, 0, 17, false)]   // C6 E6 G6: the fifth lies above F6, the range's top
    [InlineData(Ch.MajorTriad, 13, 0, 17, true)]    // B5 D6 F#6
    [InlineData(Ch.MajorTriad, 0, 0, 3, false)]     // the fifth lies above the range
    public void A_chord_fits_only_inside_the_range_and_with_writable_notes(Ch chord, int position, int modifier, int top, bool fits)
    {
        using var host = Host(1);
        Assert.Equal(fits, ChordBuilding.Check(chord, new Note(position, modifier), new NPR(-17, top), null, null) != null);
    }

    [Fact]
    public void The_top_test_keeps_the_widest_chord_of_the_level_under_the_highest_position()
    {
        using var host = Host(4);
        var range = NPR.AllAvailableRange;
        for (int k = 0; k < 200; k++)
        {
            var q = ChordBuilding.Draw(new[] { Ch.MajorTriad, Ch.MajorNinth }, ChordBuilding.OneAccidental, range, Ch.MajorNinth, null)!;
            Assert.InRange(q.Root.Position, range.MinNotePosition, 9);
        }
        Assert.True(ChordBuilding.TopFits(new Note(9, 0), Ch.MajorNinth));
        Assert.False(ChordBuilding.TopFits(new Note(10, 0), Ch.MajorNinth));
    }

    [Theory]
    [InlineData(Ch.Aug, Mod.DoubleSharp)]
    [InlineData(Ch.AugmentedSeventh, Mod.DoubleSharp)]
    [InlineData(Ch.AugmentedMajorSeventh, Mod.DoubleSharp)]
    [InlineData(Ch.DiminishedSeventh, Mod.DoubleFlat)]
    public void A_level_whose_only_root_accidental_admits_no_chord_gives_no_question_instead_of_waiting(Ch chord, Mod only)
    {
        using var host = Host(6);
        Assert.Null(ChordBuilding.Draw(new[] { chord }, ChordBuilding.RootModifiers(new[] { only }), NPR.AllAvailableRange, chord, null));
    }

    [Fact]
    public void A_chord_that_admits_no_root_gives_way_to_another_chord_of_the_level()
    {
        using var host = Host(8);
        for (int k = 0; k < 50; k++)
        {
            var q = ChordBuilding.Draw(new[] { Ch.Aug, Ch.MajorTriad }, ChordBuilding.RootModifiers(new[] { Mod.DoubleSharp }), NPR.AllAvailableRange, null, null)!;
            Assert.Equal(Ch.MajorTriad, q.Chord);
            Assert.Equal(2, q.Root.Modifier);
        }
    }

    [Fact]
    public void The_previous_question_is_refused_while_another_exists_and_asked_again_when_it_is_the_only_one()
    {
        using var host = Host(3);
        // C E G is the only major triad on a natural root within C4..G4.
        var range = new NPR(0, 4);
        var naturals = ChordBuilding.RootModifiers(new[] { Mod.Naturel });
        var first = ChordBuilding.Draw(new[] { Ch.MajorTriad }, naturals, range, null, null)!;
        Assert.Equal("0:0 2:0 4:0", Spell(first.Notes));
        var again = ChordBuilding.Draw(new[] { Ch.MajorTriad }, naturals, range, null, (c, root) => c == first.Chord && Note.isTheseNotesEqual(root, first.Root))!;
        Assert.Equal("0:0 2:0 4:0", Spell(again.Notes));

        // With a sharp root allowed as well, C# E# G# is another question.
        var both = ChordBuilding.RootModifiers(new[] { Mod.Naturel, Mod.Sharp });
        for (int k = 0; k < 50; k++)
        {
            var other = ChordBuilding.Draw(new[] { Ch.MajorTriad }, both, range, null, (c, root) => c == first.Chord && Note.isTheseNotesEqual(root, first.Root))!;
            Assert.Equal("0:1 2:1 4:1", Spell(other.Notes));
        }
    }
}
