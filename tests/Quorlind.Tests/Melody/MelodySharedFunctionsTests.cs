/*
 * Checks the helpers around melodies: measures per line, a prime test, text filtering and
 * formatting, new melody codes and the search for a melody by key. Pure helpers run from tables of
 * inputs and results. Those that read the screen, the melody library or the shared random source
 * first start a host, which is disposed when the test ends. Tests that need the built-in melodies
 * call MelodyIO.Initialize after that; the last two leave it out to control the pool themselves.
 */
using Meter = Quorlind.Definitions.TimeTypes;
using K = Quorlind.Definitions.Keys;
using static Quorlind.Tests.MelodyTestKit;

namespace Quorlind.Tests;

public class MelodySharedFunctionsTests
{
    /// <summary>
    /// The result is the largest divisor of the measure count that fits, or 1 if none does. For 7
    /// measures of 4/4 on 60 slots, 6 × 16 = 96 is too wide and 3 × 16 = 48 fits, giving 3.
    /// </summary>
    [Theory]
    // measures, meter, line capacity in pixels (40 per slot), measures per line
    [InlineData(8, Meter.T44, 2400, 2)]    // 60 slots: 4 × 16 = 64 does not fit
    [InlineData(7, Meter.T44, 2400, 3)]    // 7 is prime: the divisors of 6 are tried
    [InlineData(1, Meter.T98, 400, 1)]     // one measure wider than the line
    [InlineData(4, Meter.T24, 2400, 4)]    // all fit
    [InlineData(16, Meter.T44, 1080, 1)]
    [InlineData(13, Meter.T24, 4000, 12)]  // 13 is prime and 12 measures fit
    [InlineData(2, Meter.T44, 1, 1)]
    [InlineData(6, Meter.T38, 1170, 3)]    // capacity rounds up: 29.25 -> 30 slots
    public void Measures_on_one_line(int measures, Meter meter, int pixels, int expected) =>
        Assert.Equal(expected, RareFunctions.Notation.findMeasureCountOnOneLine(measures, meter, pixels));

    [Fact]
    public void Measures_on_one_line_read_the_camera_width()
    {
        // The overload without a width needs a running host; 2400 pixels must give the same 2 as
        // the first row of the table above.
        using var host = Engine.Hosting.HeadlessHost.Start(new Engine.Hosting.HeadlessOptions { Screen = (2400, 1350) });
        Assert.Equal(2, RareFunctions.Notation.findMeasureCountOnOneLine(8, Meter.T44));
    }

    [Fact]
    public void Prime_test_knows_the_odd_primes_up_to_29_only()
    {
        // The range runs from -5 to 34, so negatives, 0, 1, 2 and 31 are tried too and must come
        // back false.
        var primes = Enumerable.Range(-5, 40).Where(RareFunctions.GeneralFunctions.checkIsIntPrime);
        Assert.Equal(new[] { 3, 5, 7, 11, 13, 17, 19, 23, 29 }, primes);
    }

