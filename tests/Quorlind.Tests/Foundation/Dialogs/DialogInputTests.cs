/*
 * Drives the text input dialog the way a user would: typing, pasting, Enter, the buttons and the
 * back event. A test creates the dialog through createInputField, steps a frame so that it is
 * ready, feeds input and steps again before reading, because input takes effect in a frame. Two
 * things are followed: the text with its count and hint, and the status, which stays Contuniation
 * while the dialog is open and ends as Succeed or Failed. Both text and status are read from the
 * controller even after its node is gone.
 */
using Quorlind.Engine;
using ES = Quorlind.Definitions.ExecutionStatus;

namespace Quorlind.Tests.Shell;

public sealed class DialogInputTests
{
    /// <summary>
    /// Letters A–Z and a–z, the digits and the space, as the hint tests below show; Turkish letters
    /// and punctuation are refused.
    /// </summary>
    private const string Melody = oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName;

    /// <summary>
    /// Steps once before the tap so that the new dialog is there to be hit, and returns with the
    /// field focused. The default limit of 17 is longer than the texts typed through it, apart from
    /// the limit test, which passes 5.
    /// </summary>
    private static InputFieldController Open(DialogRun run, string initial = "", int limit = 17)
    {
        var input = FrequentFunctions.createInputField(Definitions.AllStringTypes.TypeMelodyName, Melody, limit, initial)!;
        run.App.Step();
        run.App.Tap("InputField");
        return input;
    }

    /// <summary>
    /// A space is refused at the start or straight after another space, yet one at the end stays,
    /// since a further word may follow: "ab c " is kept as it is. Refused characters vanish without
    /// a substitute, so "çağ" leaves "a".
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

