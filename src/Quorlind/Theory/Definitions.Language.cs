namespace Quorlind;

public static partial class Definitions
{
    /// <summary>The languages of the text table; stored as a preference by value.</summary>
    public enum Language
    {
        English = 0,
        Turkish = 1,
    }
}
