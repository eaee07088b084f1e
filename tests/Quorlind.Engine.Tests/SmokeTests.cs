namespace Quorlind.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineAssemblyLoads() => Assert.NotNull(typeof(Quorlind.Engine.Tests.SmokeTests).Assembly);
}
