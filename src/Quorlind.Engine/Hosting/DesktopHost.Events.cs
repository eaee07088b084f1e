/*
 * Turns SDL events into queued engine input, loop flags and window upkeep. The loop passes in what
 * it reads from SDL's queue, and its sleep passes in what ends a wait; window events go on from
 * Handle to HandleWindow. Input is only queued here, and a close only sets _closeAsked, which the
 * loop later turns into one quit request. _minimized and _focused tell the loop whether the engine
 * is in the background. Mouse positions depend on _windowSize and _pixelSize, so a size change has
 * to reach RefreshSize before later positions convert correctly.
 */
using Quorlind.Engine.Hosting.Sdl;
using static Quorlind.Engine.Hosting.Sdl.SdlNative;

namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    /// <summary>
    /// A USEREVENT is WakeLoop's way of ending the event wait: it demands no frame by itself and
    /// matches no case below.
    /// </summary>
    private void Handle(ref SdlEvent e)
    {
        var input = _engine.Input;
        // Whatever the window system says may change what is shown: the next frame runs.
        if (e.Type != SdlEvent.USEREVENT) _engine.Demand.Wake();
        switch (e.Type)
        {
            case SdlEvent.QUIT:
                _closeAsked = true;
                break;
            case SdlEvent.WINDOWEVENT:
                HandleWindow(ref e);
                break;
            case SdlEvent.KEYDOWN:
            case SdlEvent.KEYUP:
            {
                bool down = e.Type == SdlEvent.KEYDOWN;
                // Auto-repeat is dropped before both the key and the paste, so holding the paste
                // keys down pastes once.
                if (down && e.KeyRepeat != 0) break;
                var key = SdlKeys.Map(e.KeyScancode, e.KeySym);
                if (key != Key.None) input.QueueKey(key, down);
                if (down && SdlKeys.IsPaste(e.KeySym, e.KeyMod, OperatingSystem.IsMacOS()))
                    input.QueuePaste(ClipboardText());
                break;
            }
            case SdlEvent.TEXTINPUT:
            {
                // The event may live in the _waited field of this object, so its text is pinned
                // while it is read, up to the 32 bytes SDL's buffer holds.
                fixed (byte* p = e.Text) input.QueueText(Utf8Z(p, 32));
                break;
            }
            case SdlEvent.MOUSEMOTION:
                // SDL also reports touches as mouse events; the finger cases already queue them,
                // so letting these through would count each touch twice.
                if (e.MouseWhich == SdlEvent.TOUCH_MOUSEID) break;
                input.QueueMouseMove(ToPixels(e.MotionX, e.MotionY));
                break;
            case SdlEvent.MOUSEBUTTONDOWN:
            case SdlEvent.MOUSEBUTTONUP:
            {
                if (e.MouseWhich == SdlEvent.TOUCH_MOUSEID) break;
                int button = e.Button switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => -1 };
                if (button < 0) break;
                // The position goes in ahead of the button, so the press or release is queued
                // after the place where it happened.
                input.QueueMouseMove(ToPixels(e.ButtonX, e.ButtonY));
                input.QueueMouseButton(button, e.Type == SdlEvent.MOUSEBUTTONDOWN);
                break;
            }
            case SdlEvent.MOUSEWHEEL:
            {
                if (e.MouseWhich == SdlEvent.TOUCH_MOUSEID) break;
                // The precise value keeps fractions of a step: 0.25 with a whole step of 0 gives
                // 0.25. When it is 0, the whole steps are used.
                float x = e.WheelPreciseX != 0 ? e.WheelPreciseX : e.WheelX;
                float y = e.WheelPreciseY != 0 ? e.WheelPreciseY : e.WheelY;
                if (e.WheelDirection == 1) { x = -x; y = -y; }   // "natural" scrolling reports flipped
                input.QueueWheel(new System.Numerics.Vector2(x, y));
                break;
            }
            case SdlEvent.FINGERDOWN:
                input.QueueTouchDown(_fingers.Down(e.FingerId), FingerPixels(e.FingerX, e.FingerY));
                break;
            case SdlEvent.FINGERMOTION:
                // A finger without a known touch gives null, and its movement is dropped.
                if (_fingers.Of(e.FingerId) is { } moved) input.QueueTouchMove(moved, FingerPixels(e.FingerX, e.FingerY));
                break;
            case SdlEvent.FINGERUP:
                if (_fingers.Up(e.FingerId) is { } lifted) input.QueueTouchUp(lifted, FingerPixels(e.FingerX, e.FingerY));
                break;
            case SdlEvent.RENDER_TARGETS_RESET:
            case SdlEvent.RENDER_DEVICE_RESET:
                _window.DropTexture();
                break;
            case SdlEvent.AUDIODEVICEADDED:
            case SdlEvent.AUDIODEVICEREMOVED:
                // Recording devices are ignored; only playback devices matter here.
                if (e.AudioIsCapture == 0) SdlAudioDevice.DeviceEvent(e.Type == SdlEvent.AUDIODEVICEADDED);
                break;
            case 0x150:   // SDL_DISPLAYEVENT: a display was added, removed or turned
                RefreshResolutions();
                KeepOnScreen();
                break;
        }
    }

    private void HandleWindow(ref SdlEvent e)
    {
        // Runs on every window event, as any of them may be the first after the decoration becomes
        // known; it returns early unless the keeper still awaits the frame.
        FitToFrame();
        switch (e.WindowEventId)
        {
            case SdlEvent.WE_SIZE_CHANGED:
            case SdlEvent.WE_RESIZED:
                RefreshSize();
                ObservePlace();
                KeepOnScreen();
                break;
            case SdlEvent.WE_MOVED:
                ObservePlace();
                break;
            case SdlEvent.WE_MINIMIZED:
                // Once the window has been shown, the loop stops drawing while this is set.
                _minimized = true;
                break;
            case SdlEvent.WE_RESTORED:
            case SdlEvent.WE_MAXIMIZED:
            case SdlEvent.WE_SHOWN:
                _minimized = false;
                RefreshSize();
                ObservePlace();
                break;
            case SdlEvent.WE_FOCUS_GAINED:
                _focused = true;
                break;
            case SdlEvent.WE_FOCUS_LOST:
                _focused = false;
                break;
            case SdlEvent.WE_EXPOSED:
                _window.Repaint();
                break;
            case SdlEvent.WE_CLOSE:
                _closeAsked = true;
                break;
            case 18:   // SDL_WINDOWEVENT_DISPLAY_CHANGED: moved to another display
                RefreshResolutions();
                break;
        }
    }

    /// <summary>
    /// Mouse events come in window units, which can differ from pixels on a high-density display,
    /// so both sizes are needed.
    /// </summary>
    private System.Numerics.Vector2 ToPixels(int x, int y) =>
        WindowGeometry.FromWindow(x, y, _windowSize.W, _windowSize.H, _pixelSize.W, _pixelSize.H);

    /// <summary>
    /// SDL gives finger positions as fractions of the window, so the pixel size alone is enough.
    /// </summary>
    private System.Numerics.Vector2 FingerPixels(float nx, float ny) =>
        WindowGeometry.FromNormalized(nx, ny, _pixelSize.W, _pixelSize.H);
}
