using Ballad.Desktop.Audio;

namespace Ballad.Tests.Desktop;

public sealed class InterpolatingClockTests
{
    /// <summary>
    /// A mixer as measured on the PulseAudio null sink: every callback takes one period (18.75 ms of
    /// real time, times the speed in song time) and the reported position jumps by that much at
    /// once; the callbacks come up to 6 ms early or late. What is heard moves on smoothly.
    /// </summary>
    sealed class Mixer(double speed, int seed, double start = 0)
    {
        public const double Period = 0.01875;
        readonly Random random = new(seed);
        double nextCallback = Period * (seed % 7) / 7;
        int callbacks;

        public double Speed => speed;

        /// <summary>The reported position at real time t (readings must come in time order).</summary>
        public double Report(double t)
        {
            while (t >= nextCallback)
            {
                callbacks++;
                var due = (callbacks + 0.5) * Period;
                nextCallback = Math.Max(nextCallback, due + (random.NextDouble() * 2 - 1) * 0.006);
            }
            return start + callbacks * Period * speed;
        }

        /// <summary>The smooth line the reports scatter around.</summary>
        public double Line(double t) => start + t * speed;
    }

    [Theory]
    [InlineData(1.0, 1 / 60.0, 1)]
    [InlineData(1.5, 1 / 60.0, 2)]
    [InlineData(3.0, 1 / 60.0, 3)]
    [InlineData(0.5, 1 / 60.0, 4)]
    [InlineData(1.0, 1 / 144.0, 5)]
    [InlineData(1.0, 1 / 30.0, 6)]
    public void Stepped_reports_become_a_smooth_clock_on_the_line_they_scatter_around(double speed, double frame, int seed)
    {
        var mixer = new Mixer(speed, seed);
        var clock = new InterpolatingClock();
        clock.Reset(0);
        var frames = new Random(seed);
        double t = 0, previous = 0;
        List<double> clockErrors = [], rawErrors = [];
        while (t < 12)
        {
            var dt = frame * (0.8 + 0.4 * frames.NextDouble());
            t += dt;
            var raw = mixer.Report(t);
            var value = clock.Sample(t, raw, speed);
            Assert.True(value >= previous, $"ran backwards at {t:0.000}: {previous} -> {value}");
            if (t > 2)
            {
                // Frame to frame it moves by the frame time times the speed, give or take a little.
                Assert.InRange(value - previous, dt * speed * 0.8, dt * speed * 1.2 + 0.001);
                clockErrors.Add(Math.Abs(value - mixer.Line(t)));
                rawErrors.Add(Math.Abs(raw - mixer.Line(t)));
            }
            previous = value;
        }

        var clockP99 = Percentile(clockErrors, 0.99);
        var rawP99 = Percentile(rawErrors, 0.99);
        // The device scatters by half a period either way (28 ms at speed 3); the clock by a few ms.
        Assert.True(clockP99 < 0.005 * Math.Max(1, speed),
            $"clock off its line by {clockP99 * 1000:0.0} ms (raw {rawP99 * 1000:0.0} ms)");
        Assert.True(rawP99 > Mixer.Period * speed * 0.5, "the simulated mixer was not stepped");
    }

    [Theory]
    // before, after (song seconds), speed, taken at once
    [InlineData(10.0, 42.0, 1.0, true)]    // seek forward
    [InlineData(42.0, 10.0, 1.0, true)]    // seek back, a loop's seam
    [InlineData(5.0, 5.05, 1.0, true)]     // a stall recovered: beyond two frames
    [InlineData(5.0, 5.02, 1.0, false)]    // within two frames: eased
    [InlineData(5.0, 4.985, 1.0, false)]   // a little behind: eased, and the clock does not step back
    [InlineData(5.0, 5.08, 3.0, false)]    // two frames at speed 3 are 100 ms of song
    [InlineData(5.0, 5.12, 3.0, true)]
    public void Jump_beyond_two_frames_is_taken_at_once_a_smaller_one_is_eased(double before, double after, double speed, bool snaps)
    {
        var clock = new InterpolatingClock();
        clock.Reset(before - 10 * speed);
        var t = 0.0;
        double value = 0;
        for (var i = 0; i <= 600; i++, t += 1 / 60.0)
        {
            // A device reading exactly on a line for ten seconds, so the clock sits on it.
            value = clock.Sample(t, before - 10 * speed + i / 60.0 * speed, speed);
        }
        Assert.Equal(before, value, 6);
        value = before;

        var next = clock.Sample(t, after + speed / 60.0, speed);

        var expected = before + speed / 60.0;
        if (snaps)
        {
            Assert.Equal(after + speed / 60.0, next, 6);
        }
        else
        {
            Assert.True(next >= value, "stepped back");
            // A small step toward the reading, in its direction.
            Assert.Equal(after > before, next > expected);
            // One frame of easing closes a few percent of the gap.
            Assert.InRange(Math.Abs(next - expected), 0.01 * Math.Abs(after - before), 0.05 * Math.Abs(after - before));
        }
    }

