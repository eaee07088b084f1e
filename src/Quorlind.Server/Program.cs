/*
 * Turns the command line into options, opens the store and the listening port, and serves until a
 * stop signal arrives. Parse either fills an Options record or gives a reason for refusal, and
 * Main maps that outcome and later failures to exit codes. The order in Main matters: the file
 * limit is raised before anything is opened, global melodies go into the store before the port
 * opens, and the connection cap is worked out once the store exists. On the way down the server
 * stops before the store is disposed, because requests still finishing may need it.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;
using Quorlind.Server.Store;

namespace Quorlind.Server;

/// <summary>The command line: where to listen, where the data lives, TLS; then serve until SIGTERM or Ctrl+C.</summary>
public static class Program
{
    /// <summary>
    /// The defaults named here are typed by hand, so a change to the port in Parse, to
    /// NewUsersPerAddressPerHour or to DefaultDataFolder has to be repeated in this text.
    /// </summary>
    public const string Usage = """
        Usage: ./run server [options]

        Runs the Quorlind class server: teachers create classes and share melodies, students join them by a
        participation code. Students point the app at it in settings.json ("ServerAddress", "ServerPort").

          --port N                  listen on port N (default 1998)
          --bind ADDRESS            listen on this address only (default: every address, IPv4 and IPv6)
          --data DIR                keep the SQLite database in DIR
                                    (default: $XDG_DATA_HOME/Quorlind-server, or ~/.local/share/Quorlind-server);
                                    melody files put in DIR/global are offered to everyone under Global
          --postgres-file FILE      keep the data in PostgreSQL instead, with the connection string in FILE
                                    (its first line), e.g.
                                    Host=db.school.example;Database=quorlind;Username=quorlind;Password=...
                                    (several servers may share one database)
          --postgres CONNECTION     the same with the connection string itself; every user of this machine
                                    can read a command line, password and all, so prefer --postgres-file or
                                    the environment variable QUORLIND_POSTGRES, taken when neither is given
          --tls-cert FILE           speak TLS with this certificate (PEM); needs --tls-key
          --tls-key FILE            the certificate's private key (PEM)
          --new-users N             new users one address may make in an hour (default 200; a school's
                                    students share its address)
          --help                    show this text
        """;

    /// <summary>
    /// As Parse builds it, DataFolder is an absolute path, TlsCert and TlsKey are both set or both
    /// null, and a null Postgres means SQLite. A Port of 0 lets the system pick a free one.
    /// </summary>
    public sealed record Options(int Port, IPAddress Bind, string DataFolder, string? Postgres, string? TlsCert, string? TlsKey)
    {
        public int NewUsersPerHour { get; init; } = ServerLimits.NewUsersPerAddressPerHour;
    }

    /// <summary>Where the PostgreSQL connection string may come from when no option gives it.</summary>
    public const string PostgresVariable = "QUORLIND_POSTGRES";

    /// <summary>The options, or the reason they are refused (null options with a null reason: --help).</summary>
    public static (Options? Options, string? Error) Parse(string[] args)
    {
        // A variable that is set but blank counts as not set, so the server falls back to SQLite
        // instead of trying an empty connection string.
        string? fromEnvironment = Environment.GetEnvironmentVariable(PostgresVariable);
        return Parse(args, string.IsNullOrWhiteSpace(fromEnvironment) ? null : fromEnvironment);
    }

    /// <summary>
    /// Takes the environment's connection string as an argument, so a caller can decide it without
    /// touching the process's environment. Options are read left to right and the first bad one
    /// ends the reading; when an option is repeated, its last value holds.
    /// </summary>
    internal static (Options? Options, string? Error) Parse(string[] args, string? postgresFromEnvironment)
    {
        int port = 1998;
        IPAddress bind = IPAddress.IPv6Any;
        string? data = null, postgres = null, postgresFile = null, cert = null, key = null;
        int newUsers = ServerLimits.NewUsersPerAddressPerHour;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value, so the loop's own i++ then lands on the next option. For
            // "--port 80 --bind ::1", i goes from 0 to 1 here and the loop continues at 2. At the
            // end of the arguments it gives null, which each case refuses in its own words.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    // Ends the reading at once, so options after --help are not checked, while a
                    // bad one before it is still reported.
                    return (null, null);
                case "--port":
                    // NumberStyles.None admits digits only: "-1", "+80" and " 80" fail to parse,
                    // and so does a missing value, while "70000" parses and is stopped by the
                    // range check.
                    if (!int.TryParse(Next(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 0 or > 65535)
                        return (null, "--port takes a number from 1 to 65535 (0: any free port).");
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(Next() ?? "", out var b)) return (null, "--bind takes an IP address, such as 0.0.0.0 or 192.168.1.20.");
                    bind = b;
                    break;
                case "--data":
                    data = Next();
                    if (string.IsNullOrWhiteSpace(data)) return (null, "--data takes a folder.");
                    break;
                case "--postgres":
                    postgres = Next();
                    if (string.IsNullOrWhiteSpace(postgres)) return (null, "--postgres takes a connection string.");
                    break;
                case "--postgres-file":
                    postgresFile = Next();
                    if (string.IsNullOrWhiteSpace(postgresFile)) return (null, "--postgres-file takes a file.");
                    break;
                case "--tls-cert":
                    cert = Next();
                    if (cert == null) return (null, "--tls-cert takes a file.");
                    break;
                case "--tls-key":
                    key = Next();
                    if (key == null) return (null, "--tls-key takes a file.");
                    break;
                case "--new-users":
                    if (!int.TryParse(Next(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out newUsers) || newUsers is < 1 or > 1_000_000)
                        return (null, "--new-users takes a number from 1 to 1000000.");
                    break;
                default:
                    return (null, $"Unknown option {a}.");
            }
        }
        // True when exactly one of the two is given; Main relies on this when it uses the key
        // without a null check.
        if ((cert == null) != (key == null)) return (null, "--tls-cert and --tls-key go together.");
        if (postgres != null && postgresFile != null) return (null, "--postgres and --postgres-file: one of them.");
        if (postgresFile != null)
        {
            try
            {
                // ReadLines reads lazily, so only the start of the file is needed; an empty file
                // gives null, which the check below refuses along with a blank first line.
                postgres = File.ReadLines(postgresFile).FirstOrDefault()?.Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return (null, $"--postgres-file: {postgresFile} cannot be read ({ex.Message}).");
            }
            // A file that was named but holds nothing is an error and does not fall through to the
            // environment variable, so the server cannot quietly start on a different database.
            if (string.IsNullOrEmpty(postgres)) return (null, $"--postgres-file: {postgresFile} holds no connection string on its first line.");
        }
        // The environment counts only when neither option gave a connection string; if it is null
        // as well, SQLite is used.
        postgres ??= postgresFromEnvironment;
        // A relative --data is resolved against the current directory here, once. The folder is
        // set even with PostgreSQL, since the global melodies are still looked for beneath it.
        return (new Options(port, bind, Path.GetFullPath(data ?? DefaultDataFolder()), postgres, cert, key) { NewUsersPerHour = newUsers }, null);
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored, as if unset. With "/srv/data" the result is
    /// /srv/data/Quorlind-server; with "data" it is .local/share/Quorlind-server in the user's
    /// home.
    /// </summary>
    public static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Quorlind-server");
    }

    /// <summary>
    /// Exit codes: 0 after --help or an orderly stop, 1 when the store, certificate or port fails,
    /// 2 for a refused command line.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var (options, error) = Parse(args);
        if (options == null)
        {
            if (error != null)
            {
                Console.Error.WriteLine(error);
                Console.Error.WriteLine("./run server --help lists the options.");
                return 2;
            }
            Console.WriteLine(Usage);
            return 0;
        }

        // Every connection is an open file: the most the system allows, before anything is opened.
        long? fileLimit = FileLimit.RaiseToHard();

        IClassStore store;
        X509Certificate2? certificate = null;
        try
        {
            Action<string> log = line => Console.WriteLine(Stamp(line));
            // A connection string wins over the data folder, so giving both --data and --postgres
            // keeps the data in PostgreSQL.
            store = options.Postgres != null ? new PostgresClassStore(options.Postgres, log) : new SqliteClassStore(options.DataFolder, log);
            if (options.TlsCert != null) certificate = LoadCertificate(options.TlsCert, options.TlsKey!);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"The class server could not start: {ex.Message}");
            return 1;
        }

        ImportGlobalMelodies(store, Path.Combine(options.DataFolder, GlobalFolder));

        ClassServer server;
        try
        {
            // The cap is computed here because Connections subtracts the files open at this
            // moment, the store's among them. With a limit of 1024 and 60 files open it allows
            // 1024 - 60 - 128 = 836, unless MaxConnections is lower.
            server = Listen(store, options, certificate, FileLimit.Connections(fileLimit));
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Console.Error.WriteLine($"Port {options.Port} could not be opened ({ex.SocketErrorCode}): is another server running? --port chooses another.");
            store.Dispose();
            return 1;
        }

        using var stop = new CancellationTokenSource();
        // Setting Cancel holds back the signal's default action, which would end the process
        // before the shutdown steps at the end of Main could run.
        void Stop(PosixSignalContext c) { c.Cancel = true; stop.Cancel(); }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

        server.Start();
        string where = options.Bind.Equals(IPAddress.IPv6Any) ? "every address" : options.Bind.ToString();
        string limit = fileLimit is { } files ? $" (open-file limit {files})" : "";
        // The port is read from the server, not from the options, so that --port 0 shows the port
        // really given.
        Console.WriteLine($"Quorlind class server listening on port {server.EndPoint.Port} ({where}){(server.Tls ? " with TLS" : "")}, up to {server.ConnectionCap} connections{limit}.");
        Console.WriteLine($"Data: {store.Describe}");
        if (store is SqliteClassStore { SharedWithAnotherServer: true })
            Console.WriteLine($"Another class server is using {options.DataFolder} too: the two share its data safely (each request is one transaction).");
        Console.WriteLine("Students set \"ServerAddress\" (this machine's name or address) and \"ServerPort\" in the app's settings.json. Ctrl+C stops.");

        // This wait can end only by cancellation, so the exception is the normal way out and not a
        // failure.
        try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
        Console.WriteLine("Stopping: finishing the requests under way.");
        await server.StopAsync(TimeSpan.FromMilliseconds(700));
        store.Dispose();
        Console.WriteLine("Stopped.");
        return 0;
    }

    /// <summary>Melody files put here are offered to every user under the Global entry.</summary>
    public const string GlobalFolder = "global";
    /// <summary>
    /// Passed to the store with each global melody; a melody the store does not report as Added is
    /// left out of the count.
    /// </summary>
    public const int MaxGlobalMelodies = 200;

    /// <summary>
    /// Opens the port through the ClassServer constructor. Only the default bind address has a
    /// fallback: with an explicit --bind, or an error such as a port in use, the exception goes on
    /// to Main, as does one from the second attempt.
    /// </summary>
    private static ClassServer Listen(IClassStore store, Options options, X509Certificate2? certificate, int cap)
    {
        Action<string> log = line => Console.WriteLine(Stamp(line));
        try { return new ClassServer(store, new IPEndPoint(options.Bind, options.Port), certificate, log) { ConnectionCap = cap, NewUsersPerAddressPerHour = options.NewUsersPerHour }; }
        catch (System.Net.Sockets.SocketException ex) when (options.Bind.Equals(IPAddress.IPv6Any)
            && ex.SocketErrorCode is System.Net.Sockets.SocketError.AddressFamilyNotSupported or System.Net.Sockets.SocketError.AddressNotAvailable)
        {
            // A machine without IPv6: every IPv4 address instead.
            return new ClassServer(store, new IPEndPoint(IPAddress.Any, options.Port), certificate, log) { ConnectionCap = cap, NewUsersPerAddressPerHour = options.NewUsersPerHour };
        }
    }

    /// <summary>
    /// Adds the melody files of the folder that are not among the global melodies yet, each checked as the app
    /// reads it; a file that is no melody is named and left out.
    /// </summary>
    internal static int ImportGlobalMelodies(IClassStore store, string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        // The class id -1 stands for the global melodies. Contents are compared by hash, so a
        // restart or a renamed file adds nothing twice; the hash is kept as text because a set
        // would compare byte arrays by reference.
        var known = store.Melodies(-1).Select(m => Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(m.Bytes))).ToHashSet();
        int added = 0;
        // Ordinal order makes the sequence independent of the file system and the machine's
        // culture.
        foreach (var file in Directory.EnumerateFiles(folder, "*.bytes").Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            // The size is checked before the file is read, so an oversized one never reaches
            // memory. Such files and symbolic links are skipped without a message.
            if (info.Length > ServerLimits.MaxMelodyBytes || (info.Attributes & FileAttributes.ReparsePoint) != 0) continue;
            var bytes = File.ReadAllBytes(file);
            if (!MelodyFormat.TryRead(bytes, out _, out var reason))
            {
                Console.WriteLine($"{Path.GetFileName(file)} is not a melody file ({reason}); left out of the global melodies.");
                continue;
            }
            // Add returns false for a hash already present, which also catches two files of equal
            // content in the folder: the first by name is taken, the second skipped.
            if (!known.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(bytes)))) continue;
            if (store.AddMelody(-1, Security.Secrets.NewId(), 0, bytes, MaxGlobalMelodies) == AddMelodyResult.Added) added++;
        }
        if (added > 0) Console.WriteLine($"{added} global melod{(added == 1 ? "y" : "ies")} added from {folder}.");
        return added;
    }

    /// <summary>
    /// Local time in the invariant culture, so log lines keep one format whatever calendar or
    /// separators the machine's settings use.
    /// </summary>
    private static string Stamp(string line) => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss ", System.Globalization.CultureInfo.InvariantCulture) + line;

    /// <summary>
    /// The caller owns the returned certificate; the one read from the PEM files is disposed on
    /// return. Unreadable files or a key that does not match throw, which Main reports as a failed
    /// start.
    /// </summary>
    internal static X509Certificate2 LoadCertificate(string certFile, string keyFile)
    {
        using var pem = X509Certificate2.CreateFromPemFile(certFile, keyFile);
        // Exported and loaded again so the key is usable by the TLS layer on every platform.
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }
}
