using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using NStuff = Quorlind.oConstants.NotationStuff;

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
        for (int m = 1; m < MeasurePositionControllerListCh1.Count; m++) LiftMeasureNumber(m);
    }

    /// <summary>
    /// Puts the number over bar line m back at its place, or lifts it just clear of a tie or slur drawn there
    /// (one that crosses the bar line from the measure before or starts or ends next to it).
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
            GlyphBox? box = null;
            float lift = 0;
            for (int i = m - 1; i <= m; i++)
                foreach (var g in MeasurePositionControllerListCh1[i].StaffList)
                {
                    if (g.Name != "Slur" || !g.Exists()) continue;
                    var b = box ??= GlyphBox.Of(number);
                    var s = GlyphBox.Of(g);
                    if (s.MinX < b.MaxX && s.MaxX > b.MinX && s.MaxY + GlyphBox.Gap > b.MinY && s.MinY < b.MaxY)
                        lift = Math.Max(lift, s.MaxY + GlyphBox.Gap - b.MinY);
                }
            if (lift > 0) number.Position = new Vector3(at.X, home + lift, at.Z);
        }
    }

    /// <summary>A measure number's height over the top line.</summary>
    private const float MeasureNumberHeight = 0.2f;

    /// <summary>Re-draws the slot glyphs of measure <paramref name="_measure"/> (from 1).</summary>
    public void printBasicMeasureStaff(int _measure, List<NotePositionController> _list, int Order, MelodyColorProperties melodyColorProperties)
    {
        if (melody == null) return;
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(melody.timeType);
        int first = slots * (_measure - 1);
        for (int k = first; k < first + slots && k < _list.Count; k++)
            if (k >= 0) _list[k].printBasicStaff(Order, melodyColorProperties);
        if (first >= 0) KeepSlotsApart(_list, first, Math.Min(first + slots, _list.Count));
    }

    /// <summary>
    /// Moves a slot's glyphs right, as far as needed, where its accidental (or anything of it) would lie on
    /// the glyphs of the slot before: the head, dot and ledger lines, and the stem and flag it will get.
    /// The anchors stay, so the measure's timing and the play line do not change; nothing passes the bar line.
    /// </summary>
    private void KeepSlotsApart(List<NotePositionController> list, int first, int end)
    {
        if (first >= end) return;
        float barLine = list[first].Node.Position.X - MeasureLeftPad + MeasureWidth(end - first);
        int before = -1;
        for (int k = first; k < end; k++)
        {
            var c = list[k];
            if (c.StaffList.Count == 0) continue;
            // Unmoved slots without an accidental keep the spacing of their anchors, which is clear, unless
            // the slot before reaches out with a flag.
            if (before >= 0 && (c.Accidental != null || list[before].GlyphShift > 0 || FlagReachesOn(list, first, end, before)))
                MoveOff(list, first, end, before, k, barLine);
            before = k;
        }
    }

    private void MoveOff(List<NotePositionController> list, int first, int end, int before, int k, float barLine)
    {
        var c = list[k];
        var prev = list[before];
        _theirs.Clear();
        GlyphBox? theirHead = null;
        foreach (var g in prev.StaffList)
        {
            var b = GlyphBox.Of(g);
            if (ReferenceEquals(g, prev.Head)) theirHead = b;
            _theirs.Add(b);
        }
        if (prev.HeadDrawn) AddStemAndFlag(list, first, end, before, _theirs);
        _mine.Clear();
        GlyphBox? myHead = null;
        float right = float.MinValue;
        foreach (var g in c.StaffList)
        {
            var b = GlyphBox.Of(g);
            if (ReferenceEquals(g, c.Head)) myHead = b;
            right = Math.Max(right, b.MaxX);
            _mine.Add(b);
        }

        float dx = 0;
        // An accidental keeps a gap from whatever of the slot before shares its height; other glyphs
        // move only off what they would lie on (after a slot before them was moved).
        bool sign = c.Accidental != null;
        foreach (var b in _mine)
            foreach (var o in _theirs)
                if (sign ? b.SharesHeightWith(o) : b.Overlaps(o)) dx = Math.Max(dx, o.MaxX + GlyphBox.Gap - b.MinX);
        // Heads keep their order in time clear to the eye, whatever their heights.
        if (prev.Head != null && c.Head != null)
            dx = Math.Max(dx, (theirHead ?? GlyphBox.Of(prev.Head)).MaxX + HeadGap - (myHead ?? GlyphBox.Of(c.Head)).MinX);
        if (dx <= 0) return;
        c.ShiftGlyphs(Math.Min(dx, Math.Max(0, barLine - GlyphBox.Gap - right)));
    }

    private readonly List<GlyphBox> _mine = new(), _theirs = new();

    /// <summary>Whether the slot is a lone flagged note with an up stem, whose flag reaches over the next slot.</summary>
    private static bool FlagReachesOn(List<NotePositionController> list, int first, int end, int k)
    {
        var c = list[k];
        var slot = c.tempPositionProperties;
        if (!c.HeadDrawn || slot == null || slot.Length > 3) return false;
        bool lone = !SameGroup(list, first, end, k, Previous(list, first, k)) && !SameGroup(list, first, end, k, k + Math.Max(1, slot.Length));
        return lone && !StemDown(c);
    }

    private static bool StemDown(NotePositionController c) =>
        c.PrintProperties.AveragePositionOfPosition.Y >= c.PrintProperties.MiddlePositionOfStave.Y - 1e-4f;

    /// <summary>Where the stem (and a lone note's flag) will stand on the right of a head: an up stem's box.</summary>
    private static void AddStemAndFlag(List<NotePositionController> list, int first, int end, int k, List<GlyphBox> boxes)
    {
        var c = list[k];
        var slot = c.tempPositionProperties!;
        if (slot.Length >= 16) return;
        var head = c.PrintProperties.UpPoint;
        bool lone = !SameGroup(list, first, end, k, Previous(list, first, k)) && !SameGroup(list, first, end, k, k + Math.Max(1, slot.Length));
        if (lone && StemDown(c)) return;
        float stemX = head.X + NStuff.noteXStemLength;
        float top = head.Y + NStuff.StemLength;
        boxes.Add(new GlyphBox(stemX, head.Y, stemX + NStuff.StemThickness, top));
        if (lone && slot.Length <= 3 && ResourcesController.NotationDisplayStuff.Notation.NoteFlagNormal is { } flag)
        {
            var f = GlyphBox.Of(flag);
            float flags = slot.Length == 1 && !slot.isTuplet ? NStuff.FlagDistanceOn16Notes : 0;
            boxes.Add(new GlyphBox(stemX + f.MinX, top + f.MinY - flags, stemX + NStuff.StemThickness + f.MaxX, top));
        }
    }

    private static int Previous(List<NotePositionController> list, int first, int k)
    {
        for (int j = k - 1; j >= first; j--)
            if (list[j].HeadDrawn) return j + Math.Max(1, list[j].tempPositionProperties!.Length) == k ? j : -1;
        return -1;
    }

    private static bool SameGroup(List<NotePositionController> list, int first, int end, int k, int j) =>
        j >= first && j < end && list[j].HeadDrawn && list[j].tempPositionProperties!.NoteGroup == list[k].tempPositionProperties!.NoteGroup;

    /// <summary>The least space between the heads of notes that follow each other.</summary>
    private const float HeadGap = 0.1f;
    private const float MeasureLeftPad = 0.6f;
    private static float MeasureWidth(int slots) => 1.2f + NStuff.NoteXLength * (slots - 1);

    /// <summary>Re-draws the group glyphs of measure <paramref name="_measure"/>; call after its slot glyphs.</summary>
    public void printMeasureNoteGroupStaff(int _measure, List<MeasurePositionController> _list, MelodyColorProperties melodyColorProperties)
    {
        if (_measure < 1 || _measure > _list.Count) return;
        _list[_measure - 1].printBasicStaff(Order, melodyColorProperties);
        if (ReferenceEquals(_list, MeasurePositionControllerListCh1))
        {
            LiftMeasureNumber(_measure - 1);
            LiftMeasureNumber(_measure);
        }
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
    public void createTupletInUnit(int startPointOfUnit) => MoveMiddle(startPointOfUnit, 1.5f * NStuff.NoteXLength);

    /// <summary>Puts the unit's third slot back on its anchor.</summary>
    public void disabeTupletInUnit(int startPointOfUnit) => MoveMiddle(startPointOfUnit, NStuff.NoteXLength);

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
