using Ballad.Engine;

namespace Ballad.Platform;

/// <summary>
/// The log on the console: by default warnings and errors only, each on one line (a player
/// starting the game from a terminal sees what went wrong, not the game's working notes), coloured
/// on a terminal. The whole log stays in the data folder's file.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    readonly TextWriter writer;
    readonly bool colour;
    readonly LogLevel minimum;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Warning)
        : this(Console.Error, !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null, minimum) { }

    public ConsoleLogSink(TextWriter writer, bool colour, LogLevel minimum = LogLevel.Info)
    {
        this.writer = TextWriter.Synchronized(writer);
        this.colour = colour;
        this.minimum = minimum;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum)
        {
            return;
        }
        var line = OneLine(Format(entry));
        var code = entry.Level switch
        {
            LogLevel.Warning => "\u001b[33m",
            LogLevel.Error => "\u001b[31m",
            _ => null,
        };
        writer.WriteLine(colour && code is not null ? code + line + "\u001b[0m" : line);
    }

    /// <summary>"ballad: warning: ..." and "ballad: ..." for the rest: the program's name says whose line it is.</summary>
    public static string Format(in LogEntry entry) =>
        entry.Level == LogLevel.Warning ? "ballad: warning: " + entry.Message : "ballad: " + entry.Message;

    static string OneLine(string line) =>
        line.AsSpan().IndexOfAny('\r', '\n') < 0 ? line : line.ReplaceLineEndings(" | ");
}
