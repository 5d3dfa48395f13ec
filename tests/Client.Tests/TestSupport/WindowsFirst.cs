using Xunit.Abstractions;

namespace Client.Tests.TestSupport;

/// <summary>
/// Starts the window collection first: its tests run one after another and take longest, so the others run
/// beside it instead of after it.
/// </summary>
public sealed class WindowsFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.CollectionDefinition?.Name == typeof(WindowCollection).FullName ? 0 : 1);
}
