using System.Text.RegularExpressions;

namespace PatternAuthor;

/// <summary>The figures that span lists and families: different and shared strings, and the widest entries.</summary>
public static partial class CorpusCheck
{
    /// <summary>What the lists miss of the figures; empty when every one is met.</summary>
    /// <param name="lists">Authored list name → its strings.</param>
    /// <param name="quoted">Every string of the other corpus lists, repeats kept.</param>
    public static List<string> Failures(Figures figures, IReadOnlyDictionary<string, List<string>> lists, IReadOnlyList<string> quoted)
    {
        var failures = new List<string>();
        void Expect(string what, int actual, int expected)
        {
            if (actual != expected) failures.Add($"{what}: {actual}, not {expected}");
        }

        var earlier = new HashSet<string>(StringComparer.Ordinal);
        foreach (var family in figures.Families)
        {
            var own = family.Lists.ToDictionary(l => l.Name[^2..], l => lists[l.Name]);
            var distinct = own.Values.SelectMany(l => l).ToHashSet(StringComparer.Ordinal);
            if (family.Distinct > 0) Expect($"{family.Name} different strings", distinct.Count, family.Distinct);
            if (family.New >= 0) Expect($"{family.Name} new strings", distinct.Count(t => !earlier.Contains(t)), family.New);

            HashSet<string> Pair(string other, string pair) =>
                (lists.TryGetValue($"{other}maj{pair}", out var l) ? l : []).ToHashSet(StringComparer.Ordinal);
            foreach (var (other, count) in family.Shares)
                Expect($"{family.Name} strings shared with {other}", own.Sum(p => p.Value.Distinct().Count(Pair(other, p.Key).Contains)), count);
            if (family.ShareAll is { } all)
            {
                int both = own.Sum(p => p.Value.Distinct().Count(t => Pair(all.First, p.Key).Contains(t) && Pair(all.Second, p.Key).Contains(t)));
                Expect($"{family.Name} strings shared with {all.First} and {all.Second}", both, all.Count);
            }

            var widest = family.Lists.SelectMany(l => lists[l.Name].Where(t => new Pattern(t).Span >= family.Span).Select(t => $"{l.Name} {t}"))
                .Order(StringComparer.Ordinal).ToList();
            var named = family.Widest.Select(w => $"{w.List} {w.Text}").Order(StringComparer.Ordinal).ToList();
            if (!widest.SequenceEqual(named))
                failures.Add($"{family.Name} entries of span {family.Span} or more: {string.Join(", ", widest)}; named: {string.Join(", ", named)}");
            earlier.UnionWith(distinct);
        }

        var every = quoted.Concat(lists.Values.SelectMany(l => l)).ToList();
        Expect("corpus strings", every.Count, figures.Corpus.Strings);
        Expect("corpus different strings", every.Distinct(StringComparer.Ordinal).Count(), figures.Corpus.Distinct);
        return failures;
    }

    /// <summary>The string literals of a source file, in order: the quoted corpus lists hold nothing else.</summary>
    public static List<string> Literals(string path) => Literal().Matches(File.ReadAllText(path)).Select(m => m.Groups[1].Value).ToList();

    /// <summary>The lists of a source file written by this tool, by list name.</summary>
    public static Dictionary<string, List<string>> WrittenLists(string path)
    {
        var lists = new Dictionary<string, List<string>>();
        foreach (Match m in Method().Matches(File.ReadAllText(path)))
            lists[$"{m.Groups[1].Value}maj{m.Groups[2].Value}"] = Literal().Matches(m.Groups[3].Value).Select(l => l.Groups[1].Value).ToList();
        return lists;
    }

    [GeneratedRegex("\"([^\"]*)\"")]
    private static partial Regex Literal();

    [GeneratedRegex(@"string\[\] (r\d+)Texts(\d\d)\(\) =>\s*\[(.*?)\];", RegexOptions.Singleline)]
    private static partial Regex Method();
}
