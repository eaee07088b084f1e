// The tests' scripted class server as a tool, for trying the virtual-class screens by hand: on 127.0.0.1 only,
// it serves one teacher with two classes, their members and melodies, and the global list. A testing and looking
// tool, not a server. Usage: dotnet run --project tools/ClassServerScript [-- <port>] [--classes N] [--members N] [--melodies N]
// (default port 1998); the options fill the teacher's class list, the first class's members and its melodies
// with N more entries each, to try lists as long as a message carries.
using Quorlind;
using Quorlind.Tests.VirtualClass;
using Quorlind.Tools;

using var host = Quorlind.Engine.Hosting.HeadlessHost.Start(new Quorlind.Engine.Hosting.HeadlessOptions());   // the melody model reads the clock
int port = args.Length > 0 && int.TryParse(args[0], out int p) && p is > 0 and < 65536 ? p : ClassServerSettings.DefaultServerPort;
int Option(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int n) && n > 0 ? n : 0;
}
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
var first = server.Classes[0];
for (int i = 0, n = Option("--classes"); i < n; i++)
    server.Classes.Add(new ScriptedClass { Id = 100_000 + i, Name = "Class " + (i + 1), AdminId = 1001, Code = "L" + i, Members = { 1001 } });
for (int i = 0, n = Option("--members"); i < n; i++)
{
    first.Members.Add(50_000 + i);
    server.Users[50_000 + i] = ("pw" + i, "Student " + (i + 1));
}
for (int i = 0, n = Option("--melodies"); i < n; i++)
    first.Melodies.Add((700_000 + i, Melody("Tune " + (i + 1))));
Console.WriteLine($"Scripted class server on 127.0.0.1:{server.Port}");
Console.WriteLine("Point the app at it: settings.json in the data folder, \"ServerAddress\": \"127.0.0.1\", \"ServerPort\": " + server.Port);
Console.WriteLine("Logins: teacher 1001 / teach123, students 2002 / stud456 and 2003 / stud789.");
Console.WriteLine($"Developer console password: {server.DeveloperPassword} (put it in settings.json as \"DeveloperConsolePassword\").");
Console.WriteLine("Press Enter or close the input to stop.");
Console.ReadLine();
