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
        // One stopwatch is both the back-end's clock and the limit of the wait below.
        var watch = Stopwatch.StartNew();
        var music = (RaylibMusicBackend)AudioDevice.CreateMusicBackend(() => watch.Elapsed.TotalSeconds);
        try
        {
            music.Load(path, false);
            // Load can return before the song is ready, so the test polls. It stops on success, on
            // an error or after ten seconds; a timeout leaves LoadError null and gives the
            // fallback message below.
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
        // The same bytes on every run: 0, 221, 187 and so on. For i = 1, 7919 >> 3 is 989, and the
        // cast keeps 989 - 768 = 221.
        File.WriteAllBytes(path, [.. Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7919 >> 3))]);
        var watch = Stopwatch.StartNew();
        var music = (RaylibMusicBackend)AudioDevice.CreateMusicBackend(() => watch.Elapsed.TotalSeconds);
        try
        {
            music.Load(path, false);
            // Waits on the error alone, as this song must not become ready.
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

        // The decoder's reason becomes the failure message if the wave is refused.
        Assert.True(pcm is not null, problem);
        Assert.Equal(1.5, pcm.Seconds, 0.01);
        Assert.Null(SongPcm.Decode(noise, out problem));
        Assert.Contains("is not a song this game plays", problem);
    }

    /// <summary>An 8-bit (or 4-bit ADPCM) WAV whose header claims <paramref name="claimed"/> bytes of data; <paramref name="held"/> of them are written.</summary>
    static byte[] Wav8(short tag, short bits, short channels, int rate, int claimed, int held)
    {
        var data = new byte[44 + held];
        var w = new BinaryWriter(new MemoryStream(data));
        w.Write("RIFF"u8);
        w.Write(36 + claimed);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write(tag);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * bits * channels / 8);
        w.Write((short)Math.Max(1, bits * channels / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(claimed);
        for (var i = 0; i < held; i++)
        {
            w.Write((byte)(128 + 60 * Math.Sin(i * 0.05)));
        }
        return data;
    }

    static byte[] Mono8k(int claimed, int held) => Wav8(1, 8, 1, 8000, claimed, held);

    /// <summary>The 2-second Ogg whose last page says it ends after <paramref name="seconds"/>.</summary>
    static byte[] OggEndingAt(double seconds)
    {
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", "tone-2s.ogg"));
        var id = ogg.AsSpan().IndexOf("\u0001vorbis"u8);
        var rate = BitConverter.ToInt32(ogg, id + 12);
        BitConverter.TryWriteBytes(ogg.AsSpan(ogg.AsSpan().LastIndexOf("OggS"u8) + 6), (long)(seconds * rate));
        return ogg;
    }

    const int ThirtyOneMinutes = 31 * 60 * 8000;

    public static TheoryData<string, Func<byte[]>, string?> Songs => new()
    {
        { "long.wav", () => Mono8k(ThirtyOneMinutes, ThirtyOneMinutes), "lasts 31:00; songs are at most 30:00" },
        // Named for another format: the header is read whatever the name says.
        { "long-wave.mp3", () => Mono8k(ThirtyOneMinutes, ThirtyOneMinutes), "lasts 31:00; songs are at most 30:00" },
        // Three channels are refused only once decoded: the length is said first, so nothing was decoded.
        { "surround.wav", () => Wav8(1, 8, 3, 1000, 3 * 31 * 60 * 1000, 3 * 31 * 60 * 1000), "lasts 31:00; songs are at most 30:00" },
        // 4-bit ADPCM holds two samples a byte: counted by its blocks it would look half as long.
        { "adpcm.wav", () => Wav8(2, 4, 1, 8000, ThirtyOneMinutes / 2, ThirtyOneMinutes / 2), "lasts 31:00; songs are at most 30:00" },
        { "long.ogg", () => OggEndingAt(31 * 60), "lasts 31:00; songs are at most 30:00" },
        // The header claims 31 minutes, the file holds three seconds: it is three seconds long.
        { "truncated.wav", () => Mono8k(ThirtyOneMinutes, 3 * 8000), null },
        // A claim of 2 GB would have the decoder take room for 4 GB of samples.
        { "lying.wav", () => Mono8k(int.MaxValue, 3 * 8000), null },
        { "short.wav", () => Mono8k(2 * 8000, 2 * 8000), null },
        { "short.ogg", () => OggEndingAt(2), null },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void ASongOverHalfAnHourIsRefusedBeforeItIsDecodedWhole(string name, Func<byte[]> content, string? refusal)
    {
        var path = dir.File(name);
        File.WriteAllBytes(path, content());
        var before = GC.GetAllocatedBytesForCurrentThread();

        var pcm = SongPcm.Decode(path, out var problem);

        if (refusal is null)
        {
            Assert.True(pcm is not null, problem);
            Assert.InRange(pcm.Seconds, 1.9, 3.1);
            return;
        }
        Assert.Null(pcm);
        Assert.Equal($"{path} {refusal}", problem);
        // Refused from the header: the file was not read whole to be handed to the decoder.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 << 20);
    }
}
