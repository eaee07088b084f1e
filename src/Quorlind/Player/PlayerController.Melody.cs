using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Audio;

namespace Quorlind;

public sealed partial class PlayerController
{
    /// <summary>How far ahead of the audio clock the melody and metronome schedulers create voices.</summary>
    public const double LookAhead = 0.5;
    /// <summary>Volume of a metronome click.</summary>
    public const float MetronomeVolume = 0.6f;
    /// <summary>Seconds after its start at which a metronome click fades.</summary>
    public const double MetronomeClickLength = 0.6;

    /// <summary>
    /// Plays every slot of the melody's first channel, with the metronome when asked; returns the melody's length
    /// in seconds, without the lead before the first note.
    /// </summary>
    public float playWholeMelody(MelodyProperties _melody, bool playMetronome, MelodyController? _melodyController = null)
    {
        stopPlaying();
        PlaySlots(_melody, 0, _melody.FirstChannel.AllNotePositions.Count, playMetronome, _melodyController);
        int perMeasure = oConstants.Measures.GetTotal16NoteCountInMeasure(_melody.timeType);
        return (float)(MelodySchedule.SixteenthSeconds(_melody.tempo) * perMeasure * _melody.measureCount);
    }

    /// <summary>
    /// Plays measures <paramref name="_startMeasure"/> to <paramref name="_endMeasure"/> (1-based, inclusive). The
    /// range is cut to the melody's measures; a range with none of them plays nothing.
    /// </summary>
    public void playCertainMeasuresOfMelody(int _startMeasure, int _endMeasure, MelodyProperties _melody, bool playMetronome,
        MelodyController? _melodyController = null)
    {
        stopPlaying();
        int perMeasure = oConstants.Measures.GetTotal16NoteCountInMeasure(_melody.timeType);
        int measures = Math.Min(_melody.measureCount, _melody.FirstChannel.AllNotePositions.Count / perMeasure);
        int first = Math.Max(_startMeasure, 1), last = Math.Min(_endMeasure, measures);
        if (first > last)
        {
            Log.Info($"Player: measures {_startMeasure} to {_endMeasure} of a melody of {measures} measures: nothing to play.");
            return;
        }
        if (first != _startMeasure || last != _endMeasure)
            Log.Info($"Player: measures {_startMeasure} to {_endMeasure} cut to {first} to {last} of {measures}.");
        PlaySlots(_melody, (first - 1) * perMeasure, last * perMeasure, playMetronome, _melodyController);
    }

    /// <summary>
    /// Slots startPos..endPos-1: the timer, the notes and the clicks, all timed from one start; with a print, the
    /// play line runs over it.
    /// </summary>
    private void PlaySlots(MelodyProperties melody, int startPos, int endPos, bool playMetronome, MelodyController? melodyController)
    {
        int tempo = MelodySchedule.TempoForTiming(melody.tempo);
        if (tempo != melody.tempo) Log.Info($"Player: tempo {melody.tempo} is timed as {tempo}.");
        double t16 = MelodySchedule.SixteenthSeconds(tempo);
        double start0 = AudioClock.FrameNow + MelodySchedule.Lead;
        var channel = melody.FirstChannel;

        StartPlayingTimer((endPos - startPos + 1) * t16);
        _sounding = (melody, startPos, endPos, start0, t16);
        if (melodyController != null)
            StartRoutine(PlayLine(melodyController, startPos, endPos, start0, t16, oConstants.Measures.GetTotal16NoteCountInMeasure(melody.timeType)));
        StartRoutine(MelodyScheduler(MelodySchedule.Notes(channel, startPos, endPos, start0, tempo)));
        if (playMetronome)
            StartRoutine(MetronomeScheduler(MelodySchedule.Clicks(channel, melody.timeType, startPos, endPos, start0, tempo)));
    }

    private (MelodyProperties Melody, int From, int To, double Start0, double T16)? _sounding;

