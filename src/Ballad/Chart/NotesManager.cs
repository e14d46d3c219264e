using System.Globalization;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Chart;

/// <summary>
/// The note list of the song about to be played: picks the chart's difficulty, thins notes that
/// come too close, adds the lead-in and run-out notes and turns durations into jump times; with
/// no usable chart it lays an even beat grid from the song's tempo.
/// </summary>
public sealed class NotesManager : PersistentSingleton<NotesManager>, IPlayedChart
{
    public const int SWITCH_NOTE = 4;
    public const float LONG_JUMP_MIN = 0.8f;
    /// <summary>Only notes later than this move by the filter's shift.</summary>
    public const float FilterShift = 0.02f;
    /// <summary>More beats than this means the song's tempo or length is not believable.</summary>
    public const int MaxGridNotes = 100_000;

    /// <summary>Tried in this order; the first that yields a note wins.</summary>
    public static readonly Difficulty[] DifficultyOrder =
        [Difficulty.Easy, Difficulty.Normal, Difficulty.Advanced, Difficulty.NUM_TYPE, Difficulty.SuperEasy, Difficulty.SuperHard];

    /// <summary>The gentlest chart that has notes comes first: the tutorial's easier first run.</summary>
    public static readonly Difficulty[] GentlestOrder =
        [Difficulty.SuperEasy, Difficulty.Easy, Difficulty.Normal, Difficulty.Advanced, Difficulty.SuperHard];

    /// <summary>Whether a song's chart is read gentlest first; the composition root hands in the tutorial's rule.</summary>
    public Func<Item, bool> gentlestFirst = _ => false;

    /// <summary>The song player, for the beat grid's length; the kernel's when left null.</summary>
    public ISongLength? songPlayer;

    /// <summary>The spawner, for the track's centre line; the kernel's (the game scene's) when left null.</summary>
    public ITrackAxis? spawner;

    T? KernelPart<T>() where T : class => IsAttached ? Kernel.Instances.Get<T>() : null;

    /// <summary>The difficulty the player chose for a song, tried before the usual order; none when null or when it gives null.</summary>
    public Func<Item, Difficulty?>? chosenDifficulty;

    /// <summary>The difficulty whose notes the list holds; null for a beat grid.</summary>
    public Difficulty? loadedDifficulty { get; private set; }

    /// <summary>The order the difficulties are tried in for a song: the chosen one, then the usual order (gentlest first in the tutorial's run).</summary>
    public IEnumerable<Difficulty> OrderFor(Item song)
    {
        var order = gentlestFirst(song) ? GentlestOrder : DifficultyOrder;
        return chosenDifficulty?.Invoke(song) is { } chosen ? order.Where(d => d != chosen).Prepend(chosen) : order;
    }

    public List<NoteData> noteDatas = [];
    public int noteCount;
    public bool isMidiSwitchBg = true;
    public float firstJumpTime;
    public Item? song;

    Item? IPlayedChart.song => song;
    public bool isBpm;

    /// <summary>Why the chart handed in gave no notes (it could not be decrypted or read), so the beat grid plays; null otherwise.</summary>
    public string? chartProblem;

    /// <summary>The chart key; the configured one when null.</summary>
    public ChartKey? chartKey;

    /// <summary>Folder holding downloaded charts; the resolved data folder when null.</summary>
    public string? persistentDataPath;

    /// <summary>A packaged song's chart in the installation (read when the data folder has no copy of its own).</summary>
    public Func<string, string?> packagedChart = _ => null;

    public void LoadNoteData(Item song, bool rawNote, byte[]? rawData)
    {
        isMidiSwitchBg = false;
        chartProblem = null;
        this.song = song;
        noteCount = 0;
        noteDatas = [];
        firstJumpTime = 0;
        loadedDifficulty = null;

        if (rawData is null && song.midi == 1)
        {
            rawData = ReadLocalChart(song);
        }
        if (rawData is not null && rawData.Length > 10)
        {
            isBpm = false;
            foreach (var d in OrderFor(song))
            {
                LoadNote(rawData, d);
            }
            FilterNote(rawNote);
            if (noteCount == 1)
            {
                // One landing has no next note to jump to: the run would never reach its end.
                Log.Warning("the chart holds a single note: beat grid instead");
                noteDatas = [];
                noteCount = 0;
                loadedDifficulty = null;
            }
            else
            {
                if (!rawNote)
                {
                    AddNecessaryNotes();
                    AddDuration();
                }
                if (noteCount > 0)
                {
                    chartProblem = null;
                    return;
                }
                // A chart that gives nothing (wrong key, damaged, no notes) still leaves the song playable.
                Log.Warning("no notes in the chart: beat grid instead");
            }
        }
        isBpm = true;
        loadedDifficulty = null;
        BuidMidiNote(song);
    }

