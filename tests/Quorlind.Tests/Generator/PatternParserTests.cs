using static Quorlind.MelodyGenerator;

namespace Quorlind.Tests.Generator;

public class PatternParserTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("5", "V")]
    [InlineData("4#", "IVp")]
    [InlineData("1b", "Im")]
    [InlineData("1*1+3-2", "I; same I; up III; down II")]
    [InlineData("5-4#+5", "V; down IVp; up V")]
    [InlineData("1+1", "I; up I")]
    [InlineData("5-5", "V; down V")]
    [InlineData("1+4#", "I; up IVp")]
    [InlineData("7-7b-6", "VII; down VIIm; down VI")]
    [InlineData("1*1+3+4+5", "I; same I; up III; up IV; up V")]
    [InlineData("6-6b-5", "VI; down VIm; down V")]
    [InlineData("3-2#+3", "III; down IIp; up III")]
    public void Parses(string text, string expected)
    {
        var tokens = PatternText.Parse(text);

        Assert.Equal(expected, PatternText.Describe(tokens));
        if (tokens.Count > 0)
            Assert.Equal(Dr.up, tokens[0].Direction);
    }

    [Theory]
    [InlineData("1+")]      // ends with a sign
    [InlineData("1+8")]     // no degree 8
    [InlineData("12")]      // two digits in a row
    [InlineData("1#b")]     // a second accidental mark
    [InlineData("1#b+2")]
    [InlineData("1 +2")]    // a space
    [InlineData("+1")]      // a sign where the first token belongs
    [InlineData("1++2")]
    [InlineData("1+x")]
    [InlineData("0")]
    [InlineData("8")]
    [InlineData("#")]
    [InlineData("b1")]
    [InlineData("1+#")]
    [InlineData("1-2-")]
    [InlineData("1/2")]
    public void Refuses_malformed_text(string text)
    {
        Assert.Throws<FormatException>(() => PatternText.Parse(text));
    }

    [Fact]
    public void Refuses_null()
    {
        Assert.Throws<ArgumentNullException>(() => PatternText.Parse(null!));
    }

    [Fact]
    public void Every_token_and_sign_round_trips()
    {
        var tokens = Dictionaries.dViaString.Keys.ToList();
        foreach (string first in tokens)
            foreach (string sign in Dictionaries.drViaString.Keys)
                foreach (string second in tokens)
                {
                    string text = first + sign + second + "-" + first;
                    Assert.Equal(text, PatternText.Format(PatternText.Parse(text)));
                }
    }

    [Fact]
    public void Degree_table_holds_the_twenty_one_token_texts()
    {
        string[] expected = Enumerable.Range(1, 7).SelectMany(k => new[] { $"{k}b", $"{k}", $"{k}#" }).ToArray();

        Assert.Equal(expected, Dictionaries.dViaString.Keys);
        Assert.Equal(Enum.GetValues<D>(), Dictionaries.dViaString.Values);
        Assert.Equal(D.IVp, Dictionaries.dViaString["4#"]);
        Assert.Equal(D.VIIm, Dictionaries.dViaString["7b"]);
    }

    [Fact]
    public void Sign_table()
    {
        Assert.Equal(3, Dictionaries.drViaString.Count);
        Assert.Equal(Dr.up, Dictionaries.drViaString["+"]);
        Assert.Equal(Dr.down, Dictionaries.drViaString["-"]);
        Assert.Equal(Dr.same, Dictionaries.drViaString["*"]);
    }

    [Fact]
    public void One_argument_token_moves_up()
    {
        Assert.Equal(Dr.up, new note(D.V).Direction);
        Assert.Equal(Dr.down, new note(D.V, Dr.down).Direction);
    }

    [Fact]
    public void Cadence_degrees_two_and_four_are_one_value()
    {
        Assert.Equal(CD.IV, CD.II);
        Assert.Equal(1, (int)CD.IV);
        Assert.Equal(3, (int)CD.VI);
    }
}
