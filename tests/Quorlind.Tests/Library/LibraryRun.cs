using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Library;

/// <summary>A headless app run over a fresh data folder, with the built-in melodies installed unless asked not to.</summary>
public sealed class LibraryRun : AppHost
{
    public const string Browser = "MelodySelectionPanel(Clone)";
    public const string General = Browser + "/ButtonSectionForGeneralPurpose/";

    public LibraryRun(bool builtIns = true, Definitions.Language language = Definitions.Language.English)
        : base(new HeadlessOptions { SystemLanguage = SystemLanguage(language) }, OnItsOwn with { Language = language })
    {
        ResourcesController.Sprites.InitializeSprites();
        MelodyIO.InitializeFirstOpening();
        if (builtIns) MelodyIO.Initialize();
        App.Step();
    }

    public MelodySelectionPanelController Open(Definitions.MainReasonsToEnterMelodySelectPanel reason = Definitions.MainReasonsToEnterMelodySelectPanel.GeneralPurposeOffline,
        bool showKey = true)
    {
        var browser = FrequentFunctions.createMelodySelectionPanel(reason)!;
        browser.showMelodyKey = showKey;
        if (!showKey) browser.UpdatePanel(reason);
        App.Step();
        Settle(browser);
        return browser;
    }

    /// <summary>
    /// Waits for the worker to read the files of the rows in view, as real frames would give it time to, and steps
    /// until the rows show what they hold.
    /// </summary>
    public void Settle(MelodySelectionPanelController browser)
    {
        for (int i = 0; i < 10 && !browser.RowsRead; i++)
        {
            Assert.True(browser.AwaitRowReads(TimeSpan.FromSeconds(30)), "The melody files were never read.");
            App.Step();
        }
        Assert.True(browser.RowsRead, "The melody rows were never read.");
        App.Step();
    }

    /// <summary>The melody rows in view, top first.</summary>
    public List<Node> MelodyRows(MelodySelectionPanelController browser) => browser.melodyList!.ShownRows.Select(r => r.Row).ToList();

    public void Tap(string button)
    {
        App.Tap(General + button);
        App.Step();
    }

    /// <summary>The front-most message panel, its text, and an answer to it.</summary>
    public NotificationPanelController? Message =>
        App.Engine.Scene.FindAll<NotificationPanelController>().Where(p => !p.Node.IsDestroyPending).LastOrDefault();

    public string MessageText => Message?.messageText?.Text ?? "";

    public void Answer(NS answer)
    {
        var m = Message ?? throw new InvalidOperationException("No message is open.");
        if (answer == NS.Yes) m.yesButtonPushed();
        else if (answer == NS.No) m.noButtonPushed();
        else m.okButtonPushed();
        App.Step(2);
    }

    /// <summary>Lets a timed notice run out.</summary>
    public void Wait() => App.StepSeconds(2.2);

    public InputFieldController? Input => App.FindComponent<InputFieldController>();

    public MelodyPropertiesPanelController? Form => App.Engine.Scene.FindAll<MelodyPropertiesPanelController>().FirstOrDefault(f => !f.Node.IsDestroyPending);

    public InputModuleController? Editor => App.Engine.Scene.FindAll<InputModuleController>().FirstOrDefault(e => !e.Node.IsDestroyPending);

    public static string Text(AST key) => DictionaryController.trsViaAST(key);

    public List<string> Labels(List<Node> entries) => entries.Select(e => e.Child("Text")!.Get<Label>()!.Text).ToList();

    public string MelodyFolderPath(string folder) => Path.Combine(MelodyIO.RootPath, folder);

}
