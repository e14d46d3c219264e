namespace Ballad.Desktop.Audio;

/// <summary>
/// The song position the game reads while a stream plays. The device reports its position in
/// coarse steps (a mixer period, about 19 ms of song time, at irregular instants 12 to 28 ms
/// apart); this clock runs on real time times the speed, is eased toward the reported position
/// on every reading, and jumps to it when the two are more than two frames apart (a seek, a
/// stall, a loop). While easing it never runs backwards.
/// After a reset it holds its position until the device's reading first moves: a stream that
/// has been started is silent until the mixer takes its first period. It runs from that move, as
/// long ago as it was seen, not from the reading that finds it. After <see cref="Run"/> it runs on
/// meanwhile (the position already ran from the call that started the stream), and the first move
/// settles it without taking it back.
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
    // While holding after Run: the real time it runs from (NaN: it stands still).
    double runFrom = double.NaN;
    // The least it may read until the next reset or jump: what it has read since.
    double floor = double.NegativeInfinity;

    public double Time => time;

    /// <summary>More than this apart (song seconds), the clock takes the reported position as it is.</summary>
    public static double SnapDistance(double speed) => 2 * NominalFrame * Math.Max(1.0, speed);

    /// <summary>Starts over at a known position (load, seek, play): held there until the device moves.</summary>
    public void Reset(double position)
    {
        time = position;
        heldRaw = double.NaN;
        holding = true;
        runFrom = double.NaN;
        floor = double.NegativeInfinity;
    }

    /// <summary>
    /// Starts over at a position that is already running: from <paramref name="realTime"/> on it
    /// moves at the speed while the device's reading still stands at <paramref name="raw"/>; the
    /// first move then places it as after a reset, but never below what it has read.
    /// </summary>
    public void Run(double position, double realTime, double raw)
    {
        Reset(position);
        heldRaw = raw;
        runFrom = realTime;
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
                if (!double.IsNaN(runFrom))
                {
                    // Running from the start call: the position so far, at the speed.
                    time += Math.Max(0, realTime - runFrom) * speed;
                    runFrom = realTime;
                }
                return Read(time);
            }
            holding = false;
            runFrom = double.NaN;
            // The first period was taken somewhere between the two readings; its middle is where the
            // steady clock would be, as it averages the steps.
            if (raw > heldRaw && raw - heldRaw <= SnapDistance(speed))
            {
                time = (raw + heldRaw) / 2 + Math.Clamp(movedAgo, 0, 2 * NominalFrame) * speed;
            }
            else
            {
                time = raw;
                floor = double.NegativeInfinity;
            }
            lastRealTime = realTime;
            return Read(time);
        }
        var elapsed = Math.Max(0, realTime - lastRealTime);
        lastRealTime = realTime;
        var next = time + elapsed * speed;
        var error = raw - next;
        if (Math.Abs(error) > SnapDistance(speed))
        {
            time = raw;
            floor = double.NegativeInfinity;
            return Read(time);
        }
        next += error * (1 - Math.Exp(-elapsed / EaseTime));
        time = Math.Max(time, next);
        return Read(time);
    }

    double Read(double value)
    {
        floor = Math.Max(floor, value);
        return floor;
    }
}
