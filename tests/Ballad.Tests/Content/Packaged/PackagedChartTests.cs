/*
 * Compares the packaged chart files with what ChartBuilder makes from the song sources, at three
 * depths. The decrypted bytes must equal a freshly written MIDI file, NoteGeneration must read
 * back the same notes for each difficulty, and a NotesManager must build its play list from the
 * files on disk. A change to the builder or the MIDI writer that alters their output fails here
 * until the packaged files are made again.
 */
using System.Security.Cryptography;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.SongMaker;

namespace Ballad.Tests.Content.Packaged;

/// <summary>The packaged charts as the game reads them: decrypted, generated per difficulty, prepared.</summary>
public sealed class PackagedChartTests : IDisposable
{
    public static TheoryData<string> Songs() => PackagedFiles.SongIds();

    /// <summary>
    /// RemoteCfg is process-wide and xUnit disposes the test class after each case, so tuning
    /// changed during one case does not stay for the next.
    /// </summary>
    public void Dispose() => RemoteCfg.ResetToDefaults();

    static byte[] Packaged(string id) =>
        File.ReadAllBytes(PackagedContent.ChartPath(PackagedFiles.Assets, PackagedFiles.Song(id).Path));

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_chart_decrypts_with_the_configured_key_to_exactly_what_the_sources_make(string id)
    {
        var a = PackagedFiles.Arrangement(id);
        var plain = CryptoHelper.DeCryptContentFile(Packaged(id), ChartKey.Default);
        Assert.Equal(MidiWriter.Chart(a, ChartBuilder.Build(a)), plain);
        var other = ChartKey.Create("Another#Key!2024$abcdE", [1, 2, 3, 4, 5, 6, 7, 8]);
        // A wrong key must end in an exception, not in bytes that would be read as notes.
        Assert.ThrowsAny<CryptographicException>(() => CryptoHelper.DeCryptContentFile(Packaged(id), other));
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_difficulty_reads_back_with_its_notes_times_and_holds(string id)
    {
        var a = PackagedFiles.Arrangement(id);
        var expected = ChartBuilder.Build(a);
        var data = Packaged(id);
        for (var d = Difficulty.SuperEasy; d <= Difficulty.SuperHard; d++)
        {
            List<NoteData>? notes = null;
            string? error = null;
            // The callbacks run before the call returns, so both locals can be checked straight
            // away.
            NoteGeneration.LoadFileContent(data, d, list => notes = list, e => error = e, ChartKey.Default);
            Assert.Null(error);
            Assert.NotNull(notes);
            // The builder's lists are indexed by the difficulty's number, so their order must
            // follow the enum.
            var want = expected[(int)d];
            Assert.Equal(want.Count, notes.Count);
            // Sorted by time to line up with the builder's list; the order as read is compared
            // with this one after the loop.
            var got = notes.OrderBy(n => n.timeAppear).ToList();
            for (var i = 0; i < want.Count; i++)
            {
                Assert.Equal(a.SecondsPerTick * (float)want[i].Tick, got[i].timeAppear);
                Assert.Equal(want[i].Key, got[i].nodeID);
                // A note longer than 86 ticks is a hold: 86 still gives Single, 87 gives Multi.
                Assert.Equal(want[i].Length > 86 ? NoteDataType.Multi : NoteDataType.Single, got[i].type);
            }
            // Note-off order is play order: no note of a difficulty is held over the next one.
            Assert.Equal(got, notes);
        }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_note_list_builds_as_the_game_builds_it_from_the_packaged_files(string id)
    {
        var item = ItemContainer.JsonDecode(File.ReadAllText(PackagedContent.SongConfigPath(PackagedFiles.Assets)))[PackagedFiles.Song(id).Path];
        var easy = ChartBuilder.Build(PackagedFiles.Arrangement(id))[(int)Difficulty.Easy];
        // No game is started here, so the key and the folder are set by hand.
        var m = new NotesManager
        {
            chartKey = ChartKey.Default,
            persistentDataPath = Path.Combine(PackagedFiles.Assets, PackagedContent.SongsFolder),
        };
        // Capture must begin before the load, because the difficulty and note count it reports are
        // checked through the log.
        using var log = Log.Capture();
        m.LoadNoteData(item, false, null);

        Assert.False(m.isBpm);
        Assert.True(m.isMidiSwitchBg);
        Assert.Contains("resSucess:Easy-" + easy.Count, log.Messages(LogLevel.Info));
        // Nothing is filtered away: the lead-in note, every Easy note, two run-out notes.
        Assert.Equal(easy.Count + 3, m.noteCount);
        Assert.Equal(m.noteCount, m.noteDatas.Count);
        Assert.Equal(-1, m.noteDatas[0].nodeID);
        // Index 0 is the lead-in note, so the limits are checked from 1 on.
        for (var i = 1; i < m.noteDatas.Count; i++)
        {
            var jump = m.noteDatas[i].duration;
            // The filter's shortest time is the lower limit and Easy's longest planned gap the
            // upper one, with 1 ms to spare for rounding.
            Assert.InRange(jump, RemoteCfg.MidiFilter_MinTime, (float)ChartBuilder.Plans[(int)Difficulty.Easy].MaxGapSeconds + 0.001f);
        }
        // Keys that leave 4 when divided by 12 become switch notes, for example 64 (5 × 12 + 4).
        // The counts agree only if no such note is lost and no other note is turned into a switch.
        Assert.Equal(easy.Count(n => n.Key % 12 == 4), m.noteDatas.Count(n => n.stringIndex == NotesManager.SWITCH_NOTE));
    }
}
