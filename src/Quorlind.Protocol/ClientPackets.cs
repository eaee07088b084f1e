/*
 * Numbers the messages of the class protocol, with one enum for each direction. The two number
 * spaces overlap, so an id means nothing until the direction is known: 4 is newUserRequest when
 * sent by the client, but newUserIdPasswordNameProposalFromServer when it comes from the server.
 * The values are written out because both ends must agree on them; renumbering one end alone would
 * make messages be taken for others.
 */
namespace Quorlind;

/// <summary>The ids of the messages this client sends.</summary>
public enum ClientPackets
{
    welcomeReceived = 1,
    udpTestReceived = 2,
    audioStream = 3,
    newUserRequest = 4,
    UserIdPasswordSendFromServerApprovedByClient = 5,
    versionCheckWithServer = 6,
    loginRequest = 7,
    requestBasicVirtualClassInfoAsIdAndNameList = 8,
    requestBasicInfoOfAVirtualClass = 9,
    requestGlobalMelodyCount = 10,
    unRegisterUser = 11,
    newUserName = 12,
    joinVirtualClass = 13,
    createVirtualClass = 14,
    leaveVirtualClass = 15,
    requestMelodiesInsideVirtualClass = 16,
    sendNewMelodyToVirtualClass = 17,
    deleteMelodyFromVirtualClass = 18,
    requestMembersOfVirtualClass = 19,
    deleteMemberFromVirtualClass = 20,
    generateNewRegistrationCodeForVirtualClass = 21,
    /// <summary>
    /// A ping has a different id each way: 22 from the client, 14 from the server.
    /// </summary>
    ping = 22,
    developerRequest = 23,
    startLiveSessionRequest = 24,
}

/// <summary>The ids of the messages the class server sends.</summary>
public enum ServerPackets
{
    welcome = 1,
    udpTest = 2,
    audioStream = 3,
    newUserIdPasswordNameProposalFromServer = 4,
    registerationCompletedNewUserIdPasswordAndNameIncome = 5,
    simpleNotification = 6,
    versionControlResult = 7,
    loginResult = 8,
    basicVirtualClassInfoIncomeAsList = 9,
    basicVirtualClassInfo = 10,
    globalMelodyCount = 11,
    melodiesInVirtualClass = 12,
    membersListOnVirtualClass = 13,
    ping = 14,
    debugResult = 15,
    liveSessionStartRequestSuccessful = 16,
}
