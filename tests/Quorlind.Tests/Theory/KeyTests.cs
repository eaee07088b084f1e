using Quorlind.Engine.Hosting;
using Keys = Quorlind.Definitions.Keys;
using MM = Quorlind.Definitions.MAJORMINOR;

namespace Quorlind.Tests.Theory;

public class KeyTests
{
    // member, value, signature, major, tonic letter position, enharmonic twin (null when unique)
    public static TheoryData<Keys, int, int, bool, int, Keys?> KeyTable => new()
    {
        { Keys.CMaj, 0, 0, true, 0, null }, { Keys.AMin, 1, 0, false, 5, null },
        { Keys.GMaj, 2, 1, true, 4, null }, { Keys.EMin, 3, 1, false, 2, null },
        { Keys.DMaj, 4, 2, true, 1, null }, { Keys.BMin, 5, 2, false, 6, null },
        { Keys.AMaj, 6, 3, true, 5, null }, { Keys.FSharpMin, 7, 3, false, 3, null },
        { Keys.EMaj, 8, 4, true, 2, null }, { Keys.CSharpMin, 9, 4, false, 0, null },
        { Keys.BMaj, 10, 5, true, 6, Keys.CFlatMaj }, { Keys.GSharpMin, 11, 5, false, 4, Keys.AFlatMin },
        { Keys.FSharpMaj, 12, 6, true, 3, Keys.GFlatMaj }, { Keys.DSharpMin, 13, 6, false, 1, Keys.EFlatMin },
        { Keys.CSharpMaj, 14, 7, true, 0, Keys.DFlatMaj }, { Keys.ASharpMin, 15, 7, false, 5, Keys.BFlatMin },
        { Keys.FMaj, 16, -1, true, 3, null }, { Keys.DMin, 17, -1, false, 1, null },
        { Keys.BFlatMaj, 18, -2, true, 6, null }, { Keys.GMin, 19, -2, false, 4, null },
        { Keys.EFlatMaj, 20, -3, true, 2, null }, { Keys.CMin, 21, -3, false, 0, null },
        { Keys.AFlatMaj, 22, -4, true, 5, null }, { Keys.FMin, 23, -4, false, 3, null },
        { Keys.DFlatMaj, 24, -5, true, 1, Keys.CSharpMaj }, { Keys.BFlatMin, 25, -5, false, 6, Keys.ASharpMin },
        { Keys.GFlatMaj, 26, -6, true, 4, Keys.FSharpMaj }, { Keys.EFlatMin, 27, -6, false, 2, Keys.DSharpMin },
        { Keys.CFlatMaj, 28, -7, true, 0, Keys.BMaj }, { Keys.AFlatMin, 29, -7, false, 5, Keys.GSharpMin },
    };

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Key_properties(Keys key, int value, int signature, bool major, int tonic, Keys? twin)
    {
        Assert.Equal(value, (int)key);
        Assert.Equal(signature, oConstants.KeyProperties.GiveModifierViaKey(key));
        Assert.Equal(major, oConstants.KeyProperties.MajorMinorViaKey[key]);
        Assert.Equal(major ? MM.Major : MM.Minor, oConstants.KeyProperties.GetMAJORMINORViaKey(key));
        Assert.Equal(tonic, oConstants.KeyProperties.GetClosestPositionOfAKeyToMiddleDo(key));
        Assert.Equal(key, oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(signature, major));
        Assert.Equal(twin == null, oConstants.KeyProperties.IsThisKeyUniqueOnKeySystem(key));
        Assert.Equal(twin.HasValue, oConstants.KeyProperties.IdenticalKeyOfKey.TryGetValue(key, out var found));
        if (twin.HasValue) Assert.Equal(twin.Value, found);
        Assert.Equal(key.ToString(), oConstants.KeyProperties.StringTypeViaKey[key].ToString());
    }

    public static TheoryData<Keys, string> KeyNames => new()
    {
        { Keys.CMaj, "C Major" }, { Keys.AMin, "A Minor" }, { Keys.GMaj, "G Major" }, { Keys.EMin, "E Minor" },
        { Keys.DMaj, "D Major" }, { Keys.BMin, "B Minor" }, { Keys.AMaj, "A Major" }, { Keys.FSharpMin, "F Sharp Minor" },
        { Keys.EMaj, "E Major" }, { Keys.CSharpMin, "C Sharp Minor" }, { Keys.BMaj, "B Major" }, { Keys.GSharpMin, "G Sharp Minor" },
        { Keys.FSharpMaj, "F Sharp Major" }, { Keys.DSharpMin, "D Sharp Minor" }, { Keys.CSharpMaj, "C Sharp Major" }, { Keys.ASharpMin, "A Sharp Minor" },
        { Keys.FMaj, "F Major" }, { Keys.DMin, "D Minor" }, { Keys.BFlatMaj, "B Flat Major" }, { Keys.GMin, "G Minor" },
        { Keys.EFlatMaj, "E Flat Major" }, { Keys.CMin, "C Minor" }, { Keys.AFlatMaj, "A Flat Major" }, { Keys.FMin, "F Minor" },
        { Keys.DFlatMaj, "D Flat Major" }, { Keys.BFlatMin, "B Flat Minor" }, { Keys.GFlatMaj, "G Flat Major" }, { Keys.EFlatMin, "E Flat Minor" },
        { Keys.CFlatMaj, "C Flat Major" }, { Keys.AFlatMin, "A Flat Minor" },
    };

