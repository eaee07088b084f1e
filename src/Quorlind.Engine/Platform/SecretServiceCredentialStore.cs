/*
 * Keeps named secrets in the desktop's Secret Service over D-Bus, behind blocking calls. Public
 * operations hand a lambda to Run, which opens a new Conversation on a pool thread, waits for it
 * up to Timeout and turns D-Bus, I/O and cryptographic failures into
 * CredentialStoreUnavailableException. OpenAsync has to finish before any item call, since those
 * use the session path, key and collection it sets. In an encrypted session KeyExchange supplies
 * the AES key for the values sent and received; otherwise the key stays null and the values travel
 * as plain bytes.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tmds.DBus.Protocol;

namespace Quorlind.Engine;

/// <summary>The protected store cannot be used right now: no bus, no service, locked behind a prompt, or too slow.</summary>
public sealed class CredentialStoreUnavailableException : Exception
{
    public CredentialStoreUnavailableException(string message, Exception? inner = null, bool timedOut = false)
        : base(message, inner) => TimedOut = timedOut;

    /// <summary>The service did not answer in time (as opposed to answering with a refusal).</summary>
    public bool TimedOut { get; }
}

/// <summary>
/// Secrets kept by the desktop's Secret Service (org.freedesktop.secrets) in its default collection, one item per
/// name, marked with the attributes application = "Quorlind" and name = the name.
/// Every operation opens its own connection and session and is bounded by <see cref="Timeout"/>; the calls are rare
/// (login, registration, wipe), so a fresh connection costs nothing that matters and never goes stale.
/// A collection that can only be unlocked through a prompt counts as unavailable: no dialog is ever raised from here.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore
{
    /// <summary>
    /// Part of the search key of items already stored: with another value here, Read, Delete and
    /// DeleteAll would no longer find them.
    /// </summary>
    public const string ApplicationAttribute = "Quorlind";

    private readonly string _address;

    public SecretServiceCredentialStore(string busAddress, TimeSpan? timeout = null)
    {
        // Nothing is contacted here, so a wrong address or an absent service shows only at the
        // first operation or Probe.
        _address = busAddress;
        Timeout = timeout ?? TimeSpan.FromSeconds(3);
    }

    /// <summary>Upper bound for one whole operation: connect, open a session, find the collection, the call itself.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>The session algorithm the service accepted last ("dh-ietf1024-sha256-aes128-cbc-pkcs7" or "plain").</summary>
    public string? Algorithm { get; private set; }

    /// <summary>The application attribute of every item; tests use their own so they never touch the app's items.</summary>
    internal string Application { get; init; } = ApplicationAttribute;

    /// <summary>Tests may forbid the encrypted session to see the plain one work.</summary>
    internal bool AllowEncryptedSession { get; init; } = true;

    /// <summary>
    /// Storing under a name that exists replaces its item, because CreateItem is called with the
    /// replace flag set.
    /// </summary>
    public void Store(string name, string secret) => Run(c => c.StoreAsync(name, secret));

    /// <summary>
    /// Null means the service answered and holds no such item; a service that cannot be used throws
    /// instead, so callers can tell the two apart.
    /// </summary>
    public string? Read(string name) => Run(c => c.ReadAsync(name));

    public void Delete(string name) => Run(c => c.DeleteAsync(c.Attributes(name)));

    /// <summary>
    /// Searching by application alone matches the items of every name, where Delete adds the name
    /// to narrow the match.
    /// </summary>
    public void DeleteAll() => Run(c => c.DeleteAsync(new Dictionary<string, string> { ["application"] = Application }));

    /// <summary>True when the service answers and its default collection is usable without a prompt.</summary>
    public bool Probe(out string? reason)
    {
        try
        {
            // The operation itself does nothing: what is tested is the opening that Run does
            // first, including the session, the default collection and its unlocking.
            Run(c => Task.FromResult(true));
            reason = null;
            return true;
        }
        catch (CredentialStoreUnavailableException ex)
        {
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Adapts operations without a result to the generic Run below, so that timeout, error mapping
    /// and disposal stay in one place; the true is discarded.
    /// </summary>
    private void Run(Func<Conversation, Task> op) => Run(async c => { await op(c).ConfigureAwait(false); return true; });

    /// <summary>
    /// Blocks the calling thread until the operation ends or Timeout passes. The conversation
    /// belongs to this call alone, so operations share no connection, session or key.
    /// </summary>
    private T Run<T>(Func<Conversation, Task<T>> op)
    {
        var conversation = new Conversation(_address, AllowEncryptedSession, Application);
        // Opening and operation run in one task so that a single wait bounds both together;
        // starting it on the pool keeps its continuations off the thread that is blocked below.
        var task = Task.Run(async () =>
        {
            await conversation.OpenAsync().ConfigureAwait(false);
            // Set only once opening succeeded, so after a failed open the property still names the
            // algorithm of an earlier conversation, or null.
            Algorithm = conversation.Algorithm;
            return await op(conversation).ConfigureAwait(false);
        });
        try
        {
            // False means only that time ran out. A task that fails in time makes Wait throw an
            // AggregateException, which the catch below unwraps.
            if (!task.Wait(Timeout))
            {
                // Closing the connection fails the calls still pending; observe that failure so it goes nowhere.
                conversation.Dispose();
                _ = task.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                // The invariant format keeps the text the same under every culture: 2.5 seconds
                // reads "2.5 s", never "2,5 s". Only this throw sets TimedOut.
                throw new CredentialStoreUnavailableException(FormattableString.Invariant($"the Secret Service did not answer within {Timeout.TotalSeconds:0.#} s"), timedOut: true);
            }
            return task.Result;
        }
        catch (AggregateException ex)
        {
            // Wait wraps the task's failure, so the real cause is one level down.
            var inner = ex.InnerException ?? ex;
            // Already in the form callers expect; passing it on unwrapped keeps its message, which
            // Probe returns as the reason.
            if (inner is CredentialStoreUnavailableException unavailable) throw unavailable;
            // Tested ahead of the general list so that the message carries the D-Bus error name
            // rather than just an exception type.
            if (inner is DBusErrorReplyException reply)
                throw new CredentialStoreUnavailableException($"the Secret Service refused: {reply.ErrorName}", reply);
            // CryptographicException covers a peer key out of range and a value that does not
            // decrypt; ObjectDisposedException comes from using a closed conversation. The message
            // gives only the type, the details stay in the inner exception.
            if (inner is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or CryptographicException
                or ObjectDisposedException or InvalidOperationException or FormatException or ArgumentException)
                throw new CredentialStoreUnavailableException($"the Secret Service could not be used: {inner.GetType().Name}", inner);
            // Any other type is treated as a programming error and leaves as the
            // AggregateException, which Probe does not catch.
            throw;
        }
        finally
        {
            // After a timeout the conversation was disposed above and the task may still be
            // running; in the other cases the task has ended and nothing uses the connection any
            // more.
            if (task.IsCompleted) conversation.Dispose();
        }
    }

    /// <summary>One connection, one session and the default collection, for the length of one operation.</summary>
    private sealed class Conversation : IDisposable
    {
        private const string Service = "org.freedesktop.secrets";
        private const string ServicePath = "/org/freedesktop/secrets";
        private const string ServiceInterface = "org.freedesktop.Secret.Service";
        private const string CollectionInterface = "org.freedesktop.Secret.Collection";
        private const string ItemInterface = "org.freedesktop.Secret.Item";
        private const string PromptInterface = "org.freedesktop.Secret.Prompt";
        /// <summary>
        /// The object path "/" is the service's way to say "none": no collection behind the alias,
        /// no item created, or no prompt needed.
        /// </summary>
        private const string NoObject = "/";

        private readonly string _address;
        private readonly bool _allowEncrypted;
        private readonly string _application;
        private DBusConnection? _connection;
        private string _session = NoObject;
        /// <summary>
        /// Null stands for a plain session; StoreAsync and ReadAsync decide by it whether to use
        /// AES.
        /// </summary>
        private byte[]? _key;
        private string _collection = NoObject;

        public Conversation(string address, bool allowEncrypted, string application)
        {
            _address = address;
            _allowEncrypted = allowEncrypted;
            _application = application;
        }

        /// <summary>
        /// StoreAsync writes this pair and reading and deleting search for it, so both sides have
        /// to build it here to match.
        /// </summary>
        public Dictionary<string, string> Attributes(string name) => new() { ["application"] = _application, ["name"] = name };

        public string? Algorithm { get; private set; }

        /// <summary>
        /// Once Dispose has run, the next call of an abandoned operation stops here instead of
        /// going out on a closed connection.
        /// </summary>
        private DBusConnection Connection => _connection ?? throw new ObjectDisposedException(nameof(Conversation));

        /// <summary>
        /// The order matters: the session needs the connection, and the lock can be asked only of a
        /// collection already found. A failure at any step leaves the conversation unusable, and
        /// Run disposes it.
        /// </summary>
        public async Task OpenAsync()
        {
            _connection = new DBusConnection(_address);
            await _connection.ConnectAsync().ConfigureAwait(false);
            await OpenSessionAsync().ConfigureAwait(false);

            // "default" is an alias the user can point at any collection, so its path is looked up
            // for each conversation rather than assumed.
            _collection = await CallAsync(ServicePath, ServiceInterface, "ReadAlias", "s",
                (ref MessageWriter w) => w.WriteString("default"),
                (m, _) => m.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
            if (_collection == NoObject)
                throw new CredentialStoreUnavailableException("the Secret Service has no default collection");

            // Locked is a property, not a method, so it is read through the standard D-Bus
            // Properties interface and arrives wrapped in a variant.
            var locked = await CallAsync(_collection, "org.freedesktop.DBus.Properties", "Get", "ss",
                (ref MessageWriter w) => { w.WriteString(CollectionInterface); w.WriteString("Locked"); },
                (m, _) => m.GetBodyReader().ReadVariantValue().GetBool()).ConfigureAwait(false);
            if (locked) await UnlockAsync(_collection).ConfigureAwait(false);
        }

        /// <summary>
        /// Tries the encrypted session first and falls back to the plain one only when the service
        /// says NotSupported; any other error ends the opening.
        /// </summary>
        private async Task OpenSessionAsync()
        {
            if (_allowEncrypted)
            {
                var exchange = new KeyExchange();
                try
                {
                    // The signature "sv" is the algorithm name and our public value; the reply
                    // holds the service's public value and the session path, and has to be read in
                    // that order.
                    var (output, session) = await CallAsync(ServicePath, ServiceInterface, "OpenSession", "sv",
                        (ref MessageWriter w) =>
                        {
                            w.WriteString(KeyExchange.Algorithm);
                            w.WriteVariant(VariantValue.Array(exchange.PublicKey));
                        },
                        (m, _) =>
                        {
                            var r = m.GetBodyReader();
                            var v = r.ReadVariantValue();
                            return (v.GetArray<byte>(), r.ReadObjectPathAsString());
                        }).ConfigureAwait(false);
                    // Derived before the session is recorded: a peer value out of range throws
                    // from here, and since the catch below takes only NotSupported, it does not
                    // lead to a plain session.
                    _key = exchange.DeriveKey(output);
                    _session = session;
                    Algorithm = KeyExchange.Algorithm;
                    return;
                }
                catch (DBusErrorReplyException ex) when (ex.ErrorName == "org.freedesktop.DBus.Error.NotSupported")
                {
                    // An older service: the plain session still never leaves the user's own session bus.
                }
            }
            // The plain algorithm has no input, but the signature still demands a variant, so an
            // empty string fills the place.
            _session = await CallAsync(ServicePath, ServiceInterface, "OpenSession", "sv",
                (ref MessageWriter w) => { w.WriteString("plain"); w.WriteVariantString(""); },
                (m, _) =>
                {
                    var r = m.GetBodyReader();
                    // The output means nothing in a plain session; it is read only to move the
                    // reader on to the session path behind it.
                    r.ReadVariantValue();
                    return r.ReadObjectPathAsString();
                }).ConfigureAwait(false);
            _key = null;
            Algorithm = "plain";
        }

        private async Task UnlockAsync(string path)
        {
            // The service either unlocks at once and returns "/" as the prompt, or returns a
            // prompt object that would have to be shown. The list of unlocked paths is not needed,
            // but comes first in the reply.
            var (_, prompt) = await CallAsync(ServicePath, ServiceInterface, "Unlock", "ao",
                (ref MessageWriter w) => w.WriteArray(new[] { new ObjectPath(path) }),
                (m, _) =>
                {
                    var r = m.GetBodyReader();
                    return (r.ReadArrayOfObjectPath(), r.ReadObjectPathAsString());
                }).ConfigureAwait(false);
            if (prompt != NoObject)
            {
                // Dismissed before throwing so that the prompt object does not stay behind in the
                // service.
                await DismissAsync(prompt).ConfigureAwait(false);
                throw new CredentialStoreUnavailableException("the keyring is locked and can only be unlocked through a prompt");
            }
        }

        private async Task DismissAsync(string prompt)
        {
            try { await CallAsync(prompt, PromptInterface, "Dismiss", null, null).ConfigureAwait(false); }
            catch (DBusExceptionBase) { }
        }

        /// <summary>
        /// Asks the default collection only, so items with the same attributes in other collections
        /// are neither read nor deleted.
        /// </summary>
        private Task<string[]> SearchAsync(Dictionary<string, string> attributes) =>
            CallAsync(_collection, CollectionInterface, "SearchItems", "a{ss}",
                (ref MessageWriter w) => WriteStringDictionary(ref w, attributes),
                (m, _) => m.GetBodyReader().ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray());

        public async Task StoreAsync(string name, string secret)
        {
            var plain = Encoding.UTF8.GetBytes(secret);
            try
            {
                byte[] parameters, value;
                if (_key != null)
                {
                    // A new random IV for each store, 16 bytes as the AES block, so equal secrets
                    // give different ciphertexts. It is sent along as the parameters, because
                    // decrypting needs it.
                    parameters = RandomNumberGenerator.GetBytes(16);
                    using var aes = Aes.Create();
                    aes.Key = _key;
                    // PKCS7 always adds 1 to 16 bytes: a 5-byte secret becomes 16 bytes, a 16-byte
                    // one 32.
                    value = aes.EncryptCbc(plain, parameters, PaddingMode.PKCS7);
                }
                else
                {
                    parameters = Array.Empty<byte>();
                    // The same array, not a copy; the wipe in the finally block therefore may come
                    // only after the call has been awaited.
                    value = plain;
                }
                // Keys are full names, interface included, as the service expects. The label is
                // what a keyring viewer shows, so it holds the name and not the secret.
                var properties = new Dictionary<string, VariantValue>
                {
                    [ItemInterface + ".Label"] = VariantValue.String($"{_application}: {name}"),
                    [ItemInterface + ".Attributes"] = new Dict<string, string>(Attributes(name)).AsVariantValue(),
                };
                var (item, prompt) = await CallAsync(_collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b",
                    (ref MessageWriter w) =>
                    {
                        w.WriteDictionary(properties);
                        // The secret is one structure (oayays): session, parameters, value,
                        // content type. The writes have to follow the signature exactly, since the
                        // receiver reads by it.
                        w.WriteStructureStart();
                        w.WriteObjectPath(_session);
                        w.WriteArray(parameters);
                        w.WriteArray(value);
                        w.WriteString("text/plain");
                        // The replace flag: an item with the same attributes is overwritten, so
                        // repeated stores do not pile up duplicates.
                        w.WriteBool(true);
                    },
                    (m, _) =>
                    {
                        var r = m.GetBodyReader();
                        return (r.ReadObjectPathAsString(), r.ReadObjectPathAsString());
                    }).ConfigureAwait(false);
                // No item path means nothing was stored yet and the service waits for a prompt,
                // which counts as a failure here.
                if (item == NoObject)
                {
                    if (prompt != NoObject) await DismissAsync(prompt).ConfigureAwait(false);
                    throw new CredentialStoreUnavailableException("the Secret Service asked for a prompt to store an item");
                }
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain);
            }
        }

        public async Task<string?> ReadAsync(string name)
        {
            // The loop returns within its first pass, so with several matches the first one the
            // service lists wins.
            foreach (var item in await SearchAsync(Attributes(name)).ConfigureAwait(false))
            {
                var (parameters, value) = await CallAsync(item, ItemInterface, "GetSecret", "o",
                    (ref MessageWriter w) => w.WriteObjectPath(_session),
                    (m, _) =>
                    {
                        var r = m.GetBodyReader();
                        // The reply is a single structure read field by field, so the reader is
                        // first brought to the structure's alignment. The session path and the
                        // content type are read only to get past them.
                        r.AlignStruct();
                        r.ReadObjectPath();
                        var p = r.ReadArrayOfByte();
                        var v = r.ReadArrayOfByte();
                        r.ReadString();
                        return (p, v);
                    }).ConfigureAwait(false);
                // In a plain session this is the received array itself; otherwise it is replaced
                // by the decrypted bytes.
                byte[] plain = value;
                if (_key != null)
                {
                    using var aes = Aes.Create();
                    aes.Key = _key;
                    plain = aes.DecryptCbc(value, parameters, PaddingMode.PKCS7);
                }
                // The string is built before the finally block wipes the bytes it came from.
                try { return Encoding.UTF8.GetString(plain); }
                finally { CryptographicOperations.ZeroMemory(plain); }
            }
            return null;
        }

        /// <summary>
        /// Finding nothing is success. Items go one at a time, so when one needs a prompt, those
        /// deleted before it stay deleted and those after it are not tried.
        /// </summary>
        public async Task DeleteAsync(Dictionary<string, string> attributes)
        {
            foreach (var item in await SearchAsync(attributes).ConfigureAwait(false))
            {
                var prompt = await CallAsync(item, ItemInterface, "Delete", null, null,
                    (m, _) => m.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
                if (prompt != NoObject)
                {
                    await DismissAsync(prompt).ConfigureAwait(false);
                    throw new CredentialStoreUnavailableException("the Secret Service asked for a prompt to delete an item");
                }
            }
        }

        /// <summary>
        /// The writer is passed by reference because each write moves its position; a copy would
        /// leave the caller's behind.
        /// </summary>
        private static void WriteStringDictionary(ref MessageWriter w, Dictionary<string, string> map)
        {
            // The array's byte length precedes its entries but is known only afterwards, so the
            // start is kept for WriteDictionaryEnd to fill it in.
            var start = w.WriteDictionaryStart();
            foreach (var (k, v) in map)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString(k);
                w.WriteString(v);
            }
            w.WriteDictionaryEnd(start);
        }

        /// <summary>
        /// A delegate type of its own, since Action cannot take a parameter by reference.
        /// </summary>
        private delegate void BodyWriter(ref MessageWriter writer);

        /// <summary>
        /// Builds one method call to the service. The signature must describe exactly what body
        /// writes, as nothing here compares them; both are null for a call without arguments.
        /// </summary>
        private MessageBuffer Message(string path, string iface, string member, string? signature, BodyWriter? body)
        {
            var w = Connection.GetMessageWriter();
            try
            {
                w.WriteMethodCallHeader(destination: Service, path: path, @interface: iface, member: member, signature: signature);
                body?.Invoke(ref w);
                return w.CreateMessage();
            }
            finally { w.Dispose(); }
        }

        private Task<T> CallAsync<T>(string path, string iface, string member, string? signature, BodyWriter? body,
            MessageValueReader<T> reader) =>
            Connection.CallMethodAsync(Message(path, iface, member, signature, body), reader);

        private Task CallAsync(string path, string iface, string member, string? signature, BodyWriter? body) =>
            Connection.CallMethodAsync(Message(path, iface, member, signature, body));

        /// <summary>
        /// Can be called more than once. Closing the connection makes pending calls fail, which is
        /// how a timed-out operation ends; the key is wiped, not just dropped.
        /// </summary>
        public void Dispose()
        {
            _connection?.Dispose();
            _connection = null;
            if (_key != null) CryptographicOperations.ZeroMemory(_key);
        }
    }

    /// <summary>
    /// The key agreement of the "dh-ietf1024-sha256-aes128-cbc-pkcs7" session: Diffie-Hellman over the 1024-bit MODP
    /// group of RFC 2409, the shared value padded to the prime's length, then HKDF-SHA256 with no salt and no info
    /// to a 128-bit AES key.
    /// </summary>
    internal sealed class KeyExchange
    {
        public const string Algorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";

        private const string PrimeHex =
            "FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD" +
            "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED" +
            "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF";

        /// <summary>
        /// The leading "0" keeps the number positive: a hexadecimal string that starts with F would
        /// be parsed as negative.
        /// </summary>
        internal static readonly BigInteger Prime = BigInteger.Parse("0" + PrimeHex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        /// <summary>
        /// 1024 bits, the length of the 256 hexadecimal digits above; also the number of random
        /// bytes drawn for the private value.
        /// </summary>
        private const int PrimeBytes = 128;

        private readonly BigInteger _private;

        public KeyExchange() : this(RandomNumberGenerator.GetBytes(PrimeBytes)) { }

        internal KeyExchange(byte[] privateBytes)
        {
            // The remainder lies in 0 to p-4, so adding 2 gives an exponent from 2 to p-2, which
            // leaves out the trivial 0 and 1. An input of 5 gives 7, and the public value is then
            // 2^7 = 128.
            _private = BigInteger.Remainder(new BigInteger(privateBytes, isUnsigned: true, isBigEndian: true), Prime - 3) + 2;
            PublicKey = BigInteger.ModPow(2, _private, Prime).ToByteArray(isUnsigned: true, isBigEndian: true);
        }

        public byte[] PublicKey { get; }

        /// <summary>
        /// Both sides reach the same shared value, each raising the other's public value to its own
        /// private one, so the key itself is never sent.
        /// </summary>
        public byte[] DeriveKey(byte[] peerPublic)
        {
            var peer = new BigInteger(peerPublic, isUnsigned: true, isBigEndian: true);
            // A peer value of 0, 1 or p-1 would force a known shared value.
            if (peer <= 1 || peer >= Prime - 1) throw new CryptographicException("The service's public key is out of range.");
            var shared = BigInteger.ModPow(peer, _private, Prime).ToByteArray(isUnsigned: true, isBigEndian: true);
            var padded = new byte[PrimeBytes];
            // BigInteger drops leading zero bytes, while the key derivation needs a fixed length.
            // A shared value of 127 bytes is copied to offset 1, behind one zero; without this
            // such exchanges would end in a different key from the service's.
            shared.CopyTo(padded, PrimeBytes - shared.Length);
            // 16 bytes make an AES-128 key. The shared value is wiped even when the derivation
            // throws, as it would be enough to compute the key again.
            try { return HKDF.DeriveKey(HashAlgorithmName.SHA256, padded, 16, salt: Array.Empty<byte>(), info: Array.Empty<byte>()); }
            finally
            {
                CryptographicOperations.ZeroMemory(padded);
                CryptographicOperations.ZeroMemory(shared);
            }
        }
    }
}
