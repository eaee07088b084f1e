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

    public void printBasicStaff(int _order, MelodyColorProperties melodyColorProperties)
    {
        clearPrintedStaff();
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
            var group = new List<NotePositionController> { PositionControllers[k] };
            int last = k;
            while (true)
            {
                int j = last + SlotLength(last);
                if (j >= count || !IsDrawnNote(j) || PositionControllers[j].tempPositionProperties!.NoteGroup != g) break;
                group.Add(PositionControllers[j]);
                last = j;
            }
            printGroupStaff(group, _order, melodyColorProperties);
            k = last + SlotLength(last);
        }
    }

    // A note whose head could not be drawn has no anchor points to hang a stem on.
    private bool IsDrawnNote(int k) =>
        PositionControllers[k].tempPositionProperties?.Type == NPT.Note && PositionControllers[k].HeadDrawn;

    // Lengths from outside data may be 0 or negative; the walk always moves on.
    private int SlotLength(int k) => Math.Max(1, PositionControllers[k].tempPositionProperties!.Length);

    public void clearPrintedStaff()
    {
        foreach (var g in StaffList) Scene.Destroy(g);
        StaffList.Clear();
    }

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
            case 1 when slot.isTuplet:
                putSimpleStemAndFlagToNote(contr, 1, order, colors);
                if (contr.i % 2 == 0) LoneTripletSign(contr, order, colors);
                break;
            case 1: putSimpleStemAndFlagToNote(contr, 2, order, colors); break;
            case 2 or 3: putSimpleStemAndFlagToNote(contr, 1, order, colors); break;
            case 4 or 6 or 8 or 12: putSimpleStemAndFlagToNote(contr, 0, order, colors); break;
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
        float stemX;
        if (down)
        {
            stemX = U.X;
            stem.createVerticalLine(new Vector3(U.X, U.Y, z), new Vector3(D.X, D.Y - L, z), Definitions.VerticalLinePivotCenter.Left, NStuff.StemThickness, melodyColorProperties.stemMaterial);
        }
        else
        {
            stemX = D.X + NStuff.noteXStemLength;
            stem.createVerticalLine(new Vector3(stemX, D.Y, z), new Vector3(U.X + NStuff.noteXStemLength, U.Y + L, z), Definitions.VerticalLinePivotCenter.Left, NStuff.StemThickness, melodyColorProperties.stemMaterial);
        }

        if (flagNumber <= 0) return;
        float xf = stemX + NStuff.StemThickness - 0.0015f;
        var template = down ? ResourcesController.NotationDisplayStuff.Notation.NoteFlagReversed : ResourcesController.NotationDisplayStuff.Notation.NoteFlagNormal;
        float y1 = down ? D.Y - L : U.Y + L;
        Flag(template, new Vector3(xf, y1, z), contr, melodyColorProperties);
        if (flagNumber >= 2)
            Flag(template, new Vector3(xf, down ? y1 + NStuff.FlagDistanceOn16Notes : y1 - NStuff.FlagDistanceOn16Notes, z), contr, melodyColorProperties);
    }

    private void Flag(Node? template, Vector3 at, NotePositionController contr, MelodyColorProperties colors)
    {
        if (template == null) return;
        // Flags keep the orientation of the down-stem flag template.
        var rotation = ResourcesController.NotationDisplayStuff.Notation.NoteFlagReversed?.Rotation ?? Quaternion.Identity;
        var g = Scene.Clone(template, at, rotation, Node);
        foreach (var r in g.FindAll<Renderer>(includeHidden: true)) r.Material = colors.flagMaterial;
        Keep(g, contr.Node);
    }

    private void LoneTripletSign(NotePositionController contr, int order, MelodyColorProperties colors)
    {
        var A = contr.PrintProperties.AveragePositionOfPosition;
        float T = contr.Node.Position.Y;
        float y = StemDown(contr) ? Math.Max(A.Y + N, T + N) : Math.Min(A.Y - 2 * N, T - 6 * N);
        TripletSign(new Vector3(A.X + X / 4, y, -order), contr.i, colors);
    }

    private void TripletSign(Vector3 at, int middle, MelodyColorProperties colors)
    {
        var template = ResourcesController.NotationDisplayStuff.Numbers.NumberViaInt(3);
        if (template == null) return;
        var g = Scene.Clone(template, Node);
        g.Position = at;
        g.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        var r = g.Find<Renderer>(includeHidden: true);
        if (r != null) r.Material = colors.tuplet3SignMaterial;
        Keep(g, SlotObjects(middle - 2, middle, middle + 1));
    }

    private void PrintBeamed(List<NotePositionController> group, int order, MelodyColorProperties colors)
    {
        int n = group.Count;
        float z = -order;
        float mid = group[0].PrintProperties.MiddlePositionOfStave.Y;
        float mean = group.Average(c => c.PrintProperties.AveragePositionOfPosition.Y);
        bool up = mean <= mid + Level;

        foreach (var c in group)
            if (c.tempPositionProperties!.isSlur) putSlurOnNote(c.i, up ? VD.Up : VD.Down, order, colors);

        var P = group.Select(c => up ? c.PrintProperties.UpPoint : c.PrintProperties.DownPoint).ToArray();
        var beam = P[0].Y < P[n - 1].Y ? VD.Up : P[0].Y > P[n - 1].Y ? VD.Down : VD.Middle;
        float dxAll = P[n - 1].X - P[0].X;
        float slope = dxAll > 0 ? Math.Abs(P[n - 1].Y - P[0].Y) / dxAll : 0f;
        slope = Math.Min(slope, NStuff.maxSlope);

        int e = 0;
        if (up)
        {
            float best = P.Max(p => p.Y);
            e = beam == VD.Down ? Array.FindLastIndex(P, p => p.Y == best) : Array.FindIndex(P, p => p.Y == best);
        }
        else
        {
            float best = P.Min(p => p.Y);
            e = beam == VD.Up ? Array.FindLastIndex(P, p => p.Y == best) : Array.FindIndex(P, p => p.Y == best);
        }

        var x = P.Select(p => up ? p.X + NStuff.noteXStemLength : p.X).ToArray();
        float ye = up ? P[e].Y + L : P[e].Y - L;
        var point = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            float y = beam switch
            {
                VD.Up => ye + slope * (x[k] - x[e]),
                VD.Down => ye - slope * (x[k] - x[e]),
                _ => ye,
            };
            point[k] = new Vector3(x[k], y, 0);
        }

        var all = group.Select(c => c.Node).ToArray();
        var primary = Line("FirstFlag", all);
        primary.createHorizontalLine(At(point[0], z), new Vector3(point[n - 1].X + NStuff.StemThickness, point[n - 1].Y, z), Definitions.HorizontalLinePivotCenter.Middle, NStuff.FlagThickness, colors.flagMaterial);

        bool triplet = group[0].tempPositionProperties!.isTuplet;
        if (triplet)
        {
            int t = group[1].i % 2 == 0 ? 1 : 0;
            var A = group[t].PrintProperties.AveragePositionOfPosition;
            var at = up ? new Vector3(A.X + X / 2, point[t].Y + N, z) : new Vector3(A.X + X / 6, point[t].Y - 2 * N, z);
            TripletSign(at, group[t].i, colors);
        }

        for (int k = 0; k < n; k++)
        {
            var head = group[k].PrintProperties.UpPoint;
            var stem = Line("Stem", group[k].Node);
            stem.createVerticalLine(new Vector3(x[k], head.Y, z), At(point[k], z), Definitions.VerticalLinePivotCenter.Left, NStuff.StemThickness, colors.stemMaterial);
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
                var second = Line("Flag", group.Skip(k).Take(r - k + 1).Select(c => c.Node).ToArray());
                if (up)
                    second.createHorizontalLine(new Vector3(x[k], point[k].Y - NStuff.FlagDistance, z), new Vector3(x[r], point[r].Y - NStuff.FlagDistance, z), Definitions.HorizontalLinePivotCenter.Up, NStuff.FlagThickness, colors.flagMaterial);
                else
                    second.createHorizontalLine(new Vector3(x[k], point[k].Y + NStuff.FlagDistance, z), new Vector3(x[r], point[r].Y + NStuff.FlagDistance, z), Definitions.HorizontalLinePivotCenter.Down, NStuff.FlagThickness, colors.flagMaterial);
                k = r;
            }
            else putSingleFlagOnPosition(point.ToList(), group, k, stemDirection, slope, beam, order, colors);
        }
    }

    private static Vector3 At(Vector3 p, float z) => new(p.X, p.Y, z);

    public void putSingleFlagOnPosition(List<Vector3> points, List<NotePositionController> propList, int n, Definitions.VerticalDirection stemDirection,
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
        float sign = _direction == VD.Down ? 1f : -1f;
        var Az = from.PrintProperties.AveragePositionOfPosition;
        var S = new Vector3(Az.X + X / 4, Az.Y + sign * N / 1.5f, depth);
        var to = controllers[next];
        bool toNote = to.tempPositionProperties?.Type == NPT.Note;
        Vector3 E;
        if (toNote)
        {
            var An = to.PrintProperties.AveragePositionOfPosition;
            E = new Vector3(An.X + X / 4, An.Y + sign * N / 1.5f, depth);
        }
        else E = new Vector3(S.X + X, S.Y, depth);

        var template = ResourcesController.NotationDisplayStuff.Notation.Slur;
        if (template == null) return;
        var g = Scene.Clone(template, S, Quaternion.Identity, Node);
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
        Keep(g, toNote ? new[] { from.Node, to.Node } : new[] { from.Node });
    }

    private Node[] SlotObjects(params int[] slots)
    {
        var list = ParentMelodyController?.NotePositionControllerListCh1;
        if (list == null) return Array.Empty<Node>();
        return slots.Where(s => s >= 0 && s < list.Count).Select(s => list[s].Node).ToArray();
    }

    private lineMeshController Line(string name, params Node[] related)
    {
        var l = lineMeshController.Create(name, Node);
        Keep(l.Node, related);
        return l;
    }

    private void Keep(Node glyph, params Node[] related)
    {
        var rel = glyph.Get<RelatedGameObjects>() ?? glyph.Add<RelatedGameObjects>();
        rel.RelatedObjects = new List<Node>(related);
        StaffList.Add(glyph);
    }
}
