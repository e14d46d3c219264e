using Ballad.Content;
using Ballad.Engine;

namespace Ballad.Chart;

/// <summary>
/// The first chart a process loads pays for the cipher's native library, the key derivation and
/// the compilation of the reader and the note generator: about 25 ms, against 1 ms for the next
/// one. Started with the game, this pays it on a worker on a small chart of its own, so the
/// first song's load costs what later ones do.
/// </summary>
public static class ChartWarmUp
{
    public static Task Start(ChartKey? key = null) => Task.Run(() => Run(key ?? GlobalKey.Current));

    static void Run(ChartKey key)
    {
        try
        {
            WarmUp(key);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only time is lost: the first song pays for it instead.
            Log.Warning("chart warm-up: " + e.Message);
        }
    }

    static void WarmUp(ChartKey key)
    {
        // A few notes on every difficulty's keys, so every generator path is taken.
        var notes = new List<TimedNote>();
        var t = 0.5;
        foreach (var d in NotesManager.DifficultyOrder.Where(d => d != Difficulty.NUM_TYPE))
        {
            foreach (var k in ChartMaker.KeysOf(d))
            {
                notes.Add(new TimedNote(t, 0.1, k));
                t += 0.25;
            }
        }
        var chart = CryptoHelper.EnCryptContentFile(ChartMaker.Write(ChartMaker.DefaultTempo, notes), key);
        var song = new Item { path = "warm-up.mp3", bmp = 120, midi = 1 };
        var m = new NotesManager { chartKey = key };
        foreach (var d in NotesManager.DifficultyOrder)
        {
            NoteGeneration.LoadFileContent(chart, d, list => m.noteDatas = list, null, key);
        }
        m.song = song;
        m.noteCount = m.noteDatas.Count;
        m.FilterNote(false);
        m.AddNecessaryNotes();
        m.AddDuration();
    }
}
