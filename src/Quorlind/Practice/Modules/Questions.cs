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

/// <summary>A question of name the interval: a lower note and the note the interval above it.</summary>
public sealed class NameTheIntervalQuestion
{
    public readonly I interval;
    public readonly Note LowerPitch;
    public readonly Note HigherPitch;

    public NameTheIntervalQuestion(I _interval, Note _lowerPitch, Note _higherPitch)
    {
        interval = _interval;
        LowerPitch = _lowerPitch;
        HigherPitch = _higherPitch;
    }

    public bool SameNotes(NameTheIntervalQuestion? other) =>
        other != null && Note.isTheseNotesEqual(LowerPitch, other.LowerPitch) && Note.isTheseNotesEqual(HigherPitch, other.HigherPitch);

    private static NameTheIntervalQuestion? Check(I interval, Note lower, List<I> intervals, List<Definitions.Modifier> modifiers, NPR range, NameTheIntervalQuestion? old)
    {
        var higher = oConstants.Intervals.getNoteViaInterval(lower, interval, Dir.Ascending);
        if (!Kit.Within(lower, range) || !Kit.Within(higher, range)) return null;
        if (higher.Modifier < -2 || higher.Modifier > 2) return null;
        if (!modifiers.Contains(oConstants.Modifiers.modifierViaIntValue[higher.Modifier])) return null;
        foreach (var i in intervals)
        {
            int m = oConstants.Intervals.getNoteViaInterval(lower, i, Dir.Ascending).Modifier;
            if (m < -2 || m > 2) return null;
        }
        var q = new NameTheIntervalQuestion(interval, lower, higher);
        return q.SameNotes(old) ? null : q;
    }

    /// <summary>The interval is drawn once, then lower notes; a repeat of the previous pair is refused while another exists; null when the level admits none.</summary>
    public static NameTheIntervalQuestion? createRandomQuestion(List<I> intervals, List<Definitions.Modifier> modifiers, NPR frequencyRange,
        NameTheIntervalQuestion? _oldQuestion)
    {
        if (intervals.Count == 0 || modifiers.Count == 0) return null;
        var interval = Kit.Pick(intervals);
        return Kit.Draw(() =>
            {
                int mod = oConstants.Modifiers.intValueOfModifier[Kit.Pick(modifiers)];
                int pos = Platform.RandomRange(frequencyRange.MinNotePosition, frequencyRange.MaxNotePosition + 1);
                return Check(interval, new Note(pos, mod), intervals, modifiers, frequencyRange, _oldQuestion);
            },
            () =>
            {
                var own = All(new[] { interval }, intervals, modifiers, frequencyRange, _oldQuestion).ToList();
                if (own.Count > 0) return own;
                var any = All(intervals.Distinct(), intervals, modifiers, frequencyRange, _oldQuestion).ToList();
                // A level with a single question may ask it again rather than stop.
                return any.Count > 0 ? any : All(intervals.Distinct(), intervals, modifiers, frequencyRange, null);
            });
    }

    public static IEnumerable<NameTheIntervalQuestion> All(IEnumerable<I> asked, List<I> intervals, List<Definitions.Modifier> modifiers, NPR range,
        NameTheIntervalQuestion? old)
    {
        foreach (var i in asked)
            foreach (var mod in modifiers.Distinct())
                for (int p = range.MinNotePosition; p <= range.MaxNotePosition; p++)
                    if (Check(i, new Note(p, oConstants.Modifiers.intValueOfModifier[mod]), intervals, modifiers, range, old) is { } q)
                        yield return q;
    }
}

/// <summary>A question of construct the interval: the given note and the note the user must write.</summary>
public sealed class ConstructTheIntervalQuestion
{
    public readonly I interval;
    public readonly Dir intervalDirection;
    public readonly Note firstPitch;
    public readonly Note secondPitch;

