using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using NStuff = Quorlind.oConstants.NotationStuff;
using PC = Quorlind.oConstants.PlayConstants;

namespace Quorlind;

/// <summary>
/// Notes without rhythm: whole-note heads with their accidentals and ledger lines, in up to five columns. The
/// object's own position is the reference: its y is middle C, its x column 0, its z the depth of the ledger lines.
/// </summary>
public sealed class BasicNotationDisplayController : Behaviour
{
    /// <summary>The staff a display sits on; it decides the ledger lines.</summary>
    public enum StaffType
    {
        TrebleClef = 0,
        BassClef = 1,
        BothClefs = 2,
    }

    public const int ColumnCount = 5;

    public List<Node> generatedNotationStaff = new();
    public List<Node> generatedModifierStaff = new();
    public List<Node> generatedAdditionalLinesStaff = new();
    /// <summary>Staff position → the note standing in each of the five columns there, or null.</summary>
    public Dictionary<int, List<Note?>> notePositionInfoDictionary = new();
    public List<Note> NoteList = new();
    public float noteSpace = 0.4f;

    private const float N = NStuff.NoteYLength;
    internal const float GlyphGap = GlyphBox.Gap;
    /// <summary>
    /// Clear space between a column's glyphs and those of the columns before it: the notes of different columns
    /// (a question and its answers) read as separate notes even on a small staff.
    /// </summary>
    internal const float ColumnGap = 0.6f * N;
    private const float StackGrowthRight = 0.5f;

    /// <summary>One drawn note: where it stands and its head and accidental, which the layout moves.</summary>
    private sealed record Placed(Note Note, int Column, Node? Head, Node? Sign);
    private readonly List<Placed> _placed = new();

    protected override void OnShown()
    {
        generatedNotationStaff = new List<Node>();
        generatedModifierStaff = new List<Node>();
        generatedAdditionalLinesStaff = new List<Node>();
        NoteList = new List<Note>();
        resetPositionInfoList();
    }

    protected override void OnRemoved() => Wipe();

    /// <summary>Puts the note in the first column free at its position and the two beside it, with its accidental.</summary>
    public void PutNoteClever(Note _note, Material _material, StaffType staffType)
    {
        if (_note.Position < PC.LowestDefinedNotePosition || _note.Position > PC.HighestDefinedNotePosition)
        {
            Log.Error($"Note display: staff position {_note.Position} lies outside {PC.LowestDefinedNotePosition}..{PC.HighestDefinedNotePosition}; the note is not drawn.");
            return;
        }
        if (_note.Modifier < -2 || _note.Modifier > 2)
        {
            Log.Error($"Note display: alteration {_note.Modifier} at staff position {_note.Position} cannot be written; the note is not drawn.");
            return;
        }
        if (notePositionInfoDictionary.Count == 0) resetPositionInfoList();
        var at = Node.Position;
        int p = _note.Position;
        int column = 0;
        bool placed = false;
        for (int j = 0; j < ColumnCount && !placed; j++)
        {
            if (notePositionInfoDictionary[p][j] == null && notePositionInfoDictionary[p - 1][j] == null && notePositionInfoDictionary[p + 1][j] == null)
            {
                notePositionInfoDictionary[p][j] = _note;
                column = j;
                placed = true;
            }
        }

        var template = ResourcesController.NotationDisplayStuff.Notation.WholeNote;
        Node? head = null;
        if (template != null)
        {
            head = Scene.Clone(template);
            head.Name = "note";
            head.Position = new Vector3(at.X + noteSpace * column, at.Y + N * 0.5f * p, -1);
            SetMaterial(head, _material);
            generatedNotationStaff.Add(head);
        }
        var sign = addModifierToNote(_note, column, _material);
        _placed.Add(new Placed(_note, column, head, sign));
        LayOut();
        clearAdditionalLines();
        putAdditionalLinesOnRegisteredNotes(staffType);
        NoteList.Add(_note);
        Redrawn?.Invoke();
    }

    /// <summary>Raised after a note is put and after the display is wiped, for a staff that makes room for what is drawn.</summary>
    public event Action? Redrawn;

    /// <summary>Where the display stood when its glyphs were last placed.</summary>
    private Vector3 _drawnAt;

