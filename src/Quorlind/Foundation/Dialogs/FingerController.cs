using System.Collections;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// The pointer hint: a finger image that shows a gesture over and over until its scene object is destroyed.
/// It floats (fades in, presses, slides a seventh of the screen height, lifts, fades out), drags (from one screen
/// point to another, found anew each pass) or taps in place; screens place the finger and pick the gesture.
/// </summary>
public sealed class FingerController : Behaviour
{
    public const float DragFadeSpeed = 7f, DragPressSpeed = 3f, DragPressedScale = 0.5f, DragSpeed = 4f, DragStep = 0.5f;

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

    /// <summary>
    /// Fades in at <paramref name="from"/>, presses, drags to <paramref name="to"/>, lifts and fades out, half a
    /// second between the steps.
    /// </summary>
    public void StartDragging(Func<Vector2> from, Func<Vector2> to)
    {
        StopAllRoutines();
        StartRoutine(Drag(from, to));
    }

    /// <summary>Taps in place, opaque: presses slowly, fades out and starts again a second later.</summary>
    public void StartTapping()
    {
        StopAllRoutines();
        StartRoutine(Tap());
    }

    private IEnumerator Drag(Func<Vector2> from, Func<Vector2> to)
    {
        var image = Node;
        var graphic = image.Get<Image>();
        if (graphic == null) yield break;
        while (true)
        {
            var start = from();
            var end = to();
            image.Position = new Vector3(start, 0);
            image.LocalScale = Vector3.One;
            graphic.Color = graphic.Color.WithAlpha(0);
            var fadeIn = image.Add<FadeController>();
            fadeIn.revertFadeToValue(DragFadeSpeed, 0, 1);
            yield return Wait.Seconds(DragStep);

            float s = 1;
            while (s > DragPressedScale)
            {
                s -= DragPressSpeed * Clock.FrameDelta;
                image.LocalScale = new Vector3(s, s, 1);
                yield return null;
            }
            yield return Wait.Seconds(DragStep);

            while (Vector2.Distance(new Vector2(image.Position.X, image.Position.Y), end) > 5)
            {
                var p = new Vector2(image.Position.X, image.Position.Y);
                image.Position = new Vector3(Vector2.Lerp(p, end, Math.Clamp(DragSpeed * Clock.FrameDelta, 0, 1)), 0);
                yield return null;
            }
            yield return Wait.Seconds(DragStep);

            while (s < 1)
            {
                s += DragPressSpeed * Clock.FrameDelta;
                image.LocalScale = new Vector3(s, s, 1);
                yield return null;
            }
            var fadeOut = image.Add<FadeController>();
            fadeOut.fadeImageToZero(DragFadeSpeed);
            while (fadeOut.IsAlive && fadeOut.status == FadeController.FadeStatus.continuation) yield return null;
            yield return Wait.Seconds(0.2);
        }
    }

    private IEnumerator Tap()
    {
        var image = Node;
        var picture = image.Get<Image>();
        if (picture == null) yield break;
        while (true)
        {
            picture.Color = Color.White;
            float scale = 1;
            while (scale > 0.5f)
            {
                image.LocalScale = new Vector3(scale, scale, 1);
                yield return null;
                scale -= Clock.FrameDelta;
            }
            var fade = image.Add<FadeController>();
            fade.fadeImageToZero(7);
            while (fade.status == FadeController.FadeStatus.continuation && fade.IsAlive) yield return null;
            double due = Clock.Now + 1;
            while (Clock.Now < due - 1e-9) yield return null;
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
