using System.Security.Cryptography;
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Server;

/// <summary>
/// The client's messages answered, each in the client's own field order. Every message has its rule (anyone, a
/// signed-in user, the class's administrator), checked before its handler runs, so that no handler has to check
/// who asks. A request that carries a user id and a password is checked against the stored hash (once per
/// connection; later requests compare with what this connection checked).
/// </summary>
public sealed partial class ClassServer
{
    private readonly ConcurrentCounter registrations = new();
    private CodeLog? wrongCodes;

    private CodeLog WrongCodes => LazyInitializer.EnsureInitialized(ref wrongCodes, () => new CodeLog(Log, Timings.WrongCodesSummary));
    private GuessLog? failedLogins;
    private readonly KnownPasswords knownPasswords = new();

    private GuessLog FailedLogins => LazyInitializer.EnsureInitialized(ref failedLogins, () => new GuessLog(Log, Timings.FailedLoginsSummary, "Failed logins"));
    private GuessLog? refusals;

    private GuessLog RefusalsLog => LazyInitializer.EnsureInitialized(ref refusals, () => new GuessLog(Log, Timings.ConnectionsSummary, "New users refused"));

    /// <summary>Failed logins of one address logged one by one in a period; the rest only in its summary.</summary>
    internal const int FailedLoginLines = 10;

    /// <summary>One client message: its fields read in order, then answered; a field that cannot be read is a broken frame.</summary>
    internal delegate Task RequestHandler(Session s, Packet p);

    /// <summary>Who may send a message.</summary>
    internal enum Access
    {
        /// <summary>Anyone connected, logged in or not; the handler says what it answers to whom.</summary>
        Open,
        /// <summary>
        /// A user whose id and password the message carries and the stored hash accepts. A message that carries no
        /// password: a connection that has logged in, as the user the message names if it names one.
        /// </summary>
        SignedIn,
        /// <summary>A signed-in user who administers the class the message names.</summary>
        Administrator,
    }

    /// <summary>One field of a message, in the order its handler reads them: the first three are what its rule looks at.</summary>
    internal enum Field { User, Password, Class, Int, Text, Melody }

    /// <summary>
    /// A message's entry: its rule, its fields (for a rule other than <see cref="Access.Open"/>; read by a reader of its own over
    /// the message before the handler reads them again, so a broken frame is closed before any rule answers it),
    /// and its handler. <see cref="Refused"/> answers a connection that has not logged in, for a message without a
    /// password (the app's notice that the login failed unless given).
    /// </summary>
    internal sealed record Request(Access Rule, Field[] Fields, RequestHandler Handle)
    {
        public Action<Session>? Refused { get; init; }
    }

    private static Request Open(RequestHandler handle) => new(Access.Open, [], handle);

