using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using NStuff = Quorlind.oConstants.NotationStuff;
using NPT = Quorlind.Definitions.NotePositionType;
using VD = Quorlind.Definitions.VerticalDirection;

namespace Quorlind;

/// <summary>
/// Draws what joins the notes of one measure: stems, flags, beams, second beams and stubs, slurs and the
/// triplet "3" of note groups. Every glyph names the slot objects it belongs to.
/// </summary>
public sealed class MeasurePositionController : Component
{
    public Definitions.ClefType ParentChannelKeyType;
    public MelodyController? ParentMelodyController;
    public int i;
    public int channel = 1;
    public List<NotePositionController> PositionControllers = new();
    public List<Node> StaffList = new();

    private const float N = NStuff.NoteYLength, X = NStuff.NoteXLength, L = NStuff.StemLength;

    private readonly GlyphReuse _reuse = new();
    private readonly List<NotePositionController> _printed = new();

    public void printBasicStaff(int _order, MelodyColorProperties melodyColorProperties)
    {
        _reuse.Recycle(StaffList);
        try
        {
            FindGroups();
            foreach (var (start, n) in _groups)
            {
                _printed.Clear();
                for (int j = 0; j < n; j++) _printed.Add(PositionControllers[_members[start + j]]);
                printGroupStaff(_printed, _order, melodyColorProperties);
            }
            TripletBrackets(_order, melodyColorProperties);
        }
        finally { _reuse.EndDrawing(); }
    }

    /// <summary>The note groups of the measure: runs of drawn notes of one group number, as (first member, count) into the members.</summary>
    private readonly List<(int Start, int Count)> _groups = new();
    private readonly List<int> _members = new();

    private void FindGroups()
    {
        _groups.Clear();
        _members.Clear();
        int count = PositionControllers.Count;
        int k = 0;
        while (k < count)
        {
            if (!IsDrawnNote(k))
            {
                k++;
                continue;
            }
            int g = PositionControllers[k].tempPositionProperties!.NoteGroup;
            int start = _members.Count;
            _members.Add(k);
            int last = k;
            while (true)
            {
                int j = last + SlotLength(last);
                if (j >= count || !IsDrawnNote(j) || PositionControllers[j].tempPositionProperties!.NoteGroup != g) break;
                _members.Add(j);
                last = j;
            }
            _groups.Add((start, _members.Count - start));
            k = last + SlotLength(last);
        }
    }

    /// <summary>How a slot's note will be stemmed: whether it has a stem, its side, whether a beam joins it and its flags.</summary>
    /// <remarks>A beamed stem carries where it meets its beam (the beam's middle, world y) as the beam is drawn from the heads where they stand.</remarks>
    internal readonly record struct StemPlan(bool Stemmed, bool Up, bool Beamed, int Flags, float Length, bool Stub = false, bool UnderBracket = false, float BeamY = 0);

    /// <summary>
    /// How every slot of the measure will be stemmed (by slot of the measure), from the slot glyphs just drawn:
    /// what the spacing keeps the next slot's glyphs clear of before the stems are drawn.
    /// </summary>
    internal void PlanStems(StemPlan[] plans) => PlanStems(plans, null);

