/*
 * Drives the text input dialog with simulated typing, pasting, taps and keys, and checks what text
 * it keeps and how it closes. Most tests get their dialog from Open, which creates it with the
 * melody name alphabet, steps the app once and taps the field so that typing reaches it. Input is
 * followed by a step before the result is read. The dialog reports its outcome through status:
 * Contuniation while it waits, then Succeed or Failed. Each test disposes its own DialogRun.
 */
using Quorlind.Engine;
using E = Quorlind.Definitions.ExecutionStatus;

namespace Quorlind.Tests.Shell;

public sealed class DialogInputTests
{
    private const string Melody = oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName;

    /// <summary>
    /// The limit of 17 applies to typed text; tests that need another one pass it. The tap has to
    /// come after the step and before typing, as it gives the field the focus.
    /// </summary>
    private static InputFieldController Open(DialogRun run, string initial = "", int limit = 17)
    {
        var input = FrequentFunctions.createInputField(Definitions.AllStringTypes.TypeMelodyName, Melody, limit, initial)!;
        run.App.Step();
        run.App.Tap("InputField");
        return input;
    }

    /// <summary>
    /// Worked case: "Ezgi!? 1" loses "!" and "?", and the one space left stays, giving "Ezgi 1". In
    /// "çağ" both accented letters are outside the alphabet, so "a" remains. A single trailing
    /// space is kept, because another word may still follow.
    /// </summary>
    [Theory]
    [InlineData(" ", "")]
    [InlineData("a  b", "a b")]
    [InlineData("ab c ", "ab c ")]
    [InlineData("Ezgi!? 1", "Ezgi 1")]
    [InlineData("çağ", "a")]
    public void Typed_text_keeps_only_allowed_characters_and_no_leading_or_double_space(string typed, string expected)
    {
        using var run = new DialogRun();
        var input = Open(run);
        run.App.Type(typed);
        run.App.Step();
        Assert.Equal(expected, input.text());
    }

    /// <summary>
    /// A null alphabet turns off the character filter and the space rules with it, so leading and
    /// double spaces survive here.
    /// </summary>
    [Theory]
    [InlineData("çağ 12")]
    [InlineData("  192.168.0.7:8080")]
    [InlineData("a  b!?")]
    public void Without_an_alphabet_every_typed_character_is_kept(string typed)
    {
        using var run = new DialogRun();
        var input = FrequentFunctions.createInputField("Code", null, 40)!;
        run.App.Step();
        run.App.Tap("InputField");
        run.App.Type(typed);
        run.App.Step();
        Assert.Equal(typed, input.text());
        Assert.Null(input.AllowedChars);
    }

    [Fact]
    public void Pasted_text_is_filtered_as_a_whole()
    {
        using var run = new DialogRun();
        var input = Open(run, "My");
        // The paste lands after "My", so its two leading spaces are not leading in the result and
        // shrink to one. "!!" is dropped and the next pair of spaces shrinks too: "My Song 2".
        run.App.Paste("  Song!!  2");
        run.App.Step();
        Assert.Equal("My Song 2", input.text());
    }

    [Fact]
    public void Typing_stops_at_the_character_limit()
    {
        using var run = new DialogRun();
        var input = Open(run, limit: 5);
        run.App.Type("abcdefgh");
        run.App.Step();
        Assert.Equal("abcde", input.text());
    }

    [Fact]
    public void The_initial_text_is_filtered_and_a_stored_longer_name_is_kept()
    {
        using var run = new DialogRun();
        // Without the spaces and "!" the name has 19 characters, two above the limit of 17, and
        // still comes through uncut.
        var input = FrequentFunctions.createInputField("Name", Melody, 17, "  VeryEasyMelody12345!")!;
        Assert.Equal("VeryEasyMelody12345", input.text());
        Assert.Equal("Name", input.HeaderText!.Text);
        Assert.Equal(Melody, input.AllowedChars);
    }

    [Fact]
    public void Ok_with_only_filtered_out_characters_brings_the_blank_notice_and_the_dialog_waits()
    {
        using var run = new DialogRun();
        var input = Open(run);
        run.App.Type("!?*");
        run.App.Step();
        run.App.Tap("InputFieldPanel(Clone)/**/OkButton");
        run.App.Step();
        var notice = run.App.FindComponent<NotificationPanelController>();
        Assert.NotNull(notice);
        Assert.Equal("Input field can not be blank!", notice!.messageText!.Text);
        Assert.False(notice.okButton!.ActiveSelf);
        // Contuniation means that the dialog is still waiting: the refused OK must not end it.
        Assert.Equal(E.Contuniation, input.status);
        Assert.True(input.Node.Exists());

        // Any press dismisses the notice; then a name is accepted.
        run.App.Press(Key.Delete);
        run.App.Step(2);
        Assert.False(notice.Node.Exists());
        input.ChangeText("Tune");
        input.okButtonPushed();
        run.App.Step();
        Assert.Equal(E.Succeed, input.status);
        Assert.False(input.Node.Exists());
        Assert.Equal("Tune", input.text());
    }

    [Fact]
    public void Exit_and_back_leave_with_failed()
    {
        using var run = new DialogRun();
        var byExit = Open(run);
        run.App.Tap("ExitButton");
        run.App.Step();
        Assert.Equal(E.Failed, byExit.status);
        // A second dialog in the same run shows that the first one left nothing behind that blocks
        // a new one.
        var byBack = Open(run);
        run.Back();
        Assert.Equal(E.Failed, byBack.status);
        Assert.False(byBack.Node.Exists());
    }
}
