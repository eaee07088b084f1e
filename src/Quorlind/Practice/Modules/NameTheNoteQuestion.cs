using Quorlind.Engine;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using Kit = Quorlind.PracticeModuleKit;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind;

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
