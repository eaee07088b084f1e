using System.Globalization;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using NStuff = Quorlind.oConstants.NotationStuff;

namespace Quorlind;

/// <summary>
/// Lays out the empty staff a melody is printed on: one row with clef, key and time signatures, five lines,
/// bar lines with measure numbers and the closing double bar, and an anchor per measure and per slot.
/// </summary>
public sealed class StavesController : Component
{
    public StaveProperties staveProperties = new();

    private const float N = NStuff.NoteYLength;
    private const float HeaderDepth = -NStuff.OrderMinimumDistance * NStuff.OrderClefTimerModifiers;
    internal const float KeySignatureScale = 0.75f;

    /// <summary>Header width: clef, key signature and time signature.</summary>
    public static float HeaderWidth(int modifierCount) =>
        NStuff.ClefLength + NStuff.PerModifierLength * Math.Abs(modifierCount) + NStuff.TimeIndicatorLength;

    /// <summary>Width of one measure from bar line to bar line.</summary>
    public static float MeasureWidth(Definitions.TimeTypes time, float slotDistance = NStuff.NoteXLength) =>
        2 * NStuff.MeasureLeftRigthNullSpace + slotDistance * (RareFunctions.Notation.total16NotesInOneMeasure(time) - 1);

    public void CreateStaves(Vector3 leftUpStartPos, int MeasureCount, int ModifierCount, Definitions.ChannelType TypeChannel,
        Definitions.ClefType FirstKey, Definitions.ClefType SecondKey, Definitions.TimeTypes TimeCount, Definitions.HorizontalOwerflow Flow,
        bool ChordEntranceEnabled, StaveColorProperties colorProperties, out StaveProperties _staveProperties, out StavesController _staveController)
    {
        float x0 = leftUpStartPos.X, y0 = leftUpStartPos.Y;
        float slotDistance = NStuff.NoteXLength + (ChordEntranceEnabled ? NStuff.NoteXLengthModifierForChordTypedMelodies : 0f);
        int k = Math.Abs(ModifierCount);
        if (k > 7)
        {
            Log.Error($"A key signature of {ModifierCount} has no staff layout; drawn with 7.");
            k = 7;
        }
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(TimeCount);
        float h = NStuff.ClefLength + NStuff.PerModifierLength * k + NStuff.TimeIndicatorLength;
        float w = 2 * NStuff.MeasureLeftRigthNullSpace + slotDistance * (slots - 1);
        _headerEnd = x0 + h;
        _gridWidth = w;
        _slotDistance = slotDistance;
        _colors = colorProperties;
        _widths.Clear();
        for (int m = 0; m < MeasureCount; m++) _widths.Add(w);

        Node.Name = "Stave";
        var p = new StaveProperties { isChordEnteranceEnabled = ChordEntranceEnabled };
        Node.Position = leftUpStartPos;
        p.FlowProperty = Flow;
        p.MeasureCount = MeasureCount;
        p.ModifierCount = ModifierCount;
        p.NumberOfChannels = TypeChannel;
        p.FirstChannelsKey = FirstKey;
        p.SecondChannelsKey = SecondKey;
        p.TimeOfMelody = TimeCount;
        p.ChannelCount = 1;
        p.TotalLineCount = 1;
        staveProperties = p;

        // Row.
        var line = new lineProperties();
        var rowPos = new Vector3(x0, y0, 0);
        var row = Child("StaveLine", Node, rowPos);
        line.gameObject = row;
        var horizontal = Child("Horizontal Lines", row, rowPos);
        var vertical = Child("Vertical Lines", row, rowPos);
        var measures = Child("MeasuresInLine", row, rowPos);
        var modifiers = Child("ModifiersInTheLine", row, rowPos);
        var ch1Modifiers = Child("Ch1Modifiers", modifiers, new Vector3(x0 + NStuff.ClefLength, y0, 0));
        // One staff per row: the second channel's holder goes again.
        Child("Ch2Modifiers", modifiers, new Vector3(x0 + NStuff.ClefLength, y0 - 4 * N - NStuff.ChannelDistance, 0)).Destroy();

        // Clef.
        var clefTemplate = FirstKey == Definitions.ClefType.SolClef ? ResourcesController.NotationDisplayStuff.Clefs.SolClef : ResourcesController.NotationDisplayStuff.Clefs.FaClef;
        float clefY = FirstKey == Definitions.ClefType.SolClef ? y0 - 3 * N : y0 - N;
        line.ch1Clef = Place(clefTemplate, row, new Vector3(x0, clefY, HeaderDepth), colorProperties.clefMaterial);

        // Time signature.
        var timer = ResourcesController.NotationDisplayStuff.Timers.TimerDictionary.GetValueOrDefault(TimeCount);
        line.StaveTimerCh1GameObject = Place(timer, row, new Vector3(x0 + NStuff.ClefLength + NStuff.PerModifierLength * k, y0 - 2 * N, HeaderDepth), colorProperties.timeMaterial);

        // Key signature.
        if (ModifierCount != 0)
        {
            var accidental = ModifierCount > 0 ? ResourcesController.NotationDisplayStuff.Modifiers.Sharp : ResourcesController.NotationDisplayStuff.Modifiers.Flat;
            var heights = ModifierCount > 0 ? NStuff.SharpModifierPositionsInSolClef : NStuff.FlatModifierPositionsInSolClef;
            float shift = FirstKey == Definitions.ClefType.FaClef ? 1f : 0f;
            for (int j = 0; j < k; j++)
            {
                var g = Place(accidental, ch1Modifiers, new Vector3(x0 + NStuff.ClefLength + NStuff.PerModifierLength * j, y0 + (heights[j] - shift) * N, HeaderDepth), colorProperties.modifiersMaterial);
                if (g == null) continue;
                // The font's accidentals are a space wide; at the signature's narrower pitch they are set smaller so that they do not touch.
                g.LocalScale = new Vector3(KeySignatureScale, KeySignatureScale, 1);
                line.ModifiersListCH1.Add(g);
            }
            SpreadKeySignature(line.ModifiersListCH1, line.ch1Clef, line.StaveTimerCh1GameObject);
        }

        // Staff lines.
        float length = h + MeasureCount * w;
        for (int i = 1; i <= 5; i++)
        {
            var l = lineMeshController.Create(i.ToString(CultureInfo.InvariantCulture), horizontal);
            float y = y0 - N * (i - 1);
            l.createHorizontalLine(new Vector3(x0, y, 0), new Vector3(x0 + length + NStuff.StaveThickness, y, 0), Definitions.HorizontalLinePivotCenter.Middle, NStuff.StaveThickness, colorProperties.HorizontalLinesMaterial);
            line.HorizontalLines.Add(l);
        }
        p.RightDownEndPos = new Vector3(x0 + length, y0 - 4 * N, 0);

        // Measures.
        for (int m = 1; m <= MeasureCount; m++)
        {
            float xm = x0 + h + w * m;
            float barThickness = NStuff.StaveThickness;
            if (m == MeasureCount)
            {
                barThickness *= NStuff.lastVerticalVerticalEndThicknessMultiplier;
                float xt = xm - NStuff.distanceBetweenLastThickLineAndBeforeLastVerticalLine;
                var thin = lineMeshController.Create("LastThinVerticalLine", vertical);
                thin.createVerticalLine(new Vector3(xt, y0, 0), new Vector3(xt, y0 - 4 * N, 0), Definitions.VerticalLinePivotCenter.Middle, NStuff.StaveThickness, colorProperties.VerticalLinesMaterial);
                p.LastVerticalLineMeshBeforeThickLine = thin;
            }
            var bar = lineMeshController.Create(m.ToString(CultureInfo.InvariantCulture), vertical);
            bar.createVerticalLine(new Vector3(xm, y0, 0), new Vector3(xm, y0 - 4 * N, 0), Definitions.VerticalLinePivotCenter.Middle, barThickness, colorProperties.VerticalLinesMaterial);
            line.VerticalLines.Add(bar);

            if (m < MeasureCount && ResourcesController.NotationDisplayStuff.Numbers.NumbersDictionary.TryGetValue(m + 1, out var numberTemplate))
            {
                var number = Place(numberTemplate, row, new Vector3(xm, y0 + 0.2f, 0), colorProperties.MeasureCountPrefabMaterial);
                if (number != null)
                {
                    number.Name = m.ToString(CultureInfo.InvariantCulture);
                    number.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
                    line.MeasureNumbers[m] = number;
                }
            }

            var anchor = Child(m.ToString(CultureInfo.InvariantCulture), measures, new Vector3(xm - w, y0, 0));
            var mp = new measureProperties { MeasureTransform = anchor };
            for (int j = 0; j < slots; j++)
            {
                var slot = Child((j + 1).ToString(CultureInfo.InvariantCulture), anchor, new Vector3(xm - w + NStuff.MeasureLeftRigthNullSpace + slotDistance * j, y0, 0));
                p.Ch1AllNotePositions.Add(slot);
                mp.NotePositions.Add(slot);
            }
            line.Ch1MeasuresInTheLine.Add(mp);
            p.Ch1AllMeasures.Add(mp);
        }

        p.LineProperties.Add(line);
        _staveProperties = p;
        _staveController = this;
    }