    /// <summary>One entry per message the app sends over this stream; the datagram messages never come here.</summary>
    private Dictionary<int, Request> BuildRequestTable()
    {
        const Field User = Field.User, Password = Field.Password, Class = Field.Class, Int = Field.Int, Text = Field.Text, Melody = Field.Melody;
        var table = new Dictionary<int, Request>
        {
            [(int)ClientPackets.welcomeReceived] = Open(Sync(WelcomeReceived)),
            [(int)ClientPackets.versionCheckWithServer] = Open(Sync(VersionCheck)),
            [(int)ClientPackets.ping] = Open(Sync((_, _) => { })),
            [(int)ClientPackets.newUserRequest] = Open(Sync((s, p) => NewUser(s, p.ReadString()))),
            [(int)ClientPackets.UserIdPasswordSendFromServerApprovedByClient] = Open((s, p) => AcceptNewUserAsync(s, p.ReadInt(), p.ReadString(), p.ReadString())),
            [(int)ClientPackets.loginRequest] = Open((s, p) => LoginAsync(s, p.ReadInt(), p.ReadString())),
            // Ends only the login this connection holds, and says nothing otherwise.
            [(int)ClientPackets.unRegisterUser] = Open(Sync(LogOut)),
            // Anyone may ask the console; what it tells a stranger is the console's own business.
            [(int)ClientPackets.developerRequest] = Open(Sync(DeveloperRequest)),
            // These two carry no password: the login this connection made counts.
            [(int)ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList] = new(Access.SignedIn, [User], Sync((s, p) => ClassList(s, p.ReadInt())))
            {
                Refused = s => ClassList(s, []),
            },
            [(int)ClientPackets.requestGlobalMelodyCount] = new(Access.SignedIn, [Int], Sync(GlobalMelodyCount)),
            [(int)ClientPackets.requestBasicInfoOfAVirtualClass] = new(Access.SignedIn, [User, Password, Class], Sync(DetailsRequest)),
            [(int)ClientPackets.newUserName] = new(Access.SignedIn, [User, Text, Password], Sync(RenameRequest)),
            [(int)ClientPackets.joinVirtualClass] = new(Access.SignedIn, [User, Password, Text], JoinRequestAsync),
            [(int)ClientPackets.createVirtualClass] = new(Access.SignedIn, [User, Password, Text], Sync(CreateClassRequest)),
            [(int)ClientPackets.leaveVirtualClass] = new(Access.SignedIn, [User, Password, Class], Sync(LeaveRequest)),
            [(int)ClientPackets.requestMelodiesInsideVirtualClass] = new(Access.SignedIn, [User, Password, Class], Sync(MelodyListRequest)),
            [(int)ClientPackets.requestMembersOfVirtualClass] = new(Access.SignedIn, [User, Password, Class], Sync(MembersRequest)),
            [(int)ClientPackets.sendNewMelodyToVirtualClass] = new(Access.Administrator, [User, Password, Class, Melody], Sync(UploadRequest)),
            [(int)ClientPackets.deleteMelodyFromVirtualClass] = new(Access.Administrator, [User, Password, Class, Int], Sync(DeleteMelodyRequest)),
            [(int)ClientPackets.deleteMemberFromVirtualClass] = new(Access.Administrator, [User, Password, Class, Int], Sync(RemoveMemberRequest)),
            [(int)ClientPackets.generateNewRegistrationCodeForVirtualClass] = new(Access.Administrator, [User, Password, Class], Sync(NewCodeRequest)),
            [(int)ClientPackets.startLiveSessionRequest] = new(Access.Administrator, [User, Password, Class], Sync(LiveSessionRequest)),
        };
        foreach (var (id, request) in table) CheckEntry(id, request);
        return table;
    }

    /// <summary>An entry whose rule cannot be judged from its fields is a mistake of this server, found when it starts.</summary>
    private static void CheckEntry(int id, Request r)
    {
        int Count(Field f) => r.Fields.Count(x => x == f);
        int melody = Array.IndexOf(r.Fields, Field.Melody);
        bool sound = r.Rule switch
        {
            Access.Open => r.Fields.Length == 0,
            Access.SignedIn => Count(Field.User) <= 1 && Count(Field.Password) <= Count(Field.User),
            Access.Administrator => Count(Field.User) == 1 && Count(Field.Password) == 1 && Count(Field.Class) == 1,
            _ => false,
        };
        if (!sound || Count(Field.Class) > 1 || (melody >= 0 && melody != r.Fields.Length - 1))
            throw new InvalidOperationException($"Message {(ClientPackets)id}: the rule {r.Rule} cannot be judged from its fields ({string.Join(", ", r.Fields)}).");
    }

    /// <summary>
    /// The rule of a message, judged on its fields read by a reader of its own over the message (a field that cannot be read is
    /// a broken frame, as it would be to the handler); a refusal is answered here, with the notice the app shows.
    /// </summary>
    private async Task<bool> AllowedAsync(Session s, Request request, byte[] body, int length)
    {
        if (request.Rule == Access.Open) return true;
        int? user = null; string? password = null; int classId = -1;
        using (var copy = new Packet(body, length))
        {
            copy.ReadInt();
            foreach (var field in request.Fields)
                switch (field)
                {
                    case Field.User: user = copy.ReadInt(); break;
                    case Field.Password: password = copy.ReadString(); break;
                    case Field.Class: classId = copy.ReadInt(); break;
                    case Field.Int: copy.ReadInt(); break;
                    case Field.Text: copy.ReadString(); break;
                    case Field.Melody: copy.Skip(MelodyLength(copy)); break;
                }
        }
        if (password == null)
        {
            if (s.UserId is int logged && (user == null || user == logged)) return true;
            (request.Refused ?? (r => Notice(r, AST.LoginFailed)))(s);
            return false;
        }
        if (!await SignedInAsync(s, user!.Value, password).ConfigureAwait(false)) return false;
        if (request.Rule == Access.Administrator && !IsAdministrator(user.Value, classId))
        {
            Notice(s, AST.OnlyTheClassAdministratorCanDoThat);
            return false;
        }
        return true;
    }

    private static RequestHandler Sync(Action<Session, Packet> handle) => (s, p) =>
    {
        handle(s, p);
        return Task.CompletedTask;
    };

    // ---- the connection's own messages ----

