namespace Ballad.Tests.Desktop;

/// <summary>
/// How many window hosts run at once. A quarter of the cores' worth always may: so many keep a
/// loaded machine's frame times (what the runs play on) within what the tests allow. Up to half
/// the cores may while the machine has cores to spare, one more at a time once the last has
/// started up, so a quiet machine runs the window tests side by side.
/// </summary>
public sealed class HostGate(int cores)
{
    static readonly TimeSpan StartUp = TimeSpan.FromSeconds(1);
    const double SpareCores = 3;

    readonly object sync = new();
    readonly int always = Math.Max(2, cores / 4);
    readonly int most = Math.Max(2, cores / 2);
    readonly IdleCores idle = new();
    int running;
    DateTime lastStart;

    public void Enter()
    {
        lock (sync)
        {
            while (!MayStart())
            {
                Monitor.Wait(sync, 250);
            }
            running++;
            lastStart = DateTime.UtcNow;
        }
    }

    public void Leave()
    {
        lock (sync)
        {
            running--;
            Monitor.PulseAll(sync);
        }
    }

    bool MayStart() =>
        running < always
        || (running < most && DateTime.UtcNow - lastStart > StartUp && idle.Now() >= SpareCores);

    /// <summary>Cores idle over the last quarter second or more, from /proc/stat; none where it cannot be read.</summary>
    sealed class IdleCores
    {
        static readonly TimeSpan Span = TimeSpan.FromMilliseconds(250);

        (long Idle, long Total)? last;
        DateTime lastAt;
        double cores;

        public double Now()
        {
            if (DateTime.UtcNow - lastAt < Span)
            {
                return cores;
            }
            var now = Read();
            cores = now is { } n && last is { } b && n.Total > b.Total
                ? (double)(n.Idle - b.Idle) / (n.Total - b.Total) * Environment.ProcessorCount
                : 0;
            (last, lastAt) = (now, DateTime.UtcNow);
            return cores;
        }

        static (long Idle, long Total)? Read()
        {
            try
            {
                // "cpu  user nice system idle iowait irq softirq steal ...", in clock ticks.
                var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var ticks = fields.Skip(1).Take(8).Select(long.Parse).ToArray();
                return (ticks[3] + ticks[4], ticks.Sum());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                return null;
            }
        }
    }
}