    /// <summary>
    /// The same, with each slot's column taken <paramref name="moved"/> further right than it stands (where the spacing
    /// is about to put it), so that the beams are those the drawing will draw there.
    /// </summary>
    internal void PlanStems(StemPlan[] plans, float[]? moved)
    {
        Array.Clear(plans);
        FindGroups();
        foreach (var (start, n) in _groups)
        {
            if (n == 1)
            {
                int k = _members[start];
                var c = PositionControllers[k];
                var slot = c.tempPositionProperties!;
                if (slot.Length >= 16) continue;
                int flags = FlagsOf(slot);
                bool up = !StemDown(c);
                if (k < plans.Length) plans[k] = new StemPlan(true, up, false, flags, LoneStemLength(c, flags));
                continue;
            }
            bool beamUp = BeamUp(start, n);
            _group.Clear();
            for (int j = 0; j < n; j++) _group.Add(PositionControllers[_members[start + j]]);
            if (_beam.Length < n) _beam = new Vector3[n];
            StemPoints(_group, beamUp, _beam);
            if (moved != null)
                for (int j = 0; j < n; j++)
                    if (_members[start + j] < moved.Length) _beam[j].X += moved[_members[start + j]];
            FitBeam(_group, beamUp, _beam);
            for (int j = 0; j < n; j++)
            {
                int k = _members[start + j];
                if (k >= plans.Length) continue;
                // A sixteenth between longer notes of its group gets a stub of the second beam beside its stem.
                bool stub = PositionControllers[k].tempPositionProperties!.Length == 1 && !PositionControllers[k].tempPositionProperties!.isTuplet
                    && (j == 0 || SlotLength(_members[start + j - 1]) != 1) && (j == n - 1 || SlotLength(_members[start + j + 1]) != 1);
                plans[k] = new StemPlan(true, beamUp, true, 0, L, Stub: stub, BeamY: _beam[j].Y);
            }
        }
        // A bracketed triplet has its bracket over its first and last members.
        for (int u = 0; u + 3 < PositionControllers.Count && u + 3 < plans.Length; u++)
        {
            if (!FindTriplet(u)) continue;
            foreach (var member in new[] { _bracketMembers[0], _bracketMembers[^1] })
            {
                int k = member.i - PositionControllers[0].i;
                if (k >= 0 && k < plans.Length) plans[k] = plans[k] with { UnderBracket = true };
            }
        }
    }

    private readonly List<NotePositionController> _group = new();
    private Vector3[] _beam = new Vector3[8];

    /// <summary>Whether the slur or tie from this note runs under it: when its stem, or its group's, points up.</summary>
    internal bool SlurBelow(NotePositionController c)
    {
        FindGroups();
        foreach (var (start, n) in _groups)
        {
            if (n < 2) continue;
            for (int j = 0; j < n; j++)
                if (PositionControllers[_members[start + j]] == c) return BeamUp(start, n);
        }
        return !StemDown(c);
    }

    private static int FlagsOf(notePositionProperties slot) => NotationGeometry.FlagsOf(slot);

    // A note whose head could not be drawn has no anchor points to hang a stem on.
    private bool IsDrawnNote(int k) =>
        PositionControllers[k].tempPositionProperties?.Type == NPT.Note && PositionControllers[k].HeadDrawn;

    // Lengths from outside data may be 0 or negative; the walk always moves on.
    private int SlotLength(int k) => Math.Max(1, PositionControllers[k].tempPositionProperties!.Length);

    public void clearPrintedStaff() => _reuse.Clear(StaffList);

    public void printGroupStaff(List<NotePositionController> propList, int _order, MelodyColorProperties melodyColorProperties)
    {
        if (propList.Count == 0) return;
        if (propList.Count == 1) PrintLone(propList[0], _order, melodyColorProperties);
        else PrintBeamed(propList, _order, melodyColorProperties);
    }

    private void PrintLone(NotePositionController contr, int order, MelodyColorProperties colors)
    {
        var slot = contr.tempPositionProperties!;
        switch (slot.Length)
        {
            case 1 or 2 or 3 or 4 or 6 or 8 or 12: putSimpleStemAndFlagToNote(contr, FlagsOf(slot), order, colors); break;
            case 16:
                if (slot.isSlur) putSlurOnNote(contr.i, StemDown(contr) ? VD.Down : VD.Up, order, colors);
                break;
            default: Log.Error("UnUndendified Note Length: " + slot.Length); break;
        }
    }

    // A lone head on or above the middle line takes a down stem.
    private static bool StemDown(NotePositionController c) =>
        c.PrintProperties.AveragePositionOfPosition.Y >= c.PrintProperties.MiddlePositionOfStave.Y - Level;

    // Heights within this are one height: float sums of staff steps are never exact.
    private const float Level = 1e-4f;

