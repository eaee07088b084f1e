using NPT = Quorlind.Definitions.NotePositionType;
using static Quorlind.Tests.MelodyTestKit;

namespace Quorlind.Tests;

/// <summary>The packaged melodies: readable, sound, of their difficulty, and covering every key.</summary>
public class MelodyBuiltInTests
{
    private static readonly Definitions.AllStringTypes[] s_keyPool =
        { Definitions.AllStringTypes.Moderate, Definitions.AllStringTypes.Hard, Definitions.AllStringTypes.VeryHard };

    private static List<(Definitions.AllStringTypes Category, string Name, MelodyProperties Melody)> All()
    {
        var root = Quorlind.Engine.AssetStore.FindDefaultRoot();
        Assert.NotNull(root);
        var all = new List<(Definitions.AllStringTypes, string, MelodyProperties)>();
        foreach (var category in MelodyIO.DifficultyCategories)
            foreach (var file in Directory.GetFiles(Path.Combine(root!, "Melodies", category.ToString())).Order(StringComparer.Ordinal))
            {
                Assert.True(MelodyIO.TryReadMelody(File.ReadAllBytes(file), out var melody, out var reason), file + ": " + reason);
                all.Add((category, Path.GetFileName(file), melody!));
            }
        return all;
    }

    private static IEnumerable<notePositionProperties> Notes(MelodyProperties m) =>
        m.FirstChannel.AllNotePositions.Where(s => s.Type == NPT.Note);

    [Fact]
    public void Every_built_in_melody_is_a_sound_melody_with_its_own_code()
    {
        var all = All();
        Assert.All(MelodyIO.DifficultyCategories, c => Assert.Contains(all, x => x.Category == c));
        foreach (var (_, name, m) in all)
        {
            Assert.True(Broken(m.FirstChannel) == null, name + ": " + Broken(m.FirstChannel));
            Assert.InRange(m.tempo, 40, 120);
            Assert.InRange(m.name.Length, 1, oConstants.MelodyIOConstants.MaxCharacterLimitForMelodyName);
            Assert.InRange(m.measureCount, 1, 16);
            Assert.NotEqual(0, m.UniqueCode);
            var (low, high) = m.FirstChannel.clefType == Definitions.ClefType.SolClef ? (-5, 17) : (-17, 5);
            Assert.All(Notes(m), s => Assert.InRange(s.NotesInside[0].Frequency, low, high));
            // Tonal: the last note is the tonic.
            var last = Notes(m).Last().NotesInside[0];
            int tonic = oConstants.KeyProperties.GetClosestPositionOfAKeyToMiddleDo(oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(m.modifierCount, m.isMajor));
            Assert.Equal(tonic, ((last.Frequency % 7) + 7) % 7);
        }
        Assert.Equal(all.Count, all.Select(x => x.Melody.UniqueCode).Distinct().Count());
    }

    [Fact]
    public void The_moderate_hard_and_very_hard_melodies_hold_every_key_in_both_spellings()
    {
        var keys = All().Where(x => s_keyPool.Contains(x.Category))
            .Select(x => oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(x.Melody.modifierCount, x.Melody.isMajor)).ToHashSet();
        Assert.Equal(Enum.GetValues<Definitions.Keys>().Order(), keys.Order());
    }

    [Fact]
    public void Every_meter_is_written_and_triplets_ties_and_accidentals_occur()
    {
        var all = All();
        Assert.Equal(AllMeters, all.Select(x => x.Melody.timeType).Distinct().Order());
        Assert.Contains(all, x => x.Melody.FirstChannel.AllNotePositions.Any(s => s.isTuplet));
        Assert.Contains(all, x => Notes(x.Melody).Any(s => s.isSlur));
        Assert.Contains(all, x => Notes(x.Melody).Any(s => s.NotesInside[0].ShownModifier != 0));
        Assert.Contains(all, x => x.Melody.FirstChannel.clefType == Definitions.ClefType.FaClef);
    }

    [Fact]
    public void Difficulty_grows_from_folder_to_folder()
    {
        foreach (var (category, name, m) in All())
        {
            var notes = Notes(m).ToList();
            int shortest = notes.Min(s => s.Length);
            bool accidentals = notes.Any(s => s.NotesInside[0].ShownModifier != 0);
            bool triplets = m.FirstChannel.AllNotePositions.Any(s => s.isTuplet);
            switch (category)
            {
                case Definitions.AllStringTypes.VeryEasy:
                    Assert.True(shortest >= 4 && !accidentals && m.isMajor && Math.Abs(m.modifierCount) <= 2, name);
                    break;
                case Definitions.AllStringTypes.Easy:
                    Assert.True(shortest >= 2 && !triplets && Math.Abs(m.modifierCount) <= 2, name);
                    break;
                case Definitions.AllStringTypes.VeryHard:
                    Assert.True(shortest == 1 || triplets, name);
                    Assert.True(Math.Abs(m.modifierCount) >= 5, name);
                    break;
            }
        }
    }
}
