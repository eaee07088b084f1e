/*
 * Pins the wording that the practice modules produce when a level is shown to the user. The first
 * theories feed single lists, ranges and counts to the PM text functions; the later facts run
 * levelDefinitionViaLevel on built-in levels and compare the four strings it returns, joined from
 * those same kinds of text. Expected strings are literal English, so they hold only while English
 * is the current language, a state shared through DictionaryController. Built-in levels are picked
 * by index, so reordering a Levels table breaks these tests even when the wording is untouched.
 */
using Quorlind.Tests.Theory;
using CT = Quorlind.Definitions.ClefType;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using Mod = Quorlind.Definitions.Modifier;
using MM = Quorlind.Definitions.MAJORMINOR;
using PM = Quorlind.oConstants.PracticeModules;

namespace Quorlind.Tests;

public sealed class LevelDescriptionTests : WithEnglishTexts
{
    /// <summary>
    /// Names keep the order of the list and just the first one stays capitalised, so Harmonic
    /// before Ascending gives "Harmonic, ascending". Once all three directions are present, the
    /// list gives way to "Any direction".
    /// </summary>
    public static TheoryData<Dir[], string> Directions => new()
    {
        { Array.Empty<Dir>(), "" },
        { new[] { Dir.Ascending }, "Ascending" },
        { new[] { Dir.Ascending, Dir.Descending }, "Ascending, descending" },
        { new[] { Dir.Harmonic, Dir.Ascending }, "Harmonic, ascending" },
        { new[] { Dir.Ascending, Dir.Descending, Dir.Harmonic }, "Any direction" },
    };

    [Theory, MemberData(nameof(Directions))]
    public void Direction_text(Dir[] directions, string expected) =>
        Assert.Equal(expected, PM.IntervalDirectionDefinitionViaDirectionList(directions.ToList()));

    /// <summary>
    /// Up to three intervals are spelled out; a fourth switches the text to short names. The enum
    /// has 18 members, and leaving out either Dim5 or Unison gives 17 and "All intervals", while
    /// the full 18 fall back to short names.
    /// </summary>
    public static TheoryData<I[], string> IntervalLists => new()
    {
        { Array.Empty<I>(), "" },
        { new[] { I.Minor2 }, "Minor second" },
        { new[] { I.Minor2, I.Major2 }, "Minor second, major second" },
        { new[] { I.Dim5, I.Tritone, I.Perfect8 }, "Diminish fifth, tritone, perfect eighth" },
        { new[] { I.Minor2, I.Major2, I.Minor3, I.Major3 }, "m2, M2, m3, M3" },
        { Enum.GetValues<I>().Where(i => i != I.Dim5).ToArray(), "All intervals" },
        { Enum.GetValues<I>().Where(i => i != I.Unison).ToArray(), "All intervals" },
        { Enum.GetValues<I>(), "Un., m2, M2, m3, M3, P4, A4, d5, P5, m6, M6, m7, M7, P8, A5, d7, m9, M9" },
    };

    [Theory, MemberData(nameof(IntervalLists))]
    public void Interval_text(I[] intervals, string expected) =>
        Assert.Equal(expected, PM.IntervalDefinitionViaIntervalList(intervals.ToList()));

    /// <summary>
    /// An empty clef list reads the same as a list of both clefs.
    /// </summary>
    [Theory]
    [InlineData(new[] { CT.SolClef }, "Treble Clef")]
    [InlineData(new[] { CT.FaClef }, "Bass Clef")]
    [InlineData(new[] { CT.SolClef, CT.FaClef }, "Treble Clef, Bass Clef")]
    [InlineData(new CT[0], "Treble Clef, Bass Clef")]
    public void Clef_text(CT[] clefs, string expected) => Assert.Equal(expected, PM.ClefDefinitionViaClefList(clefs.ToList()));

    /// <summary>
    /// An empty modifier list reads as "Naturel", not as an empty text; otherwise list order is
    /// kept, as with the directions.
    /// </summary>
    [Theory]
    [InlineData(new Mod[0], "Naturel")]
    [InlineData(new[] { Mod.Naturel, Mod.Sharp, Mod.Flat }, "Naturel, sharp, flat")]
    [InlineData(new[] { Mod.DoubleFlat, Mod.DoubleSharp }, "Double flat, double sharp")]
    public void Accidental_text(Mod[] modifiers, string expected) =>
        Assert.Equal(expected, PM.ModifierDefinitionViaModifierList(modifiers.ToList()));

