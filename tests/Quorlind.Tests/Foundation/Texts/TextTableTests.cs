/*
 * Checks the user interface texts in two ways. The first class drives DictionaryController, whose
 * language and current table are static state that outlives a test, so its constructor sets
 * English again before each one. It covers switching languages, unknown languages, keys without
 * text and the time before a table is built. The second class leaves the controller out: it builds
 * the English and Turkish tables straight from EnglishTexts and TurkishTexts and compares them
 * with the numeric values of AllStringTypes, with wording rules and with each other.
 */
using System.Text.RegularExpressions;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using static Quorlind.Definitions;

namespace Quorlind.Tests.Shell;

public sealed class DictionaryControllerTests : Quorlind.Tests.Theory.OnOwnHost
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one and undoes a
    /// table left Turkish or null by an earlier case.
    /// </summary>
    public DictionaryControllerTests() => DictionaryController.InitializeLanguage(Language.English);

    [Fact]
    public void Ok_follows_the_language()
    {
        Assert.Equal("Ok", DictionaryController.trsViaAST(AllStringTypes.Ok));
        DictionaryController.InitializeLanguage(Language.Turkish);
        Assert.Equal("Tamam", DictionaryController.trsViaAST(AllStringTypes.Ok));
        DictionaryController.InitializeLanguage(Language.English);
        Assert.Equal("Ok", DictionaryController.trsViaAST(AllStringTypes.Ok));
    }

    [Theory]
    [InlineData(Language.English, 2, "Ok")]
    [InlineData(Language.Turkish, 2, "Tamam")]
    [InlineData(Language.Turkish, -1, "Tamam")]
    [InlineData(Language.English, 255, "Ok")]
    public void Unknown_language_keeps_the_table_and_still_refreshes_every_label(Language current, int unknown, string ok)
    {
        using var host = HeadlessHost.Start();
        DictionaryController.InitializeLanguage(current);
        var label = Labels.Make(AllStringTypes.Ok);
        // The label may already hold the right text when it is made, so a wrong one is put in;
        // only a refresh during the next InitializeLanguage call lets the last assert pass.
        label.Text = "stale";
        var before = DictionaryController.CurrentDictionary;

        DictionaryController.InitializeLanguage((Language)unknown);

        // Same compares references, so a table rebuilt with equal content would fail.
        Assert.Same(before, DictionaryController.CurrentDictionary);
        Assert.Equal(ok, DictionaryController.trsViaAST(AllStringTypes.Ok));
        Assert.Equal(ok, label.Text);
    }

    /// <summary>
    /// 125 is not among the seven gaps in the enum's numbering, so it is a defined key, and the one
    /// defined key without text is Personel. The next seven values are the gaps, and the rest lie
    /// outside the numbered range.
    /// </summary>
    public static TheoryData<int> KeysWithoutText => new() { 125, 74, 75, 76, 80, 81, 82, 374, 9999, -1, int.MinValue, int.MaxValue };

    [Theory]
    [MemberData(nameof(KeysWithoutText))]
    public void A_key_without_text_gives_an_empty_string_and_leaves_the_table_alone(int value)
    {
        foreach (var language in new[] { Language.English, Language.Turkish })
        {
            DictionaryController.InitializeLanguage(language);
            var table = DictionaryController.CurrentDictionary;

            Assert.Equal("", DictionaryController.trsViaAST((AllStringTypes)value));

            Assert.Same(table, DictionaryController.CurrentDictionary);
            // One less than the enum because Personel has no entry; a lookup that stored a default
            // for the missing key would raise the count.
            Assert.Equal(Enum.GetValues<AllStringTypes>().Length - 1, table!.Count);
            Assert.False(table.ContainsKey((AllStringTypes)value));
        }
    }

    [Fact]
    public void A_lookup_before_the_first_build_gives_an_empty_string()
    {
        // Null gives the state before a first InitializeLanguage call. The unknown language 7 must
        // not build a table from there, so null remains until the constructor of the next instance
        // builds one.
        DictionaryController.SwapTable(null);
        Assert.Equal("", DictionaryController.trsViaAST(AllStringTypes.Ok));
        DictionaryController.InitializeLanguage((Language)7);
        Assert.Null(DictionaryController.CurrentDictionary);
    }

    [Fact]
    public void The_table_cannot_be_changed_through_CurrentDictionary()
    {
        // The pattern also fails to match on null, so the check has weight only because the
        // constructor has built a table.
        Assert.False(DictionaryController.CurrentDictionary is IDictionary<AllStringTypes, string> { IsReadOnly: false });
    }
}

