/*
 * Builds a running kernel whose active scene holds one live catalog component, so tests can drive
 * content loading frame by frame. The constructor resets the remote settings, creates the folders,
 * wires the services and attaches the component last; analytics events and messages raised through
 * the services land in two lists. A test may add packaged songs, step until a condition holds,
 * read the lists, and then dispose the fixture.
 */
using Ballad.Content;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Content;

/// <summary>A kernel with a live catalog over a temporary data folder and a small assets folder.</summary>
public sealed class CatalogFixture : IDisposable
{
    public readonly TempFolder Temp = new();
    public readonly InMemoryPreferenceStore Prefs = new();
    public readonly Kernel Kernel;
    public readonly RemoteFilesData Catalog;
    public readonly List<(string Name, IReadOnlyList<KeyValuePair<string, object>> Members)> Events = [];
    public readonly List<string> Messages = [];

    public CatalogFixture(HttpClient? http = null, TimeSpan? stall = null)
    {
        // The settings are reached statically, so values left by an earlier test must go before
        // the catalog starts.
        RemoteCfg.ResetToDefaults();
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(Path.Combine(AssetsFolder, PackagedContent.SongsFolder));
        Kernel = new Kernel(Prefs);
        var services = new CatalogServices(new ContentFiles(DataFolder), AssetsFolder, Prefs,
            new FileDownloader(http ?? FileDownloader.CreateClient(), stall ?? TimeSpan.FromSeconds(5)))
        {
            Analytics = (name, members) => Events.Add((name, members)),
            ShowMessage = Messages.Add,
        };
        var init = new GameObject("Init", Kernel.Scenes.ActiveScene);
        Catalog = init.AddComponent(new RemoteFilesData(services));
    }

    public string DataFolder => Temp.File("data");
    public string AssetsFolder => Temp.File("assets");

    /// <summary>
    /// A null chart writes the audio alone, which gives a packaged song without a chart.
    /// </summary>
    public void AddPackaged(string mp3, byte[] audio, byte[]? chart)
    {
        var folder = Path.Combine(AssetsFolder, PackagedContent.SongsFolder);
        File.WriteAllBytes(Path.Combine(folder, mp3), audio);
        if (chart is not null)
        {
            File.WriteAllBytes(Path.Combine(folder, PackagedContent.ChartName(mp3)), chart);
        }
    }

    /// <summary>Steps frames until the condition holds or the real-time limit passes (loaded machines are slow).</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }
            // The sleep after each step gives background work real time to finish, so game time
            // and clock time do not match.
            Kernel.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        // The kernel stops before the folder its catalog works in is disposed.
        Kernel.Dispose();
        RemoteCfg.ResetToDefaults();
        Temp.Dispose();
    }
}
