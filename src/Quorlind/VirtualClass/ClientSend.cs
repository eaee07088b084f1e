/*
 * Turns the app's requests to the class server into packets and hands them to the client's TCP
 * channel. Nearly all the work runs through Send, which builds the packet, lets a callback write
 * the fields, passes it to SendTCPData or SendUDPData and then notes whether a notice may follow.
 * SendWithCredentials sits in front of it for messages that open with user id and password.
 * Failure to send is not reported to callers. Of the expected replies, only the notice and the
 * debug result are opened here; the handlers in ClientHandle check the others against the same
 * Replies object.
 */
namespace Quorlind;

/// <summary>
/// One sender per client message: a packet that starts with the id, the fields in the protocol's order, handed
/// to the connection and disposed. No sender waits for an answer.
/// </summary>
public static class ClientSend
{
    /// <summary>
    /// Without a NetworkController the id falls back to 0 and the password below to an empty
    /// string; the message is still built and passed on.
    /// </summary>
    private static int CurrentUserId => NetworkController.Instance?.UserId ?? 0;
    private static string CurrentPassword => NetworkController.Instance?.Password ?? "";

    /// <summary>Puts the length in front and starts the write; nothing is sent without a connection.</summary>
    public static void SendTCPData(Packet _packet)
    {
        // Has to follow the last field, since the length covers what the packet holds at this
        // moment, and precede SendData, which takes the bytes with ToArray.
        _packet.WriteLength();
        Client.Instance?.tcp.SendData(_packet);
    }

    /// <summary>The datagram channel is never opened, so nothing is sent.</summary>
    public static void SendUDPData(Packet _packet)
    {
        var udp = Client.Instance?.udp;
        // A missing channel also ends here, because udp?.socket is then null; past this line udp,
        // its socket and its end point are set.
        if (udp?.socket == null || udp.endPoint == null) return;
        _packet.WriteLength();
        // Goes in after the length was written, so the length does not count it; swapping the two
        // lines would change the number sent.
        _packet.InsertInt(Client.Instance!.myId);
        udp.socket.SendTo(_packet.ToArray(), udp.endPoint);
    }

    /// <summary>
    /// The callback runs at once, before the packet is disposed, so it must not keep the packet. An
    /// exception in it leaves nothing sent and no notice expected. A new message kind opens the
    /// wait for a notice unless it is added to the exclusion list below.
    /// </summary>
    private static void Send(ClientPackets id, Action<Packet> fields, bool udp = false)
    {
        using var packet = new Packet((int)id);
        fields(packet);
        if (udp) SendUDPData(packet);
        else SendTCPData(packet);
        // The server answers an action of the user (a login, a join, an upload...), or refuses it, with a notice:
        // one is taken for a while after each. The connection's own messages and the screens' requests for data
        // have replies of their own.
        if (id is not (ClientPackets.welcomeReceived or ClientPackets.udpTestReceived or ClientPackets.audioStream
                or ClientPackets.versionCheckWithServer or ClientPackets.ping
                or ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList or ClientPackets.requestBasicInfoOfAVirtualClass
                or ClientPackets.requestGlobalMelodyCount or ClientPackets.requestMelodiesInsideVirtualClass
                or ClientPackets.requestMembersOfVirtualClass))
            VirtualClassServices.Current.Replies.Open(ServerPackets.simpleNotification);
    }

    /// <summary>
    /// Fixes the order id, user id, password, rest: joinVirtualClass(7, "pw", "AB") writes the
    /// message id, 7, "pw", "AB", and the length then goes in front.
    /// </summary>
    private static void SendWithCredentials(ClientPackets id, int userId, string password, Action<Packet> rest) =>
        Send(id, p =>
        {
            p.Write(userId);
            p.Write(password);
            rest(p);
        });

    /// <summary>
    /// ClientHandle.Welcome stores the received id before calling this, so the id returned is the
    /// one just assigned.
    /// </summary>
    public static void WelcomeReceived() => Send(ClientPackets.welcomeReceived, p =>
    {
        p.Write(Client.Instance?.myId ?? 0);
        p.Write("deneme");
    });

    public static void UDPTestReceived() => Send(ClientPackets.udpTestReceived, p => p.Write("Received a UDP packet."), udp: true);

    /// <summary>
    /// No sample count is written: the samples run to the end of the packet. Three samples make one
    /// int and 12 bytes of floats.
    /// </summary>
    public static void SendAudioStreamViaUDP(int _microphonePos, float[] _stream) => Send(ClientPackets.audioStream, p =>
    {
        p.Write(_microphonePos);
        foreach (var f in _stream) p.Write(f);
    }, udp: true);

    /// <summary>
    /// Carries no credentials, as the server proposes them in its reply.
    /// </summary>
    public static void NewUserRequest(string _userName) => Send(ClientPackets.newUserRequest, p => p.Write(_userName));

