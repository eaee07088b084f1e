using Quorlind.Engine;

namespace Quorlind;

public static partial class UserPrefsController
{
    /// <summary>Best score of every built-in level: prefix + level index.</summary>
    public static class PracticeHighScores
    {
        public static class IntervalIdentification
        {
            public static readonly string mainString = "IntervalIdentificationHighScores";
            private static readonly HighScoreStore s = new(mainString, () => oConstants.PracticeModules.IntervalIdentification.Levels.Count);
            public static void NewHighScore(int level, int score) => s.NewHighScore(level, score);
            public static int GetScore(int level) => s.GetScore(level);
            public static void DeleteScore(int level) => s.DeleteScore(level);
            public static void ClearAllScores() => s.ClearAllScores();
        }

        public static class NameTheNote
        {
            public static readonly string mainString = "NameTheNote";
            private static readonly HighScoreStore s = new(mainString, () => oConstants.PracticeModules.NameTheNote.Levels.Count);
            public static void NewHighScore(int level, int score) => s.NewHighScore(level, score);
            public static int GetScore(int level) => s.GetScore(level);
            public static void DeleteScore(int level) => s.DeleteScore(level);
            public static void ClearAllScores() => s.ClearAllScores();
        }

        public static class NameTheInterval
        {
            public static readonly string mainString = "NameTheInterval";
            private static readonly HighScoreStore s = new(mainString, () => oConstants.PracticeModules.NameTheInterval.Levels.Count);
            public static void NewHighScore(int level, int score) => s.NewHighScore(level, score);
            public static int GetScore(int level) => s.GetScore(level);
            public static void DeleteScore(int level) => s.DeleteScore(level);
            public static void ClearAllScores() => s.ClearAllScores();
        }

        public static class ConstructTheInterval
        {
            public static readonly string mainString = "ConstructTheInterval";
            private static readonly HighScoreStore s = new(mainString, () => oConstants.PracticeModules.ConstructTheInterval.Levels.Count);
            public static void NewHighScore(int level, int score) => s.NewHighScore(level, score);
            public static int GetScore(int level) => s.GetScore(level);
            public static void DeleteScore(int level) => s.DeleteScore(level);
            public static void ClearAllScores() => s.ClearAllScores();
        }

        public static class ChordIdentification
        {
            public static readonly string mainString = "ChordIdentification";
            private static readonly HighScoreStore s = new(mainString, () => oConstants.PracticeModules.ChordIdentification.Levels.Count);
            public static void NewHighScore(int level, int score) => s.NewHighScore(level, score);
            public static int GetScore(int level) => s.GetScore(level);
            public static void DeleteScore(int level) => s.DeleteScore(level);
            public static void ClearAllScores() => s.ClearAllScores();
        }

        public static class NameTheChord
        {
            public static readonly string mainString = "NameTheChord";
            private static readonly HighScoreStore s = new(mainString, () => oConstants.PracticeModules.NameTheChord.Levels.Count);
            public static void NewHighScore(int level, int score) => s.NewHighScore(level, score);
            public static int GetScore(int level) => s.GetScore(level);
            public static void DeleteScore(int level) => s.DeleteScore(level);
            public static void ClearAllScores() => s.ClearAllScores();
        }

        public static class ConstructTheChord
        {
            public static readonly string mainString = "ConstructTheChord";
            private static readonly HighScoreStore s = new(mainString, () => oConstants.PracticeModules.ConstructTheChord.Levels.Count);
            public static void NewHighScore(int level, int score) => s.NewHighScore(level, score);
            public static int GetScore(int level) => s.GetScore(level);
            public static void DeleteScore(int level) => s.DeleteScore(level);
            public static void ClearAllScores() => s.ClearAllScores();
        }

        public static class KeyIdenditicationWithCadence
        {
            public static readonly string mainString = "KeyIdenditicationWithCadence";
            private static readonly HighScoreStore s = new(mainString, () => oConstants.PracticeModules.KeyIdentificationWithCadence.Levels.Count);
            public static void NewHighScore(int level, int score) => s.NewHighScore(level, score);
            public static int GetScore(int level) => s.GetScore(level);
            public static void DeleteScore(int level) => s.DeleteScore(level);
            public static void ClearAllScores() => s.ClearAllScores();
        }

        public static class KeyIdenditicationWithScale
        {
            public static readonly string mainString = "KeyIdenditicationWithScale";
            private static readonly HighScoreStore s = new(mainString, () => oConstants.PracticeModules.KeyIdentificationWithScale.Levels.Count);
            public static void NewHighScore(int level, int score) => s.NewHighScore(level, score);
            public static int GetScore(int level) => s.GetScore(level);
            public static void DeleteScore(int level) => s.DeleteScore(level);
            public static void ClearAllScores() => s.ClearAllScores();
        }

        public static class KeyIdenditicationWithMelody
        {
            public static readonly string mainString = "KeyIdenditicationWithMelody";
            private static readonly HighScoreStore s = new(mainString, () => oConstants.PracticeModules.KeyIdentificationWithMelody.Levels.Count);
            public static void NewHighScore(int level, int score) => s.NewHighScore(level, score);
            public static int GetScore(int level) => s.GetScore(level);
            public static void DeleteScore(int level) => s.DeleteScore(level);
            public static void ClearAllScores() => s.ClearAllScores();
        }

        private static readonly string[] ModuleKeys =
        {
            IntervalIdentification.mainString, NameTheNote.mainString, NameTheInterval.mainString, ConstructTheInterval.mainString,
            ChordIdentification.mainString, NameTheChord.mainString, ConstructTheChord.mainString,
            KeyIdenditicationWithCadence.mainString, KeyIdenditicationWithScale.mainString, KeyIdenditicationWithMelody.mainString,
        };

        /// <summary>
        /// True when the preferences hold a best score the student won: a number of at least 1 (the least a score
        /// is kept for) under a module's key and a level's number. Read without the level tables, at any step.
        /// </summary>
        public static bool AnyStored()
        {
            foreach (var key in Prefs.Keys)
                foreach (var module in ModuleKeys)
                    if (key.Length > module.Length && key.StartsWith(module, StringComparison.Ordinal)
                        && !key.AsSpan(module.Length).ContainsAnyExceptInRange('0', '9')
                        && Prefs.GetInt(key) >= 1)
                        return true;
            return false;
        }

        public static void ClearAllHighScores()
        {
            IntervalIdentification.ClearAllScores();
            NameTheNote.ClearAllScores();
            NameTheInterval.ClearAllScores();
            ConstructTheInterval.ClearAllScores();
            ChordIdentification.ClearAllScores();
            NameTheChord.ClearAllScores();
            ConstructTheChord.ClearAllScores();
            KeyIdenditicationWithCadence.ClearAllScores();
            KeyIdenditicationWithScale.ClearAllScores();
            KeyIdenditicationWithMelody.ClearAllScores();
        }

        private sealed class HighScoreStore(string prefix, Func<int> levelCount)
        {
            public void NewHighScore(int level, int score) => Prefs.SetInt(prefix + level, score);
            public int GetScore(int level) => Prefs.GetInt(prefix + level);
            public void DeleteScore(int level) { if (Prefs.Has(prefix + level)) Prefs.Delete(prefix + level); }
            public void ClearAllScores()
            {
                int n = levelCount();
                for (int i = 0; i < n; i++) DeleteScore(i);
            }
        }
    }
}
