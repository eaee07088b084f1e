using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;
using G = Quorlind.PracticePanelSelectionPanelController.GeneralPracticeType;

namespace Quorlind;

/// <summary>
/// The practice menu's template: Exit and the title at the top, the three tabs, and below them one column of
/// practice buttons per tab. A section gap parts the dictations from the other listening practices, and the
/// interval practices from the chord practices. Portrait only, like the main menu it opens from.
/// </summary>
public static class PracticeMenuTemplate
{
    private const float HeaderY = B.Pad + B.Row + 24;
    private const float TabsY = HeaderY + 80 + 24;
    private const float ListY = TabsY + B.Row + 48;
    private const float Spacing = 24, Section = 64;
    private const float TabTextSize = 48;

    /// <summary>The practices of the Listen tab, by section.</summary>
    public static readonly PT[][] HearPractices =
    {
        new[] { PT.QuickDictation, PT.Dictation },
        new[] { PT.IntervalIdentification, PT.ChordIdentification },
        new[] { PT.KeyIdentificationWithCadence, PT.KeyIdentificationWithScale, PT.KeyIdentificationWithMelody },
    };

    /// <summary>The practices of the Theory tab, by section.</summary>
    public static readonly PT[][] TheoryPractices =
    {
        new[] { PT.NameTheNote, PT.NameTheInterval, PT.ConstructTheInterval },
        new[] { PT.NameTheChord, PT.ConstructTheChord },
    };

    public static void Register(TemplateRegistry templates) =>
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.PracticeModuleSelectionPanel), Build);

    public static Node Build()
    {
        var root = B.Canvas("PracticeModuleSelectionPanel", 1);
        B.Role(UiBuild.Image(root, "Background", stretch: true).Node, M.BackGround);
        var c = root.Add<PracticePanelSelectionPanelController>();

        var exit = B.Button(root, "ExitButton", AST.Exit, c.exitButtonPushed, primary: false);
        PracticeLayout.Corner(exit.Node, UiBuild.TopLeft, 300, new Vector2(B.Pad, -B.Pad));

        var header = B.Text(root, "Header", DictionaryController.trsViaAST(AST.SelectPractice), 64);
        header.Node.Add<TextController>()._type = AST.SelectPractice;
        B.Across(header.Node, HeaderY, 80);

        // Three equal tabs 24 apart across a row inside the margins.
        var tabs = Gui.CreateElement("Tabs", root);
        B.Across(tabs, TabsY, B.Row);
        c.HearButton = Tab(tabs, "HearButton", AST.Listen, c, G.Hear, 0, 1f / 3, 0, 16);
        c.SingButton = Tab(tabs, "SingButton", AST.Sing, c, G.Sing, 1f / 3, 2f / 3, 8, 8);
        c.TheoryButton = Tab(tabs, "TheoryButton", AST.Theory, c, G.Theory, 2f / 3, 1, 16, 0);

        c.hearPracticeButtons = Group(root, "HearPracticeButtons", c, HearPractices);
        c.singPracticeButtons = Group(root, "SingPracticeButtons", c, Array.Empty<PT[]>());
        c.TheoryPracticeButtons = Group(root, "TheoryPracticeButtons", c, TheoryPractices);
        // A centred column at the window's height, like the main menu.
        foreach (var across in new[] { header.Node, tabs, c.hearPracticeButtons, c.singPracticeButtons, c.TheoryPracticeButtons })
            across?.Add<ColumnInset>();
        return root;
    }

    /// <summary>The text key a practice button shows.</summary>
    public static AST Caption(PT type) => type switch
    {
        PT.Dictation => AST.CustomMelodicDictation,
        PT.QuickDictation => AST.QuickDictation,
        _ => PracticeModuleTable.ByType(type)!.Header,
    };

    private static Button Tab(Node row, string name, AST key, PracticePanelSelectionPanelController c, G type,
                              float from, float to, float gapLeft, float gapRight)
    {
        var b = B.Button(row, name, DictionaryController.trsViaAST(key), null, primary: true);
        b.Node.Child("Text")!.Add<TextController>()._type = key;
        // Heading size: the chosen tab's fill in the dark palette reads at 3 : 1 only at that size.
        b.Node.Child("Text")!.Get<Label>()!.Size = TabTextSize;
        b.Clicked.Bind<int>(c.generalPracticeButtonPushed, (int)type);
        var r = B.Across(b.Node, 0, B.Row, from: from, to: to);
        r.SizeDelta = new Vector2(-(gapLeft + gapRight), B.Row);
        r.AnchoredPosition = new Vector2((gapLeft - gapRight) / 2, 0);
        return b;
    }

    private static Node Group(Node root, string name, PracticePanelSelectionPanelController c, PT[][] sections)
    {
        var group = Gui.CreateElement(name, root);
        UiBuild.Place(RectLayout.Of(group)!, stretch: true);
        float y = ListY;
        foreach (var section in sections)
        {
            foreach (var type in section)
            {
                var b = B.Button(group, type.ToString() + "Button", DictionaryController.trsViaAST(Caption(type)), null, primary: false);
                b.Node.Child("Text")!.Add<TextController>()._type = Caption(type);
                b.Clicked.Bind<int>(c.practiceButtonPushed, (int)type);
                B.Across(b.Node, y, B.Row);
                y += B.Row + Spacing;
            }
            y += Section - Spacing;
        }
        return group;
    }
}
