using System.Numerics;
using Quorlind.Engine;
using NStuff = Quorlind.oConstants.NotationStuff;
using NPT = Quorlind.Definitions.NotePositionType;
using StemPlan = Quorlind.MeasurePositionController.StemPlan;

namespace Quorlind;

/// <summary>
/// The spacing of a print. Every slot stands on the grid, unless the glyphs of a note or rest would reach the
/// glyphs of the one before it: then it moves right just as far as needed, into the free room after long notes,
/// and where a measure's room runs out that measure is drawn wider and the measures after it move on. Everything
/// that finds a slot on screen reads the slot objects, so it follows.
/// </summary>
public sealed partial class MelodyController
{
    /// <summary>The world x where measure m (from 1) begins: its opening bar line, or the header's end for measure 1.</summary>
    public float MeasureStartX(int m) => stavesController?.MeasureStartX(m) ?? PositionOfMelody.X;

    /// <summary>The width measure m (from 1) is drawn with, from bar line to bar line.</summary>
    public float MeasureWidth(int m) => stavesController?.MeasureWidthOf(m) ?? 0;

    /// <summary>The world x of slot k's column: where its head or rest stands and where the cursor and the play line meet it.</summary>
    public float SlotAnchorX(int k) => k >= 0 && k < NotePositionControllerListCh1.Count ? NotePositionControllerListCh1[k].Node.Position.X : PositionOfMelody.X;

    /// <summary>The world x of the staff's right end.</summary>
    public float EndX => StaveProperties?.RightDownEndPos.X ?? PositionOfMelody.X;

    /// <summary>
    /// Where the play line stands <paramref name="sixteenths"/> after measure m (from 1) began: at each slot's column
    /// when the slot sounds (a triplet's members at their thirds of the beat), in between evenly, and at the closing
    /// bar line when the measure ends.
    /// </summary>
    public float PlayLineX(int m, double sixteenths)
    {
        if (melody == null || m < 1 || m > MeasurePositionControllerListCh1.Count) return PositionOfMelody.X;
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(melody.timeType);
        int first = slots * (m - 1);
        if (sixteenths <= 0) return SlotAnchorX(first);
        if (sixteenths >= slots) return MeasureStartX(m) + MeasureWidth(m);
        SlotTimes(first, slots, _playTimes);
        int j = 0;
        while (j + 1 < slots && _playTimes[j + 1] <= sixteenths) j++;
        float a = SlotAnchorX(first + j);
        float b = j + 1 < slots ? SlotAnchorX(first + j + 1) : MeasureStartX(m) + MeasureWidth(m);
        double span = _playTimes[j + 1] - _playTimes[j];
        return a + (b - a) * (float)(span > 0 ? (sixteenths - _playTimes[j]) / span : 0);
    }

    private readonly List<float> _playTimes = new();

    /// <summary>When slot k sounds, in sixteenths from its measure's start (a triplet's members at thirds of their beat).</summary>
    public float SlotTime(int k)
    {
        if (melody == null || k < 0) return 0;
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(melody.timeType);
        SlotTimes(k - k % slots, slots, _playTimes);
        return _playTimes[k % slots];
    }

    /// <summary>
    /// The sounding start of each slot of the measure from slot <paramref name="first"/>, in sixteenths from the
    /// measure's start, and of its end (one entry more): a triplet's cells (its 1st, 3rd and 4th slots) at thirds of its beat.
    /// </summary>
    private void SlotTimes(int first, int slots, List<float> time)
    {
        var model = melody!.FirstChannel.AllNotePositions;
        time.Clear();
        for (int j = 0; j <= slots; j++) time.Add(j);
        for (int j = 0; j + 3 < slots; j++)
            if (j % 4 == 0 && first + j < model.Count && model[first + j].isTuplet)
            {
                time[j + 1] = j + 2f / 3; time[j + 2] = j + 4f / 3; time[j + 3] = j + 8f / 3;
            }
    }

