using Quorlind;

namespace Quorlind.Tools.MelodyWriter;

/// <summary>A tune written in scale degrees, to be rendered in each of its keys.</summary>
internal sealed record Tune(string Title, Definitions.AllStringTypes Category, Definitions.TimeTypes Meter, byte Tempo,
    Definitions.ClefType Clef, List<Definitions.Keys> Keys, List<Event> Events, int Line);

/// <summary>One written event: a note (degree steps above the tonic and a chromatic shift), a rest, or a triplet of three.</summary>
internal sealed record Event(int Length, bool IsRest, int Steps, int Shift, bool Tied, Event[]? Triplet = null);

/// <summary>
/// The readable form of the built-in melodies. A "[Category]" line starts a difficulty; a tune is a header
/// line "tune Title | meter 6/8 | tempo 80 | clef treble | keys CMaj FMaj" followed by its notes up to a
/// blank line. A note is an optional "#" or "b" (raised or lowered against the key), a degree 1-7, octave
/// marks "'" (up) or "," (down), a length s e q h w with an optional "." (dotted), and "~" to tie it to the
/// next note. "r" and a length is a rest; "t:5,6,#7" is an eighth-note triplet filling one beat (a member
/// "r" is a rest); "|" checks the bar line.
/// </summary>
internal static class TuneText
{
    private static readonly DateTime s_written = new(2025, 1, 15);

