using System.Collections;
using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

public static partial class UserPrefsController
{
    /// <summary>What the start found to say while its own panels would cover it, and whether it holds them.</summary>
    private sealed class StartNotices
    {
        public bool Holding;
        /// <summary>Texts made when shown: a problem may come before the text table is built.</summary>
        public readonly List<Func<string>> Held = new();
        /// <summary>The data folder held custom levels before this run wrote any.</summary>
        public bool EarlierLevels;
        /// <summary>The melody files in the data folder before this run wrote any.</summary>
        public IReadOnlyCollection<string> EarlierMelodies = Array.Empty<string>();
        /// <summary>The preferences held a best score the student won.</summary>
        public bool EarlierScores;
        /// <summary>A folder of the library or of the levels could not be read.</summary>
        public bool EarlierUnreadable;
        /// <summary>Whether those held anything of the student's own; null until asked.</summary>
        public bool? EarlierData;
        /// <summary>The preferences set aside at start were said (a reset initialises again; it is not said twice).</summary>
        public bool SetAsideSaid;
        /// <summary>The data folder moved under the run was said.</summary>
        public bool MovedSaid;
    }

    /// <summary>
    /// Says a problem to the student: at once, or, while the start holds its notices, after the main menu is in
    /// and clear of the first-run panels, where it is read. A text said already in that wait is not said twice.
    /// </summary>
    internal static void Say(Func<string> text)
    {
        var notices = AppState.Of<StartNotices>();
        if (!notices.Holding) { FrequentFunctions.showSimpleOkButtonNotificationPanel(text()); return; }
        notices.Held.Add(text);
    }

    /// <summary>From the start's first step to its end, problems wait for <see cref="ShowHeldNotices"/>.</summary>
    internal static void HoldNotices(bool hold) => AppState.Of<StartNotices>().Holding = hold;

    /// <summary>True while the start holds the problems it finds for <see cref="ShowHeldNotices"/>.</summary>
    internal static bool HoldingNotices => AppState.Of<StartNotices>().Holding;

    /// <summary>The held notices one after another, each waited for.</summary>
    internal static IEnumerator ShowHeldNotices()
    {
        var notices = AppState.Of<StartNotices>();
        var said = new HashSet<string>(StringComparer.Ordinal);
        while (notices.Held.Count > 0)
        {
            string text = notices.Held[0]();
            notices.Held.RemoveAt(0);
            if (!said.Add(text)) continue;
            // The log holds what the student was told, for whoever reads it afterwards.
            Log.Info("Told the student: " + text.ReplaceLineEndings(" "));
            yield return PanelWait.Answer(FrequentFunctions.showSimpleOkButtonNotificationPanel(text));
        }
    }

    /// <summary>Preferences that could not be read at all were moved aside at start: said once, with where they went.</summary>
    private static void SayPreferencesSetAside()
    {
        var notices = AppState.Of<StartNotices>();
        if (Prefs.SetAsideAs is not { } aside || notices.SetAsideSaid) return;
        notices.SetAsideSaid = true;
        Say(() => DictionaryController.trsViaAST(AST.PreferencesCouldNotBeReadSetAside) + "\n" + aside);
    }
}
