using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Meter = Quorlind.Definitions.TimeTypes;
using CT = Quorlind.Definitions.ClefType;

namespace Quorlind.Tests.Notation;

/// <summary>A headless app run with the templates registered and the theory tables built, for printing melodies.</summary>
public sealed class NotationRun : AppHost
{
    public NotationRun((int W, int H)? screen = null)
        : base(new HeadlessOptions { Screen = screen ?? (1920, 1080) })
    {
        App.Step();
    }

    public IReadOnlyList<string> Errors => App.Log.Errors;

    /// <summary>Prints the melody at (0, 0) with the black sets.</summary>
    public MelodyController Print(MelodyProperties melody, int order = 0, Vector2? at = null)
    {
        var node = RareFunctions.DisplayNotation.DisplayMelody(melody, at ?? Vector2.Zero, order,
            oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor, oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor);
        return node.Get<MelodyController>()!;
    }

    /// <summary>A melody from an edit script (see <see cref="Tools.MelodyScript.Melody"/>).</summary>
    public static MelodyProperties Melody(string script, Meter time = Meter.T44, CT clef = CT.SolClef, short key = 0, int measures = 1) =>
        Tools.MelodyScript.Melody(script, time, clef, key, measures);

    /// <summary>The glyph objects under a node, by name.</summary>
    public static List<Node> Named(Node root, string name) =>
        root.SelfAndDescendants().Where(n => n.Name == name && n.IsAlive && !n.IsDestroyPending).ToList();

}
