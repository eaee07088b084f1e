using Meter = Quorlind.Definitions.TimeTypes;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind.Tests.Theory;

public class MeterTests
{
    [Theory]
    // meter, value, text, slots per measure, unit in slots, units per measure
    [InlineData(Meter.T24, 0, "2/4", 8, 4, 2)]
    [InlineData(Meter.T34, 1, "3/4", 12, 4, 3)]
    [InlineData(Meter.T44, 2, "4/4", 16, 4, 4)]
    [InlineData(Meter.T68, 3, "6/8", 12, 6, 2)]
    [InlineData(Meter.T38, 4, "3/8", 6, 6, 1)]
    [InlineData(Meter.T98, 5, "9/8", 18, 6, 3)]
    public void Meter_table(Meter meter, int value, string text, int slots, int unit, int units)
    {
        Assert.Equal(value, (int)meter);
        Assert.Equal(text, RareFunctions.Notation.getTimeTypeviaTimeType(meter));
        Assert.Equal(slots, oConstants.Measures.GetTotal16NoteCountInMeasure(meter));
        Assert.Equal(slots, RareFunctions.Notation.total16NotesInOneMeasure(meter));
        Assert.Equal(unit, RareFunctions.Notation.getUnitLengthViaTimeType(meter));
        Assert.Equal(units * unit, slots);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(255)]
    public void A_value_that_is_no_meter(int value)
    {
        Assert.Equal(1, RareFunctions.Notation.total16NotesInOneMeasure((Meter)value));
        Assert.Equal("", RareFunctions.Notation.getTimeTypeviaTimeType((Meter)value));
        Assert.Equal(4, RareFunctions.Notation.getUnitLengthViaTimeType((Meter)value));
        Assert.False(oConstants.Measures.total16NoteCountViaTimeType.ContainsKey((Meter)value));
    }
}

public class NoteRangeTests
{
    public static TheoryData<string, int, int, string, string> Presets => new()
    {
        { nameof(NPR.TrebleClefFullRange), -5, 17, "E3", "F6" },
        { nameof(NPR.BassClefFullRange), -17, 5, "G1", "A4" },
        { nameof(NPR.BassMidDoTrebleMidDo), -7, 7, "C3", "C5" },
        { nameof(NPR.BothClefsAvailableRangeWithNoExtendedLines), -11, 11, "F2", "G5" },
        { nameof(NPR.AvailableRangeWithoutExtendedLinesInFaClef), -11, 0, "F2", "C4" },
        { nameof(NPR.AvailableRangeWithoutExtendedLinesInSolClef), 0, 11, "C4", "G5" },
        { nameof(NPR.TrebleClefWithOneExtendedLine), 0, 13, "C4", "B5" },
        { nameof(NPR.BassClefWithOneExtendedLine), -13, 0, "D2", "C4" },
        { nameof(NPR.BothClefsWithOneExtendedLine), -13, 13, "D2", "B5" },
        { nameof(NPR.TrebleClefWithTwoExtendedLine), -3, 15, "G3", "D6" },
        { nameof(NPR.BassClefWithTwoExtendedLine), -15, 3, "B1", "F4" },
        { nameof(NPR.BothClefsClefsWithTwoExtendedLine), -15, 15, "B1", "D6" },
        { nameof(NPR.TrebleClefWithThreeExtendedLine), -5, 17, "E3", "F6" },
        { nameof(NPR.BassClefWithThreeExtendedLine), -17, 5, "G1", "A4" },
        { nameof(NPR.BothClefsWithThreeExtendedLine), -17, 17, "G1", "F6" },
        { nameof(NPR.TrebleClefEasy), 0, 7, "C4", "C5" },
        { nameof(NPR.BassClefEasy), -7, 0, "C3", "C4" },
        { nameof(NPR.AllAvailableRange), -17, 17, "G1", "F6" },
    };

    private static NPR Preset(string name) => (NPR)typeof(NPR).GetProperty(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Presets))]
    public void Named_ranges(string name, int min, int max, string low, string high)
    {
        var range = Preset(name);
        Assert.Equal((min, max), (range.MinNotePosition, range.MaxNotePosition));
        Assert.Equal(low, oConstants.PlayConstants.NoteNamesDictionaryWithOctaveInfo[min]);
        Assert.Equal(high, oConstants.PlayConstants.NoteNamesDictionaryWithOctaveInfo[max]);
    }

    [Fact]
    public void Every_preset_is_listed_and_a_new_object_each_time()
    {
        var listed = Presets.Select(row => (string)row[0]).ToHashSet();
        var declared = typeof(NPR).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(NPR)).Select(p => p.Name).ToHashSet();
        Assert.Equal(listed.OrderBy(n => n), declared.OrderBy(n => n));

        var a = NPR.TrebleClefEasy;
        a.MaxNotePosition = 99;
        Assert.NotSame(a, NPR.TrebleClefEasy);
        Assert.Equal(7, NPR.TrebleClefEasy.MaxNotePosition);
    }

    [Fact]
    public void Constructor_stores_the_ends_unchanged()
    {
        var reversed = new NPR(5, -5);
        Assert.Equal((5, -5), (reversed.MinNotePosition, reversed.MaxNotePosition));
        Assert.False(Note.isThisNoteUnderGivenFrequencyRange(new Note(0, 0), reversed));
    }

    [Fact]
    public void Minimum_range_of_two_notes() => Assert.Equal(4, oConstants.NotePositionRange.MinimumRangeOfTwoNotes);
}

