using System.Numerics;
using Quorlind.Engine;
using NStuff = Quorlind.oConstants.NotationStuff;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind;

/// <summary>
/// Keeps a clever staff as long as the notes on it need: a measure whose notes (a question with its answers
/// beside it) reach nearer its bar line than <see cref="RightRoom"/> grows, moving the bar lines and the measures
/// after it; a place whose accidentals would reach the clef or the bar line before it moves right. An empty or
/// roomy staff keeps the builder's places and bar lines. When the length changes, the camera is fitted again
/// so that the staff still fills its band.
/// </summary>
public sealed class CleverStaffLayout : Component
{
    /// <summary>Staff line left past the rightmost glyph of a measure, before its bar line.</summary>
    public const float RightRoom = NotationGeometry.Margins.AfterLastGlyph;
    /// <summary>Clear space between the clef or a bar line and the first glyph after it.</summary>
    public const float LeftRoom = NotationGeometry.Margins.BeforeFirstGlyph;

    public ST Type;
    public int Measures, Places;
    /// <summary>The displays measure by measure, place by place.</summary>
    public List<BasicNotationDisplayController> Displays = new();
    public List<lineMeshController> Lines = new();
    /// <summary>The bar lines with the measure each ends.</summary>
    public List<(lineMeshController Line, int Measure)> Bars = new();
    /// <summary>The right edge of the clefs, from the staff's left end.</summary>
    public float ClefRight;
    /// <summary>The staff's length now, from its left end to the last bar line.</summary>
    public float Width { get; private set; }
    /// <summary>The screen band the camera was last fitted to (fractions, 0 at the left and at the bottom).</summary>
    public (float FromX, float ToX, float FromY, float ToY) Band;

    /// <summary>Takes the staff as built and follows its displays from now on.</summary>
    public void Watch(float width)
    {
        Width = width;
        foreach (var d in Displays) d.Redrawn += Arrange;
    }

    private readonly MeasureSpacing _spacing = new();

    /// <summary>
    /// Places the displays and bar lines for what is drawn now, measure by measure through the melodies' spacing, and
    /// fits the camera again when the length changed.
    /// </summary>
    public void Arrange()
    {
        if (!Lives) return;
        float step = Places - 1 + NotationGeometry.PracticeMeasureStep;
        // Measure 1 opens where bar 0 would stand, after the clefs.
        float origin = NStuff.ClefLength, opening = ClefRight;
        int i = 0;
        for (int m = 1; m <= Measures; m++)
        {
            var spacing = _spacing;
            spacing.Begin(opening - origin);
            int from = i;
            for (int k = 1; k <= Places && i < Displays.Count; k++)
            {
                var d = Displays[i++];
                float grid = FrequentFunctions.CleverStaffPlaceX(m, k, Places) - (NStuff.ClefLength + (m - 1) * step);
                Place(d, origin + grid);
                spacing.Add(grid);
                d.AddDrawnBoxes(spacing, d.Node.Position.X);
            }
            spacing.Place();
            for (int p = 0; p < spacing.Count; p++) Place(Displays[from + p], origin + spacing.X(p));
            float bar = origin + spacing.Width(step);
            foreach (var (line, measure) in Bars)
                if (measure == m) line.Node.LocalPosition = new Vector3(bar, line.Node.LocalPosition.Y, line.Node.LocalPosition.Z);
            origin = bar;
            opening = bar + NStuff.StaveThickness / 2;
        }
        if (Math.Abs(origin - Width) < 1e-4f) return;
        Width = origin;
        foreach (var line in Lines)
        {
            var start = line.Node.Position;
            line.createHorizontalLine(start, start + new Vector3(Width, 0, 0), Definitions.HorizontalLinePivotCenter.Middle, line.thickness, line.Node.Get<Engine.Rendering.MeshRenderer>()?.Material);
        }
        FrequentFunctions.FitCleverStaff(Node, Type, Width, Band.FromX, Band.ToX, Band.FromY, Band.ToY);
    }

    private static void Place(BasicNotationDisplayController d, float x)
    {
        var p = d.Node.LocalPosition;
        d.Node.LocalPosition = new Vector3(x, p.Y, p.Z);
        d.FollowNode();
    }
}
