using System.Globalization;
using Ballad.UI;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The run's screens in the window, each put up by the --show hook and kept as a screenshot:
/// every picture is checked for what that screen must show. The screens at a song's end are a
/// class of their own (<see cref="RunEndScreenShotTests"/>), so the two run side by side.
/// </summary>
[RunsLong(35)]
public sealed class RunScreenShotTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    const int Width = 540;
    const int Height = 960;

    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G is > 170 and < 235 && p.B < 120;
    static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 215 && p.G is > 110 and < 185 && p.B < 110;
    static bool White((byte R, byte G, byte B, byte A) p) => p.R > 235 && p.G > 235 && p.B > 235;
    static bool Glass((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 58) < 22 && Math.Abs(p.G - 50) < 22 && Math.Abs(p.B - 110) < 26;

    static readonly Dictionary<string, Func<(byte R, byte G, byte B, byte A), bool>> Looks = new()
    {
        ["gold"] = Gold,
        ["orange"] = Orange,
        ["white"] = White,
        ["glass"] = Glass,
    };

    /// <summary>A cap on the frames of the whole run; the shot comes a number of frames after the screen came up.</summary>
    const int MostFrames = 20000;

    /// <param name="frames">frames of the game scene when the shot is taken (the screen comes up at <see cref="Ballad.Desktop.GameHost.ShowAfterFrames"/>)</param>
    internal static (string Png, string Data, DesktopProcess.Result Run) Show(VirtualDisplay display, string state, int frames, IDictionary<string, string>? env = null)
    {
        // Counted from the screen, not from the start: the loading screen's seconds are few frames
        // on a loaded machine, so a count from the start came long after a count-down had ended.
        var afterShow = frames - Ballad.Desktop.GameHost.ShowAfterFrames;
        Assert.True(afterShow > 0, "the shot comes after the screen is up");
        var data = DesktopProcess.TempDir("show-" + state);
        var shot = Path.Combine(Artifacts.ScreenshotFolder, $"screen-{state}.png");
        File.Delete(shot);
        var environment = new Dictionary<string, string> { ["LP_NUM_THREADS"] = "2" };
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            environment[k] = v;
        }
        var run = DesktopProcess.Run(
            ["--show", state, "--show-frames", afterShow.ToString(CultureInfo.InvariantCulture), "--frames", MostFrames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", data, "--no-audio",
                "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture)],
            display.Display, TimeSpan.FromSeconds(120), environment);
        Assert.False(run.TimedOut, "the host did not finish its frames\n" + run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");
        return (shot, data, run);
    }

    [Theory]
    // screen, frames, look counted, region as fractions of the window (x0, y0, x1, y1), at least, at most
    // The run waiting for its tap: the top bar's leaderboard button in the top left corner.
    [InlineData("ready", 50, "glass", 0.02, 0.01, 0.38, 0.08, 3000, int.MaxValue)]
    // The count-down's gold number in its ring, ten frames after it came up (well inside its 5 s
    // however slow the frames).
    [InlineData("continue", 50, "gold", 0.33, 0.33, 0.67, 0.52, 400, int.MaxValue)]
    // The two white pause bars over the darkened run.
    [InlineData("pause", 80, "white", 0.40, 0.34, 0.60, 0.45, 900, int.MaxValue)]
    // After a fall: no star earned, the orange replay button.
    [InlineData("result", 200, "gold", 0.20, 0.17, 0.80, 0.28, 0, 150)]
    [InlineData("result", 200, "orange", 0.20, 0.72, 0.80, 0.83, 3000, int.MaxValue)]
    public void Each_run_screen_draws_what_it_must_show(string state, int frames, string look, double x0, double y0, double x1, double y1, int least, int most) =>
        Check(display, state, frames, look, x0, y0, x1, y1, least, most);

    /// <summary>Shows the screen, then counts the pixels of the look in the region and reads the log for errors.</summary>
    internal static void Check(VirtualDisplay display, string state, int frames, string look, double x0, double y0, double x1, double y1, int least, int most)
    {
        var (shot, data, _) = Show(display, state, frames);

        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        var count = png.Count((int)(x0 * Width), (int)(y0 * Height), (int)(x1 * Width), (int)(y1 * Height), Looks[look]);
        Assert.InRange(count, least, most);
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(data, "ballad.log")), l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }

    [Fact]
    public void Share_saves_a_picture_of_the_window_in_the_pictures_folder_and_puts_the_text_on_the_clipboard()
    {
        var pictures = DesktopProcess.TempDir("pictures");

        var (_, data, _) = Show(display, "share", 60, new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures });

        var saved = Assert.Single(Directory.GetFiles(pictures, "*.png"));
        Assert.Matches(@"Ballad-.+-\d{4}-\d{2}-\d{2}-\d{6}\.png$", saved);
        var png = PngImage.Load(saved);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        Assert.True(png.DistinctColors(0, 0, Width, Height) > 50, "the picture has almost one colour");
        var log = File.ReadAllText(Path.Combine(data, "ballad.log"));
        var text = GameCompletedUI.ShareText("Ballad", "");
        Assert.Contains($"share text on the clipboard ({text.Length} characters)", log);
        Assert.Contains("Picture saved to " + saved, log);
    }
}

/// <summary>The run's screens at a song's end, beside the others (<see cref="RunScreenShotTests"/>).</summary>
[RunsLong(25)]
public sealed class RunEndScreenShotTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [Theory]
    // screen, frames, look counted, region as fractions of the window (x0, y0, x1, y1), at least, at most
    // After a completed song: three gold stars.
    [InlineData("result-complete", 200, "gold", 0.20, 0.17, 0.80, 0.28, 4000, int.MaxValue)]
    // The new-song popup: a gold disk on each of its three rows.
    [InlineData("unlock-new", 320, "gold", 0.14, 0.30, 0.30, 0.62, 4000, int.MaxValue)]
    public void Each_end_screen_draws_what_it_must_show(string state, int frames, string look, double x0, double y0, double x1, double y1, int least, int most) =>
        RunScreenShotTests.Check(display, state, frames, look, x0, y0, x1, y1, least, most);
}
