namespace Quorlind;

public static partial class oConstants
{
    public static partial class MelodyIOConstants
    {
        /// <summary>The empty marker file that every melody folder holds.</summary>
        public const string FolderEmptyFileName = "+";
        public const int MaxCharacterLimitForFolderName = 10;
        public const int MaxCharacterLimitForMelodyName = 17;
    }
}
