using Theory = Quorlind.Definitions;

namespace Quorlind;

public partial class MelodyGenerator
{
    /// <summary>
    /// The generator's constant tables. The nested corpus class is also called Definitions, so the shared
    /// enumerations are reached through the Theory alias here. Fields are initialised in declared order;
    /// the later tables point at the earlier ones.
    /// </summary>
    public static partial class Dictionaries
    {
        public static readonly Dictionary<string, D> dViaString = BuildDegreeTable();

        public static readonly Dictionary<string, Dr> drViaString = new()
        {
            ["+"] = Dr.up,
            ["-"] = Dr.down,
            ["*"] = Dr.same,
        };

        public static readonly Dictionary<RM, List<N>> NotesInRhythmPattern = new()
        {
            [RM.r2d] = [N.DottedHalf],
            [RM.r2] = [N.Half],
            [RM.r4d8] = [N.DottedQuarter, N.Eighth],
            [RM.r84d] = [N.Eighth, N.DottedQuarter],
            [RM.r4] = [N.Quarter],
            [RM.r88] = [N.Eighth, N.Eighth],
            [RM.r16161616] = [N.Sixteenth, N.Sixteenth, N.Sixteenth, N.Sixteenth],
            [RM.r81616] = [N.Eighth, N.Sixteenth, N.Sixteenth],
            [RM.r16168] = [N.Sixteenth, N.Sixteenth, N.Eighth],
            [RM.r16816] = [N.Sixteenth, N.Eighth, N.Sixteenth],
            [RM.r8883] = [N.TupletEighth, N.TupletEighth, N.TupletEighth],
            [RM.r8d16] = [N.DottedEight, N.Sixteenth],
            [RM.r168d] = [N.Sixteenth, N.DottedEight],
            [RM.rR16161616] = [N.SixteenthRest, N.Sixteenth, N.Sixteenth, N.Sixteenth],
            [RM.rR16816] = [N.SixteenthRest, N.Eighth, N.Sixteenth],
            [RM.rR16168] = [N.SixteenthRest, N.Sixteenth, N.Eighth],
            [RM.rR88] = [N.EighthRest, N.Eighth],
            [RM.rR81616] = [N.EighthRest, N.Sixteenth, N.Sixteenth],
            [RM.rR8d16] = [N.DottedEighthRest, N.Sixteenth],
            [RM.r4d] = [N.DottedQuarter],
            [RM.r48] = [N.Quarter, N.Eighth],
            [RM.r84] = [N.Eighth, N.Quarter],
            [RM.r161616161616] = [N.Sixteenth, N.Sixteenth, N.Sixteenth, N.Sixteenth, N.Sixteenth, N.Sixteenth],
            [RM.r161688] = [N.Sixteenth, N.Sixteenth, N.Eighth, N.Eighth],
            [RM.r816168] = [N.Eighth, N.Sixteenth, N.Sixteenth, N.Eighth],
            [RM.r161616168] = [N.Sixteenth, N.Sixteenth, N.Sixteenth, N.Sixteenth, N.Eighth],
            [RM.r8d168] = [N.DottedEight, N.Sixteenth, N.Eighth],
            [RM.r8d161616] = [N.DottedEight, N.Sixteenth, N.Sixteenth, N.Sixteenth],
            [RM.r88d16] = [N.Eighth, N.DottedEight, N.Sixteenth],
            // Kept as stored: these values fill only 5 of the pattern's 6 slots, so the generator does not offer it.
            [RM.r8816] = [N.Eighth, N.Eighth, N.Sixteenth],
            [RM.r161681616] = [N.Sixteenth, N.Sixteenth, N.Eighth, N.Sixteenth, N.Sixteenth],
            [RM.r16168d16] = [N.Sixteenth, N.Sixteenth, N.DottedEight, N.Sixteenth],
            [RM.r41616] = [N.Quarter, N.Sixteenth, N.Sixteenth],
            [RM.r16164] = [N.Sixteenth, N.Sixteenth, N.Quarter],
        };

