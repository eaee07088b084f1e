namespace Quorlind;

public static partial class Definitions
{
    /// <summary>Mode of a key; where a mode is a bool, true means major.</summary>
    public enum MAJORMINOR
    {
        Minor = 0,
        Major = 1,
    }

    /// <summary>The major key (even value) and its relative minor (odd value) of every signature 0..+7, then -1..-7.</summary>
    public enum Keys
    {
        CMaj = 0,
        AMin = 1,
        GMaj = 2,
        EMin = 3,
        DMaj = 4,
        BMin = 5,
        AMaj = 6,
        FSharpMin = 7,
        EMaj = 8,
        CSharpMin = 9,
        BMaj = 10,
        GSharpMin = 11,
        FSharpMaj = 12,
        DSharpMin = 13,
        CSharpMaj = 14,
        ASharpMin = 15,
        FMaj = 16,
        DMin = 17,
        BFlatMaj = 18,
        GMin = 19,
        EFlatMaj = 20,
        CMin = 21,
        AFlatMaj = 22,
        FMin = 23,
        DFlatMaj = 24,
        BFlatMin = 25,
        GFlatMaj = 26,
        EFlatMin = 27,
        CFlatMaj = 28,
        AFlatMin = 29,
    }
}
