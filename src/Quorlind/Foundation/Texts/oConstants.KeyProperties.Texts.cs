namespace Quorlind;

public static partial class oConstants
{
    public static partial class KeyProperties
    {
        /// <summary>The key's name in the current language.</summary>
        public static string GiveKeyStringViaKeys(Definitions.Keys _key) => DictionaryController.trsViaAST(StringTypeViaKey[_key]);

        public static string GiveKeyStringViaModifierAndIsMajor(int _modifier, bool _isMajor) =>
            GiveKeyStringViaKeys(GiveKeyViaModifierAndIsMajor(_modifier, _isMajor));
    }
}
