using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// Keeps a practice staff filling the band its module's layout gives it: when the window changes shape, the band
/// is asked again and the camera fitted to it, at the length the staff has now (it grows with its notes).
/// </summary>
public sealed class PracticeStaffFit : Behaviour
{
    private Func<(float FromX, float ToX, float FromY, float ToY)>? _band;
    private (int W, int H, (float, float, float, float) Band) _fittedTo;

    /// <summary>Fits a clever staff to the band now and again after every change of the window's shape.</summary>
    public static void Keep(Node staves, Func<(float FromX, float ToX, float FromY, float ToY)> band)
    {
        var fit = staves.Get<PracticeStaffFit>() ?? staves.Add<PracticeStaffFit>();
        fit._band = band;
        fit._fittedTo = default;
        fit.Fit();
    }

    /// <summary>The band the staff was last fitted to, as screen fractions.</summary>
    public (float FromX, float ToX, float FromY, float ToY) Band => _fittedTo.Band;

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (_band == null || Node.Get<CleverStaffLayout>() is not { } layout) return;
        var band = _band();
        var key = (Engine.Screen.Width, Engine.Screen.Height, band);
        if (key == _fittedTo) return;
        _fittedTo = key;
        FrequentFunctions.FitCleverStaff(Node, layout.Type, layout.Width, band.FromX, band.ToX, band.FromY, band.ToY);
    }
}
