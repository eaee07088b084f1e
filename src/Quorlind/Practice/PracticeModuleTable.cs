/*
 * Describes each practice module as one record of values and delegates, so a caller can list,
 * describe, score, load, save and delete levels without knowing the module's own classes.
 * PracticeModuleTable.All holds the entries, and ByType or ByLevel picks one from a practice type
 * or from a level. The entries put the typed members of a module behind the base type
 * LevelDesigner: casts lead down to the module's class, and Loader leads a loaded level back up.
 * Pick the entry first, then hand it only levels of that entry's LevelType. Scores and custom
 * levels stay in the classes the delegates call, not in the table.
 */
using Quorlind.Engine;
using PM = Quorlind.oConstants.PracticeModules;
using HS = Quorlind.UserPrefsController.PracticeHighScores;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// What the level list, the overview and the frame need to know of one practice module: its title and
/// explanation, its record type, its built-in levels with their descriptions and best scores, its custom-level
/// store, and the settings its overview shows as chips. The ten modules differ only in these entries.
/// </summary>
public sealed record PracticeModule
{
    /// <summary>
    /// A delegate type of its own, because Func cannot express out parameters. Loader produces the
    /// instances and passes on what the module's store reports. The signature does not tie a
    /// non-null level to a true result, so null analysis still asks the caller for a check after
    /// success.
    /// </summary>
    public delegate bool TryLoad(string name, out LevelDesigner? level, out string problem);

    /// <summary>
    /// The key ByType searches for. The entries all use different values; a second entry with the
    /// same value would stay hidden behind the first, since the search stops at the first match.
    /// </summary>
    public required PT Type { get; init; }
    /// <summary>
    /// Compared for equality with level.GetType() in ByLevel, so it has to be the concrete class: a
    /// base class here would match no derived level. It must also be the class that the casts in
    /// Describe, SaveNewCustomLevelOnSystem and KeyRangeOf name, or a level found through ByLevel
    /// would fail in them.
    /// </summary>
    public required Type LevelType { get; init; }
    /// <summary>
    /// A string key and not the words themselves; it needs a lookup such as
    /// DictionaryController.trsViaAST before it can be shown.
    /// </summary>
    public required AST Header { get; init; }
    /// <summary>
    /// A string key like Header, to be looked up in the same way.
    /// </summary>
    public required AST Explanation { get; init; }
    /// <summary>
    /// A function instead of a stored list, so the module's Levels member is read at each call and
    /// not while the table is being built.
    /// </summary>
    public required Func<IReadOnlyList<LevelDesigner>> Levels { get; init; }
    /// <summary>
    /// Casts to the module's own class, so another module's level throws InvalidCastException. The
    /// lines are positional: CustomLines picks them by index up to 3, so at least four must come
    /// back, and reordering them in a module changes what its custom cards show.
    /// </summary>
    public required Func<LevelDesigner, List<string>> Describe { get; init; }
    /// <summary>The chips of the overview, in their order.</summary>
    public required Func<LevelDesigner, IEnumerable<object>> Settings { get; init; }
    /// <summary>
    /// Bound directly to the module's high-score class, without a range check on the argument in
    /// between.
    /// </summary>
    public required Func<int, int> GetScore { get; init; }
    /// <summary>
    /// Both arguments are int, so the compiler cannot notice them swapped; their order is that of
    /// the NewHighScore method of the module's high-score class.
    /// </summary>
    public required Action<int, int> NewHighScore { get; init; }
    /// <summary>
    /// Nothing in the record caches the names. Call it again after a save or a delete instead of
    /// keeping an earlier list.
    /// </summary>
    public required Func<List<string>> CustomLevelNameList { get; init; }
    /// <summary>
    /// The module's typed load method, wrapped by Loader so that the level comes out as
    /// LevelDesigner.
    /// </summary>
    public required TryLoad TryLoadCustomLevel { get; init; }
    /// <summary>
    /// Returns nothing, so a caller that must know the outcome has to ask CustomLevelNameList
    /// afterwards.
    /// </summary>
    public required Action<string> DeleteLevel { get; init; }
    /// <summary>Lines 1 to 3 of a custom card from the level's description lines.</summary>
    public required Func<List<string>, (string, string, string)> CustomLines { get; init; }
    /// <summary>
    /// Takes the level first and the name second. The level is cast before the store is called, so
    /// one of another module's class throws InvalidCastException and nothing is written.
    /// </summary>
    public required Action<LevelDesigner, string> SaveNewCustomLevelOnSystem { get; init; }

    /// <summary>The content of a new level of a module with a level editor; none for the key modules.</summary>
    public Func<LevelDesigner>? BasicLevel { get; init; }

