using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Xunit.Abstractions;

namespace Quorlind.Tests.Shell;

/// <summary>
/// How long a start takes to a main menu that takes a click, on the headless host's clock (work costs no time
/// there, so what is left is what the sequence itself spends), step by step.
/// </summary>
public sealed class StartupTimeTests(ITestOutputHelper output)
{
    private const string Title = "title", Fading = "main menu fading in", Usable = "main menu takes a click";

    /// <summary>Each step a start shows, in order, with the host's time at which it began.</summary>
    private static List<(string Step, double At)> Steps(AppRun run)
    {
        var label = run.App.Engine.Scene.AllNodes().Single(n => n.Name == "LoadingText").Get<Label>()!;
        var steps = new List<(string Step, double At)>();
        run.App.StepUntil(() =>
        {
            string now = Showing(run, label);
            if (steps.Count == 0 || steps[^1].Step != now) steps.Add((now, run.App.Engine.Clock.Now));
            return now == Usable;
        }, 20);
        return steps;
    }

    private static string Showing(AppRun run, Label loading)
    {
        if (run.Root.FirstBlackScreen!.ActiveSelf) return Title;
        if (run.Root.LoadingCanvas!.ActiveSelf) return loading.Text;
        var button = run.App.Find("MainMenu(Clone)/PracticeButton");
        if (button == null) return "nothing";
        // A click at the first button reaches it: nothing in front of it, no cover over it.
        var hits = run.App.HitTest(RectLayout.Of(button)!.ScreenRect.Center);
        for (var n = hits.Count > 0 ? hits[0].Node : null; n != null; n = n.Parent)
            if (n == button) return Usable;
        return Fading;
    }

    private void Say(string name, List<(string Step, double At)> steps)
    {
        output.WriteLine(name);
        for (int i = 0; i < steps.Count; i++)
        {
            string took = i + 1 < steps.Count ? $"{steps[i + 1].At - steps[i].At:0.000} s" : "";
            output.WriteLine($"  {steps[i].At,7:0.000} s  {steps[i].Step,-44} {took}");
        }
    }

    private static double Took(List<(string Step, double At)> steps, string step)
    {
        int i = steps.FindIndex(s => s.Step == step);
        return steps[i + 1].At - steps[i].At;
    }

    /// <summary>The loading texts in the order the sequence shows them, each with its bar value.</summary>
    private static readonly string[] Loading =
    {
        "Loading... %0", "Initializing user preferences... %8", "Initializing resources... %8", "Initializing constants... %16",
        "Initializing built-in melodies... %24", "Loading audio clips... %32", "Loading audio clips... %40", "Loading audio clips... %48",
        "Loading audio clips... %56", "Loading audio clips... %64", "Loading audio clips... %72", "Loading audio clips... %80",
    };

    private static AppRun LaterStart(bool title) => new(title: title, beforeStart: app =>
    {
        foreach (var flag in new[] { "IsFirstOpenOfApplication", "isWelcomeMessageSeen", "isDarkModeAskedToUser" })
            app.Engine.Prefs.SetInt(flag, 1);
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_later_start_shows_every_step_in_order_and_the_menu_takes_a_click_a_little_over_a_second_after_the_start(bool title)
    {
        using var run = LaterStart(title);
        var steps = Steps(run);
        Say(title ? "a later start with its title" : "a later start without the title screen", steps);

        // The cover fading off the menu holds no click: the menu takes one as soon as it shows.
        var expected = (title ? new[] { Title } : Array.Empty<string>()).Concat(Loading).Append(Usable);
        Assert.Equal(expected, steps.Select(s => s.Step));
        if (title) Assert.InRange(Took(steps, Title), 0.74, 0.77);
        // No loading step waits: each is drawn once, and its work costs no time here.
        double frame = 1.0 / 60;
        for (int i = steps.FindIndex(s => s.Step == Loading[0]) + 1; steps[i].Step != Usable; i++)
            Assert.True(steps[i + 1].At - steps[i].At <= 2 * frame + 1e-9, $"{steps[i].Step} took {steps[i + 1].At - steps[i].At:0.000} s");
        Assert.InRange(steps[^1].At, 0, title ? 1.1 : 0.35);
    }

    [Fact]
    public void A_later_starts_title_fades_in_stands_at_full_strength_and_fades_out()
    {
        using var run = LaterStart(title: true);
        var title = run.Root.FirstBlackScreen!.Find<Label>(includeHidden: true)!;
        var alphas = new List<float>();
        run.App.StepUntil(() =>
        {
            if (run.Root.FirstBlackScreen!.ActiveSelf) alphas.Add(title.Color.A);
            return run.Root.LoadingCanvas!.ActiveSelf;
        }, 5);
        int full = alphas.Count(a => a >= 0.999f);
        // At 60 frames a second: 0.15 s in, 0.45 s held, 0.15 s out.
        Assert.InRange(full, 26, 28);
        int top = alphas.IndexOf(alphas.Max());
        Assert.True(alphas.Take(top).Zip(alphas.Skip(1).Take(top)).All(p => p.First <= p.Second), "the title does not fade in steadily");
        Assert.True(alphas.Skip(top).Zip(alphas.Skip(top + 1)).All(p => p.First >= p.Second), "the title does not fade out steadily");
        Assert.True(alphas[0] < 0.12f && alphas[^1] < 0.12f, $"from {alphas[0]} to {alphas[^1]}");
    }

    [Fact]
    public void The_very_first_start_keeps_its_full_title_and_shows_the_same_steps_after_it()
    {
        using var run = new AppRun(title: true);
        var steps = Steps(run);
        Say("the very first start, with its title", steps);
        Assert.Equal(Title, steps[0].Step);
        Assert.InRange(Took(steps, Title), 3.5, 4.0);   // half a second of black, a second in, a second and a half, the fade out
        Assert.Equal(Loading, steps.Skip(1).Take(Loading.Length).Select(s => s.Step));
    }
}
