using Quorlind.Engine;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using Kit = Quorlind.PracticeModuleKit;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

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
        // The sliding note must have somewhere to start besides the answer: on the answer's side of the given
        // note the range holds two positions or more.
        int room = direction == Dir.Descending ? first.Position - range.MinNotePosition : range.MaxNotePosition - first.Position;
        if (room < 2) return null;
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
