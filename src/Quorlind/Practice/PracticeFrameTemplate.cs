using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The practice frame's template: Exit and Settings at the top, a bar at the bottom with Repeat, the counter and
/// Skip, the countdown bar along the bar's top edge, the answer flashes over the whole screen (they never take a
/// tap), the click block, and the result and settings cards. The module's panel lies one order below and lays
/// its question out between <see cref="TopHeight"/> and <see cref="BarHeight"/>.
/// </summary>
public static class PracticeFrameTemplate
{
    /// <summary>Canvas units the frame takes at the top of the screen (Exit and Settings).</summary>
    public const float TopHeight = B.Pad + B.Row + 16;

    /// <summary>Canvas units the frame's bottom bar takes.</summary>
    public const float BarHeight = 24 + B.Row + B.Pad;

    public static Node Build()
    {
        var root = B.Canvas("PracticeController", 0);
        var c = root.Add<PracticeController>();

        // Flashes first, so they lie under every control; they only tint.
        c.CorrectNotificationPanel = Flash(root, "CorrectNotificationPanel", M.Green);
        c.WrongAnswerNotificationPanel = Flash(root, "WrongAnswerNotificationPanel", M.Red);

        // Over the module only: Exit stays usable while the frame moves on by itself.
        var block = UiBuild.Image(root, "ClickBlockPanel", Engine.Rendering.Color.Clear, stretch: true,
            inset: new Vector4(0, BarHeight, 0, TopHeight));
        block.Node.SetActive(false);
        c.ClickBlockPanel = block.Node;

        var exit = B.Button(root, "ExitButton", AST.Exit, c.exitButtonPushed, primary: false);
        PracticeLayout.Corner(exit.Node, UiBuild.TopLeft, 300, new Vector2(B.Pad, -B.Pad));
        var settings = B.Button(root, "SettingsButton", AST.Settings, c.SettingsButtonPushed, primary: false);
        PracticeLayout.Corner(settings.Node, UiBuild.TopRight, 300, new Vector2(-B.Pad, -B.Pad));

        var bar = UiBuild.Image(root, "BottomBar", anchor: UiBuild.Bottom, size: new Vector2(0, BarHeight));
        var br = RectLayout.Of(bar.Node)!;
        br.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        br.SizeDelta = new Vector2(0, BarHeight);
        bar.HitTarget = false;
        B.Role(bar.Node, M.White);

        var timer = UiBuild.Image(bar.Node, "SliderTimer", radius: 0);
        var tr = RectLayout.Of(timer.Node)!;
        tr.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        tr.Pivot = new Vector2(0, 1);
        tr.SizeDelta = new Vector2(0, 12);
        tr.AnchoredPosition = Vector2.Zero;
        timer.HitTarget = false;
        B.Role(timer.Node, M.Selected);
        timer.Node.LocalScale = new Vector3(0, 1, 1);
        timer.Node.SetActive(false);
        c.SliderTimer = timer.Node;

        var repeat = B.Button(bar.Node, "RepeatButton", AST.Repeat, c.repeatButtonPushed, primary: false);
        PracticeLayout.Corner(repeat.Node, UiBuild.BottomLeft, 300, new Vector2(B.Pad, B.Pad));
        c.RepeatButton = repeat;
        var skip = B.Button(bar.Node, "SkipButton", AST.Skip, c.skipButtonPushed, primary: true);
        PracticeLayout.Corner(skip.Node, UiBuild.BottomRight, 300, new Vector2(-B.Pad, B.Pad));
        c.SkipButton = skip;
        // The counter over a small bar of the questions done.
        var counter = UiBuild.Label(bar.Node, "taskText", "", B.HeadingSize, stretch: false, anchor: UiBuild.Bottom,
            boxSize: new Vector2(240, 80), position: new Vector2(0, B.Pad + 36));
        counter.HitTarget = false;
        B.Role(counter.Node, M.Forward);
        c.taskText = counter;
        var track = UiBuild.Image(bar.Node, "TaskProgress", anchor: UiBuild.Bottom, size: new Vector2(200, 12),
            position: new Vector2(0, B.Pad + 12), radius: 6);
        track.HitTarget = false;
        B.Role(track.Node, M.DarkGrey);
        var fill = UiBuild.Image(track.Node, "Fill", anchor: UiBuild.Left, size: new Vector2(200, 12), radius: 6);
        fill.HitTarget = false;
        B.Role(fill.Node, M.Selected);
        fill.Node.LocalScale = new Vector3(0, 1, 1);
        c.TaskProgress = fill.Node;

        BuildResult(root, c);
        BuildSettings(root, c);
        return root;
    }

    private static Image Flash(Node root, string name, M role)
    {
        var img = UiBuild.Image(root, name, stretch: true);
        img.HitTarget = false;
        B.Role(img.Node, role);
        img.Color = img.Color.WithAlpha(0);
        img.Node.SetActive(false);
        return img;
    }

