/*
 * Tests where secrets are kept: the choice between the system's Secret Service and an owner-only
 * file, the file store itself, the key exchange of an encrypted session, and round trips through a
 * real service. Most tests write through one store and read back through a second one on the same
 * path, so that what is checked is the disk and not the first store's memory. The fallback store
 * sits over both: it uses the file while the service fails and moves the file's secrets into the
 * service once it answers. The round trips run where a service answers and are skipped elsewhere.
 */
using System.Security.Cryptography;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Engine.Tests;

internal static class CredentialFixtures
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static LogBook NewLog() => new(() => 0, echo: false);

    /// <summary>
    /// Searches each log message for the exact text. Callers often pass a distinctive piece of the
    /// secret, such as "gizli" out of a longer one, so a message that quotes just a part fails as
    /// well.
    /// </summary>
    public static void AssertNeverLogged(LogBook log, params string[] secrets)
    {
        foreach (var s in secrets)
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(s, StringComparison.Ordinal));
    }
}

public class CredentialChooserTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/quorlind-test/bus")]
    [InlineData("tcp:host=127.0.0.1,port=1")]
    public void Without_an_answering_service_the_owner_only_file_is_chosen(string? busAddress)
    {
        using var dir = new TempDir();
        var log = CredentialFixtures.NewLog();
        // None of the four addresses leads to a service, and the short timeout bounds how long a
        // try may take.
        var store = CredentialStores.CreateDefault(dir.Path, log, busAddress, TimeSpan.FromSeconds(2));

        var file = Assert.IsType<FileCredentialStore>(store);
        Assert.Equal(Path.Combine(dir.Path, CredentialStores.FileName), file.FilePath);
        Assert.Contains(log.Entries, e => e.Message.Contains("owner-only file"));
        // Falling back to the file is logged as an ordinary entry, since a machine without a
        // service is a normal case.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Hosts_use_the_file_unless_the_system_store_is_asked_for()
    {
        using var app = Hosts.Start();
        Assert.IsType<FileCredentialStore>(app.Engine.Credentials);
    }

    [Fact]
    public void While_the_service_cannot_be_used_the_file_stands_in_and_the_wipe_reaches_it()
    {
        using var dir = new TempDir();
        var log = CredentialFixtures.NewLog();
        var file = new FileCredentialStore(Path.Combine(dir.Path, CredentialStores.FileName), log);
        // No socket exists at this path, so each call to the service fails and the wrapper has to
        // turn to the file.
        var service = new SecretServiceCredentialStore("unix:path=/nonexistent/quorlind-test/bus", TimeSpan.FromSeconds(2));
        var store = new SecretServiceWithFileFallback(service, file, log);

        store.Store("UserPassword", "pa55-ğüş");
        store.Store("Other", "x-secret-y");
        Assert.Equal("pa55-ğüş", store.Read("UserPassword"));
        // Reads the file store directly, which shows that the secret was really written there and
        // not just remembered by the wrapper.
        Assert.Equal("pa55-ğüş", file.Read("UserPassword"));

        store.Delete("UserPassword");
        Assert.Null(store.Read("UserPassword"));
        Assert.Equal("x-secret-y", store.Read("Other"));

        store.DeleteAll();
        Assert.Null(store.Read("Other"));
        // The wipe must reach the file even though the service cannot be asked to delete anything.
        Assert.False(File.Exists(file.FilePath));
        Assert.Contains(log.Errors, e => e.Contains("owner-only file is used instead"));
        CredentialFixtures.AssertNeverLogged(log, "pa55", "x-secret-y");
    }
}

public class FileCredentialStoreTests
{
    /// <summary>
    /// Returns the path and the log as well, so that a test can open a second store on the same
    /// file or inspect the file itself.
    /// </summary>
    private static (FileCredentialStore Store, string Path, LogBook Log) Open(TempDir dir)
    {
        var log = CredentialFixtures.NewLog();
        var path = Path.Combine(dir.Path, CredentialStores.FileName);
        return (new FileCredentialStore(path, log), path, log);
    }

