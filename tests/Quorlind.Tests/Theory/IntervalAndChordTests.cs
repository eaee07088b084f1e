using I = Quorlind.Definitions.Interval;
using Dir = Quorlind.Definitions.IntervalDirection;
using Ch = Quorlind.Definitions.Chord;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Theory;

public class IntervalTests
{
    [Theory]
    // member, value, semitones, staff steps, short-name key
    [InlineData(I.Unison, 0, 0, 0, AST.Un)]
    [InlineData(I.Minor2, 1, 1, 1, AST.m2)]
    [InlineData(I.Major2, 2, 2, 1, AST.M2)]
    [InlineData(I.Minor3, 3, 3, 2, AST.m3)]
    [InlineData(I.Major3, 4, 4, 2, AST.M3)]
    [InlineData(I.Perfect4, 5, 5, 3, AST.P4)]
    [InlineData(I.Tritone, 6, 6, 3, AST.A4)]
    [InlineData(I.Dim5, 7, 6, 4, AST.d5)]
    [InlineData(I.Perfect5, 8, 7, 4, AST.P5)]
    [InlineData(I.Minor6, 9, 8, 5, AST.m6)]
    [InlineData(I.Major6, 10, 9, 5, AST.M6)]
    [InlineData(I.Minor7, 11, 10, 6, AST.m7)]
    [InlineData(I.Major7, 12, 11, 6, AST.M7)]
    [InlineData(I.Perfect8, 13, 12, 7, AST.P8)]
    [InlineData(I.Aug5, 14, 8, 4, AST.A5)]
    [InlineData(I.Dim7, 15, 9, 6, AST.d7)]
    [InlineData(I.Minor9, 16, 13, 8, AST.m9)]
    [InlineData(I.Major9, 17, 14, 8, AST.M9)]
    public void Interval_table(I interval, int value, int semitones, int steps, AST shortName)
    {
        Assert.Equal(value, (int)interval);
        Assert.Equal(semitones, oConstants.Intervals.intervalSizeViaInterval[interval]);
        Assert.Equal(steps, oConstants.Intervals.PositionDeltaViaInterval[interval]);
        Assert.Equal(shortName, oConstants.Intervals.intervalNamesShort[interval]);
        Assert.Equal((interval == I.Unison ? "Unison" : shortName.ToString()) + "Definition", oConstants.Intervals.DefinitionViaInterval[interval].ToString());
    }

