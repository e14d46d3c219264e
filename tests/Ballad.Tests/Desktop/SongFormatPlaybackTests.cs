using System.Diagnostics;
using Ballad.Desktop.Audio;
using Ballad.Tests.Audio;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Desktop;

/// <summary>Songs whose name does not say their format still play whole on the real (null) audio device.</summary>
[Collection("Audio device")]
[Trait("Device", "Audio")]
public sealed class SongFormatPlaybackTests(NullSink device) : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("wave", 1.5)]
    [InlineData("vorbis", 2.0)]
    public void AnAudioFileRenamedMp3PlaysAtItsFullLength(string kind, double seconds)
    {
        Assert.True(AudioDevice.IsOpen, "no audio device: " + device);
        var path = dir.File(kind + ".mp3");
        File.WriteAllBytes(path, kind == "wave"
            ? SongFileTests.Wav(seconds)
            : File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", "tone-2s.ogg")));
        var watch = Stopwatch.StartNew();
        var music = (RaylibMusicBackend)AudioDevice.CreateMusicBackend(() => watch.Elapsed.TotalSeconds);
        try
        {
            music.Load(path, false);
            while (!music.IsReady && music.LoadError is null && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(5);
            }

            Assert.True(music.IsReady, music.LoadError ?? "the song did not load");
            Assert.InRange(music.Length, seconds - 0.05, seconds + 0.05);
        }
        finally
        {
            music.Dispose();
        }
    }

    [Fact]
    public void ARefusedSongSaysWhyAtOnce()
    {
        Assert.True(AudioDevice.IsOpen, "no audio device: " + device);
        var path = dir.File("noise.mp3");
        File.WriteAllBytes(path, [.. Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7919 >> 3))]);
        var watch = Stopwatch.StartNew();
        var music = (RaylibMusicBackend)AudioDevice.CreateMusicBackend(() => watch.Elapsed.TotalSeconds);
        try
        {
            music.Load(path, false);
            while (music.LoadError is null && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(5);
            }

            Assert.False(music.IsReady);
            Assert.Contains("is not a song this game plays", music.LoadError);
        }
        finally
        {
            music.Dispose();
        }
    }
}

/// <summary>The native back-end's decode of the same files: no device needed.</summary>
public sealed class SongPcmFormatTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void AWaveRenamedMp3DecodesWholeAndNoiseIsRefusedWithItsReason()
    {
        var wave = dir.File("wave.mp3");
        File.WriteAllBytes(wave, SongFileTests.Wav(1.5));
        var noise = dir.File("noise.mp3");
        File.WriteAllBytes(noise, [.. Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7919 >> 3))]);

        var pcm = SongPcm.Decode(wave, out var problem);

        Assert.True(pcm is not null, problem);
        Assert.Equal(1.5, pcm.Seconds, 0.01);
        Assert.Null(SongPcm.Decode(noise, out problem));
        Assert.Contains("is not a song this game plays", problem);
    }
}