    private static void WelcomeReceived(Session s, Packet p)
    {
        p.ReadInt();
        p.ReadString();
    }

    private static void VersionCheck(Session s, Packet p)
    {
        int version = p.ReadInt();
        s.VersionAccepted = version == ProtocolLimits.Version;
        using var r = Reply(ServerPackets.versionControlResult);
        r.Write(s.VersionAccepted);
        s.Send(r);
    }

    private void GlobalMelodyCount(Session s, Packet p)
    {
        p.ReadInt();
        using var r = Reply(ServerPackets.globalMelodyCount);
        r.Write(store.MelodyCount(-1));
        s.Send(r);
    }

    private void LogOut(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString();
        // A log-out: the app forgets the login on the device and tells the user they may log in again
        // with it, so the account stays and only this connection is logged out.
        if (s.UserId == user && Matches(s, password)) SignOut(s);
    }

    private void DeveloperRequest(Session s, Packet p)
    {
        p.ReadString();   // the console's password: this server answers only what anyone may know
        Developer(s, p.ReadString());
    }

    // ---- requests that carry a user id and a password (checked by their rule: a handler reads past the password) ----

    private void DetailsRequest(Session s, Packet p)
    {
        int user = p.ReadInt(); p.ReadString(); int classId = p.ReadInt();
        ClassDetails(s, user, classId);
    }

    private void RenameRequest(Session s, Packet p)
    {
        int user = p.ReadInt(); string name = p.ReadString(); p.ReadString();
        var clean = Clean(name, ProtocolLimits.UserNameCharacters, ProtocolLimits.UserNameMaxLength);
        if (clean.Length == 0) { Notice(s, AST.UserNameFieldCanNotBeBlank); return; }
        store.RenameUser(user, clean);
    }

