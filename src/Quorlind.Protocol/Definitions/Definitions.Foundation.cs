namespace Quorlind;

public static partial class Definitions
{
    /// <summary>Stored as the "Language" preference.</summary>
    public enum Language
    {
        English = 0,
        Turkish = 1,
    }

    /// <summary>Colour roles, resolved in the light or dark palette.</summary>
    public enum ColorMode
    {
        BackGround = 0,
        TransparentBackGroundPanel = 1,
        Forward = 2,
        Green = 3,
        Orange = 4,
        Blue = 5,
        Yellow = 6,
        Turquoise = 7,
        Periwinkle = 8,
        Red = 9,
        White = 10,
        Selected = 11,
        Grey = 12,
        Pink = 13,
        Toggle = 14,
        DropDownBackGround = 15,
        DropDownTemplateBackGround = 16,
        NonSelected = 17,
        SliderBackGround = 18,
        SliderFillArea = 19,
        SliderHandle = 20,
        DarkGreen = 21,
        DarkOrange = 22,
        DarkBlue = 23,
        DarkPink = 24,
        DarkYellow = 25,
        DarkTurquoise = 26,
        DarkPeriwinkle = 27,
        DarkGrey = 28,
        DarkRed = 29,
        PianoWhiteKey = 30,
        PianoBlackKey = 31,
    }

    /// <summary>The status of a panel opened for a result: <see cref="Contuniation"/> while it is open.</summary>
    public enum ExecutionStatus
    {
        Contuniation = 0,
        Succeed = 1,
        Failed = 2,
    }

    /// <summary>The status of a message panel.</summary>
    public enum NotificationStatus
    {
        Null = 0,
        Ok = 1,
        Yes = 2,
        No = 3,
    }

    public enum PracticeType
    {
        Dictation = 0,
        QuickDictation = 1,
        IntervalIdentification = 2,
        NameTheNote = 3,
        NameTheInterval = 4,
        ConstructTheInterval = 5,
        ChordIdentification = 6,
        NameTheChord = 7,
        ConstructTheChord = 8,
        KeyIdentificationWithCadence = 9,
        KeyIdentificationWithScale = 10,
        KeyIdentificationWithMelody = 11,
    }

    /// <summary>Deployment kind; screens that turn between portrait and landscape reshape the window on the last two.</summary>
    public enum OSTypes
    {
        Android = 0,
        IOS = 1,
        Windows = 2,
        SmartBoard = 3,
    }

    /// <summary>Why the notation editor is opened; <see cref="DictationEndCheckScreen"/> only by its result-screen conversion.</summary>
    public enum MainReasonsToEnterMelodyEntranceField
    {
        SaveNewMelody = 0,
        EditMelody = 1,
        DictationPractice = 2,
        DictationEndCheckScreen = 3,
    }

    /// <summary>Why the melody library browser is opened: to pick a melody, or to manage the library.</summary>
    public enum MainReasonsToEnterMelodySelectPanel
    {
        SimpleMelodySelectionOffline = 0,
        GeneralPurposeOffline = 1,
    }
}
