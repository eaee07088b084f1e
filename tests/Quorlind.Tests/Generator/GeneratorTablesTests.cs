using static Quorlind.MelodyGenerator;

namespace Quorlind.Tests.Generator;

public class GeneratorTablesTests
{
    [Theory]
    [InlineData(RM.r2d, 1, 12)]
    [InlineData(RM.r2, 1, 8)]
    [InlineData(RM.r4d8, 2, 8)]
    [InlineData(RM.r84d, 2, 8)]
    [InlineData(RM.r4, 1, 4)]
    [InlineData(RM.r88, 2, 4)]
    [InlineData(RM.r16161616, 4, 4)]
    [InlineData(RM.r81616, 3, 4)]
    [InlineData(RM.r16168, 3, 4)]
    [InlineData(RM.r16816, 3, 4)]
    [InlineData(RM.r8883, 3, 4)]
    [InlineData(RM.r8d16, 2, 4)]
    [InlineData(RM.r168d, 2, 4)]
    [InlineData(RM.rR16161616, 4, 4)]
    [InlineData(RM.rR16816, 3, 4)]
    [InlineData(RM.rR16168, 3, 4)]
    [InlineData(RM.rR88, 2, 4)]
    [InlineData(RM.rR81616, 3, 4)]
    [InlineData(RM.rR8d16, 2, 4)]
    [InlineData(RM.r4d, 1, 6)]
    [InlineData(RM.r48, 2, 6)]
    [InlineData(RM.r84, 2, 6)]
    [InlineData(RM.r161616161616, 6, 6)]
    [InlineData(RM.r161688, 4, 6)]
    [InlineData(RM.r816168, 4, 6)]
    [InlineData(RM.r161616168, 5, 6)]
    [InlineData(RM.r8d168, 3, 6)]
    [InlineData(RM.r8d161616, 4, 6)]
    [InlineData(RM.r88d16, 3, 6)]
    [InlineData(RM.r8816, 3, 6)]
    [InlineData(RM.r161681616, 5, 6)]
    [InlineData(RM.r16168d16, 4, 6)]
    [InlineData(RM.r41616, 3, 6)]
    [InlineData(RM.r16164, 3, 6)]
    public void Rhythmic_pattern_note_count_and_length(RM pattern, int notes, int slots)
    {
        Assert.Equal(notes, Functions.NoteCountInRhythmPattern(pattern));
        Assert.Equal(slots, Functions.Total16CountOfRhythmicPattern(pattern));

        int sum = Functions.NotesInRhythmPattern(pattern).Sum(Functions.GetLengthOfNote);
        if (pattern is RM.r8883 or RM.r8816)
            Assert.NotEqual(slots, sum);
        else
            Assert.Equal(slots, sum);
    }

    [Fact]
    public void Only_the_rest_patterns_hold_rests()
    {
        N[] rests = [N.SixteenthRest, N.EighthRest, N.DottedEighthRest];
        foreach (RM pattern in Enum.GetValues<RM>())
        {
            bool startsWithRest = pattern.ToString().StartsWith("rR", StringComparison.Ordinal);
            var values = Functions.NotesInRhythmPattern(pattern);
            Assert.Equal(startsWithRest, rests.Contains(values[0]));
            Assert.DoesNotContain(values.Skip(1), rests.Contains);
        }
    }

    [Fact]
    public void Every_enum_member_has_an_entry()
    {
        Assert.Equal(34, Dictionaries.NotesInRhythmPattern.Count);
        Assert.Equal(34, Dictionaries.Total16CountOfRhythmicPattern.Count);
        Assert.Equal(11, Dictionaries.LengthOfNote.Count);
        foreach (var table in new[] { Dictionaries.PositionOfADegree, Dictionaries.ModifierOfDegree, Dictionaries.DegreePowersOfDMajor, Dictionaries.DegreePowersOfDMinor })
            Assert.Equal(21, table.Count);
        Assert.Equal(6, Dictionaries.AvailablePatternListByTimeType.Count);
        Assert.Equal(2, Dictionaries.GetDegreePowerViaDictionary.Count);
    }

    [Fact]
    public void Patterns_per_meter_share_two_lists()
    {
        var simple = Dictionaries.AvailablePatternListByTimeType[Definitions.TimeTypes.T24];
        var compound = Dictionaries.AvailablePatternListByTimeType[Definitions.TimeTypes.T68];

        Assert.Same(Dictionaries.AvailableRhythmicPattersFor243444Melodies, simple);
        Assert.Same(simple, Dictionaries.AvailablePatternListByTimeType[Definitions.TimeTypes.T34]);
        Assert.Same(simple, Dictionaries.AvailablePatternListByTimeType[Definitions.TimeTypes.T44]);
        Assert.Same(Dictionaries.AvailableRhythmicPattersFor386898Melodies, compound);
        Assert.Same(compound, Dictionaries.AvailablePatternListByTimeType[Definitions.TimeTypes.T38]);
        Assert.Same(compound, Dictionaries.AvailablePatternListByTimeType[Definitions.TimeTypes.T98]);

        Assert.Equal(Enumerable.Range(0, 19).Select(v => (RM)v), simple);
        Assert.Equal(Enumerable.Range(19, 15).Select(v => (RM)v), compound);
        Assert.Contains(RM.r4, simple);
        Assert.DoesNotContain(RM.r4, compound);
        Assert.Contains(RM.r4d, compound);
        Assert.DoesNotContain(RM.r4d, simple);
    }

