/*
 * Checks what TextLayout.Of makes of a label's raw text in a box of fixed size: whether a long
 * name is cut with an ellipsis, and how control characters come out.
 */
using Quorlind.Engine.Ui;

namespace Quorlind.Engine.Tests;

public class LabelFitTests
{
    // text, ellipsis, the start the shown line keeps
    [Theory]
    [InlineData("A melody name far too long for its row", true, "A melody")]
    [InlineData("Short", true, "Short")]
    [InlineData("A melody name far too long for its row", false, "A melody name far too long for its row")]
    public void A_name_too_long_for_its_row_ends_with_an_ellipsis_inside_it(string text, bool ellipsis, string start)
    {
        using var app = UiKit.Start();
        TestFonts.Text();
        var label = UiBuild.Label(UiBuild.PanelCanvas("C"), "L", text, 40, TextAlign.Left, stretch: false, boxSize: new(300, 60));
        label.Ellipsis = ellipsis;
        var line = Assert.Single(TextLayout.Of(label).Lines);
        Assert.StartsWith(start, line.Text);
        if (ellipsis) Assert.True(line.Width <= 300.5f, $"{line.Width} wide");
        // With the ellipsis on, length 10 separates the two names: the one of 38 characters is
        // cut, while the 5 of "Short" fit and must stay without an ellipsis.
        Assert.Equal(ellipsis && text.Length > 10, line.Text.EndsWith('\u2026'));
    }

    [Theory]
    [InlineData("Etude\u0001Iki", "EtudeIki")]
    [InlineData("Tab\tname", "Tab name")]
    [InlineData("Two\r\nlines", "Two|lines")]
    public void Control_characters_are_not_drawn(string text, string shown)
    {
        using var app = UiKit.Start();
        TestFonts.Text();
        var label = UiBuild.Label(UiBuild.PanelCanvas("C"), "L", text, 40, TextAlign.Left, stretch: false, boxSize: new(800, 200));
        // CR LF must make a single break; two breaks would leave an empty line and give
        // "Two||lines".
        Assert.Equal(shown, string.Join("|", TextLayout.Of(label).Lines.Select(l => l.Text)));
        Assert.Equal(text, label.Text);
    }
}