    private float _headerEnd, _gridWidth, _slotDistance;
    private StaveColorProperties? _colors;
    private readonly List<float> _widths = new();

    /// <summary>The world x where measure m (from 1) begins: its opening bar line, or the header's end for measure 1.</summary>
    public float MeasureStartX(int m) =>
        m >= 1 && m <= staveProperties.Ch1AllMeasures.Count ? staveProperties.Ch1AllMeasures[m - 1].MeasureTransform!.Position.X : _headerEnd;

    /// <summary>The width of measure m (from 1) from bar line to bar line, as drawn.</summary>
    public float MeasureWidthOf(int m) => m >= 1 && m <= _widths.Count ? _widths[m - 1] : _gridWidth;

    /// <summary>The width every measure of the meter has on the grid: the least a measure is drawn with.</summary>
    public float GridMeasureWidth => _gridWidth;

    /// <summary>The distance between slot anchors on the grid.</summary>
    public float SlotDistance => _slotDistance;

    /// <summary>The world x right of which the first measure's glyphs keep clear of the header.</summary>
    public float HeaderRightX
    {
        get
        {
            var time = staveProperties.LineProperties.Count > 0 ? staveProperties.LineProperties[0].StaveTimerCh1GameObject : null;
            return time != null ? Math.Max(_headerEnd, GlyphBox.Of(time).MaxX) : _headerEnd;
        }
    }

