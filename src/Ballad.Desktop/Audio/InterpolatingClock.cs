namespace Ballad.Desktop.Audio;

/// <summary>
/// The song position the game reads while a stream plays. The device reports its position in
/// coarse steps (a mixer period, about 19 ms of song time, at irregular instants 12 to 28 ms
/// apart); this clock runs on real time times the speed, is eased toward the reported position
/// on every reading, and jumps to it when the two are more than two frames apart (a seek, a
/// stall, a loop). While easing it never runs backwards.
/// After a reset it holds its position until the device's reading first moves: a stream that
/// has been started is silent until the mixer takes its first period. It runs from that move, as
/// long ago as it was seen, not from the reading that finds it.
/// </summary>
public sealed class InterpolatingClock
{
    /// <summary>The frame the snap distance is counted in (at speeds below 1, a frame of speed 1).</summary>
    public const double NominalFrame = 1.0 / 60.0;

    /// <summary>Time constant of the easing, seconds: long enough to average the device's steps away.</summary>
    public const double EaseTime = 0.5;

    double time;
    double lastRealTime;
    double heldRaw = double.NaN;
    bool holding = true;

    public double Time => time;

    /// <summary>More than this apart (song seconds), the clock takes the reported position as it is.</summary>
    public static double SnapDistance(double speed) => 2 * NominalFrame * Math.Max(1.0, speed);

    /// <summary>Starts over at a known position (load, seek, play): held there until the device moves.</summary>
    public void Reset(double position)
    {
        time = position;
        heldRaw = double.NaN;
        holding = true;
    }

    /// <summary>
    /// One reading at real time <paramref name="realTime"/> of the reported position
    /// <paramref name="raw"/>, at the speed in force since the last reading. Returns the position to use.
    /// <paramref name="movedAgo"/>: how long before this reading the device's first move after a
    /// reset was seen (real seconds; 0 when not known), so the clock starts from when it came.
    /// </summary>
    public double Sample(double realTime, double raw, double speed, double movedAgo = 0)
    {
        if (holding)
        {
            if (double.IsNaN(heldRaw))
            {
                heldRaw = raw;
            }
            if (raw == heldRaw)
            {
                return time;
            }
            holding = false;
            // The first period was taken somewhere between the two readings; its middle is where the
            // steady clock would be, as it averages the steps.
            time = raw > heldRaw && raw - heldRaw <= SnapDistance(speed)
                ? (raw + heldRaw) / 2 + Math.Clamp(movedAgo, 0, 2 * NominalFrame) * speed
                : raw;
            lastRealTime = realTime;
            return time;
        }
        var elapsed = Math.Max(0, realTime - lastRealTime);
        lastRealTime = realTime;
        var next = time + elapsed * speed;
        var error = raw - next;
        if (Math.Abs(error) > SnapDistance(speed))
        {
            time = raw;
            return time;
        }
        next += error * (1 - Math.Exp(-elapsed / EaseTime));
        time = Math.Max(time, next);
        return time;
    }
}
