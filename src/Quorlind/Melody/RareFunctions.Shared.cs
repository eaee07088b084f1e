using System.Globalization;
using Quorlind.Engine;

namespace Quorlind;

public static partial class RareFunctions
{
    public static partial class Notation
    {
        /// <summary>The main camera's width in pixels; the camera renders the whole screen.</summary>
        public static int MainCameraPixelWidth => Math.Max(1, Screen.Width);

        // Screen pixels per slot when a staff is broken into lines; the notation layout constant of the same value.
        private const double PixelsPerSlotOnALine = 40.0;

        /// <summary>How many measures one staff line holds when a melody is drawn with line breaks; at least 1.</summary>
        public static int findMeasureCountOnOneLine(int MeasureCountTotal, Definitions.TimeTypes timeType) =>
            findMeasureCountOnOneLine(MeasureCountTotal, timeType, MainCameraPixelWidth);

        internal static int findMeasureCountOnOneLine(int measures, Definitions.TimeTypes timeType, int pixelWidth)
        {
            int s = total16NotesInOneMeasure(timeType);
            int w = (int)Math.Ceiling(pixelWidth / PixelsPerSlotOnALine);
            if (measures * s < w) return measures;
            int m = measures;
            if (GeneralFunctions.checkIsIntPrime(measures))
            {
                m = measures - 1;
                if (m * s < w) return Math.Max(1, m);
            }
            for (int i = m - 1; i >= 2; i--)
                if (m % i == 0 && i * s < w) return i;
            return 1;
        }
    }

    public static partial class GeneralFunctions
    {
        private static readonly int[] s_primes = { 3, 5, 7, 11, 13, 17, 19, 23, 29 };

        /// <summary>True for the odd primes up to 29 only; 2 does not count (the staff layout's own rule).</summary>
        public static bool checkIsIntPrime(int number) => Array.IndexOf(s_primes, number) >= 0;

        /// <summary>A countdown text "mm:ss"; minutes grow past two digits. A negative or endless time shows 00:00.</summary>
        public static string giveMinuteStringViaSeconds(float timeLeftInSeconds)
        {
            double t = timeLeftInSeconds;
            if (double.IsNaN(t) || double.IsInfinity(t) || t < 0) t = 0;
            if (t < 60)
            {
                int sec = (int)Math.Floor(t);
                return (t < 10 ? "00:0" : "00:") + sec.ToString(CultureInfo.InvariantCulture);
            }
            long m = (long)Math.Floor(t / 60);
            long s = (long)Math.Floor(t % 60);
            return TwoDigits(m) + ":" + TwoDigits(s);
        }

        private static string TwoDigits(long v) => (v <= 9 ? "0" : "") + v.ToString(CultureInfo.InvariantCulture);

        /// <summary>Day/month/year without leading zeros: 5/3/2024.</summary>
        public static string DateTimeToString(DateTime _dateTime) =>
            _dateTime.Day.ToString(CultureInfo.InvariantCulture) + "/" + _dateTime.Month.ToString(CultureInfo.InvariantCulture) + "/" + _dateTime.Year.ToString(CultureInfo.InvariantCulture);
    }

    public static partial class MelodyIO
    {
        private const int CodeDraws = 100;

        /// <summary>
        /// A code for a new melody from [int.MinValue, int.MaxValue). 0 is kept for the program's own melodies
        /// and a code already in the library would make two melodies one, so both are drawn again.
        /// </summary>
        public static int GenerateNewMelodyUniqueCode()
        {
            var taken = new HashSet<int>(Quorlind.MelodyIO.UniqueCodeListOfSavedMelodiesOnFolders());
            int code = 0;
            for (int draw = 0; draw < CodeDraws; draw++)
            {
                code = Platform.RandomRange(int.MinValue, int.MaxValue);
                if (code != 0 && !taken.Contains(code)) return code;
            }
            return code;
        }
    }

    private const int KeySearchDraws = 400;

    /// <summary>
    /// A random built-in melody of the moderate, hard and very hard categories in exactly that key (an
    /// enharmonic twin does not count). It is the shared object of the built-in list: read it, don't change it.
    /// Without a match the first melody of the pool comes back with <paramref name="_success"/> false; with no built-in melodies at all, null.
    /// </summary>
    public static MelodyProperties? GetMelodyWithCertainKeyFromDeveloperMelodies(Definitions.Keys _key, out bool _success)
    {
        var pool = new List<MelodyProperties>();
        foreach (var category in new[] { Definitions.AllStringTypes.Moderate, Definitions.AllStringTypes.Hard, Definitions.AllStringTypes.VeryHard })
            pool.AddRange(Quorlind.MelodyIO.DeveloperMelodies.ListOf(category));
        if (pool.Count == 0)
        {
            _success = false;
            Log.Error("Ton bulunamadı: " + _key + " (no built-in melodies)");
            return null;
        }
        for (int draw = 0; draw < KeySearchDraws; draw++)
        {
            var melody = pool[Platform.RandomRange(0, pool.Count)];
            if (oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(melody.modifierCount, melody.isMajor) == _key)
            {
                _success = true;
                return melody;
            }
        }
        _success = false;
        Log.Error("Ton bulunamadı: " + _key);
        return pool[0];
    }
}
