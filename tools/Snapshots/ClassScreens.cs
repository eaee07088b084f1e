using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Entry = Quorlind.NetworkCanvasController.BasicVirtualClassPropertyWithIdAndNameAdministorID;

namespace Quorlind.Tools.Snapshots;

/// <summary>The virtual-class screens filled with one teacher's classes, members and melodies.</summary>
public static class ClassScreens
{
    private static readonly (int W, int H) Portrait = (1080, 1920);
    public const int TeacherId = 1001;

    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("login", Portrait, _ => Login(), Frames: 4));
        // A letter typed in the id (it has the focus when the panel opens): the hint that it is a number shows.
        list.Add(new("login-refused", Portrait, host =>
        {
            Login();
            host.Step(2);
            host.Type("a");
        }, Frames: 4));
        list.Add(new("class-server-unreached", Portrait, _ =>
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(NetworkController.UnreachedText("classes.quorlind.example", 1998), 60, true), Frames: 4));
        list.Add(new("class-list", Portrait, _ => Screen(0), Frames: 8));
        list.Add(new("class-details", Portrait, _ => Screen(1), Frames: 8));
        // A class another user runs: its participation code is the administrator's to see.
        list.Add(new("class-details-member", Portrait, _ => Screen(2), Frames: 8));
        // 100,000 classes more, the list scrolled to its end with the last selected.
        list.Add(new("class-list-long", Portrait, _ => Screen(LongList + 3, LongList), Frames: 8));
        list.Add(new("class-melodies", Portrait, _ => Screen(1).displaySavedMelodiesOnVirtualClassButtonPushed(), Frames: 8));
        list.Add(new("class-members", Portrait, _ => Screen(1).displayMembersOnVirtualClassButtonPushed(), Frames: 8));
        list.Add(new("personal-data", Portrait, _ => Screen(1).userPropertiesButtonPushed(), Frames: 8));
        list.Add(new("developer-console", Portrait, _ =>
        {
            var screen = Screen(1);
            screen.developerConsoleButtonPushed();
            var console = screen.developerConsolePanel!.Get<DeveloperConsole>()!;
            console.inputField!.Text = "users online";
            foreach (var line in new[] { " ", DeveloperConsole.Separator, " ", "3 users online", "1001 Ayla Demir", "2002 Kerem Yilmaz", "2003 Deniz Kaya" })
                console.addStringToScrollRect(line);
        }, Frames: 4));
    }

    private static void Login()
    {
        Prepare();
        var panel = Scene.Clone(ResourcesController.Panels.LoginPanel!).Get<LoginPanelController>()!;
        panel.InputFieldUserId!.Text = "1001";
        panel.InputFieldPassword!.Text = "k7q2m9x4";
    }

    private static void Prepare()
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        Scene.Clone(ResourcesController.Panels.MainMenu!);
        var net = NetworkController.CreateOn(Scene.CreateNode("Root"));
        net.UserId = TeacherId;
        net.Password = "k7q2m9x4";
        UserPrefsController.Profile.UserName = "Ayla Demir";
    }

    private const int LongList = 100_000;

    /// <summary>
    /// The class screen with the entry at the index selected, its replies played by the fixture; with more
    /// classes, the list is scrolled to the selected one.
    /// </summary>
    private static NetworkCanvasController Screen(int selected, int moreClasses = 0)
    {
        Prepare();
        var node = Scene.Clone(ResourcesController.Panels.NetworkCanvas!);
        var fixture = node.Add<FixtureReplies>();
        fixture.moreClasses = moreClasses;
        if (moreClasses > 0) fixture.scrollTo = selected;
        var screen = node.Get<NetworkCanvasController>()!;
        screen.currentSelectedVirtualClass = selected;
        screen.updateVirtualClassPanel();
        // The list and the details come in the next frames; the panels read the list, so fill it now.
        FixtureReplies.Fill(screen, moreClasses);
        return screen;
    }
}

/// <summary>Answers every request of the class screens from fixed data, the way the server would, one frame later.</summary>
public sealed class FixtureReplies : Behaviour
{
    /// <summary>Classes listed after the fixed ones, "Class 1" on.</summary>
    public int moreClasses;
    /// <summary>The entry to scroll to once the list shows, or −1.</summary>
    public int scrollTo = -1;

    protected internal override void OnFrame()
    {
        var screen = Node.Get<NetworkCanvasController>();
        if (screen == null) return;
        Fill(screen, moreClasses);
        if (scrollTo >= 0 && screen.VirtualClassList is { } list && list.Count > scrollTo)
        {
            list.ScrollTo(scrollTo);
            scrollTo = -1;
        }
    }

    public static void Fill(NetworkCanvasController screen, int moreClasses = 0)
    {
        if (screen.BasicVirtualClassList == null)
        {
            var list = new List<Entry>
            {
                new(-1, DictionaryController.trsViaAST(Definitions.AllStringTypes.Global), -1),
                new(11, "Choir 9A", ClassScreens.TeacherId),
                new(12, "Theory Basics", 2002),
                new(13, "Sight Singing", ClassScreens.TeacherId),
            };
            for (int i = 1; i <= moreClasses; i++) list.Add(new(100_000 + i, "Class " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), ClassScreens.TeacherId));
            screen.BasicVirtualClassList = list;
        }
        screen.globalMelodyCount ??= new NetworkCanvasController.GlobalMelodyCount(24);
        screen.basicInfoOfVirtualClass ??= screen.SelectedEntry is { id: >= 100_000 } more
            ? new NetworkCanvasController.BasicInfoOfVirtualClass(more.id, more.name, 12, 0, "Ayla Demir", "L" + more.id.ToString(System.Globalization.CultureInfo.InvariantCulture))
            : screen.SelectedEntry is { id: 12 }
            ? new NetworkCanvasController.BasicInfoOfVirtualClass(12, "Theory Basics", 5, 2, "Kerem Yilmaz", "-")
            : new NetworkCanvasController.BasicInfoOfVirtualClass(11, "Choir 9A", 3, 3, "Ayla Demir", "QX7P2M");
        if (screen.MelodiesPanel is { } melodies && melodies.Node.Active)
            melodies.melodyDictViaId ??= new OrderedDictionary<int, MelodyProperties>
            {
                [501] = Named("Autumn Song", MelodyScript.Melody("0:8:0 8:8:2 16:8:4 24:8:2", key: -1, measures: 4)),
                [502] = Named("Scale Walk", MelodyScript.Melody("0:8:0", Definitions.TimeTypes.T34, measures: 8)),
                [503] = Named("Bass Line", MelodyScript.Melody("0:8:0", clef: Definitions.ClefType.FaClef, key: 2, measures: 2)),
            };
        if (screen.MembersPanel is { } members)
            members.membersDictViaId ??= new OrderedDictionary<int, string>
            {
                [ClassScreens.TeacherId] = "Ayla Demir",
                [2002] = "Kerem Yilmaz",
                [2003] = "Deniz Kaya",
            };
    }

    private static MelodyProperties Named(string name, MelodyProperties m)
    {
        m.changeName(name);
        return m;
    }
}
