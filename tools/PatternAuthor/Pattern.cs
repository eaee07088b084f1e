namespace PatternAuthor;

/// <summary>A token of a pattern string: a scale-degree digit 1..7 and an accidental −1, 0 or +1.</summary>
public readonly record struct Token(int Digit, int Accidental)
{
    public override string ToString() => Digit + (Accidental switch { 1 => "#", -1 => "b", _ => "" });
}

/// <summary>Step classes, by the staff steps a move covers.</summary>
public enum StepClass { Repeat, Second, Third, Fourth, Fifth, Sixth, Seventh, Octave, Chromatic }

/// <summary>A parsed pattern string with the measures the authoring aims at.</summary>
public sealed class Pattern
{
    public string Text { get; }
    public Token[] Tokens { get; }
    /// <summary>Signs[i] is the sign before token i ('+', '-' or '*'); Signs[0] is unused.</summary>
    public char[] Signs { get; }
    public int[] StaffMoves { get; }
    public StepClass[] Classes { get; }
    public int Span { get; }
    public int Plus { get; }
    public bool Star => Signs[1] == '*';
    /// <summary>Step numbers (from 1) that are octaves.</summary>
    public int[] OctaveSteps { get; }
    public int AccidentalCount { get; }
    /// <summary>How far it strays from the fixed single-note and two-eighths patterns: 0 is plain stepwise motion.</summary>
    public int Roughness { get; }

    public Token First => Tokens[0];
    public Token Link => Tokens[^1];
    public StepClass LastStep => Classes[^1];

    public Pattern(string text)
    {
        Text = text;
        var tokens = new List<Token>();
        var signs = new List<char> { ' ' };
        int i = 0;
        tokens.Add(ReadToken(text, ref i));
        while (i < text.Length)
        {
            char sign = text[i++];
            if (sign is not ('+' or '-' or '*')) throw new FormatException($"\"{text}\": bad sign '{sign}'");
            signs.Add(sign);
            tokens.Add(ReadToken(text, ref i));
        }
        Tokens = tokens.ToArray();
        Signs = signs.ToArray();

        StaffMoves = new int[Tokens.Length];
        Classes = new StepClass[Tokens.Length - 1];
        int position = 0, low = 0, high = 0, plus = 0;
        var octaves = new List<int>();
        for (int k = 1; k < Tokens.Length; k++)
        {
            int move = Move(Tokens[k - 1], Tokens[k], Signs[k]);
            StaffMoves[k] = move;
            position += move;
            low = Math.Min(low, position);
            high = Math.Max(high, position);
            if (Signs[k] == '+') plus++;
            Classes[k - 1] = Signs[k] == '*' ? StepClass.Repeat
                : move == 0 ? StepClass.Chromatic
                : Math.Abs(move) == 7 ? StepClass.Octave
                : (StepClass)Math.Abs(move);
            if (Classes[k - 1] == StepClass.Octave) octaves.Add(k);
        }
        Span = high - low;
        Plus = plus;
        OctaveSteps = octaves.ToArray();
        AccidentalCount = Tokens.Count(t => t.Accidental != 0);
        Roughness = MeasureRoughness();
    }

    private static Token ReadToken(string text, ref int i)
    {
        if (i >= text.Length || text[i] < '1' || text[i] > '7') throw new FormatException($"\"{text}\": no digit at {i}");
        int digit = text[i++] - '0';
        int accidental = 0;
        if (i < text.Length && text[i] == '#') { accidental = 1; i++; }
        else if (i < text.Length && text[i] == 'b') { accidental = -1; i++; }
        return new Token(digit, accidental);
    }

    /// <summary>Staff steps of a move: to the nearest staff step of the new digit in the sign's direction.</summary>
    public static int Move(Token previous, Token current, char sign)
    {
        int p = previous.Digit - 1, q = current.Digit - 1;
        return sign switch
        {
            '*' => 0,
            '+' => q > p ? q - p : q < p ? q - p + 7 : current.Accidental > previous.Accidental ? 0 : 7,
            _ => q < p ? q - p : q > p ? q - p - 7 : current.Accidental < previous.Accidental ? 0 : -7,
        };
    }

    private int MeasureRoughness()
    {
        int rough = 0;
        for (int k = 1; k < StaffMoves.Length; k++)
        {
            int size = Math.Abs(StaffMoves[k]);
            if (size == 7 || Signs[k] == '*') continue;
            if (size >= 5) rough += 1;
            if (k + 1 < StaffMoves.Length)
            {
                int next = StaffMoves[k + 1];
                int nextSize = Math.Abs(next);
                bool sameWay = Math.Sign(next) == Math.Sign(StaffMoves[k]) && next != 0;
                // Two leaps one way sound like an arpeggio at best; a leap is best answered by a step back.
                if (size >= 3 && nextSize >= 3 && nextSize != 7 && sameWay) rough += 3;
                else if (size >= 3 && sameWay) rough += 1;
                if (size >= 4 && nextSize >= 4 && nextSize != 7) rough += 1;
            }
        }
        if (Span > 7) rough += Span - 7;
        return rough;
    }

    /// <summary>Order of entries inside a block: repeated first, then upward moves by size, then downward.</summary>
    public static int CompareForOrder(Pattern a, Pattern b)
    {
        for (int k = 1; k < Math.Min(a.Tokens.Length, b.Tokens.Length); k++)
        {
            int c = SignRank(a.Signs[k]).CompareTo(SignRank(b.Signs[k]));
            if (c != 0) return c;
            c = Math.Abs(a.StaffMoves[k]).CompareTo(Math.Abs(b.StaffMoves[k]));
            if (c != 0) return c;
            c = a.Tokens[k].Accidental.CompareTo(b.Tokens[k].Accidental);
            if (c != 0) return c;
        }
        return string.CompareOrdinal(a.Text, b.Text);
    }

    private static int SignRank(char sign) => sign switch { '*' => 0, '+' => 1, _ => 2 };

    public override string ToString() => Text;
}