    [Fact]
    public void After_a_reset_it_holds_until_the_device_takes_its_first_period()
    {
        var clock = new InterpolatingClock();
        clock.Reset(3.0);

        // The stream has been restarted; the reading stays where the seek put it for a while.
        Assert.Equal(3.0, clock.Sample(10.00, 3.0, 1));
        Assert.Equal(3.0, clock.Sample(10.02, 3.0, 1));
        Assert.Equal(3.0, clock.Sample(10.04, 3.0, 1));
        // The mixer took a period: from the middle of that step the clock runs.
        Assert.Equal(3.009375, clock.Sample(10.05, 3.01875, 1), 9);
        Assert.Equal(3.019375, clock.Sample(10.06, 3.01875, 1), 3);
        // The period was taken before this reading, when it was seen: the clock starts from then,
        // at the speed, and never from further back than two frames.
        clock.Reset(3.0);
        clock.Sample(10.00, 3.0, 1.5);
        Assert.Equal(3.014 + 0.012, clock.Sample(10.05, 3.028, 1.5, movedAgo: 0.008), 9);
        clock.Reset(3.0);
        clock.Sample(10.00, 3.0, 1);
        Assert.Equal(3.009375 + 2 / 60.0, clock.Sample(10.5, 3.01875, 1, movedAgo: 0.4), 9);
        // A first reading far off (a stream started somewhere else) is taken as it is.
        clock.Reset(3.0);
        clock.Sample(11.0, 3.0, 1);
        Assert.Equal(8.0, clock.Sample(11.02, 8.0, 1), 9);
    }

    [Fact]
    public void Started_running_it_moves_on_real_time_until_the_device_moves_then_never_goes_back()
    {
        var clock = new InterpolatingClock();
        // A stream started far into the song: the position already runs from the call, at the speed.
        clock.Run(100.0, 10.0, raw: 100.0);
        Assert.Equal(100.010, clock.Sample(10.010, 100.0, 1), 9);
        Assert.Equal(100.020, clock.Sample(10.020, 100.0, 1), 9);
        // The device moved late: the middle of its first period (100.009) is behind what was read,
        // so the clock stands until its own run passes it, instead of stepping back.
        Assert.Equal(100.020, clock.Sample(10.030, 100.01875, 1), 9);
        Assert.Equal(100.020, clock.Sample(10.035, 100.01875, 1), 9);
        var after = clock.Sample(10.060, 100.0375, 1);
        Assert.InRange(after, 100.0345, 100.040);

        // The device moved early: the clock goes forward to where the period puts it.
        clock.Run(100.0, 10.0, raw: 100.0);
        Assert.Equal(100.008, clock.Sample(10.004, 100.0, 2), 9);
        Assert.Equal(100.009375 + 0.004 * 2, clock.Sample(10.010, 100.01875, 2, movedAgo: 0.004), 9);

        // A seek back after it: taken as it is, what was read before does not hold it.
        clock.Reset(50.0);
        Assert.Equal(50.0, clock.Sample(10.1, 50.0, 1));
        Assert.Equal(50.009375, clock.Sample(10.12, 50.01875, 1), 9);
    }

    [Fact]
    public void Speed_change_between_readings_keeps_the_clock_continuous()
    {
        var clock = new InterpolatingClock();
        clock.Reset(0);
        var t = 0.0;
        var position = 0.0;
        double value = 0;
        for (var i = 0; i < 240; i++)
        {
            var speed = i < 120 ? 1.0 : 1.5;
            t += 1 / 60.0;
            position += speed / 60.0;
            var before = value;
            value = clock.Sample(t, position, speed);
            // The first reading after the reset holds, the second takes the device's.
            if (i > 1)
            {
                Assert.InRange(value - before, speed / 60.0 - 0.0005, speed / 60.0 + 0.0005);
            }
        }
        Assert.Equal(position, value, 4);
    }

    static double Percentile(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
