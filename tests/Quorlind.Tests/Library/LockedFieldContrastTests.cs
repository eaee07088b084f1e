using Quorlind.Engine.Ui;
using Quorlind.Tests.Shell;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Library;

/// <summary>
/// A saved melody's properties form, read back from its pixels: the clef and the meter cannot be changed, yet
/// their texts reach 3 : 1 against their fields in both palettes and languages, and stay dimmer than the text of
/// a field that can change.
/// </summary>
public sealed class LockedFieldContrastTests
{
    [Theory]
    [InlineData(false, Definitions.Language.English)]
    [InlineData(true, Definitions.Language.English)]
    [InlineData(false, Definitions.Language.Turkish)]
    [InlineData(true, Definitions.Language.Turkish)]
    public void The_locked_clef_and_meter_read_at_3_to_1_and_dimmer_than_an_open_field(bool dark, Definitions.Language language)
    {
        using var host = Screens.Start(Screens.Find("melody-properties-saved")!, language, dark);
        using var frame = host.Render();
        var form = host.Engine.Scene.FindAll<MelodyPropertiesPanelController>().Single();
        double Ratio(Dropdown list)
        {
            var caption = list.Caption!;
            Assert.NotEmpty(caption.Text);
            var pair = ScreenInspection.ReadPair(frame, caption.Node.Get<RectLayout>()!.ScreenRect);
            Assert.True(pair != null, $"no text was drawn in {list.Node.Path}");
            return ScreenInspection.Contrast(pair.Value.Text, pair.Value.Back);
        }
        double open = Ratio(form.FolderSelectDropDown!);
        foreach (var list in new[] { form.ClefSelectionDropDown!, form.TimeSelectionDropDown! })
        {
            Assert.False(list.Interactable);
            double ratio = Ratio(list);
            Assert.True(ratio >= 3, $"{list.Node.Path} \"{list.Caption!.Text}\" is {ratio:0.00}:1, needs 3:1");
            Assert.True(ratio <= open / 1.5, $"{list.Node.Path} is {ratio:0.00}:1, as strong as an open field's {open:0.00}:1");
        }
    }
}
