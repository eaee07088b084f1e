using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Audio;

namespace Quorlind;

/// <summary>
/// The app's sound engine for music. Every note and click is a short-lived voice started at an exact time of
/// the audio clock; the frame clock only drives waits, the playing flag and the fades. Each play call stops
/// whatever plays first, so one thing plays at a time.
/// </summary>
public sealed partial class PlayerController : Behaviour
{
    /// <summary>Volume of every note of a chord.</summary>
    public const float NoteGroupVolume = 0.7f;

    /// <summary>
    /// The app's output limit: no single piano sample reaches the knee (the loudest peaks at about 0.4), so a note
    /// sounds as sampled, nor does a cadence at its own volume; five notes struck as one group sum to about 0.7 and
    /// are turned down under 0.95, the last guard against whatever else would reach full scale.
    /// </summary>
    public static readonly OutputLimit OutputLimit = new(Knee: 0.6f, Ceiling: 0.95f);

    /// <summary>The scene's player: the first one created.</summary>
    public static PlayerController? Instance { get => AppState.Of<Holder>().Instance; private set => AppState.Of<Holder>().Instance = value; }

    private sealed class Holder { public PlayerController? Instance; }

    /// <summary>True from a play call until its timer runs out or <see cref="stopPlaying"/>.</summary>
    public bool isPlaying;

    /// <summary>
    /// The routine step that waits until the player (the scene's, unless one is given) is silent: at once when it is.
    /// Its timer and a stop end the playing in a frame of their own, so the wait asks for no frame.
    /// </summary>
    public static IEnumerator Silent(PlayerController? player = null) => Wait.While(() => (player ?? Instance) is { isPlaying: true });
    /// <summary>The play line over a printed melody, while it exists.</summary>
    public Node? greenLine;
    /// <summary>The output group of every voice.</summary>
    public AudioBus? audioMixer;
    /// <summary>Where every new voice is placed.</summary>
    public Node? activeAudioSourcesParentGameObject;
    /// <summary>Where <see cref="stopPlaying"/> moves the voices it releases; they keep sounding and fading there.</summary>
    public Node? inactiveAudioSourcesParentGameObject;

    protected override void OnCreated()
    {
        if (Instance == null) Instance = this;
    }

    /// <summary>A player object with its two voice holders and its output group.</summary>
    public static PlayerController Create(Node? parent = null)
    {
        var node = Scene.CreateNode("PlayerController", parent);
        var player = node.Add<PlayerController>();
        player.audioMixer = EngineHost.Current.Audio.Bus("Player");
        player.activeAudioSourcesParentGameObject = Scene.CreateNode("ActiveAudioSources", node);
        player.inactiveAudioSourcesParentGameObject = Scene.CreateNode("InactiveAudioSources", node);
        return player;
    }

    /// <summary>
    /// Stops every routine of the player, fades out every voice that sounds, drops every voice not yet
    /// started, removes the play line and ends the playing state.
    /// </summary>
    public void stopPlaying()
    {
        StopAllRoutines();
        double now = AudioClock.Now;
        if (activeAudioSourcesParentGameObject is { } active)
        {
            foreach (var voice in active.Children.ToArray())
            {
                if (voice.IsDestroyPending) continue;
                voice.SetParent(inactiveAudioSourcesParentGameObject, keepWorld: false);
                var controller = voice.Get<AudioSourceController>();
                if (controller != null && controller.startTime <= now)
                {
                    controller.fadeAudioSourceFunction(now);
                    continue;
                }
                // Never started: it must not sound at all.
                voice.Get<AudioVoice>()?.Stop();
                voice.Destroy();
            }
        }
        if (greenLine != null)
        {
            greenLine.Destroy();
            greenLine = null;
        }
        isPlaying = false;
    }

    // ---- voices ----

    /// <summary>
    /// A voice for semitone number <paramref name="semitone"/> starting at audio-clock time <paramref name="start"/>
    /// (null: now) and fading at <paramref name="fadeAt"/>; null, logged, when there is no sample to play.
    /// </summary>
    private AudioSourceController? MakeNoteVoice(int semitone, double? start, double fadeAt, float volume = 1)
    {
        var clip = PianoClip(semitone);
        if (clip == null) return null;
        return MakeVoice(clip, start, fadeAt, volume);
    }

    private AudioSourceController? MakeVoice(AudioClip? clip, double? start, double fadeAt, float volume)
    {
        if (clip == null) return null;
        var node = Scene.CreateNode("Voice", Node);
        var source = node.Add<AudioVoice>();
        source.Clip = clip;
        source.Loop = false;
        source.Bus = audioMixer;
        source.Volume = volume;
        var controller = node.Add<AudioSourceController>();
        node.SetParent(activeAudioSourcesParentGameObject, keepWorld: false);

        double now = AudioClock.Now;
        if (start is not { } t)
        {
            source.Play();
            controller.startTime = now;
        }
        else if (t < now)
        {
            Log.Info(FormattableString.Invariant($"Player: '{clip.Name}' was due at {t:F4} s but the clock is at {now:F4} s; it starts now."));
            source.Play();
            controller.startTime = now;
        }
        else
        {
            source.PlayAt(t);
            controller.startTime = t;
        }
        controller.fadeAudioSourceFunction(fadeAt);
        return controller;
    }

    /// <summary>The piano sample of a semitone number from the clip table; null, logged, outside the sampled range.</summary>
    private static AudioClip? PianoClip(int semitone)
    {
        if (semitone < oConstants.PlayConstants.LowestDefinedNoteFrequency || semitone > oConstants.PlayConstants.HighestDefinedNoteFrequency)
        {
            Log.Error($"Player: semitone {semitone} has no piano sample; the note is not played.");
            return null;
        }
        AudioClip? clip;
        var table = ResourcesController.Clips.currentUsedAudioClipDictionary;
        if (table != null) table.TryGetValue(semitone, out clip);
        else clip = Assets.Clip(oConstants.PlayConstants.PathOfMidiClips + semitone);
        if (clip == null) Log.Error($"Player: the piano sample of semitone {semitone} is missing; the note is not played.");
        return clip;
    }

    // ---- playing state ----

    /// <summary>
    /// Plays until the audio clock the notes are scheduled on has moved <paramref name="seconds"/> on from this
    /// frame's reading, ending in the frame whose step reaches that time: frames that fall behind the sound (a busy
    /// machine, a device that pulls at its own pace) neither keep the player playing after its notes nor end it before.
    /// </summary>
    private void StartPlayingTimer(double seconds)
    {
        isPlaying = true;
        StartRoutine(PlayingTimer(AudioClock.FrameNow + seconds));
    }

    private IEnumerator PlayingTimer(double end)
    {
        if (AudioClock.FrameNow < end)
        {
            do yield return null;
            while (AudioClock.FrameNow + Clock.Delta < end - 0.5 / AudioClock.Rate);
        }
        isPlaying = false;
    }
}
