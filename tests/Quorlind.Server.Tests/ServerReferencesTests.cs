using Quorlind.Server;

namespace Quorlind.Tests.LiveClass;

/// <summary>The server ships on its own: nothing of the desktop app, its engine, graphics or sound comes with it.</summary>
public sealed class ServerReferencesTests
{
    [Fact]
    public void The_server_uses_the_shared_protocol_library_and_no_app_engine_graphics_or_sound_assembly()
    {
        var names = typeof(ClassServer).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.Contains("Quorlind.Protocol", names);
        Assert.DoesNotContain(names, n => n is "Quorlind" or "Quorlind.Engine"
            || n.StartsWith("SkiaSharp", StringComparison.Ordinal) || n.StartsWith("SDL", StringComparison.Ordinal)
            || n.Contains("HarfBuzz", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "Quorlind.dll")));
    }
}
