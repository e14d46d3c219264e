/*
 * Starts a child process that prints the number of each event it queues, kills it, and opens the
 * same folder with RequestRepository to compare what survived with what was printed. The child
 * first prints "ready", then the numbers.
 */
using System.Diagnostics;
using System.Text.Json;
using Ballad.Content.Events;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Content;

/// <summary>A process queuing events is killed at a random moment: nothing it reported as queued is lost.</summary>
public class EventQueueKillTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(37)]
    [InlineData(120)]
    public void EventsReportedAsQueuedSurviveAKill(int killAfter)
    {
        using var temp = new TempFolder();
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ballad.EventsChild.dll"));
        info.ArgumentList.Add(temp.Path);
        info.ArgumentList.Add("100000");
        var last = -1;
        using (var child = Process.Start(info)!)
        {
            try
            {
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                // Stops at the wanted number, at the end of output or at a line that is no number;
                // the last two leave last too low and fail the check below.
                while (last < killAfter && child.StandardOutput.ReadLine() is { } line && int.TryParse(line, out var n))
                {
                    last = n;
                }
            }
            finally
            {
                child.Kill();
                // The child must be gone before this process opens its folder.
                child.WaitForExit();
            }
        }
        Assert.True(last >= killAfter);
        using var queue = new RequestRepository(temp.Path);
        queue.Initialize();
        var numbers = queue.Snapshot().Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("n").GetInt32()).ToList();
        // The newest (up to 50) in order, ending at or after the last one reported.
        Assert.Equal(Math.Min(RequestRepository.queueLimit, numbers[^1] + 1), numbers.Count);
        // With a limit of 50 and 120 as the newest survivor, the list must be 71 to 120; with 37,
        // it must be 0 to 37.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.True(numbers[^1] >= last);
        Assert.All(queue.Snapshot(), e => Assert.Equal(32, e.Key.Length));
    }
}
