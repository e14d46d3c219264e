/*
 * Presses the back key in three settings and checks what it reaches. HomeWorld serves the home
 * cases, where Openers shows popups by name and OpenPopups reads back which are left.
 * RunScreensWorld serves the run, with its nav recording the scene changes asked for, and
 * ShellWorld the fade and the loading screen. Popups move over time, so the tests let time pass
 * between a key and the check that a popup is gone.
 */
using Ballad.Engine;
using Ballad.Game;
using Ballad.Locale;
using Ballad.Tests.UI.Home;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>
/// The back key's one route, pressed through the kernel's input: which popup it closes first
/// whatever is drawn over what, the home's pages and quit question, and the game scene's cases.
/// </summary>
public sealed class BackKeyTests
{
    /// <summary>
    /// Each key must equal the Name of the screen its action shows, since the theory compares these
    /// keys with what OpenPopups returns.
    /// </summary>
    static readonly Dictionary<string, Action<HomeManager>> Openers = new()
    {
        ["ExitPopUp"] = h => h.Popup<ExitPopUp>().Show(),
        ["MessageBox"] = h => h.ShowMessage("Not enough diamonds"),
        ["FreeVideo"] = h => h.ShowFreeVideo(),
        ["LanguageSelection"] = h => h.ShowLanguageSelection(),
        ["Tips"] = h => h.ShowTips(1),
        ["DailyGift"] = h => h.ShowDailyGift(),
        ["Credit"] = h => h.Popup<Credit>().Show(),
        ["DevInfo"] = h => h.Popup<DevInfo>().Show(),
        ["RateUs"] = h => h.Popup<RateUs>().Show(),
    };

    /// <summary>
    /// Other screens the manager shows are left out, so an empty list means no popup is open, not
    /// that nothing is drawn.
    /// </summary>
    static List<string> OpenPopups(HomeWorld w) =>
        [.. ScreenManager.Of(w.kernel).Shown.Where(s => s is HomePopup or LanguageSelection).Select(s => s.Name)];

    /// <summary>
    /// In the two-popup rows the one that must close is opened first and lies underneath, so
    /// closing simply the topmost would fail. Chained together, the rows fix two runs of the order:
    /// quit question, message, free video; and languages, tips, daily gift, credits, developer
    /// panel.
    /// </summary>
    public static TheoryData<string, string[], string[]> HomeCases => new()
    {
        // case, popups opened in this order (the last drawn on top), popups left after one key
        { "the quit question before a message drawn over it", ["ExitPopUp", "MessageBox"], ["MessageBox"] },
        { "a message before the free video drawn over it", ["MessageBox", "FreeVideo"], ["FreeVideo"] },
        { "the languages before the tips over them", ["LanguageSelection", "Tips"], ["Tips"] },
        { "the tips before the daily gift", ["Tips", "DailyGift"], ["DailyGift"] },
        { "the daily gift before the credits", ["DailyGift", "Credit"], ["Credit"] },
        { "the credits before the developer panel", ["Credit", "DevInfo"], ["DevInfo"] },
        { "a popup of no rank closes before the quit question opens", ["RateUs"], [] },
        { "a ranked popup before one of no rank drawn over it", ["Tips", "RateUs"], ["RateUs"] },
        { "nothing open on the main page: the quit question", [], ["ExitPopUp"] },
    };

    [Theory]
    [MemberData(nameof(HomeCases))]
    public void On_the_home_the_key_closes_the_first_open_popup_of_the_order(string why, string[] open, string[] left)
    {
        using var w = new HomeWorld();
        foreach (var name in open)
        {
            Openers[name](w.Home);
            w.kernel.Seconds(0.4f);
        }
        // Makes sure the popups really opened; one that never showed would look closed by the key
        // later. Both sides are sorted because only the set matters here.
        Assert.Equal(open.Order(), OpenPopups(w).Order());

        w.kernel.Back();
        w.kernel.Seconds(0.4f);

        Assert.True(left.Order().SequenceEqual(OpenPopups(w).Order()), why + ": left " + string.Join(",", OpenPopups(w)));
        // One key must not quit, neither when it closes the quit question nor when it opens it.
        Assert.False(w.quit);
    }

    [Fact]
    public void A_popup_on_its_way_out_does_not_take_a_second_key()
    {
        using var w = new HomeWorld();
        w.Home.ShowTips(1);
        Util.ShowMessage(w.kernel, "Saved", 0, true);
        w.kernel.Seconds(PopupUI.MotionSeconds);

        // The first key takes the message. No time passes before the second, so the message is
        // still there but must no longer count as open.
        w.kernel.Back();
        // Pressed again while the message still slides away: the tips go.
        w.kernel.Back();
        w.kernel.Seconds(PopupUI.MotionSeconds);

        Assert.Null(MessagePopup.instance);
        Assert.Empty(OpenPopups(w));
    }

    [Fact]
    public void On_a_page_the_key_returns_to_the_songs_and_the_tab_follows()
    {
        using var w = new HomeWorld();
        w.kernel.Press("Tab_Balls");
        w.kernel.Back();
        Assert.True(w.kernel.Control("MainPage").Visible);
        Assert.False(w.Home.Root.Get<Panel>("BallsPage").Visible);
        // Going back to the songs uses the key up: the quit question must not open on the same
        // press.
        Assert.Empty(OpenPopups(w));
    }

