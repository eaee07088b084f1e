using System.Runtime.InteropServices;

namespace Quorlind.Engine;

/// <summary>
/// The flags of Linux's open whose values differ between processors: on Arm, 0x10000 and 0x20000 are O_DIRECT and
/// O_LARGEFILE, so a walk that meant "a folder, never through a link" would follow links there.
/// </summary>
internal static class OpenFlags
{
    private static readonly bool s_arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    public static readonly int O_NOFOLLOW = s_arm ? 0x8000 : 0x20000;
    public static readonly int O_DIRECTORY = s_arm ? 0x4000 : 0x10000;
}
