using K = Quorlind.Definitions.Keys;

namespace Quorlind.Tests.Theory;

public class ScaleAndCadenceTests
{
    private static List<int> ScaleOf(K key)
    {
        var pattern = oConstants.KeyProperties.MajorMinorViaKey[key] ? oConstants.PlayConstants.MajorScale : oConstants.PlayConstants.MinorScale;
        return pattern.Select(o => o + oConstants.PlayConstants.StartPositionOfScalesViaKey[key]).ToList();
    }

    private static List<int[]> CadenceOf(K key)
    {
        var pattern = oConstants.KeyProperties.MajorMinorViaKey[key] ? oConstants.PlayConstants.MajorCadence : oConstants.PlayConstants.MinorCadence;
        int start = oConstants.PlayConstants.StartPositionsOfCadancesViaKey[key];
        return pattern.Select(chord => chord.Select(o => o + start).ToArray()).ToList();
    }

    [Fact]
    public void Scale_of_E_flat_minor()
    {
        Assert.Equal(new[] { 3, 5, 6, 8, 10, 12, 14, 15, 15, 13, 11, 10, 8, 6, 5, 3 }, ScaleOf(K.EFlatMin));
    }

    [Fact]
    public void Scale_of_C_major_goes_up_and_down_with_the_top_twice()
    {
        Assert.Equal(new[] { 0, 2, 4, 5, 7, 9, 11, 12, 12, 11, 9, 7, 5, 4, 2, 0 }, ScaleOf(K.CMaj));
    }

    [Theory]
    // key, first chord of its cadence
    [InlineData(K.GMaj, new[] { -17, -5, 7, 11, 14 })]
    [InlineData(K.GSharpMin, new[] { -16, -4, 8, 11, 15 })]
    [InlineData(K.AFlatMin, new[] { -28, -16, -4, -1, 3 })]
    [InlineData(K.AMin, new[] { -27, -15, -3, 0, 4 })]
    public void First_cadence_chord(K key, int[] chord) => Assert.Equal(chord, CadenceOf(key)[0]);

    [Fact]
    public void Cadence_of_A_minor_has_a_major_dominant_and_ends_on_the_tonic()
    {
        var cadence = CadenceOf(K.AMin);
        Assert.Equal(5, cadence.Count);
        Assert.Equal(new[] { -22, -10, -3, 2, 5 }, cadence[1]);
        Assert.Equal(new[] { -32, -20, -4, -1, 4 }, cadence[3]);
        Assert.Equal(cadence[0], cadence[4]);
    }

    [Fact]
    public void Start_pitches_agree_except_for_G_sharp_minor()
    {
        foreach (var key in Enum.GetValues<K>())
        {
            int cadence = oConstants.PlayConstants.StartPositionsOfCadancesViaKey[key];
            int scale = oConstants.PlayConstants.StartPositionOfScalesViaKey[key];
            if (key == K.GSharpMin) { Assert.Equal(8, cadence); Assert.Equal(-4, scale); }
            else Assert.Equal(scale, cadence);
        }
    }

    [Fact]
    public void Start_pitches_are_the_tonics()
    {
        // The tonic letter with the key's own alteration of it, within A-flat below and G above middle C.
        foreach (var key in Enum.GetValues<K>())
        {
            int letter = oConstants.KeyProperties.GetClosestPositionOfAKeyToMiddleDo(key);
            int alteration = oConstants.KeyProperties.GetModifierListOfKey(key)[letter];
            int tonic = Note.GetFreqViaPositionAndModifier(letter, alteration);
            int start = oConstants.PlayConstants.StartPositionOfScalesViaKey[key];
            Assert.Equal(0, ((start - tonic) % 12 + 12) % 12);
            Assert.InRange(start, -4, 7);
        }
    }

    [Fact]
    public void Every_cadence_and_scale_note_has_a_piano_sample()
    {
        var keys = Enum.GetValues<K>();
        int lowestCadence = keys.SelectMany(CadenceOf).SelectMany(c => c).Min();
        int highestScale = keys.SelectMany(ScaleOf).Max();
        int lowest = Math.Min(lowestCadence, keys.SelectMany(ScaleOf).Min());
        int highest = Math.Max(highestScale, keys.SelectMany(CadenceOf).SelectMany(c => c).Max());
        Assert.Equal(-33, lowestCadence);
        Assert.Equal(19, highestScale);
        Assert.Equal(-33, lowest);
        Assert.Equal(19, highest);
        Assert.InRange(lowest, oConstants.PlayConstants.LowestDefinedNoteFrequency, oConstants.PlayConstants.HighestDefinedNoteFrequency);
        Assert.InRange(highest, oConstants.PlayConstants.LowestDefinedNoteFrequency, oConstants.PlayConstants.HighestDefinedNoteFrequency);
    }

    [Fact]
    public void The_theory_tables_are_built_once_and_refuse_changes()
    {
        var scales = oConstants.PlayConstants.StartPositionOfScalesViaKey;
        var letters = oConstants.KeyProperties.ModifiersOfKeys;
        oConstants.Initialize();
        Assert.Same(scales, oConstants.PlayConstants.StartPositionOfScalesViaKey);
        Assert.Same(letters, oConstants.KeyProperties.ModifiersOfKeys);

        Assert.Throws<NotSupportedException>(() => ((IDictionary<K, int>)oConstants.PlayConstants.StartPositionOfScalesViaKey)[K.CMaj] = 1);
        Assert.Throws<NotSupportedException>(() => ((IDictionary<int, int>)oConstants.PlayConstants.naturelNotePositionFrequenciesDictionary)[0] = 1);
        Assert.Throws<NotSupportedException>(() => ((IDictionary<K, bool>)oConstants.KeyProperties.MajorMinorViaKey).Remove(K.CMaj));
        Assert.Throws<NotSupportedException>(() => ((IList<int>)oConstants.KeyProperties.GetModifierListOfKey(K.GMaj))[3] = 0);
        Assert.Throws<NotSupportedException>(() => ((IList<int>)oConstants.PlayConstants.MajorScale)[0] = 1);
        Assert.Throws<NotSupportedException>(() => ((IList<int>)oConstants.PlayConstants.MinorCadence[0])[0] = 1);
    }

    [Fact]
    public void Play_constants()
    {
        Assert.Equal(0.5f, oConstants.PlayConstants.timePassForEachPianoHitAtCadence);
        Assert.Equal(0.4f, oConstants.PlayConstants.timePassForEachNoteAtScale);
        Assert.Equal("PianoMidi/", oConstants.PlayConstants.PathOfMidiClips);
        Assert.Equal(78, oConstants.PlayConstants.HighestDefinedNoteFrequency - oConstants.PlayConstants.LowestDefinedNoteFrequency + 1);
        Assert.Equal((-17, 17), (oConstants.PlayConstants.LowestDefinedNotePosition, oConstants.PlayConstants.HighestDefinedNotePosition));
        Assert.Equal((16, 40, 120), (oConstants.PlayConstants.MaxMeasureCount, oConstants.PlayConstants.minTempo, oConstants.PlayConstants.maxTempo));
    }
}
