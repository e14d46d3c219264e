using Ballad.Desktop.Audio;

namespace Ballad.Tests.Desktop;

public sealed class InterpolatingClockTests
{
    /// <summary>A device that reports its true position only at irregular steps.</summary>
    sealed class SteppedDevice(double speed, double minStep, double maxStep, int seed)
    {
        readonly Random random = new(seed);
        double nextStep;
        double reported;
        public double True(double t) => t * speed;

        public double Report(double t)
        {
            while (t >= nextStep)
            {
                reported = True(nextStep);
                nextStep += minStep + random.NextDouble() * (maxStep - minStep);
            }
            return reported;
        }
    }

    [Theory]
    [InlineData(1.0, 0.015, 0.028, 1 / 60.0, 1)]
    [InlineData(1.5, 0.015, 0.028, 1 / 60.0, 2)]
    [InlineData(1.0, 0.015, 0.028, 1 / 144.0, 3)]
    [InlineData(0.5, 0.010, 0.040, 1 / 30.0, 4)]
    public void Stepped_position_becomes_smooth_and_stays_close_to_the_truth(double speed, double minStep, double maxStep, double frame, int seed)
    {
        var device = new SteppedDevice(speed, minStep, maxStep, seed);
        var clock = new InterpolatingClock();
        var jitter = new Random(seed);
        double t = 0, previous = 0, worstError = 0, worstStepError = 0;
        double rawWorstStep = 0, previousRaw = 0;
        var samples = 0;
        while (t < 10)
        {
            var dt = frame * (0.9 + 0.2 * jitter.NextDouble());
            t += dt;
            var raw = device.Report(t);
            var value = clock.Sample(t, raw, playing: true, speed);
            if (t > 0.5)
            {
                Assert.True(value >= previous, $"ran backwards at {t:0.000}: {previous} -> {value}");
                worstError = Math.Max(worstError, Math.Abs(value - device.True(t)));
                worstStepError = Math.Max(worstStepError, Math.Abs(value - previous - dt * speed));
                rawWorstStep = Math.Max(rawWorstStep, Math.Abs(raw - previousRaw - dt * speed));
                samples++;
            }
            previous = value;
            previousRaw = raw;
        }

        Assert.True(samples > 100);
        Assert.True(worstError < frame + 0.004, $"off the true position by {worstError * 1000:0.0} ms");
        // Frame to frame the clock moves by the frame time (times the speed), unlike the raw steps.
        Assert.True(worstStepError < 0.003, $"uneven by {worstStepError * 1000:0.0} ms a frame");
        Assert.True(rawWorstStep > 0.010, "the simulated device was not stepped");
    }

    [Theory]
    [InlineData(10.0, 42.0)]   // seek forward
    [InlineData(42.0, 10.0)]   // seek back, loop seam
    [InlineData(5.0, 5.05)]    // a stall recovered: more than two frames apart
    public void Jump_beyond_two_frames_is_taken_at_once(double before, double after)
    {
        var clock = new InterpolatingClock();
        var t = 0.0;
        for (var i = 0; i < 30; i++, t += 1 / 60.0)
        {
            clock.Sample(t, before + (i / 60.0), playing: true, 1);
        }

        var value = clock.Sample(t, after, playing: true, 1);

        Assert.Equal(after, value, 6);
    }

    [Fact]
    public void Small_lag_of_the_device_is_eased_out_without_a_jump()
    {
        var clock = new InterpolatingClock();
        var t = 0.0;
        clock.Sample(t, 1.0, playing: true, 1);
        var values = new List<double>();
        // The device is 20 ms behind the clock's own running estimate from here on.
        for (var i = 1; i <= 120; i++)
        {
            t += 1 / 60.0;
            values.Add(clock.Sample(t, 1.0 + t - 0.020, playing: true, 1));
        }

        var steps = values.Zip(values.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(steps, s => Assert.InRange(s, 1 / 60.0 - 0.003, 1 / 60.0 + 0.001));
        Assert.Equal(1.0 + t - 0.020, values[^1], 3);
    }

    [Theory]
    [InlineData(false, 3.25)]
    [InlineData(true, 3.25)]
    public void Paused_or_first_reading_is_the_device_position(bool readBefore, double raw)
    {
        var clock = new InterpolatingClock();
        if (readBefore)
        {
            clock.Sample(0, 1.0, playing: true, 1);
        }

        Assert.Equal(raw, clock.Sample(0.5, raw, playing: false, 1));
        clock.Reset(7);
        Assert.Equal(7.5, clock.Sample(1.0, 7.5, playing: true, 1));
    }
}
