using Quorlind.Engine;

namespace Quorlind;

public static partial class UserPrefsController
{
    /// <summary>
    /// The settings of the last dictation started from the settings panel, one set per kind of melody source
    /// (a saved melody, a generated one), so that the next dictation of that kind opens with them.
    /// </summary>
    public static class DictationSettings
    {
        /// <summary>The highest play or time limit read back; a larger stored number is a damaged value.</summary>
        public const int HighestStoredLimit = 999;

        private static readonly string[] Names = { "PlayLimit", "TimeLimit", "PlayANote", "ShowNotes", "AskKey", "Difficulty" };

        private static string Key(DictationProperties.MelodyType kind, string name) => $"dictationSettings.{kind}.{name}";

        /// <summary>
        /// Keeps the settings of a dictation about to start under its kind of source; with a generated melody also
        /// the difficulty it was generated at.
        /// </summary>
        public static void Remember(DictationProperties settings, int difficulty)
        {
            var kind = settings.melodyType;
            Prefs.SetInt(Key(kind, "PlayLimit"), settings.PlayMelodyLimit);
            Prefs.SetInt(Key(kind, "TimeLimit"), settings.TimeLimitInMinutes);
            Prefs.SetInt(Key(kind, "PlayANote"), (int)settings.PlayAnote);
            Prefs.SetInt(Key(kind, "ShowNotes"), (int)settings.ShowNotes);
            WriteBool(Key(kind, "AskKey"), settings.askKeyAtTheBeginning);
            if (kind == DictationProperties.MelodyType.RandomMelody) Prefs.SetInt(Key(kind, "Difficulty"), difficulty);
        }

        /// <summary>
        /// Puts the kept settings of <paramref name="kind"/> into <paramref name="settings"/>; false when none are
        /// kept. A stored value out of its range (a damaged file) leaves that setting as it was.
        /// </summary>
        public static bool Restore(DictationProperties.MelodyType kind, DictationProperties settings)
        {
            if (!Prefs.Has(Key(kind, "PlayLimit"))) return false;
            settings.PlayMelodyLimit = Read(kind, "PlayLimit", settings.PlayMelodyLimit, 0, HighestStoredLimit);
            settings.TimeLimitInMinutes = Read(kind, "TimeLimit", settings.TimeLimitInMinutes, 0, HighestStoredLimit);
            settings.PlayAnote = (DictationProperties.PlayANoteProperty)Read(kind, "PlayANote", (int)settings.PlayAnote, 0,
                Enum.GetValues<DictationProperties.PlayANoteProperty>().Length - 1);
            settings.ShowNotes = (DictationProperties.ShowNotesProperty)Read(kind, "ShowNotes", (int)settings.ShowNotes, 0,
                Enum.GetValues<DictationProperties.ShowNotesProperty>().Length - 1);
            settings.askKeyAtTheBeginning = Read(kind, "AskKey", settings.askKeyAtTheBeginning ? 1 : 0, 0, 1) != 0;
            return true;
        }

        /// <summary>The difficulty the last generated melody of a started dictation was generated at, or <paramref name="fallback"/>.</summary>
        public static int Difficulty(int fallback) =>
            Read(DictationProperties.MelodyType.RandomMelody, "Difficulty", fallback, 0, MelodyIO.DifficultyCategories.Length - 1);

        private static int Read(DictationProperties.MelodyType kind, string name, int current, int low, int high)
        {
            if (!Prefs.Has(Key(kind, name))) return current;
            int v = Prefs.GetInt(Key(kind, name), int.MinValue);
            if (v >= low && v <= high) return v;
            Log.Error($"Preferences: the kept dictation setting '{Key(kind, name)}' holds {v}, outside {low}..{high}; it is not used.");
            return current;
        }

        public static void Forget()
        {
            foreach (var kind in Enum.GetValues<DictationProperties.MelodyType>())
                foreach (var name in Names)
                    Prefs.Delete(Key(kind, name));
        }
    }
}
