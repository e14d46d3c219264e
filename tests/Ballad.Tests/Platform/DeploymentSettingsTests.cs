using Ballad.Engine;
using Ballad.Platform;
using Ballad.Tests.Audio;

namespace Ballad.Tests.Platform;

/// <summary>settings.json of the data folder: read when it is a small regular file of JSON texts, otherwise one warning and the defaults.</summary>
public sealed class DeploymentSettingsTests : IDisposable
{
    readonly TempFolder dir = new();

    string SettingsPath => dir.File(DeploymentSettings.FileName);

    bool fifo;

    public void Dispose()
    {
        if (fifo)
        {
            // A read left blocked on the pipe is let go: opened for reading and writing, the pipe
            // has a writer without waiting for a reader.
            using var _ = new FileStream(SettingsPath, FileMode.Open, FileAccess.ReadWrite);
        }
        dir.Dispose();
    }

    [Theory]
    // what settings.json is, what the warning says about it
    [InlineData("fifo", "is not a regular file (a device, pipe or socket)")]
    [InlineData("device", "is not a regular file (a device, pipe or socket)")]
    [InlineData("folder", "is a folder")]
    [InlineData("huge", "is too large")]
    [InlineData("broken", "not valid JSON")]
    [InlineData("array", "not an object of texts")]
    public async Task ASettingsFileThatCannotBeReadIsOneWarningAndTheDefaults(string kind, string reason)
    {
        switch (kind)
        {
            case "fifo":
                SongFileTests.MakeFifo(SettingsPath);
                fifo = true;
                break;
            case "device":
                File.CreateSymbolicLink(SettingsPath, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(SettingsPath);
                break;
            case "huge":
                using (var huge = File.Create(SettingsPath))
                {
                    // Sparse: the size is there without the disk space.
                    huge.SetLength(DeploymentSettings.MaxBytes + 1);
                }
                break;
            case "broken":
                File.WriteAllText(SettingsPath, """{ "store_page_url": """);
                break;
            default:
                File.WriteAllText(SettingsPath, """[ "store_page_url" ]""");
                break;
        }
        using var log = Log.Capture();

        // A pipe blocks whoever opens it until a writer comes; /dev/zero reads without end.
        var settings = await Task.Run(() => DeploymentSettings.Load(dir.Path, _ => null)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal("default", settings.Get("store_page_url", "default"));
        Assert.Contains(SettingsPath, settings.FileProblem);
        Assert.Contains(reason, settings.FileProblem);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(settings.FileProblem!, warning.Message);
    }

    [Fact]
    public void ARegularFileIsReadAndTheEnvironmentOverridesIt()
    {
        File.WriteAllText(SettingsPath, """{ "store_page_url": "https://example.org/ballad", "support_mail": "help@example.org", "retries": 3 }""");
        using var log = Log.Capture();

        var settings = DeploymentSettings.Load(dir.Path, name => name == "BALLAD_SUPPORT_MAIL" ? "desk@example.org" : null);

        Assert.Null(settings.FileProblem);
        Assert.Empty(log.Entries);
        Assert.Equal("https://example.org/ballad", settings.Get("store_page_url"));
        Assert.Equal("desk@example.org", settings.Get("support_mail"));
        Assert.Equal("3", settings.Get("retries"));
        Assert.Null(DeploymentSettings.Load(dir.File("none"), _ => null).FileProblem);
    }
}
