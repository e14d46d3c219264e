/*
 * Formats log entries as the file log does and writes each in one call, coloured by level.
 */
using Ballad.Engine;

namespace Ballad.Platform;

/// <summary>The debug log on the console while developing: warnings and errors coloured on a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    readonly TextWriter writer;
    readonly bool colour;

    /// <summary>
    /// Redirected output stays plain, which keeps escape codes out of files and pipes.
    /// </summary>
    public ConsoleLogSink() : this(Console.Out, !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null) { }

    public ConsoleLogSink(TextWriter writer, bool colour)
    {
        // The wrapper locks each call, so lines from several threads do not mix.
        this.writer = TextWriter.Synchronized(writer);
        this.colour = colour;
    }

    public void Write(in LogEntry entry)
    {
        var line = FileLogSink.Format(entry);
        var code = entry.Level switch
        {
            LogLevel.Warning => "\u001b[33m",
            LogLevel.Error => "\u001b[31m",
            _ => null,
        };
        // The reset keeps the colour from running into later output.
        writer.WriteLine(colour && code is not null ? code + line + "\u001b[0m" : line);
    }
}
