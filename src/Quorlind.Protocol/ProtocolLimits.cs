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

    /// <summary>Seconds the rest of a message whose first bytes have come may take before the connection is closed.</summary>
    public const double SecondsToWaitForTheRestOfAMessage = 10.0;

    /// <summary>A user's name as the app's field takes it and the server stores it.</summary>
    public const int UserNameMaxLength = 17;
    public const string UserNameCharacters = "abcdefghijklmnoprstuvyzABCDEFGHIJKLMNOPRSTUVYZ qQwWxX";

    /// <summary>A class's name as the app's field takes it and the server stores it.</summary>
    public const int ClassNameMaxLength = 17;
    public const string ClassNameCharacters = "abcdefghijklmnoprstuvyzABCDEFGHIJKLMNOPRSTUVYZ qQwWxX0123456789";

    /// <summary>The password the server gives a new user and the app's login field takes.</summary>
    public const int PasswordLength = 10;

    /// <summary>A class's participation code as the server makes it and the app's join field takes it.</summary>
    public const int ParticipationCodeLength = 10;
}
