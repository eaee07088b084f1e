using Quorlind.Engine;

namespace Quorlind;

public static partial class UserPrefsController
{
    public static class Notifications
    {
        private sealed class Values { public bool WelcomeMessageSeen; }

        public static bool isWelcomeMessageSeen { get => AppState.Of<Values>().WelcomeMessageSeen; set => AppState.Of<Values>().WelcomeMessageSeen = value; }

        public static bool IsWelcomeMessageSeen
        {
            get => isWelcomeMessageSeen;
            set { WriteBool("isWelcomeMessageSeen", value); isWelcomeMessageSeen = value; }
        }

        /// <summary>Seen whenever the key is present, whatever its value.</summary>
        public static void InitializeNotifications() => IsWelcomeMessageSeen = Prefs.Has("isWelcomeMessageSeen");

        public static bool IsDarkModeAskedToUser { get => Prefs.Has("isDarkModeAskedToUser"); set => SetFlag("isDarkModeAskedToUser", value); }
        public static bool IsMusicNotesWritingTutorialCompleted { get => Prefs.Has("isMusicNotesWritingTutorialCompleted"); set => SetFlag("isMusicNotesWritingTutorialCompleted", value); }
        public static bool IsStartingDictationPracticeNotificationShowed { get => Prefs.Has("isStartingDictationPracticeNotificationShowed"); set => SetFlag("isStartingDictationPracticeNotificationShowed", value); }
        public static bool IsFingerShowedOnDictationPracticePlayPanel { get => Prefs.Has("isFingerShowedOnDictationPracticePlayPanel"); set => SetFlag("isFingerShowedOnDictationPracticePlayPanel", value); }
        public static bool IsFingerShowedOnNotationSliderPanel { get => Prefs.Has("IsFingerShowedOnNotationSliderPanel"); set => SetFlag("IsFingerShowedOnNotationSliderPanel", value); }
        public static bool IsFingerShowedOnFrequencyRangeNotationSliderPanel { get => Prefs.Has("IsFingerShowedOnFrequencyRangeNotationSliderPanel"); set => SetFlag("IsFingerShowedOnFrequencyRangeNotationSliderPanel", value); }
        public static bool IsMyMelodiesPanelFirstDefinitionShowToUser { get => Prefs.Has("isMyMelodiesPanelFirstDefinitionShowToUser"); set => SetFlag("isMyMelodiesPanelFirstDefinitionShowToUser", value); }
        public static bool IsTutorialShowedUserOnConstructTheChordPractice { get => Prefs.Has("IsTutorialShowedUserOnConstructTheChordPractice"); set => SetFlag("IsTutorialShowedUserOnConstructTheChordPractice", value); }
    }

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
            previouslySeenMelodiesUniqueCodeList = new List<int>();
            if (!Prefs.Has("previouslySeenMelodiesCount"))
            {
                Prefs.SetInt("previouslySeenMelodiesCount", 0);
                melodyCount = 0;
                return;
            }
            melodyCount = Prefs.GetInt("previouslySeenMelodiesCount");
            for (int i = 1; i <= melodyCount; i++)
                previouslySeenMelodiesUniqueCodeList.Add(Prefs.GetInt("psm" + i));
        }

        public static bool isThisMelodySeenBefore(int _uniqueCode) => previouslySeenMelodiesUniqueCodeList.Contains(_uniqueCode);

        public static void addMelodyUniqueCodeToSystem(int _uniqueCode)
        {
            if (previouslySeenMelodiesUniqueCodeList.Contains(_uniqueCode)) return;
            melodyCount++;
            Prefs.SetInt("psm" + melodyCount, _uniqueCode);
            Prefs.SetInt("previouslySeenMelodiesCount", melodyCount);
            previouslySeenMelodiesUniqueCodeList.Add(_uniqueCode);
        }

        public static void clearAllSeenMelodiesData()
        {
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

        private static bool ReadDefaultOn(string key)
        {
            if (!Prefs.Has(key)) { Prefs.SetInt(key, 1); return true; }
            return ReadBool(key);
        }
    }
}
