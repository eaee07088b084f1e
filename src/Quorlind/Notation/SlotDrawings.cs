using System.Runtime.CompilerServices;

namespace Quorlind;

/// <summary>
/// Which drawing shows a slot: a side table of the notation display, so the melody model holds no reference to
/// its view. An entry goes with its slot.
/// </summary>
public static class SlotDrawings
{
    private static readonly ConditionalWeakTable<notePositionProperties, NotePositionController> s_drawings = new();

    /// <summary>The drawing of this slot (set by the drawing, not owned); null before it is drawn.</summary>
    public static NotePositionController? parentNotePositionController(this notePositionProperties slot) =>
        s_drawings.TryGetValue(slot, out var drawing) ? drawing : null;

    internal static void SetDrawing(this notePositionProperties slot, NotePositionController drawing) =>
        s_drawings.AddOrUpdate(slot, drawing);
}
