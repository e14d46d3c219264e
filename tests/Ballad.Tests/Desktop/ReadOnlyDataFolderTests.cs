/*
 * Stores two preferences in a temporary folder, then runs the game for 20 frames as a separate
 * process that may only read that folder. The outcome is judged from outside, by the exit code,
 * the error output and the screenshot file.
 */
using Ballad.Platform;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Desktop;

/// <summary>A data folder the game may only read: it starts, shows the saved progress and says it cannot save.</summary>
public sealed class ReadOnlyDataFolderTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dir = DesktopProcess.TempDir("read-only");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [ReadOnlyFolderFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheGameRunsOnAReadOnlyDataFolderAndSaysItCannotSave()
    {
        // The block disposes the store before the game opens the same database file.
        using (var store = new SqlitePreferenceStore(Path.Combine(dir, SqlitePreferenceStore.FileName)))
        {
            store.SetInt("diamonds", 42);
            store.SetString("language_id", "en");
        }
        var shot = Path.Combine(Artifacts.ScreenshotFolder, "read-only-data-folder.png");

        var run = ReadOnlyFolder.Run(dir, new Dictionary<string, string> { ["DISPLAY"] = display.Display },
            "dotnet", DesktopProcess.HostDll, "--data-dir", dir, "--frames", "20", "--no-audio", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");
        Assert.Contains("progress cannot be saved", run.StdErr);
        // The 2 is the number of values stored above, diamonds and language_id; storing another
        // one changes the expected text.
        Assert.Contains("2 values shown", run.StdErr);
        Assert.DoesNotContain("Unhandled exception", run.StdErr);
        Assert.True(File.Exists(shot));
    }
}
