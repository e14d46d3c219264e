/*
 * Plays the packaged effects through an AudioPlayer on a RaylibSoundPool, using the device the
 * shared NullSink fixture has opened. xUnit builds the class anew for each test, so the
 * constructor loads the packaged names every time and no test sees another's channels. The tests
 * then compare the player's records with the MP3 headers, and ask the pool which stream ids still
 * sound.
 */
using Ballad.Audio;
using Ballad.Content;
using Ballad.Desktop.Audio;
using Ballad.Tests.Content.Packaged;
using Mp3Info = Ballad.Desktop.Audio.Mp3Info;

namespace Ballad.Tests.Desktop;

/// <summary>The packaged effects in Raylib's mixer, as the game's effect layer drives it.</summary>
[Collection("Audio device")]
[Trait("Device", "Audio")]
public sealed class RaylibSoundPoolTests : IDisposable
{
    readonly RaylibSoundPool pool = new();
    readonly AudioPlayer player;

    public RaylibSoundPoolTests(NullSink device)
    {
        Assert.True(AudioDevice.IsOpen, "no audio device: " + device);
        player = new AudioPlayer(pool, Path.Combine(PackagedFiles.Assets, PackagedContent.SoundsFolder));
        foreach (var name in PackagedContent.SoundNames)
        {
            player.Load(name);
        }
        player.EndLoad();
    }

    [Fact]
    public void Every_packaged_effect_loads_with_its_length_less_the_mp3_delays()
    {
        foreach (var name in PackagedContent.SoundNames)
        {
            Assert.True(player.dictionary.TryGetValue(name, out var record), name + " did not load");
            Assert.True(record.flag, name);
            // The lead-in and padding Raylib decodes are cut off: the sound starts when played.
            var info = Mp3Info.Read(PackagedContent.SoundPath(PackagedFiles.Assets, name))!;
            // Both lengths are rounded to three decimals, so a difference well under a millisecond
            // passes.
            Assert.Equal(info.SongSeconds, record.time, 3);
        }
    }

    [Fact]
    public void Four_channels_sound_together_and_a_fifth_effect_replaces_the_first()
    {
        for (var channel = 0; channel < 4; channel++)
        {
            player.Play(channel, "gameCompleted", 0.4f, false, 1f);
        }
        // ToArray takes the ids now: the later play on channel 0 puts another id in streams[0],
        // and the replaced one must still be there to ask about.
        var first = player.streams.Select(s => s.id).ToArray();
        Assert.All(first, id => Assert.True(pool.IsStreamPlaying(id)));
        Assert.Equal(4, first.Distinct().Count());

        player.Play(0, "coins", 0.2f, false, 1.5f);

        Assert.False(pool.IsStreamPlaying(first[0]));
        Assert.True(pool.IsStreamPlaying(player.streams[0].id));
        // Reusing channel 0 must leave the streams of channels 1 to 3 sounding.
        Assert.All(first[1..], id => Assert.True(pool.IsStreamPlaying(id)));
        player.Stop(1);
        Assert.False(pool.IsStreamPlaying(first[1]));
    }

    public void Dispose() => player.Destroy();
}
