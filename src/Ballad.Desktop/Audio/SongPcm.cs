using Ballad.Audio;
using Ballad.Engine;

namespace Ballad.Desktop.Audio;

/// <summary>
/// A song decoded once to float samples, interleaved, cut to what the listener hears: the MP3's
/// header frame, encoder and decoder delays in front and the padding behind taken out.
/// </summary>
public sealed class SongPcm
{
    public required float[] Samples { get; init; }
    public required int SampleRate { get; init; }
    public required int Channels { get; init; }

    public long Frames => Samples.Length / Channels;

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Decodes a file; null (and a warning) when it is missing or not audio Raylib can decode.</summary>
    public static SongPcm? Decode(string path)
    {
        var song = Decode(path, out var problem);
        if (song is null)
        {
            Log.Warning("song refused: " + problem);
        }
        return song;
    }

    /// <summary>Decodes a checked song file (<see cref="SongFile"/>); null with the reason otherwise (not logged: the caller has it).</summary>
    public static SongPcm? Decode(string path, out string problem)
    {
        if (SongFile.Check(path, out problem) is not { } song)
        {
            return null;
        }
        Mp3Info? info = null;
        if (song.Format == SongFormat.Mp3)
        {
            try
            {
                info = Mp3Info.Read(path);
            }
            catch (IOException e)
            {
                Log.Warning("song header unreadable: " + e.Message);
            }
        }
        // Raylib picks its decoder by the name: a song not named for its format is given its real kind.
        var decoded = DecodedAudio.Load(path, song.NamedForItsFormat ? null : song.Extension);
        if (decoded is null)
        {
            problem = $"{path} could not be decoded as {song.Format}";
            return null;
        }
        var timing = SongTiming.Of(info, (double)decoded.Frames / decoded.SampleRate);
        var ch = decoded.Channels;
        var start = Math.Clamp((long)Math.Round(timing.LeadIn * decoded.SampleRate), 0, decoded.Frames);
        var frames = Math.Clamp((long)Math.Round(timing.Length * decoded.SampleRate), 0, decoded.Frames - start);
        if (start == 0 && frames == decoded.Frames)
        {
            return new SongPcm { Samples = decoded.Samples, SampleRate = decoded.SampleRate, Channels = ch };
        }
        var samples = decoded.Samples.AsSpan((int)(start * ch), (int)(frames * ch)).ToArray();
        return new SongPcm { Samples = samples, SampleRate = decoded.SampleRate, Channels = ch };
    }
}
