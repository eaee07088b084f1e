namespace Quorlind;

public static partial class oConstants
{
    public static partial class Chords
    {
        /// <summary>Three lines: the name with its short name, the note count, the intervals above the root.</summary>
        public static string definitionOfChord(Definitions.Chord _chord)
        {
            var intervals = intervalsOfChord[_chord];
            return DictionaryController.trsViaAST(Definitions.AllStringTypes.NameOfTheChord) + ": "
                + DictionaryController.trsViaAST(nameViaChordType[_chord]) + " ("
                + DictionaryController.trsViaAST(abbreviationNameViaChordType[_chord]) + ")" + Environment.NewLine
                + DictionaryController.trsViaAST(Definitions.AllStringTypes.NoteCount) + ": " + (intervals.Count + 1) + Environment.NewLine
                + DictionaryController.trsViaAST(Definitions.AllStringTypes.IntervalsViaRoot) + ": "
                + string.Join(", ", intervals.Select(i => DictionaryController.trsViaAST(Intervals.intervalNamesShort[i])));
        }
    }
}
