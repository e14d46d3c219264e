using System.Diagnostics;

namespace Ballad.Bench;

/// <summary>
/// Records what the PulseAudio sink plays (its monitor source, through parec) with the stopwatch
/// time of every sample: the sound as the listener would hear it. A sample's time comes from the
/// blocks that arrived earliest, so it is late by at most the recorder's own latency (a few ms).
/// The sink's pace is measured, not taken as its nominal rate: the null sink here delivers some
/// 200 ppm fast against the stopwatch, which a single offset would turn into several milliseconds
/// over a minute's recording (the early sounds put too early).
/// </summary>
public sealed class MonitorRecorder : IDisposable
{
    public const int Rate = 48000;

    readonly Process process;
    readonly Thread reader;
    readonly Func<double> clock;
    readonly List<short> samples = [];
    // Each block's arrival: samples so far and the clock then.
    readonly List<(int Samples, double At)> arrivals = [];
    (double Offset, double Drift)? fitted;

    MonitorRecorder(Process process, Func<double> clock)
    {
        this.process = process;
        this.clock = clock;
        reader = new Thread(Read) { IsBackground = true, Name = "monitor recorder" };
        reader.Start();
    }

    /// <summary>Starts parec on the default sink's monitor; null when parec cannot run.</summary>
    public static MonitorRecorder? Start(Func<double> clock)
    {
        var start = new ProcessStartInfo("parec",
            ["-d", "@DEFAULT_MONITOR@", "--raw", "--format=s16le", "--channels=1", "--rate=" + Rate, "--latency-msec=5"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        try
        {
            var p = Process.Start(start);
            return p is null ? null : new MonitorRecorder(p, clock);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    void Read()
    {
        var stream = process.StandardOutput.BaseStream;
        var buffer = new byte[2048];
        int got;
        var odd = -1;
        while ((got = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            var now = clock();
            lock (samples)
            {
                var i = 0;
                if (odd >= 0)
                {
                    samples.Add((short)(odd | buffer[0] << 8));
                    i = 1;
                    odd = -1;
                }
                for (; i + 1 < got; i += 2)
                {
                    samples.Add(BitConverter.ToInt16(buffer, i));
                }
                if (i < got)
                {
                    odd = buffer[i];
                }
                // The block's last sample was captured at the latest now.
                arrivals.Add((samples.Count, now));
            }
        }
    }

    /// <summary>Stops recording and measures the sink's pace against the clock (<see cref="TimeAt"/>).</summary>
    public void Stop()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }
        reader.Join(2000);
        lock (samples)
        {
            fitted ??= Fit(arrivals);
        }
    }

    /// <summary>The clock time of the sound at <paramref name="seconds"/> into the recording (its samples over the nominal rate).</summary>
    public double TimeAt(double seconds)
    {
        var (offset, drift) = fitted ?? throw new InvalidOperationException("stop the recording first");
        return offset + seconds * (1 + drift);
    }

    /// <summary>Ppm the sink ran fast (+) or slow against the clock.</summary>
    public double DriftPpm => -(fitted?.Drift ?? 0) * 1e6;

    /// <summary>
    /// The line under the arrivals: each second's earliest block (arrival less its samples' nominal
    /// time) lies on it or above by a late wake-up; a least-squares line through them, fitted again
    /// without the seconds far above it.
    /// </summary>
    internal static (double Offset, double Drift) Fit(IReadOnlyList<(int Samples, double At)> arrivals)
    {
        if (arrivals.Count == 0)
        {
            return (0, 0);
        }
        var earliest = arrivals
            .GroupBy(a => a.Samples / Rate)
            .Select(g => g.Select(a => (X: (double)a.Samples / Rate, Y: a.At - (double)a.Samples / Rate)).MinBy(p => p.Y))
            .ToList();
        if (earliest.Count < 5)
        {
            return (earliest.Min(p => p.Y), 0);
        }
        var line = Line(earliest);
        for (var pass = 0; pass < 2; pass++)
        {
            var residuals = earliest.Select(p => p.Y - (line.Offset + line.Drift * p.X)).Order().ToList();
            var cut = residuals[residuals.Count / 2] + 0.0005;
            var kept = earliest.Where(p => p.Y - (line.Offset + line.Drift * p.X) <= cut).ToList();
            if (kept.Count < 5)
            {
                break;
            }
            line = Line(kept);
        }
        // Down to the earliest seconds: the line runs through the quickest arrivals, not their middle.
        var under = earliest.Min(p => p.Y - (line.Offset + line.Drift * p.X));
        return (line.Offset + under, line.Drift);
    }

    static (double Offset, double Drift) Line(List<(double X, double Y)> points)
    {
        var mx = points.Average(p => p.X);
        var my = points.Average(p => p.Y);
        var sxx = points.Sum(p => (p.X - mx) * (p.X - mx));
        var drift = sxx > 0 ? points.Sum(p => (p.X - mx) * (p.Y - my)) / sxx : 0;
        return (my - drift * mx, drift);
    }

    public void WriteWav(string path)
    {
        lock (samples)
        {
            Ballad.Audio.WavFile.Write(path, samples, Rate, 1);
        }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }
}