    public void putSimpleStemAndFlagToNote(NotePositionController contr, int flagNumber, int _order, MelodyColorProperties melodyColorProperties)
    {
        var pp = contr.PrintProperties;
        var U = pp.UpPoint;
        var D = pp.DownPoint;
        bool down = StemDown(contr);
        float z = -_order;
        if (contr.tempPositionProperties!.isSlur) putSlurOnNote(contr.i, down ? VD.Down : VD.Up, _order, melodyColorProperties);

        var stem = Line("Stem", contr.Node);
        float length = LoneStemLength(contr, flagNumber);
        var g = LoneStem(!down, down ? U.Y : D.Y, length);
        float column = U.X;
        stem.createVerticalLine(new Vector3(column + g.StemX, down ? U.Y : D.Y, z), new Vector3(column + g.StemX, g.TipY, z), Definitions.VerticalLinePivotCenter.Left, NStuff.StemThickness, melodyColorProperties.stemMaterial);

        if (flagNumber <= 0) return;
        var template = down ? ResourcesController.NotationDisplayStuff.Notation.NoteFlagReversed : ResourcesController.NotationDisplayStuff.Notation.NoteFlagNormal;
        Flag(template, new Vector3(column + g.FlagX, g.TipY, z), contr, melodyColorProperties);
        if (flagNumber >= 2)
            Flag(template, new Vector3(column + g.FlagX, g.TipY + g.SecondFlagDY, z), contr, melodyColorProperties);
    }

    /// <summary>
    /// Where a lone note's stem and flags go, for the drawing and the spacing alike, in x from the note's column: the
    /// stem's left edge (right of the head going up, at its left going down), its tip's height, the flags' x
    /// (overlapping the stem a hair) and how far the second flag stands from the first.
    /// </summary>
    internal static (float StemX, float TipY, float FlagX, float SecondFlagDY) LoneStem(bool up, float headY, float length)
    {
        float x = up ? NStuff.noteXStemLength : 0;
        return (x, up ? headY + length : headY - length, x + NStuff.StemThickness - NotationGeometry.FlagOverlap, up ? -SecondFlag(false) : SecondFlag(true));
    }

    /// <summary>
    /// The stem of a lone note: the plain length, or longer where its flags would otherwise reach down to the head
    /// (or to the dot beside it), so that they keep a clear gap to both.
    /// </summary>
    internal static float LoneStemLength(NotePositionController c, int flags)
    {
        var slot = c.tempPositionProperties;
        bool down = StemDown(c);
        // A stem of a note far outside the staff reaches the middle line.
        var pp = c.PrintProperties;
        float toMiddle = down ? pp.DownPoint.Y - pp.MiddlePositionOfStave.Y : pp.MiddlePositionOfStave.Y - pp.UpPoint.Y;
        if (flags <= 0) return Math.Max(L, toMiddle);
        var reach = FlagReach();
        float clear = HeadHalfHeight;
        // A dot beside a head on a line stands half a space higher, under an up stem's flag.
        if (!down && slot is { Length: 3 or 6 or 12 } && c.DotRaised) clear = Math.Max(clear, N / 2 + DotRadius);
        return Math.Max(Math.Max(L, toMiddle), (down ? reach.Down : reach.Up) + (flags - 1) * SecondFlag(down) + clear + FlagGap);
    }

    /// <summary>
    /// How far the second flag of a sixteenth stands from the first, towards the head. The down-stem flag is
    /// widest at the stem, so its two would run together into one wedge at the up-stem distance.
    /// </summary>
    internal static float SecondFlag(bool down) => down ? DownSecondFlag : NStuff.FlagDistanceOn16Notes;

    private const float DownSecondFlag = 0.22f;

    /// <summary>Clear space between a flag and the head or dot under it.</summary>
    private const float FlagGap = 0.05f;
    private const float HeadHalfHeight = 0.125f, DotRadius = 0.05f;

    /// <summary>How far the flag glyphs reach from the stem's end towards the head, up-stem and down-stem.</summary>
    private static (float Up, float Down) FlagReach() => (NotationGeometry.Metrics.FlagReachUp, NotationGeometry.Metrics.FlagReachDown);

    private void Flag(Node? template, Vector3 at, NotePositionController contr, MelodyColorProperties colors)
    {
        if (template == null) return;
        // Flags keep the orientation of the down-stem flag template.
        var rotation = ResourcesController.NotationDisplayStuff.Notation.NoteFlagReversed?.Rotation ?? Quaternion.Identity;
        var g = _reuse.Copy(template, Node, StaffList);
        g.Position = at;
        g.Rotation = rotation;
        Paint(g, colors.flagMaterial);
        Relate(g, contr.Node);
    }

