namespace Quorlind;

public static partial class oConstants
{
    /// <summary>The alphabets user-typed names are filtered to; ids, passwords and codes have none.</summary>
    public static partial class AllowedCharactersForInputFields
    {
        /// <summary>The alphabet of a class's name (the server filters to the same).</summary>
        public const string AllowedCharactersForMelodyName = ProtocolLimits.ClassNameCharacters;
        public const string AllowedCharactersForUserName = ProtocolLimits.UserNameCharacters;
        public const string AllowedCharactersForVirtualClassName = ProtocolLimits.ClassNameCharacters;
        /// <summary>The Turkish alphabet with Q and X, both cases, and the digits; also for custom-level names. No W.</summary>
        public const string AllowedCharactersForFolderName = "ABCÇDEFGĞHIİJKLMNOÖPRSŞTUÜVYZQX abcçdefgğhıijklmnoöprsştuüvyzxq0123456789";
    }
}