    [Fact]
    public void Secrets_survive_reopening_and_the_file_is_owner_only()
    {
        using var dir = new TempDir();
        var (store, path, log) = Open(dir);
        store.Store("UserPassword", "first");
        // Storing under a name that is already there replaces the value; the reopened store below
        // must see this one.
        store.Store("UserPassword", "çok gizli 🔑");
        store.Store("Other", "2");

        if (!OperatingSystem.IsWindows()) Assert.Equal(CredentialFixtures.OwnerOnly, File.GetUnixFileMode(path));
        var again = new FileCredentialStore(path, log);
        Assert.Equal("çok gizli 🔑", again.Read("UserPassword"));
        Assert.Equal("2", again.Read("Other"));
        Assert.Null(again.Read("Missing"));
        // A finished write leaves no temporary file beside the real one, where a copy of the
        // secrets would outlive a wipe.
        Assert.False(File.Exists(path + ".tmp"));
        CredentialFixtures.AssertNeverLogged(log, "gizli", "first");
    }

    [UnixFact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_left_readable_by_others_is_narrowed_when_read()
    {
        using var dir = new TempDir();
        var (_, path, log) = Open(dir);
        File.WriteAllText(path, "{\"UserPassword\":\"s\"}");
        // Owner read and write plus read for group and others, which is 0644. Reading must hand
        // out the secret and take the extra bits away.
        File.SetUnixFileMode(path, CredentialFixtures.OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal("s", new FileCredentialStore(path, log).Read("UserPassword"));
        Assert.Equal(CredentialFixtures.OwnerOnly, File.GetUnixFileMode(path));
    }

    [UnixFact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_temp_file_that_appears_later_is_never_written_through()
    {
        using var dir = new TempDir();
        var (store, path, _) = Open(dir);
        Assert.Null(store.Read("UserPassword"));             // the store has loaded and cleared leftovers already

        // Another copy of the app left a temp file open to all, or a link to a file others can read.
        var victim = Path.Combine(dir.Path, "victim.txt");
        File.WriteAllText(victim, "untouched");
        // The bits are rw-r--r--, so a secret written through the link would end up in a file that
        // others can read.
        File.SetUnixFileMode(victim, (UnixFileMode)0b110_100_100);
        File.CreateSymbolicLink(path + ".tmp", victim);

        // Must succeed although the temporary name is taken by a link: the victim keeps its text
        // and the real file gets the secret.
        store.Store("UserPassword", "s3cret");

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal(CredentialFixtures.OwnerOnly, File.GetUnixFileMode(path));
        Assert.Equal("s3cret", new FileCredentialStore(path, CredentialFixtures.NewLog()).Read("UserPassword"));

        File.WriteAllText(path + ".tmp", "stale");
        // The bits are rw-rw-rw-. Reusing this file and renaming it would carry its open mode over
        // to the credential file, which the check after the next write rules out.
        File.SetUnixFileMode(path + ".tmp", (UnixFileMode)0b110_110_110);
        store.Store("UserPassword", "n3w");
        Assert.Equal(CredentialFixtures.OwnerOnly, File.GetUnixFileMode(path));
        Assert.Equal("n3w", new FileCredentialStore(path, CredentialFixtures.NewLog()).Read("UserPassword"));
    }

    [Fact]
    public void Wipe_deletes_every_secret_and_the_copies_set_aside()
    {
        using var dir = new TempDir();
        var (_, path, log) = Open(dir);
        File.WriteAllText(path, "{ not json, but maybe a password");
        var store = new FileCredentialStore(path, log);
        // The first read loads the file. Text that does not parse gives no secret, and the file is
        // renamed with an ".unreadable-" part instead of being deleted.
        Assert.Null(store.Read("UserPassword"));
        Assert.Single(Directory.GetFiles(dir.Path, CredentialStores.FileName + ".unreadable-*"));

        store.Store("UserPassword", "a");
        store.Store("Other", "b");
        store.DeleteAll();

        Assert.Null(store.Read("UserPassword"));
        Assert.Null(store.Read("Other"));
        // The folder must be completely empty: the set-aside copy may still hold a password, so a
        // wipe that removed just the current file would leave it behind.
        Assert.Empty(Directory.GetFiles(dir.Path));
        Assert.Null(new FileCredentialStore(path, log).Read("Other"));
    }

    [Fact]
    public void Deleting_the_last_secret_removes_the_file()
    {
        using var dir = new TempDir();
        var (store, path, _) = Open(dir);
        store.Store("UserPassword", "a");
        // Deleting a name that is not stored must not touch the file, which still holds another
        // secret.
        store.Delete("Missing");
        Assert.True(File.Exists(path));
        store.Delete("UserPassword");
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_facade_wipes_the_hosts_store()
    {
        using var dir = new TempDir();
        using var app = Hosts.Start(dataRoot: dir.Path);
        // The static facade goes to the store of the host that is running, here the file under the
        // given data folder.
        Credentials.Store("UserPassword", "p");
        Credentials.DeleteAll();
        Assert.Null(Credentials.Read("UserPassword"));
        Assert.False(File.Exists(Path.Combine(dir.Path, CredentialStores.FileName)));
    }
}

public class SecretSessionKeyTests
{
    [Fact]
    public void Both_sides_of_the_key_exchange_agree_on_the_aes_key()
    {
        var a = new SecretServiceCredentialStore.KeyExchange();
        var b = new SecretServiceCredentialStore.KeyExchange();
        var key = a.DeriveKey(b.PublicKey);
        Assert.Equal(16, key.Length);
        // Each side combines its own private value with the other's public one and must reach the
        // same 16 bytes, the key length of AES-128.
        Assert.Equal(key, b.DeriveKey(a.PublicKey));
        // A third exchange has its own private value, so the same peer gives it a different key.
        Assert.NotEqual(key, new SecretServiceCredentialStore.KeyExchange().DeriveKey(b.PublicKey));
        Assert.Equal(1024, (int)SecretServiceCredentialStore.KeyExchange.Prime.GetBitLength());
    }

    [Fact]
    public void A_private_value_whose_shared_value_is_short_is_padded_to_the_primes_length()
    {
        // With private value 2 (bytes 0) and peer 2 the shared value is 4: one byte, padded to 128.
        var ex = new SecretServiceCredentialStore.KeyExchange(new byte[128]);
        var padded = new byte[128];
        padded[^1] = 4;
        // The key is derived from all 128 bytes, with the 4 last because the number is big-endian.
        // Leading zeros change what HKDF computes, so leaving the padding out would give a key the
        // other side does not share.
        var expected = HKDF.DeriveKey(HashAlgorithmName.SHA256, padded, 16);
        Assert.Equal(expected, ex.DeriveKey(new byte[] { 2 }));
    }

    /// <summary>
    /// The numbers 0, 1, prime - 1 and prime; the empty array reads as 0. Raised to any private
    /// value they give 0, 1 or prime - 1 modulo the prime, so the shared value would hardly depend
    /// on the private one.
    /// </summary>
    public static TheoryData<byte[]> DegeneratePeers => new()
    {
        Array.Empty<byte>(),
        new byte[] { 1 },
        (SecretServiceCredentialStore.KeyExchange.Prime - 1).ToByteArray(isUnsigned: true, isBigEndian: true),
        SecretServiceCredentialStore.KeyExchange.Prime.ToByteArray(isUnsigned: true, isBigEndian: true),
    };

    [Theory]
    [MemberData(nameof(DegeneratePeers))]
    public void A_degenerate_peer_key_is_refused(byte[] peer) =>
        Assert.Throws<CryptographicException>(() => new SecretServiceCredentialStore.KeyExchange().DeriveKey(peer));
}

/// <summary>
/// Round trips through a real Secret Service on the session bus. Without one (a bare machine) each test is reported
/// as skipped. Items carry their own application attribute, so the app's own items are never touched.
/// </summary>
public class SecretServiceRoundTripTests
{
    /// <summary>
    /// Each call takes a fresh application name, so tests cannot see one another's items, and
    /// DeleteAll in a test clears that test's items. The address is not null here because the
    /// skipping attributes have already probed the bus. The probe comes before any other use and
    /// fails the test with its reason.
    /// </summary>
    private static SecretServiceCredentialStore Service(bool encrypted)
    {
        var store = new SecretServiceCredentialStore(CredentialStores.SessionBusAddress()!, TimeSpan.FromSeconds(10))
        {
            Application = "Quorlind.Tests-" + Guid.NewGuid().ToString("N"),
            AllowEncryptedSession = encrypted,
        };
        Assert.True(store.Probe(out var reason), reason);
        return store;
    }

    [SecretServiceTheory]
    [InlineData(true, "dh-ietf1024-sha256-aes128-cbc-pkcs7")]
    [InlineData(false, "plain")]
    public void Store_read_replace_and_delete_round_trip(bool encrypted, string algorithm)
    {
        var store = Service(encrypted);
        try
        {
            // The flag decides which algorithm the session settles on; the rest of the test must
            // behave the same with both.
            Assert.Equal(algorithm, store.Algorithm);
            Assert.Null(store.Read("UserPassword"));
            store.Store("UserPassword", "first");
            store.Store("UserPassword", "şifre: ğüıöç 🔑 " + new string('x', 300));   // replaces, longer than a block
            // An empty secret is a stored value: it must come back as an empty string, while null
            // means that there is no item.
            store.Store("Other", "");
            Assert.Equal("şifre: ğüıöç 🔑 " + new string('x', 300), store.Read("UserPassword"));
            Assert.Equal("", store.Read("Other"));

            store.Delete("UserPassword");
            Assert.Null(store.Read("UserPassword"));
            Assert.Equal("", store.Read("Other"));
            store.Delete("UserPassword");                                           // nothing left: no error
        }
        finally
        {
            // Runs after a failed assertion too, so that no test items stay in the user's real
            // keyring.
            store.DeleteAll();
        }
        Assert.Null(store.Read("Other"));
    }

    [SecretServiceFact]
    public void The_fallback_moves_a_secret_written_during_an_outage_into_the_service()
    {
        var service = Service(encrypted: true);
        using var dir = new TempDir();
        var log = CredentialFixtures.NewLog();
        var file = new FileCredentialStore(Path.Combine(dir.Path, CredentialStores.FileName), log);
        try
        {
            file.Store("UserPassword", "from-outage");                              // as left by an earlier run
            var store = new SecretServiceWithFileFallback(service, file, log);
            // The first read finds the secret in the file, returns it and moves it: afterwards the
            // service holds it and the file is gone, as it was the last one in there.
            Assert.Equal("from-outage", store.Read("UserPassword"));
            Assert.Null(file.Read("UserPassword"));
            Assert.False(File.Exists(file.FilePath));
            Assert.Equal("from-outage", service.Read("UserPassword"));

            store.Store("UserPassword", "later");
            Assert.Equal("later", store.Read("UserPassword"));
            store.DeleteAll();
            Assert.Null(service.Read("UserPassword"));
            // Moving a secret over is normal work and must not be logged as an error.
            Assert.Empty(log.Errors);
            CredentialFixtures.AssertNeverLogged(log, "from-outage", "later");
        }
        finally
        {
            service.DeleteAll();
        }
    }

    /// <summary>Run by hand against a keyring locked beforehand (QUORLIND_TEST_LOCKED_KEYRING=1).</summary>
    [ManualSetupFact("QUORLIND_TEST_LOCKED_KEYRING", "a locked keyring")]
    public void A_locked_keyring_that_needs_a_prompt_counts_as_unavailable()
    {
        var address = CredentialStores.SessionBusAddress();
        Assert.NotNull(address);
        var store = new SecretServiceCredentialStore(address!, TimeSpan.FromSeconds(10));
        // A service that answers but would have to ask the user to unlock counts as not usable,
        // and the default choice below then falls to the file.
        Assert.False(store.Probe(out var reason));
        Assert.Contains("prompt", reason);
        using var dir = new TempDir();
        Assert.IsType<FileCredentialStore>(CredentialStores.CreateDefault(dir.Path, CredentialFixtures.NewLog(), address));
    }
}
