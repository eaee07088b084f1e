/*
 * Checks that prefetching a folder of clips changes when they are decoded, not what they hold. One
 * test takes reference samples from a plain load, then prefetches in a second host and compares.
 * The other prefetches a missing folder and expects a null clip with no logged error.
 */
using Quorlind.Engine;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.PackagedAssets;

public sealed class AudioPrefetchTests
{
    [Fact]
    public void Clips_decoded_in_the_background_are_the_clips_a_plain_load_gives()
    {
        // The host is disposed on return, before the second one starts; only the sample array
        // outlives it.
        float[] Plain()
        {
            using var app = HeadlessHost.Start();
            return Assets.Clip("PianoMidi/-7")!.GetSamples();
        }
        var expected = Plain();

        using var host = HeadlessHost.Start();
        Assets.PrefetchClipsInBackground("PianoMidi");
        Assets.PrefetchClipsInBackground("PianoMidi");   // twice changes nothing
        // A frame never waits on a clip where the clock is virtual; once taken, nothing is pending for it anywhere.
        Assert.True(Assets.ClipReady("PianoMidi/-7"));
        var clip = Assets.Clip("PianoMidi/-7")!;
        Assert.True(host.Engine.Assets.BackgroundClipReady("PianoMidi/-7"));
        Assert.Equal(expected, clip.GetSamples());
        Assert.Same(clip, Assets.Clip("PianoMidi/-7"));
        Assert.Equal(78, Enumerable.Range(-41, 78).Count(n => Assets.Clip("PianoMidi/" + n) != null));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_folder_that_is_not_there_is_ignored()
    {
        using var host = HeadlessHost.Start();
        Assets.PrefetchClipsInBackground("NoSuchFolder");
        // Ready here means nothing is left to wait for, not that the clip exists: the load below
        // gives null.
        Assert.True(Assets.ClipReady("NoSuchFolder/x"));
        Assert.Null(Assets.Clip("NoSuchFolder/x"));
        Assert.Empty(host.Log.Errors);
    }
}
