/*
 * Stress-tests the chart code with damaged MIDI data. Run loops on one thread: Mutate clones a
 * corpus entry and damages it, RunOne puts it through reader, generator and note list, and the
 * outcome goes into a Report. One seeded Random drives both the mutations and the difficulty
 * choice, so any added, removed or reordered draw changes every later input. Current is the one
 * member meant for another thread; it reads two fields that Run publishes around each input.
 */
using System.Diagnostics;
using static Ballad.Chart.BinaryContentHelper;

namespace Ballad.Chart;

/// <summary>
/// Mutates MIDI files (bit flips, special bytes, truncations, length fields, splices) and runs the
/// reader, the generator and the list filter on each. Anything but a load error or a clear chart
/// error is a failure, as is an input that runs too long or allocates out of proportion to its size.
/// </summary>
internal sealed class MidiFuzzer
{
    /// <summary>
    /// Kind is "exception", "allocation" or "hang". Input is the very array that was run, not a
    /// copy.
    /// </summary>
    public sealed record Failure(string Kind, long Iteration, byte[] Input, string Detail);

    public sealed class Report
    {
        public long Iterations;
        public long Parsed;
        public long LoadErrors;
        public long ChartErrors;
        public long Notes;
        /// <summary>
        /// Longest RunOne in Stopwatch ticks, whose length depends on Stopwatch.Frequency; these
        /// are not TimeSpan ticks.
        /// </summary>
        public long MaxTicks;
        /// <summary>
        /// Refreshed only just before onProgress and at the end of Run, so PerSecond is current
        /// only then.
        /// </summary>
        public double Seconds;
        public List<Failure> Failures { get; } = [];
        public double PerSecond => Iterations / Math.Max(Seconds, 1e-9);
    }

    /// <summary>Allowed allocation of one run: a fixed part plus this much per input byte.</summary>
    public const long FixedBytes = 256 * 1024;
    /// <summary>
    /// A 1,000-byte input may allocate 262,144 + 400,000 = 662,144 bytes. The reader and generator
    /// stages are each measured against the whole bound.
    /// </summary>
    public const long BytesPerInputByte = 400;

    static readonly byte[] Special = [0x00, 0x01, 0x7F, 0x80, 0x81, 0xFF, 0xF0, 0xF7, 0x2F, 0x51, 0x90, 0x80, 0xC9, 0x4D, 0x54];

    readonly byte[][] corpus;
    readonly Random random;
    readonly TimeSpan limit;

    public MidiFuzzer(IReadOnlyList<byte[]> corpus, int seed, TimeSpan limit)
    {
        if (corpus.Count == 0)
        {
            throw new ArgumentException("the corpus is empty", nameof(corpus));
        }
        // Copies the list but not the arrays in it, which is why Mutate clones its pick before
        // editing.
        this.corpus = [.. corpus];
        random = new Random(seed);
        this.limit = limit;
    }

    byte[]? currentInput;
    long currentStart;

    /// <summary>The input being run and for how long, for a watchdog on another thread; null between inputs.</summary>
    public (byte[] Input, TimeSpan Running)? Current
    {
        get
        {
            // Input is read before the start time, the reverse of the order Run writes them. If
            // Run moves on between the two reads, the old input is paired with a newer start, so
            // the time comes out too short, never too long.
            var input = Volatile.Read(ref currentInput);
            return input is null ? null : (input, Stopwatch.GetElapsedTime(Volatile.Read(ref currentStart)));
        }
    }

