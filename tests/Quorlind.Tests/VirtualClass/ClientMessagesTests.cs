/*
 * Checks the bytes ClientSend produces by making the calls of one table in order over a single
 * connection and comparing what the server received, position by position. Rows with an empty
 * expectation are called too, and must add nothing, or the messages after them would shift. A
 * second test covers sending with no connection and with one that has not completed.
 */
namespace Quorlind.Tests.VirtualClass;

/// <summary>The bytes of every client message as the server reads them off the socket.</summary>
public sealed class ClientMessagesTests
{
    private static readonly byte[] Melody = { 10, 20, 30 };

    /// <summary>
    /// Each expectation is a frame of little-endian 32-bit numbers: the count of bytes that follow,
    /// the message id, then the fields, with a length before each string. For loginRequest(123,
    /// "abc") the count is 4 + 4 + 4 + 3 = 15, hence 0F000000, followed by id 7, 7B000000 for 123,
    /// length 3 and 616263. The calls are delegates, so nothing is sent while the table is built.
    /// </summary>
    public static TheoryData<string, Action, string> Golden => new()
    {
        { "welcomeReceived", ClientSend.WelcomeReceived, "12000000 01000000 03000000 06000000 64656E656D65" },
        { "newUserRequest", () => ClientSend.NewUserRequest("Ann"), "0B000000 04000000 03000000 416E6E" },
        { "approved", () => ClientSend.UserIdPasswordNameApprovedByClient(9, "pw", "Ann"), "15000000 05000000 09000000 02000000 7077 03000000 416E6E" },
        { "versionCheck", ClientSend.versionCheck, "08000000 06000000 0A000000" },
        { "loginRequest", () => ClientSend.loginRequest(123, "abc"), "0F000000 07000000 7B000000 03000000 616263" },
        { "class list", () => ClientSend.requestBasicVirtualClassInfoAsList(5), "08000000 08000000 05000000" },
        { "class details carry the password in use", () => ClientSend.requestBasicInfoOfAVirtualClass(5, 4), "12000000 09000000 05000000 02000000 7335 04000000" },
        { "global count", ClientSend.requestGlobalMelodyCount, "08000000 0A000000 05000000" },
        { "unRegisterUser", () => ClientSend.unRegisterUser(5, "s5"), "0E000000 0B000000 05000000 02000000 7335" },
        { "changeUserName puts the name first", () => ClientSend.changeUserName(5, "Bo", "s5"), "14000000 0C000000 05000000 02000000 426F 02000000 7335" },
        { "join", () => ClientSend.joinVirtualClass(5, "s5", "X1"), "14000000 0D000000 05000000 02000000 7335 02000000 5831" },
        { "create", () => ClientSend.createVirtualClass(5, "s5", "Cl"), "14000000 0E000000 05000000 02000000 7335 02000000 436C" },
        { "leave", () => ClientSend.leaveVirtualClass(5, "s5", 4), "12000000 0F000000 05000000 02000000 7335 04000000" },
        { "global melodies are class -1", () => ClientSend.requestMelodiesInVirtualClass(5, "s5", -1), "12000000 10000000 05000000 02000000 7335 FFFFFFFF" },
        { "upload: count right before the bytes", () => ClientSend.sendNewMelodyToVirtualClass(5, "s5", 4, Melody), "19000000 11000000 05000000 02000000 7335 04000000 03000000 0A141E" },
        { "delete melody", () => ClientSend.deleteMelodyFromVirtualClass(5, "s5", 4, 8), "16000000 12000000 05000000 02000000 7335 04000000 08000000" },
        { "members", () => ClientSend.requestMembersInVirtualClass(5, "s5", 4), "12000000 13000000 05000000 02000000 7335 04000000" },
        { "dismiss member", () => ClientSend.deleteMemberFromVirtualClass(4, 2), "16000000 14000000 05000000 02000000 7335 04000000 02000000" },
        { "new code", () => ClientSend.generateNewRegistrationCodeForVirtualClass(4), "12000000 15000000 05000000 02000000 7335 04000000" },
        { "ping", ClientSend.pingToServer, "04000000 16000000" },
        { "developer request", () => ClientSend.developerRequest("d", "ls"), "0F000000 17000000 01000000 64 02000000 6C73" },
        { "live session", () => ClientSend.startLiveSessionRequest(4), "12000000 18000000 05000000 02000000 7335 04000000" },
        { "the datagram test is never sent", ClientSend.UDPTestReceived, "" },
        { "the audio stream is never sent", () => ClientSend.SendAudioStreamViaUDP(1, new[] { 1f }), "" },
    };

    [Fact]
    public void Every_client_message_goes_out_with_its_golden_bytes_in_call_order()
    {
        using var run = new ClassRun();
        Assert.True(run.Connect());
        // These values must match the table, because several rows expect data that their call does
        // not pass: welcomeReceived expects 3 from myId, the global count expects user 5, and
        // "dismiss member" expects both user 5 and "s5" (7335).
        run.Client.myId = 3;
        run.Network.UserId = 5;
        run.Network.Password = "s5";
        // Differs from the password in use on purpose: a message that took the profile's password
        // would not contain 7335 and its row would fail.
        UserPrefsController.Profile.UserPassword = "stored";
        // Connecting has already exchanged messages, so the comparison starts after those the
        // server holds by now.
        int before = run.Server.ReceivedMessages.Count;
        var table = Golden.Select(row => ((string)row[0], (Action)row[1], (string)row[2])).ToList();
        foreach (var (_, send, _) in table) send();
        // The rows that must send nothing are left out here, though they were called above.
        var expected = table.Where(r => r.Item3 != "").ToList();
        // The wait accepts more messages than expected, so that a surplus one is reported by the
        // exact count below.
        Assert.True(run.Server.WaitFor(m => m.Count >= before + expected.Count));
        var got = run.Server.ReceivedMessages.Skip(before).ToList();
        Assert.Equal(expected.Count, got.Count);
        // The received body is framed again because the table's hex starts with the length. A
        // mismatch reports the row's name, since all rows share this one test.
        for (int i = 0; i < expected.Count; i++)
            Assert.True(expected[i].Item3.Replace(" ", "") == Convert.ToHexString(Wire.Framed(got[i].Body)), expected[i].Item1);
    }

    [Fact]
    public void Sending_before_any_connect_sends_nothing_and_before_it_completes_logs_the_error_line()
    {
        // With accept off the connect stays pending, which gives both states in turn: before
        // ConnectToServer a ping leaves no error line, after it the same ping logs one. The order
        // matters, as the first check needs a log without that line.
        using var run = new ClassRun(accept: false);
        ClientSend.pingToServer();
        Assert.DoesNotContain(run.App.Log.Entries, e => e.Message.StartsWith("Error sending data to server via TCP"));
        run.Client.ConnectToServer();
        ClientSend.pingToServer();
        Assert.Contains(run.App.Log.Entries, e => e.Message.StartsWith("Error sending data to server via TCP"));
    }
}
