using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using NStuff = Quorlind.oConstants.NotationStuff;

namespace Quorlind;

/// <summary>
/// One printed melody with its staff: a slot controller on every slot anchor and a measure controller on
/// every measure anchor, found by slot index and measure number; single measures re-print after an edit.
/// </summary>
public sealed partial class MelodyController : Component
{
    public StaveProperties? StaveProperties;
    public StavesController? stavesController;
    public MelodyProperties? MelodyProperties;
    public List<NotePositionController> NotePositionControllerListCh1 = new();
    public List<NotePositionController> NotePositionControllerListCh2 = new();
    public List<MeasurePositionController> MeasurePositionControllerListCh1 = new();
    public List<MeasurePositionController> MeasurePositionControllerListCh2 = new();
    public int Order;
    public bool isDisplayed = true;
    public MelodyProperties? melody;
    public Vector3 PositionOfMelody;
    public Definitions.HorizontalOwerflow FlowOption;
    public StaveColorProperties? StaveColor;
    public MelodyColorProperties? MelodyColor;

    public void PrintMelodyIncludeStaves(MelodyProperties _melody, Vector3 _position, Definitions.HorizontalOwerflow _flowOption, bool ChordsEnabled,
        StaveColorProperties staveColorProperties, MelodyColorProperties _melodyColorProperties, int _order)
    {
        NotePositionControllerListCh1 = new();
        NotePositionControllerListCh2 = new();
        MeasurePositionControllerListCh1 = new();
        MeasurePositionControllerListCh2 = new();
        _leastWidths = null;   // the minimum widths and places another print asked of the last melody
        _leastSlots = null;
        Order = _order;
        PositionOfMelody = _position;
        FlowOption = _flowOption;
        StaveColor = staveColorProperties;
        MelodyColor = _melodyColorProperties;

        var channel = _melody.FirstChannel;
        stavesController = Node.Add<StavesController>();
        stavesController.CreateStaves(_position, _melody.measureCount, _melody.modifierCount, _melody.channelType, channel.clefType,
            _melody.SecondChannel.clefType, _melody.timeType, _flowOption, ChordsEnabled, staveColorProperties, out var staves, out _);
        StaveProperties = staves;
        melody = _melody;
        MelodyProperties = _melody;

        var clef = channel.clefType;
        for (int k = 0; k < staves.Ch1AllNotePositions.Count; k++)
        {
            var anchor = staves.Ch1AllNotePositions[k];
            var node = Scene.CreateNode("NoteController", anchor);
            node.Position = anchor.Position;
            var c = node.Add<NotePositionController>();
            c.i = k;
            c.channel = 1;
            c.ParentMelodyController = this;
            c.ParentChannelKeyType = clef;
            NotePositionControllerListCh1.Add(c);
        }

        int slots = RareFunctions.Notation.total16NotesInOneMeasure(_melody.timeType);
        for (int m = 1; m <= staves.Ch1AllMeasures.Count; m++)
        {
            var c = staves.Ch1AllMeasures[m - 1].MeasureTransform!.Add<MeasurePositionController>();
            c.i = m;
            c.channel = 1;
            c.ParentMelodyController = this;
            c.ParentChannelKeyType = clef;
            c.PositionControllers = NotePositionControllerListCh1.GetRange(slots * (m - 1), slots);
            MeasurePositionControllerListCh1.Add(c);
        }

        if (channel.AllNotePositions.Count < NotePositionControllerListCh1.Count)
            Log.Error($"The melody has {channel.AllNotePositions.Count} slots for {_melody.measureCount} measures; the missing slots stay empty.");

        // Every measure is spaced first and the measures placed once after, where each one ends.
        _deferPlacing = true;
        for (int m = 1; m <= MeasurePositionControllerListCh1.Count; m++)
            printBasicMeasureStaff(m, NotePositionControllerListCh1, _order, _melodyColorProperties);
        _deferPlacing = false;
        stavesController.PlaceMeasures(1, ShiftMeasure);
        foreach (var c in MeasurePositionControllerListCh1) c.printBasicStaff(Order, _melodyColorProperties);
        for (int m = 1; m < MeasurePositionControllerListCh1.Count; m++) LiftMeasureNumber(m);
    }

