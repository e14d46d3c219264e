using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Services;

namespace Ballad.PrefsChild;

/// <summary>
/// Watches rewarded videos for free diamonds in a loop through the game's ads manager and wallet,
/// view "view-N" in round N, and reports each round once its reward has returned. A test kills
/// this process at a random moment; the balance must then be exactly 20 diamonds for each view
/// the store marks rewarded, and a view reported again must not pay.
/// Usage: Ballad.PrefsChild ads &lt;store file&gt; &lt;rounds&gt; [replay VIEW]
/// </summary>
public static class AdRewardWriter
{
    public const int Diamonds = 20;

    public static int Run(string path, int rounds, string? replay)
    {
        using var raw = new SqlitePreferenceStore(path);
        if (!raw.IsPersistent)
        {
            Console.Error.WriteLine("store not persistent");
            return 1;
        }
        var (kernel, network, ads) = Open(raw);
        using var _ = kernel;
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        output.WriteLine("ready");
        if (replay is not null)
        {
            network.View = replay;
            ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND);
            network.Close();
            output.WriteLine("done");
            return 0;
        }
        for (var i = 0; i < rounds; i++)
        {
            network.View = "view-" + i;
            ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND);
            network.Close();
            output.WriteLine(i);
        }
        output.WriteLine("done");
        return 0;
    }

    /// <summary>The ads manager and the wallet over a store, as the game wires them.</summary>
    public static (Kernel Kernel, Network Network, AdsManager Ads) Open(IPreferenceStore raw)
    {
        var kernel = new Kernel(new AtomicPreferenceStore(raw));
        var prefs = (AtomicPreferenceStore)kernel.Prefs;
        var wallet = new Wallet(prefs, new ClaimWriter.NoAnalytics());
        wallet.Load();
        var network = new Network();
        var ads = kernel.Scenes.ActiveScene.CreateObject("Ads").AddComponent(new AdsManager(network, new AdsContext
        {
            Credit = (amount, type) =>
            {
                wallet.Credit(amount, type);
                return true;
            },
            Prefs = prefs,
        }));
        return (kernel, network, ads);
    }

    /// <summary>A network whose video is always there and closes watched when told.</summary>
    public sealed class Network : IRewardedVideo
    {
        public string View { get; set; } = "";
        public string? CompletedView => View;
        public void Init() { }
        public bool IsAdVideoAvailable() => true;
        public void CacheAdVideo() { }
        public void ShowAdVideo(string? placement) { }
        public void AppPause(bool paused) { }
        public void Close() => VideoClosed?.Invoke();
        public event Action? VideoClosed;
        public event Action? VideoClicked { add { } remove { } }
        public event Action<string>? VideoShowFailed { add { } remove { } }
    }
}
