using Quorlind.Engine;
using Quorlind.Engine.Ui;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The melody properties form: folder, name, clef, key signature and mode, meter, measure count and tempo of a
/// melody about to be written, or of a saved one. It writes nothing; its opener reads the fields after
/// <see cref="status"/> leaves Contuniation and closes it.
/// </summary>
public sealed class MelodyPropertiesPanelController : Behaviour, IExecutionStatusPanel
{
    public int measureCount = 2;
    public Definitions.ClefType keytpe = Definitions.ClefType.SolClef;
    public Definitions.TimeTypes timeType = Definitions.TimeTypes.T24;
    public int tempo = 60;
    public string melodyName = "";
    public int currentSelectedModifier;
    public string currentFolderName = "";
    public bool isMajor = true;
    public Dropdown? FolderSelectDropDown, ClefSelectionDropDown, TimeSelectionDropDown;
    public TextField? MelodyNameInputField;
    public Button? MajorButton, MinorButton;
    public Button? KeyPlusButton, KeyMinusButton;
    public Button? MeasureCountPlusButton, MeasureCountMinusButton;
    public Label? measureCountText, tempoText;
    /// <summary>"12/17" under the name field.</summary>
    public Label? nameCountText;
    /// <summary>What a melody name takes; shown when a typed or pasted character is refused.</summary>
    public Label? nameHintText;
    public Slider? tempoSlider;
    public Definitions.ExecutionStatus status { get; set; }
    public Image? tuneDisplayerSprite;
    private bool _subscribed;

    Node IExecutionStatusPanel.Node => Node;

