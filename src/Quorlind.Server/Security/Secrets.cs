using System.Security.Cryptography;

namespace Quorlind.Server.Security;

/// <summary>
/// Passwords are kept only as PBKDF2-SHA256 hashes with a salt of their own (600,000 rounds, the figure current
/// guidance gives for this hash); ids, passwords and codes come from the system's cryptographic source.
/// </summary>
public static class Secrets
{
    public const int Iterations = 600_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>No 0/O or 1/l/I: a student copies the password from the screen by hand.</summary>
    public const string PasswordAlphabet = "abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>Upper case and digits without look-alikes: read aloud or written on a board.</summary>
    public const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static (byte[] Salt, byte[] Hash) Hash(string password, int iterations = Iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    public static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    public static bool Verify(string password, byte[] salt, byte[] hash, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);

    /// <summary>A new user's password: ten characters, as the login field takes at most.</summary>
    public static string NewPassword() => RandomNumberGenerator.GetString(PasswordAlphabet, ProtocolLimits.PasswordLength);

    /// <summary>A participation code: ten characters, as the join field takes at most.</summary>
    public static string NewCode() => RandomNumberGenerator.GetString(CodeAlphabet, ProtocolLimits.ParticipationCodeLength);

    /// <summary>A user id of nine digits: short enough to type, never read as a negative or a short number.</summary>
    public static int NewUserId() => RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000);

    /// <summary>Class, melody and live-session ids: any positive int.</summary>
    public static int NewId() => RandomNumberGenerator.GetInt32(1, int.MaxValue);

    /// <summary>What a connection remembers of a password it has checked: a digest, never the password itself.</summary>
    public static byte[] Digest(string password) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(password));
}