    [Fact]
    public void A_message_over_the_pause_screen_closes_and_the_run_stays_paused()
    {
        using var w = new RunScreensWorld();
        w.Play(1f);
        w.kernel.Back();
        Assert.True(w.world.ui.pauseui!.ActiveSelf);
        Util.ShowMessage(w.kernel, "Saved", 0, true);
        w.kernel.Seconds(PopupUI.MotionSeconds);
        // The ball's height is kept to compare after the key; an unchanged value shows the run did
        // not move on, even for a moment.
        var y = w.world.ball.Transform.Position.Y;

        w.kernel.Back();
        // The message must finish closing although the time scale is 0, so its motion cannot hang
        // on the game's scaled time.
        w.kernel.Seconds(0.5f);

        Assert.Null(MessagePopup.instance);
        Assert.True(w.world.ui.pauseui.ActiveSelf);
        Assert.Equal(0f, w.kernel.Time.TimeScale);
        Assert.Equal(y, w.world.ball.Transform.Position.Y);
        Assert.Empty(w.nav.Calls);
    }

    [Fact]
    public void During_the_resume_count_down_the_key_still_leaves_the_run()
    {
        using var w = new RunScreensWorld();
        w.Play(1f);
        w.gc.Pause();
        w.kernel.Seconds(0.6f);
        w.Press("CountDownResume");
        // The count-down takes about three seconds, so 1.2 s is in its middle. The 2 s after the
        // key bring the sum to 3.2 s, past the point where it would have resumed the run.
        w.kernel.Seconds(1.2f);

        w.kernel.Back();
        // The count-down is over for good: it does not start the run behind the fade.
        w.kernel.Seconds(2f);

        Assert.Equal(["home"], w.nav.Calls);
        Assert.Equal(1f, w.kernel.Time.TimeScale);
        Assert.False(w.world.ball.GameObject.ActiveSelf);
        // The screen stays until the scene goes; a finished count-down would have closed it.
        Assert.True(w.world.ui.pauseui!.ActiveSelf);
        // A finished count-down leaves a PauseFade behind the running game; finding none confirms
        // that the run was not resumed.
        Assert.Null(ScreenManager.Of(w.kernel).FindScreen<PauseFade>());
    }

    [Fact]
    public void Before_the_run_starts_the_key_goes_home_and_while_it_runs_it_pauses()
    {
        using var w = new RunScreensWorld();
        Assert.True(w.world.ui.gameui!.ActiveSelf);
        w.kernel.Back();
        Assert.Equal(["home"], w.nav.Calls);
        Assert.False(w.kernel.QuitRequested);

        // A second world is needed because the first has already asked to go home.
        using var running = new RunScreensWorld();
        running.Play(1f);
        running.kernel.Back();
        Assert.True(running.world.ui.pauseui!.ActiveSelf);
        Assert.Empty(running.nav.Calls);
    }

    [Fact]
    public void Nothing_happens_while_a_scene_change_runs_but_time_is_back_to_normal()
    {
        using var world = new ShellWorld(options: new StartOptions { LoadingScreen = false });
        // An odd scale is set on purpose, so that the 1 found after the key can only come from a
        // reset.
        world.kernel.Time.TimeScale = 0.5f;
        Util.GoHome();
        world.kernel.Frames(2);
        // The case holds only while the fade runs; without this check the key could be landing on
        // an ordinary screen.
        Assert.True(world.fader.isAnimated);

        world.kernel.Back();

        Assert.Equal(1f, world.kernel.Time.TimeScale);
        Assert.False(world.kernel.QuitRequested);
        Assert.Null(ScreenManager.Of(world.kernel).FindScreen<ExitPopUp>());
    }

    [Fact]
    public void On_the_loading_screen_the_key_waits_and_once_the_given_song_failed_there_it_quits()
    {
        using (var splash = new ShellWorld())
        {
            // While loading goes on the key does nothing, not even quit.
            splash.kernel.Frames(2);
            splash.kernel.Back();
            Assert.False(splash.kernel.QuitRequested);
        }

        var song = new Ballad.Content.Item("/songs/broken.mp3", "Broken", 120f, 0f, 0, "OPEN", 1) { mp3LocalPath = "/songs/broken.mp3" };
        using var failed = new ShellWorld(options: new StartOptions { Song = song, ChartError = "not a MIDI file" });
        failed.Until(() => MessagePopup.instance is { IsShown: true }, what: "the failure message");
        // The message gets its full slide-in first, so the next key closes it. Only the key after
        // that, with no popup left, quits.
        failed.kernel.Seconds(PopupUI.MotionSeconds);
        failed.kernel.Back();
        failed.kernel.Seconds(0.5f);
        Assert.Null(MessagePopup.instance);
        Assert.False(failed.kernel.QuitRequested);

        failed.kernel.Back();
        Assert.True(failed.kernel.QuitRequested);
    }
}
