using System.Globalization;

namespace Ballad.Tests.Desktop;

/// <summary>Without any sound output the game plays on the virtual clock and says so once.</summary>
public sealed class NoAudioDeviceTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [Fact]
    public void Without_an_audio_device_the_run_goes_on_the_virtual_clock_with_one_warning()
    {
        var data = DesktopProcess.TempDir("no-device");
        var landings = Path.Combine(data, "landings.txt");
        // No PulseAudio server to reach and no ALSA configuration: no output device at all.
        var run = DesktopProcess.Run(
            // The loading screen holds the first 3 s.
            ["--autoplay", "--frames", "540", "--data-dir", data, "--log-landings", landings],
            display.Display, TimeSpan.FromSeconds(120),
            new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Path.Combine(data, "no-such-socket"), ["ALSA_CONFIG_PATH"] = Path.Combine(data, "no-alsa.conf") });

        Assert.False(run.TimedOut, run.StdOut + run.StdErr);
        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(Path.Combine(data, "ballad.log"));
        Assert.Single(log, l => l.Contains(" WARN ", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("no audio device", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("isSuperpowered", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ", StringComparison.Ordinal));
        // The packaged song played from the installation, with its chart: nothing copied into the data folder.
        Assert.Empty(Directory.GetFiles(data, "*.mp3"));
        Assert.Empty(Directory.GetFiles(data, "*.bin"));
        Assert.DoesNotContain(log, l => l.Contains("beat grid", StringComparison.Ordinal));
        var rows = File.ReadAllLines(landings).Skip(1)
            .Select(l => l.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .ToArray();
        Assert.True(rows.Length >= 5, $"only {rows.Length} landings");
        // The virtual song runs exactly with real time: every landing is on its note.
        Assert.All(rows, r => Assert.True(Math.Abs(r[2] - r[1]) < 0.001, $"note {r[0]}: music {r[2]} vs note {r[1]}"));
    }
}
