namespace Quorlind;

public static partial class oConstants
{
    /// <summary>The limits of the virtual-class fields; the client's other constants join them from their own file.</summary>
    public static partial class VirtualClass
    {
        public const int MelodyNameMaxLength = 17;
        public const int UserNameMaxLength = ProtocolLimits.UserNameMaxLength;
        public const int UserIdForLoginMaxLength = 10;
        public const int UserPasswordForLoginMaxLength = ProtocolLimits.PasswordLength;
        public const int VirtualClassParticipationCodeMaxLength = ProtocolLimits.ParticipationCodeLength;
        public const int NewVirtualClassNameMaxLength = ProtocolLimits.ClassNameMaxLength;
        /// <summary>Hours that must pass after creating a new user before another may be created.</summary>
        public const int NewUserCreateTimeLimitInHours = 24;
        /// <summary>Seconds a connection attempt waits.</summary>
        public const float timeForRequestConnectionWaiting = 5.0f;
        /// <summary>
        /// Seconds every request waits for its reply (the version check, a login, a registration, each screen's
        /// request); a reply still arriving then is waited for up to <see cref="SecondsAReplyIsWaitedForAtMost"/>.
        /// </summary>
        public const float timeForServerAnswerWaiting = 5.0f;
        /// <summary>What a server address ("host", "host:port", "[v6]:port") can be typed with.</summary>
        public const string ServerAddressCharacters =
            "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789.-:[]";
        public const int ServerAddressMaxLength = 30;
        /// <summary>The longest message frame accepted from the server (the protocol's own limit).</summary>
        public const int MaxFrameLength = ProtocolLimits.MaxFrameLength;
        /// <summary>Seconds the rest of a message whose first bytes have come may take (the protocol's own limit).</summary>
        public const double SecondsToWaitForTheRestOfAMessage = ProtocolLimits.SecondsToWaitForTheRestOfAMessage;
        /// <summary>
        /// Seconds any wait for a reply lasts at most: a reply still arriving when its wait's budget ends is given
        /// the time to complete up to here, and then the wait ends with a message either way.
        /// </summary>
        public const double SecondsAReplyIsWaitedForAtMost = 30.0;
        /// <summary>Seconds a timed notice of a failure stays unless pressed: long enough to be read.</summary>
        public const float SecondsAFailureNoticeStays = 5f;
        /// <summary>Seconds a closing connection gives its pending writes before it shuts down.</summary>
        public const double SecondsToFlushWritesOnClose = 1.0;
    }
}
