using Ballad.Engine;

namespace Ballad.Audio;

/// <summary>
/// One calibration: a steady click plays through the music player (the way the songs go, so its
/// delay is theirs), the player taps along, and the taps after the count-in give how far what is
/// heard lags what the player reports. The answer is the offset to store: the one in use plus
/// what the taps still find.
/// </summary>
public sealed class OffsetCalibrator(SuperpoweredSDK player, AudioOffset offset, string dataFolder)
{
    public const double Bpm = 100.0;
    public const double FirstClick = 1.5;
    public const int Clicks = 36;
    /// <summary>Clicks heard before the taps count: the player finds the beat.</summary>
    public const int CountIn = 4;
    public const string FileName = "calibration-clicks.wav";

    public enum Phase { Idle, Loading, Playing, Done }

    readonly List<double> taps = [];

    public static double Beat => 60.0 / Bpm;

    public Phase State { get; private set; }

    public int Taps => taps.Count;

    /// <summary>The offset the taps found, milliseconds (null until done, or with too few good taps).</summary>
    public int? Result { get; private set; }

    /// <summary>The click that sounds now (0..), -1 before the first: for the beat the screen flashes.</summary>
    public int ClickNow => State == Phase.Playing ? (int)Math.Floor((player.GetPositionPrecise() - FirstClick) / Beat) : -1;

    public bool CountingIn => ClickNow < CountIn;

    public void Start()
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (!File.Exists(path))
            {
                ClickTrack.Write(path, Bpm, Clicks, FirstClick);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("calibration clicks cannot be written: " + e.Message);
            State = Phase.Done;
            Result = null;
            return;
        }
        taps.Clear();
        Result = null;
        player.LoadMusic(path, false, false);
        State = Phase.Loading;
    }

    /// <summary>Each frame: the clicks start once loaded, and the answer comes after the last.</summary>
    public void Update()
    {
        if (State == Phase.Loading && player.IsReady())
        {
            // The home music's fade-out would pause the clicks at its end.
            player.CancelFade();
            player.SetVolume(1f);
            player.SetPosition(0f, false);
            State = Phase.Playing;
        }
        else if (State == Phase.Playing && player.GetPositionPrecise() > FirstClick + Clicks * Beat)
        {
            player.PauseMusic();
            State = Phase.Done;
            var found = OffsetCalibration.Offset(FirstClick + CountIn * Beat, Beat, Clicks - CountIn, taps);
            Result = found is { } s ? Math.Clamp(offset.Milliseconds + (int)Math.Round(s * 1000), AudioOffset.MinMilliseconds, AudioOffset.MaxMilliseconds) : null;
        }
    }

    /// <param name="late">how long after the press this frame reads it, seconds (about half a frame)</param>
    public void Tap(double late)
    {
        if (State == Phase.Playing)
        {
            taps.Add(player.GetPositionPrecise() - late);
        }
    }

    /// <summary>Keeps the answer as this output's offset.</summary>
    public void Save()
    {
        if (Result is { } ms)
        {
            offset.Milliseconds = ms;
        }
    }

    public void Stop()
    {
        if (State is Phase.Loading or Phase.Playing)
        {
            player.PauseMusic();
        }
        State = Phase.Idle;
    }
}
