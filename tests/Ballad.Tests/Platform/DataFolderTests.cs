/*
 * Checks on real folders that DataPaths creates the data folder or explains why it cannot, and
 * that DataFolderLock admits one holder. Each test works in its own temporary folder, disposed
 * afterwards.
 */
using Ballad.Platform;

namespace Ballad.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("file", "it is a file, not a folder")]
    [InlineData("file/sub/deeper", "is a file, not a folder")]
    // Not even root may create a folder in /proc, so this case holds whoever runs the tests.
    [InlineData("/proc/ballad-no-such-folder/data", "cannot be created")]
    public void AFolderThatCannotBeMadeIsRefusedWithItsNameAndReason(string folder, string reason)
    {
        File.WriteAllText(dir.File("file"), "x");
        // Path.Combine drops its first argument when the second is absolute, so the /proc case
        // stays outside the temporary folder while the others resolve inside it.
        var paths = new DataPaths(Path.GetFullPath(Path.Combine(dir.Path, folder)), dir.Path);

        Assert.False(paths.TryEnsureCreated(out var problem));

        Assert.Contains(paths.DataFolder, problem);
        Assert.Contains(reason, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void AMissingFolderIsCreated()
    {
        var paths = new DataPaths(dir.File("a/b/c"), dir.Path);

        Assert.True(paths.TryEnsureCreated(out var problem), problem);
        Assert.True(Directory.Exists(paths.DataFolder));
    }

    [Fact]
    public void OnlyOneHolderOfTheFolderLockAtATime()
    {
        var paths = new DataPaths(dir.Path, dir.Path);

        // The first lock is held for the whole block, so the second attempt gets null and a
        // problem text. Leaving the block releases it, and the same folder can be locked again.
        using (var first = DataFolderLock.TryAcquire(paths, out _))
        {
            Assert.NotNull(first);
            Assert.True(first.Held);
            Assert.Null(DataFolderLock.TryAcquire(paths, out var problem));
            Assert.Contains("already running", problem);
            Assert.Contains(dir.Path, problem);
        }

        using var again = DataFolderLock.TryAcquire(paths, out _);
        Assert.True(again is { Held: true });
    }
}
