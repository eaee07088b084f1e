/*
 * Checks that the static Node properties of ResourcesController.Panels, the paths they name and
 * the engine's registered templates agree. The properties are found by reflection, so a new panel
 * is covered without a change here. Tests that build or register panels open a ShellRun, whose
 * engine holds the templates.
 */
using System.Reflection;
using Quorlind.Engine;

namespace Quorlind.Tests.Shell;

public sealed class PanelRegistryTests
{
    /// <summary>
    /// Takes only properties typed exactly Node, which leaves out tables such as Paths.
    /// </summary>
    private static readonly PropertyInfo[] s_properties = typeof(ResourcesController.Panels)
        .GetProperties(BindingFlags.Public | BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(Node))
        .ToArray();

    [Fact]
    public void Every_panel_property_names_a_path_and_no_two_share_one()
    {
        Assert.Equal(s_properties.Length, ResourcesController.Panels.Table.Count);
        Assert.All(s_properties, p => Assert.NotNull(p.GetCustomAttribute<PanelPathAttribute>()));
        var shared = ResourcesController.Panels.Paths.GroupBy(p => p).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(shared);
    }

    [Fact]
    public void Every_panel_a_subsystem_registers_is_built_through_its_property()
    {
        using var run = new ShellRun();
        var registered = ResourcesController.Panels.Table.Where(e => run.App.Engine.Templates.IsRegistered(e.Path)).ToList();
        // These two known panels keep the loop below from passing on an empty list.
        Assert.Contains(registered, e => e.Property == nameof(ResourcesController.Panels.MainMenu));
        Assert.Contains(registered, e => e.Property == nameof(ResourcesController.Panels.InputFieldPanel));
        foreach (var (property, path) in registered)
        {
            // Reading the static property must yield the prototype itself, the same node that
            // Templates returns for the path.
            var node = (Node?)typeof(ResourcesController.Panels).GetProperty(property)!.GetValue(null);
            Assert.True(node is { IsPrototype: true }, $"{property} ({path}) has no template");
            Assert.Same(node, run.App.Engine.Templates.Get(path));
        }
    }

    [Fact]
    public void A_registration_under_a_name_the_registry_does_not_hold_is_refused()
    {
        using var run = new ShellRun();
        Assert.Throws<ArgumentException>(() =>
            ResourcesController.Panels.Register(run.App.Engine.Templates, "NoSuchPanel", () => Scene.CreateNode("NoSuchPanel")));
    }

    [Fact]
    public void Two_hosts_build_their_panels_apart()
    {
        Node? first;
        // The first run is disposed before the second starts; only its node is kept for
        // comparison.
        using (new ShellRun()) first = ResourcesController.Panels.NotificationPanel;
        using var second = new ShellRun();
        // Without this check a null first node would satisfy NotSame.
        Assert.NotNull(first);
        Assert.NotSame(first, ResourcesController.Panels.NotificationPanel);
    }
}
