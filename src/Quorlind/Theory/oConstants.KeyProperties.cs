using System.Collections.Frozen;
using Quorlind.Engine;

namespace Quorlind;

public static partial class oConstants
{
    public static partial class KeyProperties
    {
        public static readonly IReadOnlyDictionary<Definitions.Keys, Definitions.AllStringTypes> StringTypeViaKey;
        public static readonly IReadOnlyDictionary<int, Definitions.Keys> MajorKeyViaModifier;
        public static readonly IReadOnlyDictionary<int, Definitions.Keys> MinorKeyViaModifier;
        public static readonly IReadOnlyDictionary<bool, IReadOnlyDictionary<int, Definitions.Keys>> KeyDictionaryViaIsMajor;
        public static readonly IReadOnlyDictionary<Definitions.Keys, bool> MajorMinorViaKey;
        public static readonly IReadOnlyDictionary<Definitions.Keys, bool> IsThisKeyUnique;
        /// <summary>Only the twelve keys with five to seven accidentals: each to its enharmonic twin.</summary>
        public static readonly IReadOnlyDictionary<Definitions.Keys, Definitions.Keys> IdenticalKeyOfKey;
        public static readonly IReadOnlyDictionary<Definitions.Keys, int> ModifierViaKey;
        /// <summary>Staff position 0..6 of the tonic letter in the octave from middle C upward.</summary>
        public static readonly IReadOnlyDictionary<Definitions.Keys, int> ClosestPositionOfAKeyToMiddleDo;
        /// <summary>Per key, the alteration (-1, 0, +1) its signature gives each letter C..B.</summary>
        public static readonly IReadOnlyDictionary<Definitions.Keys, IReadOnlyList<int>> ModifiersOfKeys;

        // Key, signature, tonic letter position, enharmonic twin (or the key itself when it has none).
        private static readonly (Definitions.Keys Key, int Signature, int Tonic, Definitions.Keys Twin)[] s_keys =
        {
            (Definitions.Keys.CMaj, 0, 0, Definitions.Keys.CMaj),
            (Definitions.Keys.AMin, 0, 5, Definitions.Keys.AMin),
            (Definitions.Keys.GMaj, 1, 4, Definitions.Keys.GMaj),
            (Definitions.Keys.EMin, 1, 2, Definitions.Keys.EMin),
            (Definitions.Keys.DMaj, 2, 1, Definitions.Keys.DMaj),
            (Definitions.Keys.BMin, 2, 6, Definitions.Keys.BMin),
            (Definitions.Keys.AMaj, 3, 5, Definitions.Keys.AMaj),
            (Definitions.Keys.FSharpMin, 3, 3, Definitions.Keys.FSharpMin),
            (Definitions.Keys.EMaj, 4, 2, Definitions.Keys.EMaj),
            (Definitions.Keys.CSharpMin, 4, 0, Definitions.Keys.CSharpMin),
            (Definitions.Keys.BMaj, 5, 6, Definitions.Keys.CFlatMaj),
            (Definitions.Keys.GSharpMin, 5, 4, Definitions.Keys.AFlatMin),
            (Definitions.Keys.FSharpMaj, 6, 3, Definitions.Keys.GFlatMaj),
            (Definitions.Keys.DSharpMin, 6, 1, Definitions.Keys.EFlatMin),
            (Definitions.Keys.CSharpMaj, 7, 0, Definitions.Keys.DFlatMaj),
            (Definitions.Keys.ASharpMin, 7, 5, Definitions.Keys.BFlatMin),
            (Definitions.Keys.FMaj, -1, 3, Definitions.Keys.FMaj),
            (Definitions.Keys.DMin, -1, 1, Definitions.Keys.DMin),
            (Definitions.Keys.BFlatMaj, -2, 6, Definitions.Keys.BFlatMaj),
            (Definitions.Keys.GMin, -2, 4, Definitions.Keys.GMin),
            (Definitions.Keys.EFlatMaj, -3, 2, Definitions.Keys.EFlatMaj),
            (Definitions.Keys.CMin, -3, 0, Definitions.Keys.CMin),
            (Definitions.Keys.AFlatMaj, -4, 5, Definitions.Keys.AFlatMaj),
            (Definitions.Keys.FMin, -4, 3, Definitions.Keys.FMin),
            (Definitions.Keys.DFlatMaj, -5, 1, Definitions.Keys.CSharpMaj),
            (Definitions.Keys.BFlatMin, -5, 6, Definitions.Keys.ASharpMin),
            (Definitions.Keys.GFlatMaj, -6, 4, Definitions.Keys.FSharpMaj),
            (Definitions.Keys.EFlatMin, -6, 2, Definitions.Keys.DSharpMin),
            (Definitions.Keys.CFlatMaj, -7, 0, Definitions.Keys.BMaj),
            (Definitions.Keys.AFlatMin, -7, 5, Definitions.Keys.GSharpMin),
        };

