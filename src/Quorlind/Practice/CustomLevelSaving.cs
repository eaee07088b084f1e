using System.Collections;
using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// Saving a custom level under a name from the level list's flows, by the rules the editors keep too. A name that
/// another level of the module already has (the same letters after NFC normalisation, in any case) is asked about
/// before that level is overwritten. The level is written first; only then are the files it replaces deleted (its old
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

    /// <summary>The module's other levels that a save under name would overwrite; ownName (the level's own file) is never one.</summary>
    public static List<string> Clashes(PracticeModule module, string name, string? ownName) =>
        module.CustomLevelNameList().Where(n => LevelNames.Same(n, name) && !string.Equals(n, ownName, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Writes the level under name, then deletes ownName (when it differs) and the replaced names. A failed write
    /// throws and deletes nothing. Returns false when a file that should go could not be deleted.
    /// </summary>
    public static bool Write(PracticeModule module, LevelDesigner level, string name, string? ownName, IEnumerable<string> replacing)
    {
        var before = module.CustomLevelNameList();
        var stale = replacing.Append(ownName).OfType<string>().Where(n => before.Contains(n, StringComparer.Ordinal)).ToList();
        module.SaveNewCustomLevelOnSystem(level, name);
        return RemoveReplaced(module, name, stale);
    }

    /// <summary>
    /// Deletes the named files that a level now saved under name replaces. Where the system takes two names for
    /// one file its listing shows only one of them, so a name goes only while both it and the new one are listed.
    /// Returns false when one could not be deleted.
    /// </summary>
    public static bool RemoveReplaced(PracticeModule module, string name, IEnumerable<string> replaced)
    {
        var after = module.CustomLevelNameList();
        if (!after.Contains(name, StringComparer.Ordinal)) return true;
        bool removed = true;
        foreach (var old in replaced.Distinct(StringComparer.Ordinal))
        {
            if (string.Equals(old, name, StringComparison.Ordinal) || !after.Contains(old, StringComparer.Ordinal)) continue;
            try { module.DeleteLevel(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"The custom level '{name}' of {module.Type} was saved, but '{old}' could not be deleted: {e.Message}");
                removed = false;
            }
        }
        return removed;
    }

    /// <summary>What the student is told of a save that failed: nothing changed in a run that leaves the folder as it is, else its cause.</summary>
    internal static string CouldNotBeSavedText(Exception failure) =>
        Storage.Problem != null ? DictionaryController.trsViaAST(UserPrefsController.NothingChanged)
        : UserPrefsController.CouldNotBeSavedText(AST.CustomLevelCouldNotBeSaved, LevelIO.FaultOf(failure));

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
            var question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.CustomLevelNameIsTakenOverwrite);
            yield return PanelWait.Answer(question);
            if (question?.status != Definitions.NotificationStatus.Yes)
            {
                result.Outcome = Outcome.Declined;
                yield break;
            }
        }

        bool removed = false;
        Exception? failure = null;
        try { removed = Write(module, level, name, ownName, clashes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { failure = e; }
        if (failure != null)
        {
            Log.Error($"The custom level '{name}' of {module.Type} could not be saved: {failure.Message}");
            result.Outcome = Outcome.Failed;
            yield return PanelWait.Answer(FrequentFunctions.showSimpleOkButtonNotificationPanel(CouldNotBeSavedText(failure)));
            yield break;
        }
        result.Outcome = Outcome.Saved;
        if (removed) FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.Success, 2f, true);
        else FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.CustomLevelOldFileCouldNotBeDeleted);
    }

    /// <summary>
    /// The name dialog of a custom level, opened on current: the folder-name alphabet, at most 10 characters, and
    /// no name a file may not carry (a trailing space, a reserved device name), which it refuses with its notice.
    /// </summary>
    public static IEnumerator AskName(string current, NameResult result)
    {
        result.Name = null;
        var input = FrequentFunctions.createInputField(AST.TypeCustomLevelName,
            oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName,
            oConstants.PracticeModules.CustomLevelNameMaximumLength);
        if (input == null) yield break;
        input.Refuses = CustomLevelEditorFrame.NameRefusal;
        if (current.Length > 0) input.ChangeText(current);
        yield return PanelWait.Answer(input);
        if (input.status == Definitions.ExecutionStatus.Succeed) result.Name = input.text();
    }
}