    /// <summary>
    /// Gives both prints one time-to-x map: measure by measure the wider of their two widths, and each slot the
    /// later of its two places, so that their measures and their common beats stand one under the other (the
    /// dictation result shows the answer over the melody).
    /// </summary>
    public static void AlignMeasures(MelodyController a, MelodyController b)
    {
        int count = Math.Min(a.MeasurePositionControllerListCh1.Count, b.MeasurePositionControllerListCh1.Count);
        bool sameSlots = a.melody != null && b.melody != null && a.melody.timeType == b.melody.timeType;
        int slots = a.melody == null ? 0 : RareFunctions.Notation.total16NotesInOneMeasure(a.melody.timeType);
        // Measures keep their slots' places from their opening bar lines, so each is settled alone. A round can only
        // move slots right: an event of one print that had to stand later moves the other's slot under it, which may
        // crowd the other's next event; a few rounds settle it.
        for (int m = 1; m <= count; m++)
            for (int round = 0; round < 24; round++)
            {
                float w = Math.Max(a.MeasureWidth(m), b.MeasureWidth(m));
                float[]? least = null;
                if (sameSlots && slots > 0 && m * slots <= a.NotePositionControllerListCh1.Count && m * slots <= b.NotePositionControllerListCh1.Count)
                {
                    least = new float[slots];
                    Array.Fill(least, -1f);
                    for (int j = 0; j < slots; j++)
                    {
                        // Where an event starts in either print; slots inside events follow their own print's events.
                        int k = (m - 1) * slots + j;
                        if (a.StartsEvent(k)) least[j] = a.SlotAnchorX(k) - a.MeasureStartX(m);
                        if (b.StartsEvent(k)) least[j] = Math.Max(least[j], b.SlotAnchorX(k) - b.MeasureStartX(m));
                    }
                }
                bool moved = a.KeepMeasureAtLeast(m, w, least);
                moved |= b.KeepMeasureAtLeast(m, w, least);
                if (!moved) break;
            }
        // The widths last: a kept measure's width moves none of its slots.
        for (int m = 1; m <= count; m++)
        {
            float w = Math.Max(a.MeasureWidth(m), b.MeasureWidth(m));
            a.KeepMeasureAtLeast(m, w, null);
            b.KeepMeasureAtLeast(m, w, null);
        }
    }

    private bool StartsEvent(int k) => NotePositionControllerListCh1[k].tempPositionProperties?.Type is NPT.Note or NPT.Rest || RestSignAt(k) > 0;

    /// <summary>Draws measure m at least <paramref name="width"/> wide from now on, its slots spread to fill it.</summary>
    public void KeepMeasureAtLeast(int m, float width) => KeepMeasureAtLeast(m, width, null);

    /// <summary>
    /// Draws measure m at least <paramref name="width"/> wide and each of its slots at least as far from its
    /// opening bar line as <paramref name="slots"/> says, from now on; whether it had to be drawn again.
    /// </summary>
    private bool KeepMeasureAtLeast(int m, float width, float[]? slots)
    {
        if (m < 1 || m > MeasurePositionControllerListCh1.Count || MelodyColor == null) return false;
        int count = MeasurePositionControllerListCh1.Count;
        _leastWidths ??= new float[count];
        if (_leastWidths.Length < count) Array.Resize(ref _leastWidths, count);
        _leastSlots ??= new float[count][];
        if (_leastSlots.Length < count) Array.Resize(ref _leastSlots, count);
        _leastWidths[m - 1] = Math.Max(_leastWidths[m - 1], width);
        bool short_ = MeasureWidth(m) < width - 1e-5f;
        if (slots != null)
        {
            if (_leastSlots[m - 1] == null) Array.Fill(_leastSlots[m - 1] = new float[slots.Length], -1f);
            var kept = _leastSlots[m - 1]!;
            int first = (m - 1) * slots.Length;
            for (int j = 0; j < slots.Length && j < kept.Length; j++)
            {
                kept[j] = Math.Max(kept[j], slots[j]);
                // An event of this print may stand later than asked (the other print then follows it); a slot kept
                // under the other print's event stands just there.
                float x = SlotAnchorX(first + j) - MeasureStartX(m);
                if (kept[j] > 0 && (x < kept[j] - 1e-5f || (!StartsEvent(first + j) && x > kept[j] + 1e-5f))) short_ = true;
            }
        }
        if (!short_) return false;
        printBasicMeasureStaff(m, NotePositionControllerListCh1, Order, MelodyColor);
        printMeasureNoteGroupStaff(m, MeasurePositionControllerListCh1, MelodyColor);
        return true;
    }