    /// <summary>
    /// Takes the proposed values as arguments because NetworkController's UserId and Password are
    /// set only on completion.
    /// </summary>
    public static void UserIdPasswordNameApprovedByClient(int _userId, string _userPassword, string _userName) =>
        SendWithCredentials(ClientPackets.UserIdPasswordSendFromServerApprovedByClient, _userId, _userPassword, p => p.Write(_userName));

    public static void versionCheck() => Send(ClientPackets.versionCheckWithServer, p => p.Write((int)oConstants.ApplicationConstants.Version));

    public static void loginRequest(int _userId, string _password) =>
        SendWithCredentials(ClientPackets.loginRequest, _userId, _password, _ => { });

    public static void requestBasicVirtualClassInfoAsList(int _userId) =>
        Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(_userId));

    /// <summary>Carries the password in use, like every other message (the stored one may differ from it).</summary>
    public static void requestBasicInfoOfAVirtualClass(int _userId, int _virtualClassId) =>
        SendWithCredentials(ClientPackets.requestBasicInfoOfAVirtualClass, _userId, CurrentPassword, p => p.Write(_virtualClassId));

    public static void requestGlobalMelodyCount() => Send(ClientPackets.requestGlobalMelodyCount, p => p.Write(CurrentUserId));

    public static void unRegisterUser(int _userId, string _password) =>
        SendWithCredentials(ClientPackets.unRegisterUser, _userId, _password, _ => { });

    /// <summary>The new name comes before the password in this message alone.</summary>
    public static void changeUserName(int _userId, string _newName, string _password) => Send(ClientPackets.newUserName, p =>
    {
        // Written out field by field, since SendWithCredentials would put the password straight
        // after the user id.
        p.Write(_userId);
        p.Write(_newName);
        p.Write(_password);
    });

    public static void joinVirtualClass(int _userId, string _password, string _participationCode) =>
        SendWithCredentials(ClientPackets.joinVirtualClass, _userId, _password, p => p.Write(_participationCode));

    public static void createVirtualClass(int _userId, string _password, string _virtualClassName) =>
        SendWithCredentials(ClientPackets.createVirtualClass, _userId, _password, p => p.Write(_virtualClassName));

    public static void leaveVirtualClass(int _userId, string _password, int _virtualClassId) =>
        SendWithCredentials(ClientPackets.leaveVirtualClass, _userId, _password, p => p.Write(_virtualClassId));

    public static void requestMelodiesInVirtualClass(int _userId, string _password, int _virtualClassId) =>
        SendWithCredentials(ClientPackets.requestMelodiesInsideVirtualClass, _userId, _password, p => p.Write(_virtualClassId));

    /// <summary>The melody file's bytes, unchanged, after their count.</summary>
    public static void sendNewMelodyToVirtualClass(int _userId, string _password, int _virtualClassId, byte[] _melody) =>
        SendWithCredentials(ClientPackets.sendNewMelodyToVirtualClass, _userId, _password, p =>
        {
            p.Write(_virtualClassId);
            // The count lets the receiver find the end of the bytes; an empty array sends 0, and
            // null throws here before anything is sent.
            p.Write(_melody.Length);
            p.Write(_melody);
        });

    public static void deleteMelodyFromVirtualClass(int _userId, string _password, int _virtualClassId, int _melodyId) =>
        SendWithCredentials(ClientPackets.deleteMelodyFromVirtualClass, _userId, _password, p =>
        {
            p.Write(_virtualClassId);
            p.Write(_melodyId);
        });

    public static void requestMembersInVirtualClass(int _userId, string _password, int _virtualClassId) =>
        SendWithCredentials(ClientPackets.requestMembersOfVirtualClass, _userId, _password, p => p.Write(_virtualClassId));

    /// <summary>
    /// The credentials are those of the user asking; _memberId names the member to remove.
    /// </summary>
    public static void deleteMemberFromVirtualClass(int _virtualClassId, int _memberId) =>
        SendWithCredentials(ClientPackets.deleteMemberFromVirtualClass, CurrentUserId, CurrentPassword, p =>
        {
            p.Write(_virtualClassId);
            p.Write(_memberId);
        });

    public static void generateNewRegistrationCodeForVirtualClass(int _virtualClassId) =>
        SendWithCredentials(ClientPackets.generateNewRegistrationCodeForVirtualClass, CurrentUserId, CurrentPassword, p => p.Write(_virtualClassId));

    public static void pingToServer() => Send(ClientPackets.ping, _ => { });

    public static void developerRequest(string _password, string _request)
    {
        Send(ClientPackets.developerRequest, p =>
        {
            p.Write(_password);
            p.Write(_request);
        });
        // Opened besides the notice that Send already expects, because debugResultFromServer drops
        // text nobody waits for.
        VirtualClassServices.Current.Replies.Open(ServerPackets.debugResult);
    }

    public static void startLiveSessionRequest(int _virtualClassId) =>
        SendWithCredentials(ClientPackets.startLiveSessionRequest, CurrentUserId, CurrentPassword, p => p.Write(_virtualClassId));
}
