namespace Quorlind.Server.Store;

public sealed record UserRecord(int Id, string Name, byte[] Salt, byte[] Hash, int Iterations);

public sealed record ClassRecord(int Id, string Name, int AdministratorId, string AdministratorName, string Code, int MemberCount, int MelodyCount);

public sealed record ClassEntry(int Id, string Name, int AdministratorId);

public sealed record MemberEntry(int UserId, string Name);

public sealed record MelodyEntry(int Id, byte[] Bytes);

/// <summary>The store cannot be used as it stands (its file damaged, deleted or replaced); the message says what to do.</summary>
public sealed class StoreFaultException(string message) : Exception(message);

/// <summary><see cref="CreateClassResult.NoSuchUser"/>, <see cref="JoinResult.NoSuchUser"/>: the user is not in the store (deleted behind the server's back).</summary>
public enum CreateClassResult { Created, TooManyClasses, Taken, NoSuchUser }

public enum JoinResult { Joined, AlreadyMember, NoSuchCode, TooManyClasses, NoSuchUser }

public enum LeaveResult { Left, Deleted, NotAMember }

/// <summary><see cref="AlreadyThere"/>: the same bytes are in that class; <see cref="NoSuchClass"/>: the class is gone.</summary>
public enum AddMelodyResult { Added, TooManyMelodies, Taken, AlreadyThere, NoSuchClass }

/// <summary>
/// Where the server keeps users, classes, memberships and melodies. Every call is one transaction: it happens
/// whole or not at all, and the limits it checks hold against every other server sharing the store.
/// </summary>
public interface IClassStore : IDisposable
{
    /// <summary>What the store is, for the start-up line (a path or a host, never a password).</summary>
    string Describe { get; }

    /// <summary>false when the id is taken.</summary>
    bool CreateUser(int id, string name, byte[] salt, byte[] hash, int iterations);
    UserRecord? GetUser(int id);
    bool RenameUser(int id, string name);

    CreateClassResult CreateClass(int classId, string name, int administratorId, string code, int maxClassesPerUser);
    ClassRecord? GetClass(int classId);
    bool IsMember(int classId, int userId);
    IReadOnlyList<ClassEntry> ClassesOf(int userId);
    (JoinResult Result, int ClassId) Join(int userId, string code, int maxClassesPerUser);
    /// <summary>The administrator leaving deletes the class with its memberships and melodies.</summary>
    LeaveResult Leave(int userId, int classId);
    /// <summary>false when the code is taken by another class or the class is gone.</summary>
    bool SetCode(int classId, string code);
    IReadOnlyList<MemberEntry> Members(int classId);
    bool RemoveMember(int classId, int userId);

    /// <summary>Class id -1 holds the global melodies. The same bytes are added to a class once, and never to a class that is gone.</summary>
    AddMelodyResult AddMelody(int classId, int melodyId, int uploaderId, byte[] bytes, int maxMelodiesPerClass);
    IReadOnlyList<MelodyEntry> Melodies(int classId);
    int MelodyCount(int classId);
    bool DeleteMelody(int classId, int melodyId);

    (int Users, int Classes, int Melodies) Counts();
}
