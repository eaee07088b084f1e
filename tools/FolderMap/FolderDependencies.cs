using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Quorlind.Tools.FolderMap;

/// <summary>
/// Which folder of the app uses which, as the compiler resolves every name in the sources: a folder uses another
/// where one of its names resolves to a type or member declared there. A partial holder spread over several
/// folders belongs to none of them; its members say where they live.
/// </summary>
public static class FolderDependencies
{
    /// <summary>(user, used) → the names it uses there, for the .cs files under root; folders taken to depth levels.</summary>
    public static Dictionary<(string From, string To), SortedSet<string>> Of(string root, int depth, out IReadOnlyList<string> errors)
    {
        var edges = Of(root, depth, out CSharpCompilation compilation);
        // Source generators do not run here (the JSON contexts): names those errors involve are not counted.
        errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).ToList();
        return edges;
    }

    /// <summary>The same without the compile errors, which take a second pass over every body.</summary>
    public static Dictionary<(string From, string To), SortedSet<string>> Of(string root, int depth) => Of(root, depth, out CSharpCompilation _);

    private static Dictionary<(string From, string To), SortedSet<string>> Of(string root, int depth, out CSharpCompilation compilation)
    {
        root = Path.GetFullPath(root);
        string sep = Path.DirectorySeparatorChar.ToString();
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f)).ToList();
        // The app's implicit usings, as the SDK writes them for a console app.
        var usings = CSharpSyntaxTree.ParseText(
            "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
            "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", parse);
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
            .Where(p => !Path.GetFileName(p).Equals("Quorlind.dll", StringComparison.OrdinalIgnoreCase) && !BuiltOnTheApp(p))
            .DistinctBy(Path.GetFileName)
            .Select(p => MetadataReference.CreateFromFile(p));
        compilation = CSharpCompilation.Create("Quorlind", trees.Append(usings), refs,
            new CSharpCompilationOptions(OutputKind.ConsoleApplication, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));

        string FolderOf(string path)
        {
            var parts = Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar);
            return parts.Length == 1 ? "(top)" : string.Join('/', parts.Take(Math.Min(depth, parts.Length - 1)));
        }

        // Each file's names are resolved on a core of its own; the compilation is shared and safe for that.
        var perFile = new List<((string, string) Edge, ISymbol Symbol)>[trees.Count];
        var bound = compilation;
        Parallel.For(0, trees.Count, i =>
        {
            var tree = trees[i];
            var found = perFile[i] = new();
            string from = FolderOf(tree.FilePath);
            var model = bound.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = (info.Symbol ?? info.CandidateSymbols.FirstOrDefault())?.OriginalDefinition;
                if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
                if (symbol is null or INamespaceSymbol or ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol) continue;
                var homes = symbol.DeclaringSyntaxReferences.Select(r => FolderOf(r.SyntaxTree.FilePath)).Distinct().ToList();
                if (homes.Count != 1 || homes[0] == from) continue;
                found.Add(((from, homes[0]), symbol));
            }
        });
        var edges = new Dictionary<(string, string), SortedSet<string>>();
        var names = new Dictionary<ISymbol, string>(SymbolEqualityComparer.Default);
        foreach (var (edge, symbol) in perFile.SelectMany(f => f))
        {
            if (!edges.TryGetValue(edge, out var used)) edges[edge] = used = new SortedSet<string>(StringComparer.Ordinal);
            if (!names.TryGetValue(symbol, out var name)) names[symbol] = name = symbol.ToDisplayString(SymbolDisplayFormat.CSharpShortErrorMessageFormat);
            used.Add(name);
        }
        return edges;
    }

    /// <summary>An assembly that references the app (a tool or test beside it) would bring a second copy of its names.</summary>
    private static bool BuiltOnTheApp(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            if (!pe.HasMetadata) return true;
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            return md.AssemblyReferences.Any(h => md.GetString(md.GetAssemblyReference(h).Name) == "Quorlind");
        }
        catch (BadImageFormatException) { return true; }
    }
}