    /// <summary>Sets the width measure m (from 1) is drawn with; <see cref="PlaceMeasures"/> then moves what follows it.</summary>
    internal void SetMeasureWidth(int m, float width)
    {
        if (m >= 1 && m <= _widths.Count) _widths[m - 1] = width;
    }

    /// <summary>
    /// Puts measures <paramref name="from"/> to the last one each where the one before it ends, with their bar lines
    /// and numbers, and draws the staff lines to the new end; <paramref name="moved"/> hears of every measure moved and by how much.
    /// </summary>
    internal void PlaceMeasures(int from, Action<int, float>? moved)
    {
        var p = staveProperties;
        if (p.LineProperties.Count == 0) return;
        var row = p.LineProperties[0];
        int count = p.Ch1AllMeasures.Count;
        from = Math.Max(1, from);
        float start = from == 1 ? _headerEnd : MeasureStartX(from - 1) + MeasureWidthOf(from - 1);
        for (int m = from; m <= count; m++)
        {
            var anchor = p.Ch1AllMeasures[m - 1].MeasureTransform!;
            float dx = start - anchor.Position.X;
            if (MathF.Abs(dx) > 1e-6f)
            {
                anchor.Position += new Vector3(dx, 0, 0);
                moved?.Invoke(m, dx);
            }
            float end = start + _widths[m - 1];
            if (m - 1 < row.VerticalLines.Count) MoveX(row.VerticalLines[m - 1].Node, end);
            if (m == count && p.LastVerticalLineMeshBeforeThickLine != null)
                MoveX(p.LastVerticalLineMeshBeforeThickLine.Node, end - NStuff.distanceBetweenLastThickLineAndBeforeLastVerticalLine);
            if (row.MeasureNumbers.TryGetValue(m, out var number) && number.Exists()) MoveX(number, end);
            start = end;
        }
        if (MathF.Abs(start - p.RightDownEndPos.X) < 1e-6f || _colors == null) return;
        var top = row.gameObject!.Position;
        for (int i = 0; i < row.HorizontalLines.Count; i++)
        {
            float y = top.Y - N * i;
            row.HorizontalLines[i].createHorizontalLine(new Vector3(top.X, y, 0), new Vector3(start + NStuff.StaveThickness, y, 0),
                Definitions.HorizontalLinePivotCenter.Middle, NStuff.StaveThickness, _colors.HorizontalLinesMaterial);
        }
        p.RightDownEndPos = new Vector3(start, p.RightDownEndPos.Y, 0);

        static void MoveX(Node node, float x)
        {
            var at = node.Position;
            node.Position = new Vector3(x, at.Y, at.Z);
        }
    }

