using System.Diagnostics;
using Ballad.Engine;

namespace Ballad.Tests;

/// <summary>
/// Steps a game on the wall clock, as its window does: a frame lasts the real time since the last
/// one (at most <see cref="LongestFrame"/>), so the game's own time limits (a request's 10 s, the
/// loading screen's 7 s, a retry's pause) never run faster than a real server answers, however
/// busy the machine is. A game clock stepped ahead of real time races the server instead.
/// </summary>
public static class WallClock
{
    /// <summary>A stall of the test's thread counts for no more than this, so the game's time only lags the wall.</summary>
    public const float LongestFrame = 0.05f;

    const int FrameMilliseconds = 8;

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="seconds"/> of real time pass.</summary>
    /// <param name="beforeStep">runs before every step (the input of that frame)</param>
    public static bool StepUntil(this Kernel kernel, Func<bool> done, double seconds = 60, Action? beforeStep = null)
    {
        var frames = new Frames();
        while (!done())
        {
            if (frames.Elapsed.TotalSeconds > seconds)
            {
                return done();
            }
            beforeStep?.Invoke();
            kernel.Step(frames.Next());
        }
        return true;
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time.</summary>
    public static void StepFor(this Kernel kernel, double seconds) => kernel.StepUntil(() => false, seconds);

    /// <summary>Frame times on the wall clock: each call waits a little, then gives the time since the last.</summary>
    public sealed class Frames
    {
        readonly Stopwatch watch = Stopwatch.StartNew();
        TimeSpan last;

        public TimeSpan Elapsed => watch.Elapsed;

        public float Next()
        {
            Thread.Sleep(FrameMilliseconds);
            var now = watch.Elapsed;
            var frame = (now - last).TotalSeconds;
            last = now;
            return (float)Math.Min(frame, LongestFrame);
        }
    }
}
