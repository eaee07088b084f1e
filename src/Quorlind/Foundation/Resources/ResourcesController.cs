using Quorlind.Engine;
using Quorlind.Engine.Rendering;

namespace Quorlind;

/// <summary>
/// The one place that reaches packaged assets by their fixed paths. Each registry loads all its entries at
/// its first use on a host (Sprites only through InitializeSprites); a missing asset leaves its entry empty,
/// silently. Every registry is part of the host's <see cref="AppState"/>.
/// </summary>
public static partial class ResourcesController
{
    public static class Sprites
    {
        private sealed class Loaded
        {
            public Dictionary<Definitions.Modifier, Sprite?> Modifiers = new();
            public Dictionary<Definitions.ClefType, Sprite?> Clefs = new();
            public Dictionary<Definitions.Language, Sprite?> Flags = new();
            public Dictionary<int, Sprite?> Treble = new();
            public Dictionary<int, Sprite?> Bass = new();
            public Dictionary<Definitions.ClefType, Dictionary<int, Sprite?>> ByClef = new();
        }

        private static Loaded S => AppState.Of<Loaded>();

        public static Dictionary<Definitions.Modifier, Sprite?> ModifierSpriteViaModifier { get => S.Modifiers; set => S.Modifiers = value; }
        public static Dictionary<Definitions.ClefType, Sprite?> ClefSpriteViaClef { get => S.Clefs; set => S.Clefs = value; }
        public static Dictionary<Definitions.Language, Sprite?> FlagSpritesDictionary { get => S.Flags; set => S.Flags = value; }
        public static Dictionary<int, Sprite?> KeySignatureSpritesDictionaryInTrebleClef { get => S.Treble; set => S.Treble = value; }
        public static Dictionary<int, Sprite?> KeySignatureSpritesDictionaryInBassClef { get => S.Bass; set => S.Bass = value; }
        public static Dictionary<Definitions.ClefType, Dictionary<int, Sprite?>> KeySignatureDictViaClef { get => S.ByClef; set => S.ByClef = value; }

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
        private sealed class Loaded
        {
            public readonly Node? Left = Assets.Template("UIElements/Arrows/LeftArrow/LeftArrow");
            public readonly Node? Down = Assets.Template("UIElements/Arrows/DownArrow/DownArrow");
            public readonly Node? Right = Assets.Template("UIElements/Arrows/RightArrow/RightArrow");
            public readonly Node? Finger = Assets.Template("UIElements/Finger/Finger");
        }

        public static Node? LeftArrow => AppState.Of<Loaded>().Left;
        public static Node? DownArrow => AppState.Of<Loaded>().Down;
        public static Node? RightArrow => AppState.Of<Loaded>().Right;
        public static Node? Finger => AppState.Of<Loaded>().Finger;
    }

    public static class PracticeModules
    {
        private sealed class Loaded
        {
            public readonly Node? Key = Assets.Template("PracticeModules/KeyPrediction");
            public readonly Node? Dictation = Assets.Template("PracticeModules/Dictation");
        }

        public static Node? KeyPrediction => AppState.Of<Loaded>().Key;
        public static Node? Dictation => AppState.Of<Loaded>().Dictation;
    }
}