    public Report Run(long iterations, Action<Failure>? onFailure = null, Action<Report>? onProgress = null)
    {
        var report = new Report();
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        for (long i = 0; i < iterations; i++)
        {
            var input = Mutate();
            Volatile.Write(ref currentStart, Stopwatch.GetTimestamp());
            Volatile.Write(ref currentInput, input);
            one.Restart();
            var failure = RunOne(input, i, report);
            one.Stop();
            // Checked only once RunOne has returned; an input that never returns shows up through
            // Current alone. An exception or allocation failure takes precedence over a hang.
            if (failure is null && one.Elapsed > limit)
            {
                failure = new Failure("hang", i, input, $"{one.Elapsed.TotalMilliseconds:0.###} ms, limit {limit.TotalMilliseconds:0.###} ms");
            }
            if (failure is not null)
            {
                report.Failures.Add(failure);
                onFailure?.Invoke(failure);
            }
            // Cleared after onFailure, so a watchdog still sees the input while that callback
            // runs.
            Volatile.Write(ref currentInput, null);
            report.Iterations = i + 1;
            if (onProgress is not null && (i + 1) % 100_000 == 0)
            {
                report.Seconds = total.Elapsed.TotalSeconds;
                onProgress(report);
            }
        }
        report.Seconds = total.Elapsed.TotalSeconds;
        return report;
    }

