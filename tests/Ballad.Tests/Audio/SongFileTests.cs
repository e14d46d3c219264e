using System.Diagnostics;
using Ballad.Audio;
using Ballad.Platform;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Audio;

/// <summary>Song files known by their content; every other path refused with its reason, without reading it whole.</summary>
public sealed class SongFileTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", name);

    /// <summary>A mono 16-bit WAV whose samples hold MP3 sync words, as loud audio often does.</summary>
    public static byte[] Wav(double seconds, int rate = 22050)
    {
        var samples = (int)(seconds * rate);
        var data = new byte[samples * 2];
        for (var i = 0; i < samples; i++)
        {
            // Each sample takes two bytes, so sample i starts at 2 * i; the amplitude of 12000
            // fits a 16-bit value.
            BitConverter.TryWriteBytes(data.AsSpan(2 * i), (short)(12000 * Math.Sin(i * 0.05)));
        }
        // A valid layer III header (128 kbps, 44.1 kHz) in the middle of the samples.
        for (var at = 1000; at + 4 < data.Length; at += 7919)
        {
            // Wav(1.5) has 66150 data bytes and gets nine of these headers. A real frame of this
            // kind is about 417 bytes long, so with 7919 bytes between headers none is followed by
            // another where the next frame should begin.
            data[at] = 0xFF;
            data[at + 1] = 0xFB;
            data[at + 2] = 0x90;
            data[at + 3] = 0x64;
        }
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        // A RIFF size leaves out its own 8 leading bytes: the 44-byte header less 8 is 36, plus
        // the samples.
        w.Write(36 + data.Length);
        w.Write("WAVEfmt "u8);
        // The format block is 16 bytes: PCM, one channel, sample rate, bytes per second, bytes per
        // sample frame and bits per sample. With two bytes per mono sample, bytes per second is
        // rate * 2.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        // Whatever the writer still holds has to reach the stream before ToArray copies it.
        w.Flush();
        return m.ToArray();
    }

    /// <summary>LAME's 3 s of clicks with its Info header's frame count set for a song of that length.</summary>
    public static byte[] Mp3Lasting(double seconds)
    {
        var mp3 = File.ReadAllBytes(Fixture("clicks-cbr64-44k.mp3"));
        var tag = mp3.AsSpan().IndexOf("Info"u8);
        Assert.True(tag > 0 && (mp3[tag + 7] & 1) != 0, "the fixture's Info header has no frame count");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(mp3.AsSpan(tag + 8), (int)(seconds * 44100 / 1152));
        return mp3;
    }

    /// <summary>An MP3's length from its head alone (the Info header's frames, else the first frame's size over the file), against every frame counted.</summary>
    [Theory]
    [InlineData("clicks-cbr64-44k.mp3")]
    [InlineData("clicks-cbr64-22k.mp3")]
    [InlineData("clicks-vbr-44k.mp3")]
    [InlineData("clicks-id3-44k.mp3")]
    [InlineData("clicks-noinfo-44k.mp3")]
    [InlineData("clicks-128bpm-20s.mp3")]
    public void AnMp3sLengthIsReadFromItsHeadWithinAFrameOrTwo(string name)
    {
        var counted = Mp3Info.Read(Fixture(name));

        var song = SongFile.Check(Fixture(name), out var problem);

        Assert.True(song is not null, problem);
        var frame = (double)counted.SamplesPerFrame / counted.SampleRate;
        Assert.InRange(song.Seconds ?? -1, counted.Frames * frame - 2 * frame, counted.Frames * frame + 2 * frame);
    }

    /// <summary>
    /// Each row gives a file name, its content, the expected format and the expected length; a null
    /// length is not checked.
    /// </summary>
    public static TheoryData<string, byte[], SongFormat, double?> Songs()
    {
        var mp3 = File.ReadAllBytes(Fixture("clicks-cbr64-44k.mp3"));
        // A cover picture far longer than the part of the file that is sniffed.
        var art = new byte[400_000];
        // An ID3v2 tag stores its size in groups of 7 bits. 400000 becomes 0, 24, 53, 0, since 24
        // * 16384 + 53 * 128 = 400000. A wrong size would send a reader that skips the tag to the
        // wrong place.
        byte[] id3 = [(byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, (byte)(art.Length >> 14 & 0x7F), (byte)(art.Length >> 7 & 0x7F), (byte)(art.Length & 0x7F)];
        return new()
        {
            { "song.mp3", mp3, SongFormat.Mp3, null },
            { "cover.mp3", [.. id3, .. art, .. mp3], SongFormat.Mp3, null },
            { "wave-named.mp3", Wav(1.5), SongFormat.Wav, 1.5 },
            { "vorbis-named.mp3", File.ReadAllBytes(Fixture("tone-2s.ogg")), SongFormat.Ogg, 2.0 },
            { "noname", File.ReadAllBytes(Fixture("tone-2s.ogg")), SongFormat.Ogg, 2.0 },
        };
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void ASongIsKnownByItsContentNotItsName(string name, byte[] content, SongFormat format, double? seconds)
    {
        var path = dir.File(name);
        File.WriteAllBytes(path, content);

        var song = SongFile.Check(path, out var problem);

        // The refusal reason serves as the failure message, so a rejected song says why.
        Assert.True(song is not null, problem);
        Assert.Equal(format, song.Format);
        if (seconds is { } s)
        {
            // A missing length counts as 0 and so fails the range instead of passing unnoticed.
            Assert.InRange(song.Seconds ?? 0, s - 0.01, s + 0.01);
        }
    }

    public static TheoryData<string, byte[], string> NotSongs()
    {
        // The fixed seed keeps the noise the same from run to run; other bytes might happen to
        // look like frames.
        var random = new Random(7);
        var junk = new byte[200_000];
        random.NextBytes(junk);
        return new()
        {
            { "flac.mp3", [.. "fLaC"u8, 0, 0, 0, 34, .. new byte[500]], "FLAC is not decoded" },
            { "opus.ogg", [.. "OggS"u8, 0, 2, .. new byte[22], 1, 19, .. "OpusHead"u8, .. new byte[100]], "without Vorbis audio" },
            { "noise.mp3", junk, "no MP3 frames" },
            { "text.mp3", "not a song at all, only words"u8.ToArray(), "no MP3 frames" },
            { "empty.mp3", [], "is empty" },
        };
    }

    [Theory]
    [MemberData(nameof(NotSongs))]
    public void AnythingElseIsRefusedSayingWhy(string name, byte[] content, string reason)
    {
        var path = dir.File(name);
        File.WriteAllBytes(path, content);

        Assert.Null(SongFile.Check(path, out var problem));

        // The message has to name the file as well as the reason.
        Assert.Contains(path, problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void AWaveRenamedMp3IsNotReadAsAFewStrayFrames()
    {
        // The player's tolerant frame scan used to take the sync words in the samples for a 0.1 s song.
        Assert.Null(Ballad.Desktop.Audio.Mp3Info.Parse(Wav(1.5)));
    }

    /// <summary>
    /// Names starting with a slash are used as they are; the others are placed in the temporary
    /// folder, where missing.mp3 is never created.
    /// </summary>
    public static TheoryData<string, string> NotRegularFiles() => new()
    {
        { "folder", "is a folder" },
        { "/dev/zero", "not a regular file" },
        { "fifo", "not a regular file" },
        { "missing.mp3", "no such file" },
        { "huge.mp3", "too large for a song" },
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task OnlyARegularFileOfASongsSizeIsOpened(string name, string reason)
    {
        // The folder, pipe and huge file are made for each row, whichever one it tests.
        Directory.CreateDirectory(dir.File("folder"));
        MakeFifo(dir.File("fifo"));
        using (var huge = File.Create(dir.File("huge.mp3")))
        {
            // Sparse: the size is there without the disk space.
            huge.SetLength(SongFile.MaxBytes + 1);
        }
        var path = name.StartsWith('/') ? name : dir.File(name);

        // A pipe would block and /dev/zero would read without end if either were opened.
        var check = Task.Run(() => SongFile.Check(path, out var problem) is null ? problem : "accepted");
        // If the check did block, the time limit would fail the test instead of hanging the whole
        // run.
        var result = await check.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Contains(reason, result);
        Assert.Contains(path, result);
    }

    [Fact]
    public void ChartsHaveTheirOwnSmallerCap()
    {
        var path = dir.File("chart.bin");
        using (var f = File.Create(path))
        {
            // One byte over the limit is the smallest size that must be refused. The block closes
            // the file before Read opens it.
            f.SetLength(Ballad.Chart.ChartFile.MaxBytes + 1);
        }

        var e = Assert.Throws<InvalidDataException>(() => Ballad.Chart.ChartFile.Read(path));

        Assert.Contains("too large for a chart", e.Message);
        File.WriteAllBytes(path, [1, 2, 3]);
        // The same path is now accepted, so size alone caused the refusal; three arbitrary bytes
        // also show that Read does not interpret the content.
        Assert.Equal([1, 2, 3], Ballad.Chart.ChartFile.Read(path));
    }

    [NotRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AFileWithoutReadPermissionIsRefused()
    {
        var path = dir.File("locked.mp3");
        File.WriteAllBytes(path, File.ReadAllBytes(Fixture("clicks-cbr64-44k.mp3")));
        // Takes read permission from the owner too, which is the user running the test.
        File.SetUnixFileMode(path, UnixFileMode.None);

        Assert.Null(SongFile.Check(path, out var problem));
        Assert.Contains("permission denied", problem);
    }

    internal static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        // Without this check a failed mkfifo would surface later as a puzzling "no such file"
        // reason.
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>A fact about file permissions, which root passes by; skipped, saying so, when the tests run as root.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes the runner report the test as skipped with this text instead of running
    /// it.
    /// </summary>
    public NotRootFactAttribute()
    {
        if (Environment.UserName == "root")
        {
            Skip = "root reads a file whatever its permissions";
        }
        else if (OperatingSystem.IsWindows())
        {
            Skip = "Unix permissions";
        }
    }
}
