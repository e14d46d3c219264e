/*
 * Checks how a request for a rewarded video turns into a message, a wallet credit or a call to an
 * open offer. The test class gives each case its own game root on a temp folder and adds the
 * manager to the active scene, so stepping the kernel's clock also runs the manager's wait. The
 * scripted network records what it is asked for, and the test raises the close report by hand.
 * Assertions read the shared message list, the overlay flag and the root's wallet, which is loaded
 * before the manager is built.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Platform;
using Ballad.Services;
using Ballad.Tests.Platform;
using Ballad.Tests.UI;

namespace Ballad.Tests.Services;

/// <summary>
/// A network whose video arrives when the test says (a fetch started, then ready after a delay),
/// and whose close report may come twice for one view, as a network's double callback would.
/// </summary>
sealed class ScriptedNetwork : IRewardedVideo
{
    /// <summary>
    /// A fetch only raises the counter and never sets this, so a video becomes available only when
    /// the test says so.
    /// </summary>
    public bool Ready { get; set; }
    public int Fetches { get; private set; }
    public List<string?> Shown { get; } = [];
    /// <summary>
    /// The id stays the same until the test changes it, so two Close calls in a row report one and
    /// the same view.
    /// </summary>
    public string? CompletedView { get; set; } = "view-1";

    public void Init() { }
    public bool IsAdVideoAvailable() => Ready;
    public void CacheAdVideo() => Fetches++;
    public void ShowAdVideo(string? placement) => Shown.Add(placement);
    public void AppPause(bool paused) { }
    public void Close() => VideoClosed?.Invoke();
    public event Action? VideoClosed;
    public event Action? VideoClicked { add { } remove { } }
    public event Action<string>? VideoShowFailed { add { } remove { } }
}

/// <summary>The ads manager in a game started through the root, over the root's wallet and journaled store.</summary>
public sealed class AdsManagerTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly GameRoot root;
    readonly ScriptedNetwork network = new();
    readonly List<string> messages = [];
    /// <summary>
    /// A one-element array, so the overlay and the test share one flag; a plain bool would be
    /// copied into the overlay and the test would not see it change.
    /// </summary>
    readonly bool[] overlay = [false];
    readonly AdsManager ads;

    sealed class Overlay(bool[] up) : IWaitOverlay
    {
        public void Show() => up[0] = true;
        public void Hide() => up[0] = false;
    }

    public AdsManagerTests()
    {
        root = GameRoot.Start(new HostServices(new DataPaths(folder.Path, Path.Combine(AppContext.BaseDirectory, "assets")), new InMemoryPreferenceStore()),
            new StartOptions { LoadingScreen = false });
        root.Wallet.Load();
        ads = root.Kernel.Scenes.ActiveScene.CreateObject("TestAds").AddComponent(new AdsManager(network, new AdsContext
        {
            ShowMessage = messages.Add,
            IsDebug = () => root.Settings.isDebug,
            Overlay = new Overlay(overlay),
            Credit = (amount, type) =>
            {
                root.Wallet.Credit(amount, type);
                return true;
            },
            Prefs = (AtomicPreferenceStore)root.Kernel.Prefs,
        }));
    }

    public void Dispose()
    {
        // The root goes first because its files lie in the folder that is deleted next.
        root.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waiting_shows_the_overlay_three_seconds_then_the_video_or_the_message_and_never_waits_twice(bool arrives)
    {
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, wait: true);
        Assert.True(overlay[0]);
        Assert.Equal(1, network.Fetches);
        // 2.9 s is just short of the three-second wait and the later 0.2 s brings the total to 3.1
        // s, so the end of the wait falls between the two steps.
        root.Kernel.Seconds(2.9f);
        Assert.True(overlay[0]);
        Assert.Empty(network.Shown);
        network.Ready = arrives;
        root.Kernel.Seconds(0.2f);

        Assert.False(overlay[0]);
        Assert.False(ads.IsWaiting);
        if (arrives)
        {
            Assert.Equal(["free_diamond"], network.Shown);
            Assert.Empty(messages);
        }
        else
        {
            // The second try asked for a fetch again and told the player at once, with no second wait.
            Assert.Empty(network.Shown);
            Assert.Equal([AdsManager.UnavailableKey], messages);
            Assert.Equal(2, network.Fetches);
            // Longer than one full wait: had the retry started a second one, it would have ended
            // by now and added a second message.
            root.Kernel.Seconds(3.5f);
            Assert.Single(messages);
        }
    }

    [Fact]
    public void Without_waiting_the_player_is_told_at_once_and_a_fetch_lets_a_later_request_succeed()
    {
        ads.ShowRewardAds(VIDEOREWARD.CONTINUE);
        Assert.Equal([AdsManager.UnavailableKey], messages);
        Assert.False(overlay[0]);
        Assert.Equal(1, network.Fetches);

        network.Ready = true;
        ads.ShowRewardAds(VIDEOREWARD.CONTINUE);
        Assert.Equal(["reborn"], network.Shown);
    }

    [Fact]
    public void Free_diamonds_are_twenty_and_a_views_second_close_report_credits_nothing()
    {
        var before = root.Wallet.Balance;
        network.Ready = true;
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND);
        // Both reports carry "view-1". The first credits 20 and the second finds the id already
        // claimed, so the balance rises once.
        network.Close();
        network.Close();
        Assert.Equal(20, RemoteCfg.Diamond_Video_1st);
        Assert.Equal(before + 20, root.Wallet.Balance);

        // The next view is a new one and credits again.
        network.CompletedView = "view-2";
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND);
        network.Close();
        Assert.Equal(before + 40, root.Wallet.Balance);
        // Claimed ids are kept in the preferences in order, joined by commas.
        Assert.Equal("view-1,view-2", root.Kernel.Prefs.GetString(AdsManager.ClaimedKey));

        // A network reporting an earlier view again, for a new request: its reward was taken.
        network.CompletedView = "view-1";
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND);
        network.Close();
        Assert.Equal(before + 40, root.Wallet.Balance);
    }

    [Fact]
    public void A_reward_goes_to_the_newest_open_offer_that_takes_it_and_none_after_it_is_withdrawn()
    {
        var taken = new List<string>();
        using var resultScreen = ads.Offer(VIDEOREWARD.UNLOCKSONG, src => src is null && Take("result"));
        // This offer is newer, so it is asked first. For a request without a source its test fails
        // before Take runs, it returns false, and the request falls through to the result screen.
        var songRow = ads.Offer(VIDEOREWARD.UNLOCKSONG, src => src is "row" && Take("row"));
        bool Take(string who)
        {
            taken.Add(who);
            return true;
        }
        network.Ready = true;

        // No source row: the result screen's unlock.
        ads.ShowRewardAds(VIDEOREWARD.UNLOCKSONG);
        // Each view gets an id of its own; a repeated one would count as claimed and hide which
        // offer was called.
        network.CompletedView = "a";
        network.Close();
        ads.ShowRewardAds(VIDEOREWARD.UNLOCKSONG, "row");
        network.CompletedView = "b";
        network.Close();
        songRow.Dispose();
        // Only the result screen's offer is left, and it declines a source that is not null, so
        // view "c" adds nothing to the list.
        ads.ShowRewardAds(VIDEOREWARD.UNLOCKSONG, "row");
        network.CompletedView = "c";
        network.Close();

        Assert.Equal(["result", "row"], taken);
    }

    [Fact]
    public void Developer_mode_grants_at_once_without_asking_the_network()
    {
        var before = root.Wallet.Balance;
        // The manager reads this flag through a delegate, so setting it after the manager was
        // built still takes effect.
        root.Settings.isDebug = true;
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, wait: true);
        Assert.Equal(before + 20, root.Wallet.Balance);
        Assert.Empty(network.Shown);
        Assert.False(overlay[0]);
    }
}
