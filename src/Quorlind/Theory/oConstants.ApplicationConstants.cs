namespace Quorlind;

public static partial class oConstants
{
    public static partial class ApplicationConstants
    {
        /// <summary>The data version: first byte of every melody file, the protocol version, the "Version" preference.</summary>
        public const byte Version = (byte)ProtocolLimits.Version;
        public const int TargetFramePerSecond = 60;
    }
}
