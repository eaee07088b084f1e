using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorlind.Server.Security;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Every refused request is answered with the notice the app shows for it, and the connection stays open for the
/// next request: only a broken frame closes it.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class RefusalTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        string[] refusals =
        [
            "wrong password", "unknown user", "details of a class not joined", "leaving a class not joined", "login before the version check",
            "new user before the version check", "unreadable melody", "empty upload", "deleting a melody that is not there",
            "removing someone who is not a member", "global melody count before a login", "a blank new name",
        ];
        foreach (var kind in StoreUnderTest.Kinds())
            foreach (var refusal in refusals)
                data.Add(kind, refusal);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_refused_request_is_answered_and_the_connection_stays(string store, string refusal)
    {
        using var under = new StoreUnderTest(store);
        await using (var server = new LiveServer(store: under.Store))
        {
            var admin = server.AddUser("Teacher");
            var other = server.AddUser("Other");
            int classId = Secrets.NewId();
            server.Store.CreateClass(classId, "Choir", admin.Id, Secrets.NewCode(), 10);
            using var c = new RawClient(server.Port);
            if (!refusal.EndsWith("before the version check", StringComparison.Ordinal)) c.Version();
            bool loggedIn = refusal is not ("wrong password" or "unknown user" or "global melody count before a login")
                && !refusal.EndsWith("before the version check", StringComparison.Ordinal);
            var (id, password) = refusal == "details of a class not joined" || refusal == "leaving a class not joined" ? other : admin;
            if (loggedIn) Assert.True(c.Login(id, password));
            void Creds(Packet p) { p.Write(id); p.Write(password); }

            AST? expected = null;
            switch (refusal)
            {
                case "wrong password":
                    c.Send(ClientPackets.joinVirtualClass, p => { p.Write(admin.Id); p.Write(admin.Password + "x"); p.Write("ABCDEF"); });
                    expected = AST.PasswordIsWrong;
                    break;
                case "unknown user":
                    c.Send(ClientPackets.createVirtualClass, p => { p.Write(admin.Id + 1); p.Write(admin.Password); p.Write("Band"); });
                    expected = AST.ThereIsNoUserIdOnServer;
                    break;
                case "details of a class not joined":
                    c.Send(ClientPackets.requestBasicInfoOfAVirtualClass, p => { Creds(p); p.Write(classId); });
                    expected = AST.YouAreNoLongerAMemberOfThisVirtualClass;
                    break;
                case "leaving a class not joined":
                    c.Send(ClientPackets.leaveVirtualClass, p => { Creds(p); p.Write(classId); });
                    expected = AST.YouAreNoLongerAMemberOfThisVirtualClass;
                    break;
                case "login before the version check":
                {
                    c.Send(ClientPackets.loginRequest, Creds);
                    // Refused without a reason: the app ends its wait at once and says the login failed.
                    using var r = c.Next(ServerPackets.loginResult);
                    Assert.NotNull(r);
                    Assert.Equal((false, 0, "", true, true), (r.ReadBool(), r.ReadInt(), r.ReadString(), r.ReadBool(), r.ReadBool()));
                    break;
                }
                case "new user before the version check":
                    c.Send(ClientPackets.newUserRequest, p => p.Write("Pupil"));
                    expected = AST.RegisterationFailed;
                    break;
                case "unreadable melody":
                    c.Send(ClientPackets.sendNewMelodyToVirtualClass, p => { Creds(p); p.Write(classId); p.Write(5); p.Write(new byte[] { 1, 2, 3, 4, 5 }); });
                    expected = AST.MelodyFileCannotBeRead;
                    break;
                case "empty upload":
                    c.Send(ClientPackets.sendNewMelodyToVirtualClass, p => { Creds(p); p.Write(classId); p.Write(0); });
                    expected = AST.MelodyFileCannotBeRead;
                    break;
                case "deleting a melody that is not there":
                    c.Send(ClientPackets.deleteMelodyFromVirtualClass, p => { Creds(p); p.Write(classId); p.Write(12345); });
                    expected = AST.MelodyCouldNotBeDeleted;
                    break;
                case "removing someone who is not a member":
                    c.Send(ClientPackets.deleteMemberFromVirtualClass, p => { Creds(p); p.Write(classId); p.Write(other.Id); });
                    expected = AST.NotAMemberOfThisVirtualClass;
                    break;
                case "global melody count before a login":
                    c.Send(ClientPackets.requestGlobalMelodyCount, p => p.Write(admin.Id));
                    expected = AST.LoginFailed;
                    break;
                case "a blank new name":
                    c.Send(ClientPackets.newUserName, p => { p.Write(id); p.Write("  "); p.Write(password); });
                    expected = AST.UserNameFieldCanNotBeBlank;
                    break;
            }
            if (expected != null) Assert.Equal((int)expected, c.Notice(5000));

            // Still served: the refusal cost nothing but that request.
            c.Send(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));
            using (var r = c.Next(ServerPackets.versionControlResult)) Assert.NotNull(r);
            Assert.Equal(1, server.Server.Connections);
        }
    }

    /// <summary>A disk that fills while the server runs: a small file system of the server's own, filled from outside.</summary>
    [FullDiskFact]
    public async Task An_upload_on_a_full_disk_is_answered_and_the_connection_stays()
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorlind.Server.dll");
        // Its own mount namespace: the small file system is seen by the server alone and goes with it.
        var info = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-m", "--propagation", "private", "sh", "-c", "mount -t tmpfs -o size=1m tmpfs \"$1\" && exec dotnet \"$2\" --data \"$1\" --port 0 --bind 127.0.0.1", "sh", data, dll })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var started = new TaskCompletionSource<int>();
        process.OutputDataReceived += (_, e) =>
        {
            var m = Regex.Match(e.Data ?? "", @"listening on port (\d+)");
            if (m.Success) started.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            int port = await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
            using var c = new RawClient(port);
            var (id, password) = ServerProcessTests.Register(c, "Teacher");
            c.Send(ClientPackets.createVirtualClass, p => { p.Write(id); p.Write(password); p.Write("Choir"); });
            c.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(id));
            int classId;
            using (var list = c.Next(ServerPackets.basicVirtualClassInfoIncomeAsList)!)
            {
                Assert.Equal(1, list.ReadInt());
                classId = list.ReadInt();
            }

            // The server's file system, as the server sees it, filled to the last byte.
            string filler = Path.Combine($"/proc/{process.Id}/root", data.TrimStart('/'), "filler");
            try
            {
                using var f = File.Create(filler);
                var block = new byte[64 * 1024];
                while (true) f.Write(block);
            }
            catch (IOException) { }

            var tune = LiveServer.Melody("Second");
            c.Send(ClientPackets.sendNewMelodyToVirtualClass, p => { p.Write(id); p.Write(password); p.Write(classId); p.Write(tune.Length); p.Write(tune); });
            Assert.Equal((int)AST.ClassServerDatabaseCannotBeUsed, c.Notice(5000));
            c.Send(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));
            using (var r = c.Next(ServerPackets.versionControlResult)) Assert.NotNull(r);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

/// <summary>Runs where a file system can be mounted for one process: Linux, as root, with unshare.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
        else if (Environment.UserName != "root") Skip = "Mounting a small file system for the server needs root.";
        else if (!File.Exists("/usr/bin/unshare") && !File.Exists("/bin/unshare")) Skip = "unshare (util-linux) is not installed.";
    }
}