    [Fact]
    public void Every_interval_and_direction_has_its_texts()
    {
        Assert.Equal(18, Enum.GetValues<I>().Length);
        foreach (var i in Enum.GetValues<I>())
            Assert.True(oConstants.Intervals.intervalNames.ContainsKey(i));
        Assert.Equal(AST.Tritone, oConstants.Intervals.intervalNames[I.Tritone]);
        Assert.Equal(AST.Diminish5, oConstants.Intervals.intervalNames[I.Dim5]);
        Assert.Equal(AST.MajorNinthInterval, oConstants.Intervals.intervalNames[I.Major9]);
        Assert.Equal(new[] { AST.Ascending, AST.Descending, AST.Harmonic }, Enum.GetValues<Dir>().Select(d => oConstants.Intervals.intervalDirectionNames[d]));
        Assert.Equal(new[] { AST.AscendingDefinition, AST.DescendingDefinition, AST.HarmonicDefinition },
            Enum.GetValues<Dir>().Select(d => oConstants.Intervals.DefinitionViaIntervalDirection[d]));
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<Dir>().Select(d => (int)d));
    }

    [Theory]
    // from (position, modifier), interval, direction, to (position, modifier)
    [InlineData(0, 0, I.Perfect8, Dir.Descending, -7, 0)]
    [InlineData(0, 0, I.Perfect8, Dir.Harmonic, -7, 0)]
    [InlineData(0, 0, I.Unison, Dir.Ascending, 0, 0)]
    [InlineData(0, 0, I.Major3, Dir.Ascending, 2, 0)]
    [InlineData(3, 0, I.Tritone, Dir.Ascending, 6, 0)]
    [InlineData(3, 0, I.Dim5, Dir.Ascending, 7, -1)]
    [InlineData(3, 1, I.Tritone, Dir.Ascending, 6, 1)]
    [InlineData(-1, 0, I.Minor3, Dir.Descending, -3, 1)]
    [InlineData(5, -2, I.Minor2, Dir.Descending, 4, -1)]
    [InlineData(6, 2, I.Major3, Dir.Ascending, 8, 3)]       // past double sharp: not writable, still the right sound
    [InlineData(0, 0, I.Aug5, Dir.Ascending, 4, 1)]
    [InlineData(0, 0, I.Minor6, Dir.Ascending, 5, -1)]
    [InlineData(0, 0, I.Dim7, Dir.Ascending, 6, -2)]
    [InlineData(6, 0, I.Dim7, Dir.Ascending, 12, -1)]
    [InlineData(-17, 0, I.Major9, Dir.Descending, -25, 0)]  // reaches below the defined range
    [InlineData(17, 0, I.Major9, Dir.Ascending, 25, 0)]
    [InlineData(2, 0, I.Minor2, Dir.Ascending, 3, 0)]
    public void Note_at_an_interval(int position, int modifier, I interval, Dir direction, int toPosition, int toModifier)
    {
        var from = new Note(position, modifier);
        var to = oConstants.Intervals.getNoteViaInterval(from, interval, direction);
        Assert.Equal((toPosition, toModifier), (to.Position, to.Modifier));
        Assert.NotSame(from, to);
        Assert.Equal((position, modifier), (from.Position, from.Modifier));
        int size = oConstants.Intervals.intervalSizeViaInterval[interval];
        Assert.Equal(direction == Dir.Ascending ? size : -size, to.GetFreq - from.GetFreq);
    }

    [Fact]
    public void Every_interval_from_every_defined_note_keeps_its_size_and_steps()
    {
        foreach (var interval in Enum.GetValues<I>())
        foreach (var direction in Enum.GetValues<Dir>())
        for (int p = -17; p <= 17; p++)
        for (int m = -2; m <= 2; m++)
        {
            var from = new Note(p, m);
            var to = oConstants.Intervals.getNoteViaInterval(from, interval, direction);
            int sign = direction == Dir.Ascending ? 1 : -1;
            Assert.Equal(sign * oConstants.Intervals.PositionDeltaViaInterval[interval], to.Position - p);
            Assert.Equal(sign * oConstants.Intervals.intervalSizeViaInterval[interval], to.GetFreq - from.GetFreq);
        }
    }
}

public class ChordTests
{
    public static TheoryData<Ch, I[], string> ChordTable => new()
    {
        { Ch.MajorTriad, new[] { I.Major3, I.Perfect5 }, "maj" },
        { Ch.MinorTriad, new[] { I.Minor3, I.Perfect5 }, "min" },
        { Ch.Dim, new[] { I.Minor3, I.Dim5 }, "dim" },
        { Ch.Aug, new[] { I.Major3, I.Aug5 }, "aug" },
        { Ch.Sus2, new[] { I.Major2, I.Perfect5 }, "sus2" },
        { Ch.Sus4, new[] { I.Perfect4, I.Perfect5 }, "sus4" },
        { Ch.DominantSeventh, new[] { I.Major3, I.Perfect5, I.Minor7 }, "dom7" },
        { Ch.MajorSeventh, new[] { I.Major3, I.Perfect5, I.Major7 }, "maj7" },
        { Ch.MinorSeventh, new[] { I.Minor3, I.Perfect5, I.Minor7 }, "min7" },
        { Ch.MinorMajorSeventh, new[] { I.Minor3, I.Perfect5, I.Major7 }, "minmaj7" },
        { Ch.DiminishedSeventh, new[] { I.Minor3, I.Dim5, I.Dim7 }, "dim7" },
        { Ch.HalfDiminishedSeventh, new[] { I.Minor3, I.Dim5, I.Minor7 }, "halfdim7" },
        { Ch.AugmentedSeventh, new[] { I.Major3, I.Aug5, I.Minor7 }, "aug7" },
        { Ch.AugmentedMajorSeventh, new[] { I.Major3, I.Aug5, I.Major7 }, "maj7(#5)" },
        { Ch.DiminishedMajorSeventh, new[] { I.Minor3, I.Dim5, I.Major7 }, "mM7(b5)" },
        { Ch.SevenSus4, new[] { I.Perfect4, I.Perfect5, I.Minor7 }, "7sus4" },
        { Ch.DominantSeventhFlatFive, new[] { I.Major3, I.Dim5, I.Minor7 }, "7(b5)" },
        { Ch.MinorSeventhFlatFive, new[] { I.Minor3, I.Dim5, I.Minor7 }, "mi7(b5)" },
        { Ch.DominantMinorNinth, new[] { I.Major3, I.Perfect5, I.Minor7, I.Minor9 }, "domMin9" },
        { Ch.MinorNinth, new[] { I.Minor3, I.Perfect5, I.Minor7, I.Major9 }, "min9" },
        { Ch.MajorNinth, new[] { I.Major3, I.Perfect5, I.Major7, I.Major9 }, "maj9" },
    };