        /// <summary>Builds every key table, once; none changes afterwards.</summary>
        static KeyProperties()
        {
            var stringTypes = new Dictionary<Definitions.Keys, Definitions.AllStringTypes>();
            var majors = new Dictionary<int, Definitions.Keys>();
            var minors = new Dictionary<int, Definitions.Keys>();
            var isMajor = new Dictionary<Definitions.Keys, bool>();
            var unique = new Dictionary<Definitions.Keys, bool>();
            var twins = new Dictionary<Definitions.Keys, Definitions.Keys>();
            var signatures = new Dictionary<Definitions.Keys, int>();
            var tonics = new Dictionary<Definitions.Keys, int>();
            var alterations = new Dictionary<Definitions.Keys, IReadOnlyList<int>>();

            foreach (var (key, signature, tonic, twin) in s_keys)
            {
                // The key's text key carries the key's own name.
                stringTypes[key] = Enum.Parse<Definitions.AllStringTypes>(key.ToString());
                bool major = (int)key % 2 == 0;
                (major ? majors : minors)[signature] = key;
                isMajor[key] = major;
                unique[key] = twin == key;
                if (twin != key) twins[key] = twin;
                signatures[key] = signature;
                tonics[key] = tonic;
                alterations[key] = LetterAlterations(signature);
            }

            StringTypeViaKey = stringTypes.ToFrozenDictionary();
            MajorKeyViaModifier = majors.ToFrozenDictionary();
            MinorKeyViaModifier = minors.ToFrozenDictionary();
            KeyDictionaryViaIsMajor = new Dictionary<bool, IReadOnlyDictionary<int, Definitions.Keys>>
                { [true] = MajorKeyViaModifier, [false] = MinorKeyViaModifier }.ToFrozenDictionary();
            MajorMinorViaKey = isMajor.ToFrozenDictionary();
            IsThisKeyUnique = unique.ToFrozenDictionary();
            IdenticalKeyOfKey = twins.ToFrozenDictionary();
            ModifierViaKey = signatures.ToFrozenDictionary();
            ClosestPositionOfAKeyToMiddleDo = tonics.ToFrozenDictionary();
            ModifiersOfKeys = alterations.ToFrozenDictionary();
        }

        // The letters C..B sit at staff positions 0..6, so the signature map of those positions is the letter list.
        private static IReadOnlyList<int> LetterAlterations(int signature)
        {
            var map = new PlayConstants.ModifierArrayList(signature);
            return Array.AsReadOnly(Enumerable.Range(0, 7).Select(p => map.ArrayDic[p]).ToArray());
        }

        public static Definitions.Keys GiveKeyViaModifierAndIsMajor(int _modifier, bool isMajor) => KeyDictionaryViaIsMajor[isMajor][_modifier];

        public static bool IsThisKeyUniqueOnKeySystem(Definitions.Keys _key) => IsThisKeyUnique[_key];

        public static int GiveModifierViaKey(Definitions.Keys _key) => ModifierViaKey[_key];

        /// <summary>Whether two keys sound the same: equal, or an enharmonic pair. A major key never equals a minor one.</summary>
        public static bool checkEqualityOfTwoKeys(Definitions.Keys _key1, Definitions.Keys _key2)
        {
            if (_key1 == _key2) return true;
            if (IsThisKeyUnique[_key1]) return false;
            return IdenticalKeyOfKey[_key1] == _key2;
        }

        public static int GetClosestPositionOfAKeyToMiddleDo(Definitions.Keys _key) => ClosestPositionOfAKeyToMiddleDo[_key];

        /// <summary>The key's seven letter alterations, C..B.</summary>
        public static IReadOnlyList<int> GetModifierListOfKey(Definitions.Keys _key) => ModifiersOfKeys[_key];

        public static Definitions.MAJORMINOR GetMAJORMINORViaKey(Definitions.Keys _key) =>
            MajorMinorViaKey[_key] ? Definitions.MAJORMINOR.Major : Definitions.MAJORMINOR.Minor;

        /// <summary>The keys whose signature lies in minModifier..maxModifier, in the modes of majorMinor.</summary>
        public partial class KeyRange
        {
            public int minModifier;
            public int maxModifier;
            /// <summary>Held by reference, as given.</summary>
            public List<Definitions.MAJORMINOR> majorMinor;

            public KeyRange(int _minModifier, int _maxModifier, List<Definitions.MAJORMINOR> _majorMinor)
            {
                minModifier = _minModifier;
                maxModifier = _maxModifier;
                majorMinor = _majorMinor;
            }

            /// <summary>For each signature upward: its major key, then its minor key, as the modes allow.</summary>
            public List<Definitions.Keys> listOfKeysInKeyRange()
            {
                var keys = new List<Definitions.Keys>();
                for (int s = minModifier; s <= maxModifier; s++)
                {
                    if (majorMinor.Contains(Definitions.MAJORMINOR.Major)) keys.Add(GiveKeyViaModifierAndIsMajor(s, true));
                    if (majorMinor.Contains(Definitions.MAJORMINOR.Minor)) keys.Add(GiveKeyViaModifierAndIsMajor(s, false));
                }
                return keys;
            }

            /// <summary>Signatures times mode entries; a repeated mode entry counts again.</summary>
            public int AvailableKeyCount() => (maxModifier - minModifier + 1) * majorMinor.Count;

            /// <summary>Draws the mode first, then the signature.</summary>
            public Definitions.Keys GenerateRandomKey()
            {
                var mode = majorMinor[Platform.RandomRange(0, majorMinor.Count)];
                int signature = Platform.RandomRange(minModifier, maxModifier + 1);
                return GiveKeyViaModifierAndIsMajor(signature, mode == Definitions.MAJORMINOR.Major);
            }
        }
    }
}
