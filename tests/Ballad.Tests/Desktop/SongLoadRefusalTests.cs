using Ballad.Tests.Audio;

namespace Ballad.Tests.Desktop;

/// <summary>
/// Bad --song and --chart files in the window: the load fails with its reason in the log and a
/// non-zero exit after the frames, never a crash, a freeze or a 4 GB read.
/// </summary>
[RunsLong(25)]
public sealed class SongLoadRefusalTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dir = DesktopProcess.TempDir("song-refusal");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Song(string name, byte[] content)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, content);
        return path;
    }

    DesktopProcess.Result Play(params string[] args) =>
        DesktopProcess.Run([.. args, "--frames", "90", "--no-audio", "--data-dir", Path.Combine(dir, "data")], display.Display, TimeSpan.FromSeconds(90));

    [Theory]
    [InlineData("--song", "folder", "is a folder")]
    [InlineData("--song", "/dev/zero", "not a regular file")]
    [InlineData("--song", "fifo", "not a regular file")]
    [InlineData("--song", "flac.mp3", "FLAC is not decoded")]
    [InlineData("--song", "noise.mp3", "is not a song this game plays")]
    [InlineData("--chart", "folder", "is a folder")]
    [InlineData("--chart", "/dev/zero", "not a regular file")]
    [InlineData("--chart", "fifo", "not a regular file")]
    public void ABadFileFailsTheLoadWithItsReason(string option, string name, string reason)
    {
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        SongFileTests.MakeFifo(Path.Combine(dir, "fifo"));
        Song("flac.mp3", [.. "fLaC"u8, 0, 0, 0, 34, .. new byte[500]]);
        Song("noise.mp3", [.. Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7919 >> 3))]);
        var wave = Song("wave.mp3", SongFileTests.Wav(2));
        var path = name.StartsWith('/') ? name : Path.Combine(dir, name);

        var run = option == "--song" ? Play("--song", path) : Play("--song", wave, "--chart", path);

        Assert.False(run.TimedOut, "the host froze\n" + run.StdErr);
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");
        var output = run.StdOut + run.StdErr;
        Assert.Contains("song could not be loaded: " + path, output);
        Assert.Contains(reason, output);
        Assert.DoesNotContain("Unhandled exception", output);
        // One line gives the reason: what found it reports it to the loader, which logs it (beside
        // its line of states and errors, where a chart's reason is the chart error).
        Assert.Single(output.Split('\n'), l => l.Contains(reason, StringComparison.Ordinal) && !l.Contains("midi_error:", StringComparison.Ordinal));
    }

    [Fact]
    public void AWaveRenamedMp3Plays()
    {
        var run = Play("--song", Song("wave.mp3", SongFileTests.Wav(3)), "--autoplay");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");
        Assert.DoesNotContain("could not be loaded", run.StdOut + run.StdErr);
    }
}
