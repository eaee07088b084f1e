using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.Theory;

public class PitchTests
{
    [Theory]
    // position, modifier, letter, semitone number, name
    [InlineData(0, 0, Definitions.NotesGeneral.C, 0, "C")]
    [InlineData(-1, 0, Definitions.NotesGeneral.B, -1, "B")]
    [InlineData(-7, 0, Definitions.NotesGeneral.C, -12, "C")]
    [InlineData(7, 0, Definitions.NotesGeneral.C, 12, "C")]
    [InlineData(29, 0, Definitions.NotesGeneral.D, 50, "D")]
    [InlineData(-28, 0, Definitions.NotesGeneral.C, -48, "C")]
    [InlineData(-8, 1, Definitions.NotesGeneral.B, -12, "B#")]
    [InlineData(0, -2, Definitions.NotesGeneral.C, -2, "Cbb")]
    [InlineData(3, 1, Definitions.NotesGeneral.F, 6, "F#")]
    [InlineData(4, -1, Definitions.NotesGeneral.G, 6, "Gb")]
    [InlineData(2, -2, Definitions.NotesGeneral.E, 2, "Ebb")]
    [InlineData(-15, 2, Definitions.NotesGeneral.B, -23, "Bx")]
    [InlineData(-14, 0, Definitions.NotesGeneral.C, -24, "C")]
    [InlineData(-17, 0, Definitions.NotesGeneral.G, -29, "G")]
    [InlineData(17, 0, Definitions.NotesGeneral.F, 29, "F")]
    [InlineData(6, 3, Definitions.NotesGeneral.B, 14, "B")]    // a computed note past double sharp has no suffix
    [InlineData(-6, -3, Definitions.NotesGeneral.D, -13, "D")]
    public void Letter_semitone_and_name(int position, int modifier, Definitions.NotesGeneral letter, int semitone, string name)
    {
        var note = new Note(position, modifier);
        Assert.Equal(letter, oConstants.Notation.FindNoteViaPosition(position));
        Assert.Equal(semitone, note.GetFreq);
        Assert.Equal(semitone, Note.GetFreqViaPositionAndModifier(position, modifier));
        Assert.Equal(name, Note.NoteNameViaNote(note));
    }