    [Fact]
    public void Enumerations_hold_exactly_the_listed_members()
    {
        Assert.Equal(Enumerable.Range(0, 30), Enum.GetValues<Keys>().Select(k => (int)k));
        Assert.Equal(0, (int)MM.Minor);
        Assert.Equal(1, (int)MM.Major);
    }

    [Theory]
    [InlineData(Keys.CFlatMaj, Keys.BMaj, true)]
    [InlineData(Keys.BMaj, Keys.CFlatMaj, true)]
    [InlineData(Keys.GSharpMin, Keys.AFlatMin, true)]
    [InlineData(Keys.AFlatMin, Keys.GSharpMin, true)]
    [InlineData(Keys.FSharpMaj, Keys.GFlatMaj, true)]
    [InlineData(Keys.DSharpMin, Keys.EFlatMin, true)]
    [InlineData(Keys.CSharpMaj, Keys.DFlatMaj, true)]
    [InlineData(Keys.BFlatMin, Keys.ASharpMin, true)]
    [InlineData(Keys.CMaj, Keys.CMaj, true)]
    [InlineData(Keys.CMaj, Keys.AMin, false)]
    [InlineData(Keys.EFlatMin, Keys.EFlatMaj, false)]
    [InlineData(Keys.BMaj, Keys.GSharpMin, false)]      // relative keys never match
    [InlineData(Keys.CSharpMaj, Keys.CFlatMaj, false)]
    [InlineData(Keys.EMaj, Keys.BMaj, false)]
    public void Key_equality(Keys a, Keys b, bool equal)
    {
        Assert.Equal(equal, oConstants.KeyProperties.checkEqualityOfTwoKeys(a, b));
        Assert.Equal(equal, oConstants.KeyProperties.checkEqualityOfTwoKeys(b, a));
    }

