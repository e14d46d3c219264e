using System.Globalization;

namespace Ballad.Desktop;

/// <summary>
/// The --log-frames file: one line a frame with its interval and work in milliseconds, the bytes
/// the frame allocated on the main thread and in the whole process, and the collections of
/// generations 0, 1 and 2 so far. A line is formatted on the stack, so the log adds nothing to
/// the allocations it reports.
/// </summary>
sealed class FrameLog(string path) : IDisposable
{
    readonly StreamWriter writer = new(path);
    long threadBytes = GC.GetAllocatedBytesForCurrentThread();
    long totalBytes = GC.GetTotalAllocatedBytes();

    public void Write(double intervalSeconds, double workSeconds)
    {
        var thread = GC.GetAllocatedBytesForCurrentThread();
        var total = GC.GetTotalAllocatedBytes();
        Span<char> line = stackalloc char[160];
        var inv = CultureInfo.InvariantCulture;
        if (line.TryWrite(inv, $"{intervalSeconds * 1000:0.###} {workSeconds * 1000:0.###} {thread - threadBytes} {total - totalBytes} {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)}", out var written))
        {
            writer.WriteLine(line[..written]);
        }
        threadBytes = thread;
        totalBytes = total;
    }

    public void Dispose() => writer.Dispose();
}
