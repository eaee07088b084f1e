// The tests' scripted class server as a tool, for trying the virtual-class screens by hand: on 127.0.0.1 only,
// it serves one teacher with two classes, their members and melodies, and the global list. A testing and looking
// tool, not a server. Usage: dotnet run --project tools/ClassServerScript [-- <port>]   (default 1998)
using Quorlind;
using Quorlind.Tests.VirtualClass;
using Quorlind.Tools;

using var host = Quorlind.Engine.Hosting.HeadlessHost.Start(new Quorlind.Engine.Hosting.HeadlessOptions());   // the melody model reads the clock
int port = args.Length > 0 && int.TryParse(args[0], out int p) && p is > 0 and < 65536 ? p : ClassServerSettings.DefaultServerPort;
oConstants.Initialize();
ChannelProperties.RefusalNotice = key => throw new InvalidOperationException("edit refused: " + key);

byte[] Melody(string name)
{
    var tune = name switch
    {
        "Autumn Song" => MelodyScript.Melody("0:8:0 8:8:2 16:8:4 24:8:2", key: -1, measures: 2),
        "Scale Walk" => MelodyScript.Melody("0:8:0", Definitions.TimeTypes.T34, measures: 2),
        _ => MelodyScript.Melody("0:16:4 16:16:2", measures: 2),
    };
    return MelodyIO.MelodyToBytes(tune, name, DateTime.Today, DateTime.Today);
}

using var server = new ScriptedClassServer(port: port);
server.SeedTeacherAndClasses(Melody);
Console.WriteLine($"Scripted class server on 127.0.0.1:{server.Port}");
Console.WriteLine("Point the app at it: settings.json in the data folder, \"ServerAddress\": \"127.0.0.1\", \"ServerPort\": " + server.Port);
Console.WriteLine("Logins: teacher 1001 / teach123, students 2002 / stud456 and 2003 / stud789.");
Console.WriteLine($"Developer console password: {server.DeveloperPassword} (put it in settings.json as \"DeveloperConsolePassword\").");
Console.WriteLine("Press Enter or close the input to stop.");
Console.ReadLine();
