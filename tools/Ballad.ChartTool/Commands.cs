/*
 * Carries out the chart commands that Program.Run dispatches to once the key is resolved. Each
 * command checks its argument count, reads its input whole through ReadFile, does its work in
 * memory and only then writes a file or a report, so bad input leaves an existing output
 * untouched. Expected failures of reading, parsing, decrypting and writing are rethrown as
 * InputException with the file's name, which Run turns into exit code 1.
 */
using System.Security.Cryptography;
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Platform;

namespace Ballad.ChartTool;

static class Commands
{
    public static int Encrypt(Cli cli, ChartKey key, TextWriter stdout)
    {
        cli.Expect(2, "<in.mid> <out.bin>");
        var plain = ReadFile(cli.Positional[0]);
        // The parsed result is dropped: the call is there to throw on input that is not MIDI
        // before anything is encrypted or written.
        ParseMidi(plain, cli.Positional[0]);
        WriteFile(cli.Positional[1], CryptoHelper.EnCryptContentFile(plain, key));
        stdout.WriteLine($"encrypted {cli.Positional[0]} -> {cli.Positional[1]}");
        return 0;
    }

    public static int Decrypt(Cli cli, ChartKey key, TextWriter stdout)
    {
        cli.Expect(2, "<in.bin> <out.mid>");
        var plain = Decrypted(ReadFile(cli.Positional[0]), cli.Positional[0], key);
        WriteFile(cli.Positional[1], plain);
        stdout.WriteLine($"decrypted {cli.Positional[0]} -> {cli.Positional[1]}");
        return 0;
    }

    public static int Make(Cli cli, ChartKey key, TextWriter stdout)
    {
        cli.Expect(2, "<melody.mid> <out>");
        // Number gives null only when the option is absent, so an explicit "--min-time 0" stays 0
        // and does not fall back to the tuned value.
        var minTime = cli.Number("--min-time") ?? RemoteCfg.MidiFilter_MinTime;
        var melody = ReadFile(cli.Positional[0]);
        ChartMaker.Result made;
        try
        {
            made = ChartMaker.Make(melody, minTime);
        }
        catch (MidiLoadException e)
        {
            throw new InputException($"{cli.Positional[0]} is not a MIDI file: {e.InnerException?.Message}");
        }
        catch (InvalidDataException e)
        {
            throw new InputException($"{cli.Positional[0]}: {e.Message}");
        }
        var output = cli.Has("--encrypt") ? CryptoHelper.EnCryptContentFile(made.Midi, key) : made.Midi;
        WriteFile(cli.Positional[1], output);
        // Indexing with ^1 relies on Make returning at least one melody note.
        stdout.WriteLine($"melody: {made.Melody.Count} notes, {made.Melody[^1].Start:0.00} s; tempo {made.Tempo} us per quarter note");
        foreach (var (d, notes) in made.Charts)
        {
            stdout.WriteLine($"  {d,-10} {notes.Count,5} notes, keys {string.Join(",", notes.Select(n => n.Key).Distinct().Order())}");
        }
        stdout.WriteLine($"wrote {(cli.Has("--encrypt") ? "encrypted chart" : "chart MIDI")} {cli.Positional[1]}");
        return 0;
    }

    public static int Inspect(Cli cli, ChartKey key, TextWriter stdout)
    {
        cli.Expect(1, "<chart>");
        var bytes = ReadFile(cli.Positional[0]);
        var report = ChartReport.Build(bytes, key, cli.Number("--bpm"), cli.Number("--length"), cli.Number("--start"));
        // Without decrypted bytes there is nothing to print, so the report's error becomes an
        // InputException. With them the report is printed even if File is null, and only the exit
        // code 1 tells a script that the content was not usable.
        if (report.Decrypted is null)
        {
            throw new InputException($"{cli.Positional[0]}: {report.Error}");
        }
        stdout.Write(cli.Has("--json") ? report.ToJson() : report.ToTable());
        return report.File is null ? 1 : 0;
    }

    internal static byte[] Decrypted(byte[] data, string name, ChartKey key)
    {
        try
        {
            return CryptoHelper.DeCryptContentFile(data, key);
        }
        catch (CryptographicException)
        {
            throw new InputException($"{name} does not decrypt with the configured chart key (wrong key, or not a chart file)");
        }
    }

    internal static BinaryContentFile ParseMidi(byte[] data, string name)
    {
        try
        {
            return new BinaryContentFile(data);
        }
        catch (MidiLoadException e)
        {
            throw new InputException($"{name} is not a MIDI file this game reads: {e.InnerException?.Message}");
        }
    }

    // Charts and melodies are small: a folder, a device, a pipe or a huge file is refused unread.
    static byte[] ReadFile(string path)
    {
        try
        {
            return RegularFile.ReadAll(path, ChartFile.MaxBytes, "chart");
        }
        catch (InvalidDataException e)
        {
            throw new InputException("cannot read " + e.Message);
        }
    }

    /// <summary>
    /// Writes beside the target and then moves over it, so a write that fails midway leaves the old
    /// file as it was. The temporary name is the full path plus ".tmp", in the same folder, which
    /// keeps the move a rename within one volume.
    /// </summary>
    static void WriteFile(string path, byte[] data)
    {
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            temp = full + ".tmp";
            File.WriteAllBytes(temp, data);
            File.Move(temp, full, overwrite: true);
            // Null tells the finally block that the move succeeded and no temporary file is left
            // to delete.
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputException($"cannot write {path}: {e.Message}");
        }
        finally
        {
            // A failed move leaves no half-made file beside the one asked for.
            if (temp is not null)
            {
                try
                {
                    // A failed delete is swallowed so that it cannot replace the InputException
                    // already on its way to the caller.
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }
}
