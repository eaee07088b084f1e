using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Dictation;
using Quorlind.Tests.Notation;

namespace Quorlind.Tests.Editor;

/// <summary>
/// What the student chose for one note stays with that note: an accidental is the written note's own, a dot
/// belongs to the length it was chosen with. Driven by keys and clicks, in the library's editor and in a dictation.
/// </summary>
public sealed class EditorSelectionTests
{
    private static readonly EditorUse.Kind[] Uses = { EditorUse.Kind.Library, EditorUse.Kind.Dictation };

    /// <summary>An accidental by key or button on F, then two notes above it with nothing chosen: they take the key signature's pitch.</summary>
    public static TheoryData<EditorUse.Kind, string, short, string> Accidentals()
    {
        var data = new TheoryData<EditorUse.Kind, string, short, string>();
        foreach (var use in Uses)
        {
            data.Add(use, "KeypadPlus", 0, "0:N4:3/1 4:N4:4/0 8:N4:5/0");
            data.Add(use, "#SharpButton", 0, "0:N4:3/1 4:N4:4/0 8:N4:5/0");
            data.Add(use, "KeypadMinus", 0, "0:N4:3/-1 4:N4:4/0 8:N4:5/0");
            data.Add(use, "#DoubleSharpButton", 0, "0:N4:3/2 4:N4:4/0 8:N4:5/0");
            // In F sharp major the natural on F leaves G and A sharp, as the key says.
            data.Add(use, "#NaturelButton", 6, "0:N4:3/0 4:N4:4/1 8:N4:5/1");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Accidentals))]
    public void After_a_note_with_an_accidental_the_next_notes_start_with_none(EditorUse.Kind use, string accidental, short key, string written)
    {
        using var run = new EditorUse(use, key);
        foreach (var step in new[] { accidental, "KeypadEnter", "Up", "KeypadEnter", "Up", "KeypadEnter" }) run.Do(step);
        Assert.StartsWith(written + " 12:R", run.Written);
        Assert.Equal(0, run.Editor.SelectedModifier);
        Assert.DoesNotContain(run.Editor.ModifierButtons, run.Lit);
    }

    public static TheoryData<EditorUse.Kind> EachUse() => new() { EditorUse.Kind.Library, EditorUse.Kind.Dictation };

    [Theory]
    [MemberData(nameof(EachUse))]
    public void Keypad_plus_after_a_written_sharp_gives_a_sharp_again_not_a_double_sharp(EditorUse.Kind use)
    {
        using var run = new EditorUse(use, 0);
        foreach (var step in new[] { "KeypadPlus", "KeypadEnter", "Up", "KeypadPlus", "KeypadEnter", "Up", "KeypadEnter" }) run.Do(step);
        Assert.StartsWith("0:N4:3/1 4:N4:4/1 8:N4:5/0 ", run.Written);
    }

    /// <summary>A dotted quarter, then an eighth chosen by key or button: an eighth, not a dotted eighth, and no refusal.</summary>
    public static TheoryData<EditorUse.Kind, string, string> DottedThenEighth()
    {
        var data = new TheoryData<EditorUse.Kind, string, string>();
        foreach (var use in Uses)
        {
            data.Add(use, "Period", "Keypad4");
            data.Add(use, "KeypadPeriod", "Keypad4");
            data.Add(use, "#DotButton", "#EighthLengthButton");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DottedThenEighth))]
    public void Another_length_after_a_dotted_note_is_chosen_without_the_dot(EditorUse.Kind use, string dot, string eighth)
    {
        using var run = new EditorUse(use, 0);
        foreach (var step in new[] { dot, "KeypadEnter", eighth, "KeypadEnter" }) run.Do(step);
        Assert.StartsWith("0:N6:3/0 6:N2:3/0 8:R", run.Written);
        Assert.Equal((InputModuleController.Dot.None, 2), (run.Editor.SelectedDot, run.Editor.CurrentLengthOnEnd));
        Assert.False(run.Lit(run.Editor.DotButton));
        Assert.DoesNotContain(DictionaryController.trsViaAST(Definitions.AllStringTypes.SelectedLengthIsNotSuitableForThisPosition), run.Notices());
    }

    /// <summary>Lengths after a dot: the same length keeps it, another drops it; the triplet keeps its own rule.</summary>
    public static TheoryData<string, string> LengthSteps() => new()
    {
        { "Period Keypad5", "dot, length 6" },
        { "Period Keypad6", "no dot, length 8" },
        { "Keypad6 Period Keypad5", "no dot, length 4" },
        { "Keypad6 Period Keypad1", "no dot, length 16" },
        { "Keypad4 Period Keypad3", "no dot, length 1" },
        { "Keypad9 Keypad4", "triplet, length 2" },
        { "Keypad9 Keypad5", "no dot, length 4" },
    };

    [Theory]
    [MemberData(nameof(LengthSteps))]
    public void The_dot_goes_with_its_own_length(string keys, string expected)
    {
        using var run = new EditorUse(EditorUse.Kind.Library, 0);
        foreach (var key in keys.Split(' ')) run.Do(key);
        var e = run.Editor;
        string seen = $"{(e.isTupletSelected ? "triplet" : e.SelectedDot == InputModuleController.Dot.Selected ? "dot" : "no dot")}, length {e.CurrentLengthOnEnd}";
        Assert.Equal(expected, seen);
        Assert.Equal(e.SelectedDot == InputModuleController.Dot.Selected, run.Lit(e.DotButton));
    }
}
