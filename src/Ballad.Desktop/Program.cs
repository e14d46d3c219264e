using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        var paths = DataPaths.Resolve(args).EnsureCreated();
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        try
        {
            return new GameHost(options, paths).Run();
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }
}

/// <summary>Log lines on standard error until the data folder's log file takes over.</summary>
sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) =>
        Console.Error.WriteLine($"{entry.Time:HH:mm:ss.fff} [{entry.Level}] {entry.Message}");
}