    private async Task JoinRequestAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); p.ReadString(); string code = p.ReadString();
        await JoinAsync(s, user, code).ConfigureAwait(false);
    }

    private void CreateClassRequest(Session s, Packet p)
    {
        int user = p.ReadInt(); p.ReadString(); string name = p.ReadString();
        CreateClass(s, user, name);
    }

    private void LeaveRequest(Session s, Packet p)
    {
        int user = p.ReadInt(); p.ReadString(); int classId = p.ReadInt();
        Notice(s, store.Leave(user, classId) != LeaveResult.NotAMember ? AST.ExitingVirtualClassroomIsSuccessful : AST.YouAreNoLongerAMemberOfThisVirtualClass);
    }

    private void MelodyListRequest(Session s, Packet p)
    {
        int user = p.ReadInt(); p.ReadString(); int classId = p.ReadInt();
        MelodyList(s, user, classId);
    }

    private void UploadRequest(Session s, Packet p)
    {
        int user = p.ReadInt(); p.ReadString(); int classId = p.ReadInt();
        int n = MelodyLength(p);
        // An empty upload is a melody that cannot be read, not a broken frame; one too long for a melody is not copied.
        if (n == 0 || n > ServerLimits.MaxMelodyBytes)
        {
            Notice(s, AST.MelodyFileCannotBeRead);
            return;
        }
        Upload(s, user, classId, p.ReadBytes(n));
    }

    /// <summary>A melody's byte count, which must fit in what the frame has left.</summary>
    private static int MelodyLength(Packet p)
    {
        int n = p.ReadInt();
        if (n < 0 || n > p.UnreadLength()) throw new MalformedException($"a melody of {n} bytes with {p.UnreadLength()} sent");
        return n;
    }

    private void DeleteMelodyRequest(Session s, Packet p)
    {
        p.ReadInt(); p.ReadString(); int classId = p.ReadInt(); int melodyId = p.ReadInt();
        Notice(s, store.DeleteMelody(classId, melodyId) ? AST.MelodyDeletedFromServerSuccessfuly : AST.MelodyCouldNotBeDeleted);
    }

    private void MembersRequest(Session s, Packet p)
    {
        int user = p.ReadInt(); p.ReadString(); int classId = p.ReadInt();
        var members = classId != -1 && store.IsMember(classId, user) ? store.Members(classId) : [];
        using var r = Reply(ServerPackets.membersListOnVirtualClass);
        r.Write(members.Count);
        foreach (var m in members) { r.Write(m.UserId); r.Write(m.Name); }
        s.Send(r);
    }

    private void RemoveMemberRequest(Session s, Packet p)
    {
        int user = p.ReadInt(); p.ReadString(); int classId = p.ReadInt(); int member = p.ReadInt();
        // The administrator leaves instead: that deletes the class, as the app warns.
        Notice(s, member != user && store.RemoveMember(classId, member) ? AST.MemberDeletedFromVirtualListSuccessfuly : AST.NotAMemberOfThisVirtualClass);
    }

    private void NewCodeRequest(Session s, Packet p)
    {
        p.ReadInt(); p.ReadString(); int classId = p.ReadInt();
        for (int i = 0; i < 8; i++)
            if (store.SetCode(classId, Secrets.NewCode())) { Notice(s, AST.PariticipationCodeChangedSuccessfuly); return; }
        Notice(s, AST.ClassServerCouldNotDoThatNow);
    }

    private void LiveSessionRequest(Session s, Packet p)
    {
        p.ReadInt(); p.ReadString(); p.ReadInt();
        using var r = Reply(ServerPackets.liveSessionStartRequestSuccessful);
        r.Write(Secrets.NewId());
        s.Send(r);
    }

    private static Packet Reply(ServerPackets id) => new((int)id);

    private static void Notice(Session s, AST key)
    {
        using var r = Reply(ServerPackets.simpleNotification);
        r.Write((int)key);
        s.Send(r);
    }

    /// <summary>Only the characters the app's own field takes, cut to its length.</summary>
    internal static string Clean(string text, string allowed, int max)
    {
        var kept = new string(text.Where(c => allowed.Contains(c)).ToArray()).Trim();
        return kept.Length > max ? kept[..max].Trim() : kept;
    }

    private bool IsAdministrator(int user, int classId) => classId != -1 && store.GetClass(classId)?.AdministratorId == user;

    // ---- new users and logins ----

    /// <summary>New users one address may make in an hour (a school's students may share one address).</summary>
    public int NewUsersPerAddressPerHour { get; init; } = ServerLimits.NewUsersPerAddressPerHour;

    private static readonly TimeSpan RegistrationWindow = TimeSpan.FromHours(1);

    /// <summary>
    /// A proposal costs a look at the store and nothing else: only users made count against the address. A
    /// connection's own proposals are bounded, so that one connection cannot keep the store busy with them.
    /// </summary>
    private void NewUser(Session s, string name)
    {
        if (!s.VersionAccepted) { Notice(s, AST.RegisterationFailed); return; }
        var clean = Clean(name, ProtocolLimits.UserNameCharacters, ProtocolLimits.UserNameMaxLength);
        if (clean.Length == 0) { Notice(s, AST.RegisterationFailed); return; }
        if (++s.Proposals > ServerLimits.ProposalsPerConnection) { Notice(s, AST.TooManyNewUserRequests); return; }
        if (registrations.Wait(s.Address, NewUsersPerAddressPerHour, RegistrationWindow) is { Ticks: > 0 } wait)
        {
            RegistrationRefused(s, wait);
            return;
        }
        int id;
        do id = Secrets.NewUserId(); while (store.GetUser(id) != null);
        s.Proposal = (id, Secrets.NewPassword(), clean);
        using var r = Reply(ServerPackets.newUserIdPasswordNameProposalFromServer);
        r.Write(id);
        r.Write(s.Proposal.Value.Password);
        r.Write(clean);
        s.Send(r);
    }

    /// <summary>
    /// The accepted proposal becomes a user, counted against the address from here on. Once stored the user is kept,
    /// whatever its connection does next: the proposal already gave the client the id and password (another connection
    /// may have logged in with them), and the completion may have been read. A connection that ends before the user
    /// is stored, or a user the store does not take, costs the address nothing.
    /// </summary>
    private async Task AcceptNewUserAsync(Session s, int id, string password, string name)
    {
        var proposal = s.Proposal;
        s.Proposal = null;
        if (proposal is not { } made || made.Id != id || made.Name != name
            || !CryptographicOperations.FixedTimeEquals(Secrets.Digest(made.Password), Secrets.Digest(password)))
        {
            Notice(s, AST.RegisterationFailed);
            return;
        }
        if (!registrations.TryTake(s.Address, NewUsersPerAddressPerHour, RegistrationWindow))
        {
            RegistrationRefused(s, registrations.Wait(s.Address, NewUsersPerAddressPerHour, RegistrationWindow));
            return;
        }
        bool created = false;
        try
        {
            var (salt, hash) = await Hashing.Run(() => Secrets.Hash(password, Timings.HashIterations), guess: false, s.Closed).ConfigureAwait(false);
            s.Closed.ThrowIfCancellationRequested();
            created = store.CreateUser(id, name, salt, hash, Timings.HashIterations);
        }
        finally
        {
            if (!created) registrations.GiveBack(s.Address, RegistrationWindow);
        }
        if (!created)
        {
            Notice(s, AST.RegisterationFailed);
            return;
        }
        Log($"Connection {s.Id}: new user {id}.");
        // Taken over by a login with the proposal's id and password: this connection is closing.
        if (!SignIn(s, id, Secrets.Digest(password))) throw new OperationCanceledException();
        using var r = Reply(ServerPackets.registerationCompletedNewUserIdPasswordAndNameIncome);
        r.Write(id);
        r.Write(password);
        r.Write(name);
        s.Send(r);
    }

    /// <summary>
    /// The address has made its new users of the hour: the app is told to try later, and the log names the
    /// address once a minute with the wait.
    /// </summary>
    private void RegistrationRefused(Session s, TimeSpan wait)
    {
        if (RefusalsLog.Admit(s.Address, 1))
            Log($"{s.Address}: {NewUsersPerAddressPerHour} new users made in the last hour; a new user from there was refused, the next may be made in {Math.Ceiling(wait.TotalMinutes):0} min.");
        Notice(s, AST.TooManyNewUserRequests);
    }

    private enum Checked { Ok, NoUser, WrongPassword }

    private bool Matches(Session s, string password) =>
        s.PasswordDigest != null && CryptographicOperations.FixedTimeEquals(s.PasswordDigest, Secrets.Digest(password));

    /// <summary>
    /// The stored hash decides; a connection that already checked this user's password compares with its digest,
    /// and a password the server already found right for this user since it started is answered without a hash.
    /// A failure slows the connection it came on (its next attempt waits), never another's login from the same
    /// address; an address that failed lately past its free failures hashes among the guesses (a turn in every few
    /// while others wait), each user id there in its own turns, unknown ids in one of their own, and a password too
    /// long to be one costs no hash.
    /// </summary>
    private async Task<(Checked Result, UserRecord? User)> VerifyAsync(Session s, int userId, string password)
    {
        if (s.UserId == userId && Matches(s, password)) return (Checked.Ok, null);
        // Taken over: it is closing, and costs no hash.
        if (s.TakenOver) throw new OperationCanceledException();
        var tally = s.Tally;
        await Logins.WaitAsync(tally, s.Closed).ConfigureAwait(false);
        if (password.Length > 256) return LoginFailed(s, userId, Checked.WrongPassword, null);
        var user = store.GetUser(userId);
        if (user == null)
        {
            // The same work as a real check, so the answer's time tells little either.
            await Hashing.Run(() => Secrets.Derive(password, new byte[16], Timings.HashIterations), s.Address, UnknownIds, tally.Count, guess: true, s.Closed)
                .ConfigureAwait(false);
            return LoginFailed(s, userId, Checked.NoUser, null);
        }
        // Known right: nobody's flood, of wrong passwords or right ones, keeps it waiting in the hashing.
        if (!knownPasswords.Matches(user, password))
        {
            bool guess = tally.Slowed || !Logins.Clean(s.Address);
            if (!await HashedAsync(s, user, password, guess).ConfigureAwait(false)) return LoginFailed(s, userId, Checked.WrongPassword, user);
            knownPasswords.Remember(user, password);
        }
        Logins.Succeeded(tally);
        // Taken over while it was checked: it is closing, and answers nothing more.
        if (!SignIn(s, userId, Secrets.Digest(password))) throw new OperationCanceledException();
        return (Checked.Ok, user);
    }

    /// <summary>
    /// Checks the password against the stored hash in its turn in the hashing. Found right meanwhile for this user by
    /// another login (the user's first since the start, waiting in the same turns under a flood for that id), the same
    /// password is answered then, and its own hash is given up.
    /// </summary>
    private async Task<bool> HashedAsync(Session s, UserRecord user, string password, bool guess)
    {
        using var giveUp = CancellationTokenSource.CreateLinkedTokenSource(s.Closed);
        var hashing = Hashing.Run(() => Secrets.Verify(password, user.Salt, user.Hash, user.Iterations), s.Address,
            user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Tally.Count, guess, giveUp.Token);
        while (true)
        {
            using var watch = knownPasswords.WatchFor(user.Id);
            // Looked at after the watch is taken, so that a password found right in between is not missed.
            if (knownPasswords.Matches(user, password))
            {
                giveUp.Cancel();
                return true;
            }
            if (await Task.WhenAny(hashing, watch.Found).ConfigureAwait(false) == hashing) return await hashing.ConfigureAwait(false);
        }
    }

    /// <summary>The hashing's key, within an address, of logins for ids that do not exist.</summary>
    private const string UnknownIds = "?";

    /// <summary>The request's user id and password hold; otherwise the app is told which of them did not.</summary>
    private async Task<bool> SignedInAsync(Session s, int userId, string password)
    {
        var result = (await VerifyAsync(s, userId, password).ConfigureAwait(false)).Result;
        if (result == Checked.Ok) return true;
        Notice(s, result == Checked.NoUser ? AST.ThereIsNoUserIdOnServer : AST.PasswordIsWrong);
        return false;
    }

    private (Checked, UserRecord?) LoginFailed(Session s, int userId, Checked result, UserRecord? user)
    {
        Logins.Failed(s.Tally);
        Logins.Failed(Throttle.Address(s.Address));
        // A flood of them is summed up, not written line by line.
        if (FailedLogins.Admit(s.Address, FailedLoginLines))
            Log($"Connection {s.Id} from {s.Address}: a login for user {userId} failed ({(result == Checked.NoUser ? "no such user" : "wrong password")}).");
        return (result, user);
    }

    private async Task LoginAsync(Session s, int userId, string password)
    {
        if (!s.VersionAccepted) { LoginRefused(s); return; }
        var (result, user) = await VerifyAsync(s, userId, password).ConfigureAwait(false);
        user ??= result == Checked.Ok ? store.GetUser(userId) : null;
        bool success = result == Checked.Ok && user != null;
        using var r = Reply(ServerPackets.loginResult);
        r.Write(success);
        r.Write(success ? userId : 0);
        r.Write("");
        r.Write(result != Checked.NoUser);
        r.Write(result == Checked.Ok);
        r.Write(success ? user!.Name : "");
        s.Send(r);
    }

    /// <summary>A login refused without a reason (the version was not checked): the app ends its wait at once.</summary>
    private static void LoginRefused(Session s)
    {
        using var r = Reply(ServerPackets.loginResult);
        r.Write(false);
        r.Write(0);
        r.Write("");
        r.Write(true);
        r.Write(true);
        r.Write("");
        s.Send(r);
    }

    // ---- classes ----

    private void ClassList(Session s, int userId)
    {
        // This message carries no password: its rule lets only the user this connection logged in as ask.
        ClassList(s, store.ClassesOf(userId));
    }

    private static void ClassList(Session s, IReadOnlyList<ClassEntry> classes)
    {
        using var r = Reply(ServerPackets.basicVirtualClassInfoIncomeAsList);
        r.Write(classes.Count);
        foreach (var c in classes) { r.Write(c.Id); r.Write(c.Name); r.Write(c.AdministratorId); }
        s.Send(r);
    }

    private void ClassDetails(Session s, int userId, int classId)
    {
        var c = classId != -1 && store.IsMember(classId, userId) ? store.GetClass(classId) : null;
        if (c == null) { Notice(s, AST.YouAreNoLongerAMemberOfThisVirtualClass); return; }
        using var r = Reply(ServerPackets.basicVirtualClassInfo);
        r.Write(c.Id);
        r.Write(c.Name);
        r.Write(c.MemberCount);
        r.Write(c.MelodyCount);
        r.Write(c.AdministratorName);
        // "-" is the app's sign for a code only the administrator may see.
        r.Write(c.AdministratorId == userId ? c.Code : "-");
        s.Send(r);
    }

    private async Task JoinAsync(Session s, int userId, string code)
    {
        string typed = code.Trim().ToUpperInvariant();
        // Codes are guessed like passwords: the same slowing, before the code is looked at, counted for the account
        // that sends them (signed in), so that wrong codes from a school's router slow nobody else's there.
        string codes = Throttle.Codes(userId);
        using var attempt = await Logins.BeginAsync(s.Closed, codes).ConfigureAwait(false);
        var (result, _) = typed.Length is > 0 and <= 64 ? store.Join(userId, typed, ServerLimits.MaxClassesPerUser) : (JoinResult.NoSuchCode, 0);
        switch (result)
        {
            case JoinResult.Joined:
            case JoinResult.AlreadyMember:
                Notice(s, AST.VirtualClassMembershipProcessSuccessful);
                break;
            case JoinResult.TooManyClasses:
                Notice(s, AST.YouCanNotBeAMemberOfMoreThanTenVirtualClasses);
                break;
            // Signed in as a user deleted behind the server's back: no code was guessed.
            case JoinResult.NoSuchUser:
                Notice(s, AST.ThereIsNoUserIdOnServer);
                break;
            default:
                WrongCodes.Wrong(s.Address, userId, attempt.Failed(codes));
                Notice(s, AST.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound);
                break;
        }
    }

    private void CreateClass(Session s, int userId, string name)
    {
        var clean = Clean(name, ProtocolLimits.ClassNameCharacters, ProtocolLimits.ClassNameMaxLength);
        if (clean.Length == 0) { Notice(s, AST.VirtualClassNameFieldCanNotBeBlank); return; }
        for (int i = 0; i < 8; i++)
        {
            switch (store.CreateClass(Secrets.NewId(), clean, userId, Secrets.NewCode(), ServerLimits.MaxClassesPerUser))
            {
                case CreateClassResult.Created: return;   // the app says "Success!" when the new class is listed
                case CreateClassResult.TooManyClasses: Notice(s, AST.YouCanNotBeAMemberOfMoreThanTenVirtualClasses); return;
                case CreateClassResult.NoSuchUser: Notice(s, AST.ThereIsNoUserIdOnServer); return;
            }
        }
        Notice(s, AST.ClassServerCouldNotDoThatNow);
    }

    // ---- melodies ----

    private void MelodyList(Session s, int userId, int classId)
    {
        IReadOnlyList<MelodyEntry> melodies = classId == -1 || store.IsMember(classId, userId) ? store.Melodies(classId) : [];
        // The app takes frames up to its limit: a global list too long for it is cut, never refused whole.
        int room = ProtocolLimits.MaxFrameLength - 64, count = 0, size = 0;
        foreach (var m in melodies)
        {
            if (size + m.Bytes.Length + 8 > room) break;
            size += m.Bytes.Length + 8;
            count++;
        }
        using var r = new Packet((int)ServerPackets.melodiesInVirtualClass, 4 + size);
        r.Write(count);
        foreach (var m in melodies.Take(count)) { r.Write(m.Bytes.Length); r.Write(m.Id); r.Write(m.Bytes); }
        s.Send(r);
    }

    private void Upload(Session s, int userId, int classId, byte[] bytes)
    {
        if (bytes.Length > ServerLimits.MaxMelodyBytes || !MelodyFormat.TryRead(bytes, out _, out _))
        {
            Notice(s, AST.MelodyFileCannotBeRead);
            return;
        }
        for (int i = 0; i < 8; i++)
        {
            switch (store.AddMelody(classId, Secrets.NewId(), userId, bytes, ServerLimits.MaxMelodiesPerClass))
            {
                case AddMelodyResult.Added: Notice(s, AST.MelodyUploadedSuccessfuly); return;
                case AddMelodyResult.TooManyMelodies: Notice(s, AST.NoMoreThanTenMelodiesCanBeUploadedToAVirtualClass); return;
                // The same file again (an upload repeated after its answer was lost, say) is not a second melody.
                case AddMelodyResult.AlreadyThere: Notice(s, AST.MelodyIsAlreadyInThisVirtualClass); return;
                // Deleted after the table's administrator check: the answer an upload into a class already gone gets.
                case AddMelodyResult.NoSuchClass: Notice(s, AST.OnlyTheClassAdministratorCanDoThat); return;
            }
        }
        Notice(s, AST.MelodyCouldNotBeSaved);
    }

    // ---- the developer console ----

    private void Developer(Session s, string request)
    {
        var lines = request.Trim().ToLowerInvariant() switch
        {
            "status" => new[]
            {
                $"Quorlind class server, protocol version {ProtocolLimits.Version}",
                $"Up for {(DateTime.UtcNow - started):d\\.hh\\:mm\\:ss}; {Connections} connection(s) open",
                Tls ? "TLS on" : "TLS off",
            },
            // How many use the server is no stranger's business.
            "counts" => s.UserId == null ? ["Log in first: counts are for logged-in users."] : Counts(),
            "whoami" => new[] { s.UserId is int u ? $"Connection {s.Id}, logged in as user {u}" : $"Connection {s.Id}, not logged in" },
            _ => new[] { "Requests: status, counts, whoami" },
        };
        foreach (var line in lines)
        {
            using var r = Reply(ServerPackets.debugResult);
            r.Write(line);
            s.Send(r);
        }
    }

    private string[] Counts()
    {
        var (users, classes, melodies) = store.Counts();
        return [$"{users} user(s), {classes} class(es), {melodies} melody file(s)"];
    }
}

