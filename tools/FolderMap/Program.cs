// Prints which folder of the app uses which, as the compiler resolves every name: the layers the tree shows.
// Usage: FolderMap [SOURCE-FOLDER] [--depth N] [--why FROM TO]
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

string root = Path.GetFullPath(args.FirstOrDefault(a => !a.StartsWith("--")) ?? "src/Quorlind");
int depth = args.SkipWhile(a => a != "--depth").Skip(1).Select(int.Parse).FirstOrDefault(1);
string[] why = args.SkipWhile(a => a != "--why").Skip(1).Take(2).ToArray();

var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
    .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
             && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
    .OrderBy(f => f, StringComparer.Ordinal).ToList();
var parse = new CSharpParseOptions(LanguageVersion.Preview);
var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f)).ToList();
var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
    .Concat(Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
    .Where(p => !Path.GetFileName(p).Equals("Quorlind.dll", StringComparison.OrdinalIgnoreCase))
    .DistinctBy(Path.GetFileName)
    .Select(p => MetadataReference.CreateFromFile(p));
var globalUsings = CSharpSyntaxTree.ParseText(
    "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
    "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", parse);
var compilation = CSharpCompilation.Create("Quorlind", trees.Append(globalUsings), refs,
    new CSharpCompilationOptions(OutputKind.ConsoleApplication, nullableContextOptions: NullableContextOptions.Enable,
        allowUnsafe: true));
int errors = compilation.GetDiagnostics().Count(d => d.Severity == DiagnosticSeverity.Error);
if (errors > 0)
    { Console.Error.WriteLine($"warning: {errors} compile errors; names they involve are not counted"); foreach (var d in compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(6)) Console.Error.WriteLine("  " + d); }

string FolderOf(string path)
{
    var parts = Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar);
    return parts.Length == 1 ? "(top)" : string.Join('/', parts.Take(Math.Min(depth, parts.Length - 1)));
}

var edges = new Dictionary<(string From, string To), HashSet<string>>();
foreach (var tree in trees)
{
    string from = FolderOf(tree.FilePath);
    var model = compilation.GetSemanticModel(tree);
    foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
    {
        var symbol = model.GetSymbolInfo(name).Symbol ?? model.GetSymbolInfo(name).CandidateSymbols.FirstOrDefault();
        if (symbol is null) continue;
        symbol = symbol.OriginalDefinition;
        if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
        if (symbol is INamespaceSymbol or ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol) continue;
        var homes = symbol.DeclaringSyntaxReferences.Select(r => FolderOf(r.SyntaxTree.FilePath)).Distinct().ToList();
        // A partial holder spread over folders belongs to none of them; its members say where they live.
        if (homes.Count != 1 || homes[0] == from) continue;
        var key = (from, homes[0]);
        if (!edges.TryGetValue(key, out var used)) edges[key] = used = new HashSet<string>();
        used.Add(symbol.ToDisplayString(SymbolDisplayFormat.CSharpShortErrorMessageFormat));
    }
}

if (why.Length == 2)
{
    foreach (var s in edges.GetValueOrDefault((why[0], why[1]), []).Order()) Console.WriteLine(s);
    return;
}
var folders = edges.Keys.SelectMany(k => new[] { k.From, k.To }).Distinct().Order().ToList();
foreach (var f in folders)
{
    var uses = edges.Where(e => e.Key.From == f).OrderBy(e => e.Key.To)
        .Select(e => $"{e.Key.To} ({e.Value.Count})");
    Console.WriteLine($"{f} uses: {string.Join(", ", uses)}");
}
var cycles = edges.Keys.Where(k => string.CompareOrdinal(k.From, k.To) < 0 && edges.ContainsKey((k.To, k.From)))
    .Select(k => $"{k.From} <-> {k.To}").ToList();
Console.WriteLine($"{edges.Count} folder dependencies, {cycles.Count} pairs that use each other:");
foreach (var c in cycles) Console.WriteLine("  " + c);
