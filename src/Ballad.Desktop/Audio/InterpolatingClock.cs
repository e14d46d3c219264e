namespace Ballad.Desktop.Audio;

/// <summary>
/// The song position the game reads while a stream plays. The device reports its position in
/// coarse steps (15 to 28 ms); this clock runs on real time times the speed, is eased toward the
/// reported position, and jumps to it when the two are more than two frames apart (a seek, a
/// stall, a loop). While easing it never runs backwards.
/// </summary>
public sealed class InterpolatingClock
{
    /// <summary>More than this apart, the clock takes the reported position as it is.</summary>
    public const double SnapDistance = 2.0 / 60.0;

    /// <summary>Time constant of the easing toward the reported position, seconds.</summary>
    public const double EaseTime = 0.25;

    /// <summary>Longest stretch a reported step is carried forward when the device stops reporting.</summary>
    public const double MaxExtrapolation = 0.05;

    double time;
    double lastRealTime = double.NaN;
    double lastRaw = double.NaN;
    double rawChangedAt;

    public double Time => time;

    /// <summary>Forgets the past: the next reading is taken as it is (load, seek).</summary>
    public void Reset(double position)
    {
        time = position;
        lastRaw = double.NaN;
        lastRealTime = double.NaN;
    }

    /// <summary>
    /// One reading at real time <paramref name="realTime"/> of the reported position
    /// <paramref name="raw"/>. Call as often as wanted; returns the position to use.
    /// </summary>
    public double Sample(double realTime, double raw, bool playing, double speed)
    {
        if (!playing || double.IsNaN(lastRealTime))
        {
            time = raw;
            lastRealTime = realTime;
            lastRaw = raw;
            rawChangedAt = realTime;
            return time;
        }
        var elapsed = Math.Max(0, realTime - lastRealTime);
        lastRealTime = realTime;
        if (raw != lastRaw)
        {
            lastRaw = raw;
            rawChangedAt = realTime;
        }
        // Between steps the true position moves on from where the last step left it.
        var target = raw + Math.Min(realTime - rawChangedAt, MaxExtrapolation) * speed;
        var next = time + elapsed * speed;
        var error = target - next;
        if (Math.Abs(error) > SnapDistance)
        {
            time = target;
            return time;
        }
        next += error * (1 - Math.Exp(-elapsed / EaseTime));
        time = Math.Max(time, next);
        return time;
    }
}
