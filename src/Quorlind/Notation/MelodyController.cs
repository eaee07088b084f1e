using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using NS = Quorlind.oConstants.NotationStuff;

namespace Quorlind;

/// <summary>
/// One printed melody with its staff: a slot controller on every slot anchor and a measure controller on
/// every measure anchor, found by slot index and measure number; single measures re-print after an edit.
/// </summary>
public sealed class MelodyController : Component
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

        for (int m = 1; m <= MeasurePositionControllerListCh1.Count; m++)
            printBasicMeasureStaff(m, NotePositionControllerListCh1, _order, _melodyColorProperties);
        foreach (var c in MeasurePositionControllerListCh1) c.printBasicStaff(Order, _melodyColorProperties);
    }

    /// <summary>Re-draws the slot glyphs of measure <paramref name="_measure"/> (from 1).</summary>
    public void printBasicMeasureStaff(int _measure, List<NotePositionController> _list, int Order, MelodyColorProperties melodyColorProperties)
    {
        if (melody == null) return;
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(melody.timeType);
        int first = slots * (_measure - 1);
        for (int k = first; k < first + slots && k < _list.Count; k++)
            if (k >= 0) _list[k].printBasicStaff(Order, melodyColorProperties);
    }

    /// <summary>Re-draws the group glyphs of measure <paramref name="_measure"/>; call after its slot glyphs.</summary>
    public void printMeasureNoteGroupStaff(int _measure, List<MeasurePositionController> _list, MelodyColorProperties melodyColorProperties)
    {
        if (_measure >= 1 && _measure <= _list.Count) _list[_measure - 1].printBasicStaff(Order, melodyColorProperties);
    }

    /// <summary>Rebuilds the whole print (staff included) for the melody, with the settings of the last full print.</summary>
    public void clearCurrentMelodyAndPrintNewMelody(MelodyProperties _melody)
    {
        if (StaveProperties != null)
            foreach (var row in StaveProperties.LineProperties) Scene.Destroy(row.gameObject);
        stavesController?.Destroy();
        PrintMelodyIncludeStaves(_melody, PositionOfMelody, FlowOption, false, StaveColor!, MelodyColor!, Order);
    }

    /// <summary>Gives the middle member of the triplet at <paramref name="startPointOfUnit"/> its triplet spacing.</summary>
    public void createTupletInUnit(int startPointOfUnit) => MoveMiddle(startPointOfUnit, 1.5f * NS.NoteXLength);

    /// <summary>Puts the unit's third slot back on its anchor.</summary>
    public void disabeTupletInUnit(int startPointOfUnit) => MoveMiddle(startPointOfUnit, NS.NoteXLength);

    private void MoveMiddle(int u, float before)
    {
        var list = NotePositionControllerListCh1;
        if (u < 0 || u + 3 >= list.Count) return;
        var node = list[u + 2].Node;
        var p = node.Position;
        node.Position = new Vector3(list[u + 3].Node.Position.X - before, p.Y, p.Z);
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
