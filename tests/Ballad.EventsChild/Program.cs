using Ballad.Content.Events;

namespace Ballad.EventsChild;

/// <summary>
/// Queues numbered content events and reports each on stdout once queued, so a test can kill
/// this process at any moment and check that what was reported is still in the queue.
/// Usage: Ballad.EventsChild &lt;data folder&gt; &lt;events&gt;
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], out var count))
        {
            Console.Error.WriteLine("usage: Ballad.EventsChild <data folder> <events>");
            return 2;
        }
        using var queue = new RequestRepository(args[0]);
        queue.Initialize();
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        output.WriteLine("ready");
        for (var i = 0; i < count; i++)
        {
            queue.Enqueue("{\"n\":" + i + "}");
            output.WriteLine(i);
        }
        output.WriteLine("done");
        return 0;
    }
}