    /// <summary>
    /// The slot of <paramref name="melody"/> sounding now (a fraction through it), by the audio clock its notes are
    /// timed on; null when that melody is not playing. Before its first note it is the first slot played.
    /// </summary>
    public double? SoundingSlot(MelodyProperties melody)
    {
        if (!isPlaying || _sounding is not { } s || !ReferenceEquals(s.Melody, melody) || s.T16 <= 0) return null;
        return Math.Min(s.To, s.From + Math.Max(0, AudioClock.FrameNow - s.Start0) / s.T16);
    }

    /// <summary>Thickness of the play line in world units.</summary>
    public const float PlayLineThickness = 0.05f;

    /// <summary>
    /// A green line over the print that stands at each measure's first slot and moves through the measure by the
    /// audio clock the notes are scheduled on, meeting each slot's column as it sounds and the bar line as the
    /// measure ends (after a stop of the process too, when the frames and the sound part); it goes after the last measure.
    /// </summary>
    private IEnumerator PlayLine(MelodyController _melodyController, int startPos, int endPos, double start0, double t16, int perMeasure)
    {
        yield return Wait.Seconds(0.1);
        var drawings = _melodyController.NotePositionControllerListCh1;
        if (!_melodyController.Exists() || startPos < 0 || startPos >= drawings.Count) yield break;

        var top = drawings[startPos].Node.Position;
        var line = lineMeshController.Create("PlayLine", null);
        var green = ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.Green).WithAlpha(1);
        line.createVerticalLine(top, top - new Vector3(0, 4 * oConstants.NotationStuff.NoteYLength, 0), Definitions.VerticalLinePivotCenter.Middle,
            PlayLineThickness, MaterialNotationController.MaterialViaSimpleColor(green));
        greenLine = line.Node;

        for (int k = startPos; k < endPos && k < drawings.Count; k++)
        {
            if (drawings[k].tempPositionProperties?.MeasureInStatus != Definitions.NotePositionMeasureStatus.StartOfMeasure) continue;
            if (!line.Exists()) yield break;
            int measure = k / Math.Max(1, perMeasure) + 1;
            var at = drawings[k].Node.Position;
            line.Node.Position = new Vector3(at.X, at.Y, at.Z - 14);
            // Through the measure at the sound's pace: at each slot's column as it sounds, at the bar line as it ends.
            double measureStart = start0 + (k - startPos) * t16, elapsed = 0, length = t16 * perMeasure;
            while (elapsed < length)
            {
                yield return null;
                if (!line.Exists() || !_melodyController.Exists()) yield break;
                elapsed = Math.Max(elapsed, AudioClock.FrameNow - measureStart);
                var p = line.Node.Position;
                line.Node.Position = new Vector3(_melodyController.PlayLineX(measure, Math.Min(elapsed, length) / t16), p.Y, p.Z);
            }
        }
        if (line.Exists()) line.Node.Destroy();
        if (greenLine == line.Node) greenLine = null;
    }

    /// <summary>Creates each note's voice once the previous note fades no more than the look-ahead after the clock.</summary>
    private IEnumerator MelodyScheduler(List<MelodyNoteSound> notes)
    {
        foreach (var note in notes)
        {
            if (MakeNoteVoice(note.Semitone, note.Start, note.FadeAt) == null) continue;
            yield return Wait.AudioTime(note.FadeAt - LookAhead);
        }
    }

    private IEnumerator MetronomeScheduler(List<MetronomeClickSound> clicks)
    {
        var bass = ResourcesController.Clips.MetronomeBeatBass;
        var high = ResourcesController.Clips.MetronomeBeatHigh;
        if (bass == null || high == null) Log.Error("Player: a metronome click sound is missing; its clicks are not played.");
        foreach (var click in clicks)
        {
            if (MakeVoice(click.Strong ? bass : high, click.Start, click.Start + MetronomeClickLength, MetronomeVolume) == null) continue;
            yield return Wait.AudioTime(click.NextEstimate - LookAhead);
        }
    }
}
