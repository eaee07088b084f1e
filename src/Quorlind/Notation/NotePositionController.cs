using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using NStuff = Quorlind.oConstants.NotationStuff;
using NPT = Quorlind.Definitions.NotePositionType;
using Glyphs = Quorlind.ResourcesController.NotationDisplayStuff.Notation;

namespace Quorlind;

/// <summary>Anchor points of a drawn head, from which stems, beams and slurs are placed.</summary>
public sealed class printProperties
{
    public Vector3 UpPoint;
    public Vector3 DownPoint;
    public Vector3 AveragePositionOfPosition;
    public Vector3 MiddlePositionOfStave;

    public printProperties() { }

    public printProperties(Vector3 _upPos, Vector3 _downPos, Vector3 _middlePositionOfStave)
    {
        UpPoint = _upPos;
        DownPoint = _downPos;
        MiddlePositionOfStave = _middlePositionOfStave;
        AveragePositionOfPosition = new Vector3(_upPos.X, _downPos.Y + (_upPos.Y - _downPos.Y) / 2, 0);
    }
}

/// <summary>
/// Draws what belongs to one slot of a printed melody: the head with its accidental, dot and ledger lines,
/// or the rest with its dot and triplet sign; and sets the triplet spacing at every unit start.
/// </summary>
public sealed class NotePositionController : Component
{
    public printProperties PrintProperties = new();
    public Definitions.ClefType ParentChannelKeyType;
    public MelodyController? ParentMelodyController;
    public int i;
    public int channel = 1;
    public List<Node> StaffList = new();
    public notePositionProperties? tempPositionProperties;

    /// <summary>Whether the last drawing put a head, so that stems and beams may hang on it.</summary>
    internal bool HeadDrawn;
    /// <summary>The head, the accidental before it and the dot after it (or the rest's dot) that the last drawing put, if any.</summary>
    internal Node? Head, Accidental, Dot;
    /// <summary>Whether the last drawn head sits on a line, so that a dot beside it stands half a space higher.</summary>
    internal bool DotRaised;

    /// <summary>The glyph that stands for the slot in time: the head, or the rest.</summary>
    internal Node? Main => Head ?? (tempPositionProperties?.Type is NPT.Rest or NPT.Extension && StaffList.Count > 0 ? StaffList[0] : null);

    /// <summary>Moves the points stems and beams hang on with the slot, after its object moved right by dx.</summary>
    internal void ShiftPrintPoints(float dx)
    {
        if (dx == 0) return;
        var d = new Vector3(dx, 0, 0);
        var pp = PrintProperties;
        pp.UpPoint += d;
        pp.DownPoint += d;
        pp.MiddlePositionOfStave += d;
        pp.AveragePositionOfPosition += d;
    }

    private const float N = NStuff.NoteYLength, X = NStuff.NoteXLength;
    private const float StemmedLedgerRight = 0.34f;
    private float _ledgerRight = StemmedLedgerRight;

    private readonly GlyphReuse _reuse = new();

    public void printBasicStaff(int Order, MelodyColorProperties melodyColorProperties)
    {
        ForgetDrawing();
        _reuse.Recycle(StaffList);
        try { Draw(Order, melodyColorProperties); }
        finally { _reuse.EndDrawing(); }
    }

    private void Draw(int Order, MelodyColorProperties melodyColorProperties)
    {
        var melody = ParentMelodyController?.melody;
        if (melody == null) return;
        var slots = (channel == 2 ? melody.SecondChannel : melody.FirstChannel).AllNotePositions;
        // A melody with fewer slots than its measures (the print says so once) leaves the rest empty.
        if (i < 0 || i >= slots.Count) return;
        var slot = slots[i];
        tempPositionProperties = slot;
        slot.SetDrawing(this);

        if (slot.Type == NPT.Note) DrawNote(slot, Order, melodyColorProperties);
        else if (slot.Type is NPT.Rest or NPT.Extension) DrawRest(slot, Order, melodyColorProperties);

        if (slot.UnıtInStatus == Definitions.NotePositionUnitStatus.StartOfUnit)
        {
            if (slot.isTuplet) ParentMelodyController!.createTupletInUnit(i);
            else ParentMelodyController!.disabeTupletInUnit(i);
        }
    }

    public void clearPrintedStaff()
    {
        ForgetDrawing();
        _reuse.Clear(StaffList);
    }

    private void ForgetDrawing()
    {
        HeadDrawn = false;
        Accidental = null;
        Head = null;
        Dot = null;
        DotRaised = false;
        WholeBarRest = false;
    }

