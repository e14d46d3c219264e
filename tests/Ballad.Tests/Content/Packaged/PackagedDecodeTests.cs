using Ballad.Content;
using Ballad.Desktop.Audio;

namespace Ballad.Tests.Content.Packaged;

/// <summary>The packaged songs as the desktop player hears them: decoded by Raylib, lead-in taken out.</summary>
public class PackagedDecodeTests
{
    public static TheoryData<string> Songs() => PackagedFiles.SongIds();

    [Theory]
    [MemberData(nameof(Songs))]
    public void Raylib_decodes_the_song_to_its_length_with_its_first_attack_at_song_time_zero(string id)
    {
        var a = PackagedFiles.Arrangement(id);
        var file = PackagedContent.SongPath(PackagedFiles.Assets, a.Song.Path);
        var info = Mp3Info.Read(file)!;
        var decoded = DecodedAudio.Load(file);

        Assert.NotNull(decoded);
        Assert.Equal(44100, decoded.SampleRate);
        // The player trusts the header for the lead-in and the trail: the decoder must agree on the total.
        Assert.Equal(info.DecodedSamples, decoded.Frames);
        Assert.InRange(info.SongSamples, (long)Math.Round(a.LengthSeconds * 44100) - 1, (long)Math.Round(a.LengthSeconds * 44100) + 1);
        // The song time the player derives from the header and the decoded length.
        var timing = SongTiming.Of(info, (double)decoded.Frames / decoded.SampleRate);
        Assert.Equal(a.LengthSeconds, timing.Length, 0.0001);

        // Every pass opens on a crash and the song on its first pass at tick 0: once the lead-in is
        // out, that attack must be at 0 (within 5 ms), or every chart note is off by as much.
        Assert.Equal(0, a.Parts.SelectMany(p => p.Notes).Min(n => n.Tick));
        var ms = ((double)FirstAbove(decoded, 0.01f) / decoded.SampleRate - timing.FileTime(0)) * 1000;
        Assert.True(ms is >= -1 and <= 5, $"{id}: first attack at {ms:0.00} ms of song time");
    }

    static long FirstAbove(DecodedAudio d, float level)
    {
        for (long i = 0; i < d.Frames; i++)
        {
            for (var c = 0; c < d.Channels; c++)
            {
                if (Math.Abs(d.Samples[i * d.Channels + c]) > level)
                {
                    return i;
                }
            }
        }
        return d.Frames;
    }
}
