/*
 * Starts the real host as a separate process with inputs it must refuse, then checks its exit code
 * and its error output. Host runs it without a display, and AssertRefused makes the checks the
 * tests share. Exit code 2 marks a bad option and comes with the usage text; exit code 1 marks a
 * data folder, lock or window that could not be had. The tests work in one temporary folder, which
 * is deleted after each of them.
 */
using Ballad.Platform;

namespace Ballad.Tests.Desktop;

/// <summary>Start-up inputs the host refuses before its window opens: one clear line, a set exit code, never a crash.</summary>
public sealed class StartupRefusalTests : IDisposable
{
    readonly string dir = DesktopProcess.TempDir("refusal");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static DesktopProcess.Result Host(IEnumerable<string> args, IDictionary<string, string>? environment = null) =>
        // No display: a window that opened would fail, so a refusal must come first.
        DesktopProcess.Run(args, "", TimeSpan.FromSeconds(60), environment);

    /// <summary>
    /// A timeout is reported first, then the exit code together with the error output, so a failing
    /// test shows what the host said. The texts are looked for in standard error, not in standard
    /// output.
    /// </summary>
    static void AssertRefused(DesktopProcess.Result run, int exitCode, params string[] texts)
    {
        Assert.False(run.TimedOut, run.StdErr);
        Assert.True(run.ExitCode == exitCode, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.DoesNotContain("Unhandled exception", run.StdErr);
        foreach (var text in texts)
        {
            Assert.Contains(text, run.StdErr);
        }
    }

    [Theory]
    [InlineData("option", "file")]
    [InlineData("option", "file/under")]
    [InlineData("option", "/proc/ballad-none/data")]
    [InlineData("variable", "file")]
    [InlineData("xdg", "file")]
    public void AnUnusableDataFolderIsOneLineAndExitOne(string how, string folder)
    {
        // A plain file can neither serve as a folder nor hold one, which makes both "file" and
        // "file/under" unusable.
        File.WriteAllText(Path.Combine(dir, "file"), "x");
        // Path.Combine drops dir when the second part is rooted, so the /proc case stays as
        // written.
        var full = Path.GetFullPath(Path.Combine(dir, folder));
        var run = how switch
        {
            "option" => Host(["--data-dir", full, "--frames", "1"]),
            "variable" => Host(["--frames", "1"], new Dictionary<string, string> { [DataPaths.DataDirVariable] = full }),
            _ => Host(["--frames", "1"], new Dictionary<string, string> { [DataPaths.DataDirVariable] = "", ["XDG_DATA_HOME"] = full }),
        };

        // XDG_DATA_HOME names a parent folder: the host adds "ballad" to it, and the message must
        // show that longer path.
        var named = how == "xdg" ? Path.Combine(full, "ballad") : full;
        AssertRefused(run, 1, "cannot use the data folder " + named);
        Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderIsRefused()
    {
        // The test process holds the lock until the method ends, so the host it starts finds the
        // folder in use.
        using var held = DataFolderLock.TryAcquire(new DataPaths(dir, dir), out _);
        Assert.NotNull(held);

        AssertRefused(Host(["--data-dir", dir, "--frames", "1"]), 1, "another Ballad is already running", dir);
    }

    [Theory]
    [InlineData("--log-frames")]
    [InlineData("--log-landings")]
    [InlineData("--screenshot")]
    public void AHookFileInAMissingFolderIsAUsageError(string option)
    {
        var path = Path.Combine(dir, "missing", "out.txt");

        // The numbered shots of --shots go beside the --screenshot file.
        AssertRefused(Host(["--data-dir", dir, option, path, "--shots", "1", "--frames", "1"]), 2, option + " " + path, "does not exist", "usage: ballad");
        // The refusal must not create the folder it complains about.
        Assert.False(Directory.Exists(Path.Combine(dir, "missing")));
    }

    [Fact]
    public void AScreenshotPathThatIsAFolderIsAUsageErrorAndAFileIsLeftAsItWas()
    {
        var folder = Path.Combine(dir, "shots");
        Directory.CreateDirectory(folder);

        // A folder in the picture's place already fails the check of the options, hence exit code
        // 2.
        AssertRefused(Host(["--data-dir", dir, "--screenshot", folder, "--frames", "1"]), 2, "--screenshot " + folder, "cannot be written", "usage: ballad");

        // Checked, not made: a refused start leaves no empty picture behind, and an old one whole.
        var shot = Path.Combine(folder, "old.png");
        File.WriteAllText(shot, "old");
        // This path passes that check, so the host goes on to the window and fails there for want
        // of a display: exit code 1 instead of 2.
        var run = Host(["--data-dir", dir, "--screenshot", shot, "--frames", "1"]);
        AssertRefused(run, 1, "the window could not be opened");
        Assert.Equal("old", File.ReadAllText(shot));
        var fresh = Path.Combine(folder, "new.png");
        AssertRefused(Host(["--data-dir", dir, "--screenshot", fresh, "--frames", "1"]), 1, "the window could not be opened");
        Assert.False(File.Exists(fresh));
    }

    /// <summary>A display number no X server of this machine listens on (no socket, no lock file).</summary>
    static string UnusedDisplay() =>
        ":" + Enumerable.Range(900, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    [Theory]
    // DISPLAY ("unset" for none at all), WAYLAND_DISPLAY, what the line says
    [InlineData("unset", "", "no display (DISPLAY is not set)")]
    [InlineData("", "", "no display (DISPLAY is not set)")]
    [InlineData("unset", "wayland-0", "a Wayland session needs XWayland")]
    [InlineData("unused", "", "no X server answers on the display \":9")]
    [InlineData("not a display", "", "no X server answers on the display \"not a display\"")]
    [InlineData("localhost:", "", "no X server answers on the display \"localhost:\"")]
    public void NoDisplayToOpenTheWindowOnIsOneClearLineNotACrash(string display, string wayland, string reason)
    {
        // UnusedDisplay gives a number from 900 to 999, which is why the expected reason for that
        // case stops after ":9".
        var shown = display switch
        {
            "unset" => null,
            "unused" => UnusedDisplay(),
            _ => display,
        };

        var run = DesktopProcess.Run(["--data-dir", dir, "--frames", "1"], shown, TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = wayland });

        AssertRefused(run, 1, "ballad: the window could not be opened: ", reason);
        // One line and nothing else: a stack trace or a library's own message on standard error
        // would fail here.
        Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
