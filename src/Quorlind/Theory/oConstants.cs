using System.Runtime.CompilerServices;

namespace Quorlind;

/// <summary>
/// The app's shared tables and settings, by area: the theory's (keys, intervals, chords, meters), the notation's
/// layout, the practice modules' levels, playing, the melody files, the virtual class and the input fields. A
/// constant that belongs to one class (a limit of the generator, a tag of a canvas) is declared in that class.
/// </summary>
public static partial class oConstants
{
    /// <summary>
    /// Builds the key tables, scales, cadences, the natural semitone table and the signature maps at this start-up
    /// step rather than at their first use. Each is built once per process and never changes, so a later call does nothing.
    /// </summary>
    public static void Initialize()
    {
        RuntimeHelpers.RunClassConstructor(typeof(KeyProperties).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(PlayConstants).TypeHandle);
    }
}
