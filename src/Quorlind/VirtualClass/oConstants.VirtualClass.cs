namespace Quorlind;

public static partial class oConstants
{
    /// <summary>The limits of the virtual-class fields; the client's other constants join them from their own file.</summary>
    public static partial class VirtualClass
    {
        public const int MelodyNameMaxLength = 17;
        public const int UserNameMaxLength = 17;
        public const int UserIdForLoginMaxLength = 10;
        public const int UserPasswordForLoginMaxLength = 10;
        public const int VirtualClassParticipationCodeMaxLength = 10;
        public const int NewVirtualClassNameMaxLength = 17;
        /// <summary>Hours that must pass after creating a new user before another may be created.</summary>
        public const int NewUserCreateTimeLimitInHours = 24;
        /// <summary>Seconds a connection attempt waits.</summary>
        public const float timeForRequestConnectionWaiting = 5.0f;
    }
}
