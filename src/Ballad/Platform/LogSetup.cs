using Ballad.Engine;

namespace Ballad.Platform;

/// <summary>Connects the debug log to "ballad.log" in the data folder, and to the console when asked.</summary>
public static class LogSetup
{
    /// <summary>Registers the sinks; disposing the result removes them and closes the file.</summary>
    /// <param name="console">the lowest level the console shows; null keeps the console out</param>
    public static IDisposable Start(DataPaths paths, LogLevel? console)
    {
        FileLogSink? file = null;
        string? fileProblem = null;
        try
        {
            paths.EnsureCreated();
            file = new FileLogSink(paths.Data(FileLogSink.FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileProblem = e.Message;
        }
        var consoleSink = console is { } minimum ? new ConsoleLogSink(minimum) : null;
        var started = new Started(file, consoleSink);
        if (file is not null)
        {
            Log.AddSink(file);
        }
        if (consoleSink is not null)
        {
            Log.AddSink(consoleSink);
        }
        if (fileProblem is not null)
        {
            Log.Warning("debug log file unavailable: " + fileProblem);
        }
        return started;
    }

    sealed class Started(FileLogSink? file, ConsoleLogSink? console) : IDisposable
    {
        int disposed;

        public void Dispose()
        {
            // The first call swaps 0 for 1 and goes on; a later or concurrent one gets 1 back and
            // returns.
            if (Interlocked.Exchange(ref disposed, 1) != 0)
            {
                return;
            }
            if (console is not null)
            {
                Log.RemoveSink(console);
            }
            if (file is not null)
            {
                // Unregistered before it is closed, so the log does not keep a closed sink.
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }
}
