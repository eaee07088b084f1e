namespace Quorlind.Engine;

public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>Detail for whoever investigates; printed to the terminal only when asked for.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    private static void Write(LogLevel level, string message)
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) host.Log.Write(level, message);
        else if (level != LogLevel.Debug) Console.Error.WriteLine(message);
    }
}
