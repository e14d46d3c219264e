using System.Diagnostics;

namespace Ballad.Bench;

/// <summary>
/// Records what the PulseAudio sink plays (its monitor source, through parec) with the stopwatch
/// time of every sample: the sound as the listener would hear it. A sample's time comes from the
/// earliest arrival of any block, so it is late by at most the recorder's own latency (a few ms).
/// </summary>
public sealed class MonitorRecorder : IDisposable
{
    public const int Rate = 48000;

    readonly Process process;
    readonly Thread reader;
    readonly Func<double> clock;
    readonly List<short> samples = [];
    double offset = double.PositiveInfinity;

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
                offset = Math.Min(offset, now - (double)samples.Count / Rate);
            }
        }
    }

    /// <summary>Stops recording; returns the clock time of sample 0.</summary>
    public double Stop()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }
        reader.Join(2000);
        lock (samples)
        {
            return offset;
        }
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
