namespace Quorlind;

// Stand-in until the text table lands: the lookup that the theory names go through.
public static partial class DictionaryController
{
    public static Dictionary<Definitions.AllStringTypes, string> CurrentDictionary = new();

    public static string trsViaAST(Definitions.AllStringTypes stringType) =>
        CurrentDictionary.TryGetValue(stringType, out var text) ? text : "";
}
