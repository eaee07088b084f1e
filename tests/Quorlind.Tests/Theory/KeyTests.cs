using Quorlind.Engine.Hosting;
using K = Quorlind.Definitions.Keys;
using MM = Quorlind.Definitions.MAJORMINOR;

namespace Quorlind.Tests.Theory;

public class KeyTests
{
    // member, value, signature, major, tonic letter position, enharmonic twin (null when unique)
    public static TheoryData<K, int, int, bool, int, K?> KeyTable => new()
    {
        { K.CMaj, 0, 0, true, 0, null }, { K.AMin, 1, 0, false, 5, null },
        { K.GMaj, 2, 1, true, 4, null }, { K.EMin, 3, 1, false, 2, null },
        { K.DMaj, 4, 2, true, 1, null }, { K.BMin, 5, 2, false, 6, null },
        { K.AMaj, 6, 3, true, 5, null }, { K.FSharpMin, 7, 3, false, 3, null },
        { K.EMaj, 8, 4, true, 2, null }, { K.CSharpMin, 9, 4, false, 0, null },
        { K.BMaj, 10, 5, true, 6, K.CFlatMaj }, { K.GSharpMin, 11, 5, false, 4, K.AFlatMin },
        { K.FSharpMaj, 12, 6, true, 3, K.GFlatMaj }, { K.DSharpMin, 13, 6, false, 1, K.EFlatMin },
        { K.CSharpMaj, 14, 7, true, 0, K.DFlatMaj }, { K.ASharpMin, 15, 7, false, 5, K.BFlatMin },
        { K.FMaj, 16, -1, true, 3, null }, { K.DMin, 17, -1, false, 1, null },
        { K.BFlatMaj, 18, -2, true, 6, null }, { K.GMin, 19, -2, false, 4, null },
        { K.EFlatMaj, 20, -3, true, 2, null }, { K.CMin, 21, -3, false, 0, null },
        { K.AFlatMaj, 22, -4, true, 5, null }, { K.FMin, 23, -4, false, 3, null },
        { K.DFlatMaj, 24, -5, true, 1, K.CSharpMaj }, { K.BFlatMin, 25, -5, false, 6, K.ASharpMin },
        { K.GFlatMaj, 26, -6, true, 4, K.FSharpMaj }, { K.EFlatMin, 27, -6, false, 2, K.DSharpMin },
        { K.CFlatMaj, 28, -7, true, 0, K.BMaj }, { K.AFlatMin, 29, -7, false, 5, K.GSharpMin },
    };

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Key_properties(K key, int value, int signature, bool major, int tonic, K? twin)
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

    public static TheoryData<K, string> KeyNames => new()
    {
        { K.CMaj, "C Major" }, { K.AMin, "A Minor" }, { K.GMaj, "G Major" }, { K.EMin, "E Minor" },
        { K.DMaj, "D Major" }, { K.BMin, "B Minor" }, { K.AMaj, "A Major" }, { K.FSharpMin, "F Sharp Minor" },
        { K.EMaj, "E Major" }, { K.CSharpMin, "C Sharp Minor" }, { K.BMaj, "B Major" }, { K.GSharpMin, "G Sharp Minor" },
        { K.FSharpMaj, "F Sharp Major" }, { K.DSharpMin, "D Sharp Minor" }, { K.CSharpMaj, "C Sharp Major" }, { K.ASharpMin, "A Sharp Minor" },
        { K.FMaj, "F Major" }, { K.DMin, "D Minor" }, { K.BFlatMaj, "B Flat Major" }, { K.GMin, "G Minor" },
        { K.EFlatMaj, "E Flat Major" }, { K.CMin, "C Minor" }, { K.AFlatMaj, "A Flat Major" }, { K.FMin, "F Minor" },
        { K.DFlatMaj, "D Flat Major" }, { K.BFlatMin, "B Flat Minor" }, { K.GFlatMaj, "G Flat Major" }, { K.EFlatMin, "E Flat Minor" },
        { K.CFlatMaj, "C Flat Major" }, { K.AFlatMin, "A Flat Minor" },
    };

