/*
 * Tests the log's way from an entry to the file or console. FileLogSink is checked for its line
 * format, its rotation by size, appending to an existing file, use from many threads and a disk
 * that refuses writes; LogSetup for connecting the static Log to the data folder; and
 * ConsoleLogSink for its level filter and colours. The file tests dispose the sink before they
 * read, and each test has its own temporary folder.
 */
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Tests.Platform;

public class FileLogSinkTests : IDisposable
{
    readonly TempFolder dir = new();

    string LogPath => dir.File(FileLogSink.FileName);

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Line breaks in a message are written as escapes so that an entry stays on one line: \r\n and
    /// \n both become \n, while a lone \r becomes \r.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "Fetch completed successfully!", "2026-03-04T05:06:07.089Z INFO Fetch completed successfully!")]
    [InlineData(LogLevel.Warning, "a: Remote Key not found!", "2026-03-04T05:06:07.089Z WARN a: Remote Key not found!")]
    [InlineData(LogLevel.Error, "ex: first\nsecond\r\nthird\rfourth", "2026-03-04T05:06:07.089Z ERROR ex: first\\nsecond\\nthird\\rfourth")]
    [InlineData(LogLevel.Info, "", "2026-03-04T05:06:07.089Z INFO ")]
    public void AnEntryIsOneLineWithUtcTimeAndLevel(LogLevel level, string message, string expected)
    {
        var utc = new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
        Assert.Equal(expected, FileLogSink.Format(new LogEntry(utc, level, message)));
        // The same moment given as local time must come out in UTC, whatever the time zone of the
        // machine.
        Assert.Equal(expected, FileLogSink.Format(new LogEntry(utc.ToLocalTime(), level, message)));

        using (var sink = new FileLogSink(LogPath))
        {
            sink.Write(new LogEntry(utc, level, message));
        }
        Assert.Equal(expected + "\n", File.ReadAllText(LogPath));
    }

    /// <summary>
    /// An entry takes 40 bytes with its line end, so 300 bytes hold 7. Keeping 3, 1 or 0 old files
    /// leaves room for 28, 14 or 7 of the 60 entries, so old ones are dropped; at 5000 bytes all 10
    /// fit in one file.
    /// </summary>
    [Theory]
    [InlineData(300, 3, 60)]
    [InlineData(300, 1, 60)]
    [InlineData(300, 0, 60)]
    [InlineData(5000, 3, 10)]
    public void RotationKeepsTheNewestEntriesInOrder(int maxBytes, int keep, int entries)
    {
        using (var sink = new FileLogSink(LogPath, maxBytes, keep))
        {
            for (var i = 0; i < entries; i++)
            {
                sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, "entry " + i.ToString("D3")));
            }
        }

        // Suffix .1 is the newest rotated file, so counting down from keep and ending with the
        // current file reads oldest to newest. With keep 0 only the current file is left.
        var files = Enumerable.Range(1, keep).Reverse().Select(n => LogPath + "." + n).Where(File.Exists).Append(LogPath).ToList();
        Assert.False(File.Exists(LogPath + "." + (keep + 1)));
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, maxBytes));
        var numbers = files.SelectMany(File.ReadAllLines)
            .Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..]))
            .ToList();
        // The kept files hold a contiguous run of entries that ends with the last one.
        Assert.Equal(entries - 1, numbers[^1]);
        // Compares with an unbroken count from the first number found, so a lost, doubled or
        // swapped entry fails.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        var linesPerFile = maxBytes / (FileLogSink.Format(new LogEntry(DateTime.UtcNow, LogLevel.Info, "entry 000")).Length + 1);
        if (entries > linesPerFile * (keep + 1))
        {
            Assert.Equal(keep + 1, files.Count);
            // Each rotated file must be full and the current one hold at least one entry: with 7
            // lines a file and keep 3, more than 21.
            Assert.True(numbers.Count > linesPerFile * keep, "the kept files are full except the current one");
        }
        else
        {
            Assert.Equal(0, numbers[0]);
        }
    }

    [Fact]
    public void AReopenedLogAppendsAndRotatesAnOversizedFile()
    {
        File.WriteAllText(LogPath, "old line\n");
        using (var sink = new FileLogSink(LogPath, 1000))
        {
            sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, "new line"));
        }
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.Equal("old line", lines[0]);
        Assert.EndsWith(" INFO new line", lines[1]);

        // The file is already over the limit when opened. It must move whole to .1, all 2001 bytes
        // with the line end, before the new entry starts a fresh file.
        File.WriteAllText(LogPath, new string('x', 2000) + "\n");
        using (var sink = new FileLogSink(LogPath, 1000))
        {
            sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, "after"));
        }
        Assert.Equal(2001, new FileInfo(LogPath + ".1").Length);
        Assert.EndsWith(" INFO after", Assert.Single(File.ReadAllLines(LogPath)));
    }

    [Fact]
    public void ManyThreadsWriteWholeLines()
    {
        const int threads = 8, each = 400;
        // The 3200 lines are at most 88 bytes each, about 282,000 bytes or some 18 files of 16 KB.
        // With 100 kept, rotation happens often but drops nothing, so each line can be counted.
        using (var sink = new FileLogSink(LogPath, 16 * 1024, keep: 100))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < each; i++)
                {
                    sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Warning, $"t{t} n{i} " + new string('.', i % 50)));
                }
            });
        }
        var lines = Directory.GetFiles(dir.Path, FileLogSink.FileName + "*").SelectMany(File.ReadAllLines).ToList();
        Assert.Equal(threads * each, lines.Count);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z WARN t\d n\d+ \.*$", l));
        // Fields 2 and 3 are the thread and entry number, a pair that is unique to each write.
        // Equal counts here and above mean that nothing was lost or written twice.
        Assert.Equal(threads * each, lines.Select(l => l.Split(' ')[2] + l.Split(' ')[3]).Distinct().Count());
    }

    [Fact]
    public void AFullDiskNeverReachesTheCallerNotEvenAtClose()
    {
        // /dev/full refuses every write with "no space left on device", as a full disk does.
        var sink = new FileLogSink("/dev/full");
        // There is nothing to assert: the test passes if no call throws. Several writes also cover
        // the calls made after one has failed.
        for (var i = 0; i < 3; i++)
        {
            sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Error, "entry " + i));
        }
        sink.Dispose();
        // A second Dispose must do nothing, even after a close on a full disk.
        sink.Dispose();
    }
}

