using Ballad.Audio;
using Ballad.Desktop.Audio;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The native back-end holds a song as 16-bit samples decoded a piece at a time: what it plays is
/// Raylib's float decode of the same file, cut by the same lead-in and padding, within a step of
/// 16 bits, frame for frame (the MP3s here: LAME's CBR at three rates, VBR, an ID3 tag, no
/// LAME header; an Ogg Vorbis; a WAV).
/// </summary>
public sealed class SongPcmStoreTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", name);

    /// <summary>What the back-end held before: Raylib's floats, cut to the song by the header's timing.</summary>
    static (float[] Samples, int Channels, int Rate) RaylibSong(string path)
    {
        var decoded = DecodedAudio.Load(path)!;
        var info = path.EndsWith(".mp3", StringComparison.Ordinal) ? Ballad.Desktop.Audio.Mp3Info.Read(path) : null;
        var timing = SongTiming.Of(info, (double)decoded.Frames / decoded.SampleRate);
        var ch = decoded.Channels;
        var start = (long)Math.Round(timing.LeadIn * decoded.SampleRate);
        var frames = Math.Min((long)Math.Round(timing.Length * decoded.SampleRate), decoded.Frames - start);
        return (decoded.Samples.AsSpan((int)(start * ch), (int)(frames * ch)).ToArray(), ch, decoded.SampleRate);
    }

    public static TheoryData<string> Songs() => new()
    {
        "clicks-cbr64-22k.mp3", "clicks-cbr64-44k.mp3", "clicks-cbr64-48k.mp3", "clicks-vbr-44k.mp3",
        "clicks-id3-44k.mp3", "clicks-noinfo-44k.mp3", "clicks-128bpm-20s.mp3", "tone-2s.ogg",
    };

    /// <summary>The largest difference between the two decoders' floats for one sample: their rounding, far below a 16-bit step.</summary>
    const float DecoderRounding = 2e-5f;

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_held_song_is_raylibs_decode_within_a_16_bit_step(string name)
    {
        var file = Fixture(name);
        var (expected, ch, rate) = RaylibSong(file);

        var song = SongPcm.Decode(file, out var problem);

        Assert.True(song is not null, problem);
        Assert.Equal((ch, rate), (song.Channels, song.SampleRate));
        Assert.Equal(expected.Length, song.Samples.Length);
        Assert.Equal(expected.Length * sizeof(short), song.Bytes);
        var played = new float[expected.Length];
        song.Read(0, played);
        var worst = 0f;
        var at = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            var d = Math.Abs(played[i] - Math.Clamp(expected[i], -1f, 1f));
            if (d > worst)
            {
                (worst, at) = (d, i);
            }
        }
        Assert.True(worst <= Pcm16.Step + DecoderRounding, $"sample {at} of {expected.Length} differs by {worst}");
        // Not silence: the comparison saw the song.
        Assert.True(expected.Max(Math.Abs) > 0.1f);
        if (name.EndsWith(".mp3", StringComparison.Ordinal))
        {
            // An MP3 went through libmpg123, which counts the frames Raylib's decoder gives.
            using var mpg123 = Mpg123.Open(file, out var why);
            Assert.True(mpg123 is not null, why);
            Assert.Equal(DecodedAudio.Load(file)!.Frames, mpg123.Frames);
        }
    }

    [Fact]
    public void A_song_over_half_an_hour_is_refused_before_it_is_held_saying_how_long_it_is()
    {
        // 31 minutes of a quiet tone, as small an MP3 as lame makes (8 kHz mono, 8 kbit/s).
        var mp3 = dir.File("long.mp3");
        var make = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sh",
            ["-c", $"sox -q -n -r 8000 -c 1 -t wav - synth 1860 sine 440 vol 0.3 | lame --quiet -b 8 - '{mp3}'"])
        { UseShellExecute = false })!;
        make.WaitForExit();
        Assert.Equal(0, make.ExitCode);

        Assert.Null(SongPcm.Decode(mp3, out var problem));
        Assert.Contains("lasts 31:00; songs are at most 30:00", problem);
        Assert.Null(SongPcm.DecodeMono(mp3, out problem));
        Assert.Contains("lasts 31:00", problem);
    }

    [Fact]
    public void A_decode_no_longer_wanted_stops_without_holding_the_song()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        Assert.Null(SongPcm.Decode(Fixture("clicks-128bpm-20s.mp3"), out var problem, cancel.Token));
        Assert.Contains("no longer wanted", problem);
    }

    [Fact]
    public void A_wav_plays_at_speed_one_as_its_own_16_bit_samples()
    {
        const int Rate = 44100;
        var samples = new short[Rate * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(20000 * Math.Sin(i * 0.001) * (i % 2 == 0 ? 1 : -1));
        }
        var wav = dir.File("tone.wav");
        WavFile.Write(wav, samples, Rate, 2);

        var song = SongPcm.Decode(wav, out var problem)!;
        Assert.True(song is not null, problem);
        using var stretcher = new SongStretcher(song, loop: false);
        stretcher.Restart(0, 1f);
        var output = new List<float>();
        var audio = new float[512 * 2];
        var positions = new double[512];
        int n;
        while ((n = stretcher.Produce(audio, positions)) > 0)
        {
            output.AddRange(audio.AsSpan(0, n * 2));
        }

        Assert.Equal(samples.Length, output.Count);
        for (var i = 0; i < samples.Length; i++)
        {
            Assert.Equal(samples[i] / 32767f, output[i], 1e-6f);
        }
    }
}
