/*
 * Checks which file names ContentFiles accepts and how it replaces content inside one folder. Each
 * test has its own temporary folder, writes through Save or Commit, and then looks at the stored
 * bytes. Several also look at the directory listing, so a leftover temporary file fails them too.
 */
using Ballad.Content;
using Ballad.Engine;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Content;

public class ContentFilesTests
{
    [Theory]
    [InlineData("song.mp3", true)]
    [InlineData("Ünïcode song (live).mp3", true)]
    [InlineData("../evil.mp3", false)]
    [InlineData("..", false)]
    [InlineData("a/b.mp3", false)]
    [InlineData("a\\b.mp3", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:evil.mp3", false)]
    [InlineData("", false)]
    [InlineData(" padded.mp3", false)]
    [InlineData("song.mp3.part", false)]
    [InlineData("song.mp3.part-etag", false)]
    [InlineData("bell\u0007.mp3", false)]
    public void OnlyPlainNamesInsideTheFolderAreAccepted(string name, bool safe)
    {
        using var temp = new TempFolder();
        var files = new ContentFiles(temp.Path);
        using var log = Log.Capture();
        Assert.Equal(safe, files.PathOf(name) is not null);
        Assert.Equal(!safe, log.Contains("file name refused"));
        if (!safe)
        {
            // PathOf reports a refused name with null, but Save must throw, and the empty listing
            // proves that it wrote nothing there first.
            Assert.Throws<IOException>(() => files.Save([1, 2, 3], name));
            Assert.Empty(Directory.GetFiles(temp.Path));
        }
    }

    [Fact]
    public void SaveReplacesWholeAndShorterContentLeavesNoTail()
    {
        using var temp = new TempFolder();
        var files = new ContentFiles(temp.Path);
        // Overwriting in place without truncating would leave the last 100 of these 200 bytes
        // behind the new 100.
        files.Save(new byte[200], "a.bin");
        files.Save(Enumerable.Repeat((byte)7, 100).ToArray(), "a.bin");
        Assert.Equal(Enumerable.Repeat((byte)7, 100), files.Read("a.bin"));
        Assert.Equal(["a.bin"], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void ACheckThatFailsKeepsTheGoodOldCopyAndNoTemporaryFile()
    {
        using var temp = new TempFolder();
        var files = new ContentFiles(temp.Path);
        files.Save([1, 2, 3], "a.mp3");
        var wrongHash = new string('0', 64);
        Assert.Throws<IOException>(() => files.Save([9, 9, 9, 9], "a.mp3", wrongHash));
        Assert.Equal([1, 2, 3], files.Read("a.mp3"));
        Assert.Equal(["a.mp3"], Directory.GetFiles(temp.Path).Select(Path.GetFileName));

        var part = files.PartPathOf("a.mp3")!;
        File.WriteAllBytes(part, [5, 5]);
        // The part file has two bytes and three are expected; with no hash given, the length alone
        // must make Commit throw.
        Assert.Throws<IOException>(() => files.Commit(part, "a.mp3", expectedLength: 3, expectedSha256: null));
        Assert.Equal([1, 2, 3], files.Read("a.mp3"));
    }
}
