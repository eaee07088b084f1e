using System.Collections;
using System.Text;
using Quorlind.Engine;
using T = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// Saving a custom level under a name, for the level list's flows and the level editors. A name that another
/// level of the module already has (the same letters after NFC normalisation, in any case) is asked about before
/// that level is overwritten. The level is written first; only then are the files it replaces deleted (its old
/// name after a rename, the levels the user agreed to overwrite), and never one the system takes for the file
/// just written, as a case-insensitive file system does with "Ali" and "ali".
/// </summary>
public static class CustomLevelSaving
{
    public enum Outcome { Pending, Saved, Declined, Failed }

    /// <summary>What a save routine ended with, readable by its caller once the routine is done.</summary>
    public sealed class Result
    {
        public Outcome Outcome = Outcome.Pending;
        public bool Saved => Outcome == Outcome.Saved;
    }

    /// <summary>The name dialog's result: the usable name typed, or null when the dialog was left.</summary>
    public sealed class NameResult
    {
        public string? Name;
    }

    /// <summary>True when two names stand for one level: equal after NFC, ignoring case (Turkish İ as I).</summary>
    public static bool SameLevelName(string a, string b) => string.Equals(Folded(a), Folded(b), StringComparison.Ordinal);

    private static string Folded(string name)
    {
        var sb = new StringBuilder(name.Normalize(NormalizationForm.FormC).ToUpperInvariant());
        sb.Replace('\u0130', 'I');
        return sb.ToString();
    }

    /// <summary>The module's other levels that a save under name would overwrite; ownName (the level's own file) is never one.</summary>
    public static List<string> Clashes(PracticeModule module, string name, string? ownName) =>
        module.CustomLevelNameList().Where(n => SameLevelName(n, name) && !string.Equals(n, ownName, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Writes the level under name, then deletes ownName (when it differs) and the replaced names. A failed write
    /// throws and deletes nothing. Returns false when a file that should go could not be deleted.
    /// </summary>
    public static bool Write(PracticeModule module, LevelDesigner level, string name, string? ownName, IEnumerable<string> replacing)
    {
        var listed = module.CustomLevelNameList();
        // The system finds a file under the new name though no entry is spelled so: it folds names, and every
        // listed spelling of this name is the very file the save writes.
        bool folds = !listed.Contains(name, StringComparer.Ordinal) && module.CustomLevelExists(name);
        var stale = replacing.Append(ownName).OfType<string>()
            .Where(n => !string.Equals(n, name, StringComparison.Ordinal) && listed.Contains(n, StringComparer.Ordinal))
            .Where(n => !(folds && SameLevelName(n, name)))
            .Distinct(StringComparer.Ordinal).ToList();

        module.SaveNewCustomLevelOnSystem(level, name);

        bool removed = true;
        foreach (var old in stale)
        {
            try { module.DeleteLevel(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"The custom level '{name}' of {module.Type} was saved, but '{old}' could not be deleted: {e.Message}");
                removed = false;
            }
        }
        return removed;
    }

    /// <summary>
    /// The save with its questions and notices: asks before overwriting another level, writes, and shows
    /// "Success!", or an OK message when the write failed (nothing then changed on disk).
    /// </summary>
    public static IEnumerator Save(PracticeModule module, LevelDesigner level, string name, string? ownName, Result result)
    {
        result.Outcome = Outcome.Pending;
        var clashes = Clashes(module, name, ownName);
        if (clashes.Count > 0)
        {
            var question = FrequentFunctions.showYesNoButtonNotificationPanel(T.AskOverwriteCustomLevel);
            yield return PracticeLayout.Answered(question);
            if (question?.status != Definitions.NotificationStatus.Yes)
            {
                result.Outcome = Outcome.Declined;
                yield break;
            }
        }

        bool removed = false;
        string? failure = null;
        try { removed = Write(module, level, name, ownName, clashes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { failure = e.Message; }
        if (failure != null)
        {
            Log.Error($"The custom level '{name}' of {module.Type} could not be saved: {failure}");
            result.Outcome = Outcome.Failed;
            yield return PracticeLayout.Answered(FrequentFunctions.showSimpleOkButtonNotificationPanel(T.CustomLevelCouldNotBeSaved));
            yield break;
        }
        result.Outcome = Outcome.Saved;
        if (removed) FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(T.Success, 2f, true);
        else FrequentFunctions.showSimpleOkButtonNotificationPanel(T.CustomLevelOldFileCouldNotBeDeleted);
    }

    /// <summary>
    /// The name dialog of a custom level, opened on current: the folder-name alphabet, at most 10 characters. A
    /// name no file may carry (a trailing space, a reserved device name) is refused with a message and the dialog
    /// opens again on it.
    /// </summary>
    public static IEnumerator AskName(string current, NameResult result)
    {
        result.Name = null;
        int limit = oConstants.PracticeModules.CustomLevelNameMaximumLength;
        while (true)
        {
            var input = FrequentFunctions.createInputField(T.TypeCustomLevelName,
                oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName, limit);
            if (input == null) yield break;
            if (current.Length > 0) input.ChangeText(current);
            while (input.status == Definitions.ExecutionStatus.Contuniation && input.Node.IsAlive) yield return null;
            if (input.status != Definitions.ExecutionStatus.Succeed) yield break;
            string typed = input.text();
            if (PathNames.Problem(typed, limit) is not { } problem)
            {
                result.Name = typed;
                yield break;
            }
            Log.Info($"The custom level name '{typed}' is refused: {problem}.");
            yield return PracticeLayout.Answered(FrequentFunctions.showSimpleOkButtonNotificationPanel(T.CustomLevelNameCanNotBeUsed));
            current = typed;
        }
    }
}
