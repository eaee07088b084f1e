/*
 * Opens each dialog in portrait and landscape and in both languages, then measures the laid-out
 * result. Openers maps a name to a function that creates the dialog and returns its root node;
 * Cases crosses those names with shapes and languages. The test starts a run, calls the opener,
 * steps so that the layout settles, and checks each label, the card's place on the screen and the
 * error log. A dialog added to Openers is covered without further changes.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using MM = Quorlind.Definitions.MAJORMINOR;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Shell;

/// <summary>Every dialog opens from its template, renders, and shows its texts whole in both languages and both shapes.</summary>
public sealed class DialogLookTests
{
    /// <summary>
    /// Eight openers, two shapes and two languages make 32 cases. The data holds just the name, and
    /// the test looks the function up once its run exists.
    /// </summary>
    public static TheoryData<string, bool, Definitions.Language> Cases()
    {
        var data = new TheoryData<string, bool, Definitions.Language>();
        foreach (var name in Openers.Keys)
            foreach (var portrait in new[] { true, false })
                foreach (var language in new[] { Definitions.Language.English, Definitions.Language.Turkish })
                    data.Add(name, portrait, language);
        return data;
    }

    // The longest text of the table stands in for a long message.
    private static string Longest() => DictionaryController.CurrentDictionary!.Values.MaxBy(t => t.Length)!;

    /// <summary>
    /// The values are functions because the text table and the panel templates are read when they
    /// run, not when this field is filled. Longest therefore picks from the language under test.
    /// </summary>
    private static readonly Dictionary<string, Func<Node?>> Openers = new()
    {
        ["ok"] = () => FrequentFunctions.showSimpleOkButtonNotificationPanel(Longest())?.Node,
        ["yesno-dontshow"] = () => FrequentFunctions.showYesNoButtonNotificationPanelWithDontShowAgainToggle(Longest())?.Node,
        ["timed"] = () => FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.InputFieldCanNotBeBlank, 60, true)?.Node,
        ["input"] = () => FrequentFunctions.createInputField(AST.TypeMelodyName, "abc", 17, "abc")?.Node,
        ["number"] = () => FrequentFunctions.createNumberTypePanel(AST.MeasureCount, 8, 1, 16)?.Node,
        ["key"] = () => FrequentFunctions.createKeyTypePanel(DictionaryController.trsViaAST(AST.TypeKeySignature), -6, false, Definitions.ClefType.FaClef)?.Node,
        ["keyrange"] = () =>
        {
            var node = Scene.Clone(ResourcesController.Panels.KeyRangeType!);
            // The full range with both modes makes the list of keys as long as it can get: 15
            // signatures in two modes are 30 names.
            node.Get<KeyRangeTypeController>()!.Initialize(false, new oConstants.KeyProperties.KeyRange(-7, 7, new List<MM> { MM.Major, MM.Minor }), 50);
            return node;
        },
        ["keyv2"] = () =>
        {
            var node = Scene.Clone(ResourcesController.Panels.KeyTypeV2!);
            var c = node.Get<KeyTypeV2Controller>()!;
            c.Initialize(Definitions.Keys.CSharpMin, true, true, false, true);
            c.ChangeInfoText(DictionaryController.trsViaAST(AST.TypeKeySignature));
            return node;
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_dialog_renders_with_no_text_clipped(string dialog, bool portrait, Definitions.Language language)
    {
        using var run = new DialogRun(portrait ? (1080, 1920) : (1920, 1080), language: language);
        var root = Openers[dialog]();
        Assert.NotNull(root);
        run.App.Step(2);

        foreach (var label in root!.FindAll<Label>())
        {
            var r = TextLayout.Of(label);
            var rect = label.Rect!.LocalRect;
            Assert.All(r.Lines, l => Assert.True(l.Width <= rect.Width + 0.5f, $"'{l.Text}' is wider than {label.Node.Path}"));
            // Baselines grow upwards, so the first minus the second is the positive distance
            // between lines. A single line needs no distance.
            float step = r.Lines.Count > 1 ? r.Lines[0].Baseline - r.Lines[1].Baseline : 0;
            float block = r.Lines.Count == 0 ? 0 : (r.Lines.Count - 1) * step + r.Ascent + r.Descent;
            Assert.True(block <= rect.Height + 0.5f, $"'{label.Text}' is taller than {label.Node.Path}");
            Assert.True(r.Size >= 28, $"{label.Node.Path} shrank below 28");
        }

        // The card lies inside the screen with its margins.
        var card = RectLayout.Of(root.Child("Panel"))!.ScreenRect;
        // Converts canvas units to screen pixels. At a scale of 1 on a screen 1080 wide, the card
        // must lie between 47 and 1033.
        var scale = root.Get<Canvas>()!.ScaleFactor;
        Assert.True(card.XMin >= 47 * scale && card.XMax <= run.App.Engine.Screen.Width - 47 * scale, $"card {card} is too wide");
        Assert.True(card.YMin >= 0 && card.YMax <= run.App.Engine.Screen.Height, $"card {card} is too high");

        if (portrait)
        {
            // The name leaves out the shape because just portrait is saved; a later run writes
            // over the same picture.
            var path = Path.Combine(Path.GetTempPath(), $"quorlind-dialog-{dialog}-{language}.png");
            run.App.SavePng(path);
            Assert.True(new FileInfo(path).Length > 1000);
        }
        Assert.Empty(run.App.Log.Errors);
    }
}
