using Quorlind.Tests.Notation;
using DictationFns = Quorlind.RareFunctions.PracticeModules.Dictation;

namespace Quorlind.Tests.Dictation;

/// <summary>The grading of an answer against its target: the two maps of the answer, the counts and the score.</summary>
public sealed class GradingTests
{
    private sealed record Grade(Dictionary<int, bool> Rhythm, Dictionary<int, bool> Pitch, int Total, int PitchRight, int RhythmRight,
        int PitchPercent, int RhythmPercent, int Score)
    {
        /// <summary>The target's notes marked by the answer.</summary>
        public Dictionary<int, bool> TargetRhythm { get; init; } = new();
        public Dictionary<int, bool> TargetPitch { get; init; } = new();
    }

    private static Grade Check(string target, string answer, int measures = 1)
    {
        using var run = new NotationRun();
        DictationFns.CheckTwoMelodiesSimilarity(NotationRun.Melody(target, measures: measures), NotationRun.Melody(answer, measures: measures),
            out _, out _, out var rhythm, out var pitch, out var targetRhythm, out var targetPitch,
            out int total, out int pitchRight, out int rhythmRight, out int pitchPercent, out int rhythmPercent, out int score);
        return new Grade(rhythm, pitch, total, pitchRight, rhythmRight, pitchPercent, rhythmPercent, score)
            { TargetRhythm = targetRhythm, TargetPitch = targetPitch };
    }

    private static string Map(Dictionary<int, bool> m) => string.Join(' ', m.OrderBy(e => e.Key).Select(e => $"{e.Key}{(e.Value ? "+" : "-")}"));

