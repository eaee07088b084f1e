namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Tests that talk to a real server socket and wait in real time run on their own, after the parallel ones:
/// under the load of the whole suite their bounded waits would measure the machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassServerCollection
{
    public const string Name = "class server";
}
