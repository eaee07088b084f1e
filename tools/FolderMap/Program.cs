// Prints which folder of the app uses which: the layers the tree shows.
// Usage: FolderMap [SOURCE-FOLDER] [--depth N] [--why FROM TO]
using Quorlind.Tools.FolderMap;

string root = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "src/Quorlind";
int depth = args.SkipWhile(a => a != "--depth").Skip(1).Select(int.Parse).FirstOrDefault(1);
string[] why = args.SkipWhile(a => a != "--why").Skip(1).Take(2).ToArray();

var edges = FolderDependencies.Of(root, depth, out var errors);
if (errors.Count > 0) Console.Error.WriteLine($"{errors.Count} compile errors (source generators do not run here); the names they involve are not counted");
if (why.Length == 2)
{
    foreach (var s in edges.GetValueOrDefault((why[0], why[1]), [])) Console.WriteLine(s);
    return;
}
foreach (var f in edges.Keys.SelectMany(k => new[] { k.From, k.To }).Distinct().Order())
{
    var uses = edges.Where(e => e.Key.From == f).OrderBy(e => e.Key.To).Select(e => $"{e.Key.To} ({e.Value.Count})");
    Console.WriteLine($"{f} uses: {string.Join(", ", uses)}");
}
var both = edges.Keys.Where(k => string.CompareOrdinal(k.From, k.To) < 0 && edges.ContainsKey((k.To, k.From))).ToList();
Console.WriteLine($"{edges.Count} folder dependencies, {both.Count} pairs that use each other");
foreach (var (a, b) in both) Console.WriteLine($"  {a} <-> {b}");
