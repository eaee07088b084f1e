/*
 * Holds the language, the two tempo options and dark mode, in memory for reading and in the
 * preference store for the next start. The lower-case properties touch memory only; the
 * capitalised ones write the store too. InitializeOptions fills memory from the store, saves a
 * default where a value is missing, then repaints. Until it has run, the values in memory are only
 * the defaults of their types.
 */
using Quorlind.Engine;

namespace Quorlind;

public static partial class UserPrefsController
{
    public static class Options
    {
        private sealed class Values
        {
            public Definitions.Language Language;
            /// <summary>
            /// These start as false, though InitializeOptions turns both tempo options on when
            /// nothing is stored.
            /// </summary>
            public bool TempoDuringPractice, TempoOnBasicMelodyEntrance, DarkMode;
        }

        private static Values S => AppState.Of<Values>();

        public static Definitions.Language currentSelectedLanguage { get => S.Language; set => S.Language = value; }
        public static bool isTempoPlayOptionEnabledDuringPractice { get => S.TempoDuringPractice; set => S.TempoDuringPractice = value; }
        public static bool isTempoPlayOptionEnabledOnBasicMelodyEntrance { get => S.TempoOnBasicMelodyEntrance; set => S.TempoOnBasicMelodyEntrance = value; }
        public static bool isDarkModeOn { get => S.DarkMode; set => S.DarkMode = value; }

        public static Definitions.Language CurrentSelectedLanguage
        {
            get => currentSelectedLanguage;
            set
            {
                // Stored as the number of the enum member, so renumbering Definitions.Language
                // would change the meaning of choices already saved.
                Prefs.SetInt("Language", (int)value);
                // Takes the new value directly, because currentSelectedLanguage still holds the
                // old one here.
                DictionaryController.InitializeLanguage(value);
                currentSelectedLanguage = value;
            }
        }

        public static bool IsTempoPlayOptionEnabledDuringPractice
        {
            get => isTempoPlayOptionEnabledDuringPractice;
            set { WriteBool("isTempoPlayOptionEnabledDuringPractice", value); isTempoPlayOptionEnabledDuringPractice = value; }
        }

        public static bool IsTempoPlayOptionEnabledOnBasicMelodyEntrance
        {
            get => isTempoPlayOptionEnabledOnBasicMelodyEntrance;
            set { WriteBool("isTempoPlayOptionEnabledOnBasicMelodyEntrance", value); isTempoPlayOptionEnabledOnBasicMelodyEntrance = value; }
        }

        /// <summary>Does not repaint: the callers repaint every colour controller.</summary>
        public static bool IsDarkModeOn
        {
            get => isDarkModeOn;
            set { WriteBool("isDarkModeOn", value); isDarkModeOn = value; }
        }

        /// <summary>The language of a device without a stored choice: Turkish on a Turkish system, else English.</summary>
        public static Definitions.Language SystemDefaultLanguage =>
            Platform.SystemLanguage.StartsWith("tr", StringComparison.OrdinalIgnoreCase)
                ? Definitions.Language.Turkish
                : Definitions.Language.English;

        public static void InitializeOptions()
        {
            // A stored value that is no language (a damaged file) counts as absent: it would leave the app without texts.
            if (Prefs.Has("Language") && Enum.IsDefined((Definitions.Language)Prefs.GetInt("Language")))
                currentSelectedLanguage = (Definitions.Language)Prefs.GetInt("Language");
            else CurrentSelectedLanguage = SystemDefaultLanguage;
            // Needed for a stored language, which was set above in memory only. After a default,
            // the setter has already made this call with the same language.
            DictionaryController.InitializeLanguage(currentSelectedLanguage);

            // A stored value goes through the lower-case property, which avoids writing it back; a
            // missing one goes through the capitalised property, which saves the default.
            if (Prefs.Has("isTempoPlayOptionEnabledDuringPractice"))
                isTempoPlayOptionEnabledDuringPractice = ReadBool("isTempoPlayOptionEnabledDuringPractice");
            else IsTempoPlayOptionEnabledDuringPractice = true;
            if (Prefs.Has("isTempoPlayOptionEnabledOnBasicMelodyEntrance"))
                isTempoPlayOptionEnabledOnBasicMelodyEntrance = ReadBool("isTempoPlayOptionEnabledOnBasicMelodyEntrance");
            else IsTempoPlayOptionEnabledOnBasicMelodyEntrance = true;
            if (Prefs.Has("isDarkModeOn")) isDarkModeOn = ReadBool("isDarkModeOn");
            else IsDarkModeOn = false;

            // Comes last because the colours depend on isDarkModeOn, and setting that does not
            // repaint.
            ColorController.RepaintAllActive();
        }

        /// <summary>
        /// Resets only the four options of this class. InitializeOptions finds no keys and stores
        /// the defaults again, so the keys exist once more afterwards and the language follows the
        /// system.
        /// </summary>
        public static void clearAllPreferences()
        {
            Prefs.Delete("Language");
            Prefs.Delete("isTempoPlayOptionEnabledDuringPractice");
            Prefs.Delete("isTempoPlayOptionEnabledOnBasicMelodyEntrance");
            Prefs.Delete("isDarkModeOn");
            InitializeOptions();
        }
    }
}