    /// <summary>
    /// Draws the signs of a key signature apart from each other: the signs keep their places (origins), and
    /// their glyphs spread evenly over the room between the clef and the time signature, the last one where it
    /// stands; only when even that room is too narrow are they drawn smaller.
    /// </summary>
    internal static void SpreadKeySignature(List<Node> signs, Node? clef, Node? time)
    {
        int k = signs.Count;
        if (k < 2) return;
        var boxes = signs.Select(GlyphBox.Of).ToArray();
        float width = boxes.Max(b => b.Width);
        if (width <= 0) return;
        float right = boxes[k - 1].MaxX;
        if (time != null) right = Math.Min(right, GlyphBox.Of(time).MinX - KeySignatureGap);
        float left = clef != null ? GlyphBox.Of(clef).MaxX + KeySignatureGap : boxes[0].MinX;
        float pitch = Math.Max(width + KeySignatureGap, signs[1].Position.X - signs[0].Position.X);
        float scale = 1f;
        if (right - (k - 1) * pitch - width < left)
        {
            float fitted = (right - left - (k - 1) * KeySignatureGap) / k;
            scale = Math.Clamp(fitted / width, 0.5f, 1f);
            pitch = Math.Max((right - left - width * scale) / (k - 1), 0f);
        }
        for (int j = 0; j < k; j++)
        {
            var g = signs[j];
            float signScale = g.LocalScale.X * scale;
            if (scale < 1f) g.LocalScale = new Vector3(signScale, g.LocalScale.Y * scale, g.LocalScale.Z);
            var now = GlyphBox.Of(g);
            float wanted = right - (k - 1 - j) * pitch;
            float dx = wanted - now.MaxX;
            if (MathF.Abs(dx) < 1e-5f || signScale == 0) continue;
            foreach (var child in g.Children)
                child.LocalPosition += new Vector3(dx / signScale, 0, 0);
        }
    }

    /// <summary>Clear space between the signs of a key signature, and from the clef and time signature.</summary>
    private const float KeySignatureGap = 0.02f;