    /// <summary>The least distance of each slot from its measure's opening bar line that another print asked for, by measure.</summary>
    private float[]?[]? _leastSlots;
    private float[]? _leastWidths;
    /// <summary>Set while a full print spaces its measures, which are placed once after the last.</summary>
    private bool _deferPlacing;

    private const float TrailingRoom = NotationGeometry.Margins.AfterLastGlyph;
    /// <summary>The least space between the heads (or rests) of events that follow each other.</summary>
    private const float HeadGap = 0.1f;
    /// <summary>Slot distances a note keeps before the next however crowded the measure: an eighth's room.</summary>
    private const float ShortRoom = 2;
    /// <summary>How far a bracketed triplet's bracket is taken to reach: over everything near it.</summary>
    private const float Far = 100f;

    private StemPlan[] _plans = Array.Empty<StemPlan>();
    private readonly MeasureSpacing _measureSpacing = new();
    private readonly List<int> _points = new();
    /// <summary>Whether each point is an event of this print, not a slot kept under another print's event.</summary>
    private readonly List<bool> _own = new();
    private readonly List<float> _grid = new();
    private readonly List<GlyphBox?> _mains = new();
    private readonly List<float?> _accidentals = new();
    private readonly List<bool> _tied = new();

    private readonly List<NotePositionController?> _tieInto = new();
    /// <summary>The first slot of the measure being spaced, for the ties asked for while its points are placed.</summary>
    private int _spacedFirst;

    /// <summary>How far above or below its ends a tie's arch may reach.</summary>
    private const float TieReach = MeasurePositionController.TieOffset + 0.17f;

    /// <summary>
    /// Where a tie will ink, from the column x <paramref name="startX"/> of the note it starts at to the column
    /// <paramref name="endX"/> of the note it ends at (both relative to one column), at their heights: its chord, ended
    /// before the accidental of its note (one starting <paramref name="sign"/> right of that note's column), and the
    /// arch bulging off the chord on its side.
    /// </summary>
    private static GlyphBox TieBox(NotePositionController from, NotePositionController to, float startX, float endX, float? sign)
    {
        bool below = TieRunsBelow(from);
        float side = below ? -1 : 1;
        var (s, e) = MeasurePositionController.TieEnds(startX, from.PrintProperties.AveragePositionOfPosition.Y, endX, to.PrintProperties.AveragePositionOfPosition.Y,
            sign is { } a ? endX + a : null, below);
        var d = e - s;
        float len = d.Length();
        var n = len > 0 ? new Vector2(-d.Y, d.X) / len * (side * ArchHeight()) : new Vector2(0, side * ArchHeight());
        float x0 = Math.Min(Math.Min(s.X, e.X), Math.Min(s.X + n.X, e.X + n.X)), x1 = Math.Max(Math.Max(s.X, e.X), Math.Max(s.X + n.X, e.X + n.X));
        float y0 = Math.Min(Math.Min(s.Y, e.Y), Math.Min(s.Y + n.Y, e.Y + n.Y)), y1 = Math.Max(Math.Max(s.Y, e.Y), Math.Max(s.Y + n.Y, e.Y + n.Y));
        return new GlyphBox(x0 - GlyphBox.Gap, y0 - GlyphBox.Gap, x1 + GlyphBox.Gap, y1 + GlyphBox.Gap);
    }