    [Theory]
    [MemberData(nameof(ChordTable))]
    public void Chord_intervals_and_text_keys(Ch chord, I[] intervals, string _)
    {
        Assert.Equal(intervals, oConstants.Chords.intervalsOfChord[chord]);
        Assert.Equal(chord + "Chord", oConstants.Chords.nameViaChordType[chord].ToString());
        Assert.Equal(chord + "ChordShort", oConstants.Chords.abbreviationNameViaChordType[chord].ToString());
    }

    [Fact]
    public void Chord_members_and_values()
    {
        Assert.Equal(Enumerable.Range(0, 21), Enum.GetValues<Ch>().Select(c => (int)c));
        Assert.Equal(20, (int)Ch.MajorNinth);
        Assert.Equal(oConstants.Chords.intervalsOfChord[Ch.HalfDiminishedSeventh], oConstants.Chords.intervalsOfChord[Ch.MinorSeventhFlatFive]);
    }

    [Fact]
    public void Chords_on_C_spell_out_correctly()
    {
        // Semitones and spellings above C4 of a few chords, built from their intervals.
        static string Spell(Ch chord) => string.Join(" ", new[] { Note.MiddleDo }
            .Concat(oConstants.Chords.intervalsOfChord[chord].Select(i => oConstants.Intervals.getNoteViaInterval(Note.MiddleDo, i, Dir.Ascending)))
            .Select(Note.NoteNameViaNote));
        Assert.Equal("C E G Bb", Spell(Ch.DominantSeventh));
        Assert.Equal("C Eb Gb Bbb", Spell(Ch.DiminishedSeventh));
        Assert.Equal("C E G# B", Spell(Ch.AugmentedMajorSeventh));
        Assert.Equal("C E G B D", Spell(Ch.MajorNinth));
        Assert.Equal("C E G Bb Db", Spell(Ch.DominantMinorNinth));
    }

    [Theory]
    [InlineData(new[] { 0, 2, 4 }, 3)]    // C4 E4 G4: 0 + floor(3.5)
    [InlineData(new[] { 4, 2, 0 }, 3)]    // G4 E4 C4: 7 + floor(-3.5), not truncation
    [InlineData(new[] { 0 }, 0)]
    [InlineData(new[] { -7, 0, 9 }, 2)]   // C3 .. E5: -12 + floor(16 * 0.5)
    public void Keyboard_centres_on_the_middle_of_a_chord(int[] positions, int focus) =>
        Assert.Equal(focus, oConstants.Chords.FocusSemitoneOfChord(positions.Select(p => new Note(p, 0)).ToList()));

    [Fact]
    public void Play_durations()
    {
        Assert.Equal(0.45f, oConstants.Chords.durationOfNotesDuringPlay);
        Assert.Equal(1.0f, oConstants.Chords.durationOfLastNote);
        Assert.Equal(2.0f, oConstants.Chords.durationOfHarmonicPlay);
    }
}

public class TheoryNameTests : WithEnglishTexts
{
    [Fact]
    public void Description_of_the_dominant_seventh()
    {
        var nl = Environment.NewLine;
        Assert.Equal("Name of the chord: " + DictionaryController.trsViaAST(AST.DominantSeventhChord) + " (dom7)" + nl
            + "Note count: 4" + nl + "Intervals via root: M3, P5, m7",
            oConstants.Chords.definitionOfChord(Ch.DominantSeventh));
    }

