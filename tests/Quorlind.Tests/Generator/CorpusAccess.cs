using System.Collections;
using System.Reflection;
using System.Runtime.Loader;
using static Quorlind.MelodyGenerator;

namespace Quorlind.Tests.Generator;

/// <summary>Reads the built corpus's fields, most of which are private, by name.</summary>
internal static class CorpusAccess
{
    public const BindingFlags AllStatic = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
    public const BindingFlags AllInstance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    public static readonly string[] Pairs = ["11", "15", "51", "55", "54", "44", "45", "41", "14"];

    public static List<List<note>>? Field(string name) => Field(Dictionaries.Definitions.Built, name);

    public static List<List<note>>? Field(Dictionaries.Definitions corpus, string name) =>
        (List<List<note>>?)(typeof(Dictionaries.Definitions).GetField(name, AllInstance)
            ?? throw new ArgumentException($"no corpus field {name}")).GetValue(corpus);

    /// <summary>Every list field of <paramref name="corpus"/>, in declaration order.</summary>
    public static List<object?> Lists(Dictionaries.Definitions corpus) =>
        typeof(Dictionaries.Definitions).GetFields(AllInstance).Where(f => f.Name != "GeneralDictionary").Select(f => f.GetValue(corpus)).ToList();

    public static List<List<note>> List(string name) => Field(name) ?? throw new InvalidOperationException($"{name} is null");

    public static List<string> Texts(string name) => List(name).Select(PatternText.Format).ToList();

    /// <summary>The corpus type loaded afresh in its own context, so its static state is untouched by other tests.</summary>
    public static Type FreshCorpusType(out AssemblyLoadContext context)
    {
        context = new AssemblyLoadContext("fresh corpus", isCollectible: true);
        var assembly = context.LoadFromAssemblyPath(typeof(MelodyGenerator).Assembly.Location);
        return assembly.GetType("Quorlind.MelodyGenerator+Dictionaries+Definitions", throwOnError: true)!;
    }

    public static object? FreshField(Type corpus, string name) =>
        (corpus.GetField(name, AllStatic) ?? throw new ArgumentException($"no corpus field {name}")).GetValue(null);

    public static int CountOf(object? list) => list is null ? -1 : ((ICollection)list).Count;
}