    public ConstructTheIntervalQuestion(I _interval, Dir _intervalDirection, Note _firstPitch, Note _secondPitch)
    {
        interval = _interval;
        intervalDirection = _intervalDirection;
        firstPitch = _firstPitch;
        secondPitch = _secondPitch;
    }

    public bool SameNotes(ConstructTheIntervalQuestion? other) =>
        other != null && Note.isTheseNotesEqual(firstPitch, other.firstPitch) && Note.isTheseNotesEqual(secondPitch, other.secondPitch);

    /// <summary>The intervals asked: a unison's answer would sit on the given note, where the sliding note never goes.</summary>
    public static List<I> Askable(List<I> intervals) => intervals.Where(i => i != I.Unison).ToList();

    private static ConstructTheIntervalQuestion? Check(I interval, Dir direction, Note first, NPR range, ConstructTheIntervalQuestion? old)
    {
        var second = oConstants.Intervals.getNoteViaInterval(first, interval, direction);
        if (second.Modifier < -2 || second.Modifier > 2 || !Kit.Within(first, range) || !Kit.Within(second, range)) return null;
        var q = new ConstructTheIntervalQuestion(interval, direction, first, second);
        return q.SameNotes(old) ? null : q;
    }

    /// <summary>The direction is drawn once, then interval, position and accidental together; a repeat is refused while another exists; null when the level admits none.</summary>
    public static ConstructTheIntervalQuestion? createRandomQuestion(List<I> intervals, List<Dir> intervalDirections, List<Definitions.Modifier> modifiers,
        NPR notePositionRange, ConstructTheIntervalQuestion? oldQuestion)
    {
        var asked = Askable(intervals);
        if (asked.Count == 0 || intervalDirections.Count == 0 || modifiers.Count == 0) return null;
        var direction = Kit.Pick(intervalDirections);
        return Kit.Draw(() =>
            {
                var interval = Kit.Pick(asked);
                int pos = Platform.RandomRange(notePositionRange.MinNotePosition, notePositionRange.MaxNotePosition + 1);
                int mod = oConstants.Modifiers.intValueOfModifier[Kit.Pick(modifiers)];
                return Check(interval, direction, new Note(pos, mod), notePositionRange, oldQuestion);
            },
            () =>
            {
                var own = All(asked, new[] { direction }, modifiers, notePositionRange, oldQuestion).ToList();
                if (own.Count > 0) return own;
                var any = All(asked, intervalDirections.Distinct(), modifiers, notePositionRange, oldQuestion).ToList();
                // A level with a single question may ask it again rather than stop.
                return any.Count > 0 ? any : All(asked, intervalDirections.Distinct(), modifiers, notePositionRange, null);
            });
    }

    public static IEnumerable<ConstructTheIntervalQuestion> All(IEnumerable<I> asked, IEnumerable<Dir> directions, List<Definitions.Modifier> modifiers, NPR range,
        ConstructTheIntervalQuestion? old)
    {
        foreach (var d in directions)
            foreach (var i in asked.Distinct())
                foreach (var mod in modifiers.Distinct())
                    for (int p = range.MinNotePosition; p <= range.MaxNotePosition; p++)
                        if (Check(i, d, new Note(p, oConstants.Modifiers.intValueOfModifier[mod]), range, old) is { } q) yield return q;
    }
}

/// <summary>The question of name the note: a staff position other than the previous one.</summary>
public static class NameTheNoteQuestion
{
    /// <summary>A position of the range other than the previous; the previous itself when the range holds nothing else.</summary>
    public static int Draw(NPR range, int previous)
    {
        int lo = Math.Min(range.MinNotePosition, range.MaxNotePosition), hi = Math.Max(range.MinNotePosition, range.MaxNotePosition);
        if (lo == hi) return lo;
        for (int i = 0; i < Kit.DrawCap; i++)
        {
            int p = Platform.RandomRange(lo, hi + 1);
            if (p != previous) return p;
        }
        var others = Enumerable.Range(lo, hi - lo + 1).Where(p => p != previous).ToList();
        return others[Platform.RandomRange(0, others.Count)];
    }
}
