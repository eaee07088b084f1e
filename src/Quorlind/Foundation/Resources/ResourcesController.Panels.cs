/*
 * Maps each panel property to a template path and fetches the template through that path. The path
 * is written once, in the PanelPath attribute; reflection collects the attributes into s_table
 * when the class is initialized, and s_pathOf indexes them by property name. A getter calls Get,
 * which receives the property's own name from the compiler, looks up the path and asks Assets for
 * the template. Register resolves its path through the same PathOf, so a screen's builder and its
 * property meet at one path.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>The template path a <see cref="ResourcesController.Panels"/> property reaches.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class PanelPathAttribute(string path) : Attribute
{
    /// <summary>
    /// Set from the attribute's argument and read by reflection when s_table is built. A property
    /// without the attribute, such as Paths or Table, is left out of the table.
    /// </summary>
    public string Path { get; } = path;
}

public static partial class ResourcesController
{
    /// <summary>
    /// Panel and module templates by their paths, each loaded at its first use on a host. A subsystem registers
    /// the builders of its screens in its own folder, through <see cref="Register"/>.
    /// </summary>
    public static partial class Panels
    {
        /// <summary>
        /// Get takes no argument here because CallerMemberName supplies the property's name: this
        /// getter calls Get("MainMenu"), PathOf gives "MainMenu/MainMenu", and Assets.Template is
        /// asked for that path. The attribute and the Get call therefore belong together; a
        /// property that calls Get without the attribute throws ArgumentException when read.
        /// </summary>
        [PanelPath("MainMenu/MainMenu")] public static Node? MainMenu => Get();
        [PanelPath("MelodySelectionPanel/MelodySelectionPanel")] public static Node? MelodySelectionPanel => Get();
        [PanelPath("MelodyPropertiesPanel/MelodyPropertiesPanel")] public static Node? MelodyPropertiesPanel => Get();
        [PanelPath("InputModule/InputModule")] public static Node? InputModule => Get();
        [PanelPath("NetworkCanvas/LoginPanel")] public static Node? LoginPanel => Get();
        [PanelPath("NetworkCanvas/NetworkCanvas")] public static Node? NetworkCanvas => Get();
        [PanelPath("DictationProperties/DictationPropertiesPanel")] public static Node? DictationPropertiesPanel => Get();
        [PanelPath("NotificationPanel/NotificationPanel")] public static Node? NotificationPanel => Get();
        /// <summary>
        /// The landscape forms are templates of their own with their own paths. Nothing in this
        /// class chooses between the two forms, so the caller must read the property that suits its
        /// layout.
        /// </summary>
        [PanelPath("NotificationPanel/NotificationPanelLandscape")] public static Node? NotificationPanelLandscape => Get();
        [PanelPath("NotificationPanel/NotificationPanelWithDontShowAgain")] public static Node? NotificationPanelWithDontShowAgain => Get();
        [PanelPath("NotificationPanel/NotificationPanelWithDontShowAgainLandscape")] public static Node? NotificationPanelWithDontShowAgainLandscape => Get();
        [PanelPath("NotificationPanel/InputFieldPanel")] public static Node? InputFieldPanel => Get();
        [PanelPath("NotificationPanel/NumberTypePanel")] public static Node? NumberTypePanel => Get();
        [PanelPath("NotificationPanel/KeyTypePanel")] public static Node? KeyTypePanel => Get();
        [PanelPath("PracticeModuleSelection/PracticeModuleSelectionPanel")] public static Node? PracticeModuleSelectionPanel => Get();
        [PanelPath("Tutorials/MusicalNotesWritingTutorial")] public static Node? MusicalNotesWritingTutorial => Get();
        [PanelPath("PracticeModuleSelection/LevelSelectionPanel")] public static Node? LevelSelectionPanel => Get();
        [PanelPath("PracticeModules/IntervalIdentification/CustomLevelPanelForIntervalIdentification")] public static Node? CustomLevelPanelForIntervalIdentification => Get();
        [PanelPath("ExplanationOfStaff/ExplanationOfStaff")] public static Node? ExplanationOfStaff => Get();
        /// <summary>
        /// The lookup key is the property's name, not the end of its path. Here they differ: PathOf
        /// needs "BeforePractice", and "BeforePracticePanel" would throw.
        /// </summary>
        [PanelPath("PracticeModuleSelection/BeforePracticePanel")] public static Node? BeforePractice => Get();
        [PanelPath("PracticeModules/PracticeController")] public static Node? PracticeController => Get();
        [PanelPath("PracticeModules/IntervalIdentificationPractice")] public static Node? IntervalIdentificationPractice => Get();
        [PanelPath("PracticeModules/NameTheNote/CustomNameTheNoteLevelPanel")] public static Node? CustomNameTheNoteLevelPanel => Get();
        [PanelPath("NotificationPanel/NotePositionRangeTypeController")] public static Node? NotePositionRangeTypeController => Get();
        [PanelPath("PracticeModules/NameTheNote/NameTheNotePractice")] public static Node? NameTheNotePractice => Get();
        [PanelPath("PracticeModules/NameTheInterval/CustomNameTheInterval")] public static Node? CustomNameTheInterval => Get();
        /// <summary>
        /// Register must be given this property's full name, including the Panel ending that the
        /// path lacks; nameof keeps the two in step when the property is renamed.
        /// </summary>
        [PanelPath("PracticeModules/NameTheInterval/NameTheIntervalPractice")] public static Node? NameTheIntervalPracticePanel => Get();
        [PanelPath("PracticeModules/ConstructTheInterval/CustomConstructTheInterval")] public static Node? CustomConstructTheIntervalPanel => Get();
        [PanelPath("PracticeModules/ConstructTheInterval/ConstructTheIntervalPractice")] public static Node? ConstructTheIntervalPanel => Get();
        [PanelPath("PracticeModules/ChordIdentification/CustomChordIdentification")] public static Node? CustomChordIdentificationPanel => Get();
        [PanelPath("Keyboard/Keyboard")] public static Node? Keyboard => Get();
        [PanelPath("PracticeModules/ChordIdentification/ChordIdentification")] public static Node? ChordIdentification => Get();
        [PanelPath("PracticeModules/NameTheChord/CustomNameTheChord")] public static Node? CustomNameTheChord => Get();
        [PanelPath("PracticeModules/NameTheChord/NameTheChord")] public static Node? NameTheChord => Get();
        [PanelPath("PracticeModules/ConstructTheChord/CustomConstructTheChord")] public static Node? CustomConstructTheChord => Get();
        [PanelPath("PracticeModules/ConstructTheChord/ConstructTheChord")] public static Node? ConstructTheChord => Get();
        [PanelPath("NotificationPanel/KeyRangeType")] public static Node? KeyRangeType => Get();
        /// <summary>
        /// Separate from KeyTypePanel above: the two have different paths, so each needs its own
        /// registered builder.
        /// </summary>
        [PanelPath("InputPanels/KeyTypeV2/KeyTypeV2")] public static Node? KeyTypeV2 => Get();
        [PanelPath("PracticeModules/KeyIdentificationWithCadence/KeyIdentificationWithCadence1")] public static Node? KeyIdentificationWithCadence => Get();
        [PanelPath("PracticeModules/KeyIdentificationWithScale/KeyIdentificationWithScale")] public static Node? KeyIdentificationWithScale => Get();
        /// <summary>
        /// A further panel needs a public static property with the attribute and a Get call. Public
        /// matters, since the reflection below reads only public static properties. Its place in
        /// the list also sets its place in Table and Paths, which are sorted by metadata token.
        /// </summary>
        [PanelPath("PracticeModules/KeyIdentificationWithMelody/KeyIdentificationWithMelody")] public static Node? KeyIdentificationWithMelody => Get();

        /// <summary>Property name → template path, in declaration order.</summary>
        private static readonly (string Property, string Path)[] s_table = typeof(Panels)
            .GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Select(p => (p, p.GetCustomAttribute<PanelPathAttribute>()))
            .Where(x => x.Item2 != null)
            .OrderBy(x => x.p.MetadataToken)
            .Select(x => (x.p.Name, x.Item2!.Path))
            .ToArray();

        /// <summary>
        /// Static initializers run in textual order, so this must stay below s_table; placed above
        /// it, the table would still be null and the class would fail to initialize. Property names
        /// are unique within a class, so each group holds one entry and First takes it. The ordinal
        /// comparer makes lookups case-sensitive: "MainMenu" is found, while "mainMenu" makes
        /// PathOf throw.
        /// </summary>
        private static readonly Dictionary<string, string> s_pathOf = s_table
            .GroupBy(x => x.Property).ToDictionary(g => g.Key, g => g.First().Path, StringComparer.Ordinal);

        /// <summary>Every panel path, in declaration order.</summary>
        public static IReadOnlyList<string> Paths { get; } = s_table.Select(x => x.Path).ToArray();

        /// <summary>Every panel property by name with its path.</summary>
        public static IReadOnlyList<(string Property, string Path)> Table => s_table;

        /// <summary>The template path of a panel property.</summary>
        public static string PathOf(string property) =>
            s_pathOf.TryGetValue(property, out var path)
                ? path
                : throw new ArgumentException($"'{property}' is no panel of the registry.", nameof(property));

        /// <summary>Registers the builder of a panel under its property's path: one line per screen.</summary>
        public static void Register(TemplateRegistry templates, string property, Func<Node> build) =>
            templates.Register(PathOf(property), build);

        /// <summary>The host's template keeps the built prototype, so a panel is built once per host.</summary>
        private static Node? Get([CallerMemberName] string property = "") => Assets.Template(PathOf(property));
    }
}