    /// <summary>Whether a tie from the note runs under it (its stem points up).</summary>
    private static bool TieRunsBelow(NotePositionController from)
    {
        var print = from.ParentMelodyController!;
        int slots = Math.Max(1, from.ParentMelodyController!.MeasurePositionControllerListCh1[0].PositionControllers.Count);
        return print.MeasurePositionControllerListCh1[Math.Min(from.i / slots, print.MeasurePositionControllerListCh1.Count - 1)].SlurBelow(from);
    }

    /// <summary>The height of the tie's arch over its chord.</summary>
    private static float ArchHeight() => NotationGeometry.Metrics.TieArch;

    /// <summary>The note that ties into slot j of the measure (first slot index given), from this measure or the one before.</summary>
    private static NotePositionController? TiedFrom(List<NotePositionController> list, int first, int j)
    {
        for (int k = first + j - 1; k >= 0; k--)
        {
            var t = list[k].tempPositionProperties;
            if (t == null || t.Type is NPT.Extension) continue;
            if (t.Type != NPT.Note || !t.isSlur || k + Math.Max(1, t.Length) != first + j) return null;
            return list[k];
        }
        return null;
    }

    /// <summary>The slot with a head or rest that follows slot k's note or rest.</summary>
    private static NotePositionController? NextHead(List<NotePositionController> list, int k)
    {
        int next = k + Math.Max(1, list[k].tempPositionProperties?.Length ?? 1);
        return next < list.Count && list[next].tempPositionProperties?.Type is NPT.Note or NPT.Rest ? list[next] : null;
    }

    /// <summary>Room after a sixteenth before the next event starts, when nothing crowds them.</summary>
    internal const float SixteenthRoom = 0.5f;
    /// <summary>How much more room a note takes than one of half its length (a half note against a quarter).</summary>
    internal const float RoomPerDoubling = 1.45f;
    /// <summary>Room between the last event's own room and the closing bar line.</summary>
    private const float Tail = 0.1f;

    /// <summary>The room after an event of <paramref name="sixteenths"/> before the next starts.</summary>
    internal static float RoomOf(float sixteenths) => SixteenthRoom * MathF.Pow(RoomPerDoubling, MathF.Log2(Math.Max(sixteenths, 0.25f)));

    private readonly List<float> _durationGrid = new();

    /// <summary>
    /// Puts the measure's slot objects on the grid of durations: each event stands its own room (growing by a fixed
    /// ratio per doubling of its length) after the one before, slots inside an event share its room evenly by time,
    /// and a triplet's members share three equal parts of their beat. Returns where the measure's end falls.
    /// </summary>
    private float PutOnGrid(int m, int first, int slots)
    {
        var anchors = StaveProperties!.Ch1AllNotePositions;
        float origin = MeasureStartX(m);
        if (_restSigns.Length < slots) _restSigns = new int[slots];
        _restSignsFirst = first;
        DurationGrid(first, slots, _durationGrid, _restSigns);
        for (int j = 0; j < slots; j++)
        {
            var anchor = anchors[first + j];
            var at = anchor.Position;
            anchor.Position = new Vector3(origin + _durationGrid[j], at.Y, at.Z);
            NotePositionControllerListCh1[first + j].Node.Position = anchor.Position;
        }
        return _durationGrid[slots];
    }

    /// <summary>The x of every slot of the measure from its opening bar line, and of its end (one entry more).</summary>
    private void DurationGrid(int first, int slots, List<float> grid, int[] signs)
    {
        grid.Clear();
        var model = melody!.FirstChannel.AllNotePositions;
        RestGrouping.Plan(model, first, slots, RareFunctions.Notation.getUnitLengthViaTimeType(melody.timeType), signs);
        var time = _slotTimes;
        SlotTimes(first, slots, time);
        float x = NStuff.MeasureLeftRigthNullSpace;
        int head = 0;
        grid.Add(x);
        for (int j = 1; j <= slots; j++)
        {
            // Events are the notes and the rest signs as grouped, not the rests as written.
            bool starts = j == slots || first + j >= model.Count || model[first + j].Type == NPT.Note || signs[j] > 0;
            if (!starts) { grid.Add(0); continue; }
            float end = x + RoomOf(time[j] - time[head]);
            // Slots inside the event share its room by time.
            for (int k = head + 1; k < j; k++) grid[k] = x + (end - x) * (time[k] - time[head]) / (time[j] - time[head]);
            x = end;
            head = j;
            grid.Add(x);
        }
    }

