/*
 * Runs the game as a separate process on a virtual display for a set number of frames, then judges
 * its start-up by what it leaves behind: the exit code, ballad.log in the test's data folder and a
 * screenshot. The log shows which state the game reached, and pixel counts show that the state was
 * really drawn. Each test deletes its screenshot before the run, so a picture kept from an earlier
 * run cannot pass for a new one.
 */
namespace Ballad.Tests.Desktop;

/// <summary>The window's start-up: the loading screen, and a song that cannot be loaded.</summary>
[RunsLong(40)]
public sealed class ShellWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// Green between 100 and 140 keeps white text out: (255, 120, 200) counts, (255, 255, 255) does
    /// not.
    /// </summary>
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

    [Fact]
    public void The_first_start_waits_on_the_click_to_play_prompt_in_the_lower_part_of_the_window()
    {
        var data = DesktopProcess.TempDir("prompt");
        var shot = Path.Combine(Artifacts.ScreenshotFolder, "click-to-play.png");
        File.Delete(shot);
        var run = DesktopProcess.Run(["--frames", "240", "--screenshot", shot, "--data-dir", data, "--no-audio"], display.Display, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var log = File.ReadAllText(Path.Combine(data, "ballad.log"));
        // Proves loading ended within the 240 frames, so the picture is not still the loading
        // screen.
        Assert.Contains("first game frame drawn", log);
        // The first start's one mouse (the steer hint's, under the prompt's words), its held button in the run's gold, swings in the lower band of the window.
        var png = PngImage.Load(shot);
        static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 235 && p.G is > 190 and < 235 && p.B < 110;
        // Multiplying before dividing keeps the integer percentages exact to a row: a picture 960
        // high is counted from row 768 to 921.
        var gold = png.Count(0, png.Height * 80 / 100, png.Width, png.Height * 96 / 100, Gold);
        Assert.True(gold > 120, $"{gold} gold pixels of the prompt's mouse in the lower band");
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("text")]
    public void A_song_that_cannot_be_loaded_shows_cant_load_song_with_its_path_and_exits_non_zero(string kind)
    {
        var data = DesktopProcess.TempDir("bad-song");
        var song = Path.Combine(data, kind + ".mp3");
        // "missing" has no case on purpose: nothing is written, so the path names a file that does
        // not exist.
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

        // Checked before the exit code, so a hang is reported as one.
        Assert.False(run.TimedOut, run.StdErr);
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");
        var log = File.ReadAllLines(Path.Combine(data, "ballad.log"));
        Assert.Contains(log, l => l.Contains("ERROR midi_error: mp3_error:SuperpoweredSDK can't import", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("ERROR midi_state:NONE mp3_state:FAILED", StringComparison.Ordinal));
        // EndsWith ties the message to this song's full path, with nothing after it.
        Assert.Contains(log, l => l.EndsWith("message: This song could not be loaded: " + song, StringComparison.Ordinal));
        // A failed load must not go on into the game scene.
        Assert.DoesNotContain(log, l => l.Contains("first game frame", StringComparison.Ordinal));
        // The message box stays up over the loading screen, its OK button in the game's pink.
        var png = PngImage.Load(shot);
        // Counts only the middle half of the width and middle third of the height, so pink
        // elsewhere in the window cannot stand in for the button.
        Assert.True(png.Count(png.Width / 4, png.Height / 3, png.Width * 3 / 4, png.Height * 2 / 3, Pink) > 2000, "no message box with its button");
    }
}