        public static readonly Dictionary<RM, int> Total16CountOfRhythmicPattern = new()
        {
            [RM.r2d] = 12,
            [RM.r2] = 8,
            [RM.r4d8] = 8,
            [RM.r84d] = 8,
            [RM.r4] = 4,
            [RM.r88] = 4,
            [RM.r16161616] = 4,
            [RM.r81616] = 4,
            [RM.r16168] = 4,
            [RM.r16816] = 4,
            [RM.r8883] = 4,
            [RM.r8d16] = 4,
            [RM.r168d] = 4,
            [RM.rR16161616] = 4,
            [RM.rR16816] = 4,
            [RM.rR16168] = 4,
            [RM.rR88] = 4,
            [RM.rR81616] = 4,
            [RM.rR8d16] = 4,
            [RM.r4d] = 6,
            [RM.r48] = 6,
            [RM.r84] = 6,
            [RM.r161616161616] = 6,
            [RM.r161688] = 6,
            [RM.r816168] = 6,
            [RM.r161616168] = 6,
            [RM.r8d168] = 6,
            [RM.r8d161616] = 6,
            [RM.r88d16] = 6,
            [RM.r8816] = 6,
            [RM.r161681616] = 6,
            [RM.r16168d16] = 6,
            [RM.r41616] = 6,
            [RM.r16164] = 6,
        };

        public static readonly List<RM> AvailableRhythmicPattersFor243444Melodies =
            Enumerable.Range((int)RM.r2d, (int)RM.rR8d16 - (int)RM.r2d + 1).Select(v => (RM)v).ToList();

        public static readonly List<RM> AvailableRhythmicPattersFor386898Melodies =
            Enumerable.Range((int)RM.r4d, (int)RM.r16164 - (int)RM.r4d + 1).Select(v => (RM)v).ToList();

        // The three simple meters share one list object, the three compound meters the other.
        public static readonly Dictionary<Theory.TimeTypes, List<RM>> AvailablePatternListByTimeType = new()
        {
            [Theory.TimeTypes.T24] = AvailableRhythmicPattersFor243444Melodies,
            [Theory.TimeTypes.T34] = AvailableRhythmicPattersFor243444Melodies,
            [Theory.TimeTypes.T44] = AvailableRhythmicPattersFor243444Melodies,
            [Theory.TimeTypes.T68] = AvailableRhythmicPattersFor386898Melodies,
            [Theory.TimeTypes.T38] = AvailableRhythmicPattersFor386898Melodies,
            [Theory.TimeTypes.T98] = AvailableRhythmicPattersFor386898Melodies,
        };

        // Semitones above the tonic, not reduced modulo 12: Im is -1, VIIp is 12 in major.
        public static readonly Dictionary<D, int> DegreePowersOfDMajor = BuildPowerTable([0, 2, 4, 5, 7, 9, 11]);

        public static readonly Dictionary<D, int> DegreePowersOfDMinor = BuildPowerTable([0, 2, 3, 5, 7, 8, 10]);

        public static readonly Dictionary<Theory.MAJORMINOR, Dictionary<D, int>> GetDegreePowerViaDictionary = new()
        {
            [Theory.MAJORMINOR.Major] = DegreePowersOfDMajor,
            [Theory.MAJORMINOR.Minor] = DegreePowersOfDMinor,
        };

        public static readonly Dictionary<D, int> PositionOfADegree =
            Enum.GetValues<D>().ToDictionary(d => d, d => (int)d / 3);

        public static readonly Dictionary<D, int> ModifierOfDegree =
            Enum.GetValues<D>().ToDictionary(d => d, d => (int)d % 3 - 1);

        public static readonly Dictionary<N, int> LengthOfNote = new()
        {
            [N.Sixteenth] = 1,
            [N.Eighth] = 2,
            [N.DottedEight] = 3,
            [N.Quarter] = 4,
            [N.DottedQuarter] = 6,
            [N.Half] = 8,
            [N.DottedHalf] = 12,
            // The three notes of a triplet share their pattern's 4 slots; none has a whole number of its own.
            [N.TupletEighth] = 0,
            [N.SixteenthRest] = 1,
            [N.EighthRest] = 2,
            [N.DottedEighthRest] = 3,
        };

        private static Dictionary<string, D> BuildDegreeTable()
        {
            var table = new Dictionary<string, D>();
            for (int digit = 1; digit <= 7; digit++)
            {
                int natural = 3 * (digit - 1) + 1;
                table[$"{digit}b"] = (D)(natural - 1);
                table[$"{digit}"] = (D)natural;
                table[$"{digit}#"] = (D)(natural + 1);
            }
            return table;
        }

        private static Dictionary<D, int> BuildPowerTable(int[] naturalSemitones)
        {
            var table = new Dictionary<D, int>();
            foreach (D degree in Enum.GetValues<D>())
                table[degree] = naturalSemitones[(int)degree / 3] + (int)degree % 3 - 1;
            return table;
        }
    }
}
