using System.Runtime.InteropServices;

namespace Ballad.Desktop;

/// <summary>
/// Sleeps a fraction of a millisecond precisely: libc's nanosleep where there is one (the
/// thread is woken within tens of microseconds), else whole milliseconds rounded up.
/// </summary>
static partial class PreciseSleep
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static partial int NanoSleep(in TimeSpec requested, out TimeSpec remaining);

    static readonly bool Native = OperatingSystem.IsLinux();

    public static void For(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        if (Native)
        {
            try
            {
                var ns = (long)(seconds * 1e9);
                var ask = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
                // Interrupted by a signal: sleep on for what is left.
                while (NanoSleep(ask, out var left) != 0 && Marshal.GetLastPInvokeError() == 4)
                {
                    ask = left;
                }
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No usable libc: whole milliseconds below.
            }
        }
        Thread.Sleep((int)Math.Ceiling(seconds * 1000));
    }
}
