namespace Quorlind;

/// <summary>
/// Which rest signs a measure shows, as engravers group them, from the rests the melody holds: a measure with no
/// note is one whole-bar rest in every meter; in 4/4 a half rest fills either half of the bar, never the middle; in
/// compound meters a whole dotted beat takes one dotted rest; within a beat a rest never hides the beat's middle (a
/// dotted eighth only from the beat's start). The melody keeps its rests as written; only the print groups them, and
/// a rest the user wrote is never merged with the empty slots filled in around it.
/// </summary>
internal static class RestGrouping
{
    /// <summary>
    /// Fills <paramref name="signs"/> (one entry per slot of the measure from slot <paramref name="first"/>) with the
    /// length in sixteenths of the rest sign that starts at each slot, 0 where none does; returns whether the measure
    /// is one whole-bar rest. Rests of a triplet keep their own signs.
    /// </summary>
    public static bool Plan(IReadOnlyList<notePositionProperties> model, int first, int slots, int unit, int[] signs)
    {
        Array.Clear(signs, 0, slots);
        if (first < 0 || first + slots > model.Count) return false;
        bool anyNote = false;
        for (int j = 0; j < slots; j++)
            if (model[first + j].Type == Definitions.NotePositionType.Note || (j % 4 == 0 && unit == 4 && model[first + j].isTuplet)) anyNote = true;
        // Which slots a rest covers: a rest head and the extensions after it.
        bool covered = false;
        int run = -1;
        for (int j = 0; j <= slots; j++)
        {
            bool rest = false;
            if (j < slots)
            {
                var s = model[first + j];
                bool triplet = unit == 4 && model[first + j - j % 4].isTuplet;
                if (triplet)
                {
                    // A triplet's rests keep their cells.
                    if (s.Type == Definitions.NotePositionType.Rest) signs[j] = Math.Max(1, s.Length);
                    covered = false;
                }
                else if (s.Type == Definitions.NotePositionType.Rest && s.isWrittenRest)
                {
                    // A rest written as it stands is grouped with no rest around it: its own signs, then the rest.
                    if (run >= 0) Split(run, j, slots, unit, signs);
                    int end = Math.Min(slots, j + Math.Max(1, s.Length));
                    Split(j, end, slots, unit, signs);
                    run = -1;
                    covered = false;
                    j = end - 1;
                    continue;
                }
                else if (s.Type == Definitions.NotePositionType.Rest) covered = rest = true;
                else if (s.Type == Definitions.NotePositionType.Extension) rest = covered;
                else covered = false;
            }
            if (rest && run < 0) run = j;
            if (!rest && run >= 0)
            {
                Split(run, j, slots, unit, signs);
                run = -1;
            }
        }
        return !anyNote && signs[0] == slots;
    }

    /// <summary>The signs of the rest that covers slots a..b-1 of the measure.</summary>
    private static void Split(int a, int b, int slots, int unit, int[] signs)
    {
        if (a == 0 && b == slots)
        {
            signs[0] = slots;
            return;
        }
        int pos = a;
        while (pos < b)
        {
            int beat = pos - pos % unit, beatEnd = beat + unit;
            int length;
            if (pos == beat && b >= beatEnd)
                // Whole beats: in 4/4 a half bar takes a half rest.
                length = slots == 16 && pos % 8 == 0 && b - pos >= 8 ? 8 : unit;
            else
            {
                int o = pos - beat, f = Math.Min(b, beatEnd) - beat;
                if (unit == 4 && o == 0 && f == 3) length = 3;
                else if (unit == 6 && o == 0 && f >= 4) length = 4;
                else length = o % 2 == 0 && f - o >= 2 ? 2 : 1;
            }
            signs[pos] = length;
            pos += length;
        }
    }
}
