/*
 * Each test builds its own HomeWorld, triggers a video reward by pressing a control or calling the
 * song list, then reads the outcome from the progress store, the button or the popups. The debug
 * switch decides whether the reward is granted.
 */
using Ballad.UI.Home;

namespace Ballad.Tests.UI.Home;

/// <summary>The home's video rewards in developer mode, where a video is granted at once: each reaches what it unlocks.</summary>
public sealed class HomeVideoRewardTests
{
    [Fact]
    public void A_themes_video_unlocks_that_theme_and_none_other()
    {
        using var w = new HomeWorld();
        w.debug = true;
        // The theme buttons are pressed from this tab, so it is opened first.
        w.kernel.Press("Tab_Balls");

        w.kernel.Press("Theme:2");

        Assert.True(w.progress.IsOpenTheme(2));
        Assert.False(w.progress.IsOpenTheme(3));
        Assert.False(w.Home.Get<Ballad.UI.Widgets.Button>("Theme:2").Get<Ballad.UI.Widgets.Label>("Lock").Visible);
    }

    [Fact]
    public void The_video_import_opens_the_file_selector_once_watched_and_without_a_network_tells_the_player()
    {
        using var w = new HomeWorld();
        w.Home.songList.UploadButton_Click(2);
        Assert.Equal(w.Text("REWARD_VIDEO_UNAVAILABLE"), w.Message);
        // The pattern also fails on null, so a selector that was never created passes as well as a
        // hidden one.
        Assert.False(w.Home.FindPopup<FileSelector>() is { IsShown: true });
        w.kernel.Press("Close");
        w.kernel.Seconds(0.5f);

        w.debug = true;
        w.Home.songList.UploadButton_Click(2);
        Assert.True(w.Home.FindPopup<FileSelector>() is { IsShown: true });
    }
}