    [Fact]
    public void Task_range_and_chord_texts()
    {
        Assert.Equal("10 Tasks", PM.TaskCountDefinitionViaTaskCount(10));
        // Position 0 is C4 and one step is one note letter, seven to the octave: -5 counts down B,
        // A, G, F, E to E3, and 17 is two octaves (14) plus three letters, F6.
        Assert.Equal("Frequency Range: E3 - F6", PM.NotePositionRangeDefinitionViaPositionRangeLong(new(-5, 17)));
        Assert.Equal("G1-C4", PM.NotePositionRangeDefinitionViaPositionRangeShort(new(-17, 0)));
        Assert.Equal("min, maj", PM.ChordDefinitionViaChordList(new() { Definitions.Chord.MinorTriad, Definitions.Chord.MajorTriad }));
    }

    /// <summary>
    /// Bounds are key signatures, negative for flats and positive for sharps. Six keys are still
    /// listed one by one, major before its relative minor: -1..1 with both modes is 3 x 2 = 6. With
    /// seven or more, the text names a whole group (all, sharps, flats) if the range matches one,
    /// else its two end keys, as -4..2 in major does with 7 keys. The order of the modes in the
    /// list doesn't alter the grouped wording.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, new[] { MM.Major, MM.Minor }, "F Major, D Minor, C Major, A Minor, G Major, E Minor")]
    [InlineData(2, 7, new[] { MM.Minor }, "B Minor, F Sharp Minor, C Sharp Minor, G Sharp Minor, D Sharp Minor, A Sharp Minor")]
    [InlineData(-7, 7, new[] { MM.Major }, "All major keys")]
    [InlineData(-7, 7, new[] { MM.Minor, MM.Major }, "All major and minor keys")]
    [InlineData(1, 7, new[] { MM.Minor, MM.Major }, "All major and minor keys with sharps")]
    [InlineData(1, 7, new[] { MM.Major }, "All major keys with sharps")]
    [InlineData(-7, -1, new[] { MM.Minor }, "All minor keys with flats")]
    [InlineData(-3, 4, new[] { MM.Minor }, "All minor keys between: C Minor and C Sharp Minor")]
    [InlineData(-6, 6, new[] { MM.Minor, MM.Major }, "All major and minor keys between: G Flat Major and F Sharp Major")]
    [InlineData(-4, 2, new[] { MM.Major }, "All major keys between: A Flat Major and D Major")]
    public void Key_range_text(int min, int max, MM[] modes, string expected) =>
        Assert.Equal(expected, PM.KeyRangeDefinitionViaKeyRange(new(min, max, modes.ToList())));

    [Fact]
    public void Interval_levels_are_described_in_four_lines()
    {
        // Comparing whole arrays fixes the number and order of the lines too; "-" fills a line
        // this module has no text for.
        Assert.Equal(new[] { "Unison, minor second, major second", "Ascending", "-", "10 Tasks" },
            PM.IntervalIdentification.levelDefinitionViaLevel(PM.IntervalIdentification.Levels[0]));
        Assert.Equal(new[] { "Un., m2, M2, m3, M3, P4, A4, P5, m6, M6, m7, M7, P8", "Any direction", "-", "40 Tasks" },
            PM.IntervalIdentification.levelDefinitionViaLevel(PM.IntervalIdentification.Levels[26]));
        // Here the fourth line carries both the task count and the range, because intervals, clefs
        // and accidentals take the first three.
        Assert.Equal(new[] { "Minor second, major second", "Treble Clef", "Naturel", "10 Tasks - Frequency Range: E3 - F6" },
            PM.NameTheInterval.levelDefinitionViaLevel(LevelDesigner.NameTheInterval.BasicLevel));
        Assert.Equal(new[] { "Minor second, major second", "Treble Clef, Bass Clef", "Naturel, flat, sharp", "25 Tasks - Frequency Range: C3 - C5" },
            PM.NameTheInterval.levelDefinitionViaLevel(PM.NameTheInterval.Levels[2]));
        // This module has one more field, the directions, so they share the third line with the
        // range, and the clefs move to the fourth beside the task count.
        Assert.Equal(new[]
            {
                "Minor second, major second", "Root note accidental: Naturel, flat, sharp",
                "Ascending, descending, Frequency Range: C3 - C5", "30 Tasks - Treble Clef, Bass Clef",
            },
            PM.ConstructTheInterval.levelDefinitionViaLevel(PM.ConstructTheInterval.Levels[3]));
    }

