using Quorlind.Engine;
using Ch = Quorlind.Definitions.Chord;
using Dir = Quorlind.Definitions.IntervalDirection;
using Kit = Quorlind.PracticeModuleKit;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

/// <summary>A drawn chord question: the chord type and its notes in root position, the root first.</summary>
public sealed class ChordDraw
{
    public readonly Ch Chord;
    public readonly List<Note> Notes;

    public ChordDraw(Ch chord, List<Note> notes)
    {
        Chord = chord;
        Notes = notes;
    }

    public Note Root => Notes[0];
}

/// <summary>
/// Chords in root position, and the draw of a random chord question shared by the chord modules: a chord type
/// drawn once, then roots until the chord lies in the level's range, can be written, fits under the staff's top
/// when asked to, and is not the previous question again.
/// </summary>
public static class ChordBuilding
{
    /// <summary>The root accidentals of chord identification: flat, none or sharp.</summary>
    public static readonly IReadOnlyList<int> OneAccidental = new[] { -1, 0, 1 };

    /// <summary>
    /// The root, then the note each of the chord's intervals lies above it, from low to high. Accidentals beyond
    /// a double one are kept as they come, so a caller can refuse or skip them.
    /// </summary>
    public static List<Note> NotesOfChord(Note root, Ch chord)
    {
        var notes = new List<Note> { root };
        foreach (var interval in oConstants.Chords.intervalsOfChord[chord])
            notes.Add(oConstants.Intervals.getNoteViaInterval(root, interval, Dir.Ascending));
        return notes;
    }

    /// <summary>Every note carries at most a double sharp or a double flat.</summary>
    public static bool Writable(IEnumerable<Note> notes) => notes.All(n => n.Modifier is >= -2 and <= 2);

    /// <summary>Every note lies within the range and can be written.</summary>
    public static bool Fits(IReadOnlyList<Note> notes, NPR range) => notes.All(n => Kit.Within(n, range)) && Writable(notes);

    /// <summary>The chord's highest note on this root stays at or below the highest position the displays draw.</summary>
    public static bool TopFits(Note root, Ch chord)
    {
        var last = oConstants.Chords.intervalsOfChord[chord][^1];
        return oConstants.Intervals.getNoteViaInterval(root, last, Dir.Ascending).Position <= oConstants.PlayConstants.HighestDefinedNotePosition;
    }

    /// <summary>The semitone offsets of a level's root accidentals, in the list's order (so a repeated entry weighs more).</summary>
    public static List<int> RootModifiers(IEnumerable<Definitions.Modifier> modifiers) =>
        modifiers.Select(m => oConstants.Modifiers.intValueOfModifier[m]).ToList();

    /// <summary>The chord on a root when it passes every test of the draw; null otherwise.</summary>
    public static ChordDraw? Check(Ch chord, Note root, NPR range, Ch? topChord, Func<Ch, Note, bool>? repeats)
    {
        var notes = NotesOfChord(root, chord);
        if (!Fits(notes, range)) return null;
        if (topChord is { } top && !TopFits(root, top)) return null;
        if (repeats != null && repeats(chord, root)) return null;
        return new ChordDraw(chord, notes);
    }

    /// <summary>
    /// A chord question. The chord type is drawn once; then a root position in the range (both bounds included)
    /// and an accidental from <paramref name="rootModifiers"/>, again until <see cref="Check"/> passes.
    /// <paramref name="topChord"/>, when given, is the chord whose top note must fit on the root (the level's
    /// widest); <paramref name="repeats"/> tells a root that would ask the previous question again. The draw is
    /// bounded: after <see cref="PracticeModuleKit.DrawCap"/> tries one admissible root of the drawn chord is
    /// taken, then of any chord of the level, then the previous question itself; null when the level admits none.
    /// </summary>
    public static ChordDraw? Draw(IReadOnlyList<Ch> chords, IReadOnlyList<int> rootModifiers, NPR range, Ch? topChord,
        Func<Ch, Note, bool>? repeats)
    {
        if (chords.Count == 0 || rootModifiers.Count == 0) return null;
        return DrawFor(Kit.Pick(chords), chords, rootModifiers, range, topChord, repeats);
    }

    /// <summary><see cref="Draw"/> for a chord type drawn already, one of <paramref name="chords"/>.</summary>
    public static ChordDraw? DrawFor(Ch chord, IReadOnlyList<Ch> chords, IReadOnlyList<int> rootModifiers, NPR range, Ch? topChord,
        Func<Ch, Note, bool>? repeats)
    {
        if (rootModifiers.Count == 0) return null;
        return Kit.Draw(() =>
            {
                int position = Platform.RandomRange(range.MinNotePosition, range.MaxNotePosition + 1);
                int modifier = Kit.Pick(rootModifiers);
                return Check(chord, new Note(position, modifier), range, topChord, repeats);
            },
            () =>
            {
                var own = Admissible(new[] { chord }, rootModifiers, range, topChord, repeats).ToList();
                if (own.Count > 0) return own;
                var any = Admissible(chords.Distinct(), rootModifiers, range, topChord, repeats).ToList();
                // A level with a single question may ask it again rather than stop.
                return any.Count > 0 ? any : Admissible(chords.Distinct(), rootModifiers, range, topChord, null);
            });
    }

    /// <summary>Every chord of the list on every root of the range and accidentals that passes <see cref="Check"/>.</summary>
    public static IEnumerable<ChordDraw> Admissible(IEnumerable<Ch> chords, IReadOnlyList<int> rootModifiers, NPR range, Ch? topChord,
        Func<Ch, Note, bool>? repeats)
    {
        foreach (var chord in chords)
            foreach (int modifier in rootModifiers.Distinct())
                for (int p = range.MinNotePosition; p <= range.MaxNotePosition; p++)
                    if (Check(chord, new Note(p, modifier), range, topChord, repeats) is { } q) yield return q;
    }
}
