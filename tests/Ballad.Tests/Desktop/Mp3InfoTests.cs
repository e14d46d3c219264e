/*
 * Checks what Mp3Info reads from an MP3's headers, and whether its lead-in agrees with what the
 * decoder puts out. One table of encodings feeds two theories: the first compares the header's
 * numbers with the known song, the second decodes the file and compares the click onsets with
 * ClickTimes. The other tests cover a file without the LAME header, data with no usable frames and
 * a file cut in half.
 */
using Ballad.Desktop.Audio;

namespace Ballad.Tests.Desktop;

/// <summary>
/// MP3 fixtures encoded with LAME 3.100 from a 3 s mono track of 5 ms clicks at 0.5, 1.0, 1.75
/// and 2.5 s. Decoding them with Raylib (what plays the music) and taking the lead-in out must
/// put every click back at its time.
/// </summary>
public sealed class Mp3InfoTests
{
    static readonly double[] ClickTimes = [0.5, 1.0, 1.75, 2.5];
    const double SongSeconds = 3.0;

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", name);

    public static TheoryData<string, int, int> Encodings => new()
    {
        // file, sample rate, samples per frame
        { "clicks-cbr64-44k.mp3", 44100, 1152 },
        { "clicks-vbr-44k.mp3", 44100, 1152 },
        { "clicks-cbr64-48k.mp3", 48000, 1152 },
        { "clicks-cbr64-22k.mp3", 22050, 576 },
        { "clicks-id3-44k.mp3", 44100, 1152 },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Lame_header_gives_rate_delay_and_the_song_length(string file, int rate, int samplesPerFrame)
    {
        var info = Mp3Info.Read(Fixture(file));

        Assert.NotNull(info);
        Assert.Equal(rate, info.SampleRate);
        Assert.Equal(samplesPerFrame, info.SamplesPerFrame);
        Assert.True(info.HasInfoFrame);
        Assert.StartsWith("LAME", info.Encoder);
        // LAME's own delay; padding fills the last frame, so delay + song + padding is whole frames.
        Assert.Equal(576, info.EncoderDelay);
        // At 44100 Hz, 576 + 132300 is 132876 samples; the smallest padding that completes a frame
        // is 756, which makes 116 frames of 1152.
        Assert.Equal(0, (576 + (long)Math.Round(SongSeconds * rate) + info.EncoderPadding!.Value) % samplesPerFrame);
        Assert.Equal((long)Math.Round(SongSeconds * rate), info.SongSamples);
        Assert.Equal(SongSeconds, info.SongSeconds, 4);
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Clicks_decoded_by_raylib_land_on_their_times_once_the_lead_in_is_taken_out(string file, int rate, int samplesPerFrame)
    {
        // The shared table passes three values, and this theory has no use for the last.
        _ = samplesPerFrame;
        var info = Mp3Info.Read(Fixture(file))!;

        var decoded = DecodedAudio.Load(Fixture(file));

        Assert.NotNull(decoded);
        Assert.Equal(rate, decoded.SampleRate);
        // The count must match exactly: if the decoder dropped samples by itself, subtracting the
        // lead-in below would put the clicks too early.
        Assert.Equal(info.DecodedSamples, decoded.Frames);
        var onsets = decoded.Onsets();
        Assert.Equal(ClickTimes.Length, onsets.Count);
        for (var i = 0; i < ClickTimes.Length; i++)
        {
            // The 1 ms limit is far below one frame (1152 samples at 44100 Hz is about 26 ms), so
            // a lead-in wrong by a whole frame fails.
            var heard = onsets[i] - info.LeadInSeconds;
            Assert.True(Math.Abs(heard - ClickTimes[i]) < 0.001,
                $"{file}: click {i} at {heard * 1000:0.0} ms of song time, expected {ClickTimes[i] * 1000:0} ms (raw {onsets[i] * 1000:0.0} ms)");
        }
    }

    [Fact]
    public void File_without_the_lame_header_has_no_known_delay()
    {
        var info = Mp3Info.Read(Fixture("clicks-noinfo-44k.mp3"));

        Assert.NotNull(info);
        Assert.Null(info.EncoderDelay);
        Assert.Equal(0, info.TrailSamples);
        // With no delay known, the lead-in is one whole frame if there is an info frame, and
        // nothing otherwise.
        Assert.Equal(info.HasInfoFrame ? 1152 : 0, info.LeadInSamples);
    }

    public static TheoryData<string, byte[]> NotMp3 => new()
    {
        { "empty", [] },
        { "text", "just some text, no frames at all"u8.ToArray() },
        { "only an ID3 tag", [(byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 4, 1, 2, 3, 4] },
        { "ID3 size beyond the end", [(byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F] },
        { "layer II header", [0xFF, 0xFD, 0x90, 0x00, .. new byte[600]] },
    };

    [Theory]
    [MemberData(nameof(NotMp3))]
    public void Data_without_layer_three_frames_gives_nothing(string what, byte[] data)
    {
        Assert.True(Mp3Info.Parse(data) is null, what);
    }

    [Fact]
    public void Truncated_file_counts_the_frames_it_has()
    {
        var data = File.ReadAllBytes(Fixture("clicks-cbr64-44k.mp3"));
        var whole = Mp3Info.Parse(data)!;

        var half = Mp3Info.Parse(data.AsSpan(0, data.Length / 2))!;

        // The cut may fall inside a frame, hence the slack: with 100 frames in the whole file, the
        // half may count 48 to 51.
        Assert.InRange(half.AudioFrames, whole.AudioFrames / 2 - 2, whole.AudioFrames / 2 + 1);
        // The delay is read from the start of the file, so it survives the cut.
        Assert.Equal(whole.EncoderDelay, half.EncoderDelay);
    }
}