public sealed class TextTableContentTests
{
    /// <summary>
    /// Both tables are built once and shared by the tests of the class, which only read them.
    /// </summary>
    private static readonly Dictionary<AllStringTypes, string> English = EnglishTexts.Build();
    private static readonly Dictionary<AllStringTypes, string> Turkish = TurkishTexts.Build();

    private static Dictionary<AllStringTypes, string> Table(Language language) => language == Language.English ? English : Turkish;

    [Theory]
    [InlineData(AllStringTypes.CreateMelody, 0)]
    [InlineData(AllStringTypes.Exit, 77)]
    [InlineData(AllStringTypes.TimeOverResultScreenWillAppear, 83)]
    [InlineData(AllStringTypes.Custom, 373)]
    [InlineData(AllStringTypes.m2, 375)]
    [InlineData(AllStringTypes.PlayingMelody, 573)]
    public void Key_values_at_the_boundaries(AllStringTypes key, int value) => Assert.Equal(value, (int)key);

    [Fact]
    public void Key_values_run_from_0_to_573_with_seven_gaps_and_added_keys_come_after()
    {
        var all = Enum.GetValues<AllStringTypes>().Select(k => (int)k).ToHashSet();
        // A negative value would land in this set too and then fail the Min check.
        var values = all.Where(v => v <= 573).ToHashSet();
        var gaps = Enumerable.Range(0, 574).Where(v => !values.Contains(v));

        // The 574 numbers from 0 to 573 less 7 gaps leave 567 keys. With two added keys all.Count
        // would be 569 and the last range 574 and 575; with none, both sides are empty.
        Assert.Equal(567, values.Count);
        Assert.Equal(0, values.Min());
        Assert.Equal(new[] { 74, 75, 76, 80, 81, 82, 374 }, gaps);
        // Keys added later continue without gaps from 574.
        Assert.Equal(Enumerable.Range(574, all.Count - 567), all.Where(v => v > 573).Order());
    }

    // Definitions.Keys in value order: CMaj = 0 ... AFlatMin = 29.
    private static readonly string[] KeysInValueOrder =
    {
        "CMaj", "AMin", "GMaj", "EMin", "DMaj", "BMin", "AMaj", "FSharpMin", "EMaj", "CSharpMin",
        "BMaj", "GSharpMin", "FSharpMaj", "DSharpMin", "CSharpMaj", "ASharpMin", "FMaj", "DMin", "BFlatMaj", "GMin",
        "EFlatMaj", "CMin", "AFlatMaj", "FMin", "DFlatMaj", "BFlatMin", "GFlatMaj", "EFlatMin", "CFlatMaj", "AFlatMin",
    };

    [Fact]
    public void The_text_key_of_key_k_is_284_minus_k_and_its_texts_name_the_key()
    {
        var solfege = new Dictionary<char, string> { ['C'] = "Do", ['D'] = "Re", ['E'] = "Mi", ['F'] = "Fa", ['G'] = "Sol", ['A'] = "La", ['B'] = "Si" };
        // The text keys run backwards: CMaj with k = 0 is 284, AFlatMin with k = 29 is 255. For k
        // = 7, FSharpMin is 277 and its texts are put together as "F Sharp Minor" and "Fa Diyez
        // Minör".
        for (int k = 0; k < 30; k++)
        {
            var name = KeysInValueOrder[k];
            var textKey = (AllStringTypes)(284 - k);
            Assert.Equal(name, textKey.ToString());

            var accidental = name.Contains("Flat") ? (" Flat", " Bemol") : name.Contains("Sharp") ? (" Sharp", " Diyez") : ("", "");
            var mode = name.EndsWith("Maj") ? (" Major", " Majör") : (" Minor", " Minör");
            Assert.Equal(name[0] + accidental.Item1 + mode.Item1, English[textKey]);
            Assert.Equal(solfege[name[0]] + accidental.Item2 + mode.Item2, Turkish[textKey]);
        }
        Assert.Equal("La Bemol Minör", Turkish[AllStringTypes.AFlatMin]);
        Assert.Equal("Fa Diyez Majör", Turkish[AllStringTypes.FSharpMaj]);
        Assert.Equal("Do Majör", Turkish[AllStringTypes.CMaj]);
    }

