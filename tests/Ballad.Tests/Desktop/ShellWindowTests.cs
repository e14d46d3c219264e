namespace Ballad.Tests.Desktop;

/// <summary>The window's start-up: the loading screen, and a song that cannot be loaded.</summary>
[RunsLong(40)]
public sealed class ShellWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    static bool Pink((byte R, byte G, byte B, byte A) p) => p.R > 230 && p.G is > 100 and < 140 && p.B > 190;

    [Fact]
    public void The_first_frames_show_the_loading_screen()
    {
        var data = DesktopProcess.TempDir("loading");
        var shot = Path.Combine(Artifacts.ScreenshotFolder, "loading-screen.png");
        File.Delete(shot);
        var run = DesktopProcess.Run(["--frames", "20", "--screenshot", shot, "--data-dir", data, "--no-audio"], display.Display, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var log = File.ReadAllText(Path.Combine(data, "ballad.log"));
        Assert.Contains("location: LOADING_GAME", log);
        var png = PngImage.Load(shot);
        Assert.True(png.DistinctColors(0, 0, png.Width, png.Height) > 50, "the loading screen has almost one colour");
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("text")]
    public void A_song_that_cannot_be_loaded_shows_cant_load_song_with_its_path_and_exits_non_zero(string kind)
    {
        var data = DesktopProcess.TempDir("bad-song");
        var song = Path.Combine(data, kind + ".mp3");
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(song, []);
                break;
            case "text":
                File.WriteAllText(song, "not a song, only words in a file named like one\n");
                break;
        }
        var shot = Path.Combine(Artifacts.ScreenshotFolder, $"message-box-{kind}.png");
        File.Delete(shot);
        var run = DesktopProcess.Run(["--song", song, "--frames", "720", "--screenshot", shot, "--data-dir", data], display.Display, TimeSpan.FromSeconds(120));

        Assert.False(run.TimedOut, run.StdErr);
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");
        var log = File.ReadAllLines(Path.Combine(data, "ballad.log"));
        Assert.Contains(log, l => l.Contains("ERROR midi_error: mp3_error:SuperpoweredSDK can't import", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("ERROR midi_state:NONE mp3_state:FAILED", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("message: This song could not be loaded: " + song, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("first game frame", StringComparison.Ordinal));
        // The message box stays up over the loading screen, its OK button in the game's pink.
        var png = PngImage.Load(shot);
        Assert.True(png.Count(png.Width / 4, png.Height / 3, png.Width * 3 / 4, png.Height * 2 / 3, Pink) > 2000, "no message box with its button");
    }
}
