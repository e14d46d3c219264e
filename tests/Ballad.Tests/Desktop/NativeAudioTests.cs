/*
 * Checks the song stretcher, the beat tracker and the "bpm" command on sound whose right answers
 * are known beforehand. Tone and ClickSamples compute signals with a chosen pitch, or tempo and
 * first beat. The stretch tests pull blocks from Produce and measure both the samples and the song
 * position reported for each frame. The tempo tests pass a file to the tracker and parse its text
 * with SuperpoweredSDK.ParseBpm, while the command test starts the program through Run and reads
 * its exit code and output.
 */
using System.Diagnostics;
using Ballad.Audio;
using Ballad.Desktop.Audio;

namespace Ballad.Tests.Desktop;

/// <summary>
/// SoundTouch's stretch keeps the pitch and tells where each output frame is in the song; aubio's
/// tempo, refined, finds a click track's tempo and first beat; "ballad bpm" prints them.
/// </summary>
public sealed class NativeAudioTests
{
    /// <summary>
    /// Song positions are counted in frames at this rate, so a position divided by it is in
    /// seconds.
    /// </summary>
    const int Rate = 44100;

    static SongPcm Tone(double hz, double seconds)
    {
        var frames = (int)(seconds * Rate);
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            s[2 * i] = s[2 * i + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / Rate));
        }
        return SongPcm.FromFloats(s, Rate, 2);
    }

    /// <summary>
    /// Interleaved stereo with a 2 kHz burst on each beat, about 9 ms long and faded to under 1% by
    /// its end. At 128 bpm the bursts are 0.46875 s apart, and none starts in the last 50 ms.
    /// </summary>
    static float[] ClickSamples(double bpm, double first, double seconds)
    {
        var frames = (int)(seconds * Rate);
        var s = new float[frames * 2];
        for (var t = first; t < seconds - 0.05; t += 60 / bpm)
        {
            var at = (int)Math.Round(t * Rate);
            for (var i = 0; i < 400 && at + i < frames; i++)
            {
                s[2 * (at + i)] = s[2 * (at + i) + 1] = (float)(0.8 * Math.Sin(2 * Math.PI * 2000 * i / Rate) * Math.Exp(-i / 80.0));
            }
        }
        return s;
    }

    /// <summary>
    /// Writes 16-bit stereo PCM. The casts to short matter, since they pick the two-byte overload
    /// that these header fields need.
    /// </summary>
    static void WriteWav(string path, float[] stereo)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 36 bytes of remaining header plus two bytes
        // per sample.
        w.Write(36 + stereo.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(Rate);
        w.Write(Rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(stereo.Length * 2);
        foreach (var v in stereo)
        {
            // The cast does not clamp, so samples must lie within -1 to 1; the clicks stay within
            // 0.8.
            w.Write((short)(v * 32767));
        }
    }

    /// <summary>Frequency from the zero crossings of the first channel.</summary>
    static double Frequency(ReadOnlySpan<float> stereo)
    {
        int first = -1, last = -1, crossings = 0;
        for (var i = 1; i < stereo.Length / 2; i++)
        {
            if (stereo[2 * (i - 1)] < 0 && stereo[2 * i] >= 0)
            {
                if (first < 0)
                {
                    first = i;
                }
                last = i;
                crossings++;
            }
        }
        // N upward crossings enclose N - 1 whole periods: crossings at frames 100, 200 and 300
        // give 2 * 44100 / 200 = 441 Hz. At least two are needed.
        return (crossings - 1) * (double)Rate / (last - first);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.25f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void The_stretch_keeps_the_pitch_and_song_positions_advance_at_the_speed(float speed)
    {
        Assert.True(SoundTouch.Missing is null, SoundTouch.Missing);
        // Long enough for the fastest case: from 1 s, two seconds of output at speed 4 use the
        // song up to about 9 s.
        using var stretcher = new SongStretcher(Tone(440, 12), loop: false);
        stretcher.Restart(Rate, speed);
        var audio = new float[Rate * 2 * 2];
        var positions = new double[Rate * 2];
        var got = 0;
        while (got < positions.Length)
        {
            // Audio offsets count two floats per frame and positions one; the positions slice
            // keeps a call to 512 frames.
            var n = stretcher.Produce(audio.AsSpan(got * 2), positions.AsSpan(got, Math.Min(512, positions.Length - got)));
            Assert.True(n > 0, "the stretch gave out early");
            got += n;
        }

        // Half a second in (past the start-up), over a second of output.
        var part = audio.AsSpan(Rate, Rate * 2);
        // Merely playing the samples faster would raise the pitch, to 880 Hz at speed 2.
        Assert.InRange(Frequency(part), 440 * 0.99, 440 * 1.01);
        // Song frames passed during one second of output, divided by the rate; 55125 frames give
        // 1.25.
        var advance = (positions[Rate + Rate / 2] - positions[Rate / 2]) / Rate;
        Assert.InRange(advance, speed * 0.98, speed * 1.02);
        // Starting at one second of song.
        Assert.InRange(positions[0] / Rate, 0.98, 1.02);
    }

    [Fact]
    public void Speed_zero_holds_its_place_in_silence_and_a_song_that_does_not_loop_ends()
    {
        using var stretcher = new SongStretcher(Tone(440, 1), loop: false);
        stretcher.Restart(0.5 * Rate, 0f);
        var audio = new float[1024 * 2];
        var positions = new double[1024];
        // A full block still comes at speed zero, so a result of 0 can be kept for the end of the
        // song.
        Assert.Equal(1024, stretcher.Produce(audio, positions));
        Assert.All(positions, p => Assert.Equal(0.5 * Rate, p));
        Assert.All(audio, a => Assert.Equal(0f, a));

        stretcher.Restart(0.9 * Rate, 1f);
        var total = 0;
        int n;
        while ((n = stretcher.Produce(audio, positions)) > 0)
        {
            total += n;
        }
        // From 0.9 s of a 1 s song at normal speed, 0.1 s is left, which is 4410 frames give or
        // take one.
        Assert.InRange(total, (int)(0.1 * Rate) - 1, (int)(0.1 * Rate) + 1);
        Assert.True(stretcher.Ended);
    }

    [Theory]
    [InlineData(60, 0.40)]
    [InlineData(128, 0.231)]
    [InlineData(200, 0.12)]
    public void A_click_tracks_tempo_and_first_beat_within_one_percent_and_30_ms(double bpm, double first)
    {
        Assert.True(AubioBeatTracker.Missing is null, AubioBeatTracker.Missing);
        // The process id and tempo in the name keep parallel runs and the other cases off this
        // file.
        var file = Path.Combine(Path.GetTempPath(), $"ballad-bpm-{Environment.ProcessId}-{bpm}.wav");
        WriteWav(file, ClickSamples(bpm, first, 20));
        try
        {
            var (got, firstBeat) = SuperpoweredSDK.ParseBpm(new AubioBeatTracker().Analyse(file));

            Assert.InRange(got / bpm, 0.99, 1.01);
            var beat = 60 / bpm;
            // The tracker may name a later click as the first, so only the distance to the nearest
            // beat counts. At 128 bpm, 0.690 against 0.231 gives 0.459, which is 0.010 short of a
            // whole beat and passes.
            var d = Math.Abs(firstBeat - first) % beat;
            Assert.True(Math.Min(d, beat - d) < 0.030, $"first beat {firstBeat:0.000} s, clicks from {first} s");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void An_imported_mp3s_beat_grid_lands_on_the_attacks_aubioonset_hears()
    {
        // LAME's encoding of clicks at 128 bpm from 0.231 s over a faint noise floor (so aubioonset hears every click).
        var mp3 = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", "clicks-128bpm-20s.mp3");
        var (bpm, first) = SuperpoweredSDK.ParseBpm(new AubioBeatTracker().Analyse(mp3));
        var beat = 60.0 / bpm;
        var grid = new List<double>();
        // The grid grows from one tempo and one first beat, so a tempo error adds up: 0.1 bpm off
        // is about 15 ms by the last beat.
        for (var t = (double)first; t < 19.9; t += beat)
        {
            grid.Add(t);
        }
        var onsets = Ballad.SongMaker.OnsetCheck.Onsets(mp3);
        Assert.True(onsets is not null, "aubioonset is missing (aubio-tools)");

        var agreement = Ballad.SongMaker.OnsetCheck.Agreement(grid, onsets, 0.030);
        Assert.InRange(bpm, 127.9f, 128.1f);
        Assert.True(agreement.Ratio >= 0.95, $"{agreement.Matched} of {agreement.Total} beats on an onset");
        Assert.InRange(agreement.MedianOffsetMs, -30, 30);
    }

    [Fact]
    public void Ballad_bpm_prints_tempo_and_first_beat_and_fails_clearly_on_an_unreadable_file()
    {
        var file = Path.Combine(Path.GetTempPath(), $"ballad-bpm-cli-{Environment.ProcessId}.wav");
        var junk = Path.Combine(Path.GetTempPath(), $"ballad-bpm-junk-{Environment.ProcessId}.mp3");
        WriteWav(file, ClickSamples(128, 0.231, 20));
        // A fixed byte pattern, so each run feeds the decoder the same junk.
        File.WriteAllBytes(junk, [.. Enumerable.Range(0, 4000).Select(i => (byte)(i * 37))]);
        try
        {
            var ok = Run("bpm", file);
            Assert.Equal(0, ok.Code);
            // Tempo must print as exactly 128.0, while the first beat may be 0.200 to 0.259 around
            // the true 0.231.
            Assert.Matches(@"^tempo 128\.0 first-beat 0\.2[0-5]\d$", ok.Out.Trim());

            // A file that exists but cannot be decoded and one that is missing must fail alike,
            // with nothing on standard output.
            foreach (var bad in new[] { junk, file + ".missing" })
            {
                var failed = Run("bpm", bad);
                Assert.Equal(1, failed.Code);
                Assert.Contains("cannot read " + bad, failed.Err, StringComparison.Ordinal);
                Assert.Equal("", failed.Out.Trim());
            }
        }
        finally
        {
            File.Delete(file);
            File.Delete(junk);
        }
    }

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var host = DesktopProcess.HostDll;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(host);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Read in the background while standard output is drained; reading the two in turn could
        // hang both processes once the unread pipe fills.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60000), "ballad bpm did not finish");
        return (p.ExitCode, output, err.Result);
    }
}
