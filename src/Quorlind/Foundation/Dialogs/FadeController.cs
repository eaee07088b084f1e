using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// Fades every image and label of an element out or in, then sets them exactly to the target alpha and removes
/// itself. Attach a new one for every fade and poll <see cref="status"/>. An element fading out, and one left
/// faded out, holds no input (<see cref="Leaving"/>): presses and keys reach what lies behind it; fading it in
/// again gives it back.
/// </summary>
public sealed class FadeController : Behaviour
{
    public enum FadeStatus
    {
        finished = 0,
        continuation = 1,
    }

    public FadeStatus status = FadeStatus.continuation;
    public float TargetAlpha;

    public void fadeImageToZero(float speed) => StartRoutine(fadeImageToZeroIenumerator(speed));

    public void revertFadeToValue(float speed, float currentAlpha, float targetAlpha) =>
        StartRoutine(revertFadeToValueIenumerator(speed, currentAlpha, targetAlpha));

    public IEnumerator fadeImageToZeroIenumerator(float speed)
    {
        TargetAlpha = 0;
        Leaving.Set(Node, true);
        var first = Node.Find<Image>();
        float alpha = first?.Color.A ?? 0;
        var graphics = Collect();
        while (alpha >= 0)
        {
            alpha -= speed * Clock.FrameDelta;
            SetAlpha(graphics, alpha);
            yield return null;
        }
        status = FadeStatus.finished;
        stopFadeAndChangeAllColorsToTargetAlpha();
    }

    public IEnumerator revertFadeToValueIenumerator(float speed, float currentAlpha, float targetAlpha)
    {
        TargetAlpha = targetAlpha;
        Leaving.Set(Node, targetAlpha <= 0);
        float alpha = currentAlpha;
        var graphics = Collect();
        while (alpha < targetAlpha)
        {
            alpha += speed * Clock.FrameDelta;
            SetAlpha(graphics, alpha);
            yield return null;
        }
        status = FadeStatus.finished;
        stopFadeAndChangeAllColorsToTargetAlpha();
    }

    /// <summary>Ends the fade at once: everything on and below the element at the target alpha, the component gone.</summary>
    public void stopFadeAndChangeAllColorsToTargetAlpha()
    {
        StopAllRoutines();
        if (Node.Exists()) SetAlpha(Collect(), TargetAlpha);
        status = FadeStatus.finished;
        Destroy();
        Enabled = false;
    }

    // Elements added after the fade started are not faded.
    private List<Graphic> Collect()
    {
        var list = new List<Graphic>();
        list.AddRange(Node.FindAll<Image>());
        list.AddRange(Node.FindAll<Label>());
        return list;
    }

    private static void SetAlpha(List<Graphic> graphics, float alpha)
    {
        foreach (var g in graphics)
            if (g.Exists()) g.Color = g.Color.WithAlpha(alpha);
    }
}