public class ApplicationConstantTests
{
    [Fact]
    public void Versions_limits_and_names()
    {
        Assert.Equal((byte)10, oConstants.ApplicationConstants.Version);
        Assert.Equal(60, oConstants.ApplicationConstants.TargetFramePerSecond);
        Assert.Equal("+", oConstants.MelodyIOConstants.FolderEmptyFileName);
        Assert.Equal((10, 17), (oConstants.MelodyIOConstants.MaxCharacterLimitForFolderName, oConstants.MelodyIOConstants.MaxCharacterLimitForMelodyName));
        Assert.Equal(new[] { 17, 17, 10, 10, 10, 17 }, new[]
        {
            oConstants.VirtualClass.MelodyNameMaxLength, oConstants.VirtualClass.UserNameMaxLength,
            oConstants.VirtualClass.UserIdForLoginMaxLength, oConstants.VirtualClass.UserPasswordForLoginMaxLength,
            oConstants.VirtualClass.VirtualClassParticipationCodeMaxLength, oConstants.VirtualClass.NewVirtualClassNameMaxLength,
        });
        Assert.Equal(24, oConstants.VirtualClass.NewUserCreateTimeLimitInHours);
        Assert.Equal(5.0f, oConstants.VirtualClass.timeForRequestConnectionWaiting);
    }

    [Theory]
    [InlineData(nameof(oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName), 63)]
    [InlineData(nameof(oConstants.AllowedCharactersForInputFields.AllowedCharactersForUserName), 53)]
    [InlineData(nameof(oConstants.AllowedCharactersForInputFields.AllowedCharactersForVirtualClassName), 63)]
    [InlineData(nameof(oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName), 73)]
    public void Alphabets_have_their_length_and_no_repeats(string name, int length)
    {
        var alphabet = (string)typeof(oConstants.AllowedCharactersForInputFields).GetField(name)!.GetValue(null)!;
        Assert.Equal(length, alphabet.Length);
        Assert.Equal(length, alphabet.Distinct().Count());
        Assert.True(alphabet.IsNormalized());
    }

    [Theory]
    // character, in the melody alphabet, in the user-name alphabet, in the folder alphabet
    [InlineData('Ğ', false, false, true)]
    [InlineData('ı', false, false, true)]
    [InlineData('İ', false, false, true)]
    [InlineData('ş', false, false, true)]
    [InlineData('w', true, true, false)]
    [InlineData('W', true, true, false)]
    [InlineData('q', true, true, true)]
    [InlineData('X', true, true, true)]
    [InlineData('7', true, false, true)]
    [InlineData(' ', true, true, true)]
    [InlineData('-', false, false, false)]
    [InlineData('/', false, false, false)]
    [InlineData('.', false, false, false)]
    public void Alphabet_membership(char c, bool melody, bool user, bool folder)
    {
        Assert.Equal(melody, oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName.Contains(c));
        Assert.Equal(melody, oConstants.AllowedCharactersForInputFields.AllowedCharactersForVirtualClassName.Contains(c));
        Assert.Equal(user, oConstants.AllowedCharactersForInputFields.AllowedCharactersForUserName.Contains(c));
        Assert.Equal(folder, oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName.Contains(c));
    }

    [Fact]
    public void Editor_display_constants()
    {
        Assert.Equal(new[] { 0.2f, 0.3f, 0.5f, 0.5f, 1.0f, 1.0f, -10f, -9f }, new[]
        {
            oConstants.NotationStuff.DisplayProperties.InputModule.XScaleOfMelodyInputModuleButtonsRight,
            oConstants.NotationStuff.DisplayProperties.InputModule.YScaleOfMelodyInputModuleButtonsDown,
            oConstants.NotationStuff.DisplayProperties.InputModule.staveLeftRightEmptySpaceOffset,
            oConstants.NotationStuff.DisplayProperties.InputModule.baloonEffectSizeOnOrthographicSize,
            oConstants.NotationStuff.DisplayProperties.InputModule.ballonEffectSizeOnCamXPos,
            oConstants.NotationStuff.DisplayProperties.InputModule.slideMultiplierInAxisX,
            oConstants.NotationStuff.DisplayProperties.InputModule.tempNoteCircleAndAdditionalLineZ,
            oConstants.NotationStuff.DisplayProperties.InputModule.showedNotesForDictationNoteCircleAndAdditionalLinesZ,
        });
    }
}
