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

    private static string PathOf() => Storage.Resolve(FileName);

    /// <summary>The stored settings; the defaults (written out when no file exists) when there is none to read.</summary>
    public static ClassServerSettings Load()
    {
        string path = PathOf();
        if (!File.Exists(path))
        {
            var fresh = new ClassServerSettings();
            fresh.Save();
            return fresh;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.Length > 64 * 1024) throw new InvalidDataException("the file is too large");
            var read = JsonSerializer.Deserialize(File.ReadAllText(path), ClassServerSettingsJson.Default.ClassServerSettings) ?? new ClassServerSettings();
            if (!TryParseServer(read.ServerAddress + ":" + read.ServerPort, out _, out _))
            {
                Log.Error($"{FileName} holds no usable server address; the default is used.");
                read.ServerAddress = DefaultServerAddress;
                read.ServerPort = DefaultServerPort;
            }
            return read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Error($"{FileName} could not be read ({ex.Message}); the defaults are used.");
            return new ClassServerSettings();
        }
    }

    /// <summary>Runs the reading and writing once in memory, so that the first real use finds their code loaded.</summary>
    internal static void WarmUp()
    {
        var info = ClassServerSettingsJson.Default.ClassServerSettings;
        JsonSerializer.Serialize(Stream.Null, new ClassServerSettings(), info);
        JsonSerializer.Deserialize("{}", info);
    }

    /// <summary>Written whole to a temporary file and renamed over the old one.</summary>
    public void Save()
    {
        string path = PathOf();
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, this, ClassServerSettingsJson.Default.ClassServerSettings);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FileName} could not be written: {ex.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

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
