/*
 * Checks how the delay between sound and player is measured, stored and applied, and how the
 * volume sliders take effect. The first class feeds computed tap times to the offset calculation
 * and reads the stored offset back under its output's key. The second opens the settings page in a
 * whole shell world, works its controls by name and compares the stored settings with what the
 * player and the music report. Its tests go through SettingsPage, which clears the way to the tab
 * first.
 */
using Ballad.Audio;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI.Home;

public class OffsetCalibrationTests
{
    const double Beat = 0.6;

    /// <summary>
    /// Tap i falls at 1.0 + i * 0.6 + delay + its jitter, so with a delay of 0.045 and no jitter
    /// the third tap is at 2.245 s.
    /// </summary>
    static IEnumerable<double> Taps(double delay, params double[] jitter) =>
        jitter.Select((j, i) => 1.0 + i * Beat + delay + j);

    /// <summary>
    /// In the last case the eleven jitters sorted have 0.0 in the middle, and still do with 0.18
    /// and -0.19 left out, so 60 ms is expected either way.
    /// </summary>
    [Theory]
    // Steady taps 45 ms late: 45 ms.
    [InlineData(0.045, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0.0 }, 45.0)]
    // Early taps give a negative offset.
    [InlineData(-0.030, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0.0 }, -30.0)]
    // A hand's spread around 60 ms: the median, not moved by the two wild ones.
    [InlineData(0.060, new[] { -0.02, 0.01, 0.015, -0.01, 0.0, 0.18, -0.19, 0.005, -0.005, 0.02, 0.0 }, 60.0)]
    public void The_offset_is_the_median_of_taps_against_their_clicks(double delay, double[] jitter, double expectedMs)
    {
        var found = OffsetCalibration.Offset(1.0, Beat, 20, Taps(delay, jitter));
        Assert.NotNull(found);
        // The offset comes back in seconds and is compared in milliseconds to one decimal.
        Assert.Equal(expectedMs, found.Value * 1000, 1);
    }

    [Fact]
    public void Too_few_taps_on_the_clicks_give_no_answer()
    {
        // Seven on the beat, the rest half a beat off (the player lost the beat): no answer.
        var taps = Taps(0.02, 0, 0, 0, 0, 0, 0, 0).Concat(Enumerable.Range(8, 6).Select(i => 1.0 + i * Beat + Beat / 2));
        // Thirteen taps go in, more than the nine that are enough in the early case above, so it
        // is their places between the clicks that cost the answer.
        Assert.Null(OffsetCalibration.Offset(1.0, Beat, 20, taps));
    }

    /// <summary>
    /// Colons and slashes are dropped from the output's name while dots, dashes and underscores
    /// stay; an empty name is kept under "default".
    /// </summary>
    [Theory]
    [InlineData("alsa_output.pci-0000_00_1f.3.analog-stereo", "alsa_output.pci-0000_00_1f.3.analog-stereo")]
    [InlineData("bluez_sink.00:11:22:33:44:55.a2dp_sink", "bluez_sink.001122334455.a2dp_sink")]
    [InlineData("../../etc", "....etc")]
    [InlineData("", "default")]
    public void Each_output_keeps_its_own_offset_under_a_clean_key(string output, string key)
    {
        var prefs = new InMemoryPreferenceStore();
        // The lambda reads this variable at each call, so assigning it later switches the output
        // under the same AudioOffset.
        var name = output;
        var offset = new AudioOffset(prefs, () => name);
        offset.Milliseconds = 120;
        Assert.Equal(key, offset.Output);
        Assert.Equal(120, prefs.GetInt(AudioOffset.KeyPrefix + key));
        name = "another-output";
        // The second output has nothing stored, so it reads 0 and not the first one's 120.
        Assert.Equal(0, offset.Milliseconds);
        offset.Milliseconds = 9999;
        Assert.Equal(AudioOffset.MaxMilliseconds, offset.Milliseconds);
    }
}

