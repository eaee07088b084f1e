namespace Quorlind.Tests.Theory;

/// <summary>The values are stored in files and preferences and sent to the server: each must stay where it is.</summary>
public class EnumerationValueTests
{
    public static TheoryData<Type, string, string> Boundaries => new()
    {
        // enumeration, first member=value, last member=value
        { typeof(Definitions.NotesGeneral), "C=0", "B=6" },
        { typeof(Definitions.Modifier), "DoubleFlat=0", "DoubleSharp=4" },
        { typeof(Definitions.MAJORMINOR), "Minor=0", "Major=1" },
        { typeof(Definitions.Keys), "CMaj=0", "AFlatMin=29" },
        { typeof(Definitions.Interval), "Unison=0", "Major9=17" },
        { typeof(Definitions.IntervalDirection), "Ascending=0", "Harmonic=2" },
        { typeof(Definitions.Chord), "MajorTriad=0", "MajorNinth=20" },
        { typeof(Definitions.TimeTypes), "T24=0", "T98=5" },
        { typeof(Definitions.ClefType), "SolClef=0", "FaClef=1" },
        { typeof(Definitions.NotePositionType), "Note=0", "Emptiness=3" },
        { typeof(Definitions.Language), "English=0", "Turkish=1" },
        { typeof(Definitions.ColorMode), "BackGround=0", "PianoBlackKey=31" },
        { typeof(Definitions.ExecutionStatus), "Contuniation=0", "Failed=2" },
        { typeof(Definitions.NotificationStatus), "Null=0", "No=3" },
        { typeof(Definitions.PracticeType), "Dictation=0", "KeyIdentificationWithMelody=11" },
        { typeof(Definitions.OSTypes), "Android=0", "SmartBoard=3" },
        { typeof(Definitions.MainReasonsToEnterMelodyEntranceField), "SaveNewMelody=0", "DictationEndCheckScreen=3" },
        { typeof(Definitions.MainReasonsToEnterMelodySelectPanel), "SimpleMelodySelectionOffline=0", "GeneralPurposeOffline=1" },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void Members_run_without_gaps_from_first_to_last(Type type, string first, string last)
    {
        var members = Enum.GetValues(type).Cast<object>().Select(v => $"{v}={Convert.ToInt32(v)}").ToList();
        Assert.Equal(first, members[0]);
        Assert.Equal(last, members[^1]);
        Assert.Equal(Enumerable.Range(0, members.Count), Enum.GetValues(type).Cast<object>().Select(Convert.ToInt32));
    }

    [Theory]
    [InlineData(Definitions.Keys.FSharpMin, 7)]
    [InlineData(Definitions.Keys.ASharpMin, 15)]
    [InlineData(Definitions.Keys.FMaj, 16)]
    [InlineData(Definitions.Keys.CFlatMaj, 28)]
    public void Keys_around_the_turn_from_sharps_to_flats(Definitions.Keys key, int value) => Assert.Equal(value, (int)key);

    [Theory]
    [InlineData(Definitions.ColorMode.NonSelected, 17)]
    [InlineData(Definitions.ColorMode.SliderHandle, 20)]
    [InlineData(Definitions.ColorMode.DarkGreen, 21)]
    [InlineData(Definitions.ColorMode.DarkRed, 29)]
    [InlineData(Definitions.ColorMode.PianoWhiteKey, 30)]
    public void Colour_roles_in_the_middle(Definitions.ColorMode role, int value) => Assert.Equal(value, (int)role);

    [Theory]
    [InlineData(Definitions.Interval.Tritone, 6)]
    [InlineData(Definitions.Interval.Dim5, 7)]
    [InlineData(Definitions.Interval.Perfect8, 13)]
    [InlineData(Definitions.Interval.Aug5, 14)]
    public void Intervals_added_after_the_octave_keep_their_place(Definitions.Interval interval, int value) => Assert.Equal(value, (int)interval);
}
