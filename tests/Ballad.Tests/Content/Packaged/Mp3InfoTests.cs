/*
 * Checks how Mp3Info counts frames and playable samples, using packaged sound effects as real
 * input. Some tests alter the bytes first by adding tags, removing the Info frame or damaging the
 * stream, then compare with the untouched file or expect a format error.
 */
using Ballad.Audio;
using Ballad.Content;

namespace Ballad.Tests.Content.Packaged;

public class Mp3InfoTests
{
    static byte[] Effect(string name) => File.ReadAllBytes(PackagedContent.SoundPath(PackagedFiles.Assets, name));

    [Fact]
    public void Reads_the_encoder_delay_and_padding_from_the_lame_header()
    {
        var data = Effect("click");
        var info = Mp3Info.Parse(data);
        Assert.True(info.HasInfoFrame);
        Assert.Equal(1, info.Channels);
        Assert.Equal(1152, info.SamplesPerFrame);
        Assert.Equal(info.Frames, info.XingFrames);
        // LAME 3.100 delays by 576 samples and pads the last frame up to a whole frame.
        Assert.Equal(576, info.EncoderDelay);
        // Ten frames with a delay of 576 and a padding of 384 would give 11520 - 960 = 10560
        // samples.
        Assert.Equal(info.Frames * 1152L - info.EncoderDelay - info.Padding, info.Samples);
        Assert.Equal(576 + Mp3Info.DecoderDelay, info.LeadingSamples);
    }

    [Fact]
    public void Tags_before_and_after_the_frames_are_skipped()
    {
        var plain = Effect("select");
        // A ten-byte ID3v2 header whose last byte gives a body of 20, followed by those 20 bytes.
        // The ID3v1 tag below is a fixed 128 bytes at the end of the file.
        var id3 = new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 20 }.Concat(new byte[20]);
        var v1 = new byte[128];
        "TAG"u8.CopyTo(v1);
        var tagged = id3.Concat(plain).Concat(v1).ToArray();
        Assert.Equal(Mp3Info.Parse(plain), Mp3Info.Parse(tagged));
    }

    [Fact]
    public void Without_a_lame_header_every_frame_counts()
    {
        var data = Effect("star");
        var info = Mp3Info.Parse(data);
        // Drop the Info frame: a plain stream of frames without gapless fields.
        var firstFrameLength = FrameLength(data);
        var bare = Mp3Info.Parse(data.AsSpan(firstFrameLength));
        Assert.False(bare.HasInfoFrame);
        // Equal counts show that Frames leaves out the Info frame itself.
        Assert.Equal(info.Frames, bare.Frames);
        Assert.Equal(0, bare.EncoderDelay);
        Assert.Equal(info.Frames * 1152L, bare.Samples);
    }

    public static TheoryData<string, int> Damaged() => new()
    {
        { "truncated mid-frame", 0 },
        { "garbage between frames", 1 },
        { "not audio", 2 },
        { "empty", 3 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_data_is_a_format_error_not_a_wrong_length(string what, int kind)
    {
        var data = Effect("coins");
        byte[] bad = kind switch
        {
            0 => data[..(data.Length - 100)],
            1 => [.. data[..(FrameLength(data) * 3)], 1, 2, 3, 4, 5, 6, .. data[(FrameLength(data) * 3)..]],
            2 => System.Text.Encoding.ASCII.GetBytes(new string('x', 5000)),
            _ => [],
        };
        var e = Assert.Throws<FormatException>(() => Mp3Info.Parse(bad));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    /// <summary>Length of the first frame of a 44.1 kHz MPEG-1 layer III stream.</summary>
    static int FrameLength(byte[] d)
    {
        int[] kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        // The upper four bits of the third header byte pick the bitrate and bit 1 adds a padding
        // byte. At 128 kbps this is 18432000 / 44100 = 417 after integer division, or 418 with
        // padding.
        return 144000 * kbps[d[2] >> 4] / 44100 + ((d[2] >> 1) & 1);
    }
}
