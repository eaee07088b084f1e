using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind.Tests.VirtualClass;

/// <summary>
/// Lists as long as a message may carry: rows for what is in view only, the same few row fillings per scrolled
/// frame, and the entries and the selection right at the far end.
/// </summary>
public sealed class ClassLongListTests
{
    private const int Classes = 100_000;

    /// <summary>The user 1001 in the two seeded classes and as many more as asked.</summary>
    private static ClassScreenRun Open(int more)
    {
        var run = new ClassScreenRun(1001, open: false);
        run.Server.Classes.AddRange(Enumerable.Range(0, more).Select(i => new ScriptedClass
            { Id = 100_000 + i, Name = "Class " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), AdminId = 9, Members = { 1001 } }));
        run.Open();
        return run;
    }

    /// <summary>Rows a view holds at once: its height over the pitch, and one cut at each edge.</summary>
    private static int MostInView(RecyclingList list) => (int)(list.View!.Viewport!.LocalRect.Height / list.Pitch) + 2;

    private static int NodesUnder(Node node) => 1 + node.ChildList.Sum(NodesUnder);

    private static string Caption(Node row) => row.Find<Label>(includeHidden: true)!.Text;

    [Fact]
    public void A_class_list_of_100000_opens_with_the_rows_of_a_short_one_and_selects_at_its_far_end()
    {
        int shortNodes;
        using (var small = Open(3)) shortNodes = NodesUnder(small.Screen.Node);

        using var run = Open(Classes);
        var list = run.Screen.VirtualClassList!;
        Assert.Equal(Classes + 3, list.Count);                  // the Global entry and the two seeded classes besides
        Assert.InRange(list.RowsMade, 1, MostInView(list));
        // The screen holds no more objects than with five entries: only the rows in view exist.
        Assert.InRange(NodesUnder(run.Screen.Node), shortNodes - 1, shortNodes + MostInView(list) * NodesUnder(list.Template!));

        // Wheel down through the list: each frame fills at most the rows that came into view.
        var centre = RectLayout.Of(list.View!.Node)!.ScreenRect.Center;
        run.Class.App.MouseMove(centre.X, centre.Y);
        for (int i = 0; i < 120; i++)
        {
            long before = list.Bindings;
            run.Class.App.Wheel(-1);
            run.Class.App.Step();
            Assert.InRange(list.Bindings - before, 0, MostInView(list));
        }
        Assert.DoesNotContain(list.ShownRows, r => r.Index == 0);

        // The bar to the end shows the last classes in order; a tap on the last selects it and asks for its details.
        list.View.VerticalBar!.Value = 0;
        run.Class.App.Step();
        var shown = list.ShownRows.ToList();
        Assert.Equal("Class " + (Classes - 1), Caption(shown[^1].Row));
        Assert.Equal(Enumerable.Range(shown[0].Index, shown.Count), shown.Select(r => r.Index));
        Assert.InRange(list.RowsMade, 1, MostInView(list));

        int mark = run.Mark();
        run.Class.App.TapAt(RectLayout.Of(shown[^1].Row)!.ScreenRect.Center);
        run.Settle();
        Assert.Equal(Classes + 2, run.Screen.currentSelectedVirtualClass);
        Assert.True(run.ServerSaw(mark, 9));
        Assert.Equal(100_000 + Classes - 1, run.Sent.Last(m => m.Id == 9).IntAt(8 + 4 + run.Network.Password.Length));
        Assert.Equal("Class " + (Classes - 1), run.Screen.NameOfVirtualClassText!.Text);
        // After the refresh the list stays where it was, the selected row painted as selected and only it.
        var last = list.RowOf(Classes + 2)!;
        Assert.Equal(Definitions.ColorMode.DarkGreen, last.Get<ColorController>()!.mode);
        Assert.All(list.ShownRows.Where(r => r.Index != Classes + 2),
            r => Assert.Equal(Definitions.ColorMode.BackGround, r.Row.Get<ColorController>()!.mode));
        Assert.InRange(list.RowsMade, 1, MostInView(list));
    }

    [Fact]
    public void A_long_member_list_makes_the_rows_in_view_and_deletes_the_member_selected_far_down()
    {
        using var run = new ClassScreenRun(1001, open: false);
        var choir = run.Server.Classes.First(c => c.Id == 11);
        choir.Members.AddRange(Enumerable.Range(50_000, 20_000));
        run.Open();
        run.Select(ClassScreenRun.Rows(run.Screen.VirtualClassList).FindIndex(b => b.Name == "11"));
        run.Screen.displayMembersOnVirtualClassButtonPushed();
        run.Settle();
        var panel = run.Screen.MembersPanel!;
        var list = panel.memberList!;
        Assert.Equal(choir.Members.Count, list.Count);
        Assert.InRange(list.RowsMade, 1, MostInView(list));

        list.ScrollTo(list.Count - 1);
        run.Class.App.Step();
        run.Class.App.TapAt(RectLayout.Of(list.RowOf(list.Count - 1))!.ScreenRect.Center);
        run.Settle();
        Assert.Equal("User69999 (69999)", Caption(list.RowOf(list.Count - 1)!));
        Assert.True(run.Screen.MembersPanel!.deleteMemberButton!.Interactable);
        int mark = run.Mark();
        panel.deleteMemberButtonPushed();
        run.Class.App.Step();
        run.Answer(true);
        Assert.True(run.ServerSaw(mark, 20));
        Assert.DoesNotContain(69_999, choir.Members);
    }
}
