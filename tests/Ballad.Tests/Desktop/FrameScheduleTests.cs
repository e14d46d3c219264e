using Ballad.Desktop;

namespace Ballad.Tests.Desktop;

public sealed class FrameScheduleTests
{
    const double Period = 1.0 / 60;

    /// <summary>Frames of the given work times (ms) from t = 0; the time each frame ends, waited.</summary>
    static double[] Run(FrameSchedule schedule, params double[] workMs)
    {
        var t = 0.0;
        var ends = new double[workMs.Length];
        for (var i = 0; i < workMs.Length; i++)
        {
            t += workMs[i] / 1000;
            t = Math.Max(t, schedule.WaitUntil(t));
            ends[i] = t;
        }
        return ends;
    }

    [Fact]
    public void Light_frames_end_on_the_grid_of_the_rate()
    {
        var ends = Run(new FrameSchedule(Period, 0), 5, 5, 5, 5);

        Assert.Equal([1 * Period, 2 * Period, 3 * Period, 4 * Period], ends, new Tolerance());
    }

    [Fact]
    public void A_late_frame_is_made_up_by_the_next_waits_and_the_grid_holds()
    {
        // The third frame takes 25 ms: it ends late, the fourth waits less, the fifth is on time.
        var ends = Run(new FrameSchedule(Period, 0), 5, 5, 25, 5, 5);

        Assert.Equal(2 * Period + 0.025, ends[2], 9);
        Assert.Equal(4 * Period, ends[3], 9);
        Assert.Equal(5 * Period, ends[4], 9);
    }

    [Fact]
    public void A_stall_longer_than_a_frame_restarts_the_schedule_without_a_burst()
    {
        // A 100 ms stall: the frames after it are spaced a period apart again, none rushed out.
        var ends = Run(new FrameSchedule(Period, 0), 5, 100, 5, 5, 5);

        var gaps = ends.Zip(ends.Skip(1), (a, b) => b - a).Skip(1).ToArray();
        Assert.All(gaps, g => Assert.Equal(Period, g, 9));
    }

    [Fact]
    public void No_period_never_waits()
    {
        var ends = Run(new FrameSchedule(0, 0), 2, 3, 4);

        Assert.Equal([0.002, 0.005, 0.009], ends, new Tolerance());
    }

    sealed class Tolerance : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-9;
        public int GetHashCode(double v) => 0;
    }
}