    private readonly List<float> _slotTimes = new();

    /// <summary>The rest signs of the measure last put on its grid, by slot from <see cref="_restSignsFirst"/>.</summary>
    private int[] _restSigns = new int[16];
    private int _restSignsFirst = -1;

    /// <summary>The length of the rest sign the print shows starting at slot k, 0 for none (a rest as engravers group them).</summary>
    internal int RestSignAt(int k)
    {
        if (melody == null) return 0;
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(melody.timeType);
        int first = k - k % slots;
        if (first != _restSignsFirst)
        {
            if (_restSigns.Length < slots) _restSigns = new int[slots];
            RestGrouping.Plan(melody.FirstChannel.AllNotePositions, first, slots, RareFunctions.Notation.getUnitLengthViaTimeType(melody.timeType), _restSigns);
            _restSignsFirst = first;
        }
        return _restSigns[k - first];
    }

    /// <summary>The slot where the sign drawn over slot k starts: k itself unless a rest sign of an earlier slot covers it.</summary>
    internal int SignStart(int k)
    {
        if (melody == null || k < 0 || k >= melody.FirstChannel.AllNotePositions.Count) return k;
        int slots = RareFunctions.Notation.total16NotesInOneMeasure(melody.timeType);
        for (int s = k; s >= k - k % slots; s--)
        {
            int length = RestSignAt(s);
            if (length > 0) return s + length > k ? s : k;
            if (melody.FirstChannel.AllNotePositions[s].Type == NPT.Note) return k;
        }
        return k;
    }

    /// <summary>Spaces measure m, whose slot glyphs were just drawn on the grid, and sets its width.</summary>
    private void SpaceMeasure(int m, int first, int slots, float gridEnd)
    {
        var list = NotePositionControllerListCh1;
        var staves = stavesController!;
        if (_plans.Length != slots)
        {
            _plans = new StemPlan[slots];
            _replans = new StemPlan[slots];
            _moved = new float[slots];
        }
        var measure = MeasurePositionControllerListCh1[m - 1];
        measure.PlanStems(_plans);
        float origin = MeasureStartX(m);
        var spacing = _measureSpacing;
        spacing.Trailing ??= TieInto;
        _spacedFirst = first;
        Collect(m, first, slots, origin);
        spacing.Place();
        float closing = m == MeasurePositionControllerListCh1.Count ? NStuff.distanceBetweenLastThickLineAndBeforeLastVerticalLine : 0;
        float least = _leastWidths != null && m - 1 < _leastWidths.Length ? _leastWidths[m - 1] : 0;
        // Slots kept at another print's places stand there; the measure's extra room is after its last event.
        bool placed = _leastSlots != null && m - 1 < _leastSlots.Length && _leastSlots[m - 1] != null;
        float Stretch() => placed ? 1 : Math.Max(spacing.Width(gridEnd, Tail, closing), least) / spacing.Width(gridEnd, Tail, closing);
        // The beams were planned from the heads on the grid; where the spacing moved them the beams slope otherwise:
        // spaced again by the beams drawn at the new places, until those are the ones it kept clear of.
        for (int round = 0; round < 2; round++)
        {
            Array.Clear(_moved);
            float s = Stretch();
            for (int p = 0; p < _points.Count; p++) _moved[_points[p]] = spacing.X(p) * s - _grid[p];
            measure.PlanStems(_replans, _moved);
            bool same = true;
            for (int j = 0; j < slots && same; j++)
                same = !_plans[j].Beamed || MathF.Abs(_replans[j].BeamY - _plans[j].BeamY) < BeamSettled;
            if (same) break;
            (_plans, _replans) = (_replans, _plans);
            Collect(m, first, slots, origin, again: true);
            spacing.Place();
        }

        float natural = spacing.Width(gridEnd, Tail, closing);
        float width = Math.Max(natural, least);
        float stretch = Stretch();

        // Slots that draw nothing of their own (the rest of a long note) keep their place between their neighbours.
        int point = -1;
        // Slots after the last event share the room up to the measure's end.
        float end = width - Tail - closing;
        for (int j = 0; j < slots; j++)
        {
            var c = list[first + j];
            float now = c.Node.Position.X - origin;
            float target;
            if (point + 1 < _points.Count && _points[point + 1] == j)
            {
                point++;
                target = spacing.X(point) * stretch;
            }
            else
            {
                float ax = point >= 0 ? spacing.X(point) * stretch : 0, ag = point >= 0 ? _grid[point] : 0;
                int aj = point >= 0 ? _points[point] : 0;
                bool next = point + 1 < _points.Count;
                int bj = next ? _points[point + 1] : slots;
                float bx = next ? spacing.X(point + 1) * stretch : end, bg = next ? _grid[point + 1] : gridEnd;
                // Where the slot stood between them on the grid, between where they stand now.
                float f = bg > ag + 1e-6f ? (now - ag) / (bg - ag) : bj > aj ? (float)(j - aj) / (bj - aj) : 0;
                target = ax + (bx - ax) * f;
            }
            target = Math.Max(target, LeastSlot(m, j));
            float dx = target - now;
            if (MathF.Abs(dx) > 1e-6f)
            {
                var anchor = c.Node.Parent ?? c.Node;
                anchor.Position += new Vector3(dx, 0, 0);
                c.ShiftPrintPoints(dx);
            }
            if (c.WholeBarRest) CentreInMeasure(c, origin + ((m == 1 ? staves.HeaderRightX - origin : 0) + width - closing) / 2);
        }

        if (MathF.Abs(width - staves.MeasureWidthOf(m)) <= 1e-5f) return;
        staves.SetMeasureWidth(m, width);
        if (!_deferPlacing) staves.PlaceMeasures(m, ShiftMeasure);
    }