    public static TheoryData<string, string, string, string, int, int, int, int> Cases() => new()
    {
        // target, answer, answer's rhythm map, answer's pitch map, total, pitch right, rhythm right, score
        { "0:4:0 4:4:2 8:8:4", "0:4:0 4:4:2 8:8:4", "0+ 4+ 8+", "0+ 4+ 8+", 3, 3, 3, 100 },
        { "0:4:0 4:4:2 8:8:4", "0:4:0 4:4:1 8:8:4", "0+ 4+ 8+", "0+ 4- 8+", 3, 2, 3, 73 },          // one wrong pitch: 67 and 100
        { "0:4:0 4:4:2 8:8:4", "0:4:0 4:2:2 R6:2 8:8:4", "0+ 4- 8+", "0+ 4+ 8+", 3, 3, 2, 93 },     // one wrong length: 100 and 67
        { "0:4:0 4:4:2 8:8:4", "0:4:0 R4:4 8:8:4", "0+ 8+", "0+ 8+", 3, 2, 2, 67 },                 // a missing note
        { "0:4:0 R4:4 8:8:4", "0:4:0 4:4:2 8:8:4", "0+ 4- 8+", "0+ 4- 8+", 2, 2, 2, 100 },          // an extra note lowers only its marks
        { "0:4:3:1 R4:12", "0:4:3:0 R4:12", "0+", "0-", 1, 0, 1, 20 },                              // wrong accidental
        { "0:4:3:0 R4:12", "0:4:2:1 R4:12", "0+", "0+", 1, 1, 1, 100 },                             // E sharp for F: the same sound
        { "R0:16", "0:4:0 R4:12", "0-", "0-", 0, 0, 0, 0 },                                          // a target without notes
        { "0:4:0 4:4:2 8:8:4", "R0:16", "", "", 3, 0, 0, 0 },                                          // an answer of rests
        { "0:8:0 R8:8", "S0:4:0 4:4:0 R8:8", "0+", "0+", 1, 1, 1, 100 },                            // half note as two tied quarters
        { "0:8:0 R8:8", "0:4:0 4:4:0 R8:8", "0- 4-", "0+ 4-", 1, 1, 0, 80 },                        // the same without the tie
        { "S0:4:0 4:4:2 R8:8", "S0:4:0 4:4:2 R8:8", "0+ 4+", "0+ 4+", 2, 2, 2, 100 },               // a tie to another pitch ends the chain
        { "0:4:0 4:4:1 R8:8", "S0:4:0 4:4:0 R8:8", "0-", "0+", 2, 1, 0, 40 },                       // C then D answered with a C tied over the change
        { "0:4:0 T4:2 T6:3 T7:4 8:8:2", "0:4:0 4:2:2 6:2:3 8:8:2", "0+ 4- 6- 8+", "0+ 4+ 6- 8+", 5, 3, 2, 56 }, // triplet answered by eighths
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_answer_is_graded_slot_by_slot_for_pitch_and_rhythm_apart(string target, string answer, string rhythm, string pitch,
        int total, int pitchRight, int rhythmRight, int score)
    {
        var g = Check(target, answer);
        Assert.Equal(rhythm, Map(g.Rhythm));
        Assert.Equal(pitch, Map(g.Pitch));
        Assert.Equal((total, pitchRight, rhythmRight, score), (g.Total, g.PitchRight, g.RhythmRight, g.Score));
    }

    public static TheoryData<string, string, string, string, int, int, int, int> HeldCases() => new()
    {
        // target, answer, target's rhythm map, target's pitch map, total, pitch right, rhythm right, score
        { "0:4:0 4:4:0 R8:8", "0:8:0 R8:8", "0- 4-", "0+ 4-", 2, 1, 0, 40 },                         // two quarter Cs as one half C
        { "0:4:0 4:4:0 R8:8", "S0:4:0 4:4:0 R8:8", "0- 4-", "0+ 4-", 2, 1, 0, 40 },                  // ... as two quarters tied
        { "0:4:0 4:4:0 8:4:0 R12:4", "0:12:0 R12:4", "0- 4- 8-", "0+ 4- 8-", 3, 1, 0, 27 },          // three as one dotted half: 34 and 0
        { "S0:4:0 4:4:0 8:4:0 R12:4", "0:12:0 R12:4", "0- 8-", "0+ 8-", 2, 1, 0, 40 },               // a tie, then the pitch again
        { "0:4:0 4:4:0 8:4:0 R12:4", "S0:4:0 4:4:0 8:4:0 R12:4", "0- 4- 8+", "0+ 4- 8+", 3, 2, 1, 60 }, // the tie covers only the second: 67 and 34
        { "0:8:0 8:8:0", "0:16:0", "0- 8-", "0+ 8-", 2, 1, 0, 40 },                                   // two half Cs as one whole
    };

    /// <summary>Repeated notes written as one long note: only the target note where a note of the answer starts gets pitch credit.</summary>
    [Theory]
    [MemberData(nameof(HeldCases))]
    public void A_pitch_held_over_target_notes_is_right_only_where_an_answer_note_starts(string target, string answer, string rhythm,
        string pitch, int total, int pitchRight, int rhythmRight, int score)
    {
        var g = Check(target, answer);
        Assert.Equal(rhythm, Map(g.TargetRhythm));
        Assert.Equal(pitch, Map(g.TargetPitch));
        Assert.Equal((total, pitchRight, rhythmRight, score), (g.Total, g.PitchRight, g.RhythmRight, g.Score));
    }

    [Fact]
    public void Percentages_round_up_and_the_score_weighs_pitch_four_times_rhythm()
    {
        // Three notes, two right pitches, one right rhythm.
        var g = Check("0:4:0 4:4:2 8:8:4", "0:4:0 4:2:2 R6:2 8:4:5 R12:4");
        Assert.Equal((3, 2, 1), (g.Total, g.PitchRight, g.RhythmRight));
        Assert.Equal((67, 34, 60), (g.PitchPercent, g.RhythmPercent, g.Score));

        // Ten notes, seven right pitches and nine right rhythms.
        string target = string.Join(' ', Enumerable.Range(0, 10).Select(k => $"{4 * k}:4:2")) + " R40:8";
        string answer = string.Join(' ', Enumerable.Range(0, 9).Select(k => $"{4 * k}:4:{(k < 3 ? 4 : 2)}")) + " 36:2:2 R38:2 R40:8";
        var t = Check(target, answer, measures: 3);
        Assert.Equal((10, 7, 9), (t.Total, t.PitchRight, t.RhythmRight));
        Assert.Equal((70, 90, 74), (t.PitchPercent, t.RhythmPercent, t.Score));
    }

    [Fact]
    public void The_pitch_list_holds_each_sounding_semitone_and_the_length_list_merges_a_tied_chain()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("S0:2:0 2:2:0 R4:4 S8:4:2 12:4:3");
        var pitches = RareFunctions.Melody.FrequencyAndNoteLengthListsOfMelody(melody, out var lengths);
        Assert.Equal(new[] { 0, 0, 0, 0, 9999, 9999, 9999, 9999, 4, 4, 4, 4, 5, 5, 5, 5 }, pitches);
        Assert.Equal(new[] { 4, 0, 0, 0, 0, 0, 0, 0, 4, 0, 0, 0, 4, 0, 0, 0 }, lengths);
    }
}
