using static Quorlind.MelodyGenerator;

namespace Quorlind.Tests.Generator;

/// <summary>Measures of pattern steps, taken with the generator's own arithmetic.</summary>
internal static class CorpusRules
{
    private static readonly int[] NaturalSemitones = [0, 2, 4, 5, 7, 9, 11];

    private static int SemitoneOf(int staffPosition, int modifier) =>
        12 * (int)Math.Floor(staffPosition / 7.0) + NaturalSemitones[((staffPosition % 7) + 7) % 7] + modifier;

    /// <summary>"repeat", "second" … "seventh", "octave" or "chromatic" (a move inside one digit).</summary>
    public static string ClassOf(note previous, note current)
    {
        if (current.Direction == Dr.same) return "repeat";
        int staff = Math.Abs(Functions.CalculateThePositionDifferenceBetweenTwoNotes(previous, current));
        return staff switch
        {
            0 => "chromatic",
            7 => "octave",
            _ => new[] { "", "second", "third", "fourth", "fifth", "sixth", "seventh" }[staff],
        };
    }

    /// <summary>Staff steps from the lowest to the highest token.</summary>
    public static int Span(List<note> pattern)
    {
        int position = 0, low = 0, high = 0;
        for (int i = 1; i < pattern.Count; i++)
        {
            position += Functions.CalculateThePositionDifferenceBetweenTwoNotes(pattern[i - 1], pattern[i]);
            low = Math.Min(low, position);
            high = Math.Max(high, position);
        }
        return high - low;
    }

    /// <summary>
    /// Walks the pattern in C major: each step's staff move and its measured semitones must agree with where the
    /// notes land; equal tokens are a repeat (*) or an octave, one digit with two accidentals a chromatic step,
    /// anything else the nearest note.
    /// </summary>
    public static void AssertStepsAreMeasuredAlike(string where, List<note> pattern)
    {
        int position = Functions.GetPositionOfDegree(pattern[0].Degree);
        for (int i = 1; i < pattern.Count; i++)
        {
            note previous = pattern[i - 1], current = pattern[i];
            int staff = Functions.CalculateThePositionDifferenceBetweenTwoNotes(previous, current);
            int semitones = Functions.CalculateIntervalSizeViaNotes(Definitions.MAJORMINOR.Major, previous, current);
            int before = SemitoneOf(position, Functions.GetModifierOfDegree(previous.Degree));
            position += staff;
            int moved = SemitoneOf(position, Functions.GetModifierOfDegree(current.Degree)) - before;
            string step = $"{where} step {i}";

            int expectedMove = current.Direction switch { Dr.up => semitones, Dr.down => -semitones, _ => 0 };
            Assert.True(moved == expectedMove, $"{step}: moves {moved} semitones, measured {semitones}");
            if (current.Direction == Dr.same)
                Assert.True(current.Degree == previous.Degree, $"{step}: * between different tokens");
            else if (current.Degree == previous.Degree)
                Assert.True(Math.Abs(staff) == 7 && semitones == 12, $"{step}: not an octave");
            else if (PatternText.Digit(current) == PatternText.Digit(previous))
                Assert.True(staff == 0 && semitones == 1, $"{step}: not a chromatic step");
            else
                Assert.True(Math.Abs(staff) is >= 1 and <= 6 && semitones is >= 1 and <= 11, $"{step}: not the nearest note");
        }
    }
}