    /// <summary>A beam planned this near the one drawn at the spaced places is the one drawn.</summary>
    private const float BeamSettled = 0.002f;
    private StemPlan[] _replans = Array.Empty<StemPlan>();
    private float[] _moved = Array.Empty<float>();

    /// <summary>
    /// Gives the measure spacing the points of measure m as they stand on the grid, their glyphs and the stems planned;
    /// <paramref name="again"/> after a first time, when only the stems have changed and the glyphs' boxes are known.
    /// </summary>
    private void Collect(int m, int first, int slots, float origin, bool again = false)
    {
        var list = NotePositionControllerListCh1;
        var staves = stavesController!;
        var spacing = _measureSpacing;
        spacing.Begin((m == 1 ? staves.HeaderRightX : origin + NStuff.StaveThickness / 2) - origin);

        if (!again)
        {
            _points.Clear(); _own.Clear(); _grid.Clear(); _mains.Clear(); _accidentals.Clear(); _tied.Clear(); _tieInto.Clear();
            _glyphBoxes.Clear(); _glyphStart.Clear();
        }
        int point = -1;
        for (int j = 0; j < slots; j++)
        {
            var c = list[first + j];
            // Inside an event a slot is placed by its neighbours, unless another print has an event there to stand under.
            bool sign = c.tempPositionProperties?.Type == NPT.Extension && RestSignAt(first + j) > 0;
            if (c.tempPositionProperties?.Type == NPT.Extension && !sign && LeastSlot(m, j) <= 0) continue;
            point++;
            if (again)
            {
                spacing.Add(_own[point] ? _grid[point] : 0, LeastSlot(m, j));
                int to = point + 1 < _glyphStart.Count ? _glyphStart[point + 1] : _glyphBoxes.Count;
                for (int i = _glyphStart[point]; i < to; i++) spacing.AddBox(_glyphBoxes[i]);
                AddPlanned(c, first, j, _mains[point]);
                continue;
            }
            float x0 = c.Node.Position.X - origin;
            // A later sign of a rest the print splits is an event of its own.
            bool own = c.tempPositionProperties?.Type != NPT.Extension || sign;
            _points.Add(j);
            _own.Add(own);
            _grid.Add(x0);
            // A slot kept under another print's event stands where that event stands, not on this print's grid.
            spacing.Add(own ? x0 : 0, LeastSlot(m, j));
            GlyphBox? main = null;
            var mainGlyph = c.Main;
            _glyphStart.Add(_glyphBoxes.Count);
            // A whole-bar rest stands alone in the middle of its measure: it asks for no room.
            if (!c.WholeBarRest)
                foreach (var g in c.StaffList)
                {
                    var b = GlyphBox.Of(g).Shifted(-(origin + x0));
                    if (ReferenceEquals(g, mainGlyph)) main = b;
                    spacing.AddBox(b);
                    _glyphBoxes.Add(b);
                }
            AddPlanned(c, first, j, main);
            _accidentals.Add(c.Accidental is { } a ? GlyphBox.Of(a).MinX - (origin + x0) : null);
            _tied.Add(c.HeadDrawn && c.tempPositionProperties is { isSlur: true });
            _tieInto.Add(c.HeadDrawn && TiedFrom(list, first, j) is { } from ? from : null);
            _mains.Add(main);
        }
        Constrain(first);
    }

