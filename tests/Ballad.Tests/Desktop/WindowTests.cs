/*
 * Starts the desktop game as a child process and checks it from outside, by exit code, output
 * streams and the screenshot it writes. Runs that should open a window use the display shared
 * through the class fixture, while the help run gets an empty display name.
 */
namespace Ballad.Tests.Desktop;

public sealed class WindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    static bool Bright((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 190 && p.B > 200;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 720)]
    public void Window_of_the_requested_size_draws_text_and_exits_after_the_frames(int width, int height)
    {
        var data = DesktopProcess.TempDir("window");
        var shot = Path.Combine(Artifacts.ScreenshotFolder, $"window-{width}x{height}.png");
        // A screenshot left by an earlier run would otherwise satisfy the picture checks below.
        File.Delete(shot);

        var run = DesktopProcess.Run(
            ["--frames", "3", "--screenshot", shot, "--data-dir", data, "--width", width.ToString(), "--height", height.ToString(), "--no-audio"],
            display.Display, TimeSpan.FromSeconds(60));

        // Checked before the exit code, so that a hang is reported as a hang.
        Assert.False(run.TimedOut, "the host did not exit after its frames\n" + run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // Not blank: a gradient or scene of many colours, and light glyph pixels of the texts.
        Assert.True(png.DistinctColors(0, 0, width, height) > 50, "the picture has almost one colour");
        // The strict limits in Bright leave out mid-tone background: (200, 200, 210) does not
        // count, (201, 191, 201) does.
        Assert.True(png.Count(0, 0, width, height, Bright) > 200, "no text drawn");
        Assert.DoesNotContain("[Error]", run.StdErr);
    }

    [Fact]
    public void Help_prints_the_usage_and_opens_no_window()
    {
        // No display: a window would fail to open.
        var run = DesktopProcess.Run(["--help"], "", TimeSpan.FromSeconds(30));

        // Asked-for help is a success on standard output; the rejected options below give code 2
        // and print the usage on standard error.
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("usage: ballad", run.StdOut);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--bogus", "1")]
    [InlineData("--theme", "8")]
    public void Bad_command_line_exits_with_usage_and_no_window(string option, string value)
    {
        var run = DesktopProcess.Run([option, value], display.Display, TimeSpan.FromSeconds(30));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: ballad", run.StdErr);
    }
}