    [Theory]
    [InlineData("çağ 12")]
    [InlineData("  192.168.0.7:8080")]
    [InlineData("a  b!?")]
    public void Without_an_alphabet_every_typed_character_is_kept(string typed)
    {
        using var run = new DialogRun();
        // A null alphabet switches off the space rules together with the character filter, so the
        // leading spaces of the address stay. The limit of 40 is longer than each case and cannot
        // cut it.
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
        // The paste is judged together with the text before it. After "My" the first of the two
        // spaces is valid and the second is not, "!!" drops out, and the next pair of spaces
        // shrinks to one.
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
    public void Text_set_by_code_is_kept_whole_and_typing_goes_on_after_it_under_the_alphabet()
    {
        using var run = new DialogRun();
        // The initial text breaks the alphabet, the space rule and the limit at once, and is still
        // kept: 2 spaces and 20 characters make the count 22/17.
        var input = FrequentFunctions.createInputField("Name", oConstants.AllowedCharactersForInputFields.AllowedCharactersForUserName, 17, "  VeryEasyMelody12345!")!;
        run.App.Step();
        Assert.Equal("  VeryEasyMelody12345!", input.text());
        Assert.Equal("Name", input.HeaderText!.Text);
        Assert.Equal("22/17", input.CountText!.Text);
        // ChangeText also skips the filter, as the digits of "User7397" are outside the user name
        // alphabet. Typing after it is filtered: " Ab" is added, "9" is refused, and 8 + 3 gives
        // 11/17.
        input.ChangeText("User7397");
        run.App.Type(" Ab9");
        run.App.Step();
        Assert.Equal("User7397 Ab", input.text());
        Assert.Equal("11/17", input.CountText.Text);
    }

    [Fact]
    public void The_field_takes_typing_as_soon_as_the_dialog_opens_and_shows_its_count()
    {
        using var run = new DialogRun();
        var input = FrequentFunctions.createInputField(Definitions.AllStringTypes.TypeMelodyName, Melody, 17)!;
        run.App.Step();
        Assert.Equal("0/17", input.CountText!.Text);
        // No tap comes before the typing, unlike in Open, so this passes only if the dialog takes
        // the focus by itself.
        run.App.Type("Ezgi 12");
        run.App.Step();
        Assert.Equal("Ezgi 12", input.text());
        Assert.Equal("7/17", input.CountText.Text);
    }

    [Theory]
    [InlineData(Key.Return)]
    [InlineData(Key.KeypadEnter)]
    public void Enter_confirms_like_ok_and_on_a_blank_field_brings_the_notice_after_which_typing_goes_on(Key enter)
    {
        using var run = new DialogRun();
        var input = FrequentFunctions.createInputField(Definitions.AllStringTypes.TypeMelodyName, Melody, 17)!;
        run.App.Step();
        // The field is still empty here, so Enter must bring the notice and leave the status
        // alone.
        run.App.Press(enter);
        run.App.Step();
        var notice = run.App.FindComponent<NotificationPanelController>();
        Assert.NotNull(notice);
        Assert.Equal(ES.Contuniation, input.status);

        // A tap passes the notice; the field has the focus again without another click.
        run.App.TapAt(new(20, 20));
        run.App.Step(2);
        Assert.False(notice!.Node.Exists());
        run.App.Type("Tune");
        run.App.Step();
        // The same key now finds a text that is not blank and ends the dialog just as OK does.
        run.App.Press(enter);
        run.App.Step();
        Assert.Equal(ES.Succeed, input.status);
        Assert.Equal("Tune", input.text());
    }

    /// <summary>
    /// Full runs are written as ranges; other characters are listed one by one, so "abc 12" gives
    /// "a b c 1 2". The folder name alphabet holds Turkish letters and gives an empty hint.
    /// </summary>
    [Theory]
    [InlineData(oConstants.AllowedCharactersForInputFields.AllowedCharactersForUserName, "A–Z a–z")]
    [InlineData(oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName, "A–Z a–z 0–9")]
    [InlineData(oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName, "")]
    [InlineData("abc 12", "a b c 1 2")]
    [InlineData("abc", "")]   // without a space the hint's wording would not hold
    public void The_hint_names_the_characters_of_an_alphabet_without_Turkish_letters_or_digits(string alphabet, string described)
    {
        Assert.Equal(described, InputFieldController.DescribeAlphabet(alphabet));
    }

    [Theory]
    [InlineData(Definitions.Language.English, "Allowed besides spaces: A–Z a–z")]
    [InlineData(Definitions.Language.Turkish, "Boşluk dışında izin verilenler: A–Z a–z")]
    public void The_user_name_dialog_says_which_characters_it_takes(Definitions.Language language, string hint)
    {
        using var run = new DialogRun(language: language);
        var input = FrequentFunctions.createInputField("Name", oConstants.AllowedCharactersForInputFields.AllowedCharactersForUserName, 17, "Ada")!;
        Assert.Equal(hint, input.AllowedCharactersText!.Text);
        // An alphabet without a short description leaves the label present with an empty text, not
        // missing.
        var folder = FrequentFunctions.createInputField("Name", oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName, 17, "Ada")!;
        Assert.Equal("", folder.AllowedCharactersText!.Text);
    }

    /// <summary>
    /// With whole set, alphabets that otherwise give an empty hint are described too. Full runs
    /// still shrink to ranges, and the remaining letters keep the order of the alphabet, so "abc"
    /// comes back as "abc".
    /// </summary>
    [Theory]
    [InlineData(oConstants.AllowedCharactersForInputFields.AllowedCharactersForUserName, "A–Z a–z")]
    [InlineData(oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName,
        "0–9 ABCÇDEFGĞHIİJKLMNOÖPRSŞTUÜVYZQX abcçdefgğhıijklmnoöprsştuüvyzxq")]
    [InlineData(oConstants.VirtualClass.ServerAddressCharacters, "A–Z a–z 0–9 . - : [ ]")]
    [InlineData("abc", "abc")]
    public void The_whole_hint_names_every_character_of_the_alphabet(string alphabet, string described)
    {
        Assert.Equal(described, InputFieldController.DescribeAlphabet(alphabet, whole: true));
    }

    // typed or pasted into the dialog, what the hint says afterwards
    [Theory]
    [InlineData(oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName, "Şarkı!", false, "Allowed besides spaces: 0–9 ABC")]
    [InlineData(oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName, "Şarkı 2", true, "")]
    [InlineData(oConstants.AllowedCharactersForInputFields.AllowedCharactersForUserName, "Ada7", false, "Allowed besides spaces: A–Z a–z")]
    [InlineData(oConstants.VirtualClass.ServerAddressCharacters, "host/x", true, "Allowed characters: A–Z a–z 0–9 . - : [ ]")]
    [InlineData(oConstants.VirtualClass.ServerAddressCharacters, "host:8080", false, "")]
    public void A_refused_character_shows_the_whole_hint_of_the_alphabet_at_once(string alphabet, string text, bool paste, string hint)
    {
        using var run = new DialogRun();
        // The limit of 30 is longer than each text, so a refusal can come only from the alphabet.
        var input = FrequentFunctions.createInputField("Name", alphabet, 30)!;
        run.App.Step();
        // Kept because an empty expected hint in the data means "unchanged since opening", not "no
        // text".
        string before = input.AllowedCharactersText!.Text;
        if (paste) run.App.Paste(text); else run.App.Type(text);
        run.App.Step();
        // Comparing the start is enough for the long folder name alphabet. The wording depends on
        // the space: the server address alphabet has none, so its hint begins with "Allowed
        // characters" instead of "Allowed besides spaces".
        if (hint.Length == 0) Assert.Equal(before, input.AllowedCharactersText.Text);
        else Assert.StartsWith(hint, input.AllowedCharactersText.Text);
    }

    [Theory]
    [InlineData(oConstants.AllowedCharactersForInputFields.AllowedCharactersForFolderName, "!", "a")]
    [InlineData(oConstants.VirtualClass.ServerAddressCharacters, "/", "h")]
    public void The_refusals_hint_goes_with_the_next_taken_character(string alphabet, string refused, string taken)
    {
        using var run = new DialogRun();
        var input = FrequentFunctions.createInputField("Name", alphabet, 30)!;
        run.App.Step();
        string before = input.AllowedCharactersText!.Text;
        run.App.Type(refused);
        run.App.Step();
        // The refused character must change the hint first; without this check the final
        // comparison would also pass if the hint never appeared.
        Assert.NotEqual(before, input.AllowedCharactersText.Text);
        run.App.Type(taken);
        run.App.Step();
        Assert.Equal(before, input.AllowedCharactersText.Text);
    }

    [Fact]
    public void Ok_with_only_filtered_out_characters_brings_the_blank_notice_and_the_dialog_waits()
    {
        using var run = new DialogRun();
        var input = Open(run);
        // None of these characters is in the melody alphabet, so the field is still empty when OK
        // is tapped.
        run.App.Type("!?*");
        run.App.Step();
        // The path begins at the input dialog's root, because message panels have an OkButton of
        // their own.
        run.App.Tap("InputFieldPanel(Clone)/**/OkButton");
        run.App.Step();
        var notice = run.App.FindComponent<NotificationPanelController>();
        Assert.NotNull(notice);
        Assert.Equal("Input field can not be blank!", notice!.messageText!.Text);
        // The notice is the kind without buttons, so it is passed by a press and not by OK.
        Assert.False(notice.okButton!.ActiveSelf);
        Assert.Equal(ES.Contuniation, input.status);
        Assert.True(input.Node.Exists());

        // Any press dismisses the notice; then a name is accepted.
        run.App.Press(Key.Delete);
        run.App.Step(2);
        Assert.False(notice.Node.Exists());
        input.ChangeText("Tune");
        // Calls the button's handler directly; the following step completes the removal of the
        // node.
        input.okButtonPushed();
        run.App.Step();
        Assert.Equal(ES.Succeed, input.status);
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
        Assert.Equal(ES.Failed, byExit.status);
        // The first dialog is gone by now, so the tap inside Open finds the field of the second
        // one.
        var byBack = Open(run);
        run.Back();
        Assert.Equal(ES.Failed, byBack.status);
        Assert.False(byBack.Node.Exists());
    }
}
