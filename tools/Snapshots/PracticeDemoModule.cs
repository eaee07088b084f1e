using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind.Tools.Snapshots;

/// <summary>
/// A small practice module for screens and tests of the frame, built and started like a real one: it asks a
/// numbered question with four answer buttons, answer 0 being right, reports every answer to the frame and
/// follows the frame's four events.
/// </summary>
public sealed class PracticeDemoModule : Behaviour
{
    public Label? questionText;

    /// <summary>Questions asked so far (repeats not counted) and times a question was asked again.</summary>
    public int Asked;
    public int Repeats;
    public bool isThisQuestionAnswered;
    public PracticeController? Frame;
    public object? Level;

    public void Initialize(LevelSelectionPanelController.MessageToPracticePanel message)
    {
        Frame = message.PracticeController;
        Level = message.Level;
        Frame.SkipButtonPushedEvent += createNewQuestionAndAsk;
        Frame.MoveToNextQuestionEvent += createNewQuestionAndAsk;
        Frame.RepeatButtonPushedEvent += askQuestion;
        Frame.ExitButtonPushedEvent += () => Node.Destroy();
        createNewQuestionAndAsk();
    }

    public void createNewQuestionAndAsk()
    {
        Asked++;
        isThisQuestionAnswered = false;
        if (questionText != null) questionText.Text = "Task " + Asked;
    }

    public void askQuestion() => Repeats++;

    public void AnswerButtonPushed(int answer)
    {
        if (Frame == null) return;
        bool first = !isThisQuestionAnswered;
        isThisQuestionAnswered = true;
        if (answer == 0) Frame.CorrectAnswerPushed(first);
        else Frame.WrongAnswerPushed();
    }

    /// <summary>The module's panel, registered at the path of a real module's template.</summary>
    public static Node Build()
    {
        var root = UiBuild.PanelCanvas("PracticeDemoModule", 0, portraitOnly: true);
        var bg = UiBuild.Image(root, "Background", stretch: true);
        Themed.Role(bg.Node, M.BackGround);
        var c = root.Add<PracticeDemoModule>();
        var q = UiBuild.Label(root, "questionText", "", 64, stretch: false, anchor: UiBuild.Top, boxSize: new Vector2(900, 120),
            position: new Vector2(0, -(PracticeFrameTemplate.TopHeight + 200)));
        q.HitTarget = false;
        Themed.Role(q.Node, M.Forward);
        c.questionText = q;
        string[] names = { "C", "D", "E", "F" };
        for (int i = 0; i < 4; i++)
        {
            var b = UiBuild.Button(root, i.ToString(), names[i], null, primary: false, anchor: UiBuild.Top, size: new Vector2(216, UiBuild.ControlHeight),
                position: new Vector2((i - 1.5f) * 232, -(PracticeFrameTemplate.TopHeight + 480)));
            Themed.Role(b.Node, M.White);
            Themed.Role(b.Node.Child("Text")!, M.Forward);
            b.Clicked.Bind(c.AnswerButtonPushed, i);
        }
        return root;
    }
}
