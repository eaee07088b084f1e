namespace Quorlind.Server;

/// <summary>What one client may ask of the server, and how long it is given.</summary>
public static class ServerLimits
{
    /// <summary>The longest frame a client may send: an upload is the largest, one melody file.</summary>
    public const int MaxRequestFrame = 1024 * 1024;
    /// <summary>
    /// The longest frame a connection that has not logged in may send: what the app sends before its login (the
    /// version check, the login, a new user's request and its acceptance, a console request with the console's
    /// password from the settings file) is a few dozen bytes. So those not logged in hold little memory.
    /// </summary>
    public const int MaxFrameBeforeLogin = 1024;
    /// <summary>A melody file beyond this is no melody the app writes; ten of them fit the app's frame limit.</summary>
    public const int MaxMelodyBytes = 256 * 1024;
    public const int MaxMelodiesPerClass = 10;
    public const int MaxClassesPerUser = 10;
    /// <summary>
    /// New users one address may make in an hour unless the server is told otherwise (a school's students share
    /// one address: a first lesson of 100 registers with room to spare).
    /// </summary>
    public const int NewUsersPerAddressPerHour = 200;
    /// <summary>New-user proposals one connection may ask for; the app asks for one per registration.</summary>
    public const int ProposalsPerConnection = 20;
    /// <summary>Messages one connection may send in a second before it is closed as a flood.</summary>
    public const int MessagesPerSecond = 500;
    /// <summary>
    /// Bytes waiting to be written to one client beyond which its next request waits (the answer to one request
    /// always goes out whole); a client over it of which nothing is written for <see cref="ServerTimings.SlowReader"/> is closed.
    /// </summary>
    public const int MaxOutboxBytes = 64 * 1024;
    /// <summary>
    /// The system's send buffer of one connection: room for a class's melodies in flight on a school's network,
    /// without the system taking megabytes from a client that does not read (and the server as many replies).
    /// </summary>
    public const int SendBuffer = 256 * 1024;
    /// <summary>
    /// The send buffer until the login (the system takes twice the figure): a login's answers are a few dozen bytes
    /// each, and a connection not logged in that never reads pins no more than this of the system's memory.
    /// </summary>
    public const int SendBufferBeforeLogin = 8 * 1024;
    /// <summary>
    /// Bytes a connection not logged in may have waiting beyond its send buffer: the app reads each answer before it
    /// asks again, so one that has this much unread does not read, and is closed at once.
    /// </summary>
    public const int MaxOutboxBytesBeforeLogin = 4 * 1024;
    /// <summary>
    /// Long frames (uploads) read or handled at once across the server, each in a buffer of <see cref="MaxRequestFrame"/>:
    /// what uploads, however many, make the server hold. Others wait to be read meanwhile.
    /// </summary>
    public const int LongFramesAtOnce = 16;
    public const int MaxConnections = 10_000;
    /// <summary>
    /// Connections of one address that have not logged in, beyond which its oldest of them are closed: room for a
    /// school's whole lesson connecting at once several times over.
    /// </summary>
    public const int NotLoggedInPerAddress = 1_000;
    /// <summary>
    /// Newcomers at a full server that may wait at once for a connection to be closed for them (each holds a file, out
    /// of the reserve): past it, the address waiting with the most gives up its newest, told that the server is full.
    /// </summary>
    public const int WaitingAtTheDoor = 32;
    /// <summary>Connections the system may hold for the server before it accepts them.</summary>
    public const int AcceptQueue = 4096;
}

/// <summary>The server's times and its hashing cost; tests shorten the times and cheapen the hashing.</summary>
public sealed record ServerTimings
{
    /// <summary>From a message's first byte to its last, as the app gives the server's messages.</summary>
    public TimeSpan RestOfMessage { get; init; } = TimeSpan.FromSeconds(ProtocolLimits.SecondsToWaitForTheRestOfAMessage);
    /// <summary>A connection silent this long (the app answers every ping) is closed.</summary>
    public TimeSpan Idle { get; init; } = TimeSpan.FromSeconds(95);
    public TimeSpan PingEvery { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a client over <see cref="ServerLimits.MaxOutboxBytes"/> may read nothing of it before it is closed.</summary>
    public TimeSpan SlowReader { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>How long after the last client closed for not reading the memory they took is given back.</summary>
    public TimeSpan GiveBackAfter { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How long a connection told that the server is full stays open, for the app to take the notice first.</summary>
    public TimeSpan FullNoticeLingers { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan TlsHandshake { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// From its accepting to a passed version check (the TLS handshake within it): a connection that takes longer is
    /// closed. The app checks its version about a second after it connects.
    /// </summary>
    public TimeSpan VersionCheck { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// From its accepting (or a log-out) to a login: a connection not logged in by then is closed. The app logs in
    /// about two seconds after it connects; a student typing an id and a password at its login panel fits easily.
    /// </summary>
    public TimeSpan LoginDeadline { get; init; } = TimeSpan.FromMinutes(2);
    /// <summary>
    /// What a connection at its login is given, from its accepting or its log-out, before it may be closed for others
    /// (the app logs in about two seconds after it connects); until then it is never closed for room, however many
    /// the address holding it holds.
    /// </summary>
    public TimeSpan TimeToLogIn { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// How long a newcomer at a full server waits for a connection to be closed for it before it is told that the server
    /// is full: well within the app's wait for its version answer (sent a second after it connects, waited for 5 s).
    /// </summary>
    public TimeSpan WaitForRoom { get; init; } = TimeSpan.FromSeconds(3);
    /// <summary>How often the wrong participation codes of the time past are summed up in the log (if any came).</summary>
    public TimeSpan WrongCodesSummary { get; init; } = TimeSpan.FromMinutes(1);
    /// <summary>How often the failed logins of the time past are summed up in the log (if any came).</summary>
    public TimeSpan FailedLoginsSummary { get; init; } = TimeSpan.FromMinutes(1);
    /// <summary>How often the connections closed for what they sent (or did not), and the refused new users, are summed up in the log.</summary>
    public TimeSpan ConnectionsSummary { get; init; } = TimeSpan.FromMinutes(1);
    public int HashIterations { get; init; } = Security.Secrets.Iterations;
    /// <summary>Threads that hash passwords: every core, as logins come all at once when a lesson starts.</summary>
    public int HashWorkers { get; init; } = Environment.ProcessorCount;
}
