namespace Quorlind;

public static partial class Definitions
{
    /// <summary>The letter of a staff position (position modulo 7, non-negative).</summary>
    public enum NotesGeneral
    {
        C = 0,
        D = 1,
        E = 2,
        F = 3,
        G = 4,
        A = 5,
        B = 6,
    }

    /// <summary>Accidental as chosen in settings and pickers; <see cref="oConstants.Modifiers"/> maps it to -2..+2.</summary>
    public enum Modifier
    {
        DoubleFlat = 0,
        Flat = 1,
        Naturel = 2,
        Sharp = 3,
        DoubleSharp = 4,
    }
}