    /// <summary>
    /// Puts the number over bar line m back at its place, or lifts it just clear of whatever the measures either
    /// side draw under it: ties, stems, beams, flags, high heads and their ledger lines.
    /// </summary>
    internal void LiftMeasureNumber(int m)
    {
        if (StaveProperties == null || m < 1 || m >= MeasurePositionControllerListCh1.Count) return;
        foreach (var row in StaveProperties.LineProperties)
        {
            if (row.gameObject == null || !row.MeasureNumbers.TryGetValue(m, out var number) || !number.Exists()) continue;
            var at = number.Position;
            float home = row.gameObject.Position.Y + MeasureNumberHeight;
            number.Position = new Vector3(at.X, home, at.Z);
            var box = GlyphBox.Of(number);
            float lift = 0;
            for (int i = m - 1; i <= m; i++)
            {
                var measure = MeasurePositionControllerListCh1[i];
                foreach (var g in measure.StaffList) Clear(g);
                // A slot's glyphs stand within a space or two of its column.
                foreach (var c in measure.PositionControllers)
                    if (MathF.Abs(c.Node.Position.X - at.X) < NearNumber)
                        foreach (var g in c.StaffList) Clear(g);
            }
            if (lift > 0) number.Position = new Vector3(at.X, home + lift, at.Z);

            void Clear(Node g)
            {
                if (!g.Exists()) return;
                // A line (stem, beam, ledger line) is passed over by its ends, without measuring it.
                if (g.Get<lineMeshController>() is { } line)
                {
                    float x0 = g.Position.X, x1 = x0 + line.FinalPos.X, t = line.thickness;
                    if (Math.Max(x0, x1) + t < box.MinX - GlyphBox.Gap || Math.Min(x0, x1) - t > box.MaxX + GlyphBox.Gap) return;
                }
                var s = GlyphBox.Of(g);
                if (s.MinX < box.MaxX + GlyphBox.Gap && s.MaxX > box.MinX - GlyphBox.Gap && s.MaxY + GlyphBox.Gap > box.MinY + lift)
                    lift = Math.Max(lift, s.MaxY + GlyphBox.Gap - box.MinY);
            }
        }
    }

    /// <summary>How far from a bar line a slot's column may stand and its glyphs still reach under the number over it.</summary>
    private const float NearNumber = 1.5f;

    /// <summary>A measure number's height over the top line.</summary>
    private const float MeasureNumberHeight = 0.2f;

    /// <summary>
    /// Re-draws the slot glyphs of measure <paramref name="_measure"/> (from 1) and spaces the measure: its slots
    /// stand on the grid unless their glyphs need more room, and the measures after it move when its width changes.
    /// </summary>
    public void printBasicMeasureStaff(int _measure, List<NotePositionController> _list, int Order, MelodyColorProperties melodyColorProperties)
    {
        if (melody == null) return;
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(melody.timeType);
        int first = slots * (_measure - 1);
        bool spaced = ReferenceEquals(_list, NotePositionControllerListCh1) && stavesController != null
            && _measure >= 1 && _measure <= MeasurePositionControllerListCh1.Count && first + slots <= _list.Count;
        _restSignsFirst = -1;   // the measure's rests are grouped again
        float end = spaced ? PutOnGrid(_measure, first, slots) : 0;
        // The grid just put every slot where its time says, triplets included.
        _spacing = spaced;
        for (int k = first; k < first + slots && k < _list.Count; k++)
            if (k >= 0) _list[k].printBasicStaff(Order, melodyColorProperties);
        _spacing = false;
        if (spaced) SpaceMeasure(_measure, first, slots, end);
    }

    private bool _spacing;

