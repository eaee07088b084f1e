namespace Quorlind;

public static partial class RareFunctions
{
    public static partial class PracticeModules
    {
        /// <summary>
        /// The empty answer of a dictation: the target's meter, measure count, clef, key signature, name, tempo and
        /// mode, every slot empty, unique code 0.
        /// </summary>
        public static MelodyProperties EmptyAnswerFor(MelodyProperties target)
        {
            var channel = new ChannelProperties(target.timeType, target.measureCount, target.FirstChannel.clefType, target.modifierCount);
            return new MelodyProperties(target.name, target.tempo, target.isMajor, target.timeType, target.modifierCount, channel, 0);
        }
    }
}