    /// <summary>
    /// Moves every head, accidental and ledger line by as much as the display's object has moved since they were
    /// placed, for a staff that moves its displays after drawing.
    /// </summary>
    public void FollowNode()
    {
        var delta = Node.Position - _drawnAt;
        _drawnAt = Node.Position;
        if (delta == Vector3.Zero) return;
        foreach (var list in new[] { generatedNotationStaff, generatedModifierStaff, generatedAdditionalLinesStaff })
            foreach (var n in list)
                if (n.Exists()) n.Position += delta;
    }

    /// <summary>The box of everything the display drew (heads, accidentals, ledger lines) in world x and y; null when it drew nothing.</summary>
    public GlyphBox? DrawnBox()
    {
        GlyphBox? all = null;
        foreach (var list in new[] { generatedNotationStaff, generatedModifierStaff, generatedAdditionalLinesStaff })
            foreach (var n in list)
            {
                if (!n.Exists() || n.IsDestroyPending) continue;
                var b = GlyphBox.Of(n);
                all = all is { } a ? new GlyphBox(Math.Min(a.MinX, b.MinX), Math.Min(a.MinY, b.MinY), Math.Max(a.MaxX, b.MaxX), Math.Max(a.MaxY, b.MaxY)) : b;
            }
        return all;
    }

    /// <summary>Gives the spacing every head, accidental and ledger line drawn, relative to the world x <paramref name="column"/>.</summary>
    public void AddDrawnBoxes(MeasureSpacing spacing, float column)
    {
        foreach (var list in new[] { generatedNotationStaff, generatedModifierStaff, generatedAdditionalLinesStaff })
            foreach (var n in list)
                if (n.Exists() && !n.IsDestroyPending) spacing.AddBox(GlyphBox.Of(n).Shifted(-column));
    }

    /// <summary>The x of each column from column 0, as the last layout set it.</summary>
    private readonly float[] _columnX = new float[ColumnCount];

    /// <summary>
    /// Places the columns and accidentals so that no glyph of one note lies on another's: the accidentals
    /// of a column stack leftwards in staggered rows, the highest nearest its head; each column stands at
    /// least <see cref="noteSpace"/> after the one before, and further where its heads or accidentals would
    /// come nearer than <see cref="ColumnGap"/> to a head or accidental of an earlier column.
    /// </summary>
    private void LayOut()
    {
        var at = Node.Position;
        _drawnAt = at;
        for (int c = 0; c < ColumnCount; c++) _columnX[c] = noteSpace * c;
        // Everything at its own column's place first, so that the boxes measured are relative to it.
        foreach (var e in _placed) MoveTo(e, 0);

        var stackShift = new Dictionary<Placed, float>();
        float firstExtra = 0;
        for (int c = 0; c < ColumnCount; c++)
        {
            var signs = _placed.Where(e => e.Column == c && e.Sign != null).OrderByDescending(e => e.Note.Position).ToList();
            var rows = new List<List<(Placed E, GlyphBox B)>>();
            foreach (var e in signs)
            {
                var b = GlyphBox.Of(e.Sign!);
                int row = 0;
                while (row < rows.Count && rows[row].Any(o => o.B.SharesHeightWith(b))) row++;
                if (row == rows.Count) rows.Add(new());
                rows[row].Add((e, b));
            }
            // Each row ends a gap before the leftmost accidental of the row to its right.
            float shift = 0;
            for (int r = 0; r < rows.Count; r++)
            {
                foreach (var (e, _) in rows[r]) stackShift[e] = shift;
                if (r + 1 < rows.Count)
                    shift = rows[r].Min(o => o.B.MinX) + shift - GlyphGap - rows[r + 1].Max(o => o.B.MaxX);
            }
            // A deep stack of the first column takes half its extra width from the left and half from the
            // right, so that it keeps clear of what stands before the display and the heads of what follows.
            if (c == 0 && rows.Count > 1)
                firstExtra = StackGrowthRight * (rows[0].Min(o => o.B.MinX) - rows.Select(row => row.Min(o => o.B.MinX + stackShift[o.E])).Min());
        }
        _columnX[0] = firstExtra;

        for (int c = 1; c < ColumnCount; c++)
        {
            float x = _columnX[c - 1] + noteSpace;
            foreach (var mine in _placed.Where(e => e.Column == c))
            foreach (var mineBox in Boxes(mine, stackShift, 0f))
            foreach (var earlier in _placed.Where(e => e.Column < c))
            foreach (var theirs in Boxes(earlier, stackShift, _columnX[earlier.Column]))
            {
                if (!mineBox.SharesHeightWith(theirs)) continue;
                x = Math.Max(x, theirs.MaxX + ColumnGap - mineBox.MinX);
            }
            _columnX[c] = x;
        }

        foreach (var e in _placed)
        {
            float y = at.Y + N * 0.5f * e.Note.Position;
            if (e.Head != null) e.Head.Position = new Vector3(at.X + _columnX[e.Column], y, -1);
            if (e.Sign != null)
                e.Sign.Position = new Vector3(at.X + _columnX[e.Column] - NStuff.ModifierDistanceToNote + stackShift.GetValueOrDefault(e), y, at.Z - 1);
        }

        void MoveTo(Placed e, float columnX)
        {
            float y = at.Y + N * 0.5f * e.Note.Position;
            if (e.Head != null) e.Head.Position = new Vector3(at.X + columnX, y, -1);
            if (e.Sign != null) e.Sign.Position = new Vector3(at.X + columnX - NStuff.ModifierDistanceToNote, y, at.Z - 1);
        }

        // Boxes relative to the display's x, for a note whose column stands at columnX.
        IEnumerable<GlyphBox> Boxes(Placed e, Dictionary<Placed, float> shifts, float columnX)
        {
            if (e.Head != null) yield return GlyphBox.Of(e.Head).Shifted(columnX - at.X);
            if (e.Sign != null) yield return GlyphBox.Of(e.Sign).Shifted(columnX - at.X + shifts.GetValueOrDefault(e));
        }
    }