/// <summary>
/// Takes in a sliding window per key (an address's new users), counted in sixtieths of the window, so that a key
/// costs the same however many takes the window allows. Keys are kept in the order they last took one: each take
/// forgets a few whose window has passed from the oldest end, and past <see cref="MaxKeys"/> the oldest goes, so
/// the memory stays bounded and a take costs the same however many addresses have registered.
/// </summary>
internal sealed class ConcurrentCounter(int maxKeys = ConcurrentCounter.DefaultMaxKeys)
{
    /// <summary>Keys held at most: about 25 MB at the very most.</summary>
    public const int DefaultMaxKeys = 50_000;
    private const int SweepStep = 4;
    private const int Steps = 60;

    private sealed class Entry(string key)
    {
        public readonly string Key = key;
        /// <summary>Takes per step of the window, by step number modulo <see cref="Steps"/>.</summary>
        public readonly int[] Taken = new int[Steps];
        /// <summary>The step <see cref="Taken"/> was last brought up to.</summary>
        public long Step;
        public int Total;
        public DateTime Last;
        public LinkedListNode<Entry>? Node;
    }

    private readonly Dictionary<string, Entry> seen = new();
    // Oldest last take first.
    private readonly LinkedList<Entry> byLast = new();

    public int MaxKeys { get; } = Math.Max(1, maxKeys);

