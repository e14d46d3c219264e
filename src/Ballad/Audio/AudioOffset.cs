using System.Globalization;
using Ballad.Platform;

namespace Ballad.Audio;

/// <summary>
/// How long after the music player says a sound is heard the player really hears it, in
/// milliseconds: set by the calibration or by hand, kept per sound output (a headset over
/// Bluetooth lags far more than the speakers), so changing output keeps each one's own.
/// </summary>
public sealed class AudioOffset(IPreferenceStore prefs, Func<string> output)
{
    public const int MinMilliseconds = -200;
    public const int MaxMilliseconds = 400;
    public const string KeyPrefix = "audio_offset_";

    string? named;
    string key = KeyPrefix + "default";

    /// <summary>The current output's name, as the store keys it (letters, digits, '.', '-', '_').</summary>
    public string Output => Key[KeyPrefix.Length..];

    // Read at every position reading: the key is made again only when the output changes.
    string Key
    {
        get
        {
            var now = output();
            if (!ReferenceEquals(now, named))
            {
                named = now;
                key = KeyPrefix + Clean(now);
            }
            return key;
        }
    }

    public int Milliseconds
    {
        get => Math.Clamp(prefs.GetInt(Key, 0), MinMilliseconds, MaxMilliseconds);
        set => prefs.SetInt(Key, Math.Clamp(value, MinMilliseconds, MaxMilliseconds));
    }

    public double Seconds => Milliseconds / 1000.0;

    /// <summary>"+35 ms", "-10 ms", "0 ms".</summary>
    public static string Format(int milliseconds) =>
        (milliseconds > 0 ? "+" : "") + milliseconds.ToString(CultureInfo.InvariantCulture) + " ms";

    static string Clean(string name)
    {
        var chars = name.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_').Take(80).ToArray();
        return chars.Length > 0 ? new string(chars) : "default";
    }
}

/// <summary>
/// The offset from taps along a steady click: each tap is matched to the nearest click, taps
/// further than a third of a beat from every click (a missed or doubled tap) are left out, and the
/// median of the rest is the answer, so a few stray taps do not move it.
/// </summary>
public static class OffsetCalibration
{
    /// <summary>Taps needed for an answer.</summary>
    public const int MinimumTaps = 8;

    /// <param name="firstClick">song time of the first click, seconds</param>
    /// <param name="beat">seconds between clicks</param>
    /// <param name="taps">song times of the taps, as the player read them</param>
    /// <returns>seconds the taps fall after their clicks (median), or null with too few good taps</returns>
    public static double? Offset(double firstClick, double beat, int clicks, IEnumerable<double> taps)
    {
        var deltas = new List<double>();
        foreach (var t in taps)
        {
            var n = (int)Math.Round((t - firstClick) / beat);
            if (n < 0 || n >= clicks)
            {
                continue;
            }
            var d = t - (firstClick + n * beat);
            if (Math.Abs(d) <= beat / 3)
            {
                deltas.Add(d);
            }
        }
        if (deltas.Count < MinimumTaps)
        {
            return null;
        }
        deltas.Sort();
        var m = deltas.Count / 2;
        return deltas.Count % 2 == 1 ? deltas[m] : (deltas[m - 1] + deltas[m]) / 2;
    }
}
