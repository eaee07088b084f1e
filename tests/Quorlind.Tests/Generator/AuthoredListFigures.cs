/*
 * Holds the expected figures of the authored pattern lists as one text and turns it into records
 * that the list tests read. The static constructor parses Text line by line when the class is
 * first used; the first word of a line says what it holds. A family line opens a family, a list
 * line opens a list in the family opened last, and the lines that follow add to whichever is open,
 * so their order matters. A list points to its family by name only.
 */
namespace Quorlind.Tests.Generator;

/// <summary>The figures each authored pattern list is held to, and the rules and statistics of its family.</summary>
internal static class AuthoredListFigures
{
    /// <summary>
    /// Figures that hold over the lists of a family together. Tokens is the number of notes in a
    /// pattern, Span the widest range in staff steps, Star the number of patterns whose second note
    /// repeats the first, and Octaves maps a step's number within the pattern to how many octave
    /// steps occur there. The collections after Octaves start empty and are filled by later lines.
    /// Distinct is a list but is read with Single, so a family needs exactly one distinct line.
    /// </summary>
    public sealed record Family(string Name, int Tokens, int Span, int Star, Dictionary<int, int> Octaves,
        Dictionary<string, int> Steps, Dictionary<string, int> Last, List<string> Moves, List<(int Span, string List, string Text)> Widest, List<int> Distinct,
        List<(string Family, int Count)> Shares, List<(string First, string Second, int Count)> ShareAll);

    /// <summary>
    /// Blocks counts patterns by first digit and keeps the order in which the blocks stand; Links
    /// counts them by last digit, and Raised counts altered tokens. At and With quote entries with
    /// and without an index, and Again holds entries that have an equal one before them. In
    /// r16161616maj11 the blocks 39 + 36 + 53 and the links 48 + 46 + 34 both give its 128 entries,
    /// so a changed figure has to keep these sums.
    /// </summary>
    public sealed record List(string Name, string FamilyName, int Count, List<(int Digit, int Size)> Blocks, Dictionary<int, int> Links,
        Dictionary<string, int> Raised, List<(int Index, string Text)> At, List<string> With, List<(int Before, string Text)> Again);

    /// <summary>
    /// Field initialisers run before the body of the static constructor, so both collections exist
    /// when parsing adds to them.
    /// </summary>
    public static readonly List<Family> Families = new();
    /// <summary>
    /// The element type is the record List declared above and the outer one the generic collection;
    /// they differ by their number of type parameters.
    /// </summary>
    public static readonly List<List> Lists = new();

