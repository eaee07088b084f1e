namespace PatternAuthor;

/// <summary>What one list must hold.</summary>
public sealed class ListFigures
{
    public required string Name { get; init; }
    public required FamilyFigures Family { get; init; }
    public int Count { get; set; }
    /// <summary>First tokens in list order, with the size of each block.</summary>
    public List<(int Digit, int Size)> Blocks { get; } = new();
    public Dictionary<int, int> Links { get; } = new();
    /// <summary>Raised token text ("4#") → how many.</summary>
    public Dictionary<string, int> Raised { get; } = new();
    /// <summary>Entries at a fixed index.</summary>
    public List<(int Index, string Text)> At { get; } = new();
    /// <summary>Entries anywhere in the list.</summary>
    public List<string> With { get; } = new();
    /// <summary>Entries that must stand before an index.</summary>
    public List<(int Before, string Text)> Before { get; } = new();

    public int CellDigit => Name[^2] - '0';
    public int NextDigit => Name[^1] - '0';

    public static int[] ChordTones(int digit) => digit switch
    {
        1 => [1, 3, 5],
        4 => [4, 6, 1],
        5 => [5, 7, 2, 4],
        _ => throw new ArgumentException($"no cadence degree {digit}"),
    };
}

/// <summary>The rules and statistics of one family of lists (one rhythmic pattern).</summary>
public sealed class FamilyFigures
{
    public required string Name { get; init; }
    public int Tokens { get; set; }
    public int Span { get; set; }
    public int Star { get; set; }
    /// <summary>Step number → octave steps there.</summary>
    public Dictionary<int, int> Octaves { get; } = new();
    public Dictionary<string, int> Steps { get; } = new();
    public Dictionary<string, int> Last { get; } = new();
    /// <summary>Raised token → the three-token shape an authored entry gives it ("5-4#+5").</summary>
    public Dictionary<string, string> Forms { get; } = new();
    /// <summary>Different strings in the whole family; aimed at, not exact.</summary>
    public int Distinct { get; set; }
    /// <summary>Other family → different strings of this family's lists that stand in that family's list of the same pair.</summary>
    public List<(string Family, int Count)> Shares { get; } = new();
    /// <summary>Strings that stand in the lists of the same pair of both named families as well.</summary>
    public (string First, string Second, int Count)? ShareAll { get; set; }
    /// <summary>Different strings of this family that stand in no list of a family authored before it; -1 when not set.</summary>
    public int New { get; set; } = -1;
    /// <summary>The entries that reach the widest span; no other entry of the family may.</summary>
    public List<(string List, string Text)> Widest { get; } = new();
    public List<ListFigures> Lists { get; } = new();
}

/// <summary>The figures of the whole corpus: every list, the quoted ones included.</summary>
public sealed record CorpusFigures(int Strings, int Distinct);

/// <summary>What a figures file holds.</summary>
public sealed record Figures(CorpusFigures Corpus, List<FamilyFigures> Families);

public static class FiguresFile
{
    public static Figures Read(string path)
    {
        var families = new List<FamilyFigures>();
        CorpusFigures? corpus = null;
        FamilyFigures? family = null;
        ListFigures? list = null;
        int lineNumber = 0;
        foreach (string raw in File.ReadLines(path))
        {
            lineNumber++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (w[0])
                {
                    case "family":
                        family = new FamilyFigures { Name = w[1] };
                        families.Add(family);
                        list = null;
                        for (int i = 2; i < w.Length; i++)
                        {
                            switch (w[i])
                            {
                                case "tokens": family.Tokens = int.Parse(w[++i]); break;
                                case "span": family.Span = int.Parse(w[++i]); break;
                                case "star": family.Star = int.Parse(w[++i]); break;
                                case "octave":
                                    while (i + 1 < w.Length && w[i + 1].Contains('='))
                                    {
                                        var (k, v) = Pair(w[++i]);
                                        family.Octaves[int.Parse(k)] = v;
                                    }
                                    break;
                                default: throw new FormatException($"unknown family field {w[i]}");
                            }
                        }
                        break;
                    case "steps": Fill(Need(family).Steps, w); break;
                    case "last": Fill(Need(family).Last, w); break;
                    case "form": Need(family).Forms[w[1]] = w[2]; break;
                    case "distinct": Need(family).Distinct = int.Parse(w[1]); break;
                    case "share": Need(family).Shares.Add((w[1], int.Parse(w[2]))); break;
                    case "shareall": Need(family).ShareAll = (w[1], w[2], int.Parse(w[3])); break;
                    case "corpus": corpus = new CorpusFigures(int.Parse(w[2]), int.Parse(w[4])); break;
                    case "new": Need(family).New = int.Parse(w[1]); break;
                    case "widest":
                        if (int.Parse(w[1]) != Need(family).Span) throw new FormatException($"widest {w[1]} is not the family's span {family!.Span}");
                        family!.Widest.Add((w[2], w[3]));
                        break;
                    case "moves": break; // read by the tests only
                    case "list":
                        list = new ListFigures { Name = w[1], Family = Need(family), Count = int.Parse(w[2]) };
                        family!.Lists.Add(list);
                        break;
                    case "blocks":
                        foreach (string s in w.Skip(1)) { var (k, v) = Pair(s); Need(list).Blocks.Add((int.Parse(k), v)); }
                        break;
                    case "links":
                        foreach (string s in w.Skip(1)) { var (k, v) = Pair(s); Need(list).Links[int.Parse(k)] = v; }
                        break;
                    case "raised":
                        foreach (string s in w.Skip(1)) { var (k, v) = Pair(s); Need(list).Raised[k] = v; }
                        break;
                    case "at": Need(list).At.Add((int.Parse(w[1]), w[2])); break;
                    case "again":
                        Need(list).At.Add((int.Parse(w[1]), w[2]));
                        list!.Before.Add((int.Parse(w[1]), w[2]));
                        break;
                    case "with": Need(list).With.Add(w[1]); break;
                    default: throw new FormatException($"unknown line kind {w[0]}");
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or InvalidOperationException)
            {
                throw new FormatException($"{path}:{lineNumber}: {e.Message}", e);
            }
        }
        return new Figures(corpus ?? throw new FormatException($"{path}: no corpus line"), families);
    }

    private static T Need<T>(T? value) where T : class => value ?? throw new InvalidOperationException("line outside its section");

    private static (string Key, int Value) Pair(string text)
    {
        int eq = text.IndexOf('=');
        if (eq < 0) throw new FormatException($"\"{text}\" is not key=value");
        return (text[..eq], int.Parse(text[(eq + 1)..]));
    }

    private static void Fill(Dictionary<string, int> into, string[] words)
    {
        foreach (string s in words.Skip(1)) { var (k, v) = Pair(s); into[k] = v; }
    }
}
