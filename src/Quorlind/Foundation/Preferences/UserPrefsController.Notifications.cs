/*
 * Keeps one-time notices, the codes of melodies already seen and two practice switches in the
 * preference store. The welcome flag and the melody codes are also held in memory, so
 * InitializeNotifications and InitializePreviouslySeenMelodies must run before those are used. The
 * other flags and the switches go to the store on every access and need no initialising. Methods
 * that change the seen melodies update the numbered keys, the stored count and the list in memory
 * together.
 */
using Quorlind.Engine;

namespace Quorlind;

public static partial class UserPrefsController
{
    public static class Notifications
    {
        private sealed class Values { public bool WelcomeMessageSeen; }

        /// <summary>
        /// Memory only: setting this stores nothing, while the capitalised property below writes
        /// the store as well.
        /// </summary>
        public static bool isWelcomeMessageSeen { get => AppState.Of<Values>().WelcomeMessageSeen; set => AppState.Of<Values>().WelcomeMessageSeen = value; }

        public static bool IsWelcomeMessageSeen
        {
            get => isWelcomeMessageSeen;
            // Writing false still creates the key, with 0, and InitializeNotifications goes by
            // presence alone, so its next run reads that as seen.
            set { WriteBool("isWelcomeMessageSeen", value); isWelcomeMessageSeen = value; }
        }

        /// <summary>Seen whenever the key is present, whatever its value.</summary>
        public static void InitializeNotifications() => IsWelcomeMessageSeen = Prefs.Has("isWelcomeMessageSeen");

        public static bool IsDarkModeAskedToUser { get => Prefs.Has("isDarkModeAskedToUser"); set => SetFlag("isDarkModeAskedToUser", value); }
        public static bool IsMusicNotesWritingTutorialCompleted { get => Prefs.Has("isMusicNotesWritingTutorialCompleted"); set => SetFlag("isMusicNotesWritingTutorialCompleted", value); }
        public static bool IsStartingDictationPracticeNotificationShowed { get => Prefs.Has("isStartingDictationPracticeNotificationShowed"); set => SetFlag("isStartingDictationPracticeNotificationShowed", value); }
        public static bool IsFingerShowedOnDictationPracticePlayPanel { get => Prefs.Has("isFingerShowedOnDictationPracticePlayPanel"); set => SetFlag("isFingerShowedOnDictationPracticePlayPanel", value); }
        /// <summary>
        /// This key starts with a capital, unlike those above. The text is what is looked up in the
        /// store, so changing its case would forget flags already set.
        /// </summary>
        public static bool IsFingerShowedOnNotationSliderPanel { get => Prefs.Has("IsFingerShowedOnNotationSliderPanel"); set => SetFlag("IsFingerShowedOnNotationSliderPanel", value); }
        public static bool IsFingerShowedOnFrequencyRangeNotationSliderPanel { get => Prefs.Has("IsFingerShowedOnFrequencyRangeNotationSliderPanel"); set => SetFlag("IsFingerShowedOnFrequencyRangeNotationSliderPanel", value); }
        public static bool IsMyMelodiesPanelFirstDefinitionShowToUser { get => Prefs.Has("isMyMelodiesPanelFirstDefinitionShowToUser"); set => SetFlag("isMyMelodiesPanelFirstDefinitionShowToUser", value); }
        public static bool IsTutorialShowedUserOnConstructTheChordPractice { get => Prefs.Has("IsTutorialShowedUserOnConstructTheChordPractice"); set => SetFlag("IsTutorialShowedUserOnConstructTheChordPractice", value); }
    }

    /// <summary>
    /// The code at list position i is stored under "psm" + (i + 1), so the first one is psm1, and
    /// melodyCount is the number of the last key in use.
    /// </summary>
    public static class PreviouslySeenMelodies
    {
        private sealed class Values
        {
            public int Count;
            public List<int> Codes = new();
        }

        private static Values S => AppState.Of<Values>();

        public static int melodyCount { get => S.Count; set => S.Count = value; }
        public static List<int> previouslySeenMelodiesUniqueCodeList { get => S.Codes; set => S.Codes = value; }

