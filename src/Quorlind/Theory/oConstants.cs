using System.Runtime.CompilerServices;

namespace Quorlind;

/// <summary>Every constant and lookup table of the app, by area.</summary>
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