    /// <summary>The glyphs' boxes of the points of the measure being spaced, point by point from <see cref="_glyphStart"/>.</summary>
    private readonly List<GlyphBox> _glyphBoxes = new();
    private readonly List<int> _glyphStart = new();

    /// <summary>What the point of slot j asks room for besides its own glyphs: its stem as planned, a bracket over it, a tie to a rest.</summary>
    private void AddPlanned(NotePositionController c, int first, int j, GlyphBox? main)
    {
        var spacing = _measureSpacing;
        var list = NotePositionControllerListCh1;
        if (c.HeadDrawn) AddStem(c, _plans[j]);
        if (_plans[j].UnderBracket && main is { } under) spacing.AddBox(new GlyphBox(under.MinX, under.MinY, under.MaxX, Far));
        // A tie to a rest runs a slot on at its note's height.
        if (c.HeadDrawn && c.tempPositionProperties is { isSlur: true } && NextHead(list, first + j) is { } next && next.tempPositionProperties!.Type == NPT.Rest)
        {
            float y = c.PrintProperties.AveragePositionOfPosition.Y;
            spacing.AddBox(new GlyphBox(MeasurePositionController.TieStart, y - TieReach, MeasurePositionController.TieStart + stavesController!.SlotDistance, y + TieReach));
        }
    }

    /// <summary>The distances each point keeps from the one before it, and the ties that run back from a point.</summary>
    private void Constrain(int first)
    {
        var spacing = _measureSpacing;
        var list = NotePositionControllerListCh1;
        var staves = stavesController!;
        for (int p = 1; p < _points.Count; p++)
        {
            // Heads and rests keep their order in time clear to the eye, whatever their heights.
            spacing.KeepAfterPrevious(p, HeadGapDistance(p - 1));
            // A tie into a note that shows an accidental keeps room to be seen before it.
            if (_tied[p - 1] && _accidentals[p] is { } sign)
                spacing.KeepAfterPrevious(p, MeasurePositionController.TieStart + MeasurePositionController.TieLeast + GlyphBox.Gap - sign);
            // Room is taken from after long notes only: a short note keeps its grid distance to the next.
            if (_own[p] && _own[p - 1]) spacing.KeepAfterPrevious(p, Math.Min(_grid[p] - _grid[p - 1], ShortRoom * staves.SlotDistance));
        }
        // A tie into the next note, at its steepest (the notes as close as they may come), where the note before
        // this one must keep clear of it.
        for (int p = 0; p + 1 < _points.Count; p++)
            if (_tieInto[p + 1] is { } tiedFrom && tiedFrom == list[first + _points[p]])
            {
                float close = Math.Max(HeadGapDistance(p), Math.Min(_grid[p + 1] - _grid[p], ShortRoom * staves.SlotDistance));
                spacing.SetLeading(p, TieBox(tiedFrom, list[first + _points[p + 1]], 0, close, _accidentals[p + 1]));
            }
    }

