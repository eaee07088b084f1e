using System.Numerics;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>What <see cref="StavesController.CreateStaves"/> built.</summary>
public sealed class StaveProperties
{
    public List<lineProperties> LineProperties = new();
    /// <summary>The slot anchors, in slot order.</summary>
    public List<Node> Ch1AllNotePositions = new();
    public List<Node> Ch2AllNotePositions = new();
    public List<measureProperties> Ch1AllMeasures = new();
    public List<measureProperties> Ch2AllMeasures = new();
    public int MeasureCount = 1;
    public int ModifierCount = 1;
    /// <summary>Right end of the bottom staff line.</summary>
    public Vector3 RightDownEndPos;
    public Definitions.ChannelType NumberOfChannels = Definitions.ChannelType.OneChannel;
    public Definitions.ClefType FirstChannelsKey = Definitions.ClefType.SolClef;
    public Definitions.ClefType SecondChannelsKey = Definitions.ClefType.FaClef;
    public Definitions.TimeTypes TimeOfMelody = Definitions.TimeTypes.T24;
    public Definitions.HorizontalOwerflow FlowProperty = Definitions.HorizontalOwerflow.Cut;
    public int TotalLineCount;
    public int ChannelCount;
    /// <summary>The thin line of the final double bar.</summary>
    public lineMeshController? LastVerticalLineMeshBeforeThickLine;
    public bool isChordEnteranceEnabled;
}

/// <summary>One staff row.</summary>
public sealed class lineProperties
{
    public Node? gameObject;
    public List<lineMeshController> HorizontalLines = new();
    public List<lineMeshController> VerticalLines = new();
    public List<measureProperties> Ch1MeasuresInTheLine = new();
    public List<measureProperties> Ch2MeasuresInTheLine = new();
    public Node? ch1Clef;
    public Node? ch2Clef;
    public Node? StaveTimerCh1GameObject;
    public Node? StaveTimerCh2GameObject;
    public List<Node> ModifiersListCH1 = new();
    public List<Node> ModifiersListCH2 = new();
    public Node? FirstVerticalLineForTwoChannelMelodies;
    /// <summary>The number over bar line m (the first measure's number 2 over bar 1), by m.</summary>
    public Dictionary<int, Node> MeasureNumbers = new();
}

/// <summary>One measure of one channel.</summary>
public sealed class measureProperties
{
    /// <summary>The measure's slot anchors, in slot order.</summary>
    public List<Node> NotePositions = new();
    public Node? MeasureTransform;
}