    private Node? TripletSign(Vector3 at, int middle, MelodyColorProperties colors) =>
        TripletSign(at, colors, SlotObjects(middle - 2, middle, middle + 1));

    private Node? TripletSign(Vector3 at, MelodyColorProperties colors, Node[] related)
    {
        var template = ResourcesController.NotationDisplayStuff.Numbers.NumberViaInt(3);
        if (template == null) return null;
        var g = _reuse.Copy(template, Node, StaffList);
        g.Position = at;
        g.LocalScale = new Vector3(TripletSignScale, TripletSignScale, TripletSignScale);
        var r = g.Find<Renderer>(includeHidden: true);
        if (r != null) r.Material = colors.tuplet3SignMaterial;
        Relate(g, related);
        return g;
    }

    internal const float TripletSignScale = 0.6f;

    /// <summary>
    /// A "3" whose height would cut a staff line goes out of the staff, on its own side of the beam: below the bottom
    /// line under a down-stem beam, above the top line over an up-stem beam. (It is taller than a space.)
    /// </summary>
    private static Vector3 OffStaffLines(Vector3 at, NotePositionController c, bool up)
    {
        var (bottom, height) = TripletSignExtent();
        float top = c.Node.Position.Y;
        float lo = at.Y + bottom, hi = lo + height;
        float half = NStuff.StaveThickness / 2 + TripletGap;
        bool cuts = hi > top - 4 * N - half && lo < top + half;
        if (!cuts) return at;
        return up ? at with { Y = Math.Max(at.Y, top + half - bottom) } : at with { Y = Math.Min(at.Y, top - 4 * N - half - height - bottom) };
    }

    /// <summary>Room kept between a "3" or a triplet bracket and the lines and glyphs around it.</summary>
    private const float TripletGap = 0.04f;

    /// <summary>The "3" as drawn: its lowest point over its origin, and its height.</summary>
    private static (float Bottom, float Height) TripletSignExtent() => (NotationGeometry.Metrics.ThreeBottom, NotationGeometry.Metrics.ThreeHeight);

    /// <summary>
    /// A bracket with its "3" over every triplet of the measure that is not three notes under one beam (one that
    /// holds a rest, or a note standing alone): from the first member's head to the last member's right side, over
    /// everything its members draw and at least a space over the staff, hooked down at both ends.
    /// </summary>
    private void TripletBrackets(int order, MelodyColorProperties colors)
    {
        for (int u = 0; u + 3 < PositionControllers.Count; u++)
            if (FindTriplet(u)) TripletBracket(order, colors);
    }

    /// <summary>Whether a triplet that takes a bracket starts at slot u of the measure; its members are then in the list.</summary>
    private bool FindTriplet(int u)
    {
        var start = PositionControllers[u].tempPositionProperties;
        if (start is not { isTuplet: true } || start.UnıtInStatus != Definitions.NotePositionUnitStatus.StartOfUnit) return false;
        _bracketMembers.Clear();
        for (int k = u; k < u + 4; k++)
            if (PositionControllers[k].tempPositionProperties?.Type is NPT.Note or NPT.Rest) _bracketMembers.Add(PositionControllers[k]);
        return _bracketMembers.Count > 0 && !IsOneBeamedTriplet();
    }

    private readonly List<NotePositionController> _bracketMembers = new();

    private bool IsOneBeamedTriplet()
    {
        if (_bracketMembers.Count != 3) return false;
        foreach (var (start, n) in _groups)
            if (n == 3 && PositionControllers[_members[start]] == _bracketMembers[0] && PositionControllers[_members[start + 2]] == _bracketMembers[2]) return true;
        return false;
    }

