using System.Collections;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// Tells the user when the app has no sound: once when it is lost (or no device could be opened), once when it is
/// back, each a timed notice a tap dismisses, shown after the start-up sequence. A dictation or a practice that
/// starts without sound says so first, through <see cref="BeforePlaying"/>.
/// </summary>
internal static class SoundNotice
{
    /// <summary>How long each notice stays.</summary>
    public const float Seconds = 4f;

    private sealed class State
    {
        public bool Shown;          // the state the user was last told of: true = told the sound is missing
        public bool Watching;
        public NotificationPanelController? Panel;   // the notice on screen, if any
        public bool Held;                            // the start-up's screens are showing
    }

    /// <summary>From the boot on: the engine's word on the sound becomes a notice at the first frame the user can read it.</summary>
    public static void Watch(EngineHost host)
    {
        var state = AppState.Of<State>();
        if (state.Watching) return;
        state.Watching = true;
        host.FrameEnded += () => Tell(host, state);
    }

    private static void Tell(EngineHost host, State state)
    {
        bool missing = host.Audio.SoundMissing;
        if (missing == state.Shown) return;
        // Not over the title and loading screens: their sequence runs on its own and the menu comes soon.
        if (state.Held) return;
        state.Shown = missing;
        state.Panel = Show(missing);
    }

    private static NotificationPanelController? Show(bool missing)
    {
        Log.Info(missing ? "Told the user that there is no sound." : "Told the user that the sound is back.");
        return FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(
            missing ? Definitions.AllStringTypes.NoSoundDeviceNotice : Definitions.AllStringTypes.SoundIsBackNotice, Seconds, true);
    }

    /// <summary>The start-up's title and loading screens show (true) or the menu has come (false): no notice over the first.</summary>
    public static void HoldWhileStarting(bool held) => AppState.Of<State>().Held = held;

    /// <summary>Before a dictation or a practice plays: without sound, the notice first, and its end is waited for.</summary>
    public static IEnumerator BeforePlaying()
    {
        if (!EngineHost.Current.Audio.SoundMissing) yield break;
        var state = AppState.Of<State>();
        // The notice that has just said it is waited for; else it is said now, and the watch has nothing more to say.
        if (!(state.Shown && state.Panel is { IsAlive: true } shown && shown.status == Definitions.NotificationStatus.Null))
        {
            state.Shown = true;
            state.Panel = Show(true);
        }
        yield return PanelWait.Answer(state.Panel);
    }
}
