namespace Quorlind;

/// <summary>The numbers both ends of the class protocol must agree on.</summary>
public static class ProtocolLimits
{
    /// <summary>The data version the app sends in its version check; the server accepts this one alone.</summary>
    public const int Version = 10;

    /// <summary>
    /// The longest message frame either end accepts. The largest real one, a class's melodies, is a few
    /// kilobytes per melody; a length beyond this is a broken or hostile peer and ends the connection.
    /// </summary>
    public const int MaxFrameLength = 4 * 1024 * 1024;
}
