using System.Reflection;
using System.Runtime.ExceptionServices;
using static Quorlind.MelodyGenerator;

namespace Quorlind.Tests.Generator;

/// <summary>Reaches the generator's private parser and writes patterns back as text, for comparisons.</summary>
internal static class PatternText
{
    private static readonly MethodInfo Parser =
        typeof(MelodyGenerator).GetMethod("n", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("parser not found");

    public static List<note> Parse(string text)
    {
        try
        {
            return (List<note>)Parser.Invoke(null, [text])!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public static string Token(D degree)
    {
        int value = (int)degree;
        string mark = (value % 3) switch { 0 => "b", 2 => "#", _ => "" };
        return $"{value / 3 + 1}{mark}";
    }

    public static string Sign(Dr direction) => direction switch
    {
        Dr.up => "+",
        Dr.down => "-",
        _ => "*",
    };

    /// <summary>The pattern string a token list came from.</summary>
    public static string Format(IReadOnlyList<note> pattern)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < pattern.Count; i++)
        {
            if (i > 0)
                text.Append(Sign(pattern[i].Direction));
            text.Append(Token(pattern[i].Degree));
        }
        return text.ToString();
    }

    /// <summary>Tokens as "Degree" for the first and "direction Degree" for the rest, joined by "; ".</summary>
    public static string Describe(IReadOnlyList<note> pattern) =>
        string.Join("; ", pattern.Select((t, i) => i == 0 ? t.Degree.ToString() : $"{t.Direction} {t.Degree}"));

    public static int Digit(note token) => (int)token.Degree / 3 + 1;

    public static bool HasAccidental(note token) => (int)token.Degree % 3 != 1;
}
