/*
 * Checks the packaged songs, song list, sound effects and credits against the song sources and
 * arrangements. Audio is judged from its MP3 headers through Mp3Info, and the song list is
 * compared as text and then decoded with ItemContainer. A change to a source therefore fails here
 * until the assets are built again.
 */
using Ballad.Audio;
using Ballad.Content;
using Ballad.SongMaker;

namespace Ballad.Tests.Content.Packaged;

/// <summary>The committed assets against the sources they were built from.</summary>
public class PackagedAssetsTests
{
    public static TheoryData<string> Songs() => PackagedFiles.SongIds();

    /// <summary>
    /// Gives one case per sound name, so a failure points at the sound concerned.
    /// </summary>
    public static TheoryData<string> Sounds()
    {
        var data = new TheoryData<string>();
        foreach (var name in PackagedContent.SoundNames)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_mp3_is_gapless_stereo_at_44_1_khz_and_plays_exactly_the_arrangement(string id)
    {
        var song = PackagedFiles.Song(id);
        var file = PackagedContent.SongPath(PackagedFiles.Assets, song.Path);
        var info = Mp3Info.Read(file);
        Assert.Equal(44100, info.SampleRate);
        Assert.Equal(2, info.Channels);
        Assert.True(info.HasInfoFrame, "no LAME/Xing header: players cannot remove the encoder delay");
        // The count stored in the header must match the frames really found, which a truncated
        // file would not satisfy.
        Assert.Equal(info.Frames, info.XingFrames);
        Assert.InRange(info.EncoderDelay, 576, 2 * 1152);
        Assert.InRange(info.AverageKbps, 150, 260);
        var expected = (long)Math.Round(PackagedFiles.Arrangement(id).LengthSeconds * 44100);
        // The build cuts the render to the arrangement's length; sox rounds the cut to a whole sample.
        Assert.InRange(info.Samples, expected - 1, expected + 1);
    }

    [Fact]
    public void The_packaged_song_list_is_what_the_sources_say_and_decodes_as_the_game_reads_it()
    {
        var file = PackagedContent.SongConfigPath(PackagedFiles.Assets);
        var text = File.ReadAllText(file);
        // This is an exact text comparison, so even a difference in spacing or line breaks fails.
        Assert.Equal(SongLibrary.CatalogJson(PackagedFiles.Songs), text);

        var map = ItemContainer.JsonDecode(text);
        // The order counts too, because the first entry must be the starting song checked below.
        Assert.Equal(PackagedFiles.Songs.Select(s => s.Path), map.Keys);
        var first = map.Values.First();
        Assert.Equal(PackagedContent.FirstSong, first.path);
        Assert.Equal(nameof(SONGTYPE.OPEN), first.type);
        Assert.Equal(0, first.unlockStars);
        // The first argument is the larger set: each song in AlreadySongs must be in the list.
        Assert.Subset(map.Keys.ToHashSet(), PackagedContent.AlreadySongs.ToHashSet());
        foreach (var (path, item) in map)
        {
            // Single throws unless exactly one source has this path.
            var source = PackagedFiles.Songs.Single(s => s.Path == path);
            Assert.Equal(source.Title, item.name);
            Assert.Equal((float)source.Tempo, item.bmp);
            Assert.Equal(1, item.midi);
            Assert.True(item.version >= 1);
            Assert.InRange(item.theme, 1, 7);
            Assert.True(Enum.TryParse<SONGTYPE>(item.type, out var type), $"{path}: type {item.type}");
            // Only locked songs need a price; other types may have zero diamonds.
            if (type == SONGTYPE.LOCK)
            {
                Assert.True(item.diamonds > 0, $"{path}: locked without a price");
            }
            Assert.True(File.Exists(PackagedContent.SongPath(PackagedFiles.Assets, path)), path);
        }
        // Themes were limited to 1 to 7 above, so seven distinct values mean that each theme is
        // used.
        Assert.True(map.Values.Select(i => i.theme).Distinct().Count() >= 7);
        // At least two songs are locked and at least two are not; with eight songs, two to six may
        // be locked.
        Assert.InRange(map.Values.Count(i => i.type == nameof(SONGTYPE.LOCK)), 2, map.Count - 2);
        Assert.Contains(map.Values, i => i.unlockStars > 0);
        Assert.Contains(map.Values, i => !string.IsNullOrEmpty(i.label));
        Assert.Contains(map.Values, i => !string.IsNullOrEmpty(i.ribbon));
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_effect_is_a_short_mp3_where_the_sound_pool_loads_it(string name)
    {
        var info = Mp3Info.Read(PackagedContent.SoundPath(PackagedFiles.Assets, name));
        Assert.Equal(44100, info.SampleRate);
        Assert.True(info.HasInfoFrame);
        Assert.InRange(info.DurationSeconds, 0.04, 2.5);
    }

    [Fact]
    public void Every_composition_and_the_sound_bank_are_credited()
    {
        var credits = File.ReadAllText(Path.Combine(PackagedFiles.Assets, "CREDITS.md"));
        foreach (var s in PackagedFiles.Songs)
        {
            // Expects a table row with path, title and composer in this exact form, so renaming a
            // song means updating the credits as well.
            Assert.Contains($"`{PackagedContent.SongsFolder}/{s.Path}` | {s.Title} | {s.Composer} |", credits);
        }
        Assert.Contains("FluidR3_GM", credits);
        Assert.Contains("MIT", credits);
    }
}
