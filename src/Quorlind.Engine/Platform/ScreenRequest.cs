namespace Quorlind.Engine;

/// <summary>A change asked of the window or screen; the backend carries it out, the headless host records it.</summary>
public abstract record ScreenRequest
{
    public sealed record SetFullScreen(bool On) : ScreenRequest;
    public sealed record SetOrientation(Orientation Orientation) : ScreenRequest;
    public sealed record SetWindow(int Width, int Height, bool Maximized) : ScreenRequest;
}