    [Fact]
    public void Note_and_chord_levels_are_described_in_four_lines()
    {
        Assert.Equal(new[] { "Treble Clef", "Frequency Range: C4 - A4", "-", "10 Tasks" },
            PM.NameTheNote.levelDefinitionViaLevel(PM.NameTheNote.Levels[0]));
        // G1 - F6 is the widest range, positions -17 to 17.
        Assert.Equal(new[] { "Treble Clef, Bass Clef", "Frequency Range: G1 - F6", "-", "50 Tasks" },
            PM.NameTheNote.levelDefinitionViaLevel(PM.NameTheNote.Levels[13]));
        // Chord modules use the short range form, "F2-G5", without the "Frequency Range" label
        // that the note module prints.
        Assert.Equal(new[] { "min, maj", "Any direction", "F2-G5", "20 Tasks" },
            PM.ChordIdentification.levelDefinitionViaLevel(PM.ChordIdentification.Levels[3]));
        Assert.Equal(new[] { "domMin9, min9, maj9", "Harmonic", "G1-F6", "20 Tasks" },
            PM.ChordIdentification.levelDefinitionViaLevel(PM.ChordIdentification.Levels[30]));
        Assert.Equal(new[] { "min, maj, dim, aug, sus2, sus4", "Root note accidental: Flat, sharp", "G1-F6, Treble Clef, Bass Clef", "30 Tasks" },
            PM.NameTheChord.levelDefinitionViaLevel(PM.NameTheChord.Levels[12]));
        Assert.Equal(new[] { "min, maj", "Root note accidental: Naturel", "C4-B5, Treble Clef", "10 Tasks" },
            PM.ConstructTheChord.levelDefinitionViaLevel(PM.ConstructTheChord.Levels[0]));
    }

    [Fact]
    public void Key_levels_are_described_in_four_lines()
    {
        // Key count is signatures times modes: -1..1 is 3 signatures, and two modes make 6. The
        // unused third line is an empty string here, not "-".
        Assert.Equal(new[] { "F Major, D Minor, C Major, A Minor, G Major, E Minor", "Key count: 6", "", "15 Tasks" },
            PM.KeyIdentificationWithCadence.levelDefinitionViaLevel(PM.KeyIdentificationWithCadence.Levels[2]));
        Assert.Equal(new[] { "All minor keys", "Key count: 15", "", "20 Tasks" },
            PM.KeyIdentificationWithCadence.levelDefinitionViaLevel(PM.KeyIdentificationWithCadence.Levels[10]));
        Assert.Equal(new[] { "All major and minor keys", "Key count: 30", "", "30 Tasks" },
            PM.KeyIdentificationWithScale.levelDefinitionViaLevel(PM.KeyIdentificationWithScale.Levels[12]));
        // -6..6 is 13 signatures, times two modes gives 26.
        Assert.Equal(new[] { "All major and minor keys between: G Flat Major and F Sharp Major", "Key count: 26", "", "20 Tasks" },
            PM.KeyIdentificationWithMelody.levelDefinitionViaLevel(PM.KeyIdentificationWithMelody.Levels[9]));
    }

    [Fact]
    public void A_description_follows_the_language_of_the_moment_it_is_built()
    {
        var level = PM.NameTheNote.Levels[0];
        // Built before the switch, so the same level can be compared in both languages.
        var english = PM.NameTheNote.levelDefinitionViaLevel(level);
        // This changes the language for the whole process, so the finally block must put English
        // back even when an assertion fails, or later tests would compare against Turkish texts.
        DictionaryController.InitializeLanguage(Definitions.Language.Turkish);
        try
        {
            var turkish = PM.NameTheNote.levelDefinitionViaLevel(level);
            // The expected clef name comes from the dictionary itself, so rewording the
            // translation doesn't break this check.
            Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.SolClef), turkish[0]);
            Assert.NotEqual(english[0], turkish[0]);
            // The label before the colon is translated, while note names and numbers stay the
            // same.
            Assert.EndsWith(": C4 - A4", turkish[1]);
            Assert.StartsWith("10 ", turkish[3]);
            // The dotted capital keeps its dot when lower-cased.
            Assert.Equal("Çıkıcı, inici", PM.IntervalDirectionDefinitionViaDirectionList(new() { Dir.Ascending, Dir.Descending }));
        }
        finally { DictionaryController.InitializeLanguage(Definitions.Language.English); }
        Assert.Equal("Treble Clef", english[0]);
    }
}