    public int Held { get { lock (seen) return seen.Count; } }

    public bool TryTake(string key, int max, TimeSpan window) => TryTake(key, max, window, DateTime.UtcNow);

    public bool TryTake(string key, int max, TimeSpan window, DateTime now)
    {
        if (max <= 0) return false;
        lock (seen)
        {
            for (int i = 0; i < SweepStep && byLast.First is { } oldest && now - oldest.Value.Last > window; i++)
                Remove(oldest.Value);
            if (!seen.TryGetValue(key, out var e))
            {
                if (seen.Count >= MaxKeys) Remove(byLast.First!.Value);
                seen[key] = e = new Entry(key);
                e.Node = byLast.AddLast(e);
                e.Step = StepOf(now, window);
            }
            Advance(e, StepOf(now, window));
            if (e.Total >= max) return false;
            e.Taken[(int)(e.Step % Steps)]++;
            e.Total++;
            e.Last = now;
            byLast.Remove(e.Node!);
            byLast.AddLast(e.Node!);
            return true;
        }
    }

    /// <summary>How long until the key may take one more; zero when it may now.</summary>
    public TimeSpan Wait(string key, int max, TimeSpan window) => Wait(key, max, window, DateTime.UtcNow);

    public TimeSpan Wait(string key, int max, TimeSpan window, DateTime now)
    {
        if (max <= 0) return window;
        lock (seen)
        {
            if (!seen.TryGetValue(key, out var e)) return TimeSpan.Zero;
            long step = StepOf(now, window);
            Advance(e, step);
            // The oldest steps run out first: the wait ends when enough of them have.
            int left = e.Total;
            for (long s = step - Steps + 1; s <= step && left >= max; s++)
            {
                left -= e.Taken[(int)(s % Steps)];
                if (left < max) return TimeSpan.FromTicks(Math.Max(0, (s + Steps) * StepTicks(window) - now.Ticks));
            }
            return TimeSpan.Zero;
        }
    }