    [Fact]
    public void Description_of_the_major_ninth_states_five_notes()
    {
        var lines = oConstants.Chords.definitionOfChord(Ch.MajorNinth).Split(Environment.NewLine);
        Assert.Equal(3, lines.Length);
        Assert.Equal("Note count: 5", lines[1]);
        Assert.Equal("Intervals via root: M3, P5, M7, M9", lines[2]);
    }

    [Theory]
    [MemberData(nameof(ChordTests.ChordTable), MemberType = typeof(ChordTests))]
    public void Chord_short_names_in_English(Ch chord, I[] _, string shortName)
    {
        Assert.Equal(shortName, DictionaryController.trsViaAST(oConstants.Chords.abbreviationNameViaChordType[chord]));
        Assert.NotEqual("", DictionaryController.trsViaAST(oConstants.Chords.nameViaChordType[chord]));
    }

    [Theory]
    [MemberData(nameof(ChordTests.ChordTable), MemberType = typeof(ChordTests))]
    public void Chord_names_in_both_languages_say_the_quality_of_the_third_the_chord_has(Ch chord, I[] intervals, string _)
    {
        foreach (var language in new[] { Definitions.Language.English, Definitions.Language.Turkish })
        {
            DictionaryController.InitializeLanguage(language);
            string name = DictionaryController.trsViaAST(oConstants.Chords.nameViaChordType[chord]);
            string shortName = DictionaryController.trsViaAST(oConstants.Chords.abbreviationNameViaChordType[chord]);
            if (intervals.Contains(I.Minor3))
            {
                // Minor-third chords: minor, diminished or half-diminished, never major or dominant.
                Assert.Matches(@"^(Minor|Minör|Diminished|Dim|Eksik|Half diminished|Yarım eksik)\b", name);
                Assert.DoesNotMatch(@"^(maj|dom|aug|7)", shortName);
            }
            else if (intervals.Contains(I.Major3))
            {
                Assert.DoesNotMatch(@"(?i)^(minor|minör|dim|diminished|eksik|half)", name);
                Assert.DoesNotMatch(@"^(min|mi|m[A-Z]|dim|halfdim)", shortName);
            }
        }
    }

    [Fact]
    public void Interval_short_names_in_English()
    {
        Assert.Equal(new[] { "Un.", "m2", "M2", "m3", "M3", "P4", "A4", "d5", "P5", "m6", "M6", "m7", "M7", "P8", "A5", "d7", "m9", "M9" },
            Enum.GetValues<I>().Select(i => DictionaryController.trsViaAST(oConstants.Intervals.intervalNamesShort[i])));
        Assert.Equal(new[] { "Ascending", "Descending", "Harmonic" },
            Enum.GetValues<Dir>().Select(d => DictionaryController.trsViaAST(oConstants.Intervals.intervalDirectionNames[d])));
    }

    [Fact]
    public void Every_theory_text_key_has_a_text()
    {
        var keys = oConstants.Intervals.intervalNames.Values
            .Concat(oConstants.Intervals.DefinitionViaInterval.Values)
            .Concat(oConstants.Intervals.DefinitionViaIntervalDirection.Values)
            .Concat(oConstants.Chords.nameViaChordType.Values)
            .Concat(oConstants.Modifiers.StringTypeViaModifier.Values)
            .Concat(oConstants.Modifiers.DefinitionStringTypeViaModifier.Values)
            .Concat(oConstants.KeyProperties.StringTypeViaKey.Values);
        Assert.All(keys, k => Assert.NotEqual("", DictionaryController.trsViaAST(k)));
    }

    [Fact]
    public void Modifier_names_in_English() =>
        Assert.Equal(new[] { "Double flat", "Flat", "Naturel", "Sharp", "Double sharp" },
            Enum.GetValues<Definitions.Modifier>().Select(m => DictionaryController.trsViaAST(oConstants.Modifiers.StringTypeViaModifier[m])));
}
