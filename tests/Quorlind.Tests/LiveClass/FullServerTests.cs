using Quorlind.Tests.VirtualClass;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>The app against a real server that is full: the user is told so.</summary>
[Collection(ClassServerCollection.Name)]
public sealed class FullServerTests
{
    [Fact]
    public async Task The_app_says_the_class_server_is_full_when_it_is()
    {
        await using var server = new LiveServer(connectionCap: 0);
        using var app = new LiveApp(server);
        app.Network.ConnectToServer(true, false);
        Assert.True(app.Pump(() => app.Seen.Contains(ClassRun.Text(AST.ClassServerIsFull))), string.Join(" / ", app.Seen));
        Assert.Equal(1, server.Server.Refused);
    }
}