    /// <summary>
    /// Spaces at the start of the input are dropped and inner runs shrink to one, but a trailing
    /// space stays. In "Ğ  a" the spaces do not open the input, so one survives the removal of the
    /// letter.
    /// </summary>
    [Theory]
    [InlineData("  Melody  1 ", "Melody 1 ")]
    [InlineData("Ğ  a", " a")]
    [InlineData("Çalış", "al")]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData("ab cd", "ab cd")]
    public void Text_filter_with_the_melody_name_alphabet(string input, string expected) =>
        Assert.Equal(expected, RareFunctions.GeneralFunctions.convertStringWithAllowedCharacters(input, oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName));

    [Fact]
    public void Text_filter_without_an_alphabet_changes_nothing() =>
        Assert.Equal("  a//b ", RareFunctions.GeneralFunctions.convertStringWithAllowedCharacters("  a//b ", null));

    /// <summary>
    /// Seconds are cut, not rounded: 599.5 is 9 minutes 59. Minutes may exceed two digits, while
    /// negative, infinite and NaN input gives 00:00.
    /// </summary>
    [Theory]
    [InlineData(5.7f, "00:05")]
    [InlineData(9.99f, "00:09")]
    [InlineData(10f, "00:10")]
    [InlineData(59.9f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(599.5f, "09:59")]
    [InlineData(605.2f, "10:05")]
    [InlineData(6000f, "100:00")]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(float.PositiveInfinity, "00:00")]
    [InlineData(float.NaN, "00:00")]
    public void Countdown_text(float seconds, string expected) =>
        Assert.Equal(expected, RareFunctions.GeneralFunctions.giveMinuteStringViaSeconds(seconds));

    /// <summary>
    /// Day and month carry no leading zero, and a time of 23:59 must not move the date.
    /// </summary>
    [Theory]
    [InlineData(2023, 12, 31, "31/12/2023")]
    [InlineData(2024, 3, 5, "5/3/2024")]
    public void Date_text(int y, int m, int d, string expected) =>
        Assert.Equal(expected, RareFunctions.GeneralFunctions.DateTimeToString(new DateTime(y, m, d, 23, 59, 0)));

    [Fact]
    public void New_melody_codes_are_never_0_nor_taken()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.Initialize();
        var taken = MelodyIO.UniqueCodeListOfSavedMelodiesOnFolders();
        // Codes are random, so one draw proves little. The drawn codes are not saved, so they are
        // compared with the taken ones and not with each other.
        for (int i = 0; i < 200; i++)
        {
            int code = RareFunctions.MelodyIO.GenerateNewMelodyUniqueCode();
            Assert.NotEqual(0, code);
            Assert.NotEqual(int.MaxValue, code);
            Assert.DoesNotContain(code, taken);
        }
    }

    [Fact]
    public void Every_key_finds_a_built_in_melody_in_exactly_that_key()
    {
        using var lib = new MelodyLibraryHost();
        MelodyIO.Initialize();
        foreach (var key in Enum.GetValues<K>())
        {
            var melody = RareFunctions.GetMelodyWithCertainKeyFromDeveloperMelodies(key, out bool success);
            Assert.True(success, key.ToString());
            // A major key and its relative minor share a signature, so the key is derived from
            // both modifierCount and isMajor.
            Assert.Equal(key, oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(melody!.modifierCount, melody.isMajor));
        }
    }

    [Fact]
    public void A_key_missing_from_the_pool_gives_the_first_melody_after_400_draws()
    {
        // The seed fixes the shared random source so that its draws can be replayed below.
        using var lib = new MelodyLibraryHost(seed: 11);
        var pool = MelodyIO.DeveloperMelodies.ListOf(Definitions.AllStringTypes.Moderate);
        for (int i = 0; i < 3; i++)
            pool.Add(Melody(new ChannelProperties(Meter.T24, 1, Definitions.ClefType.SolClef, 0), Meter.T24, code: i));
        // Very easy and easy melodies are not drawn from.
        MelodyIO.DeveloperMelodies.ListOf(Definitions.AllStringTypes.Easy).Add(
            Melody(new ChannelProperties(Meter.T24, 1, Definitions.ClefType.SolClef, 5), Meter.T24, 5, major: false));

        // The pool holds only signature 0 in major. The easy melody with signature 5 in minor
        // would match, so success would reveal a draw from the wrong list.
        var melody = RareFunctions.GetMelodyWithCertainKeyFromDeveloperMelodies(K.GSharpMin, out bool success);
        Assert.False(success);
        Assert.Same(pool[0], melody);
        Assert.Single(lib.Host.Log.Errors, e => e == "Ton bulunamadı: GSharpMin");

        // The shared random source moved on by exactly 400 draws.
        var replay = new Random(11);
        // The replay must use the same bounds as the search, 0 to the pool size of 3; one draw
        // more or less would put the next value out of step.
        for (int i = 0; i < 400; i++) replay.NextInt64(0, 3);
        Assert.Equal(replay.NextInt64(0, 1000), Quorlind.Engine.Platform.RandomRange(0, 1000));
    }

    [Fact]
    public void Without_built_in_melodies_the_search_fails_without_a_melody()
    {
        // With no library loaded there is no first melody to fall back on, so the result is null
        // instead of an exception.
        using var lib = new MelodyLibraryHost();
        Assert.Null(RareFunctions.GetMelodyWithCertainKeyFromDeveloperMelodies(K.CMaj, out bool success));
        Assert.False(success);
    }
}