    [Fact]
    public void Enumerations_hold_exactly_the_listed_members()
    {
        Assert.Equal(Enumerable.Range(0, 30), Enum.GetValues<K>().Select(k => (int)k));
        Assert.Equal(0, (int)MM.Minor);
        Assert.Equal(1, (int)MM.Major);
    }

    [Theory]
    [InlineData(K.CFlatMaj, K.BMaj, true)]
    [InlineData(K.BMaj, K.CFlatMaj, true)]
    [InlineData(K.GSharpMin, K.AFlatMin, true)]
    [InlineData(K.AFlatMin, K.GSharpMin, true)]
    [InlineData(K.FSharpMaj, K.GFlatMaj, true)]
    [InlineData(K.DSharpMin, K.EFlatMin, true)]
    [InlineData(K.CSharpMaj, K.DFlatMaj, true)]
    [InlineData(K.BFlatMin, K.ASharpMin, true)]
    [InlineData(K.CMaj, K.CMaj, true)]
    [InlineData(K.CMaj, K.AMin, false)]
    [InlineData(K.EFlatMin, K.EFlatMaj, false)]
    [InlineData(K.BMaj, K.GSharpMin, false)]      // relative keys never match
    [InlineData(K.CSharpMaj, K.CFlatMaj, false)]
    [InlineData(K.EMaj, K.BMaj, false)]
    public void Key_equality(K a, K b, bool equal)
    {
        Assert.Equal(equal, oConstants.KeyProperties.checkEqualityOfTwoKeys(a, b));
        Assert.Equal(equal, oConstants.KeyProperties.checkEqualityOfTwoKeys(b, a));
    }

    public static TheoryData<int, int, MM[], K[]> Ranges => new()
    {
        { -1, 1, new[] { MM.Major, MM.Minor }, new[] { K.FMaj, K.DMin, K.CMaj, K.AMin, K.GMaj, K.EMin } },
        { -1, 1, new[] { MM.Minor, MM.Major }, new[] { K.FMaj, K.DMin, K.CMaj, K.AMin, K.GMaj, K.EMin } },
        { 0, 0, new[] { MM.Minor }, new[] { K.AMin } },
        { 7, 7, new[] { MM.Major, MM.Minor }, new[] { K.CSharpMaj, K.ASharpMin } },
        { -7, -6, new[] { MM.Major }, new[] { K.CFlatMaj, K.GFlatMaj } },
        { 1, 0, new[] { MM.Major, MM.Minor }, Array.Empty<K>() },
        { 2, 2, new[] { MM.Major, MM.Major }, new[] { K.DMaj } },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Keys_of_a_range(int min, int max, MM[] modes, K[] keys) =>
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
        Assert.Equal(new[] { K.CMaj, K.AMin }, range.listOfKeysInKeyRange());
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
    [InlineData(K.CMaj, new[] { 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(K.GMaj, new[] { 0, 0, 0, 1, 0, 0, 0 })]
    [InlineData(K.EMin, new[] { 0, 0, 0, 1, 0, 0, 0 })]
    [InlineData(K.BFlatMaj, new[] { 0, 0, -1, 0, 0, 0, -1 })]
    [InlineData(K.GMin, new[] { 0, 0, -1, 0, 0, 0, -1 })]
    [InlineData(K.EMaj, new[] { 1, 1, 0, 1, 1, 0, 0 })]
    [InlineData(K.AFlatMaj, new[] { 0, -1, -1, 0, 0, -1, -1 })]
    [InlineData(K.CSharpMaj, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(K.ASharpMin, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(K.CFlatMaj, new[] { -1, -1, -1, -1, -1, -1, -1 })]
    [InlineData(K.AFlatMin, new[] { -1, -1, -1, -1, -1, -1, -1 })]
    public void Letter_alterations_of_a_key(K key, int[] alterations) =>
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
        foreach (var key in Enum.GetValues<K>())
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
    public void Key_names_in_English(K key, string name) => Assert.Equal(name, oConstants.KeyProperties.GiveKeyStringViaKeys(key));
}