    /// <summary>Removes every head, ledger line and accidental and empties the registry.</summary>
    public void clearAllGeneratedStaff()
    {
        Wipe();
        Redrawn?.Invoke();
    }

    private void Wipe()
    {
        NoteList.Clear();
        _placed.Clear();
        foreach (var list in new[] { generatedNotationStaff, generatedAdditionalLinesStaff, generatedModifierStaff })
        {
            foreach (var n in list)
                if (n.Exists()) n.Destroy();
            list.Clear();
        }
        resetPositionInfoList();
    }

    public void resetPositionInfoList()
    {
        notePositionInfoDictionary.Clear();
        for (int p = PC.LowestDefinedNotePosition - 1; p <= PC.HighestDefinedNotePosition + 1; p++)
            notePositionInfoDictionary[p] = new List<Note?>(new Note?[ColumnCount]);
    }

    /// <summary>
    /// The accidental of a note in a column: its own, unless an earlier column holds a note at the same position,
    /// in which case only a change is shown (a natural sign when the change is back to none).
    /// </summary>
    public Node? addModifierToNote(Note _note, int _horizontalPos, Material material)
    {
        int shown = ShownModifier(_note, _horizontalPos);
        if (shown == 0) return null;
        if (!ResourcesController.NotationDisplayStuff.Modifiers.ModifierViaInt.TryGetValue(shown, out var template) || template == null) return null;
        var at = Node.Position;
        var sign = Scene.Clone(template);
        sign.Position = new Vector3(at.X + noteSpace * _horizontalPos - NStuff.ModifierDistanceToNote, at.Y + N * 0.5f * _note.Position, at.Z - 1);
        SetMaterial(sign, material);
        generatedModifierStaff.Add(sign);
        return sign;
    }

    /// <summary>The accidental code a note put in a column shows: 0 none, ±1, ±2, 3 a natural sign.</summary>
    internal int ShownModifier(Note note, int column)
    {
        for (int k = column - 1; k >= 0; k--)
        {
            var earlier = notePositionInfoDictionary[note.Position][k];
            if (earlier == null) continue;
            if (earlier.Modifier == note.Modifier) return 0;
            return note.Modifier == 0 ? 3 : note.Modifier;
        }
        return note.Modifier;
    }

