/*
 * Tests how the class server's address is read from text, typed in the app and kept in the
 * settings file. The parser is checked alone first, then the prompt opened from the main menu,
 * then the loading of good, bad and unreadable files, and at the end a connection that picks up a
 * saved change. The file tests build their run before touching the file, because the run supplies
 * the folder in which ClassServerSettings looks for it.
 */
using Quorlind.Tests.Shell;

namespace Quorlind.Tests.VirtualClass;

public sealed class ServerAddressTests
{
    /// <summary>
    /// An IPv6 address needs brackets before a port can follow it: "::1" is all address and gets
    /// port 1998, while "[::1]:19980" splits into ::1 and 19980. Ports 1 and 65535 are the two ends
    /// of the accepted range.
    /// </summary>
    [Theory]
    [InlineData("example.org", "example.org", 1998)]
    [InlineData("10.0.0.5:2000", "10.0.0.5", 2000)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("::1", "::1", 1998)]
    [InlineData("[::1]:19980", "::1", 19980)]
    [InlineData("[2001:db8::7]:1", "2001:db8::7", 1)]
    public void A_host_with_or_without_a_port_is_accepted(string text, string host, int port)
    {
        Assert.True(ClassServerSettings.TryParseServer(text, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// Ports 0 and 65536 lie just outside the range. A colon commits the text to having a port, so
    /// "host:" is refused instead of falling back to 1998.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:")]
    [InlineData("-bad.org")]
    [InlineData("a..b")]
    [InlineData("[::1")]
    [InlineData("host:12x")]
    public void Anything_else_is_refused(string text) => Assert.False(ClassServerSettings.TryParseServer(text, out _, out _));

    /// <summary>
    /// Goes through the prompt as a user would. One step is run between opening it and looking up
    /// its input field, and two more let the choice take effect before the caller asserts.
    /// </summary>
    private static void Enter(AppRun run, string text, bool ok)
    {
        run.App.FindComponent<MainMenuController>()!.ipChange();
        run.App.Step();
        var input = run.App.FindComponent<InputFieldController>()!;
        input.ChangeText(text);
        if (ok) input.okButtonPushed(); else input.exitButtonPushed();
        run.App.Step(2);
    }

    [Fact]
    public void The_address_entry_stores_a_valid_address_only_when_confirmed_and_says_when_one_is_not_valid()
    {
        using var run = AppRun.PastTheStartUp();
        run.App.Step(2);

        Enter(run, "class.example:2001", ok: true);
        Assert.Equal(("class.example", 2001), (Client.Instance!.ip, Client.Instance.port));
        Assert.Equal(("class.example", 2001), (ClassServerSettings.Load().ServerAddress, ClassServerSettings.Load().ServerPort));

        Enter(run, "other.example", ok: false);
        Assert.Equal("class.example", Client.Instance.ip);

        // Port 99999 is above 65535, so confirming shows the notice and the file keeps
        // class.example:2001 from the first entry.
        Enter(run, "bad:99999", ok: true);
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.ServerAddressIsNotValid), run.Panel?.messageText?.Text);
        Assert.Equal(("class.example", 2001), (ClassServerSettings.Load().ServerAddress, ClassServerSettings.Load().ServerPort));
    }

    /// <summary>settings.json's address and port, each in its own field: the address used, or the default when either is unusable.</summary>
    [Theory]
    [InlineData("::1", 19980, "::1", 19980)]
    [InlineData("[::1]", 65535, "::1", 65535)]
    [InlineData("::1", 1998, "::1", 1998)]
    [InlineData("[2001:db8::7]", 12345, "2001:db8::7", 12345)]
    [InlineData("10.0.0.5", 2000, "10.0.0.5", 2000)]
    [InlineData("class.example", 54321, "class.example", 54321)]
    [InlineData("::1", 0, ClassServerSettings.DefaultServerAddress, ClassServerSettings.DefaultServerPort)]
    [InlineData("::1", 65536, ClassServerSettings.DefaultServerAddress, ClassServerSettings.DefaultServerPort)]
    [InlineData("::1:19980", 1998, ClassServerSettings.DefaultServerAddress, ClassServerSettings.DefaultServerPort)]
    [InlineData("[::1", 1998, ClassServerSettings.DefaultServerAddress, ClassServerSettings.DefaultServerPort)]
    [InlineData("[class.example]", 1998, ClassServerSettings.DefaultServerAddress, ClassServerSettings.DefaultServerPort)]
    [InlineData("bad host", 1998, ClassServerSettings.DefaultServerAddress, ClassServerSettings.DefaultServerPort)]
    public void The_settings_file_takes_an_IPv6_address_with_or_without_brackets_and_any_port(string address, int port, string host, int used)
    {
        using var run = new ShellRun();
        File.WriteAllText(Path.Combine(run.DataRoot, ClassServerSettings.FileName),
            $"{{ \"ServerAddress\": {System.Text.Json.JsonSerializer.Serialize(address)}, \"ServerPort\": {port} }}");
        var settings = ClassServerSettings.Load();
        Assert.Equal((host, used), (settings.ServerAddress, settings.ServerPort));
        // One bad field discards both: "::1" with port 0 gives the default address too, not ::1
        // with the default port. The log has to name the file and the address used instead.
        if (host == ClassServerSettings.DefaultServerAddress)
            Assert.Contains(run.App.Log.Errors, e => e.Contains(Path.Combine(run.DataRoot, ClassServerSettings.FileName)) && e.Contains("classes.quorlind.example:1998"));
    }

    /// <summary>
    /// Three kinds of unusable content: an address of 71,680 letters, arrays nested 100 deep, and
    /// fields of the wrong JSON type.
    /// </summary>
    public static TheoryData<string, string> RefusedFiles => new()
    {
        { "too large", "{ \"ServerAddress\": \"" + new string('a', 70 * 1024) + "\" }" },
        { "nested", new string('[', 100) + new string(']', 100) },
        { "wrong types", "{ \"ServerAddress\": 5, \"ServerPort\": \"x\" }" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_refused_settings_file_is_named_with_its_path_and_the_address_then_used(string what, string text)
    {
        using var run = new ShellRun();
        var path = Path.Combine(run.DataRoot, ClassServerSettings.FileName);
        File.WriteAllText(path, text);
        var settings = ClassServerSettings.Load();
        Assert.Equal((ClassServerSettings.DefaultServerAddress, ClassServerSettings.DefaultServerPort), (settings.ServerAddress, settings.ServerPort));
        var line = Assert.Single(run.App.Log.Errors, e => e.Contains(path));
        Assert.Contains("classes.quorlind.example:1998", line);
        Assert.Equal(text, File.ReadAllText(path));   // left for the student to mend
        _ = what;
    }

    [Fact]
    public void An_address_changed_in_the_settings_file_is_used_when_the_virtual_class_connects_next()
    {
        using var run = new ClassRun();
        var path = Path.Combine(run.App.DataRoot, ClassServerSettings.FileName);
        var settings = ClassServerSettings.Load();
        settings.ServerAddress = "::1";
        settings.ServerPort = 19980;
        Assert.True(settings.Save());
        // No settings are passed along here; the client has to get ::1 and 19980 from what was
        // saved.
        run.Network.ConnectToServer(false, false);
        run.App.Step();
        Assert.Equal(("::1", 19980), (run.Client.ip, run.Client.port));
    }
}
