using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Engine.Tests;

/// <summary>A behaviour that writes every hook it gets into a shared journal.</summary>
public class Probe : Behaviour
{
    public Journal? Journal;
    public string Label = "p";
    public Action<Probe>? OnFrameAction;

    private void Note(string what) => Journal?.Add($"{Label}.{what}@{(EngineHost.CurrentOrNull?.Clock.Frame ?? -1)}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnShown() => Note("shown");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnHidden() => Note("hidden");
    protected internal override void OnRemoved() => Note("removed");
    protected internal override void OnQuit() => Note("quit");
}

/// <summary>A shared log of hooks; a plain object, so copies of a probe write into the same one.</summary>
public sealed class Journal : IEnumerable<string>
{
    private readonly List<string> _lines = new();
    public void Add(string line) => _lines.Add(line);
    public void Clear() => _lines.Clear();
    public IEnumerator<string> GetEnumerator() => _lines.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public static class Hosts
{
    public static HeadlessHost Start(Action<EngineHost>? boot = null, string? dataRoot = null,
                                     DeviceKind kind = DeviceKind.Desktop, int seed = 1) =>
        HeadlessHost.Start(new HeadlessOptions { Boot = boot, DataRoot = dataRoot, Kind = kind, Seed = seed, TextFont = TestFonts.TextPath });

    /// <summary>Frames at which each yield of a routine resumed.</summary>
    public static IEnumerator Record(List<long> frames, params object?[] waits)
    {
        frames.Add(Clock.Frame);
        foreach (var w in waits)
        {
            yield return w;
            frames.Add(Clock.Frame);
        }
    }
}
