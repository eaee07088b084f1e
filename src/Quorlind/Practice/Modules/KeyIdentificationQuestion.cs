using Quorlind.Engine;
using K = Quorlind.Definitions.Keys;
using Kit = Quorlind.PracticeModuleKit;

namespace Quorlind;

/// <summary>A question of the three key-identification modules: the key to name.</summary>
public sealed class KeyIdentificationQuestion
{
    public readonly K key;

    public KeyIdentificationQuestion(K _key)
    {
        key = _key;
    }

    /// <summary>
    /// A key of the list other than the previous one; only the same value is refused, so an enharmonic twin may
    /// follow. A list that holds nothing but the previous key asks it again; an empty list gives null.
    /// </summary>
    public static KeyIdentificationQuestion? createRandomQuestion(List<K> _keys, KeyIdentificationQuestion? _oldQuestion)
    {
        if (_keys.Count == 0) return null;
        return Kit.Draw(() =>
            {
                var k = Kit.Pick(_keys);
                return _oldQuestion != null && k == _oldQuestion.key ? null : new KeyIdentificationQuestion(k);
            },
            () =>
            {
                var others = _keys.Where(k => _oldQuestion == null || k != _oldQuestion.key).ToList();
                return (others.Count > 0 ? others : _keys).Select(k => new KeyIdentificationQuestion(k));
            });
    }

    /// <summary>Rounds of drawing a key and searching the built-in melodies before the keys that have one are listed instead.</summary>
    public const int MelodyRounds = 50;

    /// <summary>
    /// A question with a built-in melody in its key (moderate, hard and very hard): a key is drawn and a melody
    /// searched, again and again, so every round avoids only the previous key. The rounds are bounded; after them,
    /// and at once when no key but the previous one has a melody, a key is taken among those that have one, the
    /// previous key itself when it is the only one. Null when no key of the list has a melody.
    /// </summary>
    public static (KeyIdentificationQuestion Question, MelodyProperties Melody)? createRandomQuestionWithMelody(List<K> _keys,
        KeyIdentificationQuestion? _oldQuestion)
    {
        var withMelody = KeysWithBuiltInMelody();
        var others = _keys.Where(k => withMelody.Contains(k) && (_oldQuestion == null || k != _oldQuestion.key)).ToList();
        if (others.Count > 0)
            for (int round = 0; round < MelodyRounds; round++)
            {
                var q = createRandomQuestion(_keys, _oldQuestion);
                if (q == null) return null;
                var melody = RareFunctions.GetMelodyWithCertainKeyFromDeveloperMelodies(q.key, out bool found);
                if (found && melody != null) return (q, melody);
            }
        var keys = others.Count > 0 ? others : _keys.Where(withMelody.Contains).ToList();
        if (keys.Count == 0) return null;
        var key = Kit.Pick(keys);
        Log.Info($"Key identification by melody: a key with a built-in melody is taken from the list ({key}).");
        return (new KeyIdentificationQuestion(key), Kit.Pick(BuiltInMelodiesIn(key)));
    }

    private static IEnumerable<MelodyProperties> Pool() =>
        new[] { Definitions.AllStringTypes.Moderate, Definitions.AllStringTypes.Hard, Definitions.AllStringTypes.VeryHard }
            .SelectMany(MelodyIO.DeveloperMelodies.ListOf);

    private static K KeyOf(MelodyProperties m) => oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(m.modifierCount, m.isMajor);

    /// <summary>The keys of the built-in melodies the by-melody module plays.</summary>
    public static HashSet<K> KeysWithBuiltInMelody() => Pool().Select(KeyOf).ToHashSet();

    private static List<MelodyProperties> BuiltInMelodiesIn(K key) => Pool().Where(m => KeyOf(m) == key).ToList();
}