    Failure? RunOne(byte[] input, long iteration, Report report)
    {
        var bound = FixedBytes + BytesPerInputByte * input.Length;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ticks = Stopwatch.GetTimestamp();
        try
        {
            BinaryContentFile file;
            // Only the constructor may end in MidiLoadException. The same exception from
            // CombineTracks or the event query reaches the outer catch and counts as a failure.
            try
            {
                file = new BinaryContentFile(input);
            }
            catch (MidiLoadException)
            {
                report.LoadErrors++;
                return Allocation(before, bound, input, iteration, "reader");
            }
            report.Parsed++;
            file.CombineTracks();
            _ = file.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, false);
            var read = Allocation(before, bound, input, iteration, "reader");
            if (read is not null)
            {
                return read;
            }

            before = GC.GetAllocatedBytesForCurrentThread();
            // Draws 0 to 5, so NUM_TYPE is included, as it is in NotesManager.DifficultyOrder.
            // Inputs that stop at the reader skip this draw.
            var difficulty = (Difficulty)random.Next(0, 6);
            List<NoteData>? notes = null;
            try
            {
                new ContentNoteGenerator().GenerateNotes(input, difficulty, null, l => notes = l, null);
            }
            catch (InvalidDataException)
            {
                report.ChartErrors++;
            }
            if (notes is not null)
            {
                // Counted before the filter, which removes entries from this same list.
                report.Notes += notes.Count;
                // Same order as LoadNoteData: AddDuration needs the firstJumpTime that
                // AddNecessaryNotes sets. With no song set, a lone note gets a jump of 0.5 s.
                var m = new NotesManager { noteDatas = notes, noteCount = notes.Count };
                m.FilterNote(false);
                m.AddNecessaryNotes();
                m.AddDuration();
            }
            return Allocation(before, bound, input, iteration, "generator");
        }
        catch (Exception e)
        {
            return new Failure("exception", iteration, input, e.ToString());
        }
        finally
        {
            report.MaxTicks = Math.Max(report.MaxTicks, Stopwatch.GetTimestamp() - ticks);
        }
    }

    static Failure? Allocation(long before, long bound, byte[] input, long iteration, string stage)
    {
        // The counter is a running total for this thread, so garbage collection does not lower it
        // and both readings must come from the same thread.
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        return used > bound ? new Failure("allocation", iteration, input, $"{stage} allocated {used} bytes for {input.Length} input bytes") : null;
    }

    byte[] Pick() => corpus[random.Next(corpus.Length)];

    public byte[] Mutate()
    {
        var data = (byte[])Pick().Clone();
        var rounds = 1 + random.Next(3);
        for (var r = 0; r < rounds; r++)
        {
            // Some operators edit in place and others return a new array, so only the returned
            // array counts. Any round may leave it empty, and later operators must cope with that.
            data = random.Next(7) switch
            {
                0 => FlipBits(data),
                1 => SetSpecial(data),
                2 => Truncate(data),
                3 => ChangeLength(data),
                4 => Splice(data, Pick()),
                5 => InsertOrDelete(data),
                _ => ChangeHeader(data),
            };
        }
        return data;
    }

    byte[] FlipBits(byte[] d)
    {
        if (d.Length == 0)
        {
            return d;
        }
        for (var n = 1 + random.Next(8); n > 0; n--)
        {
            d[random.Next(d.Length)] ^= (byte)(1 << random.Next(8));
        }
        return d;
    }

    byte[] SetSpecial(byte[] d)
    {
        if (d.Length == 0)
        {
            return d;
        }
        for (var n = 1 + random.Next(4); n > 0; n--)
        {
            d[random.Next(d.Length)] = Special[random.Next(Special.Length)];
        }
        return d;
    }

    /// <summary>
    /// Keeps 0 to Length - 1 bytes, so at least one is lost.
    /// </summary>
    byte[] Truncate(byte[] d) => d.Length == 0 ? d : d[..random.Next(d.Length)];

    /// <summary>
    /// Overwrites the big-endian length after a chunk tag. Every offset is scanned instead of
    /// walking chunk by chunk, so tags are found even when earlier lengths are already damaged.
    /// With an old length of 6, the small shift gives -10 to 22, and -10 is written as FF FF FF F6.
    /// </summary>
    byte[] ChangeLength(byte[] d)
    {
        var chunks = new List<int>();
        for (var i = 0; i + 8 <= d.Length; i++)
        {
            if (d[i] == (byte)'M' && d[i + 1] == (byte)'T' && (d[i + 2] == (byte)'r' || d[i + 2] == (byte)'h'))
            {
                chunks.Add(i + 4);
            }
        }
        if (chunks.Count == 0)
        {
            return FlipBits(d);
        }
        var at = chunks[random.Next(chunks.Count)];
        var old = (d[at] << 24) | (d[at + 1] << 16) | (d[at + 2] << 8) | d[at + 3];
        var value = random.Next(6) switch
        {
            0 => int.MaxValue,
            1 => -1,
            2 => 0,
            3 => old + random.Next(-16, 17),
            4 => random.Next(),
            _ => old * 2,
        };
        d[at] = (byte)(value >> 24);
        d[at + 1] = (byte)(value >> 16);
        d[at + 2] = (byte)(value >> 8);
        d[at + 3] = (byte)value;
        return d;
    }

    byte[] ChangeHeader(byte[] d)
    {
        if (d.Length < 14)
        {
            return FlipBits(d);
        }
        // Offset 8, 10 or 12: the format, track count and time division of a standard MIDI header.
        // Setting the top bit (0x8000) turns a division into its SMPTE form.
        var field = 8 + 2 * random.Next(3);
        var value = random.Next(4) switch
        {
            0 => 0,
            1 => 0xFFFF,
            2 => 0x8000 | random.Next(0x8000),
            _ => random.Next(0x10000),
        };
        d[field] = (byte)(value >> 8);
        d[field + 1] = (byte)value;
        return d;
    }

    /// <summary>
    /// Joins a head of a to a tail of b. The tail keeps at least one byte unless b is empty: 10
    /// bytes cut at 4 and 20 cut at 15 give 4 + 5 = 9.
    /// </summary>
    byte[] Splice(byte[] a, byte[] b)
    {
        var cutA = a.Length == 0 ? 0 : random.Next(a.Length);
        var cutB = b.Length == 0 ? 0 : random.Next(b.Length);
        return [.. a.AsSpan(0, cutA), .. b.AsSpan(cutB)];
    }

    byte[] InsertOrDelete(byte[] d)
    {
        var at = random.Next(d.Length + 1);
        if (random.Next(2) == 0 && d.Length > 0)
        {
            // A position at the very end suits an insert but not a delete, so it is moved to the
            // last byte. With 10 bytes and at = 10, n is 1 and byte 9 goes. Empty input falls
            // through to the insert.
            var n = Math.Min(1 + random.Next(16), d.Length - Math.Min(at, d.Length - 1));
            at = Math.Min(at, d.Length - 1);
            return [.. d.AsSpan(0, at), .. d.AsSpan(at + n)];
        }
        var insert = new byte[1 + random.Next(16)];
        for (var i = 0; i < insert.Length; i++)
        {
            insert[i] = random.Next(2) == 0 ? Special[random.Next(Special.Length)] : (byte)random.Next(256);
        }
        return [.. d.AsSpan(0, at), .. insert, .. d.AsSpan(at)];
    }
}
