/*
 * Fills a scroll view with chips cloned from template nodes, one per setting value that newButton
 * recognises. OnShown resets the layout cursor and hides the templates, so it has to run before
 * Initialize, which writes the two texts and hands each setting of the level's module to
 * newButton. The value's type picks the template and the content; the chip is then cloned, filled,
 * placed at the cursor and given its tap handler. CounterX and CounterY are that cursor, so where
 * a chip lands depends on the chips placed before it.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The overview of a level before it starts: the module's title, what the exercise asks, and every setting of
/// the level as a chip (a tap explains that value). Start closes it with <c>Succeed</c>, exit and back with <c>Failed</c>.
/// </summary>
public sealed class BeforePracticeController : ExecutionStatusPanel
{
    /// <summary>
    /// The layout cursor: the x the next chip gets if it still fits the row, and the y of the
    /// current row, which becomes more negative with each new row.
    /// </summary>
    public float CounterX;
    public float CounterY;
    public Label? headerText;
    public Label? explanationText;
    /// <summary>
    /// Templates that Copy clones. With a template left null, values of its kind make no chip.
    /// </summary>
    public Node? IntervalButtonExample;
    public Node? IntervalDirectionButtonExample;
    public Node? FrequencRangeButtonExample;
    public Node? ClefButtonExample;
    public Node? ModifierButtonExample;
    public Node? ChordButtonExample;
    public Node? KeyRangeButtonExample;
    public ScrollView? ScrollView;

    /// <summary>The chips made, in order.</summary>
    public readonly List<Node> Chips = new();

    protected override void OnShown()
    {
        base.OnShown();
        status = Definitions.ExecutionStatus.Contuniation;
        CounterX = 10;
        CounterY = -10;
        foreach (var example in Examples) example?.SetActive(false);
    }

    private IEnumerable<Node?> Examples => new[]
    {
        IntervalButtonExample, IntervalDirectionButtonExample, FrequencRangeButtonExample, ClefButtonExample,
        ModifierButtonExample, ChordButtonExample, KeyRangeButtonExample,
    };

    /// <summary>
    /// A level the table doesn't know leaves the texts as they are and makes no chips. Otherwise
    /// the order of the module's settings is the order of the chips on screen.
    /// </summary>
    public void Initialize(object level)
    {
        var module = PracticeModuleTable.ByLevel(level);
        if (module == null) return;
        if (headerText != null) headerText.Text = DictionaryController.trsViaAST(module.Header);
        if (explanationText != null) explanationText.Text = DictionaryController.trsViaAST(module.Explanation);
        foreach (var value in module.Settings((LevelDesigner)level)) newButton(value);
    }

    /// <summary>One chip for one setting value; a value of another type makes none.</summary>
    public Node? newButton(object staff) => staff switch
    {
        Definitions.Interval i => Text(IntervalButtonExample, DictionaryController.trsViaAST(oConstants.Intervals.intervalNamesShort[i]), staff),
        Definitions.IntervalDirection d => Text(IntervalDirectionButtonExample, DictionaryController.trsViaAST(oConstants.Intervals.intervalDirectionNames[d]), staff),
        Definitions.ClefType c => Picture(ClefButtonExample, ResourcesController.Sprites.ClefSpriteViaClef.GetValueOrDefault(c), staff),
        oConstants.Classes.NotePositionRange r => Text(FrequencRangeButtonExample,
            DictionaryController.trsViaAST(AST.FrequencyRange) + ": " + NoteName(r.MinNotePosition) + "-" + NoteName(r.MaxNotePosition), staff),
        Definitions.Modifier m => Picture(ModifierButtonExample, ResourcesController.Sprites.ModifierSpriteViaModifier.GetValueOrDefault(m), staff),
        Definitions.Chord ch => Text(ChordButtonExample, DictionaryController.trsViaAST(oConstants.Chords.abbreviationNameViaChordType[ch]), staff),
        oConstants.KeyProperties.KeyRange k => Text(KeyRangeButtonExample,
            DictionaryController.trsViaAST(AST.KeyRange) + ": " + oConstants.PracticeModules.KeyRangeDefinitionViaKeyRange(k), staff),
        _ => null,
    };

    private static string NoteName(int position) =>
        oConstants.PlayConstants.NoteNamesDictionaryWithOctaveInfo.TryGetValue(position, out var name) ? name : "?";

    private Node? Text(Node? template, string text, object staff)
    {
        var chip = PlaceNewButtonOnScreen(template, text);
        Bind(chip, staff);
        return chip;
    }

    private Node? Picture(Node? template, Sprite? picture, object staff)
    {
        var chip = PlaceNewButtonOnScreen(template, picture);
        Bind(chip, staff);
        return chip;
    }

    /// <summary>
    /// The handler captures the setting value itself, so a tap explains exactly the value its chip
    /// was made from. A null chip, or one without a button, is passed over.
    /// </summary>
    private void Bind(Node? chip, object staff)
    {
        var button = chip?.Get<Button>();
        if (button == null) return;
        var value = staff;
        button.Clicked.Add(() => staffExplanationButtonPushed(value));
    }

    public Node? PlaceNewButtonOnScreen(Node? template, string text)
    {
        var chip = Copy(template);
        if (chip == null) return null;
        var label = chip.Find<Label>();
        if (label != null)
        {
            label.Text = text;
            // Must come before Place, which reads the chip's width to decide whether it still fits
            // the row.
            FitWidth(chip, label);
        }
        Place(chip);
        return chip;
    }

    public Node? PlaceNewButtonOnScreen(Node? template, Sprite? picture)
    {
        var chip = Copy(template);
        if (chip == null) return null;
        var images = chip.FindAll<Image>();
        // The picture goes into the second image found and the first keeps its sprite; a chip with
        // fewer than two images is placed without the picture.
        if (images.Count > 1) images[1].Sprite = picture;
        Place(chip);
        return chip;
    }

    private Node? Copy(Node? template)
    {
        var content = ScrollView?.Content;
        if (template == null || content == null) return null;
        var chip = Scene.Clone(template, content.Node);
        chip.Name = template.Name.Replace("Example", "");
        // The templates were hidden in OnShown, so the clone is switched on here.
        chip.SetActive(true);
        chip.LocalScale = new Vector3(1, 1, 0);
        Chips.Add(chip);
        return chip;
    }

    // A text chip is as wide as its text, within the chip area.
    private void FitWidth(Node chip, Label label)
    {
        var rect = RectLayout.Of(chip)!;
        // The 20 leaves room for the row's start at 10 and the gap of 5 that Place adds, so a chip
        // of this full width still fits an empty row: 10 + (400 - 20) + 5 = 395 in an area of 400.
        float area = AreaWidth - 20;
        float width = Math.Min(area, label.PreferredWidth + 2 * ChipPadding);
        // The width never drops below the height. With a height of 80, a text of 100 gives 100 + 2
        // * 32 = 164, while a text of 5 gives 69 and is raised to 80.
        rect.SizeDelta = new Vector2(Math.Max(width, rect.SizeDelta.Y), rect.SizeDelta.Y);
        if (width >= area)
        {
            label.Wrap = true;
            label.ShrinkToFit = true;
        }
    }

    /// <summary>Space left and right of a chip's text.</summary>
    public const float ChipPadding = 32;

    private float AreaWidth => ScrollView == null ? 0 : RectLayout.Of(ScrollView.Node)!.Size.X;

    /// <summary>
    /// Places the chip at the cursor, or at the start of a new row when its width and a gap of 5
    /// would pass the area. In an area of 400, chips of 164 by 80 land at x 10 and 179; the third
    /// would need 348 + 169 = 517, so it wraps to x 10, y -100.
    /// </summary>
    private void Place(Node chip)
    {
        var rect = RectLayout.Of(chip)!;
        var content = ScrollView!.Content!;
        float w = rect.SizeDelta.X, h = rect.SizeDelta.Y;
        if (CounterX + w + 5 <= AreaWidth)
        {
            rect.AnchoredPosition = new Vector2(CounterX, CounterY);
            CounterX += w + 5;
            return;
        }
        CounterX = 10;
        CounterY -= h + 10;
        rect.AnchoredPosition = new Vector2(10, CounterY);
        CounterX = 10 + w + 5;
        // The row's y is negative, so negating it gives the depth above the row; the chip's height
        // and a margin of 10 complete it, as in 100 + 80 + 10 = 190. Only a wrap sets this height;
        // a single row leaves the content's size alone.
        content.SizeDelta = new Vector2(content.SizeDelta.X, -CounterY + h + 10);
    }

    public void staffExplanationButtonPushed(object staff) => StaffExplanation.Open(staff);

    public void StartButtonPushed() => Close(Definitions.ExecutionStatus.Succeed);
}
