namespace Quorlind;

public static partial class oConstants
{
    public static partial class KeyProperties
    {
        /// <summary>The key's name in the current language.</summary>
        public static string GiveKeyStringViaKeys(Definitions.Keys _key) => DictionaryController.trsViaAST(StringTypeViaKey[_key]);

        public static string GiveKeyStringViaModifierAndIsMajor(int _modifier, bool _isMajor) =>
            GiveKeyStringViaKeys(GiveKeyViaModifierAndIsMajor(_modifier, _isMajor));

        public partial class KeyRange
        {
            /// <summary>The keys of the range by name, in the current language.</summary>
            public string availableKeysAsString() => string.Join(", ", listOfKeysInKeyRange().Select(GiveKeyStringViaKeys));
        }
    }
}
