/*
 * Checks that a TextController writes prefix, translated text and suffix into the label on its
 * node, and that the label follows a change of language. The constructor starts a headless host
 * and sets English, and Dispose ends the host. Tests then switch the language through
 * DictionaryController and read the label, mostly without stepping the host, so the new text has
 * to be there as soon as the call returns. Labels.Make builds the label most of them use.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using static Quorlind.Definitions;

namespace Quorlind.Tests.Shell;

internal static class Labels
{
    /// <summary>A label with a text controller whose fields are set before it first becomes active, as in a template.</summary>
    public static Label Make(AllStringTypes key, string prefix = "", string suffix = "", Node? parent = null)
    {
        var node = Scene.CreateNode("Label", parent);
        // Remembers the node's own flag, not whether its parents are active, so a label made under
        // a hidden panel appears once that panel is shown.
        bool wasActive = node.ActiveSelf;
        // Switched off before the controller is added, so that it first becomes active with its
        // key, prefix and suffix already set.
        node.SetActive(false);
        var label = node.Add<Label>();
        var controller = node.Add<TextController>();
        controller._type = key;
        controller.willAddedTextToBeginning = prefix;
        controller.willAddedTextToEnd = suffix;
        node.SetActive(wasActive);
        return label;
    }
}

public sealed class TextControllerTests : IDisposable
{
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test begins in English whatever
    /// language the one before it chose.
    /// </summary>
    public TextControllerTests()
    {
        _host = HeadlessHost.Start();
        DictionaryController.InitializeLanguage(Language.English);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_label_given_another_key_shows_it_at_once()
    {
        var label = Scene.CreateNode("Title").Add<Label>();
        Themed.Text(label, AllStringTypes.MyMelodies);
        _host.Step(1);
        // No step follows this call, so the assertion fails if the new text waits for the next
        // frame.
        Themed.Text(label, AllStringTypes.Settings, "<", ">");
        Assert.Equal("<Settings>", label.Text);
    }

    [Fact]
    public void Fields_keep_their_declared_order()
    {
        // GetFields returns the public fields, so renaming, moving or adding one fails this test.
        var fields = typeof(TextController).GetFields().Select(f => f.Name);
        Assert.Equal(new[] { "_type", "willAddedTextToBeginning", "willAddedTextToEnd" }, fields);
    }

    /// <summary>
    /// Each row gives prefix, key, suffix and the two expected texts. The waiting-time row passes
    /// only "1" as suffix, so the colon and space before it come from elsewhere. Personel adds no
    /// text in either language, which leaves just the brackets.
    /// </summary>
    [Theory]
    [InlineData("- ", AllStringTypes.Hint, "", "- Hint", "- İpucu")]
    [InlineData("", AllStringTypes.Ok, "", "Ok", "Tamam")]
    [InlineData("<", AllStringTypes.Settings, ">", "<Settings>", "<Ayarlar>")]
    [InlineData("", AllStringTypes.TheTimeYouShouldWait, "1", "The time you should wait: 1", "Beklemeniz gereken süre: 1")]
    [InlineData("[", AllStringTypes.Personel, "]", "[]", "[]")]
    public void The_label_reads_prefix_text_suffix(string prefix, AllStringTypes key, string suffix, string english, string turkish)
    {
        var label = Labels.Make(key, prefix, suffix);
        Assert.Equal(english, label.Text);

        DictionaryController.InitializeLanguage(Language.Turkish);
        Assert.Equal(turkish, label.Text);
    }

    [Fact]
    public void A_label_on_a_hidden_panel_follows_the_language_and_shows_it_when_shown()
    {
        var panel = Scene.CreateNode("Panel");
        var label = Labels.Make(AllStringTypes.Ok, parent: panel);
        // The label was active once before its panel is hidden, so the language change must reach
        // a controller that is now inactive.
        panel.SetActive(false);

        DictionaryController.InitializeLanguage(Language.Turkish);
        Assert.Equal("Tamam", label.Text);

        panel.SetActive(true);
        // A frame runs after showing, to prove that nothing puts the old text back.
        _host.Step();
        Assert.Equal("Tamam", label.Text);
    }

    [Fact]
    public void A_label_never_shown_before_the_change_still_shows_the_new_language()
    {
        var panel = Scene.CreateNode("Panel");
        // Hidden before the label exists, so the controller has never been active and the text is
        // still empty; here it is showing the panel that has to write it.
        panel.SetActive(false);
        var label = Labels.Make(AllStringTypes.Yes, parent: panel);
        Assert.Equal("", label.Text);

        DictionaryController.InitializeLanguage(Language.Turkish);
        panel.SetActive(true);

        Assert.Equal("Evet", label.Text);
    }

    [Fact]
    public void A_label_made_from_a_template_after_a_change_shows_the_new_language_at_once()
    {
        _host.Engine.Templates.Register("Test/OkLabel", () =>
        {
            var node = Scene.CreateNode("OkLabel");
            // Placeholder text that the copy's controller must replace.
            node.Add<Label>().Text = "template";
            var controller = node.Add<TextController>();
            controller._type = AllStringTypes.Ok;
            controller.willAddedTextToEnd = "!";
            return node;
        });
        // A first copy is made while the language is English, so the second one shows that no
        // English text is carried over from the template.
        Assert.NotNull(Templates.Instantiate("Test/OkLabel"));

        DictionaryController.InitializeLanguage(Language.Turkish);
        var copy = Templates.Instantiate("Test/OkLabel")!;

        Assert.Equal("Tamam!", copy.Get<Label>()!.Text);
    }

    [Fact]
    public void updateText_writes_a_changed_key_or_prefix()
    {
        var label = Labels.Make(AllStringTypes.Tip1);
        var controller = label.Node.Get<TextController>()!;
        controller._type = AllStringTypes.Tip6;
        // The prefix is a plain string, translated here once; a later language change would
        // translate the key but not this part.
        controller.willAddedTextToBeginning = DictionaryController.trsViaAST(AllStringTypes.Hint) + ": ";

        controller.updateText();

        Assert.Equal("Hint: The dark mode setting can be changed via the <Settings> panel at any time.", label.Text);
    }

    [Fact]
    public void A_controller_without_a_label_is_left_alone()
    {
        var node = Scene.CreateNode("NoLabel");
        var controller = node.Add<TextController>();
        // Both this direct call and the language change below reach a controller with no label;
        // neither may throw, and the log must hold a message about it.
        controller.updateText();
        DictionaryController.InitializeLanguage(Language.Turkish);
        Assert.Contains(_host.Log.Entries, e => e.Message.Contains("has no label"));
    }
}
