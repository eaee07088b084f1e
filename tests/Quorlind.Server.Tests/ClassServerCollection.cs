namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Tests that talk to a real server socket run one at a time and not beside other tests of their process: the
/// others' load of the process's thread pool would hold up the server's replies. `./test` runs them
/// (<see cref="Category"/>) in a test process of their own beside the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassServerCollection
{
    public const string Name = "class server";
    public const string Category = "ClassServer";
}