    protected override void OnShown()
    {
        _subscribed = PanelBack.Subscribe(backButtonPushed);
        status = Definitions.ExecutionStatus.Contuniation;
        if (MelodyNameInputField != null)
        {
            // The limit and the alphabet apply to typing; a name set by code (a long built-in one) is kept whole.
            MelodyNameInputField.CharacterLimit = oConstants.MelodyIOConstants.MaxCharacterLimitForMelodyName;
            MelodyNameInputField.Accepts = AcceptsTyped;
        }
        nameHintText?.Node.SetActive(false);
        isMajor = true;
        tempo = 60;
        if (tempoSlider != null)
        {
            tempoSlider.Min = oConstants.PlayConstants.minTempo;
            tempoSlider.Max = oConstants.PlayConstants.maxTempo;
            tempoSlider.SetWithoutNotify(tempo);
        }
        timeType = Definitions.TimeTypes.T24;
        measureCount = 2;
        TimeSelectionDropDown?.SetWithoutNotify((int)timeType);

        var folders = MelodyIO.FoldersToSaveInto();
        folders.Reverse();
        if (FolderSelectDropDown != null)
        {
            FolderSelectDropDown.ClearOptions();
            FolderSelectDropDown.AddOptions(folders);
            FolderSelectDropDown.SetWithoutNotify(0);
        }
        currentFolderName = folders.Count > 0 ? folders[0] : "";

        if (ClefSelectionDropDown != null)
        {
            ClefSelectionDropDown.ClearOptions();
            ClefSelectionDropDown.AddOptions(new[] { DictionaryController.trsViaAST(AST.SolClef), DictionaryController.trsViaAST(AST.FalClef) });
            ClefSelectionDropDown.SetWithoutNotify((int)keytpe);
        }
        currentSelectedModifier = 0;
        RefreshKeyImage();
        RefreshModeButtons();
        RefreshMeasureCount();
        RefreshTempo();
        RefreshNameCount();
        MelodyNameInputField?.Focus();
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

    public void proceedButtonPushed()
    {
        // A trailing space would not survive as part of a file name.
        melodyName = (MelodyNameInputField?.Text ?? melodyName).TrimEnd(' ');
        if (melodyName.Length == 0)
            melodyName = DictionaryController.trsViaAST(AST.Melody) + Platform.RandomRange(10000, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        status = Definitions.ExecutionStatus.Succeed;
    }

    public void exitButtonPushed() => status = Definitions.ExecutionStatus.Failed;

    // ---- controls ----

    public void changeModifierButtonPushed(int value)
    {
        currentSelectedModifier = Math.Clamp(currentSelectedModifier + value, -7, 7);
        if (KeyPlusButton != null) KeyPlusButton.Interactable = currentSelectedModifier != 7;
        if (KeyMinusButton != null) KeyMinusButton.Interactable = currentSelectedModifier != -7;
        RefreshKeyImage();
    }

    public void changeMeasureCountTextPushed(int value)
    {
        measureCount = Math.Clamp(measureCount + value, 1, oConstants.PlayConstants.MaxMeasureCount);
        if (MeasureCountMinusButton != null) MeasureCountMinusButton.Interactable = measureCount > 1;
        if (MeasureCountPlusButton != null) MeasureCountPlusButton.Interactable = measureCount < oConstants.PlayConstants.MaxMeasureCount;
        RefreshMeasureCount();
    }

    public void MajorButtonPushed()
    {
        isMajor = true;
        RefreshModeButtons();
    }

    public void MinorButtonPushed()
    {
        isMajor = false;
        RefreshModeButtons();
    }

    public void clefChanged()
    {
        int index = ClefSelectionDropDown?.Value ?? 0;
        if (index is 0 or 1) keytpe = (Definitions.ClefType)index;
        RefreshKeyImage();
    }

    public void timeSelectionDropDownChanged()
    {
        if (TimeSelectionDropDown != null) timeType = (Definitions.TimeTypes)TimeSelectionDropDown.Value;
    }

    public void folderSelectionDropDownChanged()
    {
        if (FolderSelectDropDown is { } d && d.Value >= 0 && d.Value < d.Options.Count) currentFolderName = d.Options[d.Value];
    }

    /// <summary>Typed or pasted text is filtered as it comes (see <see cref="AcceptsTyped"/>); text set by code stays whole.</summary>
    public void melodyNameInputFieldChanged()
    {
        melodyName = MelodyNameInputField?.Text ?? "";
        RefreshNameCount();
        // Only taken characters reach the name, so a change means it is valid again: the hint goes.
        nameHintText?.Node.SetActive(false);
    }

    /// <summary>A refused character: the name's alphabet shows under the field at once, so the student sees why.</summary>
    public void melodyNameCharacterRefused()
    {
        if (nameHintText == null) return;
        nameHintText.Text = DictionaryController.trsViaAST(AST.InputFieldAllowedCharacters) + " "
            + InputFieldController.DescribeAlphabet(oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName);
        nameHintText.Node.SetActive(true);
    }

    /// <summary>A typed character stays when the name alphabet keeps it after the one before: no leading or double space.</summary>
    private static bool AcceptsTyped(string before, string typed) =>
        InputFieldController.KeepsTyped(before, typed, oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName);

    public void TempoSliderValueChanged()
    {
        if (tempoSlider != null) tempo = (int)Math.Ceiling(tempoSlider.Value - 1e-4);
        RefreshTempo();
    }

    // ---- filling ----

    /// <summary>Chooses the last folder entry of that name, the first entry when there is none.</summary>
    public void SelectFolder(string folder)
    {
        if (FolderSelectDropDown == null) return;
        int index = 0;
        for (int i = 0; i < FolderSelectDropDown.Options.Count; i++)
            if (FolderSelectDropDown.Options[i] == folder) index = i;
        FolderSelectDropDown.SetWithoutNotify(index);
        folderSelectionDropDownChanged();
    }

    public void UpdatePanelViaMelodyProperties(MelodyProperties melodyProperties, string melodyFolder)
    {
        if (MelodyNameInputField != null) MelodyNameInputField.Text = melodyProperties.name;
        melodyName = melodyProperties.name;
        SelectFolder(melodyFolder);
        keytpe = melodyProperties.FirstChannel.clefType;
        ClefSelectionDropDown?.SetWithoutNotify((int)keytpe);
        currentSelectedModifier = melodyProperties.modifierCount;
        RefreshKeyImage();
        if (!melodyProperties.isMajor) isMajor = false;
        RefreshModeButtons();
        timeType = melodyProperties.FirstChannel.timeType;
        TimeSelectionDropDown?.SetWithoutNotify((int)timeType);
        measureCount = melodyProperties.measureCount;
        RefreshMeasureCount();
        tempo = melodyProperties.tempo;
        tempoSlider?.SetWithoutNotify(tempo);
        RefreshTempo();
        RefreshNameCount();
    }

    /// <summary>Opens the form again over the values it was left with, for the user to change the name.</summary>
    public void Reopen(MelodyProperties values, string folder)
    {
        status = Definitions.ExecutionStatus.Contuniation;
        bool major = values.isMajor;
        UpdatePanelViaMelodyProperties(values, folder);
        isMajor = major;
        RefreshModeButtons();
        MelodyNameInputField?.Focus();
    }

    /// <summary>Takes the form back as the student left it (a save of it failed), to try again or leave.</summary>
    public void KeepOpen()
    {
        status = Definitions.ExecutionStatus.Contuniation;
        MelodyNameInputField?.Focus();
    }

    /// <summary>
    /// A saved melody keeps its clef and meter: both lists cannot be changed. The toolkit draws them as such, their
    /// captions still readable, so that the student sees the melody's clef and meter.
    /// </summary>
    public void LockClefAndMeter()
    {
        foreach (var list in new[] { ClefSelectionDropDown, TimeSelectionDropDown })
            if (list != null) list.Interactable = false;
    }

    // ---- refreshing ----

    private void RefreshKeyImage() => PickerLook.ShowSignature(tuneDisplayerSprite, currentSelectedModifier, keytpe);

    private void RefreshModeButtons()
    {
        if (isMajor) PickerLook.MarkChoice(MajorButton, MinorButton);
        else PickerLook.MarkChoice(MinorButton, MajorButton);
    }

    private void RefreshMeasureCount()
    {
        if (measureCountText != null) measureCountText.Text = measureCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void RefreshTempo()
    {
        if (tempoText != null) tempoText.Text = tempo.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void RefreshNameCount()
    {
        if (nameCountText != null && MelodyNameInputField != null)
            nameCountText.Text = $"{MelodyNameInputField.Text.Length}/{oConstants.MelodyIOConstants.MaxCharacterLimitForMelodyName}";
    }
}
