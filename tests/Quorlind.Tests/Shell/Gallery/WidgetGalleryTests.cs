using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind.Tests.Shell;

public sealed class WidgetGalleryTests
{
    [Theory]
    [InlineData(Definitions.Language.English, false, "Ok")]
    [InlineData(Definitions.Language.Turkish, true, "Tamam")]
    public void The_gallery_renders_in_both_languages_and_themes(Definitions.Language language, bool dark, string ok)
    {
        using var run = new ShellRun();
        DictionaryController.InitializeLanguage(language);
        UserPrefsController.Options.isDarkModeOn = dark;
        WidgetGallery.Build();
        run.App.Step(2);

        Assert.Equal(ok, run.App.LabelText("WidgetGallery/**/OkButton/Text"));
        Assert.Empty(run.App.Log.Errors);
        using var frame = run.App.Render();
        var button = run.App.Center("WidgetGallery/**/OkButton");
        // Left of the centred caption: the button's own fill, in the primary role's colour.
        var px = frame.GetPixel((int)button.X - 110, frame.Height - 1 - (int)button.Y);
        Assert.Equal(ResourcesController.Colors.ColorViaColorMode(M.Selected).ToSk(), px);
        // The camera clears with the background role; the staff's ink differs from it.
        var background = ResourcesController.Colors.ColorViaColorMode(M.BackGround).ToSk();
        Assert.Equal(background, frame.GetPixel(8, frame.Height - 8));
    }
}
