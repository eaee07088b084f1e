using Quorlind.Engine;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using Kit = Quorlind.PracticeModuleKit;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

/// <summary>A question of interval identification: two notes played one after the other or together.</summary>
public sealed class IntervalIdentificationQuestion
{
    public readonly I interval;
    public readonly Dir intervalDirection;
    public readonly Note firstPlayedPitch;
    public readonly Note secondPlayedPitch;

    public IntervalIdentificationQuestion(I _interval, Dir _intervalDirection, Note _firstPlayedPitch, Note _secondPlayedPitch)
    {
        interval = _interval;
        intervalDirection = _intervalDirection;
        firstPlayedPitch = _firstPlayedPitch;
        secondPlayedPitch = _secondPlayedPitch;
    }

    // Every answer button must be able to draw its note from the first note.
    private static IntervalIdentificationQuestion? Check(I interval, Dir direction, Note first, IReadOnlyList<I> intervals, NPR range)
    {
        var second = oConstants.Intervals.getNoteViaInterval(first, interval, direction);
        if (!Kit.Within(first, range) || !Kit.Within(second, range)) return null;
        foreach (var i in intervals)
        {
            int m = oConstants.Intervals.getNoteViaInterval(first, i, direction).Modifier;
            if (m < -2 || m > 2) return null;
        }
        return new IntervalIdentificationQuestion(interval, direction, first, second);
    }

    /// <summary>The interval and direction are drawn once; then first notes until the pair fits the range; null when the level admits none.</summary>
    public static IntervalIdentificationQuestion? createRandomQuestion(List<I> intervals, List<Dir> intervalDirections, NPR notePositionRange)
    {
        if (intervals.Count == 0 || intervalDirections.Count == 0) return null;
        var interval = Kit.Pick(intervals);
        var direction = Kit.Pick(intervalDirections);
        return Kit.Draw(() => Check(interval, direction, Note.RandomNoteWithOneModifier, intervals, notePositionRange),
            () => Admissible(intervals, intervalDirections, notePositionRange, interval, direction));
    }

    /// <summary>Every admissible question, the drawn interval and direction first; all others when those admit none.</summary>
    public static IEnumerable<IntervalIdentificationQuestion> Admissible(List<I> intervals, List<Dir> directions, NPR range, I interval, Dir direction)
    {
        var own = All(intervals, range, new[] { interval }, new[] { direction }).ToList();
        return own.Count > 0 ? own : All(intervals, range, intervals.Distinct(), directions.Distinct());
    }

    private static IEnumerable<IntervalIdentificationQuestion> All(List<I> intervals, NPR range, IEnumerable<I> asked, IEnumerable<Dir> directions)
    {
        foreach (var i in asked)
            foreach (var d in directions)
                for (int p = oConstants.PlayConstants.LowestDefinedNotePosition; p <= oConstants.PlayConstants.HighestDefinedNotePosition; p++)
                    for (int m = -1; m <= 1; m++)
                        if (Check(i, d, new Note(p, m), intervals, range) is { } q) yield return q;
    }
}