    byte[]? ReadLocalChart(Item song)
    {
        if (string.IsNullOrEmpty(song.path))
        {
            return null;
        }
        var name = ChartName(song.path);
        try
        {
            var folder = persistentDataPath ?? DataPaths.Resolve(Environment.GetCommandLineArgs()).DataFolder;
            if (LocalChartPath(folder, song.path) is not { } file)
            {
                Log.Warning("chart path leaves the data folder: " + song.path);
                return null;
            }
            if (!File.Exists(file) && packagedChart(ChartName(song.path)) is { } installed)
            {
                file = installed;
            }
            // Only a chart-sized regular file: a pipe or device in the data folder is not read.
            return ChartFile.Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            // A path that cannot name a file (a NUL in it, say) gives no chart, as an unreadable file does.
            Log.Warning("chart not readable: " + name.Replace("\0", "\\0", StringComparison.Ordinal) + " (" + e.GetType().Name + ")");
            return null;
        }
    }

    static string ChartName(string songPath) => songPath.Replace(".mp3", ".bin").Replace(".m4a", ".bin");

    /// <summary>
    /// Where a song's chart is kept: the data folder, then the song's path with ".mp3" (or ".m4a")
    /// made ".bin"; null when that would lead out of the data folder (the path comes from a catalog).
    /// </summary>
    public static string? LocalChartPath(string dataFolder, string songPath)
    {
        var folder = Path.GetFullPath(dataFolder);
        var file = Path.GetFullPath(Path.Combine(folder, ChartName(songPath).TrimStart('/', '\\')));
        return file.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? file : null;
    }

    public void LoadNote(byte[] data, Difficulty difficulty)
    {
        if (noteCount != 0)
        {
            return;
        }
        try
        {
            NoteGeneration.LoadFileContent(
                data,
                difficulty,
                list =>
                {
                    noteDatas = list;
                    noteCount = list.Count;
                    loadedDifficulty = list.Count > 0 && difficulty < Difficulty.NUM_TYPE ? difficulty : null;
                    Log.Info("resSucess:" + difficulty + "-" + noteCount);
                },
                message => Log.Error("Error:" + difficulty + "-" + message),
                chartKey);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var message = e.InnerException is null ? e.Message : e.Message + " " + e.InnerException.Message;
            Log.Error("Error:" + difficulty + "-" + message);
            chartProblem ??= e is System.Security.Cryptography.CryptographicException ? "the chart cannot be decrypted" : "the chart cannot be read: " + message;
        }
    }

    /// <summary>Shifts notes 0.02 s earlier, spreads colour-switch marks to a note at the same time, drops notes closer than the minimum gap.</summary>
    public void FilterNote(bool rawNote)
    {
        _ = rawNote;
        if (noteDatas.Count < 2)
        {
            return;
        }
        foreach (var n in noteDatas)
        {
            if (n.timeAppear > FilterShift)
            {
                n.timeAppear -= FilterShift;
            }
        }
        // One pass keeping notes in place: the previous kept note is the last one written, the
        // next one is still where it was.
        var lastKept = 0f;
        var kept = 0;
        var count = noteDatas.Count;
        for (var i = 0; i < count; i++)
        {
            var n = noteDatas[i];
            if (n.stringIndex == SWITCH_NOTE)
            {
                isMidiSwitchBg = true;
                if (kept > 0 && Approximately(noteDatas[kept - 1].timeAppear, n.timeAppear))
                {
                    noteDatas[kept - 1].stringIndex = SWITCH_NOTE;
                }
                else if (i + 1 < count && Approximately(noteDatas[i + 1].timeAppear, n.timeAppear))
                {
                    noteDatas[i + 1].stringIndex = SWITCH_NOTE;
                }
            }
            if (kept > 0 && n.timeAppear - lastKept < Tuning.MidiFilter_MinTime)
            {
                continue;
            }
            lastKept = n.timeAppear;
            noteDatas[kept++] = n;
        }
        noteDatas.RemoveRange(kept, count - kept);
        noteCount = noteDatas.Count;
    }

    /// <summary>Equal within a millionth of the larger value, or 8 of the smallest positive float near 0.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>The lead-in note the ball starts on, the marks at the end and the two run-out notes.</summary>
    public void AddNecessaryNotes()
    {
        if (noteDatas.Count < 2)
        {
            if (noteDatas.Count == 1)
            {
                // A lone note has no gap to measure: its jump lasts one beat of the song.
                firstJumpTime = song is { bmp: > 0 } ? 60f / song.bmp : 0.5f;
            }
            return;
        }
        firstJumpTime = noteDatas[1].timeAppear - noteDatas[0].timeAppear;
        var leadIn = noteDatas[0].timeAppear - firstJumpTime;
        if (leadIn > 0)
        {
            noteDatas.Insert(0, new NoteData { timeAppear = leadIn, nodeID = -1 });
        }
        noteDatas[^1].nodeID = -1;
        noteDatas[^2].nodeID = -1;
        for (var k = 0; k < 2; k++)
        {
            noteDatas.Add(new NoteData { timeAppear = noteDatas[^1].timeAppear + firstJumpTime, nodeID = -1 });
        }
        noteCount = noteDatas.Count;
    }