    private void TripletBracket(int order, MelodyColorProperties colors)
    {
        var members = _bracketMembers;
        float z = -order;
        var nodes = members.Select(c => c.Node).ToArray();
        if (members[0].Main is not { } first || members[^1].Main is not { } last) return;
        float left = GlyphBox.Of(first).MinX, right = GlyphBox.Of(last).MaxX;
        float high = members[0].Node.Position.Y + N;
        foreach (var c in members)
            foreach (var g in c.StaffList) high = Math.Max(high, GlyphBox.Of(g).MaxY);
        foreach (var g in StaffList)
        {
            var rel = g.Get<RelatedGameObjects>()?.RelatedObjects;
            var b = GlyphBox.Of(g);
            // Over what its members draw, and over a tie that runs into the triplet from the note before it.
            bool mine = rel != null && rel.Exists(n => Array.IndexOf(nodes, n) >= 0);
            if (mine || (g.Name == "Slur" && b.MaxX > left && b.MinX < right)) high = Math.Max(high, b.MaxY);
        }
        var (bottom, height) = TripletSignExtent();
        float y = high + TripletGap + BracketHook;
        float mid = (left + right) / 2;
        float halfGap = TripletSignHalfWidth() + TripletGap;
        var sign = TripletSign(new Vector3(mid, y - bottom - height / 2, z), colors, nodes);
        if (sign != null)
        {
            var b = GlyphBox.Of(sign);
            sign.Position += new Vector3(mid - (b.MinX + b.MaxX) / 2, 0, 0);
        }
        float t = BracketThickness;
        Line("TripletBracket", nodes).createHorizontalLine(new Vector3(left, y, z), new Vector3(Math.Max(left, mid - halfGap), y, z),
            Definitions.HorizontalLinePivotCenter.Middle, t, colors.tuplet3SignMaterial);
        Line("TripletBracket", nodes).createHorizontalLine(new Vector3(Math.Min(right, mid + halfGap), y, z), new Vector3(right, y, z),
            Definitions.HorizontalLinePivotCenter.Middle, t, colors.tuplet3SignMaterial);
        Line("TripletBracket", nodes).createVerticalLine(new Vector3(left, y + t / 2, z), new Vector3(left, y - BracketHook, z),
            Definitions.VerticalLinePivotCenter.Left, t, colors.tuplet3SignMaterial);
        Line("TripletBracket", nodes).createVerticalLine(new Vector3(right, y + t / 2, z), new Vector3(right, y - BracketHook, z),
            Definitions.VerticalLinePivotCenter.Right, t, colors.tuplet3SignMaterial);
    }

    private const float BracketHook = 0.1f, BracketThickness = 0.025f;

    private static float TripletSignHalfWidth() => NotationGeometry.Metrics.ThreeHalfWidth;

    /// <summary>
    /// A beamed group's stems go up when its notes' mean height is below the middle line; a group balanced on it
    /// takes them down, as a lone note on the middle line does.
    /// </summary>
    private static bool BeamUp(float middle, float meanHeight) => meanHeight < middle - Level;

    /// <summary>
    /// Where each stem of a beamed group meets its beam (the beam's middle), by the engravers' rules: the beam
    /// follows the direction of its outer notes but rises a quarter space per staff step between them, at most one
    /// space over two or three notes and about two over a long group of wide leaps; it lies flat when the outer notes are level
    /// or an inner note stands nearer the beam than both; no stem is shorter than the plain length and every stem
    /// reaches the middle line.
    /// </summary>
    internal static Vector3[] BeamPoints(IReadOnlyList<NotePositionController> group, bool up)
    {
        var point = new Vector3[group.Count];
        BeamPoints(group, up, point);
        return point;
    }

    /// <summary>The same, into the first of <paramref name="point"/>, one for each member.</summary>
    internal static void BeamPoints(IReadOnlyList<NotePositionController> group, bool up, Vector3[] point)
    {
        StemPoints(group, up, point);
        FitBeam(group, up, point);
    }

    /// <summary>Where each member's stem leaves its head.</summary>
    private static void StemPoints(IReadOnlyList<NotePositionController> group, bool up, Vector3[] point)
    {
        for (int k = 0; k < group.Count; k++)
        {
            var p = up ? group[k].PrintProperties.UpPoint : group[k].PrintProperties.DownPoint;
            point[k] = new Vector3(up ? p.X + NStuff.noteXStemLength : p.X, p.Y, 0);
        }
    }

