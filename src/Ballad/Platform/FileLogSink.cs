using System.Globalization;
using System.Text;
using Ballad.Engine;

namespace Ballad.Platform;

/// <summary>
/// The debug log's file: one line per entry ("2026-01-31T12:00:00.000Z WARN text"), appended and
/// flushed at once so a crash keeps what came before it. At the size limit the file becomes
/// "ballad.log.1", older ones move up, and the oldest beyond the kept count is dropped.
/// Any thread may write. A disk problem never reaches the caller: the sink stops writing.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "ballad.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 3;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly Lock gate = new();
    readonly long maxBytes;
    readonly int keep;
    FileStream? stream;
    bool failed;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        FilePath = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        this.keep = keep;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        stream = OpenAppend();
    }

    public string FilePath { get; }

    public static string Format(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Info => "INFO",
            LogLevel.Warning => "WARN",
            _ => "ERROR",
        };
        var time = entry.Time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return time + " " + level + " " + OneLine(entry.Message);
    }

    public void Write(in LogEntry entry)
    {
        var bytes = Utf8.GetBytes(Format(entry) + "\n");
        lock (gate)
        {
            if (stream is null || failed)
            {
                return;
            }
            try
            {
                if (stream.Length > 0 && stream.Length + bytes.Length > maxBytes)
                {
                    Rotate();
                }
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                failed = true;
                // The log cannot log its own failure; the console is all that is left.
                Console.Error.WriteLine("debug log file stopped: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                stream?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing is buffered, but closing can still report the disk's last failure.
                Console.Error.WriteLine("debug log file not closed cleanly: " + e.Message);
            }
            stream = null;
        }
    }

    void Rotate()
    {
        stream!.Dispose();
        stream = null;
        if (keep == 0)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.Delete(Numbered(keep));
            for (var n = keep - 1; n >= 1; n--)
            {
                if (File.Exists(Numbered(n)))
                {
                    File.Move(Numbered(n), Numbered(n + 1));
                }
            }
            File.Move(FilePath, Numbered(1));
        }
        stream = OpenAppend();
    }

    string Numbered(int n) => FilePath + "." + n.ToString(CultureInfo.InvariantCulture);

    // Unbuffered: bytes a full disk refused must not stay behind to be flushed again at close.
    FileStream OpenAppend() => new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    // Entries stay one line each so the file can be read and cut by line.
    static string OneLine(string message)
    {
        if (message.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            return message;
        }
        return message.Replace("\r\n", "\\n", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);
    }
}
