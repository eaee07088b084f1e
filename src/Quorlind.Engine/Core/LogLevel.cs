namespace Quorlind.Engine;

/// <summary>Debug lines come last so the stored values of the other two stay as they are.</summary>
public enum LogLevel { Info, Error, Debug }
