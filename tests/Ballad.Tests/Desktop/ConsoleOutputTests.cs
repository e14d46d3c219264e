/*
 * Starts the built host as a child process through DesktopProcess.Run, on the fixture's virtual
 * display, and judges it by exit code, standard output and standard error. Each run gets a data
 * folder of its own, so no preferences or log carry over from another; the log is read back from
 * that folder.
 */
namespace Ballad.Tests.Desktop;

/// <summary>
/// What a player who starts the game from a terminal sees there: nothing on a normal start,
/// one line for each thing that went wrong, everything with --verbose.
/// </summary>
[RunsLong(30)]
public sealed class ConsoleOutputTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [Fact]
    public void A_normal_start_prints_nothing_and_verbose_prints_the_working_notes()
    {
        var quiet = DesktopProcess.TempDir("quiet");
        var run = DesktopProcess.Run(["--frames", "240", "--data-dir", quiet], display.Display, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");
        Assert.Equal("", run.StdOut);
        // The child inherits this process's environment, so the variable tested here is the one
        // the host will see: unset, one "no audio device" line is expected; set, none, and the
        // check over all lines then passes on an empty list.
        var expected = Environment.GetEnvironmentVariable("PULSE_SERVER") is null ? 1 : 0;
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == expected, "console:\n" + run.StdErr);
        Assert.All(lines, l => Assert.Contains("no audio device", l));
        // The file keeps what the console leaves out.
        Assert.Contains("first frame drawn", File.ReadAllText(Path.Combine(quiet, "ballad.log")));

        var verbose = DesktopProcess.TempDir("verbose");
        run = DesktopProcess.Run(["--frames", "60", "--no-audio", "--data-dir", verbose, "--verbose"], display.Display, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.Contains("ballad: first frame drawn", run.StdErr);
    }

    [Fact]
    public void Without_a_sound_server_the_console_gets_one_line_and_none_of_the_sound_librarys()
    {
        var data = DesktopProcess.TempDir("no-sound-console");
        // The socket path lies in a folder just created, so nothing listens there, and this entry
        // replaces any inherited PULSE_SERVER.
        var run = DesktopProcess.Run(["--frames", "60", "--data-dir", data], display.Display, TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Path.Combine(data, "no-such-socket") });
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.Equal("", run.StdOut);
        // Single fails on no line as well as on two, so a message the sound library wrote itself
        // would break the test.
        var line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("ballad: warning: no audio device", line);
    }

    [Theory]
    [InlineData(false, "--press NoSuchButton: no such control")]
    // A first start goes into the run: the home never comes up to take the press.
    [InlineData(true, "never pressed")]
    public void A_press_that_cannot_be_made_fails_the_run(bool firstStart, string said)
    {
        var data = DesktopProcess.TempDir("press-missing");
        if (!firstStart)
        {
            // The store is disposed at the end of this block, before the host starts on the same
            // folder.
            using var prefs = Ballad.Platform.SqlitePreferenceStore.Open(new Ballad.Platform.DataPaths(data, data));
            prefs.SetInt("intro", 0);
        }
        var run = DesktopProcess.Run(["--frames", "900", "--no-audio", "--data-dir", data, "--press", "NoSuchButton"], display.Display, TimeSpan.FromSeconds(90));
        // Checked before the exit code, because a run killed at its timeout reports -1.
        Assert.False(run.TimedOut, run.StdErr);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(said, run.StdErr);
    }
}
