namespace Quorlind.Engine.Hosting;

/// <summary>What the desktop loop did: frames stepped, drawn (something changed) and presented.</summary>
public sealed class DesktopLoopStats
{
    public long FramesStepped { get; internal set; }
    public long FramesDrawn { get; internal set; }
    public long PixelsPresented { get; internal set; }
    public string Presentation { get; internal set; } = "";
}
