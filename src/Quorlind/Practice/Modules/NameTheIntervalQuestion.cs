/*
 * Builds interval questions that fit a level's intervals, accidentals and note range.
 * createRandomQuestion picks an interval and lets the kit's bounded draw try random lower notes,
 * falling back to the full listing from All. Both routes pass each candidate through Check, so
 * they accept the same questions.
 */
using Quorlind.Engine;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using Kit = Quorlind.PracticeModuleKit;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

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

    /// <summary>
    /// Compares the two notes only, not the interval; a null question never matches.
    /// </summary>
    public bool SameNotes(NameTheIntervalQuestion? other) =>
        other != null && Note.isTheseNotesEqual(LowerPitch, other.LowerPitch) && Note.isTheseNotesEqual(HigherPitch, other.HigherPitch);

    /// <summary>
    /// Returns the question for a lower note, or null if either note leaves the range, the upper
    /// accidental is not one of the level's, or the pair repeats the old one.
    /// </summary>
    private static NameTheIntervalQuestion? Check(I interval, Note lower, List<I> intervals, List<Definitions.Modifier> modifiers, NPR range, NameTheIntervalQuestion? old)
    {
        var higher = oConstants.Intervals.getNoteViaInterval(lower, interval, Dir.Ascending);
        if (!Kit.Within(lower, range) || !Kit.Within(higher, range)) return null;
        // Keeps values outside -2 to 2 from reaching the lookup on the next line.
        if (higher.Modifier < -2 || higher.Modifier > 2) return null;
        if (!modifiers.Contains(oConstants.Modifiers.modifierViaIntValue[higher.Modifier])) return null;
        // Each interval of the level must be spellable from this lower note with at most a double
        // accidental, not just the asked one, because a wrong tap draws its own note.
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
        // Picked once, outside the draw, so an interval with few usable lower notes isn't crowded
        // out by those with many.
        var interval = Kit.Pick(intervals);
        return Kit.Draw(() =>
            {
                int mod = oConstants.Modifiers.intValueOfModifier[Kit.Pick(modifiers)];
                // The upper bound is exclusive, so the + 1 lets the highest position be drawn.
                int pos = Platform.RandomRange(frequencyRange.MinNotePosition, frequencyRange.MaxNotePosition + 1);
                return Check(interval, new Note(pos, mod), intervals, modifiers, frequencyRange, _oldQuestion);
            },
            () =>
            {
                // The listing widens in steps: the picked interval first, then all the level's
                // intervals, and finally all of them with the previous pair allowed.
                var own = All(new[] { interval }, intervals, modifiers, frequencyRange, _oldQuestion).ToList();
                if (own.Count > 0) return own;
                var any = All(intervals.Distinct(), intervals, modifiers, frequencyRange, _oldQuestion).ToList();
                // A level with a single question may ask it again rather than stop.
                return any.Count > 0 ? any : All(intervals.Distinct(), intervals, modifiers, frequencyRange, null);
            });
    }

    /// <summary>
    /// Lists lazily every admissible question for the asked intervals; passing null as old lets the
    /// previous pair back in.
    /// </summary>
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
