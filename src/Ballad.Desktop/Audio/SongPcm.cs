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
        if (!File.Exists(path))
        {
            Log.Warning("song file not found: " + path);
            return null;
        }
        Mp3Info? info = null;
        try
        {
            info = Mp3Info.Read(path);
        }
        catch (IOException e)
        {
            Log.Warning("song header unreadable: " + e.Message);
        }
        var decoded = DecodedAudio.Load(path);
        if (decoded is null)
        {
            Log.Warning("song could not be decoded: " + path);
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