/// <summary>The settings page's audio controls as the game starts them, through the root.</summary>
public sealed class AudioSettingsTests
{
    static ShellWorld SettingsPage()
    {
        var prefs = new InMemoryPreferenceStore();
        // These go into the store before the world is built on it. An empty store would lead to
        // the first run's game scene, and the wait below needs the home.
        prefs.SetInt("intro", 0);
        prefs.SetInt("dailygift_number", 0);
        prefs.SetString("dailygift_date", Ballad.Core.Progress.DateText.Format(DateTimeOffset.Now));
        var world = new ShellWorld(prefs);
        world.Until(() => world.kernel.Scenes.ActiveSceneName == Util.HomeSceneName && !world.fader.canvas.ActiveSelf, what: "the home scene");
        world.kernel.Frames(5);
        // The gift may still open on its own; left on top, it would stand between the test and the
        // tab.
        if (ScreenManager.Of(world.kernel).Top is DailyGift)
        {
            world.kernel.Press("Close");
        }
        world.kernel.Press("Tab_Settings");
        return world;
    }

    [Fact]
    public void The_volume_sliders_set_how_loud_music_and_sounds_play_and_are_kept()
    {
        using var w = SettingsPage();
        var screens = ScreenManager.Of(w.kernel);
        var music = w.kernel.Control<Slider>("MusicVolume");
        Assert.Equal(100f, music.Value);
        screens.SetFocus(music);
        // Four presses take the slider from 100 to 80, five points each.
        for (var i = 0; i < 4; i++)
        {
            w.kernel.Key(NavKey.Left);
        }
        Assert.Equal(80, w.root.Settings.GetMusicVolume());
        Assert.Contains("80%", music.Text);
        // The song playing follows at once: its level is the game's times the player's.
        Assert.Equal(w.root.Player.GetVolume() * 0.8f, w.music.Volume, 3);

        var sound = w.kernel.Control<Slider>("SoundVolume");
        // A press on the track's left end is silence.
        w.kernel.PressAt(new System.Numerics.Vector2(sound.Track.X + 1f, sound.Track.Center.Y));
        Assert.Equal(0, w.root.Settings.GetSoundVolume());
        // The fallback of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, w.prefs.GetInt("sound_volume", -1));
    }

    [Fact]
    public void Tapping_along_the_clicks_finds_the_delay_and_the_saved_offset_moves_what_the_game_hears()
    {
        using var w = SettingsPage();
        w.kernel.Press("Calibrate");
        Assert.IsType<Calibration>(ScreenManager.Of(w.kernel).Top);
        w.kernel.Press("StartCalibration");
        var calibrator = w.root.HomeServices!.Calibrator!;
        const double delay = 0.045;
        // A step of about 4.2 ms is the most a simulated tap can land after its intended 45 ms,
        // which is why a range and not an exact value is accepted below.
        const float dt = 1f / 240f;
        var next = 0;
        // The loop gives up after 30 simulated seconds, and the assertion after it then reports
        // how far the calibration came.
        for (var i = 0; i < 240 * 30 && calibrator.State != OffsetCalibrator.Phase.Done; i++)
        {
            var heard = w.root.Player.GetPositionPrecise();
            var click = OffsetCalibrator.FirstClick + next * OffsetCalibrator.Beat;
            // A player a steady 45 ms behind each click (one early stray press as well).
            if (next < OffsetCalibrator.Clicks && heard >= click + delay)
            {
                w.kernel.Input.PressKey(NavKey.Submit);
                next++;
            }
            if (next == 9 && heard > click + 0.25)
            {
                w.kernel.Input.PressKey(NavKey.Submit);
            }
            w.kernel.Step(dt);
        }
        Assert.True(calibrator.State == OffsetCalibrator.Phase.Done, $"{calibrator.State} at {w.root.Player.GetPositionPrecise()} of {w.music.LoadedPath} playing {w.music.IsPlaying}, top {ScreenManager.Of(w.kernel).Top?.Name}, taps {calibrator.Taps}");
        Assert.InRange(calibrator.Result!.Value, 42, 48);
        w.kernel.Press("SaveOffset");
        Assert.InRange(w.root.Offset.Milliseconds, 42, 48);
        Assert.Contains(AudioOffset.Format(w.root.Offset.Milliseconds), w.kernel.Control<Slider>("AudioOffset").Text);
        // From now on the game hears the songs that much after the player says they play.
        Assert.Equal(w.music.PrecisePosition - w.root.Offset.Seconds, w.root.Player.GetPositionPrecise(), 6);
    }
}