    /// <summary>A take that came to nothing (the user it was for was not made) is given back.</summary>
    public void GiveBack(string key, TimeSpan window) => GiveBack(key, window, DateTime.UtcNow);

    public void GiveBack(string key, TimeSpan window, DateTime now)
    {
        lock (seen)
        {
            if (!seen.TryGetValue(key, out var e)) return;
            long step = StepOf(now, window);
            Advance(e, step);
            for (long s = step; s > step - Steps; s--)
            {
                ref int n = ref e.Taken[(int)(s % Steps)];
                if (n == 0) continue;
                n--;
                e.Total--;
                return;
            }
        }
    }

    private static long StepTicks(TimeSpan window) => Math.Max(1, window.Ticks / Steps);

    private static long StepOf(DateTime now, TimeSpan window) => now.Ticks / StepTicks(window);

    /// <summary>Forgets the steps that have left the window since the entry was last looked at.</summary>
    private static void Advance(Entry e, long step)
    {
        if (step <= e.Step) return;
        if (step - e.Step >= Steps)
        {
            Array.Clear(e.Taken);
            e.Total = 0;
        }
        else
            for (long s = e.Step + 1; s <= step; s++)
            {
                ref int n = ref e.Taken[(int)(s % Steps)];
                e.Total -= n;
                n = 0;
            }
        e.Step = step;
    }

    private void Remove(Entry e)
    {
        seen.Remove(e.Key);
        byLast.Remove(e.Node!);
    }
}