    /// <summary>The key modules' levels, made and edited in the key-range dialog instead of an editor.</summary>
    public Func<oConstants.KeyProperties.KeyRange, int, LevelDesigner>? KeyLevel { get; init; }
    /// <summary>
    /// The way back from KeyLevel: it reads the range out of an existing level so the dialog can
    /// start from it. The three key modules set both and leave BasicLevel null; the other seven set
    /// BasicLevel and leave these two null. Test for null before calling, as none of the three is
    /// required.
    /// </summary>
    public Func<LevelDesigner, oConstants.KeyProperties.KeyRange>? KeyRangeOf { get; init; }
}

/// <summary>
/// Holds the module list and the two searches over it. A further module needs more than an entry in
/// All: its panel must also be registered in PracticeTemplates, and its level type needs a row in
/// the dictionary behind ResourcesController.Panels.panelViaPracticeType.
/// </summary>
public static class PracticeModuleTable
{
    // Custom cards show the description lines that matter for a level the user named.
    private static (string, string, string) Lines013(List<string> l) => (l[0], l[1], l[3]);
    /// <summary>
    /// Skips the second line where Lines013 skips the third: from a, b, c, d this gives a, c, d and
    /// Lines013 gives a, b, d. Two entries join lines instead of dropping one: NameTheInterval
    /// gives a, c, "d, b" and ChordIdentification gives a, "c, b", d. A list shorter than four
    /// lines throws ArgumentOutOfRangeException in each of these.
    /// </summary>
    private static (string, string, string) Lines023(List<string> l) => (l[0], l[2], l[3]);

    /// <summary>
    /// Turns a module's typed load into the common TryLoad. An out argument must match its
    /// parameter's type exactly, so a method with an out parameter of the module's class cannot be
    /// bound to TryLoad directly; each entry therefore returns the three results as a tuple, from
    /// which the compiler also infers TLevel.
    /// </summary>
    private static PracticeModule.TryLoad Loader<TLevel>(Func<string, (bool, TLevel?, string)> load) where TLevel : LevelDesigner =>
        (string name, out LevelDesigner? level, out string problem) =>
        {
            // The level converts to its base class by plain assignment, and null stays null. Both
            // out parameters are set whatever ok says, so after a failed load the caller still
            // receives the problem text the store gave.
            var (ok, l, p) = load(name);
            level = l;
            problem = p;
            return ok;
        };

