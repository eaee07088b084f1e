using Quorlind.Engine.Hosting;
using static Quorlind.MelodyGenerator;
using static Quorlind.Tests.Generator.GeneratorKit;
using K = Quorlind.Definitions.Keys;
using Meter = Quorlind.Definitions.TimeTypes;
using NPT = Quorlind.Definitions.NotePositionType;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;

namespace Quorlind.Tests.Generator;

public sealed class GeneratedMelodyConversionTests : CorpusRun
{
    /// <summary>A record as a completed search leaves it, one chosen pattern per cell.</summary>
    private static GeneratedMelody Completed(K key, Meter meter, int start, params (RM Rhythm, string Pattern)[] cells)
    {
        var g = new GeneratedMelody(key, meter, 1, NPR.AllAvailableRange, Definitions.Interval.Perfect8, false, cells.Select(c => c.Rhythm).Distinct().ToList(), 0f, 4f)
        {
            RhythmicPatternsList = cells.Select(c => c.Rhythm).ToList(),
            CadenceList = cells.Select(_ => CD.I).ToList(),
            PatternList = cells.Select(c => new List<List<note>> { PatternText.Parse(c.Pattern) }).ToList(),
            SelectedPatternsList = cells.Select(_ => 0).ToList(),
            StartPositionOfMelody = start,
            Outcome = GenerationOutcome.Completed,
        };
        return g;
    }

    /// <summary>Slots as "N{length}@{position}{alteration}" for note heads and "-" for extensions.</summary>
    private static string Slots(MelodyProperties melody) => string.Join(" ", melody.FirstChannel.AllNotePositions.Select(s => s.Type switch
    {
        NPT.Note => $"N{s.Length}@{s.NotesInside.Single().Frequency}{s.NotesInside.Single().ModifierValue:+0;-0;+0}",
        NPT.Extension => s.Length == 1 ? "-" : $"-{s.Length}",
        _ => s.Type.ToString(),
    }));

    [Fact]
    public void A_half_note_is_one_head_and_seven_extensions()
    {
        var g = Completed(K.CMaj, Meter.T24, 0, (RM.r2, "1+3"));
        g.InitializeMelodyProperties(new SeededRandom(3));
        var melody = g.Melody!;

        Assert.Equal("N8@0+0 - - - - - - -", Slots(melody));
        Assert.Equal(1, melody.measureCount);
        Assert.Equal(60, melody.tempo);
        Assert.Equal(0, melody.UniqueCode);
        Assert.True(melody.isMajor);
        Assert.Equal(0, melody.modifierCount);
        Assert.Equal(Meter.T24, melody.timeType);
        Assert.Equal(Definitions.ClefType.SolClef, melody.FirstChannel.clefType);
        Assert.Matches("^Melody(0|[1-9][0-9]{0,3})$", melody.name);
        Assert.Empty(melody.SecondChannel.AllNotePositions);
    }

