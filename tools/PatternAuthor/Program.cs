/*
 * Builds lists of pattern strings family by family from a figures file and renders them as one C#
 * source text. Families run in file order, because each Author is handed the lists of those
 * finished before it. Check tests each list alone and throws on a miss; CorpusCheck then tests
 * what spans lists, and a miss there ends the run with exit code 1 before any source is built.
 */
using System.Text;
using PatternAuthor;

// Authors the pattern lists that are known only by their figures and writes them out as corpus source.
// Usage: PatternAuthor [--check] [figures file] [output .cs file]; the files default to their places in the
// repository. It fails when the lists miss a figure that spans lists (different, shared and widest strings, the
// corpus totals). With --check nothing is written: it also fails when the committed source misses those figures
// or differs from a fresh run.
bool check = args.Contains("--check");
var paths = args.Where(a => a != "--check").ToArray();
string root = FindRoot();
string figuresPath = paths.Length > 0 ? paths[0] : Path.Combine(root, "tools", "PatternAuthor", "figures.txt");
string outputPath = paths.Length > 1 ? paths[1] : Path.Combine(root, "src", "Quorlind", "Generator", "MelodyGenerator.Corpus.Sixteenths.cs");
// Looked for beside the output file, so naming another output path also moves where the quoted
// lists are read from.
string quotedPath = Path.Combine(Path.GetDirectoryName(outputPath)!, "MelodyGenerator.Corpus.SingleNoteAndEighths.cs");

const int Seed = 20240305;
const int Iterations = 4_000_000;

var figures = FiguresFile.Read(figuresPath);
var families = figures.Families;
var authored = new Dictionary<string, List<string>>();
var byFamily = new Dictionary<string, Dictionary<string, List<string>>>();
foreach (var family in families)
{
    var lists = new Author(family, Seed + family.Name.Length, byFamily).Run(Iterations);
    // Keyed by the last two characters of the list name: "r1maj15" is stored under "15".
    byFamily[family.Name] = lists.ToDictionary(l => l.Key[^2..], l => l.Value);
    foreach (var list in family.Lists)
    {
        Check(list, lists[list.Name]);
        authored[list.Name] = lists[list.Name];
    }
    var distinct = lists.Values.SelectMany(l => l).Distinct().Count();
    Console.WriteLine($"  {lists.Values.Sum(l => l.Count)} entries, {distinct} distinct strings");
}

var quoted = CorpusCheck.Literals(quotedPath);
if (!Met("the authored lists", CorpusCheck.Failures(figures, authored, quoted)))
    return 1;

string source = Source(families, authored);
if (check)
{
    // Exact comparison, line ends included: Source emits bare line feeds, so a file saved with
    // CRLF counts as different.
    bool same = File.Exists(outputPath) && File.ReadAllText(outputPath) == source;
    bool met = File.Exists(outputPath) && Met(outputPath, CorpusCheck.Failures(figures, CorpusCheck.WrittenLists(outputPath), quoted));
    Console.WriteLine(same ? $"{outputPath} is up to date" : $"{outputPath} differs from a fresh run");
    return same && met ? 0 : 1;
}
File.WriteAllText(outputPath, source);
Console.WriteLine($"wrote {outputPath}");
return 0;

static bool Met(string what, List<string> failures)
{
    foreach (string failure in failures) Console.WriteLine($"{what}: {failure}");
    if (failures.Count == 0) Console.WriteLine($"{what}: every corpus figure met");
    return failures.Count == 0;
}

static void Check(ListFigures f, List<string> list)
{
    void Fail(string what) => throw new InvalidOperationException($"{f.Name}: {what}");
    if (list.Count != f.Count) Fail($"{list.Count} entries");
    var patterns = list.Select(t => new Pattern(t)).ToList();
    // Start of the current block: sizes 3 then 2 test entries 0 to 2, then 3 and 4.
    int at = 0;
    foreach (var (digit, size) in f.Blocks)
    {
        if (patterns.Skip(at).Take(size).Any(p => p.First.Digit != digit)) Fail($"block {digit}");
        at += size;
    }
    foreach (var (digit, count) in f.Links)
        if (patterns.Count(p => p.Link.Digit == digit) != count) Fail($"link {digit}");
    var raised = patterns.SelectMany(p => p.Tokens).Where(t => t.Accidental != 0).GroupBy(t => t.ToString()).ToDictionary(g => g.Key, g => g.Count());
    // Equal key counts plus equal values for each key found make the tables the same. A token the
    // figures lack reads as 0 and fails; a listed figure of 0 fails too, since no group is empty.
    if (raised.Count != f.Raised.Count || raised.Any(r => f.Raised.GetValueOrDefault(r.Key) != r.Value)) Fail("raised tokens");
    foreach (var (index, text) in f.At)
        if (list[index] != text) Fail($"entry {index}");
    var repeated = list.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
    // A string may repeat only if at and with lines name it twice between them, or an again line
    // names it. SetEquals works both ways, so a planned repeat that is absent fails too.
    var allowed = f.At.Select(a => a.Text).Concat(f.With).GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key)
        .Concat(f.Before.Select(b => b.Text)).ToHashSet();
    if (!repeated.SetEquals(allowed)) Fail("repeated strings");
}

static string Source(List<FamilyFigures> families, Dictionary<string, List<string>> authored)
{
    var s = new StringBuilder();
    s.Append("namespace Quorlind;\n\n");
    s.Append("public partial class MelodyGenerator\n{\n    public static partial class Dictionaries\n    {\n        public partial class Definitions\n        {\n");
    s.Append("            // Patterns of four sixteenths and of an eighth with two sixteenths, in build order.\n");
    s.Append("            // Written by tools/PatternAuthor from its figures file: edit the figures and run it again, not this file.\n");
    bool firstList = true;
    foreach (var family in families)
    {
        foreach (var list in family.Lists.OrderBy(l => PairOrder(l.Name)))
        {
            if (!firstList) s.Append('\n');
            firstList = false;
            // "r1maj15" becomes "r1Texts15". CorpusCheck.WrittenLists finds methods by this shape,
            // so a changed signature or bracket layout needs its regex changed as well.
            string method = list.Name.Replace("maj", "Texts");
            s.Append($"            private static string[] {method}() =>\n            [\n");
            var items = authored[list.Name];
            for (int i = 0; i < items.Count; i += 8)
                s.Append("                ").Append(string.Join(" ", items.Skip(i).Take(8).Select(t => $"\"{t}\","))).Append('\n');
            s.Append("            ];\n");
        }
    }
    s.Append("        }\n    }\n}\n");
    return s.ToString();
}

// A pair outside this table gets -1 and sorts first.
static int PairOrder(string name) => Array.IndexOf(new[] { "11", "15", "51", "55", "54", "44", "45", "41", "14" }, name[^2..]);

// Climbs from the folder of the running program, so the default paths hold wherever it is started;
// the working directory serves only when no parent has the solution file.
static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Quorlind.sln"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
