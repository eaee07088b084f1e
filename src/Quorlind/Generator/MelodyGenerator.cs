namespace Quorlind;

/// <summary>
/// Composes melodies by chaining scale-degree patterns from the pattern corpus.
/// This file holds the shared vocabulary: degrees, directions, cadence degrees,
/// note values, rhythmic patterns, the token type and the pattern-string parser.
/// </summary>
public partial class MelodyGenerator
{
    public MelodyGenerator()
    {
    }

    /// <summary>Scale degree above the tonic: lowered (m), natural, raised (p); value 3 × (degree − 1) + 0/1/2.</summary>
    public enum D
    {
        Im = 0, I = 1, Ip = 2,
        IIm = 3, II = 4, IIp = 5,
        IIIm = 6, III = 7, IIIp = 8,
        IVm = 9, IV = 10, IVp = 11,
        Vm = 12, V = 13, Vp = 14,
        VIm = 15, VI = 16, VIp = 17,
        VIIm = 18, VII = 19, VIIp = 20,
    }

    /// <summary>The move from the token before into this one.</summary>
    public enum Dr
    {
        up = 0,
        same = 1,
        down = 2,
    }

    /// <summary>Cadence degree of a cell. II and IV are one value: the corpus files both under IV.</summary>
    public enum CD
    {
        I = 0,
        II = 1,
        IV = 1,
        V = 2,
        VI = 3,
    }

    /// <summary>Note values of the rhythmic patterns.</summary>
    public enum N
    {
        Sixteenth = 0,
        Eighth = 1,
        DottedEight = 2,
        Quarter = 3,
        DottedQuarter = 4,
        Half = 5,
        DottedHalf = 6,
        TupletEighth = 7,
        SixteenthRest = 8,
        EighthRest = 9,
        DottedEighthRest = 10,
    }

    /// <summary>
    /// Rhythmic patterns of one beat (or two or three for r2, r4d8, r84d, r2d). 0 to 18 serve 2/4, 3/4 and 4/4;
    /// 19 to 33 serve 3/8, 6/8 and 9/8.
    /// </summary>
    public enum RM
    {
        r2d = 0,
        r2 = 1,
        r4d8 = 2,
        r84d = 3,
        r4 = 4,
        r88 = 5,
        r16161616 = 6,
        r81616 = 7,
        r16168 = 8,
        r16816 = 9,
        r8883 = 10,
        r8d16 = 11,
        r168d = 12,
        rR16161616 = 13,
        rR16816 = 14,
        rR16168 = 15,
        rR88 = 16,
        rR81616 = 17,
        rR8d16 = 18,
        r4d = 19,
        r48 = 20,
        r84 = 21,
        r161616161616 = 22,
        r161688 = 23,
        r816168 = 24,
        r161616168 = 25,
        r8d168 = 26,
        r8d161616 = 27,
        r88d16 = 28,
        r8816 = 29,
        r161681616 = 30,
        r16168d16 = 31,
        r41616 = 32,
        r16164 = 33,
    }

    /// <summary>One token of a melodic pattern: a degree and the move into it. The first token's direction means nothing.</summary>
    public class note
    {
        public readonly D Degree;
        public readonly Dr Direction;

        public note(D degree, Dr direction)
        {
            Degree = degree;
            Direction = direction;
        }

        public note(D degree)
        {
            Degree = degree;
            Direction = Dr.up;
        }
    }

    /// <summary>
    /// Parses a pattern string such as "1*1+3-2" or "5-4#+5" into its tokens. A malformed text throws
    /// <see cref="FormatException"/> and yields nothing.
    /// </summary>
    private static List<note> n(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var tokens = new List<note>();
        if (text.Length == 0)
            return tokens;

        int position;
        string token;
        if (text.Length > 1 && IsAccidentalMark(text[1]))
        {
            token = text.Substring(0, 2);
            position = 2;
        }
        else
        {
            token = text.Substring(0, 1);
            position = 1;
        }
        tokens.Add(new note(DegreeOf(text, token, 0)));

        while (position < text.Length)
        {
            string sign = text.Substring(position, 1);
            if (!Dictionaries.drViaString.TryGetValue(sign, out Dr direction))
                throw new FormatException($"Pattern \"{text}\": '{sign}' at {position} is not a sign (+, - or *).");
            if (position + 1 >= text.Length)
                throw new FormatException($"Pattern \"{text}\" ends with a sign.");

            int tokenStart = position + 1;
            if (position + 2 < text.Length && IsAccidentalMark(text[position + 2]))
            {
                token = text.Substring(tokenStart, 2);
                position += 3;
            }
            else
            {
                token = text.Substring(tokenStart, 1);
                position += 2;
            }
            tokens.Add(new note(DegreeOf(text, token, tokenStart), direction));
        }
        return tokens;
    }

    private static bool IsAccidentalMark(char c) => c == '#' || c == 'b';

    private static D DegreeOf(string text, string token, int at)
    {
        if (!Dictionaries.dViaString.TryGetValue(token, out D degree))
            throw new FormatException($"Pattern \"{text}\": \"{token}\" at {at} is not a degree (1 to 7, optionally followed by # or b).");
        return degree;
    }
}
