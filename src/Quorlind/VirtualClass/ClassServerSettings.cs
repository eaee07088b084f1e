using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// settings.json in the data folder: the class server's address and port and the developer-console password
/// (none unless written there). Written with the defaults on first run; a damaged file is read as the defaults.
/// </summary>
public sealed class ClassServerSettings
{
    public const string FileName = "settings.json";
    public const string DefaultServerAddress = "classes.quorlind.example";
    public const int DefaultServerPort = 1998;

    public string ServerAddress { get; set; } = DefaultServerAddress;
    public int ServerPort { get; set; } = DefaultServerPort;
    public string? DeveloperConsolePassword { get; set; }
    /// <summary>Talks to the class server inside TLS (a server started with a certificate); off unless written here.</summary>
    public bool Tls { get; set; }
    /// <summary>With TLS: the server's certificate file (PEM), trusted alone instead of the system's roots; none by default.</summary>
    public string? TlsCertificate { get; set; }

    private static string PathOf() => Storage.Resolve(FileName);

    /// <summary>
    /// Shows the Developer button of the virtual class, which opens the developer console; off unless written
    /// here as true.
    /// </summary>
    public bool ShowDeveloperConsole { get; set; }

    // A real file holds a few hundred bytes.
    private const int MaximumFileLength = 64 * 1024;

    /// <summary>
    /// The stored settings, read through the guarded reader (a pipe, a device, a link out of the data folder or
    /// an oversized file is refused, never waited on); the defaults, written out when no file exists, otherwise.
    /// </summary>
    public static ClassServerSettings Load()
    {
        string path = PathOf();
        var status = DataFiles.TryRead(path, Storage.DataRoot, MaximumFileLength, out var bytes, out var refusal);
        if (status == DataFileStatus.Missing && !Path.Exists(path))
        {
            var fresh = new ClassServerSettings();
            fresh.Save();
            return fresh;
        }
        if (status != DataFileStatus.Read) return Refused(path, refusal);
        try
        {
            var read = JsonSerializer.Deserialize(bytes, ClassServerSettingsJson.Default.ClassServerSettings) ?? new ClassServerSettings();
            if (!TryParseHost(read.ServerAddress, out var host) || read.ServerPort is < 1 or > 65535)
            {
                Log.Error($"{path} holds no usable class server address ('{read.ServerAddress}', port {read.ServerPort}); " +
                          $"the app uses {Address(DefaultServerAddress, DefaultServerPort)} until it is mended.");
                read.ServerAddress = DefaultServerAddress;
                read.ServerPort = DefaultServerPort;
            }
            else read.ServerAddress = host;
            return read;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            return Refused(path, ex.Message);
        }
    }

    /// <summary>A file that could not be taken: the defaults, with a line naming the file and the address used instead.</summary>
    private static ClassServerSettings Refused(string path, string why)
    {
        Log.Error($"{path} could not be read ({why}); the app uses the class server {Address(DefaultServerAddress, DefaultServerPort)} " +
                  "and no developer console until the file is mended.");
        return new ClassServerSettings();
    }

    /// <summary>An address as typed into the app: an IPv6 address in brackets, so its port stands apart.</summary>
    public static string Address(string host, int port) =>
        (host.Contains(':') ? "[" + host + "]" : host) + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A host on its own, as settings.json holds it beside its port: a host name, an IPv4 address, or an IPv6
    /// address with or without brackets (given back without them).
    /// </summary>
    public static bool TryParseHost(string? text, out string host)
    {
        host = "";
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        string bare = text.StartsWith('[') && text.EndsWith(']') ? text[1..^1] : text;
        if (bare.Contains(':'))
        {
            if (!IPAddress.TryParse(bare, out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return false;
            host = bare;
            return true;
        }
        if (bare.Length != text.Length || !IsHostName(bare)) return false;
        host = bare;
        return true;
    }

    /// <summary>Runs the reading and writing once in memory, so that the first real use finds their code loaded.</summary>
    internal static void WarmUp()
    {
        var info = ClassServerSettingsJson.Default.ClassServerSettings;
        JsonSerializer.Serialize(Stream.Null, new ClassServerSettings(), info);
        JsonSerializer.Deserialize("{}", info);
    }

    /// <summary>Written through the one atomic write; false (logged) when it failed.</summary>
    public bool Save() =>
        DataFiles.WriteAtomically(PathOf(), JsonSerializer.SerializeToUtf8Bytes(this, ClassServerSettingsJson.Default.ClassServerSettings),
            EngineHost.Current.Log, out _);

    /// <summary>
    /// "host" or "host:port" ("[v6]:port" for an IPv6 address with a port): a host name of letters, digits,
    /// hyphens and dots, or an IP address, and a port from 1 to 65535 (1998 when none is given).
    /// </summary>
    public static bool TryParseServer(string? text, out string host, out int port)
    {
        host = "";
        port = DefaultServerPort;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        string hostPart = text;
        string? portPart = null;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0) return false;
            hostPart = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return false;
                portPart = rest[1..];
            }
            if (!IPAddress.TryParse(hostPart, out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return false;
        }
        else
        {
            int colon = text.IndexOf(':');
            if (colon >= 0)
            {
                if (text.IndexOf(':', colon + 1) >= 0)
                {
                    // A bare IPv6 address, without a port.
                    if (!IPAddress.TryParse(text, out var bare) || bare.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return false;
                    host = text;
                    return true;
                }
                hostPart = text[..colon];
                portPart = text[(colon + 1)..];
            }
            if (!IsHostName(hostPart)) return false;
        }
        if (portPart != null)
        {
            if (portPart.Length == 0 || portPart.Length > 5 || !portPart.All(char.IsAsciiDigit)) return false;
            int p = int.Parse(portPart, System.Globalization.CultureInfo.InvariantCulture);
            if (p < 1 || p > 65535) return false;
            port = p;
        }
        host = hostPart;
        return true;
    }

    private static bool IsHostName(string name)
    {
        if (name.Length == 0 || name.Length > 253) return false;
        foreach (var label in name.TrimEnd('.').Split('.'))
        {
            if (label.Length == 0 || label.Length > 63) return false;
            if (label[0] == '-' || label[^1] == '-') return false;
            if (!label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        }
        return true;
    }
}

/// <summary>The settings file's reading and writing, generated at build time: no reflection at start-up.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(ClassServerSettings))]
internal sealed partial class ClassServerSettingsJson : JsonSerializerContext;
