namespace Quorlind;

public static partial class oConstants
{
    /// <summary>The alphabets user-typed names are filtered to; ids, passwords and codes have none.</summary>
    public static partial class AllowedCharactersForInputFields
    {
        public const string AllowedCharactersForMelodyName = "abcdefghijklmnoprstuvyzABCDEFGHIJKLMNOPRSTUVYZ qQwWxX0123456789";
        public const string AllowedCharactersForUserName = "abcdefghijklmnoprstuvyzABCDEFGHIJKLMNOPRSTUVYZ qQwWxX";
        public const string AllowedCharactersForVirtualClassName = AllowedCharactersForMelodyName;
        /// <summary>The Turkish alphabet with Q and X, both cases, and the digits; also for custom-level names. No W.</summary>
        public const string AllowedCharactersForFolderName = "ABCÇDEFGĞHIİJKLMNOÖPRSŞTUÜVYZQX abcçdefgğhıijklmnoöprsştuüvyzxq0123456789";
    }
}