    [Fact]
    public void Pattern_lengths_per_meter_family()
    {
        foreach (RM pattern in Dictionaries.AvailableRhythmicPattersFor243444Melodies)
        {
            int expected = pattern switch { RM.r2d => 12, RM.r2 or RM.r4d8 or RM.r84d => 8, _ => 4 };
            Assert.Equal(expected, Functions.Total16CountOfRhythmicPattern(pattern));
        }
        Assert.All(Dictionaries.AvailableRhythmicPattersFor386898Melodies, p => Assert.Equal(6, Functions.Total16CountOfRhythmicPattern(p)));
    }

    [Theory]
    [InlineData(N.Sixteenth, 1)]
    [InlineData(N.Eighth, 2)]
    [InlineData(N.DottedEight, 3)]
    [InlineData(N.Quarter, 4)]
    [InlineData(N.DottedQuarter, 6)]
    [InlineData(N.Half, 8)]
    [InlineData(N.DottedHalf, 12)]
    [InlineData(N.TupletEighth, 0)]
    [InlineData(N.SixteenthRest, 1)]
    [InlineData(N.EighthRest, 2)]
    [InlineData(N.DottedEighthRest, 3)]
    public void Note_lengths(N value, int slots)
    {
        Assert.Equal(slots, Functions.GetLengthOfNote(value));
    }

    [Theory]
    [InlineData(D.I, 0, 0, 0)]
    [InlineData(D.II, 1, 2, 2)]
    [InlineData(D.III, 2, 4, 3)]
    [InlineData(D.IV, 3, 5, 5)]
    [InlineData(D.V, 4, 7, 7)]
    [InlineData(D.VI, 5, 9, 8)]
    [InlineData(D.VII, 6, 11, 10)]
    public void Natural_degrees(D degree, int position, int majorPower, int minorPower)
    {
        Assert.Equal(position, Functions.GetPositionOfDegree(degree));
        Assert.Equal(0, Functions.GetModifierOfDegree(degree));
        Assert.Equal(majorPower, Functions.GetPowerOfADegree(Definitions.MAJORMINOR.Major, degree));
        Assert.Equal(minorPower, Functions.GetPowerOfADegree(Definitions.MAJORMINOR.Minor, degree));
    }

    [Fact]
    public void Altered_degrees_share_their_digits_position_and_shift_their_power()
    {
        foreach (D degree in Enum.GetValues<D>())
        {
            var natural = (D)((int)degree / 3 * 3 + 1);
            int modifier = Functions.GetModifierOfDegree(degree);
            Assert.Equal((int)degree % 3 - 1, modifier);
            Assert.Equal(Functions.GetPositionOfDegree(natural), Functions.GetPositionOfDegree(degree));
            foreach (var mode in new[] { Definitions.MAJORMINOR.Major, Definitions.MAJORMINOR.Minor })
                Assert.Equal(Functions.GetPowerOfADegree(mode, natural) + modifier, Functions.GetPowerOfADegree(mode, degree));
        }
    }

    [Fact]
    public void Powers_are_not_reduced_modulo_twelve()
    {
        Assert.Equal(-1, Functions.GetPowerOfADegree(Definitions.MAJORMINOR.Major, D.Im));
        Assert.Equal(-1, Functions.GetPowerOfADegree(Definitions.MAJORMINOR.Minor, D.Im));
        Assert.Equal(12, Functions.GetPowerOfADegree(Definitions.MAJORMINOR.Major, D.VIIp));
        Assert.Equal(11, Functions.GetPowerOfADegree(Definitions.MAJORMINOR.Minor, D.VIIp));
        Assert.Equal(0, Functions.GetPositionOfDegree(D.Ip));
        Assert.Equal(6, Functions.GetPositionOfDegree(D.VIIm));
        Assert.Same(Dictionaries.DegreePowersOfDMajor, Dictionaries.GetDegreePowerViaDictionary[Definitions.MAJORMINOR.Major]);
        Assert.Same(Dictionaries.DegreePowersOfDMinor, Dictionaries.GetDegreePowerViaDictionary[Definitions.MAJORMINOR.Minor]);
    }

    [Fact]
    public void Values_outside_the_enumerations_are_lookup_errors()
    {
        Assert.Throws<KeyNotFoundException>(() => Functions.Total16CountOfRhythmicPattern((RM)34));
        Assert.Throws<KeyNotFoundException>(() => Functions.GetPositionOfDegree((D)21));
        Assert.Throws<KeyNotFoundException>(() => Functions.GetLengthOfNote((N)(-1)));
        Assert.Throws<KeyNotFoundException>(() => Functions.GetPowerOfADegree((Definitions.MAJORMINOR)2, D.I));
    }
}