    /// <summary>
    /// Built once, when the class is initialized, and shared by every caller. Enumeration follows
    /// the order written here. The initializer uses no other static field of this class, so moving
    /// it does not matter. Most delegates are lambdas or method groups that touch levels, scores
    /// and stores only when invoked.
    /// </summary>
    public static readonly IReadOnlyList<PracticeModule> All = new PracticeModule[]
    {
        new()
        {
            // The other entries follow this pattern. Settings tests the type and yields no chips
            // for a foreign level, while Describe and the save cast and throw. With two intervals
            // and one direction, this entry gives three chips, the intervals first. Modules with a
            // NotePosRange append it as one last chip, and the key modules show their key range as
            // the only one.
            Type = PT.IntervalIdentification, LevelType = typeof(LevelDesigner.IntervalIdentificationLevel),
            Header = AST.IntervalIdentification, Explanation = AST.IntervalIdentificationExplanation,
            Levels = () => PM.IntervalIdentification.Levels,
            Describe = l => PM.IntervalIdentification.levelDefinitionViaLevel((LevelDesigner.IntervalIdentificationLevel)l),
            Settings = l => l is LevelDesigner.IntervalIdentificationLevel r ? Chips(r.Intervals, r.IntervalDirections) : Array.Empty<object>(),
            GetScore = HS.IntervalIdentification.GetScore, NewHighScore = HS.IntervalIdentification.NewHighScore,
            CustomLevelNameList = LevelIO.IntervalIdentification.CustomLevelNameList,
            TryLoadCustomLevel = Loader(n => (LevelIO.IntervalIdentification.TryLoadCustomLevel(n, out var l, out var p), l, p)),
            DeleteLevel = LevelIO.IntervalIdentification.DeleteLevel,
            SaveNewCustomLevelOnSystem = (l, n) => LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem((LevelDesigner.IntervalIdentificationLevel)l, n),
            BasicLevel = () => LevelDesigner.IntervalIdentificationLevel.BasicLevel,
            CustomLines = Lines013,
        },
        new()
        {
            Type = PT.NameTheNote, LevelType = typeof(LevelDesigner.NameTheNoteLevel),
            Header = AST.NameTheNote, Explanation = AST.NameTheNoteExerciseDefinition,
            Levels = () => PM.NameTheNote.Levels,
            Describe = l => PM.NameTheNote.levelDefinitionViaLevel((LevelDesigner.NameTheNoteLevel)l),
            Settings = l => l is LevelDesigner.NameTheNoteLevel r ? Chips(r.Clefs).Append(r.NotePosRange) : Array.Empty<object>(),
            GetScore = HS.NameTheNote.GetScore, NewHighScore = HS.NameTheNote.NewHighScore,
            CustomLevelNameList = LevelIO.NameTheNote.CustomLevelNameList,
            TryLoadCustomLevel = Loader(n => (LevelIO.NameTheNote.TryLoadCustomLevel(n, out var l, out var p), l, p)),
            DeleteLevel = LevelIO.NameTheNote.DeleteLevel,
            SaveNewCustomLevelOnSystem = (l, n) => LevelIO.NameTheNote.SaveNewCustomLevelOnSystem((LevelDesigner.NameTheNoteLevel)l, n),
            BasicLevel = () => LevelDesigner.NameTheNoteLevel.BasicLevel,
            CustomLines = Lines013,
        },
        new()
        {
            Type = PT.NameTheInterval, LevelType = typeof(LevelDesigner.NameTheInterval),
            Header = AST.NameTheInterval, Explanation = AST.NameTheIntervalDefinition,
            Levels = () => PM.NameTheInterval.Levels,
            Describe = l => PM.NameTheInterval.levelDefinitionViaLevel((LevelDesigner.NameTheInterval)l),
            Settings = l => l is LevelDesigner.NameTheInterval r ? Chips(r.Intervals, r.Modifiers, r.Clefs).Append(r.NotePosRange) : Array.Empty<object>(),
            GetScore = HS.NameTheInterval.GetScore, NewHighScore = HS.NameTheInterval.NewHighScore,
            CustomLevelNameList = LevelIO.NameTheInterval.CustomLevelNameList,
            TryLoadCustomLevel = Loader(n => (LevelIO.NameTheInterval.TryLoadCustomLevel(n, out var l, out var p), l, p)),
            DeleteLevel = LevelIO.NameTheInterval.DeleteLevel,
            SaveNewCustomLevelOnSystem = (l, n) => LevelIO.NameTheInterval.SaveNewCustomLevelOnSystem((LevelDesigner.NameTheInterval)l, n),
            BasicLevel = () => LevelDesigner.NameTheInterval.BasicLevel,
            CustomLines = l => (l[0], l[2], l[3] + ", " + l[1]),
        },
        new()
        {
            Type = PT.ConstructTheInterval, LevelType = typeof(LevelDesigner.ConstructTheInterval),
            Header = AST.ConstructTheInterval, Explanation = AST.ConstructTheIntervalDefinition,
            Levels = () => PM.ConstructTheInterval.Levels,
            Describe = l => PM.ConstructTheInterval.levelDefinitionViaLevel((LevelDesigner.ConstructTheInterval)l),
            Settings = l => l is LevelDesigner.ConstructTheInterval r
                ? Chips(r.Intervals, r.Modifiers, r.Clefs, r.Directions).Append(r.NotePosRange) : Array.Empty<object>(),
            GetScore = HS.ConstructTheInterval.GetScore, NewHighScore = HS.ConstructTheInterval.NewHighScore,
            CustomLevelNameList = LevelIO.ConstructTheInterval.CustomLevelNameList,
            TryLoadCustomLevel = Loader(n => (LevelIO.ConstructTheInterval.TryLoadCustomLevel(n, out var l, out var p), l, p)),
            DeleteLevel = LevelIO.ConstructTheInterval.DeleteLevel,
            SaveNewCustomLevelOnSystem = (l, n) => LevelIO.ConstructTheInterval.SaveNewCustomLevelOnSystem((LevelDesigner.ConstructTheInterval)l, n),
            BasicLevel = () => LevelDesigner.ConstructTheInterval.BasicLevel,
            CustomLines = Lines023,
        },
        new()
        {
            Type = PT.ChordIdentification, LevelType = typeof(LevelDesigner.ChordIdentification),
            Header = AST.ChordIdentification, Explanation = AST.ChordIdentificationDefinition,
            Levels = () => PM.ChordIdentification.Levels,
            Describe = l => PM.ChordIdentification.levelDefinitionViaLevel((LevelDesigner.ChordIdentification)l),
            Settings = l => l is LevelDesigner.ChordIdentification r ? Chips(r.Directions, r.Chords).Append(r.NotePosRange) : Array.Empty<object>(),
            GetScore = HS.ChordIdentification.GetScore, NewHighScore = HS.ChordIdentification.NewHighScore,
            CustomLevelNameList = LevelIO.ChordIdentification.CustomLevelNameList,
            TryLoadCustomLevel = Loader(n => (LevelIO.ChordIdentification.TryLoadCustomLevel(n, out var l, out var p), l, p)),
            DeleteLevel = LevelIO.ChordIdentification.DeleteLevel,
            SaveNewCustomLevelOnSystem = (l, n) => LevelIO.ChordIdentification.SaveNewCustomLevelOnSystem((LevelDesigner.ChordIdentification)l, n),
            BasicLevel = () => LevelDesigner.ChordIdentification.BasicLevel,
            CustomLines = l => (l[0], l[2] + ", " + l[1], l[3]),
        },
        new()
        {
            Type = PT.NameTheChord, LevelType = typeof(LevelDesigner.NameTheChord),
            Header = AST.NameTheChord, Explanation = AST.NameTheChordDefinition,
            Levels = () => PM.NameTheChord.Levels,
            Describe = l => PM.NameTheChord.levelDefinitionViaLevel((LevelDesigner.NameTheChord)l),
            Settings = l => l is LevelDesigner.NameTheChord r ? Chips(r.Modifiers, r.Clefs, r.Chords).Append(r.NotePosRange) : Array.Empty<object>(),
            GetScore = HS.NameTheChord.GetScore, NewHighScore = HS.NameTheChord.NewHighScore,
            CustomLevelNameList = LevelIO.NameTheChord.CustomLevelNameList,
            TryLoadCustomLevel = Loader(n => (LevelIO.NameTheChord.TryLoadCustomLevel(n, out var l, out var p), l, p)),
            DeleteLevel = LevelIO.NameTheChord.DeleteLevel,
            SaveNewCustomLevelOnSystem = (l, n) => LevelIO.NameTheChord.SaveNewCustomLevelOnSystem((LevelDesigner.NameTheChord)l, n),
            BasicLevel = () => LevelDesigner.NameTheChord.BasicLevel,
            CustomLines = Lines023,
        },
        new()
        {
            Type = PT.ConstructTheChord, LevelType = typeof(LevelDesigner.ConstructTheChord),
            Header = AST.ConstructTheChord, Explanation = AST.ConstructTheChordDefinition,
            Levels = () => PM.ConstructTheChord.Levels,
            Describe = l => PM.ConstructTheChord.levelDefinitionViaLevel((LevelDesigner.ConstructTheChord)l),
            Settings = l => l is LevelDesigner.ConstructTheChord r ? Chips(r.Modifiers, r.Clefs, r.Chords).Append(r.NotePosRange) : Array.Empty<object>(),
            GetScore = HS.ConstructTheChord.GetScore, NewHighScore = HS.ConstructTheChord.NewHighScore,
            CustomLevelNameList = LevelIO.ConstructTheChord.CustomLevelNameList,
            TryLoadCustomLevel = Loader(n => (LevelIO.ConstructTheChord.TryLoadCustomLevel(n, out var l, out var p), l, p)),
            DeleteLevel = LevelIO.ConstructTheChord.DeleteLevel,
            SaveNewCustomLevelOnSystem = (l, n) => LevelIO.ConstructTheChord.SaveNewCustomLevelOnSystem((LevelDesigner.ConstructTheChord)l, n),
            BasicLevel = () => LevelDesigner.ConstructTheChord.BasicLevel,
            CustomLines = Lines023,
        },
        new()
        {
            Type = PT.KeyIdentificationWithCadence, LevelType = typeof(LevelDesigner.KeyIdentificationCadence),
            Header = AST.KeyIdentificationWithCadence, Explanation = AST.KeyIdentificationWithCadenceDefinition,
            Levels = () => PM.KeyIdentificationWithCadence.Levels,
            Describe = l => PM.KeyIdentificationWithCadence.levelDefinitionViaLevel((LevelDesigner.KeyIdentificationCadence)l),
            Settings = l => l is LevelDesigner.KeyIdentificationCadence r ? new object[] { r.keyRange } : Array.Empty<object>(),
            GetScore = HS.KeyIdenditicationWithCadence.GetScore, NewHighScore = HS.KeyIdenditicationWithCadence.NewHighScore,
            CustomLevelNameList = LevelIO.KeyIdentificationWithCadence.CustomLevelNameList,
            TryLoadCustomLevel = Loader(n => (LevelIO.KeyIdentificationWithCadence.TryLoadCustomLevel(n, out var l, out var p), l, p)),
            DeleteLevel = LevelIO.KeyIdentificationWithCadence.DeleteLevel,
            SaveNewCustomLevelOnSystem = (l, n) => LevelIO.KeyIdentificationWithCadence.SaveNewCustomLevelOnSystem((LevelDesigner.KeyIdentificationCadence)l, n),
            KeyLevel = (range, tasks) => new LevelDesigner.KeyIdentificationCadence(range, tasks),
            KeyRangeOf = l => ((LevelDesigner.KeyIdentificationCadence)l).keyRange,
            CustomLines = Lines013,
        },
        new()
        {
            Type = PT.KeyIdentificationWithScale, LevelType = typeof(LevelDesigner.KeyIdentificationScale),
            Header = AST.KeyIdentificationWithScale, Explanation = AST.KeyIdentificationWithScaleDefinition,
            Levels = () => PM.KeyIdentificationWithScale.Levels,
            Describe = l => PM.KeyIdentificationWithScale.levelDefinitionViaLevel((LevelDesigner.KeyIdentificationScale)l),
            Settings = l => l is LevelDesigner.KeyIdentificationScale r ? new object[] { r.keyRange } : Array.Empty<object>(),
            GetScore = HS.KeyIdenditicationWithScale.GetScore, NewHighScore = HS.KeyIdenditicationWithScale.NewHighScore,
            CustomLevelNameList = LevelIO.KeyIdentificationWithScale.CustomLevelNameList,
            TryLoadCustomLevel = Loader(n => (LevelIO.KeyIdentificationWithScale.TryLoadCustomLevel(n, out var l, out var p), l, p)),
            DeleteLevel = LevelIO.KeyIdentificationWithScale.DeleteLevel,
            SaveNewCustomLevelOnSystem = (l, n) => LevelIO.KeyIdentificationWithScale.SaveNewCustomLevelOnSystem((LevelDesigner.KeyIdentificationScale)l, n),
            KeyLevel = (range, tasks) => new LevelDesigner.KeyIdentificationScale(range, tasks),
            KeyRangeOf = l => ((LevelDesigner.KeyIdentificationScale)l).keyRange,
            CustomLines = Lines013,
        },
        new()
        {
            Type = PT.KeyIdentificationWithMelody, LevelType = typeof(LevelDesigner.KeyIdentificationMelody),
            Header = AST.KeyIdentificationWithMelody, Explanation = AST.KeyIdentificationWithMelodyDefinition,
            Levels = () => PM.KeyIdentificationWithMelody.Levels,
            Describe = l => PM.KeyIdentificationWithMelody.levelDefinitionViaLevel((LevelDesigner.KeyIdentificationMelody)l),
            Settings = l => l is LevelDesigner.KeyIdentificationMelody r ? new object[] { r.keyRange } : Array.Empty<object>(),
            GetScore = HS.KeyIdenditicationWithMelody.GetScore, NewHighScore = HS.KeyIdenditicationWithMelody.NewHighScore,
            CustomLevelNameList = LevelIO.KeyIdentificationWithMelody.CustomLevelNameList,
            TryLoadCustomLevel = Loader(n => (LevelIO.KeyIdentificationWithMelody.TryLoadCustomLevel(n, out var l, out var p), l, p)),
            DeleteLevel = LevelIO.KeyIdentificationWithMelody.DeleteLevel,
            SaveNewCustomLevelOnSystem = (l, n) => LevelIO.KeyIdentificationWithMelody.SaveNewCustomLevelOnSystem((LevelDesigner.KeyIdentificationMelody)l, n),
            KeyLevel = (range, tasks) => new LevelDesigner.KeyIdentificationMelody(range, tasks),
            KeyRangeOf = l => ((LevelDesigner.KeyIdentificationMelody)l).keyRange,
            CustomLines = Lines013,
        },
    };

    /// <summary>
    /// Joins the lists in argument order. The parameter is the non-generic IEnumerable because the
    /// lists differ in element type and may hold value types, which do not convert to
    /// IEnumerable&lt;object&gt;; Cast boxes those. Evaluation is lazy: the lists are read when the
    /// result is enumerated, so a null list throws there and not at this call.
    /// </summary>
    private static IEnumerable<object> Chips(params System.Collections.IEnumerable[] lists) =>
        lists.SelectMany(list => list.Cast<object>());

    /// <summary>The module of a practice type; null outside the ten.</summary>
    public static PracticeModule? ByType(PT type) => All.FirstOrDefault(m => m.Type == type);

    /// <summary>The module that plays a level record, by its concrete type; null for anything else.</summary>
    public static PracticeModule? ByLevel(object? level) => level == null ? null : All.FirstOrDefault(m => m.LevelType == level.GetType());
}
