/*
 * Drives message popups on a kernel whose Home scene holds a back-key component and a recording
 * home page, and checks when a message closes and what its closing asks of that page. The tests
 * step the kernel by frames or seconds, so each check of position or closing depends on the time
 * stepped before it. The number-format cases at the end call static functions and need no kernel.
 */
using Ballad.Engine;
using Ballad.Platform;
using Ballad.UI;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>A home page that records what the popups ask of it.</summary>
sealed class RecordingHome : Screen, IHomeScreen
{
    public int shownHome;
    public int tipsClosed;
    /// <summary>
    /// A test sets this before the message closes; the popup reads it back through
    /// NewSongPopupOpen.
    /// </summary>
    public bool newSongOpen;

    protected override void Build(Panel root) { }
    public void ShowHome() => shownHome++;
    public bool NewSongPopupOpen => newSongOpen;
    public void ShowTips(int style) { }
    public void CloseTips() => tipsClosed++;
}

public sealed class PopupTests : IDisposable
{
    readonly Kernel kernel = new(new InMemoryPreferenceStore());
    readonly RecordingHome home;

    public PopupTests()
    {
        // The scene must be loaded before the objects are created, because they are put into
        // whichever scene is active.
        kernel.Scenes.Register("Home", _ => { });
        kernel.Scenes.LoadSceneNow("Home");
        kernel.Scenes.ActiveScene.CreateObject("BackKey").AddComponent<BackKey>();
        home = kernel.Scenes.ActiveScene.CreateObject("Home").AddComponent<RecordingHome>();
        kernel.Step(UiDriver.Frame);
    }

    public void Dispose() => kernel.Dispose();

    [Fact]
    public void A_message_slides_down_into_place_and_back_up_before_it_goes()
    {
        var msg = Util.ShowMessage(kernel, "Hello", 0, true);
        kernel.Step(UiDriver.Frame);
        // Negative Y is above the resting place: one frame in, at least 30% of the way down is
        // still to go.
        Assert.InRange(msg.Window.Offset.Y, -msg.moveY, -msg.moveY * 0.3f);
        kernel.Seconds(PopupUI.MotionSeconds);
        Assert.Equal(0f, msg.Window.Offset.Y);
        kernel.Press("Close");
        kernel.Frames(3);
        Assert.True(msg.Window.Offset.Y < 0f);
        Assert.True(msg.IsShown);
        kernel.Seconds(PopupUI.MotionSeconds);
        Assert.True(msg.IsDestroyed);
        Assert.Null(MessagePopup.instance);
    }

    [Fact]
    public void A_message_without_a_close_button_closes_on_a_click_anywhere_one_with_it_only_on_the_button()
    {
        var withButton = Util.ShowMessage(kernel, "Keep", 0, true);
        kernel.Seconds(PopupUI.MotionSeconds);
        kernel.PressAt(new System.Numerics.Vector2(20f, 20f));
        Assert.False(withButton.IsClosing);
        kernel.Press("Close");
        // The extra 0.05 s lets the first message finish closing before the next one is opened.
        kernel.Seconds(PopupUI.MotionSeconds + 0.05f);

        var bare = Util.ShowMessage(kernel, "Go", 0, false);
        kernel.Seconds(PopupUI.MotionSeconds);
        // Press throws when it finds no such control, which proves that the button is missing.
        Assert.Throws<InvalidOperationException>(() => kernel.Press("Close"));
        kernel.PressAt(new System.Numerics.Vector2(20f, 20f));
        Assert.True(bare.IsClosing);
    }

    /// <summary>
    /// Func 1 closes the tips in both cases but shows the home only while no new-song popup is
    /// open; func 0 does neither.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 0)]
    public void Closing_a_message_with_func_1_returns_home_to_its_main_page(int func, bool newSongOpen, int expectedShowHome)
    {
        home.newSongOpen = newSongOpen;
        Util.ShowMessage(kernel, "Song failed", func, true);
        kernel.Seconds(PopupUI.MotionSeconds);
        kernel.Back();
        Assert.Equal(expectedShowHome, home.shownHome);
        Assert.Equal(func == 1 ? 1 : 0, home.tipsClosed);
    }

    [Fact]
    public void An_auto_message_closes_itself_and_a_new_text_restarts_its_time()
    {
        var msg = Util.ShowPopUp<MessagePopup>(kernel, MessagePopup.TemplateName);
        msg.animate = PopUpAnimate.AUTO;
        msg.Hide();
        msg.Set("Saved", 0, false);
        kernel.Seconds(4f);
        // The message closes between 4 and 5.5 s after its last text. Eight seconds after Set it
        // is still open, which is possible only because this call restarted the time.
        msg.UpdateMsg("Saved again");
        kernel.Seconds(4f);
        Assert.False(msg.IsClosing || msg.IsDestroyed);
        kernel.Seconds(1.5f);
        Assert.True(msg.IsDestroyed);
        Assert.Equal("Saved again", msg.message.Text);
    }
}

public sealed class NumberFormatTests
{
    /// <summary>
    /// From 10,000 on, four significant digits are kept: 12.345 gives 12.35K and 123.456 gives
    /// 123.5K. The unit is chosen before rounding, so 999,999 becomes 1000K and not 1M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9_999, "9,999")]
    [InlineData(10_000, "10K")]
    [InlineData(12_345, "12.35K")]
    [InlineData(123_456, "123.5K")]
    [InlineData(999_999, "1000K")]
    [InlineData(1_250_000, "1.25M")]
    [InlineData(123_456_789, "123.5M")]
    public void Kilo_format_shortens_scores_by_their_size(int num, string text) => Assert.Equal(text, Util.KiloFormat(num));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1234.6, "1,235")]
    [InlineData(1_000_000, "1,000,000")]
    public void Number_format_has_thousands_separators_and_no_decimals(double t, string text) => Assert.Equal(text, Util.NumberFormat(t));
}
