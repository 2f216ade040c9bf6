using Xunit.Abstractions;

// Each test class is a collection of its own and the collections run side by side: every game
// has its own run, so nothing a test touches is shared except what the collections in
// Collections.cs hold back.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
[assembly: TestCollectionOrderer("Gulliver.Tests.WindowsFirst", "Gulliver.Tests")]

namespace Gulliver.Tests;

/// <summary>
/// The window tests take turns, so together they are the longest collection: started first, they
/// run beside all the others instead of after most of them.
/// </summary>
public sealed class WindowsFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName == OneWindow.Name ? 0 : 1);
}
