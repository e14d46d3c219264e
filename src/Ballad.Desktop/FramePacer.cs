using System.Diagnostics;
using Ballad.Core;
using Raylib_cs;

namespace Ballad.Desktop;

/// <summary>
/// Frame pacing of the window. With vertical sync the swap waits for the screen. Without it the
/// frames are held to a fixed rate against absolute deadlines: a late frame is followed by a
/// shorter wait, so the rate holds on average, and a frame later than a whole period starts the
/// schedule afresh instead of rushing to catch up. Raylib's own limiter waits a fixed time after
/// each frame, so every late frame costs the rate for good.
/// </summary>
public sealed class FramePacer : IFrameRateControl
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double period;
    double deadline;
    double frameStart;
    double lastPresented = double.NaN;

    /// <summary>Seconds the last frame took before its wait (input, update, drawing, swap).</summary>
    public double LastWork { get; private set; }

    /// <summary>Seconds from the end of the frame before to the end of the last one's wait.</summary>
    public double LastInterval { get; private set; }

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
        period = !vSync && targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        deadline = clock.Elapsed.TotalSeconds + period;
    }

    public void BeginFrame() => frameStart = clock.Elapsed.TotalSeconds;

    /// <summary>Call after the frame is presented: waits until its deadline.</summary>
    public void EndFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        LastWork = now - frameStart;
        if (period > 0)
        {
            Wait(now);
        }
        var end = clock.Elapsed.TotalSeconds;
        LastInterval = double.IsNaN(lastPresented) ? LastWork : end - lastPresented;
        lastPresented = end;
    }

    void Wait(double now)
    {
        if (now - deadline > period)
        {
            deadline = now;
        }
        // Sleep most of the way (the scheduler wakes up to a millisecond or two late), then spin.
        var sleep = deadline - now - 0.002;
        if (sleep > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }
        while (clock.Elapsed.TotalSeconds < deadline)
        {
            Thread.SpinWait(64);
        }
        deadline += period;
    }
}
