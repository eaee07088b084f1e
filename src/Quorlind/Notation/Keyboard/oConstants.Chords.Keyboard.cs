namespace Quorlind;

public static partial class oConstants
{
    public static partial class Chords
    {
        /// <summary>Scrolls the keyboard so that the middle of the chord comes to the middle of the screen.</summary>
        public static void FocusAKeyboardToChord(KeyboardController keyboardController, List<Note> notes) =>
            keyboardController.FocusKey(FocusSemitoneOfChord(notes));
    }
}
