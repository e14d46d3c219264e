using System.Diagnostics;
using Ballad.Core.Progress;
using Raylib_cs;

namespace Ballad.Desktop;

/// <summary>
/// Frame pacing of the window: with vertical sync the swap waits for the screen; without it the
/// frames follow a <see cref="FrameSchedule"/>. Also measures what each frame costs.
/// </summary>
public sealed class FramePacer : IFrameRateControl
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    FrameSchedule schedule = new(0, 0);
    double frameStart;
    double lastPresented = double.NaN;

    /// <summary>Seconds the last frame took before its wait (input, update, drawing, swap).</summary>
    public double LastWork { get; private set; }

    /// <summary>Seconds from the end of the frame before to the end of the last one's wait.</summary>
    public double LastInterval { get; private set; }

    double Now => clock.Elapsed.TotalSeconds;

    public void SetFrameRate(int targetFrameRate, bool vSync)
    {
        Raylib.SetTargetFPS(0);
        if (vSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        schedule = new FrameSchedule(!vSync && targetFrameRate > 0 ? 1.0 / targetFrameRate : 0, Now);
    }

    /// <summary>Starts a frame; returns the real seconds since the last one started (0 for the first).</summary>
    public float BeginFrame()
    {
        var now = Now;
        var dt = frameStart == 0 ? 0 : now - frameStart;
        frameStart = now;
        return (float)dt;
    }

    /// <summary>Call after the frame is presented: waits until its deadline.</summary>
    public void EndFrame()
    {
        var now = Now;
        LastWork = now - frameStart;
        var until = schedule.WaitUntil(now);
        // Asleep to the deadline, never spinning: a late wake-up shortens the next wait.
        PreciseSleep.For(until - now);
        var end = Now;
        LastInterval = double.IsNaN(lastPresented) ? LastWork : end - lastPresented;
        lastPresented = end;
    }
}

/// <summary>Keeps the rate the host chose: requests from the settings are ignored (uncapped figures).</summary>
public sealed class FixedFrameRate : IFrameRateControl
{
    public void SetFrameRate(int targetFrameRate, bool vSync) { }
}