    /// <summary>The tie into point p as it will be drawn once p stands at x, where the next point must keep clear of it.</summary>
    private GlyphBox? TieInto(int p, float x)
    {
        if (_tieInto[p] is not { } into) return null;
        var list = NotePositionControllerListCh1;
        return TieBox(into, list[_spacedFirst + _points[p]], p > 0 && _tied[p - 1] ? _measureSpacing.X(p - 1) - x : -(x + TrailingRoom), 0, _accidentals[p]);
    }

    private float LeastSlot(int m, int j) =>
        _leastSlots != null && m - 1 < _leastSlots.Length && _leastSlots[m - 1] is { } least && j < least.Length ? least[j] : 0;

    private static void CentreInMeasure(NotePositionController c, float centre)
    {
        foreach (var g in c.StaffList)
        {
            var b = GlyphBox.Of(g);
            g.Position += new Vector3(centre - (b.MinX + b.MaxX) / 2, 0, 0);
        }
    }

    /// <summary>Keeps the stem points of a measure's slots with the measure when it moves.</summary>
    private void ShiftMeasure(int m, float dx)
    {
        foreach (var c in MeasurePositionControllerListCh1[m - 1].PositionControllers) c.ShiftPrintPoints(dx);
    }

    /// <summary>Heads and rests keep their order in time clear to the eye, whatever their heights: point q to the next.</summary>
    private float HeadGapDistance(int q) =>
        q + 1 < _mains.Count && _mains[q] is { } mq && _mains[q + 1] is { } mp ? mq.MaxX + HeadGap - mp.MinX : float.MinValue;

    /// <summary>The stem and flags the group glyphs will hang on the head, relative to its column.</summary>
    private void AddStem(NotePositionController c, StemPlan plan)
    {
        if (!plan.Stemmed) return;
        float y = c.PrintProperties.UpPoint.Y;
        float t = NStuff.StemThickness;
        var (up, down) = FlagBoxes();
        var g = MeasurePositionController.LoneStem(plan.Up, y, plan.Length);
        float x = g.StemX;
        // A beamed stem reaches its beam where the beam will be drawn, through the beam's far edge.
        float tip = plan.Beamed ? plan.BeamY + (plan.Up ? 1 : -1) * NStuff.FlagThickness / 2 : g.TipY;
        if (plan.Up)
        {
            _measureSpacing.AddBox(new GlyphBox(x, y, x + t, tip));
            // A stub of the second beam, to either side, towards the beam's end of the stem.
            if (plan.Stub) _measureSpacing.AddBox(new GlyphBox(x - NStuff.SingleFlagLength, Math.Min(y + NStuff.StemLength / 2, tip), x + t + NStuff.SingleFlagLength, tip));
            if (plan.Flags > 0)
                _measureSpacing.AddBox(new GlyphBox(g.FlagX + up.MinX, g.TipY + up.MinY + (plan.Flags - 1) * g.SecondFlagDY, g.FlagX + up.MaxX, g.TipY + up.MaxY));
        }
        else
        {
            _measureSpacing.AddBox(new GlyphBox(x, tip, x + t, y));
            if (plan.Stub) _measureSpacing.AddBox(new GlyphBox(x - NStuff.SingleFlagLength, tip, x + t + NStuff.SingleFlagLength, Math.Max(y - NStuff.StemLength / 2, tip)));
            if (plan.Flags > 0)
                _measureSpacing.AddBox(new GlyphBox(g.FlagX + down.MinX, g.TipY + down.MinY, g.FlagX + down.MaxX, g.TipY + down.MaxY + (plan.Flags - 1) * g.SecondFlagDY));
        }
    }

    /// <summary>The boxes of the up-stem and down-stem flag glyphs about their origins.</summary>
    private static (GlyphBox Up, GlyphBox Down) FlagBoxes() => (NotationGeometry.Metrics.FlagUp, NotationGeometry.Metrics.FlagDown);
}