    [Theory]
    [InlineData(Language.English, "There is no custom levels. Click to create a new one!")]
    [InlineData(Language.Turkish, "Kişisel seviye bulunamadı. Yeni bir tane oluşturmak için tıklayınız!")]
    public void The_custom_levels_text_spans_two_lines_the_second_being_plus(Language language, string firstLine)
    {
        // Splitting at Environment.NewLine means the table must use the line break of the platform
        // the test runs on; a bare line feed on Windows would leave one piece.
        var lines = Table(language)[AllStringTypes.ThereIsNoCustomLevelsClickToCreateANewOne].Split(Environment.NewLine);
        Assert.Equal(new[] { firstLine, "+" }, lines);
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Turkish)]
    public void Every_key_but_Personel_has_one_plain_text(Language language)
    {
        var table = Table(language);
        var expected = Enum.GetValues<AllStringTypes>().Where(k => k != AllStringTypes.Personel).ToHashSet();

        // Together with the set comparison below, this also shows that no two enum names share a
        // value: GetValues returns such a value twice, while the set holds it once.
        Assert.Equal(Enum.GetValues<AllStringTypes>().Length - 1, table.Count);
        Assert.True(expected.SetEquals(table.Keys));
        foreach (var (key, text) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{key} is blank");
            Assert.DoesNotMatch(new Regex(@"\{\w*\}|%[sdi]|\bTODO\b|\?\?\?"), text);
            if (key != AllStringTypes.ThereIsNoCustomLevelsClickToCreateANewOne)
                Assert.False(text.Contains('\n') || text.Contains('\r'), $"{key} holds a line break");
        }
    }

    [Theory]
    [MemberData(nameof(SystemTexts.All), MemberType = typeof(SystemTexts))]
    public void The_system_texts_are_used_as_they_stand(AllStringTypes key, string english, string? turkish)
    {
        Assert.Equal(english, English[key]);
        // A null in the data means that only the English text is fixed for this key.
        if (turkish != null) Assert.Equal(turkish, Turkish[key]);
    }

    [Fact]
    public void The_contact_tip_carries_the_same_address_in_both_languages()
    {
        var en = Regex.Match(English[AllStringTypes.Tip5], @"^You can send your questions, comments and suggestions to (\S+@\S+)$");
        var tr = Regex.Match(Turkish[AllStringTypes.Tip5], @"^Soru, görüş ve önerilerinizi (\S+@\S+) adresine gönderebilirsiniz$");
        // Must come before the comparison, because two failed matches have equal groups and would
        // pass it.
        Assert.True(en.Success && tr.Success);
        Assert.Equal(en.Groups[1].Value, tr.Groups[1].Value);
    }

    [Fact]
    public void Thirty_eight_keys_share_their_text_across_languages()
    {
        // Walks the English keys and indexes the Turkish table, so a key missing there throws
        // instead of being skipped. A new key with equal texts in both languages raises the 38.
        var same = English.Keys.Where(k => English[k] == Turkish[k]).ToHashSet();

        Assert.Equal(38, same.Count);
        Assert.Contains(AllStringTypes.Tempo, same);
        Assert.Contains(AllStringTypes.Min, same);
        Assert.Contains(AllStringTypes.Max, same);
        // Superset takes the expected subset first and the actual set second.
        Assert.Superset(new HashSet<AllStringTypes> { AllStringTypes.C, AllStringTypes.D, AllStringTypes.E, AllStringTypes.F, AllStringTypes.G, AllStringTypes.A }, same);
        Assert.Superset(Enum.GetValues<AllStringTypes>().Where(k => k.ToString().EndsWith("ChordShort")).ToHashSet(), same);
        Assert.DoesNotContain(AllStringTypes.B, same);
    }
}
