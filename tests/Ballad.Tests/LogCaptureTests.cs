/*
 * Checks that a log capture follows the async flow that opened it: parallel flows stay apart,
 * while work started inside a capture is recorded by it.
 */
using Ballad.Engine;

namespace Ballad.Tests;

public class LogCaptureTests
{
    [Fact]
    public async Task SiblingFlowsDoNotSeeEachOther()
    {
        async Task<LogCapture> Flow(string text)
        {
            await Task.Yield();
            var c = Log.Capture();
            Log.Info(text);
            // The pause gives the two captures time to overlap, and the warning after it may run
            // on another thread.
            await Task.Delay(10);
            Log.Warning(text + " later");
            c.Dispose();
            return c;
        }
        var results = await Task.WhenAll(Task.Run(() => Flow("a")), Task.Run(() => Flow("b")));
        Assert.Equal(["a", "a later"], results[0].Entries.Select(e => e.Message));
        Assert.Equal(["b", "b later"], results[1].Entries.Select(e => e.Message));
    }

    [Fact]
    public async Task WorkStartedInsideACaptureIsCaptured()
    {
        using var c = Log.Capture();
        await Task.Run(() => Log.Error("from a worker"));
        Assert.Equal(["from a worker"], c.Messages(LogLevel.Error));
    }
}
