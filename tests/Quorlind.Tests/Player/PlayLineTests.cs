using System.Numerics;
using Quorlind.Engine;
using Quorlind.Tests.Notation;

namespace Quorlind.Tests.Player;

/// <summary>The play line over a printed melody: where it stands each frame, and when it goes.</summary>
public sealed class PlayLineTests
{
    [Fact]
    public void The_line_starts_each_measure_at_its_first_slot_slides_one_slot_per_sixteenth_to_the_bar_line_then_goes()
    {
        using var run = new NotationRun((1080, 1920));
        var melody = NotationRun.Melody("0:16:4 16:16:5 32:16:6 48:16:7 64:16:8 80:16:9", measures: 6);
        // Two prints, one row each: the line runs over the one it was given.
        run.Print(melody);
        var print = run.Print(melody, at: new Vector2(0, -3.2f));
        var starts = Enumerable.Range(0, 6).Select(m => print.NotePositionControllerListCh1[16 * m].Node.Position).ToList();
        Assert.All(starts, s => Assert.Equal(-3.2f, s.Y, 4));

        var player = PlayerController.Instance!;
        player.playWholeMelody(melody, false, print);
        double t16 = 15.0 / melody.tempo;
        // A whole note's room shared by its sixteen slots.
        float slot = print.SlotAnchorX(1) - print.SlotAnchorX(0);
        float perFrame = (float)(slot * run.App.Options.FrameDelta / t16);
        var seen = new List<Vector3>();
        Node? line = null;
        float thickness = 0, length = 0;
        for (int frame = 0; frame < 60 * 40 && (line == null || line.IsAlive); frame++)
        {
            run.App.Step();
            if (player.greenLine is { } g)
            {
                if (line == null)
                {
                    var mesh = g.Get<lineMeshController>()!;
                    (thickness, length) = (mesh.thickness, mesh.FinalPos.Y);
                }
                line = g;
                seen.Add(g.Position);
            }
        }
        // It stood on every measure's first slot, in front of the print.
        foreach (var s in starts)
            Assert.Contains(seen, p => Vector3.Distance(p, s with { Z = s.Z - 14 }) < 1e-4f);
        // Between two frames of one measure it moved right by a slot width per sixteenth of audio time, and in the
        // measure's last sixteenth by the way from the last slot to the bar line, which it reaches as the measure ends.
        // A measure that began during a frame finds the line on its first slot in that frame, so its first step
        // makes up that part of a frame too.
        float last = Enumerable.Range(1, 6).Max(m => print.MeasureStartX(m) + print.MeasureWidth(m) - print.SlotAnchorX(16 * m - 1)) / slot;
        bool AtStart(Vector3 p) => starts.Any(st => Math.Abs(st.X - p.X) < 1e-4f);
        var pairs = seen.Zip(seen.Skip(1), (a, b) => (a, b)).Where(x => !AtStart(x.b)).ToList();
        var steps = pairs.Where(x => !AtStart(x.a)).Select(x => x.b.X - x.a.X).ToList();
        Assert.NotEmpty(steps);
        Assert.All(steps, d => Assert.InRange(d, perFrame - 1e-4f, perFrame * last + 1e-4f));
        Assert.All(pairs.Where(x => AtStart(x.a)).Select(x => x.b.X - x.a.X), d => Assert.InRange(d, perFrame - 1e-4f, 2 * perFrame + 1e-4f));
        Assert.Contains(steps, d => MathF.Abs(d - perFrame) < 1e-4f);
        for (int m = 1; m <= 6; m++)
        {
            float bar = print.MeasureStartX(m) + print.MeasureWidth(m);
            float reached = seen.Where(p => p.X <= bar + 1e-4f && p.X > print.MeasureStartX(m)).Max(p => p.X);
            Assert.True(bar - reached < perFrame * last + 1e-4f, $"measure {m}: the line reached {reached}, its bar line is at {bar}");
        }
        Assert.NotNull(line);
        Assert.False(line!.IsAlive && !line.IsDestroyPending);
        Assert.Null(player.greenLine);
        Assert.Equal(PlayerController.PlayLineThickness, thickness, 4);
        Assert.Equal(-4 * oConstants.NotationStuff.NoteYLength, length, 4);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Stopping_removes_the_line_and_a_melody_played_without_a_print_draws_none()
    {
        using var run = new NotationRun();
        var melody = NotationRun.Melody("0:16:4 16:16:5", measures: 2);
        var print = run.Print(melody);
        var player = PlayerController.Instance!;
        player.playCertainMeasuresOfMelody(2, 2, melody, false, print);
        run.App.Step(5);
        Assert.Null(player.greenLine);   // it waits a tenth of a second
        run.App.Step(5);
        var line = player.greenLine;
        Assert.NotNull(line);
        var at = print.NotePositionControllerListCh1[16].Node.Position;
        Assert.InRange(line!.Position.X, at.X, at.X + 0.2f);
        player.stopPlaying();
        run.App.Step();
        Assert.Null(player.greenLine);
        Assert.False(line.IsAlive);

        player.playWholeMelody(melody, false);
        run.App.Step(30);
        Assert.Null(player.greenLine);
        Assert.DoesNotContain(run.App.Engine.Scene.RootNodes, n => n.Name == "PlayLine" && !n.IsDestroyPending);
    }
}