    private void DrawNote(notePositionProperties slot, int order, MelodyColorProperties colors)
    {
        int length = slot.Length;
        Node? head;
        if (length <= 7) head = ResourcesController.NotationDisplayStuff.Notation.OneBeatNote;
        else if (length < 16) head = ResourcesController.NotationDisplayStuff.Notation.FourBeatNote;
        else if (length <= 24) head = ResourcesController.NotationDisplayStuff.Notation.WholeNote;
        else
        {
            Log.Error("An Undendefined note length requested");
            return;
        }
        if (slot.NotesInside.Count == 0)
        {
            Log.Error("Position flagged to type /note/ but there is no notes in note position");
            return;
        }
        var note = slot.NotesInside[0];
        int p = note.Frequency;
        if (p < oConstants.PlayConstants.LowestDefinedNotePosition || p > oConstants.PlayConstants.HighestDefinedNotePosition)
        {
            Log.Error($"Staff position {p} of slot {i} is outside the defined range; the note is not drawn.");
            return;
        }
        int q = ParentChannelKeyType == Definitions.ClefType.FaClef ? 12 : 0;
        int s = q + p - 10;
        var P = Node.Position;

        // Ledger lines reach as far past a whole head's right side as past a stemmed head's.
        _ledgerRight = length >= 16 ? NStuff.AdditionalLineLength + BasicNotationDisplayController.WholeHeadWidth : StemmedLedgerRight;
        putAdditionalLineToNoteGroup(s, s, order, colors);
        _ledgerRight = StemmedLedgerRight;

        var headPos = new Vector3(P.X, P.Y + s * N / 2, P.Z + NStuff.Depth(order, NStuff.OrderNotes));
        Head = Add(head, headPos, colors.noteCircleMaterial);
        HeadDrawn = true;

        if (note.ShownModifier != 0)
            putModifierOnNote(new Vector3(headPos.X - NStuff.ModifierDistanceToNote, headPos.Y, NStuff.Depth(order, NStuff.OrderModifiers)), note.ShownModifier, colors);

        PrintProperties = new printProperties(headPos, headPos, new Vector3(P.X, P.Y - 2 * N, P.Z));

        // The dot of a head on a line stands in the space above it.
        DotRaised = OnLine(s);
        if (length is 3 or 6 or 12)
            Dot = Add(ResourcesController.NotationDisplayStuff.Notation.Dot, new Vector3(headPos.X + NStuff.dotDistanceToRestAndNotes, headPos.Y + (DotRaised ? N / 2 : 0), headPos.Z), colors.dotMaterial);
    }

    /// <summary>
    /// Draws the rest sign the print shows from this slot: none where the slot is part of a sign an earlier slot
    /// draws (a whole-bar rest, a half rest over two beats). A rest the print splits draws its later signs from the
    /// slots they stand on, so that each sign moves with its slot and the spacing gives each its room.
    /// </summary>
    private void DrawRest(notePositionProperties slot, int order, MelodyColorProperties colors)
    {
        var print = ParentMelodyController!;
        int length = print.RestSignAt(i);
        if (length <= 0) return;
        RestSign(length, slot.Type == NPT.Rest && slot.isTuplet, order, colors.restMaterial, length == RareFunctions.Notation.total16NotesInOneMeasure(print.melody!.timeType));
    }

    private void RestSign(int length, bool tuplet, int order, Material m, bool wholeBar)
    {
        var P = Node.Position;
        var R = new Vector3(P.X, P.Y - 2 * N, NStuff.Depth(order, NStuff.OrderRests));
        // A rest that fills its measure is the whole rest in every meter; the spacing centres it in the measure.
        if (wholeBar)
        {
            WholeBarRest = true;
            WholeRestBlock(P, order, m);
            return;
        }
        switch (length)
        {
            case 1 when tuplet: Add(Glyphs.HalfBeatRest, R, m); break;
            case 1: Add(Glyphs.QuarterBeatRest, R, m); break;
            case 2: Add(Glyphs.HalfBeatRest, R, m); break;
            case 3: Add(Glyphs.HalfBeatRest, R, m); RestDot(P, order, m); break;
            case 4: Add(Glyphs.OneBeatRest, R, m); break;
            case 6: Add(Glyphs.OneBeatRest, R, m); RestDot(P, order, m); break;
            case 8: HalfRestBlock(P, order, m); break;
            case 12: HalfRestBlock(P, order, m); RestDot(P, order, m); break;
            case 16: WholeRestBlock(P, order, m); break;
            default: Log.Error($"A rest sign of {length} sixteenths has no glyph (slot {i})."); break;
        }
    }