public class LogSetupTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void StartSendsTheLogToTheDataFolderUntilDisposed()
    {
        var paths = new DataPaths(Path.Combine(dir.Path, "data"), dir.Path);
        // Log is static and shared with other tests, so a unique marker picks out the lines
        // written here.
        var marker = Guid.NewGuid().ToString("N");
        var started = LogSetup.Start(paths, console: null);
        Log.Info("before " + marker);
        started.Dispose();
        // Disposing twice must be harmless, and the "after" line must no longer reach the file.
        started.Dispose();
        Log.Info("after " + marker);

        var text = File.ReadAllText(paths.Data("ballad.log"));
        Assert.Contains("INFO before " + marker, text);
        Assert.DoesNotContain("after " + marker, text);
    }

    [Fact]
    public void AnUnusableDataFolderStillStartsAndSaysWhy()
    {
        // A plain file stands where the data folder should be, so no log file can be created in
        // it. Start must still return and leave a warning, and the blocking file must stay empty.
        var blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "");
        using var log = Log.Capture();
        using (LogSetup.Start(new DataPaths(blocked, dir.Path), console: null))
        {
            Log.Info("still fine");
        }
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("debug log file unavailable", StringComparison.Ordinal));
        Assert.Equal("", File.ReadAllText(blocked));
    }
}

public class ConsoleLogSinkTests
{
    /// <summary>
    /// Only warnings carry a level word; errors are told apart by colour alone. Info stays plain
    /// even with colour on.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, true, "ballad: hello", false)]
    [InlineData(LogLevel.Warning, true, "ballad: warning: hello", true)]
    [InlineData(LogLevel.Error, true, "ballad: hello", true)]
    [InlineData(LogLevel.Error, false, "ballad: hello", false)]
    public void ColoursWarningsAndErrorsOnlyWhenAsked(LogLevel level, bool colour, string text, bool coloured)
    {
        var output = new StringWriter();
        new ConsoleLogSink(output, colour).Write(new LogEntry(DateTime.UtcNow, level, "hello"));
        var line = output.ToString();
        Assert.Contains(text, line);
        // Colour is recognised by the escape character that starts a terminal colour code.
        Assert.Equal(coloured, line.Contains('\u001b'));
        Assert.EndsWith(Environment.NewLine, line);
    }

    [Fact]
    public void ShowsOneLineAnEntryFromItsLevelUp()
    {
        var output = new StringWriter();
        var sink = new ConsoleLogSink(output, colour: false, LogLevel.Warning);
        sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, "working note"));
        sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Warning, "first\nsecond"));
        sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Error, "broken"));
        // The console joins the lines of a message with " | ", unlike the escapes in the log file.
        // The info entry is below the sink's level and leaves no line.
        Assert.Equal(["ballad: warning: first | second", "ballad: broken"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