    /// <summary>Moves each stem point from its head to the beam.</summary>
    private static void FitBeam(IReadOnlyList<NotePositionController> group, bool up, Vector3[] point)
    {
        int n = group.Count;
        if (n == 0) return;
        float mid = group[0].PrintProperties.MiddlePositionOfStave.Y;
        float dx = point[n - 1].X - point[0].X;
        float slope = dx > 0 ? BeamRise(point, n, up) / dx : 0;
        float side = up ? 1 : -1;
        // The beam's height at the first stem: as near the heads as the shortest stem and the middle line allow.
        float at = float.MinValue;
        for (int k = 0; k < n; k++)
        {
            float along = slope * (point[k].X - point[0].X);
            at = Math.Max(at, side * (point[k].Y + side * L - along));
            at = Math.Max(at, side * (mid - along));
        }
        at *= side;
        for (int k = 0; k < n; k++) point[k].Y = at + slope * (point[k].X - point[0].X);
    }

    /// <summary>How far the beam rises (negative: falls) from the first stem to the last, in world units.</summary>
    private static float BeamRise(Vector3[] heads, int n, bool up)
    {
        float first = heads[0].Y, last = heads[n - 1].Y, d = last - first;
        if (MathF.Abs(d) < Level) return 0;
        // Concave: an inner note nearer the beam than both ends.
        for (int k = 1; k < n - 1; k++)
            if (up ? heads[k].Y > Math.Max(first, last) + Level : heads[k].Y < Math.Min(first, last) - Level) return 0;
        float steps = MathF.Abs(d) / (N / 2);
        // Up to a space over a short group; a long group of wide leaps up to about two.
        float most = n < 4 ? 1 : 1 + Math.Min(1, BeamRisePerWideStep * Math.Max(0, steps - 4));
        return MathF.Sign(d) * Math.Min(BeamRisePerStep * steps, most) * N;
    }

    /// <summary>Spaces a beam rises per staff step between its outer notes, and per step past a fifth in a long group.</summary>
    private const float BeamRisePerStep = 0.25f, BeamRisePerWideStep = 0.0625f;

    /// <summary>The stems of the group of <paramref name="n"/> members from <paramref name="start"/>.</summary>
    private bool BeamUp(int start, int n)
    {
        float mean = 0;
        for (int j = 0; j < n; j++) mean += PositionControllers[_members[start + j]].PrintProperties.AveragePositionOfPosition.Y;
        return BeamUp(PositionControllers[_members[start]].PrintProperties.MiddlePositionOfStave.Y, mean / n);
    }