    // A card over the whole frame; the frame's canvas draws it, so disabling the other canvases leaves it alone.
    private static Node Overlay(Node root, string name)
    {
        var node = Gui.CreateElement(name, root);
        UiBuild.Place(RectLayout.Of(node)!, stretch: true);
        return node;
    }

    private static void BuildResult(Node root, PracticeController c)
    {
        var panel = Overlay(root, "ResultPanel");
        B.Backdrop(panel);
        const float line = 72;
        float y = B.Pad;
        var card = B.Card(panel, B.Pad + 80 + B.Gap + 3 * line + 2 * 16 + B.Gap + B.Row + B.Pad, 984).Node;
        var title = B.Text(card, "ResultText", "", B.HeadingSize);
        Themed.Text(title, AST.Result);
        B.Across(title.Node, y, 80);
        y += 80 + B.Gap;
        c.CorrectAnswerText = ResultRow(card, "CorrectAnswer", AST.CorrectAnswers, y, line, M.DarkGreen);
        y += line + 16;
        c.WrongAnswerText = ResultRow(card, "WrongAnswer", AST.WrongAnswers, y, line, M.DarkRed);
        y += line + 16;
        c.TotalScoreText = ResultRow(card, "TotalScore", AST.TotalScore, y, line, M.Forward);
        y += line + B.Gap;
        var exit = B.Button(card, "ResultExitButton", AST.Exit, c.resultExitButtonPushed, primary: false);
        B.Across(exit.Node, y, B.Row, to: 0.5f, gapRight: 8);
        var again = B.Button(card, "RepeatPracticeButton", AST.Repeat, c.repeatPracticeButtonPushed, primary: true);
        B.Across(again.Node, y, B.Row, from: 0.5f, gapLeft: 8);
        panel.SetActive(false);
        c.ResultPanel = panel;
    }

    // A caption on the left, the number on the right in the row's colour.
    private static Label ResultRow(Node card, string name, AST caption, float y, float height, M numberRole)
    {
        var label = B.Text(card, name + "Label", "", B.BodySize, align: TextAlign.Left);
        Themed.Text(label, caption, suffix: ":");
        var r = B.Across(label.Node, y, height);
        r.OffsetMax = new Vector2(r.OffsetMax.X - 200, r.OffsetMax.Y);
        var number = B.Text(card, name + "Text", "", B.HeadingSize, align: TextAlign.Right);
        B.Role(number.Node, numberRole);
        var nr = RectLayout.Of(number.Node)!;
        nr.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        nr.Pivot = new Vector2(1, 1);
        nr.SizeDelta = new Vector2(184, height);
        nr.AnchoredPosition = new Vector2(-B.Pad, -y);
        return number;
    }

    private static void BuildSettings(Node root, PracticeController c)
    {
        var panel = Overlay(root, "SettingsPanel");
        B.Backdrop(panel);
        const float row = 176;   // two lines of the longer language beside the box
        float y = B.Pad;
        var card = B.Card(panel, B.Pad + 80 + B.Gap + 2 * row + 16 + B.Gap + B.Row + B.Pad, 984).Node;
        var title = B.Text(card, "SettingsText", "", B.HeadingSize);
        Themed.Text(title, AST.Settings);
        B.Across(title.Node, y, 80);
        y += 80 + B.Gap;
        c.moveWhenCorrectToggle = SettingToggle(card, "moveWhenCorrectToggle", AST.AutomaticallyPassNextQuestionWhenTheAnswerIsCorrect,
            c.AutomaticallyMoveNextQuestionWhenCorrectTogglePushed, y, row);
        y += row + 16;
        c.moveWhenWrongToggle = SettingToggle(card, "moveWhenWrongToggle", AST.AutomaticallyPassNextQuestionWhenTheAnswerIsWrong,
            c.AutomaticallyMoveNextQuestionWhenWrongTogglePushed, y, row);
        y += row + B.Gap;
        var ok = B.Button(card, "SettingsOkButton", AST.Ok, c.SettingsCloseButtonPushed, primary: true);
        B.Across(ok.Node, y, B.Row);
        panel.SetActive(false);
        c.SettingsPanel = panel;
    }

    private static Toggle SettingToggle(Node card, string name, AST key, Action handler, float y, float height)
    {
        var t = UiBuild.Toggle(card, name, DictionaryController.trsViaAST(key));
        B.Across(t.Node, y, height);
        B.Role(t.Node.Child("Background")!, M.White);
        B.Role(t.Node.Child("Background")!.Child("Checkmark")!, M.Toggle);
        var label = t.Node.Child("Label")!;
        var l = label.Get<Label>()!;
        l.Wrap = true;
        l.Size = B.BodySize;
        l.MinSize = B.CaptionSize;
        B.Role(label, M.Forward);
        label.Add<TextController>()._type = key;
        t.Changed.Bind(handler);
        t.Node.Add<ToggleClickPlayer>();
        return t;
    }
}
