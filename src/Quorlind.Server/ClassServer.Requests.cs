using System.Security.Cryptography;
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Server;

/// <summary>
/// The client's messages answered, each in the client's own field order. Every request that carries a user id and
/// a password is checked against the stored hash (once per connection; later requests compare with what this
/// connection checked), and then against what that user may do in that class.
/// </summary>
public sealed partial class ClassServer
{
    private readonly ConcurrentCounter registrations = new();
    private CodeLog? wrongCodes;

    private CodeLog WrongCodes => LazyInitializer.EnsureInitialized(ref wrongCodes, () => new CodeLog(Log, Timings.WrongCodesSummary));

    /// <summary>One client message: its fields read in order, then answered; a field that cannot be read is a broken frame.</summary>
    internal delegate Task RequestHandler(Session s, Packet p);

    /// <summary>One entry per message the app sends over this stream; the datagram messages never come here.</summary>
    private Dictionary<int, RequestHandler> BuildRequestTable() => new()
    {
        [(int)ClientPackets.welcomeReceived] = Sync(WelcomeReceived),
        [(int)ClientPackets.versionCheckWithServer] = Sync(VersionCheck),
        [(int)ClientPackets.ping] = Sync((_, _) => { }),
        [(int)ClientPackets.newUserRequest] = Sync((s, p) => NewUser(s, p.ReadString())),
        [(int)ClientPackets.UserIdPasswordSendFromServerApprovedByClient] = (s, p) => AcceptNewUserAsync(s, p.ReadInt(), p.ReadString(), p.ReadString()),
        [(int)ClientPackets.loginRequest] = (s, p) => LoginAsync(s, p.ReadInt(), p.ReadString()),
        [(int)ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList] = Sync((s, p) => ClassList(s, p.ReadInt())),
        [(int)ClientPackets.requestBasicInfoOfAVirtualClass] = DetailsAsync,
        [(int)ClientPackets.requestGlobalMelodyCount] = Sync(GlobalMelodyCount),
        [(int)ClientPackets.unRegisterUser] = Sync(LogOut),
        [(int)ClientPackets.newUserName] = RenameAsync,
        [(int)ClientPackets.joinVirtualClass] = JoinRequestAsync,
        [(int)ClientPackets.createVirtualClass] = CreateClassAsync,
        [(int)ClientPackets.leaveVirtualClass] = LeaveAsync,
        [(int)ClientPackets.requestMelodiesInsideVirtualClass] = MelodyListAsync,
        [(int)ClientPackets.sendNewMelodyToVirtualClass] = UploadAsync,
        [(int)ClientPackets.deleteMelodyFromVirtualClass] = DeleteMelodyAsync,
        [(int)ClientPackets.requestMembersOfVirtualClass] = MembersAsync,
        [(int)ClientPackets.deleteMemberFromVirtualClass] = RemoveMemberAsync,
        [(int)ClientPackets.generateNewRegistrationCodeForVirtualClass] = NewCodeAsync,
        [(int)ClientPackets.developerRequest] = Sync(DeveloperRequest),
        [(int)ClientPackets.startLiveSessionRequest] = LiveSessionAsync,
    };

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
        if (s.UserId == null) { Notice(s, AST.LoginFailed); return; }
        using var r = Reply(ServerPackets.globalMelodyCount);
        r.Write(store.MelodyCount(-1));
        s.Send(r);
    }

    private void LogOut(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString();
        // A log-out: the app forgets the login on the device and tells the user they may log in again
        // with it, so the account stays and only this connection is logged out.
        if (s.UserId == user && Matches(s, password)) { s.UserId = null; s.PasswordDigest = null; }
    }

    private void DeveloperRequest(Session s, Packet p)
    {
        p.ReadString();   // the console's password: this server answers only what anyone may know
        Developer(s, p.ReadString());
    }

    // ---- requests that carry a user id and a password ----

    private async Task DetailsAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); int classId = p.ReadInt();
        if (await SignedInAsync(s, user, password).ConfigureAwait(false)) ClassDetails(s, user, classId);
    }

    private async Task RenameAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string name = p.ReadString(); string password = p.ReadString();
        if (!await SignedInAsync(s, user, password).ConfigureAwait(false)) return;
        var clean = Clean(name, ProtocolLimits.UserNameCharacters, ProtocolLimits.UserNameMaxLength);
        if (clean.Length == 0) { Notice(s, AST.UserNameFieldCanNotBeBlank); return; }
        store.RenameUser(user, clean);
    }

    private async Task JoinRequestAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); string code = p.ReadString();
        if (await SignedInAsync(s, user, password).ConfigureAwait(false)) await JoinAsync(s, user, code).ConfigureAwait(false);
    }

    private async Task CreateClassAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); string name = p.ReadString();
        if (await SignedInAsync(s, user, password).ConfigureAwait(false)) CreateClass(s, user, name);
    }

    private async Task LeaveAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); int classId = p.ReadInt();
        if (!await SignedInAsync(s, user, password).ConfigureAwait(false)) return;
        Notice(s, store.Leave(user, classId) != LeaveResult.NotAMember ? AST.ExitingVirtualClassroomIsSuccessful : AST.YouAreNoLongerAMemberOfThisVirtualClass);
    }

    private async Task MelodyListAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); int classId = p.ReadInt();
        if (await SignedInAsync(s, user, password).ConfigureAwait(false)) MelodyList(s, user, classId);
    }

    private async Task UploadAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); int classId = p.ReadInt();
        int n = p.ReadInt();
        if (n < 0 || n > p.UnreadLength()) throw new MalformedException($"a melody of {n} bytes with {p.UnreadLength()} sent");
        // An empty upload is a melody that cannot be read, not a broken frame.
        var bytes = n == 0 ? [] : p.ReadBytes(n);
        if (await SignedInAsync(s, user, password).ConfigureAwait(false)) Upload(s, user, classId, bytes);
    }

    private async Task DeleteMelodyAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); int classId = p.ReadInt(); int melodyId = p.ReadInt();
        if (!await SignedInAsync(s, user, password).ConfigureAwait(false)) return;
        if (!IsAdministrator(user, classId)) { Notice(s, AST.OnlyTheClassAdministratorCanDoThat); return; }
        Notice(s, store.DeleteMelody(classId, melodyId) ? AST.MelodyDeletedFromServerSuccessfuly : AST.MelodyCouldNotBeDeleted);
    }

    private async Task MembersAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); int classId = p.ReadInt();
        if (!await SignedInAsync(s, user, password).ConfigureAwait(false)) return;
        var members = classId != -1 && store.IsMember(classId, user) ? store.Members(classId) : [];
        using var r = Reply(ServerPackets.membersListOnVirtualClass);
        r.Write(members.Count);
        foreach (var m in members) { r.Write(m.UserId); r.Write(m.Name); }
        s.Send(r);
    }

    private async Task RemoveMemberAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); int classId = p.ReadInt(); int member = p.ReadInt();
        if (!await SignedInAsync(s, user, password).ConfigureAwait(false)) return;
        if (!IsAdministrator(user, classId)) { Notice(s, AST.OnlyTheClassAdministratorCanDoThat); return; }
        // The administrator leaves instead: that deletes the class, as the app warns.
        Notice(s, member != user && store.RemoveMember(classId, member) ? AST.MemberDeletedFromVirtualListSuccessfuly : AST.NotAMemberOfThisVirtualClass);
    }

    private async Task NewCodeAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); int classId = p.ReadInt();
        if (!await SignedInAsync(s, user, password).ConfigureAwait(false)) return;
        if (!IsAdministrator(user, classId)) { Notice(s, AST.OnlyTheClassAdministratorCanDoThat); return; }
        for (int i = 0; i < 8; i++)
            if (store.SetCode(classId, Secrets.NewCode())) { Notice(s, AST.PariticipationCodeChangedSuccessfuly); return; }
        Notice(s, AST.ClassServerCouldNotDoThatNow);
    }

    private async Task LiveSessionAsync(Session s, Packet p)
    {
        int user = p.ReadInt(); string password = p.ReadString(); int classId = p.ReadInt();
        if (!await SignedInAsync(s, user, password).ConfigureAwait(false)) return;
        if (!IsAdministrator(user, classId)) { Notice(s, AST.OnlyTheClassAdministratorCanDoThat); return; }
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

    private void NewUser(Session s, string name)
    {
        if (!s.VersionAccepted) { Notice(s, AST.RegisterationFailed); return; }
        var clean = Clean(name, ProtocolLimits.UserNameCharacters, ProtocolLimits.UserNameMaxLength);
        if (clean.Length == 0 || !registrations.TryTake(s.Address, ServerLimits.NewUsersPerAddressPerHour, TimeSpan.FromHours(1)))
        {
            Notice(s, AST.RegisterationFailed);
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
        var (salt, hash) = await Hashing.Run(() => Secrets.Hash(password, Timings.HashIterations), guess: false, s.Closed).ConfigureAwait(false);
        if (!store.CreateUser(id, name, salt, hash, Timings.HashIterations))
        {
            Notice(s, AST.RegisterationFailed);
            return;
        }
        s.UserId = id;
        s.PasswordDigest = Secrets.Digest(password);
        Log($"Connection {s.Id}: new user {id}.");
        using var r = Reply(ServerPackets.registerationCompletedNewUserIdPasswordAndNameIncome);
        r.Write(id);
        r.Write(password);
        r.Write(name);
        s.Send(r);
    }

    private enum Checked { Ok, NoUser, WrongPassword }

    private bool Matches(Session s, string password) =>
        s.PasswordDigest != null && CryptographicOperations.FixedTimeEquals(s.PasswordDigest, Secrets.Digest(password));

    /// <summary>
    /// The stored hash decides; a connection that already checked this user's password compares with its digest.
    /// Failures slow the address they come from, for this user and for all, whatever the number of its
    /// connections; ids that do not exist, and addresses that failed lately, hash among the guesses, after
    /// everyone else.
    /// </summary>
    private async Task<(Checked Result, UserRecord? User)> VerifyAsync(Session s, int userId, string password)
    {
        if (s.UserId == userId && Matches(s, password)) return (Checked.Ok, null);
        string guesses = Throttle.Guesses(s.Address, userId), address = Throttle.Address(s.Address);
        using var attempt = await Logins.BeginAsync(s.Closed, guesses, address).ConfigureAwait(false);
        if (password.Length > 256) return LoginFailed(s, attempt, userId, Checked.WrongPassword, null, guesses, address);
        var user = store.GetUser(userId);
        if (user == null)
        {
            // The same work as a real check, so the answer's time tells little either.
            await Hashing.Run(() => Secrets.Derive(password, new byte[16], Timings.HashIterations), s.Address, guess: true, s.Closed).ConfigureAwait(false);
            return LoginFailed(s, attempt, userId, Checked.NoUser, null, address);
        }
        bool guess = attempt.Slowed || !Logins.Clean(s.Address);
        bool ok = await Hashing.Run(() => Secrets.Verify(password, user.Salt, user.Hash, user.Iterations), s.Address, guess, s.Closed)
            .ConfigureAwait(false);
        if (!ok) return LoginFailed(s, attempt, userId, Checked.WrongPassword, user, guesses, address);
        Logins.Succeeded(guesses);
        s.UserId = userId;
        s.PasswordDigest = Secrets.Digest(password);
        return (Checked.Ok, user);
    }

    /// <summary>The request's user id and password hold; otherwise the app is told which of them did not.</summary>
    private async Task<bool> SignedInAsync(Session s, int userId, string password)
    {
        var result = (await VerifyAsync(s, userId, password).ConfigureAwait(false)).Result;
        if (result == Checked.Ok) return true;
        Notice(s, result == Checked.NoUser ? AST.ThereIsNoUserIdOnServer : AST.PasswordIsWrong);
        return false;
    }

    private (Checked, UserRecord?) LoginFailed(Session s, Throttle.Attempt attempt, int userId, Checked result, UserRecord? user, params string[] keys)
    {
        attempt.Failed(keys);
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
        // This message carries no password: the list is that of the user this connection logged in as.
        var classes = s.UserId == userId ? store.ClassesOf(userId) : [];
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
        // Codes are guessed like passwords: the same slowing, before the code is looked at, counted apart so that
        // wrong codes from a school's router never slow its students' logins.
        string codes = Throttle.Codes(s.Address);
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
            default:
                WrongCodes.Wrong(s.Address, attempt.Failed(codes));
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
        if (!IsAdministrator(userId, classId)) { Notice(s, AST.OnlyTheClassAdministratorCanDoThat); return; }
        if (bytes.Length > ServerLimits.MaxMelodyBytes || !MelodyFormat.TryRead(bytes, out _, out _))
        {
            Notice(s, AST.MelodyFileCannotBeRead);
            return;
        }
        // The same file again (an upload repeated after its answer was lost, say) is not a second melody.
        if (store.Melodies(classId).Any(m => m.Bytes.AsSpan().SequenceEqual(bytes)))
        {
            Notice(s, AST.MelodyIsAlreadyInThisVirtualClass);
            return;
        }
        for (int i = 0; i < 8; i++)
        {
            switch (store.AddMelody(classId, Secrets.NewId(), userId, bytes, ServerLimits.MaxMelodiesPerClass))
            {
                case AddMelodyResult.Added: Notice(s, AST.MelodyUploadedSuccessfuly); return;
                case AddMelodyResult.TooManyMelodies: Notice(s, AST.NoMoreThanTenMelodiesCanBeUploadedToAVirtualClass); return;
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

/// <summary>Events per key within a sliding window (new users per address).</summary>
internal sealed class ConcurrentCounter
{
    private readonly Dictionary<string, Queue<DateTime>> seen = new();

    public bool TryTake(string key, int max, TimeSpan window)
    {
        var now = DateTime.UtcNow;
        lock (seen)
        {
            if (!seen.TryGetValue(key, out var q)) seen[key] = q = new Queue<DateTime>();
            while (q.Count > 0 && now - q.Peek() > window) q.Dequeue();
            if (q.Count >= max) return false;
            q.Enqueue(now);
            if (seen.Count > 100_000)
                foreach (var k in seen.Where(e => e.Value.Count == 0 || now - e.Value.Last() > window).Select(e => e.Key).ToList()) seen.Remove(k);
            return true;
        }
    }
}