    private void PrintBeamed(List<NotePositionController> group, int order, MelodyColorProperties colors)
    {
        int n = group.Count;
        float z = -order;
        float mid = group[0].PrintProperties.MiddlePositionOfStave.Y;
        float mean = 0;
        foreach (var c in group) mean += c.PrintProperties.AveragePositionOfPosition.Y;
        bool up = BeamUp(mid, mean / n);

        foreach (var c in group)
            if (c.tempPositionProperties!.isSlur) putSlurOnNote(c.i, up ? VD.Up : VD.Down, order, colors);

        if (_drawnBeam.Length < n) _drawnBeam = new Vector3[n];
        var point = _drawnBeam;
        BeamPoints(group, up, point);
        float slope = n > 1 && point[n - 1].X > point[0].X ? (point[n - 1].Y - point[0].Y) / (point[n - 1].X - point[0].X) : 0;
        var beam = slope > 0 ? VD.Up : slope < 0 ? VD.Down : VD.Middle;
        slope = Math.Abs(slope);
        var primary = Line("FirstFlag", group, 0, n - 1);
        primary.createHorizontalLine(At(point[0], z), new Vector3(point[n - 1].X + NStuff.StemThickness, point[n - 1].Y, z), Definitions.HorizontalLinePivotCenter.Middle, NStuff.FlagThickness, colors.flagMaterial);

        bool triplet = group[0].tempPositionProperties!.isTuplet;
        // A triplet of three beamed notes carries its "3" at the beam; any other triplet gets a bracket.
        if (triplet && n == 3)
        {
            int t = group[1].i % 2 == 0 ? 1 : 0;
            var A = group[t].PrintProperties.AveragePositionOfPosition;
            var at = up ? new Vector3(A.X + X / 2, point[t].Y + N, z) : new Vector3(A.X + X / 6, point[t].Y - 2 * N, z);
            TripletSign(OffStaffLines(at, group[t], up), group[t].i, colors);
        }

        for (int k = 0; k < n; k++)
        {
            var head = group[k].PrintProperties.UpPoint;
            var stem = Line("Stem", group[k].Node);
            stem.createVerticalLine(new Vector3(point[k].X, head.Y, z), At(point[k], z), Definitions.VerticalLinePivotCenter.Left, NStuff.StemThickness, colors.stemMaterial);
        }

        if (triplet) return;
        var stemDirection = up ? VD.Up : VD.Down;
        for (int k = 0; k < n; k++)
        {
            if (group[k].tempPositionProperties!.Length != 1) continue;
            if (k + 1 < n && group[k + 1].tempPositionProperties!.Length == 1)
            {
                int r = k + 1;
                while (r + 1 < n && group[r + 1].tempPositionProperties!.Length == 1) r++;
                var second = Line("Flag", group, k, r);
                if (up)
                    second.createHorizontalLine(new Vector3(point[k].X, point[k].Y - NStuff.FlagDistance, z), new Vector3(point[r].X, point[r].Y - NStuff.FlagDistance, z), Definitions.HorizontalLinePivotCenter.Up, NStuff.FlagThickness, colors.flagMaterial);
                else
                    second.createHorizontalLine(new Vector3(point[k].X, point[k].Y + NStuff.FlagDistance, z), new Vector3(point[r].X, point[r].Y + NStuff.FlagDistance, z), Definitions.HorizontalLinePivotCenter.Down, NStuff.FlagThickness, colors.flagMaterial);
                k = r;
            }
            else putSingleFlagOnPosition(point, group, k, stemDirection, slope, beam, order, colors);
        }
    }

    private static Vector3 At(Vector3 p, float z) => new(p.X, p.Y, z);

    public void putSingleFlagOnPosition(IReadOnlyList<Vector3> points, List<NotePositionController> propList, int n, Definitions.VerticalDirection stemDirection,
        float slopeCount, Definitions.VerticalDirection flagDirection, int _order, MelodyColorProperties melodyColorProperties)
    {
        int last = propList.Count - 1;
        bool left = n > 0 && (n == last || propList[n - 1].tempPositionProperties!.Length == 3 || propList[n + 1].tempPositionProperties!.Length != 3);
        float z = -_order;
        float x0 = left ? points[n].X : points[n].X + NStuff.StemThickness;
        bool up = stemDirection == VD.Up;
        float y0 = up ? points[n].Y - NStuff.FlagDistance : points[n].Y + NStuff.FlagDistance;
        float x1 = left ? x0 - NStuff.SingleFlagLength : x0 + NStuff.SingleFlagLength;
        float rise = NStuff.SingleFlagLength * slopeCount;
        float y1 = flagDirection == VD.Up ? (left ? y0 - rise : y0 + rise) : (left ? y0 + rise : y0 - rise);
        var stub = Line("SingleFlag", propList[n].Node);
        stub.createHorizontalLine(new Vector3(x0, y0, z), new Vector3(x1, y1, z), up ? Definitions.HorizontalLinePivotCenter.Up : Definitions.HorizontalLinePivotCenter.Down, NStuff.FlagThickness, melodyColorProperties.flagMaterial);
    }

