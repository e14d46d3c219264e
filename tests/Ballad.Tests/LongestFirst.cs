using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Ballad.Tests.LongestFirst", "Ballad.Tests")]

namespace Ballad.Tests;

/// <summary>
/// A test class (or collection definition) that takes long from its first test to its last: the
/// window hosts' runs played on real time, the audio device's tests one after another. The
/// seconds are its rough length on a quiet machine.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute(int seconds) : Attribute
{
    public int Seconds { get; } = seconds;
}

/// <summary>
/// Starts the longest test collections first, so the run does not end waiting on one that began
/// late; the many short ones fill the threads around them in xunit's own order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    const string PerClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        new DefaultTestCollectionOrderer().OrderTestCollections(testCollections).OrderByDescending(Seconds);

    static int Seconds(ITestCollection collection)
    {
        var type = collection.CollectionDefinition
            ?? (collection.DisplayName.StartsWith(PerClass, StringComparison.Ordinal)
                ? collection.TestAssembly.Assembly.GetType(collection.DisplayName[PerClass.Length..])
                : null);
        var runsLong = type?.GetCustomAttributes(typeof(RunsLongAttribute)).FirstOrDefault();
        return runsLong is null ? 0 : runsLong.GetConstructorArguments().Cast<int>().First();
    }
}
