using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using NS = Quorlind.oConstants.NotationStuff;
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

    private const float N = NS.NoteYLength;

    protected override void OnShown()
    {
        generatedNotationStaff = new List<Node>();
        generatedModifierStaff = new List<Node>();
        generatedAdditionalLinesStaff = new List<Node>();
        NoteList = new List<Note>();
        resetPositionInfoList();
    }

    protected override void OnRemoved() => clearAllGeneratedStaff();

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

        var template = ResourcesController.NotationDisplayStuff.Notation.FourBeatNote;
        if (template != null)
        {
            var head = Scene.Clone(template);
            head.Name = "note";
            head.Position = new Vector3(at.X + noteSpace * column, at.Y + N * 0.5f * p, -1);
            SetMaterial(head, _material);
            generatedNotationStaff.Add(head);
        }
        addModifierToNote(_note, column, _material);
        clearAdditionalLines();
        putAdditionalLinesOnRegisteredNotes(staffType);
        NoteList.Add(_note);
    }

    /// <summary>Removes every head, ledger line and accidental and empties the registry.</summary>
    public void clearAllGeneratedStaff()
    {
        NoteList.Clear();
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
    public void addModifierToNote(Note _note, int _horizontalPos, Material material)
    {
        int shown = ShownModifier(_note, _horizontalPos);
        if (shown == 0) return;
        if (!ResourcesController.NotationDisplayStuff.Modifiers.ModifierViaInt.TryGetValue(shown, out var template) || template == null) return;
        var at = Node.Position;
        var sign = Scene.Clone(template);
        sign.Position = new Vector3(at.X + noteSpace * _horizontalPos - NS.ModifierDistanceToNote, at.Y + N * 0.5f * _note.Position, at.Z - 1);
        SetMaterial(sign, material);
        generatedModifierStaff.Add(sign);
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
        for (int column = 0; column < ColumnCount; column++)
        {
            int? max = null, min = null;
            for (int p = PC.LowestDefinedNotePosition; p <= PC.HighestDefinedNotePosition; p++)
            {
                if (notePositionInfoDictionary[p][column] == null) continue;
                max = max == null ? p : Math.Max(max.Value, p);
                min = min == null ? p : Math.Min(min.Value, p);
            }
            if (max == null || min == null) continue;
            var material = (column == 0 ? clef : faded).Clone();
            foreach (int pos in LedgerPositions(type, max.Value, min.Value))
                putAdditionalLineToSinglePos(pos, column, material);
        }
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

    public void putAdditionalLineToSinglePos(int pos, int xCounter, Material _material)
    {
        var at = Node.Position;
        float x = at.X + noteSpace * xCounter, y = at.Y + N * 0.5f * pos;
        var line = lineMeshController.Create("AdditionalLine", null);
        line.createHorizontalLine(new Vector3(x - 0.085f, y, at.Z), new Vector3(x + 0.385f, y, at.Z), Definitions.HorizontalLinePivotCenter.Middle, NS.StaveThickness, _material);
        generatedAdditionalLinesStaff.Add(line.Node);
    }

    private static void SetMaterial(Node node, Material material)
    {
        foreach (var r in node.FindAll<Renderer>(includeHidden: true)) r.Material = material;
    }
}
