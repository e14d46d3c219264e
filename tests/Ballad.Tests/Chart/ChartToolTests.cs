/*
 * Drives the chart tool's command line from end to end in a temporary folder, checking exit codes,
 * console text and the files left behind. The constructor writes the key settings before each
 * test, `Run` passes that folder to `Program.Run` with two string writers, and `Dispose` deletes
 * it. Later steps read files that earlier ones wrote: make gives `chart.mid`, encrypt turns it
 * into `chart.bin`, and inspect and decrypt read that. One test calls `ChartMaker` directly to
 * compare note times, and the malformed-key test bypasses `Run` to supply its own environment
 * lookup.
 */
using Ballad.Chart;
using Ballad.ChartTool;

namespace Ballad.Tests.Chart;

public sealed class ChartToolTests : IDisposable
{
    /// <summary>
    /// The value is distinctive enough for `Run` to search all output for it, so every command run
    /// through that helper is also a test that the password is not printed.
    /// </summary>
    const string Password = "Tool!Key#2024$abcdEFGH";
    readonly string dir = Directory.CreateTempSubdirectory("ballad-chart-").FullName;

    /// <summary>
    /// The `$$` prefix makes single braces literal JSON and double braces the interpolation, so the
    /// password written here and the one searched for in `Run` cannot drift apart.
    /// </summary>
    public ChartToolTests() =>
        File.WriteAllText(Path.Combine(dir, "settings.json"), $$"""{ "chart_password": "{{Password}}", "chart_salt": "A1B2C3D4E5F60718" }""");

    public void Dispose() => Directory.Delete(dir, true);

    string P(string name) => Path.Combine(dir, name);

    (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The data folder goes last, so even the row with no arguments reaches the tool with
        // `--data-dir` and still has to produce the usage message.
        var code = Program.Run([.. args, "--data-dir", dir], o, e);
        Assert.DoesNotContain(Password, o.ToString());
        Assert.DoesNotContain(Password, e.ToString());
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("greensleeves.mid")]
    [InlineData("drowsy-maggie.mid")]
    [InlineData("scarborough-fair.mid")]
    public void MakeThenEncryptThenInspectShowsNotesInEveryDifficulty(string melody)
    {
        Assert.Equal(0, Run("make", Path.Combine(ChartFixtures.CorpusFolder, melody), P("chart.mid")).Code);
        Assert.Equal(0, Run("encrypt", P("chart.mid"), P("chart.bin")).Code);
        var (code, json, _) = Run("inspect", P("chart.bin"), "--json");
        Assert.Equal(0, code);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var rows = doc.RootElement.GetProperty("difficulties").EnumerateArray().ToList();
        Assert.Equal(5, rows.Count);
        Assert.All(rows, r => Assert.True(r.GetProperty("notes").GetInt32() >= 2, r.ToString()));
        // The comparison is strict against the filter's current minimum time, since a chart with
        // closer notes would lose some of them when it is prepared for play.
        Assert.All(rows, r => Assert.True(r.GetProperty("minGap").GetSingle() > Ballad.Core.Tuning.RemoteCfg.MidiFilter_MinTime, r.ToString()));
        var counts = rows.Select(r => r.GetProperty("notes").GetInt32()).ToList();
        // The rows must run from the easiest to the hardest difficulty, with Easy at index 1. The
        // count check on the prepared notes below relies on that position.
        Assert.True(counts[0] <= counts[1] && counts[1] <= counts[2] && counts[2] <= counts[3] && counts[3] <= counts[4], string.Join(",", counts));

        var prepared = doc.RootElement.GetProperty("prepared");
        Assert.Equal("Easy", prepared.GetProperty("difficulty").GetString());
        Assert.False(prepared.GetProperty("beatGrid").GetBoolean());
        // No note is lost to the game's filter: the easy notes plus run-out (and maybe lead-in) notes.
        Assert.InRange(prepared.GetProperty("count").GetInt32(), counts[1] + 2, counts[1] + 3);

        // The decrypted file is the chart that was made.
        Assert.Equal(0, Run("decrypt", P("chart.bin"), P("back.mid")).Code);
        Assert.Equal(File.ReadAllBytes(P("chart.mid")), File.ReadAllBytes(P("back.mid")));
    }

    [Fact]
    public void MadeChartsKeepTheMelodysTimingThroughTempoChanges()
    {
        var melody = File.ReadAllBytes(Path.Combine(ChartFixtures.CorpusFolder, "scarborough-fair.mid"));
        var made = ChartMaker.Make(melody, 0.15);
        var source = ChartMaker.TopLine(ChartMaker.ReadNotes(new BinaryContentFile(melody), out _));
        var notes = new List<NoteData>();
        // The notes arrive through the callback, which replaces the empty list. Were it not called
        // before the method returned, the count check below would compare against 0.
        new ContentNoteGenerator().GenerateNotes(made.Midi, Difficulty.SuperHard, null, l => notes = l, null);
        // The hardest chart keeps every note; times agree within a tick, also after the slower last verse.
        Assert.Equal(source.Count, notes.Count);
        // `Zip` stops at the shorter list, so the equal counts asserted first are what make this
        // cover every note.
        Assert.All(source.Zip(notes), p => Assert.Equal(p.First.Start, p.Second.timeAppear, 0.002));
        // A stringIndex of 4 is the colour switch mark (`NotesManager.SWITCH_NOTE`), which would
        // change how the filter handles the note.
        Assert.DoesNotContain(notes, n => n.stringIndex == 4);
    }

