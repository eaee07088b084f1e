using Quorlind.Engine;

namespace Quorlind;

/// <summary>A melody: its header and the one staff channel it owns.</summary>
public class MelodyProperties
{
    /// <summary>Identity across copies, uploads and the seen-melodies store; 0 for the program's own melodies.</summary>
    public int UniqueCode;
    public DateTime CreationTime;
    public DateTime EditTime;
    public Definitions.TimeTypes timeType;
    public short modifierCount;
    public byte measureCount;
    public Definitions.ChannelType channelType;
    public ChannelProperties FirstChannel;
    /// <summary>Made with the melody and never filled.</summary>
    public ChannelProperties SecondChannel;
    public bool isMajor;
    public byte tempo;
    public string name;

    public MelodyProperties(string _name, byte _tempo, bool _is_Major, Definitions.TimeTypes _timeType, short _modifierCount,
        ChannelProperties _firstChannel, int _uniqueCode)
        : this(_name, _tempo, _is_Major, _timeType, _modifierCount, _firstChannel, _uniqueCode, Platform.LocalNow.Date, Platform.LocalNow.Date)
    {
    }

    public MelodyProperties(string _name, byte _tempo, bool _is_Major, Definitions.TimeTypes _timeType, short _modifierCount,
        ChannelProperties _firstChannel, int _uniqueCode, DateTime _creationTime, DateTime _editTime)
    {
        name = _name;
        tempo = _tempo;
        isMajor = _is_Major;
        timeType = _timeType;
        modifierCount = _modifierCount;
        FirstChannel = _firstChannel;
        SecondChannel = new ChannelProperties();
        UniqueCode = _uniqueCode;
        measureCount = (byte)(_firstChannel.AllNotePositions.Count / RareFunctions.Notation.total16NotesInOneMeasure(_timeType));
        channelType = Definitions.ChannelType.OneChannel;
        CreationTime = _creationTime.Date;
        EditTime = _editTime.Date;
    }

    /// <summary>A new key signature; written alterations stay, so every note keeps its pitch.</summary>
    public void changeModifier(short _modifier)
    {
        modifierCount = _modifier;
        FirstChannel.modifierCount = _modifier;
        FirstChannel.resetAllMeasureProperties();
    }

    /// <summary>Adds or removes whole measures at the end; new measures become rests.</summary>
    public void changeMeasureCount(byte _measureCount)
    {
        if (_measureCount == measureCount) return;
        var channel = FirstChannel;
        int perMeasure = RareFunctions.Notation.total16NotesInOneMeasure(timeType);
        if (_measureCount > measureCount)
        {
            for (int i = 0; i < (_measureCount - measureCount) * perMeasure; i++)
            {
                channel.AllNotePositions.Add(new notePositionProperties());
                channel.CreateNotePositionProperties(channel.AllNotePositions.Count - 1);
            }
        }
        else
        {
            int remove = Math.Min((measureCount - _measureCount) * perMeasure, channel.AllNotePositions.Count);
            channel.AllNotePositions.RemoveRange(channel.AllNotePositions.Count - remove, remove);
        }
        measureCount = _measureCount;
        channel.measureCount = _measureCount;
        channel.resetAllMeasureProperties();
    }

    public void changeName(string _name) => name = _name;
    public void changeIsMajor(bool _isMajor) => isMajor = _isMajor;
    public void changeTempo(byte _tempo) => tempo = _tempo;
}
