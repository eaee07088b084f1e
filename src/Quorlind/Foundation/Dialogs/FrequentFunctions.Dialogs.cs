/*
 * Opens the modal dialogs that other code asks for: messages, text input, number picker and key
 * picker. Each helper picks a template, has Open turn it into a panel, fills that panel through
 * its controller and returns the controller at once, without waiting for an answer. The overloads
 * that take an AST key only translate it and pass the text to the string version, so a change of
 * behaviour belongs in the string version. A null result means that no panel was opened, and
 * callers must allow for it.
 */
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

public static partial class FrequentFunctions
{
    /// <summary>Portrait when the main camera (or, without one, the screen) is narrower than it is high.</summary>
    public static bool IsPortraitScreen()
    {
        // Width and height fall back to the screen one by one when there is no main camera. The
        // comparison is strict, so a square view of 800 by 800 counts as landscape.
        var camera = Camera2D.Main;
        int w = camera?.PixelWidth ?? Screen.Width;
        int h = camera?.PixelHeight ?? Screen.Height;
        return w < h;
    }

    /// <summary>
    /// A null from PanelCopy.Of goes straight back to the caller, which is why the helpers below
    /// fill their panel with "?." and then return it as it is.
    /// </summary>
    private static TController? Open<TController>(Node? template, string name) where TController : class =>
        PanelCopy.Of<TController>(template, name, "the dialog is not shown");

    private static NotificationPanelController? OpenMessage(bool withToggle)
    {
        // The orientation is read anew at each opening and only chooses the template. With the
        // toggle, a 1080 by 1920 view takes NotificationPanelWithDontShowAgain and a 1920 by 1080
        // view takes its Landscape twin.
        bool portrait = IsPortraitScreen();
        var template = withToggle
            ? portrait ? ResourcesController.Panels.NotificationPanelWithDontShowAgain : ResourcesController.Panels.NotificationPanelWithDontShowAgainLandscape
            : portrait ? ResourcesController.Panels.NotificationPanel : ResourcesController.Panels.NotificationPanelLandscape;
        return Open<NotificationPanelController>(template, withToggle ? "message panel with the toggle" : "message panel");
    }

    // ---- OK ----

    public static NotificationPanelController? showSimpleOkButtonNotificationPanel(AST _stringType) =>
        showSimpleOkButtonNotificationPanel(DictionaryController.trsViaAST(_stringType));

    public static NotificationPanelController? showSimpleOkButtonNotificationPanel(string _string)
    {
        var panel = OpenMessage(withToggle: false);
        panel?.createSimpleOkButtonPanel(_string);
        return panel;
    }

    public static NotificationPanelController? showSimpleOkButtonNotificationPanelWithDontShowAgainToggle(AST _stringType) =>
        showSimpleOkButtonNotificationPanelWithDontShowAgainToggle(DictionaryController.trsViaAST(_stringType));

    public static NotificationPanelController? showSimpleOkButtonNotificationPanelWithDontShowAgainToggle(string _string)
    {
        var panel = OpenMessage(withToggle: true);
        // The panel is filled by the same call as the plain OK message; the toggle comes from the
        // template alone.
        panel?.createSimpleOkButtonPanel(_string);
        return panel;
    }

    // ---- Yes / No ----

    public static NotificationPanelController? showYesNoButtonNotificationPanel(AST _stringType) =>
        showYesNoButtonNotificationPanel(DictionaryController.trsViaAST(_stringType));

    public static NotificationPanelController? showYesNoButtonNotificationPanel(string _string)
    {
        var panel = OpenMessage(withToggle: false);
        panel?.createYesNoButtonPanel(_string);
        return panel;
    }

    public static NotificationPanelController? showYesNoButtonNotificationPanelWithDontShowAgainToggle(AST _stringType) =>
        showYesNoButtonNotificationPanelWithDontShowAgainToggle(DictionaryController.trsViaAST(_stringType));

    public static NotificationPanelController? showYesNoButtonNotificationPanelWithDontShowAgainToggle(string _string)
    {
        var panel = OpenMessage(withToggle: true);
        panel?.createYesNoButtonPanel(_string);
        return panel;
    }

    // ---- timed ----

    public static NotificationPanelController? showNoButtonNotificationPanelDestroyedInTimePass(AST _stringType, float _timeToDestroy, bool _canUserPass) =>
        showNoButtonNotificationPanelDestroyedInTimePass(DictionaryController.trsViaAST(_stringType), _timeToDestroy, _canUserPass);

    /// <summary>
    /// The time and the pass flag go to the panel unchanged. InputFieldController holds on to the
    /// returned panel and gives its field the focus again once that panel is gone.
    /// </summary>
    public static NotificationPanelController? showNoButtonNotificationPanelDestroyedInTimePass(string _string, float _timeToDestroy, bool _canUserPass)
    {
        var panel = OpenMessage(withToggle: false);
        panel?.createTimedOutNoButtonPanel(_string, _timeToDestroy, _canUserPass);
        return panel;
    }

    // ---- text, number and key ----

    public static InputFieldController? createInputField(AST _header, string? _allowedChars, int _maxCharacterLimit, string _inputFieldText = "") =>
        createInputField(DictionaryController.trsViaAST(_header), _allowedChars, _maxCharacterLimit, _inputFieldText);

    public static InputFieldController? createInputField(string _header, string? _allowedChars, int _maxCharacterLimit, string _inputFieldText = "")
    {
        var panel = Open<InputFieldController>(ResourcesController.Panels.InputFieldPanel, "text input");
        // The text is put in after the alphabet and the limit. A negative limit is raised to 0,
        // which leaves the count empty, while a limit of 17 with the text "abc" shows "3/17".
        panel?.InitializeInputField(_header, _allowedChars, _maxCharacterLimit, _inputFieldText ?? "");
        return panel;
    }

    public static NumberTypePanelController? createNumberTypePanel(AST _header, int _currentValue, int _minValue, int _maxValue) =>
        createNumberTypePanel(DictionaryController.trsViaAST(_header), _currentValue, _minValue, _maxValue);

    public static NumberTypePanelController? createNumberTypePanel(string _header, int _currentValue, int _minValue, int _maxValue)
    {
        var panel = Open<NumberTypePanelController>(ResourcesController.Panels.NumberTypePanel, "number picker");
        panel?.Initialize(_header, _currentValue, _minValue, _maxValue);
        return panel;
    }

    /// <summary>
    /// Takes only a ready text as its header, so callers translate it themselves. Despite its name,
    /// _keyType is the clef.
    /// </summary>
    public static KeyTypePanelController? createKeyTypePanel(string _header, int _modifierCount, bool _isMajor, Definitions.ClefType _keyType)
    {
        var panel = Open<KeyTypePanelController>(ResourcesController.Panels.KeyTypePanel, "key picker");
        panel?.Initialize(_header, _modifierCount, _isMajor, _keyType);
        return panel;
    }
}