    [Fact]
    public void InspectRefusesAChartOfAnotherKeyAndReadsPlainMidi()
    {
        var chart = ChartMaker.Make(File.ReadAllBytes(Path.Combine(ChartFixtures.CorpusFolder, "soldiers-joy.mid")), 0.15).Midi;
        // The chart is written with the default key while the tool takes its key from
        // `settings.json`, so decryption has to fail and end with exit code 1.
        File.WriteAllBytes(P("other.bin"), CryptoHelper.EnCryptContentFile(chart, ChartKey.Default));
        var (code, _, err) = Run("inspect", P("other.bin"));
        Assert.Equal(1, code);
        Assert.Contains("does not decrypt", err);

        File.WriteAllBytes(P("plain.mid"), chart);
        var (ok, table, _) = Run("inspect", P("plain.mid"), "--bpm", "120", "--length", "10");
        Assert.Equal(0, ok);
        Assert.Contains("prepared:", table);
        Assert.Contains("from Easy", table);
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a piece of the message. Code 2 stands for a
    /// command line that cannot be understood, code 1 for a file that cannot be read, used or
    /// written.
    /// </summary>
    public static TheoryData<string[], int, string> BadCommandLines() => new()
    {
        { [], 2, "usage" },
        { ["frobnicate"], 2, "unknown command" },
        { ["encrypt", "only-one"], 2, "takes" },
        { ["make", "a", "b", "--min-time", "fast"], 2, "number" },
        { ["inspect", "x", "--colour"], 2, "unknown option" },
        { ["encrypt", "missing.mid", "out.bin"], 1, "cannot read" },
        { ["encrypt", "notmidi.txt", "out.bin"], 1, "not a MIDI file" },
        { ["decrypt", "notmidi.txt", "out.mid"], 1, "does not decrypt" },
        { ["make", "notmidi.txt", "out.mid"], 1, "not a MIDI file" },
        { ["make", "one-note.mid", "out.mid"], 1, "at least 2" },
        { ["inspect", "garbage.bin"], 1, "" },
        { ["encrypt", "/dev/zero", "out.bin"], 1, "not a regular file" },
        { ["inspect", "sub.d"], 1, "is a folder" },
        { ["encrypt", "one-note.mid", "sub.d"], 1, "cannot write" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadInputGivesAMessageAndAnExitCode(string[] args, int code, string message)
    {
        File.WriteAllText(P("notmidi.txt"), "hello, not a chart");
        Directory.CreateDirectory(P("sub.d"));
        File.WriteAllBytes(P("one-note.mid"), Smf.File(1, 96, Smf.Notes((60, 0, 96))));
        // This text is encrypted with the tool's own key, so decryption succeeds and the failure
        // has to come from reading the result as MIDI.
        File.WriteAllBytes(P("garbage.bin"), CryptoHelper.EnCryptContentFile("not midi at all"u8.ToArray(), ChartKey.Create(Password, Convert.FromHexString("A11A8242A972E442"))));
        // A dot marks an argument as a file name inside the test folder: `sub.d` becomes a full
        // path, while `frobnicate`, `--min-time` and `/dev/zero` pass unchanged.
        var full = args.Select(a => a.Contains('.') ? P(a) : a).ToArray();
        var (actual, output, err) = Run(full);
        Assert.Equal(code, actual);
        Assert.Contains(message, err + output);
        // A failed command must leave neither its output file nor a temporary one, so a caller
        // cannot mistake a partial result for a chart.
        Assert.False(File.Exists(P("out.bin")) || File.Exists(P("out.mid")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// Each row holds the settings text, the password given by the environment (or null) and the
    /// expected message. The message has to name the source too: the third row's bad password comes
    /// from the environment, not the file.
    /// </summary>
    public static TheoryData<string, string?, string> MalformedKeySettings() => new()
    {
        { """{ "chart_password": "Sh0rtKey", "chart_salt": "A1B2C3D4E5F60718" }""", null, "the chart_password setting (settings.json)" },
        { """{ "chart_password": "Tool!Key#2024$abcdEFGH", "chart_salt": "Sh0rtKey" }""", null, "the chart_salt setting (settings.json)" },
        { """{ "chart_salt": "A1B2C3D4E5F60718" }""", "Sh0rtKey", "the chart_password setting (the environment variable BALLAD_CHART_PASSWORD)" },
        { """{ "chart_password": "Sh0rtKey", """, null, "settings.json ignored: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(MalformedKeySettings))]
    public void AMalformedKeySettingStopsTheToolNamingItButNeverItsValue(string settings, string? environmentPassword, string message)
    {
        File.WriteAllText(Path.Combine(dir, "settings.json"), settings);
        File.WriteAllBytes(P("melody.mid"), Smf.File(1, 96, Smf.Notes((60, 0, 96))));
        var o = new StringWriter();
        var e = new StringWriter();

        // The lookup answers for one variable and gives null for other names, so a key variable
        // set on the machine running the tests does not reach the tool through it.
        var code = Program.Run(["encrypt", P("melody.mid"), P("out.bin"), "--data-dir", dir], o, e,
            name => name == "BALLAD_CHART_PASSWORD" ? environmentPassword : null);

        Assert.Equal(1, code);
        Assert.Contains(message, e.ToString());
        // Each row hides the same marker in its malformed value, so this single search covers both
        // settings, both sources and the broken JSON.
        Assert.DoesNotContain("Sh0rtKey", o.ToString() + e.ToString());
        Assert.False(File.Exists(P("out.bin")));
    }

    [Fact]
    public void UsageNamesEveryCommand()
    {
        var (code, o, _) = Run("help");
        Assert.Equal(0, code);
        Assert.All(new[] { "encrypt", "decrypt", "inspect", "make", "--json", "--data-dir", "exit codes" }, w => Assert.Contains(w, o));
    }
}