    public static TheoryData<string, K, Meter, int, (RM, string)[], string> Layouts => new()
    {
        { "two eighths then a quarter", K.CMaj, Meter.T24, 0, [(RM.r88, "1*1+3"), (RM.r4, "3-1")], "N2@0+0 - N2@0+0 - N4@2+0 - - -" },
        { "four sixteenths: no extensions", K.CMaj, Meter.T24, 0, [(RM.r16161616, "1+2+3+4+5"), (RM.r4, "5-1")], "N1@0+0 N1@1+0 N1@2+0 N1@3+0 N4@4+0 - - -" },
        { "an eighth and two sixteenths", K.CMaj, Meter.T24, 7, [(RM.r81616, "1-7-6+7"), (RM.r4, "7+1")], "N2@7+0 - N1@6+0 N1@5+0 N4@6+0 - - -" },
        { "a raised fourth in G lands on C sharp", K.GMaj, Meter.T24, 8, [(RM.r16161616, "5-4#+5+6-5"), (RM.r4, "5-1")], "N1@8+0 N1@7+1 N1@8+0 N1@9+0 N4@8+0 - - -" },
        { "the fourth of F is B flat", K.FMaj, Meter.T24, 6, [(RM.r4, "4-1"), (RM.r4, "1+3")], "N4@6-1 - - - N4@3+0 - - -" },
        { "the seventh of G is F sharp, lowered it is F", K.GMaj, Meter.T24, 10, [(RM.r4, "7-7b"), (RM.r4, "7b+1")], "N4@10+1 - - - N4@10+0 - - -" },
        { "a dotted half in 3/4", K.DMaj, Meter.T34, 1, [(RM.r2d, "1-5")], "N12@1+0 - - - - - - - - - - -" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Cells_become_slots(string what, K key, Meter meter, int start, (RM, string)[] cells, string expected)
    {
        var g = Completed(key, meter, start, cells);
        g.InitializeMelodyProperties(new SeededRandom(1));
        Assert.True(Slots(g.Melody!) == expected, $"{what}: {Slots(g.Melody!)}");
        // The link tokens sound nowhere: the slots are exactly the sounded lengths.
        int sounded = cells.Sum(c => Functions.NotesInRhythmPattern(c.Item1).Sum(Functions.GetLengthOfNote));
        Assert.Equal(sounded, g.Melody!.FirstChannel.AllNotePositions.Count);
    }

    [Fact]
    public void The_channel_shows_the_accidentals_the_signature_does_not_give()
    {
        var g = Completed(K.GMaj, Meter.T24, 10, (RM.r4, "7-7b"), (RM.r4, "7b+1"));
        g.InitializeMelodyProperties(new SeededRandom(1));
        var heads = g.Melody!.FirstChannel.AllNotePositions.Where(s => s.Type == NPT.Note).Select(s => s.NotesInside[0].ShownModifier).ToList();
        Assert.Equal([0, 3], heads);

        var sharp = Completed(K.GMaj, Meter.T24, 8, (RM.r16161616, "5-4#+5+6-5"), (RM.r4, "5-1"));
        sharp.InitializeMelodyProperties(new SeededRandom(1));
        Assert.Equal(1, sharp.Melody!.FirstChannel.AllNotePositions[1].NotesInside[0].ShownModifier);
    }

    [Fact]
    public void Each_conversion_makes_a_new_melody()
    {
        var g = Completed(K.CMaj, Meter.T24, 0, (RM.r2, "1+3"));
        g.InitializeMelodyProperties(new SeededRandom(1));
        var first = g.Melody!;
        g.InitializeMelodyProperties(new SeededRandom(2));
        Assert.NotSame(first, g.Melody);
        Assert.NotSame(first.FirstChannel.AllNotePositions[0], g.Melody!.FirstChannel.AllNotePositions[0]);
        Assert.Equal(Slots(first), Slots(g.Melody));
    }

    [Fact]
    public void The_mode_and_signature_come_from_the_key()
    {
        foreach (K key in Enum.GetValues<K>())
        {
            int tonic = oConstants.KeyProperties.GetClosestPositionOfAKeyToMiddleDo(key);
            var g = Completed(key, Meter.T24, tonic, (RM.r2, "1+3"));
            g.InitializeMelodyProperties(new SeededRandom(1));
            Assert.Equal((int)key % 2 == 0, g.Melody!.isMajor);
            Assert.Equal(oConstants.KeyProperties.GiveModifierViaKey(key), g.Melody.modifierCount);
            Assert.Equal(oConstants.KeyProperties.GiveModifierViaKey(key), g.Melody.FirstChannel.modifierCount);
            // The tonic sounds with the signature's alteration of its letter.
            Assert.Equal(oConstants.KeyProperties.GetModifierListOfKey(key)[tonic], g.Melody.FirstChannel.AllNotePositions[0].NotesInside[0].ModifierValue);
        }
    }

    [Fact]
    public void Only_a_completed_search_becomes_a_melody()
    {
        var fresh = new GeneratedMelody(K.CMaj, Meter.T24, 1, NPR.TrebleClefFullRange, Definitions.Interval.Perfect8, false, [RM.r2], 0f, 4f);
        Assert.Equal(GenerationOutcome.NotSearched, fresh.Outcome);
        Assert.Throws<InvalidOperationException>(() => fresh.InitializeMelodyProperties());
        Assert.Null(fresh.Melody);
    }

    [Fact]
    public void A_generated_melody_travels_through_the_melody_format()
    {
        foreach (K key in MajorKeys)
        {
            var g = Generate((int)key, key, Meter.T44, 4, [RM.r2, RM.r4, RM.r88, RM.r16161616, RM.r81616]);
            AssertIsAValidMelody(g);
            var melody = g.Melody!;
            var bytes = MelodyIO.MelodyToBytes(melody, melody.name, melody.CreationTime, melody.EditTime);
            Assert.True(MelodyIO.TryReadMelody(bytes, out var read, out string reason), reason);
            Assert.Equal(Slots(melody), Slots(read!));
            Assert.Equal((melody.timeType, melody.modifierCount, melody.isMajor, melody.tempo, melody.measureCount),
                (read!.timeType, read.modifierCount, read.isMajor, read.tempo, read.measureCount));
        }
    }

    [Fact]
    public void The_conversion_draws_only_the_name()
    {
        var g = Completed(K.CMaj, Meter.T24, 0, (RM.r2, "1+3"));
        var random = new SeededRandom(9);
        g.InitializeMelodyProperties(random);
        Assert.Equal(1, random.Draws);
        Assert.Equal("Melody" + new Random(9).Next(0, 10000), g.Melody!.name);
    }
}
