using Xunit.Abstractions;

namespace Quorlind.Tests.Shared;

/// <summary>
/// The collections that run their tests one at a time (the real-sound and the class-server tests) are the
/// longest of a run: they start first, so the parallel rest fills the cores beside them instead of before them.
/// </summary>
public sealed class SerialCollectionsFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.CollectionDefinition == null ? 1 : 0).ThenBy(c => c.DisplayName, StringComparer.OrdinalIgnoreCase);
}
