using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind;

/// <summary>
/// The editors whose fields carry the shared names: the name at opening and the current one, the record, the
/// selection colours, the task-count text and stepper, and the operations the template binds.
/// </summary>
public abstract class CustomLevelEditor<TLevel> : CustomLevelEditorFrame where TLevel : LevelDesigner
{
    public string oldNameOfCustomLevel = "";
    public string NameOfCustomLevel = "";
    public TLevel? resultLevel;
    public Color SelectedColor;
    public Color DeSelectedColor;
    public Label? TaskCountText;
    public Button? minusButton;
    public Button? plusButton;

    protected override string CurrentName { get => NameOfCustomLevel; set => NameOfCustomLevel = value; }
    protected override string OpeningName => oldNameOfCustomLevel;
    protected override LevelDesigner? EditedLevel => resultLevel;
    protected override Button? MinusStepper => minusButton;
    protected override Button? PlusStepper => plusButton;

    protected override void OnCreated()
    {
        base.OnCreated();
        SelectedColor = ResourcesController.Colors.ColorViaColorMode(M.DarkGreen);
        DeSelectedColor = ResourcesController.Colors.ColorViaColorMode(M.DarkGrey);
    }

    /// <summary>Opens the editor on the level: for a new level the typed name, for a stored one its file's name.</summary>
    public void Initialize(string _name, TLevel _level)
    {
        oldNameOfCustomLevel = _name;
        NameOfCustomLevel = _name;
        resultLevel = _level;
        Opened(_level);
        RememberOpening();
        Refresh();
    }

    /// <summary>What an editor adjusts in the record it was handed, before the first refresh.</summary>
    protected virtual void Opened(TLevel level) { }

    public void changeNameButtonPushed() => StartRoutine(NameRoutine());

    public void plusButtonPushed() => StepTaskCount(up: true);

    public void minusButtonPushed() => StepTaskCount(up: false);

    public void saveButtonPushed() => StartSave();
}
