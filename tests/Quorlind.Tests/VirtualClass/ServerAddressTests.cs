using Quorlind.Tests.Shell;

namespace Quorlind.Tests.VirtualClass;

public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("example.org", "example.org", 1998)]
    [InlineData("10.0.0.5:2000", "10.0.0.5", 2000)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("::1", "::1", 1998)]
    public void A_host_with_or_without_a_port_is_accepted(string text, string host, int port)
    {
        Assert.True(ClassServerSettings.TryParseServer(text, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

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

        Enter(run, "bad:99999", ok: true);
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.ServerAddressIsNotValid), run.Panel?.messageText?.Text);
        Assert.Equal(("class.example", 2001), (ClassServerSettings.Load().ServerAddress, ClassServerSettings.Load().ServerPort));
    }
}