    public static TheoryData<int, int, MM[], Keys[]> Ranges => new()
    {
        { -1, 1, new[] { MM.Major, MM.Minor }, new[] { Keys.FMaj, Keys.DMin, Keys.CMaj, Keys.AMin, Keys.GMaj, Keys.EMin } },
        { -1, 1, new[] { MM.Minor, MM.Major }, new[] { Keys.FMaj, Keys.DMin, Keys.CMaj, Keys.AMin, Keys.GMaj, Keys.EMin } },
        { 0, 0, new[] { MM.Minor }, new[] { Keys.AMin } },
        { 7, 7, new[] { MM.Major, MM.Minor }, new[] { Keys.CSharpMaj, Keys.ASharpMin } },
        { -7, -6, new[] { MM.Major }, new[] { Keys.CFlatMaj, Keys.GFlatMaj } },
        { 1, 0, new[] { MM.Major, MM.Minor }, Array.Empty<Keys>() },
        { 2, 2, new[] { MM.Major, MM.Major }, new[] { Keys.DMaj } },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Keys_of_a_range(int min, int max, MM[] modes, Keys[] keys) =>
        Assert.Equal(keys, new oConstants.KeyProperties.KeyRange(min, max, modes.ToList()).listOfKeysInKeyRange());

    [Theory]
    [InlineData(-7, 7, 2, 30)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(2, 2, 3, 3)]   // a repeated mode entry counts again
    public void Available_key_count(int min, int max, int modeEntries, int count)
    {
        var modes = Enumerable.Range(0, modeEntries).Select(i => i % 2 == 0 ? MM.Major : MM.Minor).ToList();
        Assert.Equal(count, new oConstants.KeyProperties.KeyRange(min, max, modes).AvailableKeyCount());
    }

    [Fact]
    public void KeyRange_holds_its_mode_list_by_reference()
    {
        var modes = new List<MM> { MM.Major };
        var range = new oConstants.KeyProperties.KeyRange(0, 0, modes);
        modes.Add(MM.Minor);
        Assert.Same(modes, range.majorMinor);
        Assert.Equal(new[] { Keys.CMaj, Keys.AMin }, range.listOfKeysInKeyRange());
    }

    [Fact]
    public void Random_keys_come_from_the_range_and_reach_all_of_it()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Seed = 5 });
        var range = new oConstants.KeyProperties.KeyRange(-2, 3, new List<MM> { MM.Minor, MM.Major });
        var drawn = Enumerable.Range(0, 2000).Select(_ => range.GenerateRandomKey()).ToHashSet();
        Assert.Equal(range.listOfKeysInKeyRange().OrderBy(k => k), drawn.OrderBy(k => k));
    }

    [Theory]
    [InlineData(Keys.CMaj, new[] { 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(Keys.GMaj, new[] { 0, 0, 0, 1, 0, 0, 0 })]
    [InlineData(Keys.EMin, new[] { 0, 0, 0, 1, 0, 0, 0 })]
    [InlineData(Keys.BFlatMaj, new[] { 0, 0, -1, 0, 0, 0, -1 })]
    [InlineData(Keys.GMin, new[] { 0, 0, -1, 0, 0, 0, -1 })]
    [InlineData(Keys.EMaj, new[] { 1, 1, 0, 1, 1, 0, 0 })]
    [InlineData(Keys.AFlatMaj, new[] { 0, -1, -1, 0, 0, -1, -1 })]
    [InlineData(Keys.CSharpMaj, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(Keys.ASharpMin, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(Keys.CFlatMaj, new[] { -1, -1, -1, -1, -1, -1, -1 })]
    [InlineData(Keys.AFlatMin, new[] { -1, -1, -1, -1, -1, -1, -1 })]
    public void Letter_alterations_of_a_key(Keys key, int[] alterations) =>
        Assert.Equal(alterations, oConstants.KeyProperties.GetModifierListOfKey(key));

    [Theory]
    [InlineData(1, new[] { -18, -11, -4, 3, 10, 17 }, 1)]
    [InlineData(-1, new[] { -15, -8, -1, 6, 13 }, -1)]
    [InlineData(0, new int[0], 0)]
    public void Signature_maps_alter_exactly_their_letters(int signature, int[] altered, int sign)
    {
        var map = oConstants.PlayConstants.ModifierArrayDictionary[signature];
        Assert.Equal(signature, map.modifier);
        Assert.Equal(20, map.totalPotentialNoteCountOnStaveAboveMiddleDo);
        Assert.Equal(Enumerable.Range(-20, 40), map.ArrayDic.Keys.OrderBy(k => k));
        foreach (var (position, value) in map.ArrayDic)
            Assert.Equal(altered.Contains(position) ? sign : 0, value);
    }

    [Fact]
    public void Signature_of_six_sharps_leaves_only_B_natural()
    {
        var map = oConstants.PlayConstants.ModifierArrayDictionary[6].ArrayDic;
        int[] bs = { -15, -8, -1, 6, 13 };
        for (int p = -20; p <= 20; p++)
        {
            int value = map.TryGetValue(p, out var v) ? v : 0;   // the way readers walk the map
            Assert.Equal(bs.Contains(p) || p == 20 ? 0 : 1, value);
        }
        Assert.False(map.ContainsKey(20));
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(-7, -1)]
    public void Seven_accidentals_alter_every_position(int signature, int value) =>
        Assert.All(oConstants.PlayConstants.ModifierArrayDictionary[signature].ArrayDic.Values, v => Assert.Equal(value, v));

    [Fact]
    public void Signature_maps_exist_for_every_signature_and_agree_with_the_key_letters()
    {
        Assert.Equal(Enumerable.Range(-7, 15), oConstants.PlayConstants.ModifierArrayDictionary.Keys.OrderBy(k => k));
        foreach (var key in Enum.GetValues<Keys>())
        {
            var map = oConstants.PlayConstants.ModifierArrayDictionary[oConstants.KeyProperties.GiveModifierViaKey(key)].ArrayDic;
            var letters = oConstants.KeyProperties.GetModifierListOfKey(key);
            for (int p = -20; p < 20; p++)
                Assert.Equal(letters[(int)oConstants.Notation.FindNoteViaPosition(p)], map[p]);
        }
    }
}

public class KeyNameTests : WithEnglishTexts
{
    [Fact]
    public void Key_names_are_their_texts_joined_in_range_order()
    {
        var range = new oConstants.KeyProperties.KeyRange(-1, 0, new List<MM> { MM.Minor, MM.Major });
        Assert.Equal("F Major, D Minor, C Major, A Minor", range.availableKeysAsString());
        Assert.Equal("D Minor", oConstants.KeyProperties.GiveKeyStringViaModifierAndIsMajor(-1, false));
        Assert.Equal("A Flat Minor", oConstants.KeyProperties.GiveKeyStringViaModifierAndIsMajor(-7, false));
    }

    [Theory]
    [MemberData(nameof(KeyTests.KeyNames), MemberType = typeof(KeyTests))]
    public void Key_names_in_English(Keys key, string name) => Assert.Equal(name, oConstants.KeyProperties.GiveKeyStringViaKeys(key));
}