    [Fact]
    public void Natural_semitone_table_spans_C0_to_D8()
    {
        var table = oConstants.PlayConstants.naturelNotePositionFrequenciesDictionary;
        Assert.Equal(58, table.Count);
        Assert.Equal(Enumerable.Range(-28, 58), table.Keys.OrderBy(k => k));
        int[] expectedLow = { -48, -46, -44, -43, -41, -39, -37, -36 };   // -28 .. -21
        Assert.Equal(expectedLow, Enumerable.Range(-28, 8).Select(p => table[p]));
        // Strictly rising, by a whole or half step, half steps only E-F and B-C.
        for (int p = -28; p < 29; p++)
        {
            int step = table[p + 1] - table[p];
            var letter = oConstants.Notation.FindNoteViaPosition(p);
            Assert.Equal(letter is Definitions.NotesGeneral.E or Definitions.NotesGeneral.B ? 1 : 2, step);
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(-29)]
    public void A_position_outside_the_table_is_refused_clearly(int position)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Note(position, 0).GetFreq);
        Assert.Contains(position.ToString(), e.Message);
    }

    [Theory]
    [InlineData(-17, "G1")]
    [InlineData(-8, "B2")]
    [InlineData(-7, "C3")]
    [InlineData(-1, "B3")]
    [InlineData(0, "C4")]
    [InlineData(5, "A4")]
    [InlineData(7, "C5")]
    [InlineData(17, "F6")]
    public void Names_with_octave(int position, string name) =>
        Assert.Equal(name, oConstants.PlayConstants.NoteNamesDictionaryWithOctaveInfo[position]);

    [Fact]
    public void Names_with_octave_cover_exactly_the_defined_positions()
    {
        var names = oConstants.PlayConstants.NoteNamesDictionaryWithOctaveInfo;
        Assert.Equal(35, names.Count);
        Assert.False(names.ContainsKey(18));
        Assert.False(names.ContainsKey(-18));
        Assert.Equal(new[] { "C", "D", "E", "F", "G", "A", "B" }, Enumerable.Range(0, 7).Select(i => oConstants.PlayConstants.NoteNamesDictionary[i]));
    }

    [Theory]
    [InlineData(-14, Definitions.NotesGeneral.C)]
    [InlineData(-15, Definitions.NotesGeneral.B)]
    [InlineData(-8, Definitions.NotesGeneral.B)]
    [InlineData(6, Definitions.NotesGeneral.B)]
    [InlineData(-21, Definitions.NotesGeneral.C)]
    [InlineData(-22, Definitions.NotesGeneral.B)]
    public void Letter_is_the_non_negative_remainder(int position, Definitions.NotesGeneral letter) =>
        Assert.Equal(letter, oConstants.Notation.FindNoteViaPosition(position));

    [Fact]
    public void Enharmonic_spellings_are_different_notes()
    {
        var fSharp = new Note(3, 1);
        var gFlat = new Note(4, -1);
        Assert.False(Note.isTheseNotesEqual(fSharp, gFlat));
        Assert.Equal(fSharp.GetFreq, gFlat.GetFreq);
        Assert.True(Note.isTheseNotesEqual(fSharp, new Note(3, 1)));
        Assert.False(Note.isTheseNotesEqual(fSharp, new Note(3, 0)));
    }

    [Theory]
    [InlineData(17, 2, true)]
    [InlineData(-17, -2, true)]
    [InlineData(18, -2, false)]
    [InlineData(-18, 2, false)]
    public void General_range_looks_at_the_position_only(int position, int modifier, bool inRange) =>
        Assert.Equal(inRange, Note.isThisNoteUnderGeneralFrequencyRange(new Note(position, modifier)));

    [Theory]
    [InlineData(-5, true)]
    [InlineData(17, true)]
    [InlineData(-6, false)]
    [InlineData(18, false)]
    public void Given_range_is_inclusive_at_both_ends(int position, bool inRange) =>
        Assert.Equal(inRange, Note.isThisNoteUnderGivenFrequencyRange(new Note(position, 2), oConstants.Classes.NotePositionRange.TrebleClefFullRange));

    [Fact]
    public void MiddleDo_is_a_new_C4_each_time()
    {
        var a = Note.MiddleDo;
        a.Position = 5;
        Assert.Equal(0, Note.MiddleDo.Position);
        Assert.Equal(0, Note.MiddleDo.Modifier);
    }

    public static TheoryData<int> LargestModifiers => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(LargestModifiers))]
    public void Random_notes_cover_the_defined_range_and_no_more(int largestModifier)
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Seed = 11 + largestModifier });
        var positions = new HashSet<int>();
        var modifiers = new HashSet<int>();
        for (int i = 0; i < 3000; i++)
        {
            var note = largestModifier switch
            {
                0 => Note.RandomNoteWithNoModifiers,
                1 => Note.RandomNoteWithOneModifier,
                _ => Note.RandomNoteWithTwoModifiers,
            };
            positions.Add(note.Position);
            modifiers.Add(note.Modifier);
        }
        Assert.Equal(Enumerable.Range(-17, 35), positions.OrderBy(p => p));
        Assert.Equal(Enumerable.Range(-largestModifier, 2 * largestModifier + 1), modifiers.OrderBy(m => m));
    }

    [Theory]
    [InlineData(Definitions.Modifier.DoubleFlat, -2, Definitions.AllStringTypes.DoubleFlat, Definitions.AllStringTypes.DoubleFlatDefinition)]
    [InlineData(Definitions.Modifier.Flat, -1, Definitions.AllStringTypes.Flat, Definitions.AllStringTypes.FlatDefinition)]
    [InlineData(Definitions.Modifier.Naturel, 0, Definitions.AllStringTypes.Naturel, Definitions.AllStringTypes.NaturelDefinition)]
    [InlineData(Definitions.Modifier.Sharp, 1, Definitions.AllStringTypes.Sharp, Definitions.AllStringTypes.SharpDefinition)]
    [InlineData(Definitions.Modifier.DoubleSharp, 2, Definitions.AllStringTypes.DoubleSharp, Definitions.AllStringTypes.DoubleSharpDefinition)]
    public void Modifier_tables(Definitions.Modifier modifier, int value, Definitions.AllStringTypes name, Definitions.AllStringTypes definition)
    {
        Assert.Equal(value, oConstants.Modifiers.intValueOfModifier[modifier]);
        Assert.Equal(modifier, oConstants.Modifiers.modifierViaIntValue[value]);
        Assert.Equal(name, oConstants.Modifiers.StringTypeViaModifier[modifier]);
        Assert.Equal(definition, oConstants.Modifiers.DefinitionStringTypeViaModifier[modifier]);
    }
}
