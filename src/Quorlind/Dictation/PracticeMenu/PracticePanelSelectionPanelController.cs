using Quorlind.Engine;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The practice menu: the Listen, Sing and Theory tabs with the practices of each. The dictations start here;
/// every other practice opens its level list above the menu, which stays open underneath. The main menu polls
/// <see cref="status"/> and destroys the menu when it reports <c>Failed</c>.
/// </summary>
public sealed partial class PracticePanelSelectionPanelController : Behaviour, IExecutionStatusPanel
{
    public enum GeneralPracticeType
    {
        Hear = 0,
        Sing = 1,
        Theory = 2,
    }

    public Definitions.ExecutionStatus status { get; set; }
    public GeneralPracticeType generalPracticeType;
    public Button? HearButton;
    public Button? SingButton;
    public Button? TheoryButton;
    public Node? hearPracticeButtons;
    public Node? singPracticeButtons;
    public Node? TheoryPracticeButtons;

    private bool _subscribed;

    Node IExecutionStatusPanel.Node => Node;

    protected override void OnShown()
    {
        status = Definitions.ExecutionStatus.Contuniation;
        generalPracticeType = GeneralPracticeType.Hear;
        UpdatePanel();
        _subscribed = PanelBack.Subscribe(backButtonPushed);
    }

    protected override void OnHidden()
    {
        if (_subscribed) PanelBack.Unsubscribe(backButtonPushed);
        _subscribed = false;
    }

    public void backButtonPushed()
    {
        if (FrequentFunctions.IsThisCanvasTheFrontMost(Node.Get<Canvas>())) exitButtonPushed();
    }

    public void exitButtonPushed() => status = Definitions.ExecutionStatus.Failed;

    /// <summary>A tab button: Sing is not part of this build and only says so; the others show their practices.</summary>
    public void generalPracticeButtonPushed(int _value)
    {
        if (_value == (int)GeneralPracticeType.Sing)
        {
            UnderDevelopment();
            return;
        }
        if (!Enum.IsDefined((GeneralPracticeType)_value)) return;
        generalPracticeType = (GeneralPracticeType)_value;
        UpdatePanel();
    }

    /// <summary>The chosen tab filled dark periwinkle, the others dark grey; only the chosen tab's practices shown.</summary>
    public void UpdatePanel()
    {
        if (!Enum.IsDefined(generalPracticeType)) return;
        MarkTab(HearButton, GeneralPracticeType.Hear);
        MarkTab(SingButton, GeneralPracticeType.Sing);
        MarkTab(TheoryButton, GeneralPracticeType.Theory);
        hearPracticeButtons?.SetActive(generalPracticeType == GeneralPracticeType.Hear);
        singPracticeButtons?.SetActive(generalPracticeType == GeneralPracticeType.Sing);
        TheoryPracticeButtons?.SetActive(generalPracticeType == GeneralPracticeType.Theory);
    }

    private void MarkTab(Button? tab, GeneralPracticeType type)
    {
        if (tab == null) return;
        bool chosen = generalPracticeType == type;
        PickerLook.SetRole(tab.Node, chosen ? M.DarkPeriwinkle : M.DarkGrey);
        PickerLook.SetRole(tab.Node.Child("Text"), chosen ? M.BackGround : M.Forward);
    }

    /// <summary>A practice button, with its <see cref="Definitions.PracticeType"/>.</summary>
    public void practiceButtonPushed(int _value)
    {
        switch ((PT)_value)
        {
            case PT.QuickDictation:
                StartQuickDictation();
                break;
            case PT.Dictation:
                StartDictationWithSettings();
                break;
            default:
                openLevelSelectionPanel((PT)_value);
                break;
        }
    }

    /// <summary>The module's level list one sorting order above the menu; the menu does not wait for it.</summary>
    public void openLevelSelectionPanel(PT practiceType) => LevelSelectionPanelController.Open(Node, practiceType);

    private static void UnderDevelopment() =>
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.ThisFunctionIsCurrentlyUnderDevelopment, 2f, true);
}
