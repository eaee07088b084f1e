namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    private void CarryOut(ScreenRequest request)
    {
        switch (request)
        {
            case ScreenRequest.SetFullScreen f:
                _window.SetFullScreen(f.On);
                break;
            case ScreenRequest.SetWindow s:
                // Carried out only before the window is shown; after that its size and place are the user's.
                var area = _window.UsableAreas()[0];
                var borders = _window.Borders;
                if (_keeper?.Reshape(s, area, borders) is { } place)
                    _window.SetPlace(_keeper.Request(place), s.Maximized && WindowKeeper.Covers(s, area, borders));
                break;
            case ScreenRequest.SetOrientation:
                // A desktop window does not turn: the app gives it the shape it wants with SetWindow.
                break;
        }
    }
}