    /// <summary>Every note's duration becomes the flight time of the jump that lands on it.</summary>
    public void AddDuration()
    {
        for (var i = 0; i < noteDatas.Count; i++)
        {
            noteDatas[i].duration = i == 0 ? firstJumpTime : noteDatas[i].timeAppear - noteDatas[i - 1].timeAppear;
        }
    }

    /// <summary>An even beat grid over the song's audio from its tempo.</summary>
    public void BuidMidiNote(Item song)
    {
        var beat = 60f / song.bmp;
        var player = songPlayer ?? KernelPart<ISongLength>();
        var length = player?.musicLength ?? 0f;
        if (player is null)
        {
            Log.Warning("no song player: the beat grid has no song length");
        }
        var beats = length / beat;
        noteDatas = [];
        noteCount = 0;
        if (!(beats >= 1))
        {
            return;
        }
        if (beats > MaxGridNotes)
        {
            Log.Warning($"beat grid of {beats:0} notes refused (bmp {song.bmp}, length {length} s)");
            return;
        }
        var count = (int)beats;
        noteDatas.Capacity = count;
        var time = song.startTime;
        for (var i = 0; i < count; i++)
        {
            noteDatas.Add(new NoteData { timeAppear = time, duration = beat, nodeID = i == 0 || i == count - 1 ? -1 : 0 });
            time += beat;
        }
        noteCount = count;
    }

    /// <summary>Its game's tuning; a detached note list (a chart tool's) reads this flow's.</summary>
    TuningValues Tuning => IsAttached ? RemoteCfg.Of(Kernel) : RemoteCfg.Current;

    /// <summary>Sideways position for a tile: further from the axis the longer the jump.</summary>
    public float PopulatePositionX(float positionX, float duration)
    {
        var t = (duration - Tuning.MidiFilter_MinTime - 0.07f) / (Tuning.MidiFilter_HardTime - Tuning.MidiFilter_MinTime - 0.07f);
        // Tuned values that make the range empty give NaN: treat it as the shortest jump.
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        var offset = 1.5f * t;
        return ((spawner ?? KernelPart<ITrackAxis>())?.axisX ?? 0f) + offset * (positionX < 0 ? -1f : 1f);
    }

    /// <summary>Splits every jump of 0.8 s or more into equal jumps about half a second long.</summary>
    public void PreventLongJump()
    {
        var i = 0;
        while (i < noteDatas.Count)
        {
            var note = noteDatas[i];
            if (!(note.duration >= LONG_JUMP_MIN))
            {
                i++;
                continue;
            }
            var n = (int)MathF.Round(note.duration * 2f, MidpointRounding.ToEven);
            var d = note.duration / n;
            note.duration = d;
            note.timeAppear -= (n - 1) * d;
            var time = note.timeAppear;
            for (var k = 1; k < n; k++)
            {
                time += d;
                noteDatas.Insert(i + k, new NoteData { timeAppear = time, duration = d, nodeID = -1 });
            }
            i += n;
        }
        noteCount = noteDatas.Count;
    }

    public string NotesToString()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var n in noteDatas)
        {
            sb.Append(MathF.Round(n.timeAppear, 2, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture)).Append(' ');
        }
        return sb.ToString();
    }

    public void StringToNotes(string data)
    {
        noteDatas = [];
        var last = 0f;
        foreach (var piece in data.Replace('\n', ' ').Split(' '))
        {
            if (piece.Length == 0)
            {
                continue;
            }
            if (!float.TryParse(piece.Trim(), NumberStyles.Float, CultureInfo.CurrentCulture, out var value))
            {
                value = 0;
            }
            if (value - last > 15f)
            {
                break;
            }
            if (value > 0)
            {
                noteDatas.Add(new NoteData { timeAppear = value });
                last = value;
            }
        }
        noteDatas.Sort((a, b) => a.timeAppear.CompareTo(b.timeAppear));
        noteCount = noteDatas.Count;
    }
}

/// <summary>What the result screen reads of the run's chart: the difficulty played, null for a beat grid.</summary>
public interface IPlayedChart
{
    Difficulty? loadedDifficulty { get; }

    /// <summary>The song whose chart is loaded.</summary>
    Item? song { get; }
}