    /// <summary>Re-draws the group glyphs of measure <paramref name="_measure"/>; call after its slot glyphs.</summary>
    public void printMeasureNoteGroupStaff(int _measure, List<MeasurePositionController> _list, MelodyColorProperties melodyColorProperties)
    {
        if (_measure < 1 || _measure > _list.Count) return;
        _list[_measure - 1].printBasicStaff(Order, melodyColorProperties);
        if (ReferenceEquals(_list, MeasurePositionControllerListCh1))
        {
            // A tie from the measure before ends at this measure's first note, which the spacing may have moved.
            if (_measure > 1 && TiesInto(_measure)) _list[_measure - 2].printBasicStaff(Order, melodyColorProperties);
            LiftMeasureNumber(_measure - 1);
            LiftMeasureNumber(_measure);
        }
    }

    private bool TiesInto(int m)
    {
        var before = MeasurePositionControllerListCh1[m - 2].PositionControllers;
        for (int k = before.Count - 1; k >= 0; k--)
            if (before[k].tempPositionProperties is { Type: Definitions.NotePositionType.Note or Definitions.NotePositionType.Rest } last)
                return last.Type == Definitions.NotePositionType.Note && last.isSlur;
        return false;
    }

    /// <summary>Rebuilds the whole print (staff included) for the melody, with the settings of the last full print.</summary>
    public void clearCurrentMelodyAndPrintNewMelody(MelodyProperties _melody)
    {
        if (StaveProperties != null)
            foreach (var row in StaveProperties.LineProperties) Scene.Destroy(row.gameObject);
        stavesController?.Destroy();
        PrintMelodyIncludeStaves(_melody, PositionOfMelody, FlowOption, false, StaveColor!, MelodyColor!, Order);
    }

    /// <summary>Puts the middle member of the triplet at <paramref name="startPointOfUnit"/> at its third of the beat.</summary>
    public void createTupletInUnit(int startPointOfUnit) => MoveMiddle(startPointOfUnit);

    /// <summary>Puts the unit's third slot where the durations of its measure put it.</summary>
    public void disabeTupletInUnit(int startPointOfUnit) => MoveMiddle(startPointOfUnit);

    private int[] _middleSigns = new int[16];

    private void MoveMiddle(int u)
    {
        var list = NotePositionControllerListCh1;
        if (melody == null || stavesController == null || u < 0 || u + 3 >= list.Count) return;
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(melody.timeType);
        int m = u / slots + 1;
        if (m > MeasurePositionControllerListCh1.Count) return;
        int first = (m - 1) * slots;
        DurationGrid(first, slots, _durationGrid, _middleSigns.Length >= slots ? _middleSigns : _middleSigns = new int[slots]);
        var node = list[u + 2].Node;
        var p = node.Position;
        float x = MeasureStartX(m) + _durationGrid[u + 2 - first];
        if (MathF.Abs(p.X - x) > 1e-6f && !_spacing) node.Position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>The slot whose drawn note or rest (its head or sign, accidental or dot) lies under the world point; -1 where none does.</summary>
    public int SlotDrawnAt(Vector2 world)
    {
        for (int k = 0; k < NotePositionControllerListCh1.Count; k++)
            if (NotePositionControllerListCh1[k].DrawnAt(world)) return k;
        return -1;
    }

    public void displayAllMelodyStaff() => ShowGlyphs(true);
    public void dontDisplayAllMelodyStaff() => ShowGlyphs(false);

    private void ShowGlyphs(bool on)
    {
        isDisplayed = on;
        foreach (var c in NotePositionControllerListCh1) Show(c.StaffList, on);
        foreach (var c in MeasurePositionControllerListCh1) Show(c.StaffList, on);
    }

    private static void Show(List<Node> glyphs, bool on)
    {
        foreach (var g in glyphs)
            if (g.Exists())
                foreach (var r in g.FindAll<Renderer>(includeHidden: true)) r.Enabled = on;
    }
}
