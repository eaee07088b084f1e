using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// The pointer hint: a finger image that fades in, presses, slides a seventh of the screen height, lifts and
/// fades out, over and over until its scene object is destroyed.
/// </summary>
public sealed class FingerController : Behaviour
{
    public Vector3 startPos;

    private Vector3 _target;

    /// <summary>Where each loop's slide ends.</summary>
    internal Vector3 Target => _target;

    public void StartFloatingUp()
    {
        startPos = Node.Position;
        _target = startPos + new Vector3(0, Travel(), 0);
        StopAllRoutines();
        StartRoutine(Loop());
    }

    public void StartFloatingDown()
    {
        startPos = Node.Position;
        _target = startPos - new Vector3(0, Travel(), 0);
        StopAllRoutines();
        StartRoutine(Loop());
    }

    // A seventh of the camera's height in pixels, the remainder dropped.
    private static int Travel() => (Camera2D.Main?.PixelHeight ?? Screen.Height) / 7;

    private static float Towards(float x, float y, float k) => x + (y - x) * Math.Min(1, Math.Max(0, k * Clock.FrameDelta));

    private IEnumerator Loop()
    {
        while (true)
        {
            Node.Position = startPos;
            var image = Node.Find<Image>();
            if (image == null) yield break;
            float alpha = 0;
            SetAlpha(image, alpha);

            while (alpha < 1)
            {
                alpha += 2 * Clock.FrameDelta;
                SetAlpha(image, alpha);
                yield return null;
            }
            alpha = 1;
            SetAlpha(image, alpha);

            float s = 1;
            do
            {
                Node.LocalScale = new Vector3(s, s, s);
                s = Towards(s, 0.7f, 7);
                yield return null;
            } while (s >= 0.705f);

            while (Vector3.Distance(Node.Position, _target) > 5)
            {
                var p = Node.Position;
                Node.Position = new Vector3(Towards(p.X, _target.X, 5), Towards(p.Y, _target.Y, 5), Towards(p.Z, _target.Z, 5));
                yield return null;
            }

            s = Node.LocalScale.X;
            while (s <= 0.995f)
            {
                Node.LocalScale = new Vector3(s, s, s);
                s = Towards(s, 1, 7);
                yield return null;
            }

            while (alpha > 0)
            {
                alpha -= 2 * Clock.FrameDelta;
                SetAlpha(image, alpha);
                yield return null;
            }
            SetAlpha(image, 0);
        }
    }

    private static void SetAlpha(Image image, float alpha)
    {
        if (image.Exists()) image.Color = image.Color.WithAlpha(Math.Clamp(alpha, 0, 1));
    }
}

/// <summary>The pointer hint's template: the finger image on its own canvas.</summary>
internal static class FingerTemplate
{
    public static Node Build() =>
        HintArt.Overlay("Finger", HintArt.Finger(), new Vector2(150, 204), new Vector2(0.47f, 1), Definitions.ColorMode.PianoWhiteKey).Root;
}
