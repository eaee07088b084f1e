using System.Globalization;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind;

/// <summary>
/// What the practice modules share: the bounded question draw, the answer buttons (labelled and bound from the
/// level, found by their value, reset to their resting colour) and the tinted feedback materials.
/// </summary>
public static class PracticeModuleKit
{
    /// <summary>Random draws tried before the admissible questions are listed instead.</summary>
    public const int DrawCap = 2000;

    /// <summary>
    /// A question for a level: up to <see cref="DrawCap"/> random draws; when none passes, one taken uniformly
    /// from every admissible question; null when the level admits none, so a module never waits for ever.
    /// </summary>
    public static TQuestion? Draw<TQuestion>(Func<TQuestion?> draw, Func<IEnumerable<TQuestion>> admissible) where TQuestion : class
    {
        for (int i = 0; i < DrawCap; i++)
        {
            var q = draw();
            if (q != null) return q;
        }
        var all = admissible().ToList();
        return all.Count == 0 ? null : all[Platform.RandomRange(0, all.Count)];
    }

    /// <summary>An element of a list, uniformly.</summary>
    public static T Pick<T>(IReadOnlyList<T> list) => list[Platform.RandomRange(0, list.Count)];

    /// <summary>A note lies within the written staff positions and accidentals.</summary>
    public static bool Writable(Note n) =>
        n.Position >= oConstants.PlayConstants.LowestDefinedNotePosition && n.Position <= oConstants.PlayConstants.HighestDefinedNotePosition
        && n.Modifier >= -2 && n.Modifier <= 2;

    public static bool Within(Note n, oConstants.Classes.NotePositionRange r) => n.Position >= r.MinNotePosition && n.Position <= r.MaxNotePosition;

    /// <summary>Tells the user that the level has no question to ask, and ends nothing else.</summary>
    public static void NoQuestionNotice()
    {
        Log.Info("The level admits no question.");
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(Definitions.AllStringTypes.LevelAdmitsNoQuestion, 3f, true);
    }

    // ---- answer buttons ----

    /// <summary>
    /// Labels and binds the buttons from the values: button i answers value i and is renamed to its decimal
    /// value; the rest are disabled and show "-", or are hidden when <paramref name="hideUnused"/>.
    /// </summary>
    public static void SetUpButtons<TValue>(IReadOnlyList<Button> buttons, IReadOnlyList<TValue> values, Func<TValue, string> label,
        Action<TValue> pushed, bool hideUnused) where TValue : struct, Enum
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var text = b.Node.Child("Text")?.Get<Label>();
            b.Clicked.RemoveAllAdded();
            if (i < values.Count)
            {
                var v = values[i];
                if (text != null) text.Text = label(v);
                b.Clicked.Add(() => pushed(v));
                b.Node.Name = Convert.ToInt32(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
                b.Interactable = true;
                b.Node.SetActive(true);
            }
            else
            {
                b.Interactable = false;
                // Not a value, so finding a button by its value never lands here.
                b.Node.Name = "Unused" + i;
                if (text != null) text.Text = hideUnused ? "" : "-";
                if (hideUnused) b.Node.SetActive(false);
            }
        }
    }

    /// <summary>The button named by a value; the last one wins, and the first stands in when none matches.</summary>
    public static Button FindButton(IReadOnlyList<Button> buttons, int value)
    {
        Button? found = null;
        foreach (var b in buttons)
            if (int.TryParse(b.Node.Name, out int n) && n == value) found = b;
        return found ?? buttons[0];
    }

    /// <summary>Gives a button a colour role and paints it now.</summary>
    public static void Paint(Button button, M mode)
    {
        var cc = button.Node.Get<ColorController>();
        if (cc == null) return;
        cc.mode = mode;
        cc.InitializeColor();
        var text = button.Node.Child("Text")?.Get<ColorController>();
        if (text == null) return;
        // The label stays readable on the dark colours.
        text.mode = mode is M.White or M.BackGround ? M.Forward : M.White;
        text.InitializeColor();
    }

    public static void ResetButtons(IEnumerable<Button> buttons, M mode)
    {
        foreach (var b in buttons) Paint(b, mode);
    }

    /// <summary>The colour role of a button at rest.</summary>
    public static M RestingMode(Button button) => button.Node.Get<ColorController>()?.mode ?? M.White;

    // ---- materials ----

    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color White = new(1, 1, 1, 1);

    /// <summary>A new copy of the black melody set's flag material in a colour.</summary>
    public static Material Feedback(Color color) =>
        MaterialNotationController.Copy(oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor.flagMaterial, color);

    public static Material QuestionMaterial => oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor.modifierMaterial;

    /// <summary>
    /// The note the slider moves, in the accent colour: white would vanish on the light paper of either palette,
    /// and the accent reads as the user's own.
    /// </summary>
    public static Material Sliding() =>
        MaterialNotationController.Copy(QuestionMaterial, ResourcesController.Colors.ColorViaColorMode(M.Selected));

    // ---- templates ----

    /// <summary>The module panel: a canvas with the background, one order under the frame.</summary>
    public static Node Canvas(string name)
    {
        var root = UiBuild.PanelCanvas(name, 0, portraitOnly: true);
        // The staff is drawn by the camera behind the canvas, so the canvas itself stays clear.
        return root;
    }

    /// <summary>An element filling the band between two heights of the panel (fractions, 0 at the bottom), inset by pixels.</summary>
    public static Node Band(Node parent, string name, float from, float to, float bottom = 0, float top = 0)
    {
        var node = Gui.CreateElement(name, parent);
        var r = RectLayout.Of(node)!;
        r.SetAnchors(new Vector2(0, from), new Vector2(1, to));
        r.OffsetMin = new Vector2(B.Pad, bottom);
        r.OffsetMax = new Vector2(-B.Pad, -top);
        return node;
    }

    /// <summary>A grid of answer buttons filling the area, row by row, each cell's button inset by the gap.</summary>
    public static Button[] ButtonGrid(Node area, int count, int columns, float gap = 8)
    {
        int rows = (count + columns - 1) / columns;
        var buttons = new Button[count];
        for (int i = 0; i < count; i++)
        {
            int row = i / columns, col = i % columns;
            var b = B.Button(area, i.ToString(CultureInfo.InvariantCulture), "-", null, primary: false);
            var label = b.Node.Child("Text")!.Get<Label>()!;
            label.Size = B.BodySize;
            label.MinSize = 24;
            var r = RectLayout.Of(b.Node)!;
            r.SetAnchors(new Vector2(col / (float)columns, 1 - (row + 1) / (float)rows), new Vector2((col + 1) / (float)columns, 1 - row / (float)rows));
            r.OffsetMin = new Vector2(gap, gap);
            r.OffsetMax = new Vector2(-gap, -gap);
            buttons[i] = b;
        }
        return buttons;
    }
}
