using Quorlind.Engine;

namespace Quorlind;

/// <summary>Builds the app's start scene on a host: a fresh run's statics, the templates, the root object.</summary>
public static partial class AppScene
{
    /// <summary>Everything an app run needs before its first frame.</summary>
    public static void Boot(EngineHost host) => Boot(host, Definitions.OSTypes.Windows);

    public static void Boot(EngineHost host, Definitions.OSTypes osType, bool titleScreen = true)
    {
        ResetStatics();
        RegisterTemplates(host.Templates);
        // The piano decodes while the title and loading screens show.
        Assets.PrefetchClipsInBackground(oConstants.PlayConstants.PathOfMidiClips);
        BuildStartScene(host, osType, titleScreen);
    }

    /// <summary>The app keeps its state in static holders; a new host is a new run.</summary>
    public static void ResetStatics()
    {
        ProgramController.ResetInstance();
        PlayerController.ResetInstance();
        ResourcesController.ResetAll();
        VirtualClassServices.Reset();
        ResetMore();
    }

    static partial void ResetMore();

    public static void RegisterTemplates(TemplateRegistry templates)
    {
        templates.Register("ColorDefine/ColorDefine", BuildColorDefine);
        DialogTemplates.Register(templates);
        NotationTemplates.Register(templates);
        PracticeTemplates.Register(templates);
        RegisterMore(templates);
    }

    static partial void RegisterMore(TemplateRegistry templates);

    /// <summary>The root object; its creation starts the start-up sequence.</summary>
    public static ProgramController BuildStartScene(EngineHost host, Definitions.OSTypes osType, bool titleScreen = true)
    {
        var root = host.Scene.CreateNode("ProgramController");
        root.SetActive(false);   // scene values are in place before the root wakes up
        var controller = root.Add<ProgramController>();
        controller.OsType = osType;
        controller.blackScreenAtStart = titleScreen;
        // The note-writing tutorial is not part of this build yet; asking for it would only show a notice.
        controller.noteWritingTutorialAtStart = false;
        BuildStartScreens(root, controller);
        root.SetActive(true);
        PlayerController.Create();
        return controller;
    }

    static partial void BuildStartScreens(Node root, ProgramController controller);

    /// <summary>A root object with its back event and click voice but no start-up, for screens shown on their own.</summary>
    public static ProgramController BuildRootOnly(EngineHost host, Definitions.OSTypes osType)
    {
        var root = host.Scene.CreateNode("ProgramController");
        root.SetActive(false);
        var controller = root.Add<ProgramController>();
        controller.OsType = osType;
        controller.runStartup = false;
        root.SetActive(true);
        PlayerController.Create();
        return controller;
    }

    private static Node BuildColorDefine()
    {
        var node = Scene.CreateNode("ColorDefine");
        var data = Assets.Data("ColorDefine/ColorDefine");
        if (data == null) return node;
        try
        {
            var colours = ColorDictionary.Parse(System.Text.Encoding.UTF8.GetString(data));
            node.Add<ColorDictionary>().Apply(colours);
        }
        catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException)
        {
            Log.Error($"The colour definitions could not be read: {ex.Message}");
        }
        return node;
    }
}