    static AuthoredListFigures()
    {
        Family? family = null;
        List? list = null;
        // Trim removes the indentation of nested lines, and the carriage return if the source has
        // Windows line ends.
        foreach (string raw in Text.Split('\n'))
        {
            string[] w = raw.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Blank lines end nothing: the open family and list stay as they are.
            if (w.Length == 0) continue;
            // There is no default case, so a line whose first word is not listed, such as the form
            // lines, is passed over without an error.
            switch (w[0])
            {
                case "family":
                    // Words are taken by position, so labels such as tokens and span are not
                    // checked and must stay in place. In "family r16161616 tokens 5 span 13 star
                    // 251 octave 1=122 2=13", words 1, 3, 5 and 7 give the name, 5, 13 and 251,
                    // and the pairs from word 9 on become the octave counts of steps 1 and 2.
                    family = new Family(w[1], int.Parse(w[3]), int.Parse(w[5]), int.Parse(w[7]),
                        w.Skip(9).Select(Pair).ToDictionary(p => int.Parse(p.Key), p => p.Value), new(), new(), new(), new(), new(), new(), new());
                    Families.Add(family);
                    break;
                // The classes from repeat to chromatic divide the steps between them, while plus
                // and minus count the same steps by direction. For r16161616 the classes add up to
                // 4016, which is 1004 patterns of four steps, and 1821 + 1944 + 251 repeats give
                // 4016 too. A steps line before the first family line would fail on null.
                case "steps": foreach (var (k, v) in w.Skip(1).Select(Pair)) family!.Steps[k] = v; break;
                // Counts the final step of each pattern by class, so the numbers add up to the
                // patterns of the family, 1004 for r16161616.
                case "last": foreach (var (k, v) in w.Skip(1).Select(Pair)) family!.Last[k] = v; break;
                // Kept as text with its commas, because the test for raised tokens splits it
                // itself. One line covers one token.
                case "moves": family!.Moves.Add(string.Join(' ', w.Skip(1))); break;
                // A family may have several widest lines, as r16816 does, but they must give the
                // same span, since the tests take it from the first.
                case "widest": family!.Widest.Add((int.Parse(w[1]), w[2], w[3])); break;
                case "list":
                    // The family name comes from the family line read last, so moving a list below
                    // another family line changes which totals it is counted in.
                    list = new List(w[1], family!.Name, int.Parse(w[2]), new(), new(), new(), new(), new(), new());
                    Lists.Add(list);
                    break;
                // Stored as a sequence and not as a dictionary, since the order is itself a
                // figure: r16161616maj41 must run 4, 6, 1.
                case "blocks": list!.Blocks.AddRange(w.Skip(1).Select(Pair).Select(p => (int.Parse(p.Key), p.Value))); break;
                // The digit is parsed to int so that it can be compared with the result of
                // PatternText.Digit.
                case "links": foreach (var (k, v) in w.Skip(1).Select(Pair)) list!.Links[int.Parse(k)] = v; break;
                // A list without a raised line keeps an empty dictionary, and the tests then
                // demand that it has no altered token.
                case "raised": foreach (var (k, v) in w.Skip(1).Select(Pair)) list!.Raised[k] = v; break;
                case "at": list!.At.Add((int.Parse(w[1]), w[2])); break;
                // The entry goes into At as well, so its index is checked like that of an at line.
                // For "again 28 1+2+3-2-1", entry 28 must hold that text and an equal entry must
                // stand at some lower index, which the figures leave open.
                case "again": list!.At.Add((int.Parse(w[1]), w[2])); list.Again.Add((int.Parse(w[1]), w[2])); break;
                // Writing the same with line twice has a meaning: the tests count how often a text
                // occurs in At and With together, and two means that it stands twice in the list.
                case "with": list!.With.Add(w[1]); break;
                case "distinct": family!.Distinct.Add(int.Parse(w[1])); break;
                // The count is taken per cadence pair and then added up. "share r81616 184" under
                // r16168 means that 184 of its texts also stand in the r81616 list of their own
                // pair.
                case "share": family!.Shares.Add((w[1], int.Parse(w[2]))); break;
                // The text must stand in both named lists, so the number cannot exceed the share
                // with either one: 126 for r16816, against 229 shared with r81616 alone.
                case "shareall": family!.ShareAll.Add((w[1], w[2], int.Parse(w[3]))); break;
            }
        }
    }

    /// <summary>
    /// Splits at the first equals sign: "second=2128" becomes ("second", 2128). The key stays text
    /// because some callers need names such as 4#; those that need a digit parse it themselves. A
    /// word without the sign, or without a number behind it, throws, which makes the static
    /// constructor fail and with it each use of the class.
    /// </summary>
    private static (string Key, int Value) Pair(string text) => (text[..text.IndexOf('=')], int.Parse(text[(text.IndexOf('=') + 1)..]));

    /// <summary>
    /// Both Single calls throw on a name that is missing or stands twice, so list names and family
    /// names must be unique.
    /// </summary>
    public static Family FamilyOf(string list) => Families.Single(f => f.Name == Lists.Single(l => l.Name == list).FamilyName);

