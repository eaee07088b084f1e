namespace Quorlind;

/// <summary>The settings of one dictation exercise; owned by the flow that made it, shared with the editor and its panels.</summary>
public sealed class DictationProperties
{
    public enum ShowNotesProperty
    {
        None = 0,
        BeginningOfTheMelody = 1,
        BeginningOfMeasures = 2,
    }

    public enum PlayANoteProperty
    {
        DontPlay = 0,
        PlayAtStartAutomatically = 1,
        Unlimited = 2,
    }

    public enum MelodyType
    {
        SystemMelody = 0,
        RandomMelody = 1,
    }

    /// <summary>The target melody.</summary>
    public MelodyProperties? melody;
    /// <summary>Run the find-the-key step before the dictation.</summary>
    public bool askKeyAtTheBeginning;
    public MelodyType melodyType = MelodyType.RandomMelody;
    /// <summary>Which notes of the target are drawn on the answer staff.</summary>
    public ShowNotesProperty ShowNotes = ShowNotesProperty.BeginningOfTheMelody;
    public PlayANoteProperty PlayAnote = PlayANoteProperty.Unlimited;
    /// <summary>Plays of the melody allowed through the play panel; 0 = no limit.</summary>
    public int PlayMelodyLimit;
    /// <summary>Minutes for the dictation; 0 = no limit.</summary>
    public int TimeLimitInMinutes;
}
