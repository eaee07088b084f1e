using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>Static helpers that every screen calls: stacking panels, opening dialogs, shaping the window.</summary>
public static partial class FrequentFunctions
{
    /// <summary>Canvases with this tag never count when the front-most panel is sought (overlays such as the pointer hint).</summary>
    public const string NonSensitiveCanvasTag = "Canvas-NonSensitiveForBackButton";

    // Every canvas on an active scene object, enabled or not.
    private static List<Canvas> AllCanvases() => Scene.FindAll<Canvas>();

    /// <summary>
    /// True when the canvas is enabled and no enabled, untagged canvas lies above it. The search starts at 0, so a
    /// canvas below 0 is never front-most; several canvases at the same highest order are all front-most. A panel
    /// fading away (<see cref="Leaving"/>) is never front-most and hides nothing.
    /// </summary>
    public static bool IsThisCanvasTheFrontMost(Canvas? _canvas)
    {
        if (_canvas == null || !_canvas.Enabled || Leaving.Under(_canvas.Node)) return false;
        int highest = 0;
        foreach (var c in AllCanvases())
            if (c.Enabled && c.Order > highest && c.Node.Tag != NonSensitiveCanvasTag && !Leaving.Under(c.Node))
                highest = c.Order;
        return _canvas.Order == highest;
    }

    /// <summary>Puts the new panel's canvas one above the old panel's.</summary>
    public static void SortCanvases(Node? oldCanvas, Node? newCanvas)
    {
        var oldC = oldCanvas?.Get<Canvas>();
        var newC = newCanvas?.Get<Canvas>();
        if (oldC == null || newC == null)
        {
            Log.Error("SortCanvases needs two scene objects with a canvas.");
            return;
        }
        newC.Order = oldC.Order + 1;
    }

    /// <summary>Puts the canvas above every other canvas, disabled ones and overlays included.</summary>
    public static void MakeThisCanvasFrontMost(Canvas? _canvas)
    {
        if (_canvas == null) return;
        int highest = 0;
        foreach (var c in AllCanvases())
            if (c != _canvas && c.Order > highest) highest = c.Order;
        _canvas.Order = highest + 1;
    }

    public static void disableAllCanvasesButThis(Canvas? _canvas)
    {
        foreach (var c in AllCanvases())
            if (c != _canvas) c.Enabled = false;
    }

    public static void enableAllCanvases()
    {
        foreach (var c in AllCanvases()) c.Enabled = true;
    }
}