    // Each family line: token count, widest span, entries opening on a repeated note, octave steps by step number.
    // "at i s": entry i is s; "again i s": entry i is s and s stands once more before it; "with s": s stands in the list.
    // "widest": an entry that reaches the family's span, which no other entry reaches. "share f n": n different strings of
    // the family's lists stand in the list of family f for the same cadence pair; "shareall" in both lists named.
    private const string Text = """
        family r16161616 tokens 5 span 13 star 251 octave 1=122 2=13
          steps repeat=251 second=2128 third=947 fourth=236 fifth=115 sixth=148 seventh=51 octave=135 chromatic=5 plus=1821 minus=1944
          last second=791 third=135 fourth=50 fifth=7 sixth=1 seventh=18 chromatic=2
          form 4# 5-4#+5
          form 1# 2-1#+2
          form 2# 3-2#+3
          moves 4# from 5- 37, to 5+ 34, to 4- 3
          moves 1# from 1+ 2, from 2- 4, to 2+ 6
          moves 2# from 3- 3, to 3+ 2, to 4+ 1
          widest 13 r16161616maj14 5+5+3-1+4
          distinct 862

        list r16161616maj11 128
          blocks 1=39 3=36 5=53
          links 1=48 3=46 5=34
          raised 2#=3 4#=10
          at 0 1*1+3+4+5
          at 39 3*3+4+5+1
          at 75 5*5+6+7+1
          at 127 5-5+1+3+5
          at 108 5-4#+5+6-5
          at 19 1+1-7-6-5
          at 36 1-1+3-2-1
          with 3+5-4#-4-3
          with 1+3-2#+4-3
        list r16161616maj15 82
          blocks 1=26 3=26 5=30
          links 2=34 4=27 5=6 7=15
          raised 1#=1 4#=7
          at 0 1*1+2+3-2
          at 26 3*3+4+5-4
          at 52 5*5+6-5-4
          at 81 5-5+3-1+2
          with 5+1-7+1+2
          with 5+1-7+1+2
          with 1-7+1+1#+2
        list r16161616maj14 116
          blocks 1=46 3=39 5=31
          links 1=20 4=59 6=37
          raised 4#=1
          at 0 1*1+2+3+4
          at 46 3*3+4+5+6
          at 85 5*5+6-5-4
          at 115 5-5+3-2-1
          with 5+5+3-1+4
          at 29 1+3-2+3-1
          at 30 1+3-2+3-1
          again 28 1+2+3-2-1
          again 31 1+3+4+5-4
          again 32 1+3-2-1+4
          again 33 1+3-2-1-6
          again 34 1+5-4-3+4
          again 35 1+5+6-5-4
          again 36 1+1-7+1-6
          again 37 1+1-5-3+4
        list r16161616maj41 92
          blocks 4=34 6=33 1=25
          links 1=18 3=22 5=52
          raised 4#=2
          at 0 4*4+5+6-5
          at 34 6*6-5-4-3
          at 67 1*1+4+6-5
          at 91 1-1+4+6-5
        list r16161616maj45 102
          blocks 4=24 6=38 1=40
          links 2=24 4=27 5=42 7=9
          raised 4#=1
          at 0 4*4+5+6+7
          at 24 6*6+7+1+2
          at 62 1*1+4+5-4
          at 101 1-1+6-4+5
        list r16161616maj44 49
          blocks 4=10 1=19 6=20
          links 1=14 4=21 6=14
          at 0 4*4+6-5-4
          at 10 1*1+4+5+6
          at 29 6*6+1-6-4
          at 48 6-1+4+6+1
          with 1+4+6-5-4
          with 1+4+6-5-4
        list r16161616maj51 148
          blocks 5=31 4=22 2=45 7=50
          links 1=90 3=53 5=5
          raised 1#=1 4#=4
          at 0 5*5+6+7+1
          at 31 4*4+5+6-5
          at 53 2*2+3+4-3
          at 98 7*7+1+2-1
          at 147 7-5-2-7+1
          with 7+2+5-4-3
          with 7+2+5-4-3
        list r16161616maj55 212
          blocks 5=54 7=38 2=92 4=28
          links 2=72 4=68 5=39 7=33
          raised 1#=3 4#=11
          at 0 5*5+7+1+2
          at 54 7*7+1+3-2
          at 92 2*2+3+4+5
          at 184 4*4+5-3-2
          at 211 4-5+7-6-5
          with 5-2+3+4-2
          with 5-2+3+4-2
          with 5-7+1+1#+2
          with 2-7+5-4#-4
          with 2-2+5-4#-4
        list r16161616maj54 75
          blocks 5=20 7=13 2=31 4=11
          links 1=6 4=40 6=29
          raised 1#=1 4#=1
          at 0 5*5+7+2+4
          at 20 7*7+2+3+4
          at 33 2*2+4-3+4
          at 64 4*4-2+3+4
          at 74 4-5+7+2+4
          at 54 2-1#+2+3+4
          with 2*2+7-5+6
          with 2*2+7-5+6
        family r81616 tokens 4 span 9 star 140 octave 1=50 2=7
          steps repeat=140 second=796 third=453 fourth=109 fifth=60 sixth=78 seventh=12 octave=57 chromatic=2 plus=799 minus=768
          last second=424 third=102 fourth=34 fifth=7 sixth=1 seventh=1
          widest 9 r81616maj15 5+5+6+7
          distinct 462

        list r81616maj11 80
          blocks 1=22 3=27 5=31
          links 1=26 3=30 5=24
          raised 2#=1 4#=4
          at 0 1*1+2+3
          at 22 3*3+4+5
          at 49 5*5+6-5
          at 79 5-1+3+5
          with 5*5-4#+5
          with 5-4#+5+1
          with 5-4#+5-3
          with 5-4#-4-3
          with 5-3-2#+3
        list r81616maj15 79
          blocks 1=21 3=27 5=31
          links 2=26 4=16 5=16 7=21
          at 0 1*1+2-7
          at 21 3*3+4+5
          at 48 5*5+6+7
          at 78 5-5+1-7
          with 5+5+6+7
        list r81616maj14 48
          blocks 1=20 3=15 5=13
          links 1=9 4=23 6=16
          at 0 1*1+3+4
          at 20 3*3+5-4
          at 35 5*5-3+4
          at 47 5-3+1-6
        list r81616maj41 33
          blocks 4=7 6=14 1=12
          links 1=6 3=12 5=15
          at 0 4*4+6-5
          at 7 6*6+7+1
          at 21 1*1+2+3
          at 32 1-4+6+1
        list r81616maj45 45
          blocks 1=18 4=12 6=15
          links 2=14 4=7 5=18 7=6
          at 0 1*1+6-5
          at 18 4*4+6-5
          at 30 6*6+1-7
          at 44 6-4-3+4
        list r81616maj44 37
          blocks 4=8 1=16 6=13
          links 1=7 4=15 6=15
          at 0 4*4+6+1
          at 8 1*1+4+6
          at 24 6*6+7+1
          at 36 6-4+6+1
          at 26 6*6+1-6
          at 29 6*6+1-6
        list r81616maj51 102
          blocks 5=24 4=16 2=30 7=32
          links 1=47 3=42 5=13
          at 0 5*5-4-3
          at 24 4*4+5-3
          at 40 2*2+4-3
          at 70 7*7+2-1
          at 101 7-2+3-1
          at 71 7*7-5+1
          at 73 7*7-5+1
          at 79 7+4+5-3
          at 83 7+4+5-3
        list r81616maj55 70
          blocks 5=24 7=16 2=18 4=12
          links 2=19 4=20 5=19 7=12
          raised 1#=1
          at 0 5*5+7+2
          at 24 7*7+1+2
          at 40 2*2+3+4
          at 58 4*4+5-4
          at 69 4-2-1-7
          with 7+1+1#+2
        list r81616maj54 75
          blocks 5=16 7=23 2=27 4=9
          links 1=18 4=32 6=25
          at 0 5*5+7+1
          at 16 7*7+2-1
          at 39 2*2+3+4
          at 66 4*4+5-4
          at 74 4-3-2-1
        family r16168 tokens 4 span 10 star 96 octave 1=15 3=4
          steps repeat=96 second=511 third=278 fourth=84 fifth=32 sixth=37 seventh=2 octave=19 chromatic=0 plus=488 minus=475
          last second=202 third=86 fourth=38 fifth=16 sixth=5 seventh=2 octave=4
          widest 10 r16168maj14 1+1-5+4
          distinct 307
          share r81616 184

        list r16168maj11 54
          blocks 1=16 3=26 5=12
          links 1=20 3=15 5=19
          at 0 1+2+3-1
          at 16 3*3+4+5
          at 42 5*5+6+1
          at 53 5-3+4+3
          at 46 5+6-5-1
          at 48 5+6-5-1
        list r16168maj15 57
          blocks 1=15 3=13 5=29
          links 2=20 4=16 5=9 7=12
          raised 4#=1
          at 0 1*1+3-2
          at 15 3*3+4+5
          at 28 5*5+6-5
          at 56 5-3+4+5
          with 5-4#+5-4
        list r16168maj14 40
          blocks 1=10 3=18 5=12
          links 1=5 4=19 6=16
          at 0 1*1+3+4
          at 10 3*3+5-4
          at 28 5*5+6-4
          at 39 5+5-3+4
          with 1+1-5+4
        list r16168maj41 29
          blocks 4=6 6=12 1=11
          links 1=5 3=7 5=17
          at 0 4*4+6-5
          at 6 6*6+7+1
          at 18 1*1+6-5
          at 28 1-6+7+1
        list r16168maj45 42
          blocks 4=9 1=6 6=27
          links 2=10 4=6 5=16 7=10
          at 0 4*4+6-5
          at 9 1*1+6-5
          at 15 6*6+1-7
          at 41 6-4-3+4
          at 36 6-4-3-2
          at 40 6-4-3-2
        list r16168maj44 20
          blocks 4=7 6=9 1=4
          links 1=3 4=7 6=10
          at 0 4*4+5+6
          at 7 6+7+1-6
          at 16 1+4+6+1
          at 19 1-6-5+6
        list r16168maj51 56
          blocks 5=16 4=16 2=16 7=8
          links 1=25 3=26 5=5
          at 0 5*5+7+1
          at 16 4*4+5+1
          at 32 2*2+3-1
          at 48 7+1+2+3
          at 55 7-2+4-3
        list r16168maj55 55
          blocks 5=12 4=12 2=23 7=8
          links 2=8 4=15 5=21 7=11
          at 0 5*5+6-5
          at 12 4*4+5+7
          at 24 2*2+3+4
          at 47 7+1+2+5
          at 54 7-6-5+5
          at 15 4*4+5+7
        family r16816 tokens 4 span 8 star 93 octave 1=19 2=4
          steps repeat=93 second=486 third=274 fourth=66 fifth=21 sixth=35 seventh=7 octave=23 chromatic=0 plus=446 minus=466
          last second=244 third=61 fourth=20 fifth=5 sixth=2 seventh=3
          widest 8 r16816maj15 5+3-4-2
          widest 8 r16816maj14 5+1-7+6
          widest 8 r16816maj45 1+6-4-5
          distinct 287
          share r81616 229
          shareall r81616 r16168 126

        list r16816maj11 42
          blocks 1=15 3=16 5=11
          links 1=23 3=12 5=7
          at 0 1+2+3-1
          at 15 3*3+4+5
          at 31 5*5+6-5
          at 41 5-3+5+1
        list r16816maj15 35
          blocks 1=11 3=11 5=13
          links 2=12 4=9 5=8 7=6
          at 0 1*1+3-2
          at 11 3*3+4+5
          at 22 5*5+6-5
          at 34 5-3+5-4
          with 5+3-4-2
        list r16816maj14 38
          blocks 1=17 3=15 5=6
          links 1=5 4=16 6=17
          at 0 1*1+3+4
          at 17 3*3+5-4
          at 32 5*5+1-6
          at 37 5-3+5+6
          with 5+1-7+6
        list r16816maj41 31
          blocks 4=7 6=15 1=9
          links 1=4 3=9 5=18
          at 0 4*4+6-5
          at 7 6*6+1-5
          at 22 1*1+4-3
          at 30 1-6+7-5
        list r16816maj45 51
          blocks 4=15 6=20 1=16
          links 2=17 4=9 5=19 7=6
          at 0 4*4+5-4
          at 15 6*6-4+5
          at 35 1*1+6-5
          at 50 1-6-5-4
          at 20 6*6-4+5
          with 1+6-4-5
        list r16816maj44 32
          blocks 4=9 6=12 1=11
          links 1=7 4=11 6=14
          at 0 4*4-3+4
          at 9 6*6+7+1
          at 21 1*1+4+6
          at 31 1-1+4+6
        list r16816maj51 59
          blocks 2=18 4=12 5=13 7=16
          links 1=28 3=27 5=4
          at 0 2*2+3-1
          at 18 4*4+5-3
          at 30 5*5+7+1
          at 43 7*7+2-1
          at 58 7-5+7+1
        list r16816maj55 47
          blocks 7=11 2=17 4=8 5=11
          links 2=13 4=11 5=17 7=6
          at 0 7*7+2+4
          at 11 2*2+3+4
          at 28 4*4+5-2
          at 36 5*5+7+2
          at 46 5-2-1-7
        """;
}
