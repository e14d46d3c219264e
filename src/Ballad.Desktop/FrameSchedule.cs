namespace Ballad.Desktop;

/// <summary>
/// Deadlines of a fixed frame rate. Each frame waits until its own deadline, one period after
/// the one before: a late frame is followed by a shorter wait, so the rate holds on average. A
/// frame later than a whole period starts the schedule afresh instead of rushing frames out to
/// catch up. (Raylib's limiter waits a fixed time after each frame, so every late frame costs
/// the rate for good.)
/// </summary>
public sealed class FrameSchedule
{
    double deadline;

    /// <summary>Seconds per frame; 0 or less: no waiting at all.</summary>
    public double Period { get; }

    public FrameSchedule(double period, double now)
    {
        Period = period;
        deadline = now + period;
    }

    /// <summary>The time the frame that ends at <paramref name="now"/> should wait until.</summary>
    public double WaitUntil(double now)
    {
        if (Period <= 0)
        {
            return now;
        }
        if (now - deadline > Period)
        {
            deadline = now;
        }
        var until = deadline;
        deadline += Period;
        return until;
    }
}
