using Quorlind.Tools.AudioAssets;

namespace Quorlind.Tests.PackagedAssets;

/// <summary>
/// How the sound tool evens out recordings made one every three semitones, on recordings it can be sure of: a
/// decaying tone over a noise floor, three semitones from each recording, one of them dying too soon.
/// </summary>
public class PianoShapingTests
{
    private const int Rate = 48000;
    private const double FloorDb = -80;

    /// <summary>A tone of <paramref name="attackDb"/> falling <paramref name="dbPerSecond"/>, over white noise at the floor.</summary>
    private static float[] Recording(double attackDb, double dbPerSecond, int seed, double hz = 440)
    {
        var rnd = new Random(seed);
        var s = new float[4 * Rate];
        double noise = Math.Pow(10, FloorDb / 20) * Math.Sqrt(3);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double tone = Math.Sqrt(2) * Math.Pow(10, (attackDb - dbPerSecond * t) / 20) * Math.Sin(2 * Math.PI * hz * t);
            s[i] = (float)(tone + noise * (2 * rnd.NextDouble() - 1));
        }
        return s;
    }

    /// <summary>Five recordings, three clips each: the third dies at 30 dB/s where its neighbours fall 15; the fourth is 6 dB quieter.</summary>
    private static List<float[]> Keyboard() =>
        Enumerable.Range(0, 15).Select(i => (i / 3) switch
        {
            2 => Recording(-20, 30, i),
            3 => Recording(-26, 15, i),
            _ => Recording(-20, 15, i),
        }).ToList();

    [Fact]
    public void A_recording_that_dies_too_soon_is_lifted_towards_its_neighbours_and_a_quiet_one_brought_up_in_its_attack()
    {
        var clips = Keyboard();
        var plan = PianoLevels.Plan(clips, FloorDb, Rate);
        var shaped = clips.Select((c, i) => PianoLevels.Apply(c, plan[i], Rate)).ToList();
        var attack = shaped.Select(c => PianoLevels.Attack(c, Rate)).ToList();
        var at09 = shaped.Select(c => PianoLevels.Db(c, Rate, 0.8, 1.0)).ToList();
        for (int i = 0; i + 1 < clips.Count; i++)
        {
            Assert.InRange(Math.Abs(attack[i + 1] - attack[i]), 0, 2);
            Assert.InRange(Math.Abs(at09[i + 1] - at09[i]), 0, 4);
        }
        // The short one is lifted, no further than its bound; the rest is moved little.
        Assert.All(plan.Skip(6).Take(3), p => Assert.InRange(p.Lift, 6, PianoLevels.MaxLiftDb));
        Assert.All(plan.Skip(9).Take(3), p => Assert.InRange(p.GainDb, 3, 8));
        Assert.All(plan.Take(3), p => Assert.InRange(Math.Abs(p.Lift), 0, 3));
    }

    [Fact]
    public void Every_curve_leaves_the_attack_alone_only_rises_or_only_falls_and_then_holds()
    {
        var clips = Keyboard();
        foreach (var (shaping, clip) in PianoLevels.Plan(clips, FloorDb, Rate).Zip(clips))
        {
            var curve = Enumerable.Range(0, 400).Select(k => shaping.CurveDb(k * 0.01)).ToList();
            Assert.All(curve.Take(13), v => Assert.Equal(0, v));                 // to 0.12 s: the attack as recorded
            var steps = curve.Zip(curve.Skip(1), (a, b) => b - a).ToList();
            Assert.True(steps.All(d => d >= -1e-12) || steps.All(d => d <= 1e-12), "A gain that rises and falls pumps.");
            Assert.All(curve.Skip(80), v => Assert.Equal(shaping.Lift, v, 9));   // from 0.8 s it holds
            Assert.InRange(shaping.Lift, -PianoLevels.MaxCutDb, PianoLevels.MaxLiftDb);
            double attack = PianoLevels.Attack(clip, Rate), shapedAttack = PianoLevels.Attack(PianoLevels.Apply(clip, shaping, Rate), Rate);
            Assert.Equal(attack + shaping.GainDb, shapedAttack, 2);
        }
    }

    [Fact]
    public void A_lift_stops_growing_where_the_recording_nears_its_noise_floor()
    {
        // A recording falling 60 dB/s reaches 20 dB over the floor (−60 dB) at 0.67 s: its lift grows until then, and holds.
        var clips = Keyboard();
        clips[6] = clips[7] = clips[8] = Recording(-20, 60, 7);
        var plan = PianoLevels.Plan(clips, FloorDb, Rate);
        Assert.True(plan[7].Lift > 0);
        Assert.InRange(plan[7].CurveEnd, PianoLevels.CurveFrom + 0.1, 0.67);
        // One that is near its floor from the start is not lifted after its attack, and its gain is bounded.
        clips[6] = clips[7] = clips[8] = Recording(-55, 45, 7);
        Assert.All(PianoLevels.Plan(clips, FloorDb, Rate).Skip(6).Take(3), p =>
        {
            Assert.True(p.Lift <= 0);
            Assert.InRange(p.GainDb, 0, PianoLevels.MaxGainDb);
        });
    }
}
