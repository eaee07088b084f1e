namespace Quorlind.Tools;

/// <summary>Melodies written as short edit scripts, made the way the editor makes them; shared by Snapshots, the tests and the benchmarks.</summary>
public static class MelodyScript
{
    /// <summary>
    /// One op per head, separated by spaces: "pos:len:staff position[:alteration]" a note, "S…" the same
    /// slurred, "T pos:staff position[:alteration]" a triplet member, "R pos:len" a rest, "X pos" a triplet rest.
    /// Every edit is followed by the recomputation of its measure; a refused edit throws.
    /// </summary>
    public static MelodyProperties Melody(string script, Definitions.TimeTypes time = Definitions.TimeTypes.T44,
        Definitions.ClefType clef = Definitions.ClefType.SolClef, short key = 0, int measures = 1)
    {
        var channel = new ChannelProperties(time, measures, clef, key);
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            char kind = char.IsLetter(op[0]) ? op[0] : 'N';
            var v = (char.IsLetter(op[0]) ? op[1..] : op).Split(':').Select(int.Parse).ToArray();
            bool ok = kind switch
            {
                'R' => channel.putRest(v[0], v[1], false),
                'X' => channel.putRest(v[0], 2, true),
                'T' => channel.putNewNote(v[0], 2, v[1], v.Length > 2 ? v[2] : 0, true, false),
                _ => channel.putNewNote(v[0], v[1], v[2], v.Length > 3 ? v[3] : 0, false, kind == 'S'),
            };
            if (!ok) throw new InvalidOperationException("The edit was refused: " + op);
            channel.resetMeasureProperties(channel.giveMeasureNumberViaArray(v[0]));
        }
        return new MelodyProperties("Script", 80, true, time, key, channel, 0);
    }
}
