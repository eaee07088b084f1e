using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using IM = Quorlind.oConstants.NotationStuff.DisplayProperties.InputModule;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind;

/// <summary>The templates of the dictation's listening: the driver with its status strip, and the find-the-key panel.</summary>
public static class DictationListeningTemplates
{
    public const string DictationPath = "PracticeModules/Dictation", KeyPredictionPath = "PracticeModules/KeyPrediction";
    /// <summary>The driver's strip is drawn over the editor.</summary>
    public const int DictationCanvasOrder = InputModuleTemplate.CanvasOrder + 1;

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(DictationPath, BuildDictation);
        templates.Register(KeyPredictionPath, KeyPredictionTemplate.Build);
    }

    /// <summary>A one-line strip at the top of the staff area; it takes no presses, so the staff under it still pans.</summary>
    public static Node BuildDictation()
    {
        var root = UiBuild.PanelCanvas("Dictation", DictationCanvasOrder);
        var ctl = root.Add<DictationController>();
        var strip = UiBuild.Image(root, "NotificationPanel", radius: 24);
        var r = RectLayout.Of(strip.Node)!;
        r.SetAnchors(new Vector2(0, 1), new Vector2(1 - IM.XScaleOfMelodyInputModuleButtonsRight, 1));
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = new Vector2(-2 * DialogBuild.Pad, 96);
        r.AnchoredPosition = new Vector2(0, -DialogBuild.Pad);
        strip.HitTarget = false;
        DialogBuild.Role(strip.Node, M.NonSelected);
        var text = DialogBuild.Text(strip.Node, "NotificationText", DictationController.Silent, DialogBuild.BodySize);
        RectLayout.Of(text.Node)!.OffsetMin = new Vector2(24, 0);
        RectLayout.Of(text.Node)!.OffsetMax = new Vector2(-24, 0);
        ctl.notificationPanel = strip.Node;
        return root;
    }
}
