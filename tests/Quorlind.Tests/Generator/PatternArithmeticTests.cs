/*
 * Checks the arithmetic between neighbouring pattern tokens, on which the choice of patterns
 * rests. One function gives the signed distance in staff steps, the other the size in semitones
 * without a sign, which depends on major or minor. The largest-interval test compares the semitone
 * size of each step with a limit. Cases are written as pattern text and parsed into tokens, where
 * the second token of a step carries its direction.
 */
using static Quorlind.MelodyGenerator;

namespace Quorlind.Tests.Generator;

public class PatternArithmeticTests
{
    private const Definitions.MAJORMINOR Major = Definitions.MAJORMINOR.Major;
    private const Definitions.MAJORMINOR Minor = Definitions.MAJORMINOR.Minor;

    /// <summary>
    /// Equal tokens with + or - mean an octave, and with * no move. A changed accidental on the
    /// same digit stays on its staff step when it moves the short way, as 4+4# does with 0 steps
    /// and 1 semitone. Against its direction it goes round the octave: 4#+4 climbs 7 steps but only
    /// 12 - 1 = 11 semitones. The sign sits in the staff steps alone, so 5-5 gives -7 and 12.
    /// </summary>
    [Theory]
    [InlineData("1+1", 7, 12)]
    [InlineData("5-5", -7, 12)]
    [InlineData("1*1", 0, 0)]
    [InlineData("7+1", 1, 1)]
    [InlineData("1-7", -1, 1)]
    [InlineData("3+5", 2, 3)]
    [InlineData("2-5", -4, 7)]
    [InlineData("4+4#", 0, 1)]
    [InlineData("4#-4", 0, 1)]
    [InlineData("7-7b", 0, 1)]
    [InlineData("4#+4", 7, 11)]
    [InlineData("4-4#", -7, 11)]
    [InlineData("1+1#", 0, 1)]
    [InlineData("1#-1", 0, 1)]
    [InlineData("5+4", 6, 10)]
    [InlineData("4-5", -6, 10)]
    [InlineData("6b+6", 0, 1)]
    [InlineData("7b-7", -7, 11)]
    public void Step_in_a_major_key(string step, int staffSteps, int semitones)
    {
        var tokens = PatternText.Parse(step);

        Assert.Equal(staffSteps, Functions.CalculateThePositionDifferenceBetweenTwoNotes(tokens[0], tokens[1]));
        Assert.Equal(semitones, Functions.CalculateIntervalSizeViaNotes(Major, tokens[0], tokens[1]));
    }

    /// <summary>
    /// Staff steps match the major case and only the semitones change: 3+5 is 4 instead of 3, and
    /// 7+1 is 2 instead of 1, because the seventh is not raised.
    /// </summary>
    [Theory]
    [InlineData("3+5", 2, 4)]
    [InlineData("7+1", 1, 2)]
    [InlineData("1+1", 7, 12)]
    [InlineData("6-5", -1, 1)]
    [InlineData("5+5#", 0, 1)]
    public void Step_in_a_minor_key(string step, int staffSteps, int semitones)
    {
        var tokens = PatternText.Parse(step);

        Assert.Equal(staffSteps, Functions.CalculateThePositionDifferenceBetweenTwoNotes(tokens[0], tokens[1]));
        Assert.Equal(semitones, Functions.CalculateIntervalSizeViaNotes(Minor, tokens[0], tokens[1]));
    }

    /// <summary>
    /// From 5 to 4# the line moves down one staff step, and from 4# to 4 it stays there. Each step
    /// is one semitone, so two semitones cover a single staff step.
    /// </summary>
    [Fact]
    public void Chromatic_walk_down_on_one_staff_step()
    {
        var tokens = PatternText.Parse("5-4#-4");

        Assert.Equal(-1, Functions.CalculateThePositionDifferenceBetweenTwoNotes(tokens[0], tokens[1]));
        Assert.Equal(0, Functions.CalculateThePositionDifferenceBetweenTwoNotes(tokens[1], tokens[2]));
        Assert.Equal(1, Functions.CalculateIntervalSizeViaNotes(Major, tokens[0], tokens[1]));
        Assert.Equal(1, Functions.CalculateIntervalSizeViaNotes(Major, tokens[1], tokens[2]));
    }

    /// <summary>
    /// The limit is inclusive: 1+5 spans 7 semitones and passes at 7 but not at 6. A single note or
    /// an empty pattern has no step to measure, so it passes even a limit of -1.
    /// </summary>
    [Theory]
    [InlineData("5-4#-4", 1, true)]
    [InlineData("5-4#-4", 0, false)]
    [InlineData("1+5", 7, true)]
    [InlineData("1+5", 6, false)]
    [InlineData("1+3+5+1", 5, true)]
    [InlineData("1+3+5+1", 4, false)]  // the last step, a fourth, is the largest
    [InlineData("1+1", 11, false)]
    [InlineData("1+1", 12, true)]
    [InlineData("5", 0, true)]
    [InlineData("5", -1, true)]
    [InlineData("", -1, true)]
    public void A_pattern_suits_a_largest_interval_when_no_step_is_wider(string pattern, int largest, bool suitable)
    {
        Assert.Equal(suitable, Functions.isPatternSuitableForGivenMaximumIntervalSize(largest, Major, PatternText.Parse(pattern)));
    }

    /// <summary>
    /// The same text gives 3 semitones in minor and 4 in major, so a limit of 3 separates the two
    /// modes.
    /// </summary>
    [Fact]
    public void The_largest_interval_test_uses_the_modes_scale()
    {
        var thirdUp = PatternText.Parse("1+3");

        Assert.True(Functions.isPatternSuitableForGivenMaximumIntervalSize(3, Minor, thirdUp));
        Assert.False(Functions.isPatternSuitableForGivenMaximumIntervalSize(3, Major, thirdUp));
    }

    /// <summary>
    /// Tries every ordered pair of degrees, including equal ones and those differing by an
    /// accidental. The bounds are reached: 1+1 gives 7 and 4+4# gives 0.
    /// </summary>
    [Fact]
    public void Staff_steps_stay_within_an_octave_for_every_step()
    {
        foreach (D previous in Enum.GetValues<D>())
            foreach (D current in Enum.GetValues<D>())
            {
                int up = Functions.CalculateThePositionDifferenceBetweenTwoNotes(new note(previous), new note(current, Dr.up));
                int down = Functions.CalculateThePositionDifferenceBetweenTwoNotes(new note(previous), new note(current, Dr.down));
                Assert.InRange(up, 0, 7);
                Assert.InRange(down, -7, 0);
                // The direction decides alone here: with Dr.same the distance is 0 even if the two
                // degrees differ.
                Assert.Equal(0, Functions.CalculateThePositionDifferenceBetweenTwoNotes(new note(previous), new note(current, Dr.same)));
            }
    }
}
