/*
 * Answers the class messages of the scripted server from lists kept in memory. Respond offers each
 * message to RespondClasses first while AnswerClasses is on; that takes the store lock, and
 * RespondLocked reads the fields through a Fields cursor, changes or queries the lists and sends
 * any reply as a Wire frame. True means the message was dealt with, even if nothing was sent;
 * false passes it on to the default responders. Ids are numbered separately per direction: an
 * incoming 9 asks for one class, an outgoing 9 lists a user's classes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quorlind.Tests.VirtualClass;

/// <summary>A client message read field by field, in the order the catalogue gives.</summary>
public sealed class Fields
{
    private readonly byte[] _body;
    /// <summary>
    /// Starts at 4 because the body opens with the four-byte message id.
    /// </summary>
    private int _at = 4;

    public Fields(Received m) => _body = m.Body;

    public int Int()
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(_body.AsSpan(_at));
        _at += 4;
        return v;
    }

    /// <summary>
    /// Reads a count, then that many ASCII bytes, so "hi" moves the position by 6. Callers also use
    /// it to step over a field they ignore, since later fields are found only by reading the
    /// earlier ones.
    /// </summary>
    public string Str()
    {
        int n = Int();
        string s = Encoding.ASCII.GetString(_body, _at, n);
        _at += n;
        return s;
    }

    public byte[] Bytes(int n)
    {
        var b = _body.AsSpan(_at, n).ToArray();
        _at += n;
        return b;
    }
}

/// <summary>One class of the scripted server.</summary>
public sealed class ScriptedClass
{
    public int Id;
    public string Name = "";
    public int AdminId;
    public string Code = "";
    /// <summary>
    /// User ids, the admin's included: the class list in case 8 goes by this list alone, not by
    /// AdminId.
    /// </summary>
    public List<int> Members = new();
    public List<(int Id, byte[] Bytes)> Melodies = new();
}

/// <summary>The class store: classes, members, melodies and the global list, answered the way a class server does.</summary>
public sealed partial class ScriptedClassServer
{
    /// <summary>Answer the class messages from the store; switched off, a test's script or silence answers.</summary>
    public bool AnswerClasses = true;
    /// <summary>Refuse every new class with the server's notice.</summary>
    public bool RefuseNewClasses;
    /// <summary>Confirm a live session with this id; null stays silent.</summary>
    public int? LiveSessionId = 41;
    /// <summary>The developer-console password the server takes; requests with another are not answered.</summary>
    public string DeveloperPassword = "devpass12345678";

    public readonly List<ScriptedClass> Classes = new();
    public readonly List<(int Id, byte[] Bytes)> GlobalMelodies = new();
    /// <summary>
    /// The class counter also supplies participation codes, so class ids may skip numbers. Both
    /// start above the seeded ids.
    /// </summary>
    private int _nextClassId = 100, _nextMelodyId = 900;
    /// <summary>
    /// Guards the store while a message is answered or the seed is added. Replies are sent with it
    /// held; a request arriving on the same thread during that send can re-enter it.
    /// </summary>
    private readonly object _store = new();

    /// <summary>
    /// A user missing from Users still gets a name, such as "User5" for id 5.
    /// </summary>
    private string NameOf(int user) => Users.TryGetValue(user, out var u) ? u.Name : "User" + user;

    private ScriptedClass? Class(int id) => Classes.FirstOrDefault(c => c.Id == id);

    private void Notify(Definitions.AllStringTypes key) => Send(Wire.Message(6).Int((int)key));

    private bool RespondClasses(Received m)
    {
        lock (_store) return RespondLocked(m);
    }

    private bool RespondLocked(Received m)
    {
        var f = new Fields(m);
        switch (m.Id)
        {
            case 8:
            {
                int user = f.Int();
                var mine = Classes.Where(c => c.Members.Contains(user)).ToList();
                var w = Wire.Message(9).Int(mine.Count);
                foreach (var c in mine) w.Int(c.Id).Str(c.Name).Int(c.AdminId);
                Send(w);
                return true;
            }
            case 10:
                Send(Wire.Message(11).Int(GlobalMelodies.Count));
                return true;
            case 9:
            {
                int user = f.Int();
                f.Str();
                var c = Class(f.Int());
                // An unknown class gets no reply, yet counts as handled.
                if (c == null) return true;
                // Only the admin receives the participation code; another user gets "-" in its
                // place, so the field count stays the same.
                Send(Wire.Message(10).Int(c.Id).Str(c.Name).Int(c.Members.Count).Int(c.Melodies.Count).Str(NameOf(c.AdminId))
                    .Str(c.AdminId == user ? c.Code : "-"));
                return true;
            }
            case 13:
            {
                int user = f.Int();
                f.Str();
                string code = f.Str();
                var c = Classes.FirstOrDefault(k => k.Code == code);
                if (c == null) { Notify(Definitions.AllStringTypes.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound); return true; }
                // Joining twice adds no second entry but still brings the success notice.
                if (!c.Members.Contains(user)) c.Members.Add(user);
                Notify(Definitions.AllStringTypes.VirtualClassMembershipProcessSuccessful);
                return true;
            }
            case 14:
            {
                int user = f.Int();
                f.Str();
                string name = f.Str();
                if (RefuseNewClasses) { Notify(Definitions.AllStringTypes.YouCanNotBeAMemberOfMoreThanTenVirtualClasses); return true; }
                // Initialisers run in order, so Code sees the counter already raised: the first
                // class gets id 100 and code "C101". Nothing is sent back on success.
                Classes.Add(new ScriptedClass { Id = _nextClassId++, Name = name, AdminId = user, Code = "C" + _nextClassId, Members = { user } });
                return true;
            }
            case 15:
            {
                int user = f.Int();
                f.Str();
                var c = Class(f.Int());
                if (c == null) return true;
                // An admin who leaves removes the whole class; another member only drops out of
                // it.
                if (c.AdminId == user) Classes.Remove(c);
                else c.Members.Remove(user);
                return true;
            }
            case 21:
            {
                f.Int();
                f.Str();
                var c = Class(f.Int());
                // Takes a number from the class counter: after class 100 is created, a renewal
                // gives "R101" and the next class gets id 102.
                if (c != null) c.Code = "R" + (_nextClassId++);
                return true;
            }
            case 24:
                if (LiveSessionId is { } session) Send(Wire.Message(16).Int(session));
                return true;
            case 16:
            {
                f.Int();
                f.Str();
                int id = f.Int();
                // Id -1 selects the global list. An unknown class yields an empty list, so the
                // client still gets a reply with count 0.
                var list = id == -1 ? GlobalMelodies : Class(id)?.Melodies ?? new();
                var w = Wire.Message(12).Int(list.Count);
                // The length goes before the id, and the bytes follow without a count of their
                // own.
                foreach (var (mid, bytes) in list) w.Int(bytes.Length).Int(mid).Bytes(bytes);
                Send(w);
                return true;
            }
            case 17:
            {
                f.Int();
                f.Str();
                var c = Class(f.Int());
                int n = f.Int();
                var bytes = f.Bytes(n);
                // With no such class the arguments are not evaluated either, so no melody id is
                // used up.
                c?.Melodies.Add((_nextMelodyId++, bytes));
                return true;
            }
            case 18:
            {
                f.Int();
                f.Str();
                var c = Class(f.Int());
                int melody = f.Int();
                c?.Melodies.RemoveAll(x => x.Id == melody);
                return true;
            }
            case 19:
            {
                f.Int();
                f.Str();
                var c = Class(f.Int());
                // Here an unknown class is answered with a count of 0, unlike the silence of case
                // 9.
                var members = c?.Members ?? new List<int>();
                var w = Wire.Message(13).Int(members.Count);
                foreach (var u in members) w.Int(u).Str(NameOf(u));
                Send(w);
                return true;
            }
            case 20:
            {
                int user = f.Int();
                f.Str();
                var c = Class(f.Int());
                int member = f.Int();
                // Only the admin can remove members, and not himself; that would leave a class
                // whose admin is not a member.
                if (c != null && c.AdminId == user && member != user) c.Members.Remove(member);
                return true;
            }
            case 12:
            {
                int user = f.Int();
                string name = f.Str();
                string pw = f.Str();
                // Changes known users only, where registration (message 5) creates them. The name
                // comes first on the wire but second in the tuple.
                if (Users.ContainsKey(user)) Users[user] = (pw, name);
                return true;
            }
            case 23:
            {
                string pw = f.Str();
                string text = f.Str();
                if (pw == DeveloperPassword) Send(Wire.Message(15).Str("answer: " + text));
                return true;
            }
            case 11:
                return true;
        }
        // Login, registration and the version check (ids 4 to 7) end up here and go on to
        // Respond's own switch.
        return false;
    }

    /// <summary>One teacher (1001) with two classes, a student (2002) in the first, melodies in both lists.</summary>
    public void SeedTeacherAndClasses(Func<string, byte[]> melody)
    {
        // Adds to the lists without clearing them, so a second call would duplicate the classes
        // and the global melody.
        lock (_store)
        {
            Users[1001] = ("teach123", "Ayla Demir");
            Users[2002] = ("stud456", "Kerem Yilmaz");
            Users[2003] = ("stud789", "Deniz Kaya");
            Classes.Add(new ScriptedClass
            {
                Id = 11, Name = "Choir 9A", AdminId = 1001, Code = "QX7P2M", Members = { 1001, 2002, 2003 },
                Melodies = { (501, melody("Autumn Song")), (502, melody("Scale Walk")) },
            });
            // User 1001 is a plain member here but admin of class 11, so one login can exercise
            // both roles.
            Classes.Add(new ScriptedClass { Id = 12, Name = "Theory Basics", AdminId = 2002, Code = "TB42", Members = { 2002, 1001 } });
            GlobalMelodies.Add((601, melody("Welcome Tune")));
        }
    }
}