        public static void InitializePreviouslySeenMelodies()
        {
            // A fresh list, so that initialising again does not append the stored codes a second
            // time.
            previouslySeenMelodiesUniqueCodeList = new List<int>();
            if (!Prefs.Has("previouslySeenMelodiesCount"))
            {
                Prefs.SetInt("previouslySeenMelodiesCount", 0);
                melodyCount = 0;
                return;
            }
            // With a stored count of 5 but keys only up to psm3, three codes are read. The stored
            // count stays 5 until the next change writes it.
            melodyCount = Math.Min(Prefs.GetInt("previouslySeenMelodiesCount"), HighestStoredIndex());
            for (int i = 1; i <= melodyCount; i++)
                previouslySeenMelodiesUniqueCodeList.Add(Prefs.GetInt("psm" + i));
        }

        /// <summary>
        /// The count is read from a file: it is bounded by the "psm" keys there are, so a damaged count never
        /// makes the loops over it (here and in the clear) run past the store.
        /// </summary>
        private static int HighestStoredIndex()
        {
            // Only digits may follow "psm", and numbers above the stored count are passed over:
            // with a count of 3 and keys psm1 to psm5 the result is 3.
            int stored = Prefs.GetInt("previouslySeenMelodiesCount"), highest = 0;
            foreach (var key in Prefs.Keys)
                if (key.StartsWith("psm", StringComparison.Ordinal) &&
                    int.TryParse(key.AsSpan(3), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) &&
                    i > highest && i <= stored)
                    highest = i;
            if (stored > highest)
                Log.Error($"previouslySeenMelodiesCount is {stored}, but the seen melodies are stored only up to psm{highest}: {highest} are read.");
            return highest;
        }

        public static bool isThisMelodySeenBefore(int _uniqueCode) => previouslySeenMelodiesUniqueCodeList.Contains(_uniqueCode);

        public static void addMelodyUniqueCodeToSystem(int _uniqueCode)
        {
            // A code already known takes no second key, so repeated calls change nothing.
            if (previouslySeenMelodiesUniqueCodeList.Contains(_uniqueCode)) return;
            melodyCount++;
            // The code goes in before the count: if only this write were kept, the extra key would
            // lie above the count and be ignored when read.
            Prefs.SetInt("psm" + melodyCount, _uniqueCode);
            Prefs.SetInt("previouslySeenMelodiesCount", melodyCount);
            previouslySeenMelodiesUniqueCodeList.Add(_uniqueCode);
        }

        /// <summary>Stores these codes as the whole list, oldest first, numbered from psm1 without gaps.</summary>
        public static void replaceAllSeenMelodies(IReadOnlyList<int> codes)
        {
            for (int i = 0; i < codes.Count; i++) Prefs.SetInt("psm" + (i + 1), codes[i]);
            // Removes the tail of a longer old list: going from 5 codes to 3 deletes psm4 and
            // psm5. It needs the old melodyCount, which is therefore replaced only afterwards.
            for (int i = codes.Count + 1; i <= melodyCount; i++) Prefs.Delete("psm" + i);
            melodyCount = codes.Count;
            Prefs.SetInt("previouslySeenMelodiesCount", melodyCount);
            // A copy, so later changes to the caller's list do not reach this one.
            previouslySeenMelodiesUniqueCodeList = codes.ToList();
        }

        public static void clearAllSeenMelodiesData()
        {
            // Must run while melodyCount still holds the old number, or the keys would stay
            // behind.
            for (int i = 1; i <= melodyCount; i++) Prefs.Delete("psm" + i);
            Prefs.SetInt("previouslySeenMelodiesCount", 0);
            melodyCount = 0;
            previouslySeenMelodiesUniqueCodeList.Clear();
        }
    }

    public static class PracticePanelSettings
    {
        public static bool isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect
        {
            get => ReadDefaultOn("isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect");
            set => WriteBool("isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect", value);
        }

        public static bool isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong
        {
            get => ReadDefaultOn("isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong");
            set => WriteBool("isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong", value);
        }

        /// <summary>
        /// The first read of a missing key stores 1, so reading a switch can write to the store.
        /// From then on the stored value decides.
        /// </summary>
        private static bool ReadDefaultOn(string key)
        {
            if (!Prefs.Has(key)) { Prefs.SetInt(key, 1); return true; }
            return ReadBool(key);
        }
    }
}
