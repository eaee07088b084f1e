using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Player;

namespace Quorlind.Tests.StaffPanels;

/// <summary>A headless app run with the templates, the text and theory tables, the root object and a player of test clips.</summary>
public sealed class StaffPanelRun : AppHost
{
    public StaffPanelRun((int W, int H)? screen = null)
        : base(new HeadlessOptions { Screen = screen ?? (1080, 1920), ClipOverrides = PlayerRun.ImpulseClips() })
    {
        ResourcesController.Sprites.InitializeSprites();
        App.Step();
    }

    public IReadOnlyList<string> Errors => App.Log.Errors;

    /// <summary>The voices sounding now: clip name and length in seconds (start to fade).</summary>
    public List<(string Clip, double Length)> Voices() =>
        Scene.FindAll<AudioSourceController>(includeHidden: true)
            .Where(v => v.IsAlive && v.audioSource?.Clip != null)
            .Select(v => (v.audioSource!.Clip!.Name, Math.Round(v.endTime - v.startTime, 3))).ToList();

    public static List<Node> Alive(IEnumerable<Node> nodes) => nodes.Where(n => n.IsAlive && !n.IsDestroyPending).ToList();

    /// <summary>The screen point in the middle of an element.</summary>
    public static Vector2 Middle(Node node) => RectLayout.Of(node)!.ScreenRect.Center;

}
