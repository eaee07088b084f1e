namespace Quorlind;

public static partial class oConstants
{
    public static partial class Modifiers
    {
        public static readonly Dictionary<Definitions.Modifier, int> intValueOfModifier = new()
        {
            [Definitions.Modifier.DoubleFlat] = -2,
            [Definitions.Modifier.Flat] = -1,
            [Definitions.Modifier.Naturel] = 0,
            [Definitions.Modifier.Sharp] = 1,
            [Definitions.Modifier.DoubleSharp] = 2,
        };

        public static readonly Dictionary<int, Definitions.Modifier> modifierViaIntValue =
            intValueOfModifier.ToDictionary(p => p.Value, p => p.Key);

        public static readonly Dictionary<Definitions.Modifier, Definitions.AllStringTypes> StringTypeViaModifier = new()
        {
            [Definitions.Modifier.DoubleFlat] = Definitions.AllStringTypes.DoubleFlat,
            [Definitions.Modifier.Flat] = Definitions.AllStringTypes.Flat,
            [Definitions.Modifier.Naturel] = Definitions.AllStringTypes.Naturel,
            [Definitions.Modifier.Sharp] = Definitions.AllStringTypes.Sharp,
            [Definitions.Modifier.DoubleSharp] = Definitions.AllStringTypes.DoubleSharp,
        };

        public static readonly Dictionary<Definitions.Modifier, Definitions.AllStringTypes> DefinitionStringTypeViaModifier = new()
        {
            [Definitions.Modifier.DoubleFlat] = Definitions.AllStringTypes.DoubleFlatDefinition,
            [Definitions.Modifier.Flat] = Definitions.AllStringTypes.FlatDefinition,
            [Definitions.Modifier.Naturel] = Definitions.AllStringTypes.NaturelDefinition,
            [Definitions.Modifier.Sharp] = Definitions.AllStringTypes.SharpDefinition,
            [Definitions.Modifier.DoubleSharp] = Definitions.AllStringTypes.DoubleSharpDefinition,
        };
    }
}