    /// <summary>One staff with a clef and no key or time signature, closed by a bar line at its right end.</summary>
    public static Node simpleStaveWithoutKeyAndTime(Vector3 pos, Definitions.ClefType clefType, float width)
    {
        var material = oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor.modifiersMaterial;
        var root = Scene.CreateNode("SimpleStave");
        root.Position = pos;
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector3(pos.X, pos.Y - N * i, pos.Z);
            var l = lineMeshController.Create((i + 1).ToString(CultureInfo.InvariantCulture), root);
            l.createHorizontalLine(at, new Vector3(pos.X + width, at.Y, pos.Z), Definitions.HorizontalLinePivotCenter.Middle, NStuff.StaveThickness, material);
        }
        var bar = lineMeshController.Create("EndLine", root);
        bar.createVerticalLine(new Vector3(pos.X + width, pos.Y, pos.Z), new Vector3(pos.X + width, pos.Y - 4 * N, pos.Z), Definitions.VerticalLinePivotCenter.Middle, NStuff.StaveThickness, material);
        var clef = clefType == Definitions.ClefType.SolClef ? ResourcesController.NotationDisplayStuff.Clefs.SolClef : ResourcesController.NotationDisplayStuff.Clefs.FaClef;
        Place(clef, root, new Vector3(pos.X, clefType == Definitions.ClefType.SolClef ? pos.Y - 3 * N : pos.Y - N, pos.Z), material);
        return root;
    }

    /// <summary>A grand staff, treble above bass, whose middle C lies at <paramref name="position"/>.y.</summary>
    public static Node simpleSolFaClefStaveWithoutKeyAndTime(Vector3 position, float width)
    {
        var root = Scene.CreateNode("SimpleSolFaStave");
        root.Position = position;
        simpleStaveWithoutKeyAndTime(new Vector3(position.X, position.Y + 5 * N, position.Z), Definitions.ClefType.SolClef, width).SetParent(root);
        simpleStaveWithoutKeyAndTime(new Vector3(position.X, position.Y - N, position.Z), Definitions.ClefType.FaClef, width).SetParent(root);
        JoinGrandStaff(root, new Vector3(position.X, position.Y + 5 * N, position.Z), position.Y - 5 * N,
            oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor.modifiersMaterial);
        return root;
    }

    /// <summary>
    /// The system line and the brace that join a grand staff at its left: the line at the staves' start from
    /// the top line of the upper staff to the bottom line of the lower, the brace just left of it over the same height.
    /// </summary>
    internal static void JoinGrandStaff(Node parent, Vector3 topLeft, float bottom, Material material)
    {
        var line = lineMeshController.Create("SystemLine", parent);
        line.createVerticalLine(topLeft, new Vector3(topLeft.X, bottom, topLeft.Z), Definitions.VerticalLinePivotCenter.Middle, NStuff.StaveThickness, material);
        var template = ResourcesController.NotationDisplayStuff.Clefs.Brace;
        if (template == null) return;
        var brace = Place(template, parent, new Vector3(topLeft.X - BraceGap, bottom, topLeft.Z), material);
        if (brace == null) return;
        var box = GlyphBox.Of(brace);
        float height = box.MaxY - box.MinY;
        if (height <= 0) return;
        float scale = (topLeft.Y - bottom) / height;
        brace.LocalScale = new Vector3(scale, scale, 1);
        box = GlyphBox.Of(brace);
        brace.Position += new Vector3(topLeft.X - BraceGap - box.MaxX, bottom - box.MinY, 0);
    }

    /// <summary>Space between the brace and the system line.</summary>
    private const float BraceGap = 0.05f;

    private static Node Child(string name, Node parent, Vector3 worldPosition)
    {
        var node = Scene.CreateNode(name, parent);
        node.Position = worldPosition;
        return node;
    }

    /// <summary>A copy of the template at a world position with every renderer inside it in the material; null without a template.</summary>
    internal static Node? Place(Node? template, Node parent, Vector3 worldPosition, Material material)
    {
        if (template == null) return null;
        var node = Scene.Clone(template, parent);
        node.Position = worldPosition;
        foreach (var r in node.FindAll<Renderer>(includeHidden: true)) r.Material = material;
        return node;
    }
}