    public void clearAdditionalLines()
    {
        foreach (var n in generatedAdditionalLinesStaff)
            if (n.Exists()) n.Destroy();
        generatedAdditionalLinesStaff.Clear();
    }

    public void putAdditionalLinesOnRegisteredNotes(StaffType type)
    {
        var clef = oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor.clefMaterial.Clone();
        var faded = (ResourcesController.Materials.FadedColorMaterial ?? Material.FadedBase).Clone();
        faded.Color = clef.Color.WithAlpha(1);
        var lines = new HashSet<int>[ColumnCount];
        for (int column = 0; column < ColumnCount; column++)
        {
            lines[column] = new HashSet<int>();
            int? max = null, min = null;
            for (int p = PC.LowestDefinedNotePosition; p <= PC.HighestDefinedNotePosition; p++)
            {
                if (notePositionInfoDictionary[p][column] == null) continue;
                max = max == null ? p : Math.Max(max.Value, p);
                min = min == null ? p : Math.Min(min.Value, p);
            }
            if (max != null && min != null) lines[column].UnionWith(LedgerPositions(type, max.Value, min.Value));
        }
        for (int column = 0; column < ColumnCount; column++)
        {
            if (lines[column].Count == 0) continue;
            var material = (column == 0 ? clef : faded).Clone();
            foreach (int pos in lines[column])
            {
                // Where the next or previous column has a line at the same height, the two stop short of each other.
                float left = column > 0 && lines[column - 1].Contains(pos) ? Between(column - 1) + GlyphGap / 2 - ColumnX(column) : -LedgerOverhang;
                float right = column + 1 < ColumnCount && lines[column + 1].Contains(pos) ? Between(column) - GlyphGap / 2 - ColumnX(column) : WholeHeadWidth + LedgerOverhang;
                DrawLedger(pos, column, Math.Max(left, -LedgerOverhang), Math.Min(right, WholeHeadWidth + LedgerOverhang), material);
            }
        }

        // Half-way between a column's head and the next column's.
        float Between(int column) => (ColumnX(column) + WholeHeadWidth + ColumnX(column + 1)) / 2;
    }

    /// <summary>The ledger lines a column whose notes reach from min to max needs on the staff.</summary>
    internal static IEnumerable<int> LedgerPositions(StaffType type, int max, int min)
    {
        int firstAbove = type == StaffType.BassClef ? 0 : 12;
        int firstBelow = type == StaffType.TrebleClef ? 0 : -12;
        for (int p = firstAbove; p <= max; p += 2) yield return p;
        for (int p = firstBelow; p >= min; p -= 2) yield return p;
        if (type is not (StaffType.TrebleClef or StaffType.BassClef) && max >= 0 && min <= 0) yield return 0;
    }

    public void putAdditionalLineToSinglePos(int pos, int xCounter, Material _material) =>
        DrawLedger(pos, xCounter, -LedgerOverhang, WholeHeadWidth + LedgerOverhang, _material);

    /// <summary>A ledger line at a staff position from and to x offsets from a column's head.</summary>
    private void DrawLedger(int pos, int column, float from, float to, Material material)
    {
        var at = Node.Position;
        float x = at.X + ColumnX(column), y = at.Y + N * 0.5f * pos;
        var line = lineMeshController.Create("AdditionalLine", null);
        line.createHorizontalLine(new Vector3(x + from, y, at.Z), new Vector3(x + to, y, at.Z), Definitions.HorizontalLinePivotCenter.Middle, NStuff.StaveThickness, material);
        generatedAdditionalLinesStaff.Add(line.Node);
    }

    /// <summary>How far a ledger line reaches past either side of a head.</summary>
    internal const float LedgerOverhang = 0.085f;

    /// <summary>The width of the whole-note head, as drawn.</summary>
    internal static float WholeHeadWidth => NotationGeometry.Metrics.WholeHeadWidth;

    /// <summary>The x of a column from the display's own x.</summary>
    public float ColumnX(int column) => column >= 0 && column < ColumnCount ? _columnX[column] : noteSpace * column;

    private static void SetMaterial(Node node, Material material)
    {
        foreach (var r in node.FindAll<Renderer>(includeHidden: true)) r.Material = material;
    }
}
