using Quorlind.Engine;
using Quorlind.Engine.Rendering;

namespace Quorlind;

/// <summary>
/// The one place that reaches packaged assets by their fixed paths. Each registry loads all its entries at
/// its first use (Sprites only through InitializeSprites); a missing asset leaves its entry empty, silently.
/// </summary>
public static partial class ResourcesController
{
    /// <summary>Empties every registry, as at a new start of the app (a new host).</summary>
    public static void ResetAll()
    {
        Sprites.Reset();
        Clips.Reset();
        Melodies.MelodiesComposedByDeveloper.Reset();
        NotationDisplayStuff.Reset();
        UIElements.Reset();
        Materials.Reset();
        PracticeModules.Reset();
        Panels.Reset();
        Colors.Reset();
    }

    public static class Sprites
    {
        public static Dictionary<Definitions.Modifier, Sprite?> ModifierSpriteViaModifier = new();
        public static Dictionary<Definitions.ClefType, Sprite?> ClefSpriteViaClef = new();
        public static Dictionary<Definitions.Language, Sprite?> FlagSpritesDictionary = new();
        public static Dictionary<int, Sprite?> KeySignatureSpritesDictionaryInTrebleClef = new();
        public static Dictionary<int, Sprite?> KeySignatureSpritesDictionaryInBassClef = new();
        public static Dictionary<Definitions.ClefType, Dictionary<int, Sprite?>> KeySignatureDictViaClef = new();

        internal static void Reset()
        {
            ModifierSpriteViaModifier = new();
            ClefSpriteViaClef = new();
            FlagSpritesDictionary = new();
            KeySignatureSpritesDictionaryInTrebleClef = new();
            KeySignatureSpritesDictionaryInBassClef = new();
            KeySignatureDictViaClef = new();
        }

        public static void InitializeSprites()
        {
            ModifierSpriteViaModifier = new()
            {
                [Definitions.Modifier.Naturel] = Assets.Sprite("InputModule/Naturel"),
                [Definitions.Modifier.Flat] = Assets.Sprite("InputModule/Flat"),
                [Definitions.Modifier.DoubleFlat] = Assets.Sprite("InputModule/DoubleFlat"),
                [Definitions.Modifier.Sharp] = Assets.Sprite("InputModule/Sharp"),
                [Definitions.Modifier.DoubleSharp] = Assets.Sprite("InputModule/DoubleSharp"),
            };
            ClefSpriteViaClef = new()
            {
                [Definitions.ClefType.SolClef] = Assets.Sprite("Clefs/TrebleClef"),
                [Definitions.ClefType.FaClef] = Assets.Sprite("Clefs/BassClef"),
            };
            FlagSpritesDictionary = new()
            {
                [Definitions.Language.English] = Assets.Sprite("Flags/EnglishFlag"),
                [Definitions.Language.Turkish] = Assets.Sprite("Flags/TurkishFlag"),
            };
            KeySignatureSpritesDictionaryInTrebleClef = new();
            KeySignatureSpritesDictionaryInBassClef = new();
            KeySignatureDictViaClef = new()
            {
                [Definitions.ClefType.SolClef] = KeySignatureSpritesDictionaryInTrebleClef,
                [Definitions.ClefType.FaClef] = KeySignatureSpritesDictionaryInBassClef,
            };
            for (int i = -7; i <= 7; i++)
                KeySignatureSpritesDictionaryInTrebleClef[i] = Assets.Sprite("KeySignatures/Sol" + i);
            for (int i = -7; i <= 7; i++)
                KeySignatureSpritesDictionaryInBassClef[i] = Assets.Sprite("KeySignatures/Fa" + i);
        }

        public static Sprite? KeySignatureSpriteViaModifierAndClef(int _modifier, Definitions.ClefType _keyType) =>
            KeySignatureDictViaClef[_keyType][_modifier];
    }

    public static class UIElements
    {
        private static bool s_loaded;
        private static Node? s_left, s_down, s_right, s_finger;
        public static Node? LeftArrow { get { Load(); return s_left; } }
        public static Node? DownArrow { get { Load(); return s_down; } }
        public static Node? RightArrow { get { Load(); return s_right; } }
        public static Node? Finger { get { Load(); return s_finger; } }

        internal static void Reset() => s_loaded = false;

        private static void Load()
        {
            if (s_loaded) return;
            s_loaded = true;
            s_left = Assets.Template("UIElements/Arrows/LeftArrow/LeftArrow");
            s_down = Assets.Template("UIElements/Arrows/DownArrow/DownArrow");
            s_right = Assets.Template("UIElements/Arrows/RightArrow/RightArrow");
            s_finger = Assets.Template("UIElements/Finger/Finger");
        }
    }

    public static class PracticeModules
    {
        private static bool s_loaded;
        private static Node? s_key, s_dictation;
        public static Node? KeyPrediction { get { Load(); return s_key; } }
        public static Node? Dictation { get { Load(); return s_dictation; } }

        internal static void Reset() => s_loaded = false;

        private static void Load()
        {
            if (s_loaded) return;
            s_loaded = true;
            s_key = Assets.Template("PracticeModules/KeyPrediction");
            s_dictation = Assets.Template("PracticeModules/Dictation");
        }
    }
}