    public static List<Tune> Parse(string[] lines)
    {
        var tunes = new List<Tune>();
        var category = Definitions.AllStringTypes.VeryEasy;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('['))
            {
                category = Enum.Parse<Definitions.AllStringTypes>(line.Trim('[', ']'));
                continue;
            }
            if (!line.StartsWith("tune ")) throw Fail(i, "expected a tune header");
            var fields = line[5..].Split('|').Select(f => f.Trim()).ToList();
            string title = fields[0];
            var meter = Definitions.TimeTypes.T44;
            byte tempo = 80;
            var clef = Definitions.ClefType.SolClef;
            var keys = new List<Definitions.Keys>();
            foreach (var field in fields.Skip(1))
            {
                var parts = field.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                switch (parts[0])
                {
                    case "meter": meter = Enum.Parse<Definitions.TimeTypes>("T" + parts[1].Replace("/", "")); break;
                    case "tempo": tempo = byte.Parse(parts[1]); break;
                    case "clef": clef = parts[1] == "bass" ? Definitions.ClefType.FaClef : Definitions.ClefType.SolClef; break;
                    case "keys": keys.AddRange(parts.Skip(1).Select(Enum.Parse<Definitions.Keys>)); break;
                    default: throw Fail(i, "unknown field " + parts[0]);
                }
            }
            int headerLine = i;
            var body = new List<string>();
            while (i + 1 < lines.Length && lines[i + 1].Trim().Length > 0) body.Add(lines[++i].Trim());
            tunes.Add(new Tune(title, category, meter, tempo, clef, keys, Events(string.Join(" ", body), meter, headerLine), headerLine));
        }
        return tunes;
    }

    private static List<Event> Events(string text, Definitions.TimeTypes meter, int line)
    {
        int measure = RareFunctions.Notation.total16NotesInOneMeasure(meter);
        var events = new List<Event>();
        int at = 0;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                if (at % measure != 0) throw Fail(line, $"bar line at slot {at}, not at a measure's end");
                continue;
            }
            Event e;
            if (token.StartsWith("t:"))
            {
                var members = token[2..].Split(',').Select(m => m == "r" ? new Event(0, true, 0, 0, false) : Note(m + "e", line)).ToArray();
                if (members.Length != 3) throw Fail(line, "a triplet has three members: " + token);
                e = new Event(4, false, 0, 0, false, members);
            }
            else if (token[0] == 'r') e = new Event(Length(token[1..], line), true, 0, 0, false);
            else e = Note(token, line);
            events.Add(e);
            at += e.Length;
        }
        if (at % measure != 0) throw Fail(line, "the tune does not end at a bar line");
        return events;
    }

    private static Event Note(string token, int line)
    {
        int i = 0, shift = 0;
        if (token[i] == '#') { shift = 1; i++; }
        else if (token[i] == 'b') { shift = -1; i++; }
        if (token[i] < '1' || token[i] > '7') throw Fail(line, "no degree in " + token);
        int steps = token[i++] - '1';
        while (i < token.Length && (token[i] == '\'' || token[i] == ','))
            steps += token[i++] == '\'' ? 7 : -7;
        bool tied = token.EndsWith('~');
        return new Event(Length(token[i..].TrimEnd('~'), line), false, steps, shift, tied);
    }

    private static int Length(string text, int line)
    {
        int basic = text.Length > 0 ? text[0] switch { 's' => 1, 'e' => 2, 'q' => 4, 'h' => 8, 'w' => 16, _ => 0 } : 0;
        if (basic == 0) throw Fail(line, "no length in " + text);
        return text.EndsWith('.') ? basic * 3 / 2 : basic;
    }

    private static Exception Fail(int line, string why) => new FormatException($"line {line + 1}: {why}");

    /// <summary>The tune in a key, placed in the octave that centres it on its staff, written through the editing operations.</summary>
    public static MelodyProperties Render(Tune tune, Definitions.Keys key)
    {
        int signature = oConstants.KeyProperties.GiveModifierViaKey(key);
        bool major = oConstants.KeyProperties.MajorMinorViaKey[key];
        int tonic = TonicPosition(tune, oConstants.KeyProperties.GetClosestPositionOfAKeyToMiddleDo(key));
        int total = tune.Events.Sum(e => e.Length);
        int measure = RareFunctions.Notation.total16NotesInOneMeasure(tune.Meter);
        var channel = new ChannelProperties(tune.Meter, total / measure, tune.Clef, signature);
        var map = oConstants.PlayConstants.ModifierArrayDictionary[signature].ArrayDic;

        void Put(int at, Event e, bool triplet)
        {
            bool ok = e.IsRest
                ? channel.putRest(at, e.Length, triplet)
                : channel.putNewNote(at, e.Length, tonic + e.Steps, map[tonic + e.Steps] + e.Shift, triplet, e.Tied);
            if (!ok) throw new InvalidOperationException($"{tune.Title}: slot {at} refused");
            channel.resetMeasureProperties(channel.giveMeasureNumberViaArray(at));
        }

        int p = 0;
        foreach (var e in tune.Events)
        {
            if (e.Triplet != null)
            {
                Put(p, e.Triplet[0], true);
                Put(p + 2, e.Triplet[1], true);
                Put(p + 3, e.Triplet[2], true);
            }
            else
            {
                Put(p, e, false);
            }
            p += e.Length;
        }
        int code = Code(tune.Category + "/" + tune.Title + "/" + key);
        return new MelodyProperties(tune.Title, tune.Tempo, major, tune.Meter, (short)signature, channel, code, s_written, s_written);
    }

    /// <summary>The tonic's staff position, in the octave that puts the middle of the tune nearest the middle line.</summary>
    private static int TonicPosition(Tune tune, int tonicLetter)
    {
        var notes = tune.Events.SelectMany(e => e.Triplet ?? new[] { e }).Where(e => !e.IsRest).ToList();
        int low = notes.Min(n => n.Steps), high = notes.Max(n => n.Steps);
        bool treble = tune.Clef == Definitions.ClefType.SolClef;
        int middleLine = treble ? 6 : -6;
        int min = treble ? -5 : -17, max = treble ? 17 : 5;
        var fitting = Enumerable.Range(-3, 6).Select(o => tonicLetter + 7 * o)
            .Where(t => t + low >= min && t + high <= max).ToList();
        if (fitting.Count == 0) throw new InvalidOperationException($"{tune.Title} does not fit its staff");
        return fitting.OrderBy(t => Math.Abs(t + (low + high) / 2.0 - middleLine)).First();
    }

    /// <summary>A fixed code per tune and key, so a rewrite keeps the identity of every melody.</summary>
    private static int Code(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) hash = (hash ^ c) * 16777619;
        int code = unchecked((int)hash);
        return code == 0 || code == int.MaxValue ? 1 : code;
    }
}