    /// <summary>Whether the last drawing put a rest that fills the whole measure.</summary>
    internal bool WholeBarRest;

    private void WholeRestBlock(Vector3 P, int order, Material m)
    {
        var block = Line("WholeRest");
        block.createHorizontalLine(new Vector3(P.X, P.Y - N, -order), new Vector3(P.X + 0.35f, P.Y - N, -order), Definitions.HorizontalLinePivotCenter.Up, N / 2, m);
    }

    private void HalfRestBlock(Vector3 P, int order, Material m)
    {
        var block = Line("HalfRest");
        block.createHorizontalLine(new Vector3(P.X, P.Y - 2 * N, -order), new Vector3(P.X + 0.35f, P.Y - 2 * N, -order), Definitions.HorizontalLinePivotCenter.Down, N / 2, m);
    }

    private void RestDot(Vector3 P, int order, Material m)
    {
        // Rests stand on the middle line; their dot goes in the space above it.
        Dot = Add(ResourcesController.NotationDisplayStuff.Notation.Dot, new Vector3(P.X + 0.4f, P.Y - 1.5f * N, NStuff.Depth(order, NStuff.OrderNotes)), m);
    }

    /// <summary>Whether a head s half-spaces above the top line sits on a staff or ledger line.</summary>
    internal static bool OnLine(int s) => s % 2 == 0;

    /// <summary>Ledger lines for heads from <paramref name="downNote"/> to <paramref name="upNote"/> steps above the top line.</summary>
    public void putAdditionalLineToNoteGroup(int downNote, int upNote, int Order, MelodyColorProperties melodyColorProperties)
    {
        var P = Node.Position;
        float z = P.Z - Order;
        // Bounded by the defined staff positions, whatever the caller passes.
        upNote = Math.Min(upNote, 40);
        downNote = Math.Max(downNote, -48);
        if (upNote >= 2)
            for (int k = 1; k <= upNote / 2; k++) Ledger(P.Y + k * N);
        if (downNote <= -10)
        {
            int d = Math.Abs(downNote) - 8;
            for (int k = 1; k <= d / 2; k++) Ledger(P.Y - (4 + k) * N);
        }

        void Ledger(float y)
        {
            var l = Line("AdditionalLine");
            l.createHorizontalLine(new Vector3(P.X - NStuff.AdditionalLineLength, y, z), new Vector3(P.X + _ledgerRight, y, z), Definitions.HorizontalLinePivotCenter.Middle, NStuff.StaveThickness, melodyColorProperties.additionalLineMaterial);
        }
    }

    public void putModifierOnNote(Vector3 pos, int _modifier, MelodyColorProperties melodyColorProperties)
    {
        if (!ResourcesController.NotationDisplayStuff.Modifiers.ModifierViaInt.TryGetValue(_modifier, out var template))
        {
            Log.Error($"No accidental is drawn for the value {_modifier} (slot {i}).");
            return;
        }
        var g = Add(template, pos, null);
        if (g == null) return;
        Accidental = g;
        Paint(g, melodyColorProperties.modifierMaterial);
    }

    /// <summary>
    /// Whether the world point lies on the drawn head or rest, its accidental or its dot (within a hair).
    /// </summary>
    internal bool DrawnAt(Vector2 world)
    {
        return On(Main) || On(Accidental) || On(Dot);

        bool On(Node? g)
        {
            if (!g.Exists()) return false;
            var b = GlyphBox.Of(g!);
            return world.X >= b.MinX - HitSlack && world.X <= b.MaxX + HitSlack && world.Y >= b.MinY - HitSlack && world.Y <= b.MaxY + HitSlack;
        }
    }

    /// <summary>How far outside a glyph's ink a tap still lands on it.</summary>
    private const float HitSlack = 0.02f;

    private lineMeshController Line(string name)
    {
        return _reuse.Line(name, Node, StaffList);
    }

    private static void Paint(Node g, Material material) => GlyphReuse.Paint(g, material);

    /// <summary>A copy of the template at a world position under this slot, in the material on its renderers.</summary>
    private Node? Add(Node? template, Vector3 at, Material? material)
    {
        if (template == null) return null;
        var g = _reuse.Copy(template, Node, StaffList);
        g.Position = at;
        if (material != null) Paint(g, material);
        return g;
    }
}
