using Quorlind.Engine;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind;

/// <summary>
/// Keeps a practice staff filling the band its module's layout gives it: when the window changes shape, the band
/// is asked again and the camera fitted to it.
/// </summary>
public sealed class PracticeStaffFit : Behaviour
{
    private ST _type;
    private float _width;
    private Func<(float FromX, float ToX, float FromY, float ToY)>? _band;
    private (int W, int H, (float, float, float, float) Band) _fittedTo;

    /// <summary>Fits the staves to the band now and again after every change of the window's shape.</summary>
    public static void Keep(Node staves, ST type, int measures, int places, Func<(float FromX, float ToX, float FromY, float ToY)> band)
    {
        var fit = staves.Get<PracticeStaffFit>() ?? staves.Add<PracticeStaffFit>();
        fit._type = type;
        fit._width = FrequentFunctions.CleverStaffWidth(measures, places);
        fit._band = band;
        fit.Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (_band == null) return;
        var band = _band();
        var key = (Engine.Screen.Width, Engine.Screen.Height, band);
        if (key == _fittedTo) return;
        _fittedTo = key;
        FrequentFunctions.FitCleverStaff(Node, _type, _width, band.FromX, band.ToX, band.FromY, band.ToY);
    }
}