    public void putSlurOnNote(int z, Definitions.VerticalDirection _direction, int _order, MelodyColorProperties melodyColorProperties)
    {
        var controllers = ParentMelodyController?.NotePositionControllerListCh1;
        if (controllers == null || z < 0 || z >= controllers.Count) return;
        var from = controllers[z];
        int next = z + Math.Max(1, from.tempPositionProperties?.Length ?? 1);
        if (next >= controllers.Count)
        {
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(Definitions.AllStringTypes.CantAddSlurToLastNote, 2f, true);
            return;
        }
        float depth = -_order;
        var Az = from.PrintProperties.AveragePositionOfPosition;
        var to = controllers[next];
        bool toNote = to.tempPositionProperties?.Type == NPT.Note;
        var An = toNote ? to.PrintProperties.AveragePositionOfPosition : Az;
        float? sign = toNote && to.Accidental is { } accidental && accidental.Exists() ? GlyphBox.Of(accidental).MinX : null;
        var (s, e) = TieEnds(Az.X, Az.Y, An.X, An.Y, sign, _direction == VD.Up);
        // A tie to a rest runs a slot on at its note's height.
        if (!toNote) e = new Vector2(s.X + X, s.Y);
        var S = new Vector3(s, depth);
        var E = new Vector3(e, depth);

        var template = ResourcesController.NotationDisplayStuff.Notation.Slur;
        if (template == null) return;
        var g = _reuse.Copy(template, Node, StaffList);
        g.Position = S;
        g.Name = "Slur";
        float length = Vector2.Distance(new Vector2(S.X, S.Y), new Vector2(E.X, E.Y));
        g.LocalScale = new Vector3(length, 1, 1);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(E.Y - S.Y, E.X - S.X));
        // Below the notes the arch is mirrored about its own x axis first, so that it opens upwards.
        g.Rotation = _direction == VD.Up
            ? Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), turn)
            : turn;
        var r = g.Find<Renderer>(includeHidden: true);
        if (r != null) r.Material = melodyColorProperties.slurMaterial;
        if (toNote) Relate(g, from.Node, to.Node);
        else Relate(g, from.Node);
    }

    /// <summary>
    /// Where a tie runs, for the drawing and the spacing alike: from just right of its note's column (x, y of the head's
    /// middle) to the same point of the note it ties to, above the heads or under them, ended before the accidental
    /// its note shows (the accidental's left edge <paramref name="accidentalLeft"/>) while keeping its least length.
    /// </summary>
    internal static (Vector2 Start, Vector2 End) TieEnds(float fromX, float fromY, float toX, float toY, float? accidentalLeft, bool below)
    {
        float side = below ? -1 : 1;
        var start = new Vector2(fromX + TieStart, fromY + side * TieOffset);
        float ex = toX + TieStart;
        if (accidentalLeft is { } a) ex = Math.Max(start.X + TieLeast, Math.Min(ex, a - GlyphBox.Gap));
        return (start, new Vector2(ex, toY + side * TieOffset));
    }

    /// <summary>The shortest a tie is drawn: the spacing leaves it this much room before the accidental of its note.</summary>
    internal const float TieLeast = 0.25f;
    /// <summary>Where a tie starts right of its note's column, and how far above or below the head it runs.</summary>
    internal const float TieStart = X / 4, TieOffset = N / 1.5f;

    private Node[] SlotObjects(params int[] slots)
    {
        var list = ParentMelodyController?.NotePositionControllerListCh1;
        if (list == null) return Array.Empty<Node>();
        return slots.Where(s => s >= 0 && s < list.Count).Select(s => list[s].Node).ToArray();
    }

    private Vector3[] _drawnBeam = new Vector3[8];

    /// <summary>A line of the measure that belongs to the members <paramref name="from"/> to <paramref name="to"/> of a group.</summary>
    private lineMeshController Line(string name, List<NotePositionController> group, int from, int to)
    {
        var l = _reuse.Line(name, Node, StaffList);
        var rel = l.Node.Get<RelatedGameObjects>() ?? l.Node.Add<RelatedGameObjects>();
        rel.RelatedObjects.Clear();
        for (int k = from; k <= to; k++) rel.RelatedObjects.Add(group[k].Node);
        return l;
    }

    private lineMeshController Line(string name, params Node[] related)
    {
        var l = _reuse.Line(name, Node, StaffList);
        Relate(l.Node, related);
        return l;
    }

    /// <summary>Names the slot objects a glyph of the measure belongs to.</summary>
    private static void Relate(Node glyph, params Node[] related)
    {
        var rel = glyph.Get<RelatedGameObjects>() ?? glyph.Add<RelatedGameObjects>();
        rel.RelatedObjects.Clear();
        rel.RelatedObjects.AddRange(related);
    }

    private static void Paint(Node g, Material material) => GlyphReuse.Paint(g, material);
}
