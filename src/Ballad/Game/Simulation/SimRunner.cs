using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.Platform;

namespace Ballad.Game.Simulation;

/// <summary>What to simulate: the chart (a file or a beat grid), frame rate and noise, the steering.</summary>
public sealed record SimOptions
{
    public string? chart;
    public float bpm = 120f;
    public float length = 60f;
    public Difficulty? difficulty;
    public float fps = 60f;
    public float jitter;
    public string steer = "perfect";
    public bool endless;
    public int seed = 1;
    /// <summary>Endless runs stop after this many laps of the chart (--laps).</summary>
    public int endlessLaps = 3;
    /// <summary>The virtual device's start latency and position jitter, seconds (not on the command line).</summary>
    public float startLatency;
    public float positionJitter;
    /// <summary>Note indices whose tiles the bot steers clear of, once each in every run (--miss-at, repeatable).</summary>
    public IReadOnlyList<int> missAt = [];
    /// <summary>Free continues taken per run when the continue screen comes up (--continues).</summary>
    public int continues;
    /// <summary>Runs played after the first, each as the result screen's replay (--replays).</summary>
    public int replays;
    /// <summary>One long frame of this many seconds (a hitch) at <see cref="hitchAt"/> simulated seconds into each run; 0 for none (--hitch S[@T]).</summary>
    public float hitch;
    public float hitchAt = 10f;
    /// <summary>A run not over this long after its song should have ended is stuck.</summary>
    public float stuckAfter = 30f;
    /// <summary>A bot of the caller's own making in place of <see cref="steer"/>'s (not on the command line).</summary>
    public Func<int, SteeringBot>? bot;
    /// <summary>Safety stop in simulated seconds (a run that never ends).</summary>
    public float maxSeconds = 3600f;
    /// <summary>The run's screens and scenery as the window's game has them (not on the command line).</summary>
    public bool screens;

    public static SimOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new SimOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new FormatException(a + " needs a value");
                }
                return args[++i];
            }
            static float Num(string s, string name) =>
                float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                    ? v : throw new FormatException(name + ": not a number: " + s);
            static int Count(string s, string name) =>
                int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException(name + ": not a whole number of at least 0: " + s);
            try
            {
                switch (a)
                {
                    case "--chart": o = o with { chart = Next() }; break;
                    case "--bpm": o = o with { bpm = Num(Next(), a) }; break;
                    case "--length": o = o with { length = Num(Next(), a) }; break;
                    case "--fps": o = o with { fps = Num(Next(), a) }; break;
                    case "--jitter": o = o with { jitter = Num(Next(), a) }; break;
                    case "--seed": o = o with { seed = (int)Num(Next(), a) }; break;
                    case "--endless": o = o with { endless = true }; break;
                    case "--laps": o = o with { endlessLaps = Math.Max(1, Count(Next(), a)) }; break;
                    case "--hitch":
                        // S, or S@T: one frame of S seconds, T seconds into each run (10 s by default).
                        var h = Next().Split('@');
                        o = o with { hitch = Num(h[0], a), hitchAt = h.Length > 1 ? Num(h[1], a) : o.hitchAt };
                        break;
                    case "--replays": o = o with { replays = Count(Next(), a) }; break;
                    case "--continues": o = o with { continues = Count(Next(), a) }; break;
                    case "--miss-at": o = o with { missAt = [.. o.missAt, Count(Next(), a)] }; break;
                    case "--steer":
                        var s = Next();
                        if (s is not ("perfect" or "human" or "keys" or "none" or "auto"))
                        {
                            throw new FormatException("--steer: perfect, human, keys, none or auto");
                        }
                        o = o with { steer = s };
                        break;
                    case "--difficulty":
                        var d = Next();
                        if (!Enum.TryParse<Difficulty>(d, ignoreCase: true, out var diff) || diff == Difficulty.NUM_TYPE || !Enum.IsDefined(diff))
                        {
                            throw new FormatException("--difficulty: SuperEasy, Easy, Normal, Advanced or SuperHard");
                        }
                        o = o with { difficulty = diff };
                        break;
                    default:
                        throw new FormatException("unknown option " + a);
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return o;
            }
        }
        if (o.fps < 1f || o.fps > 2000f)
        {
            error = "--fps must be between 1 and 2000";
        }
        else if (o.jitter is < 0f or >= 1f)
        {
            error = "--jitter must be at least 0 and below 1";
        }
        else if (o.hitch is < 0f or > 1f || o.hitchAt < 0f)
        {
            error = "--hitch: a frame of 0 to 1 s, at a time of at least 0";
        }
        else if (o.chart is null && (o.bpm <= 0f || o.length <= 0f))
        {
            error = "--bpm and --length must be positive";
        }
        return o;
    }
}

/// <summary>A run that cannot be set up (an unreadable chart, a chart without notes).</summary>
public sealed class SimSetupException(string message) : Exception(message);

/// <summary>The figures of one simulated run.</summary>
public sealed record SimResult
{
    public int notes;
    public int tilesLanded;
    public int misses;
    public int perfectLandings;
    public int score;
    public int stars;
    public int diamonds;
    public bool completed;
    /// <summary>Note index of the tile the ball missed; -1 when it did not fall.</summary>
    public int failedAtNote = -1;
    public int continuesUsed;
    /// <summary>The run did not end within its song's length and the grace after it.</summary>
    public bool stuck;
    /// <summary>Best stars of the song and the stars total stored once the run's result was recorded.</summary>
    public int storedBestStars;
    public int storedTotalStars;
    public int laps;
    /// <summary>An endless run stopped after its laps (not by a fall).</summary>
    public bool lapLimitReached;
    public float timeScale = 1f;
    /// <summary>The physics time scale at the start of each lap after the first (endless play).</summary>
    public List<float> lapTimeScales = [];
    /// <summary>Landing instant's song position minus the note's time, seconds, in landing order.</summary>
    public List<double> landingErrors = [];
    public double simulatedSeconds;
    public double wallSeconds;
    public int frames;
    /// <summary>Wall seconds of each frame's kernel step.</summary>
    public List<double> frameCosts = [];
    /// <summary>Bytes the kernel's steps allocated on their own thread, over the run's frames.</summary>
    public long stepAllocatedBytes;
    /// <summary>Bytes the whole process allocated over the run's frames (every thread, the loop's own included).</summary>
    public long totalAllocatedBytes;
    /// <summary>Collections of generations 0, 1 and 2 during the run's frames.</summary>
    public int[] collections = new int[3];

    public string Outcome => stuck ? "stuck"
        : completed ? "completed"
        : failedAtNote >= 0 ? "failed at note " + failedAtNote
        : lapLimitReached ? "endless, stopped after " + laps + " laps"
        : "stopped";

    public static double Percentile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.OrderBy(v => v).ToArray();
        var idx = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(idx, 0, sorted.Length - 1)];
    }

    /// <summary>Every run's figures (headed by its number when there are several), then a line per run.</summary>
    public static string Format(IReadOnlyList<SimResult> runs)
    {
        if (runs.Count == 1)
        {
            return runs[0].Format();
        }
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < runs.Count; i++)
        {
            sb.AppendLine(inv, $"run {i + 1}:");
            sb.Append(runs[i].Format());
            sb.AppendLine();
        }
        for (var i = 0; i < runs.Count; i++)
        {
            sb.AppendLine(inv, $"run {i + 1}: {runs[i].Summary}");
        }
        return sb.ToString();
    }

    /// <summary>One line: the outcome, tiles landed, score and stars.</summary>
    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"{Outcome}, {tilesLanded} of {notes} tiles, score {score}, stars {stars}{(continuesUsed > 0 ? ", continues " + continuesUsed : "")}");

    public string Format()
    {
        var abs = landingErrors.Select(Math.Abs).ToList();
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(inv, $"notes: {notes}");
        sb.AppendLine(inv, $"tiles landed: {tilesLanded}");
        sb.AppendLine(inv, $"misses: {misses}");
        if (continuesUsed > 0)
        {
            sb.AppendLine(inv, $"continues: {continuesUsed}");
        }
        sb.AppendLine(inv, $"perfect landings: {perfectLandings}");
        sb.AppendLine(inv, $"score: {score}");
        sb.AppendLine(inv, $"stars: {stars}");
        sb.AppendLine(inv, $"diamonds: {diamonds}");
        sb.AppendLine(inv, $"result: {Outcome}");
        if (laps > 1 || timeScale != 1f)
        {
            sb.AppendLine(inv, $"laps: {laps}, time scale at the end {timeScale:0.00}");
        }
        sb.AppendLine(inv, $"landing error ms: median {Percentile(abs, 0.5) * 1000:0.000}, p99 {Percentile(abs, 0.99) * 1000:0.000}, max {(abs.Count == 0 ? 0 : abs.Max()) * 1000:0.000}");
        var speed = wallSeconds > 0 ? simulatedSeconds / wallSeconds : 0;
        sb.AppendLine(inv, $"simulated seconds per wall second: {speed:0}");
        return sb.ToString();
    }
}

/// <summary>
/// Plays one run headless: the real controller, spawner and physics in the game scene, the
/// headless song as the music clock, a bot at the pointer. Opens no window.
/// </summary>
public static class SimRunner
{
    public const float ScreenWidth = 540f;
    public const float ScreenHeight = 960f;

    /// <summary>Runs a whole play and gathers the figures.</summary>
    public static SimResult Run(SimOptions o, Action<Kernel>? everyFrame = null, Action<Kernel>? atEnd = null) => RunAll(o, everyFrame, atEnd)[0];

    /// <summary>
    /// The first run and its replays in one game scene, each ended as the window ends it: a fall
    /// brings the continue screen (taken free up to <see cref="SimOptions.continues"/> times, then
    /// turned down) or the result screen, whose record and replay are the controller's own.
    /// A stuck run ends the session.
    /// </summary>
    /// <param name="atEnd">Looks at the game as the last run left it, before the game ends.</param>
    public static List<SimResult> RunAll(SimOptions o, Action<Kernel>? everyFrame = null, Action<Kernel>? atEnd = null)
    {
        try
        {
            var runs = Play(o, everyFrame, out var played);
            atEnd?.Invoke(played);
            return runs;
        }
        finally
        {
            // The runs are read: the game ends and takes its temporary data folder with it.
            GameRoot.EndCurrent();
        }
    }

    static List<SimResult> Play(SimOptions o, Action<Kernel>? everyFrame, out Kernel played)
    {
        HeadlessMusicBackend? backend = null;
        var root = GameRoot.Start(HostServices.Headless(o.seed) with
        {
            // A beat grid spans the song (also the grid a chart without a usable note list falls back
            // to); a chart's song ends a little after its last note.
            MusicBackend = clock => backend = new HeadlessMusicBackend(clock, o.length, o.startLatency, o.positionJitter, o.seed),
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
        }, new StartOptions { LoadingScreen = false, GameScreens = o.screens, Scenery = o.screens });
        var kernel = root.Kernel;
        played = kernel;
        var music = backend!;
        RemoteCfg.Of(kernel).Enable_Endless = o.endless;
        // The bot's choice holds for this run only: the field, not the player's store.
        root.Settings.isAutoPlay = o.steer == "auto";

        var bpm = o.chart is null ? o.bpm : ChartTempo(o.chart);
        var song = new Item("sim.mp3", "sim", bpm, 0f, 0, "OPEN", 1) { midi = o.chart is null ? 0 : 1 };

        var sdk = root.Player;
        sdk.LoadMusic(song.path!, false, false);
        sdk.UpdateMusicLength();
        var notes = LoadNotes(o, song, root.Notes);
        if (o.chart is not null && notes.noteCount > 0 && !notes.isBpm)
        {
            music.SongLength = notes.noteDatas[^1].timeAppear + 2f;
            sdk.LoadMusic(song.path!, false, false);
            sdk.UpdateMusicLength();
        }

        kernel.Scenes.LoadScene(GameScene.SceneName(1));

        var runs = new List<SimResult>();
        var result = new SimResult { notes = notes.noteCount };
        var bot = o.bot?.Invoke(o.seed) ?? SteeringBot.Create(o.steer, o.seed)!;
        bot.PlanMisses(o.missAt);
        var rng = new Random(o.seed * 7919 + 13);
        var frameTime = 1.0 / o.fps;
        var wall = Stopwatch.StartNew();
        Physics2? hooked = null;
        var lastNote = -1;
        var laps = 1;
        var total = 0.0;
        // Since the run was prepared or continued: a continue starts part of the song over.
        var sinceStart = 0.0;
        var runTime = 0.0;
        var hitched = false;
        var songLength = (double)sdk.musicLength * (o.endless ? o.endlessLaps + 1 : 1);
        var failsBefore = 0;
        var allocatedAtStart = GC.GetTotalAllocatedBytes();
        int[] collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

        void EndRun(GameController gc, Physics2? ph)
        {
            wall.Stop();
            result.wallSeconds = wall.Elapsed.TotalSeconds;
            result.perfectLandings = kernel.Instances.Get<Ball>()?.perfectLandings ?? 0;
            result.score = gc.score;
            result.stars = gc.stars;
            result.diamonds = gc.diamond;
            result.misses = gc.songEvents.Skip(failsBefore).Count(e => e.status == SONG_STATUS.song_fail);
            if (!result.completed && !result.stuck && !result.lapLimitReached)
            {
                result.failedAtNote = ph?.destinationObj?.noteId ?? -1;
            }
            result.laps = result.lapLimitReached ? laps - 1 : laps;
            result.timeScale = kernel.Instances.Get<Ball>()?.ph.timeScale ?? 1f;
            result.storedBestStars = kernel.Prefs.GetInt(PrefKeys.BestStars(song.path!), 0);
            result.storedTotalStars = kernel.Prefs.GetInt(PrefKeys.BestStars(PrefKeys.Total), 0);
            result.totalAllocatedBytes = GC.GetTotalAllocatedBytes() - allocatedAtStart;
            for (var g = 0; g < 3; g++)
            {
                result.collections[g] = GC.CollectionCount(g) - collectionsAtStart[g];
            }
            runs.Add(result);
        }

        while (total < o.maxSeconds)
        {
            var dt = (float)(frameTime * (1 + (rng.NextDouble() * 2 - 1) * o.jitter));
            if (o.hitch > 0f && !hitched && runTime >= o.hitchAt)
            {
                dt = o.hitch;
                hitched = true;
            }
            bot.BeforeFrame(kernel, dt);
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            kernel.Step(dt);
            var cost = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            result.stepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            result.frameCosts.Add(cost);
            result.frames++;
            result.simulatedSeconds += dt;
            total += dt;
            sinceStart += dt;
            runTime += dt;
            everyFrame?.Invoke(kernel);

            var ph = kernel.Instances.Get<Ball>()?.ph;
            if (ph is not null && ph != hooked)
            {
                hooked = ph;
                ph.Landed += (block, at) =>
                {
                    result.tilesLanded++;
                    var nm = kernel.Instances.Get<NotesManager>();
                    if (nm is null || block.noteId < 0 || block.noteId >= nm.noteCount)
                    {
                        return;
                    }
                    // The chart starting over (endless play), not a continue going back a few notes.
                    if (block.noteId < lastNote && lastNote == nm.noteCount - 1)
                    {
                        laps++;
                        result.lapTimeScales.Add(kernel.Instances.Get<Ball>()?.ph.timeScale ?? 1f);
                    }
                    lastNote = block.noteId;
                    var expected = nm.noteDatas[block.noteId].timeAppear + RemoteCfg.Of(kernel).FixLatency;
                    result.landingErrors.Add(music.ProjectedPositionAt(at) - expected);
                };
            }
            var gc = kernel.Instances.Get<GameController>();
            if (gc is null)
            {
                continue;
            }
            var ui = kernel.Instances.Get<UIController>();
            var ended = false;
            if (ui?.continueui is { ActiveSelf: true })
            {
                if (result.continuesUsed < o.continues)
                {
                    result.continuesUsed++;
                    gc.FreeContinue();
                    sinceStart = 0;
                    continue;
                }
                gc.DeclineContinue();
            }
            if (ui?.gameover is { ActiveSelf: true } && !gc.isEnding)
            {
                // The flow reports the result after the run's end or fall.
                result.completed = gc.songEvents.LastOrDefault(e => e.status is SONG_STATUS.song_end or SONG_STATUS.song_fail)?.status == SONG_STATUS.song_end;
                ended = true;
            }
            else if (o.endless && laps > o.endlessLaps)
            {
                result.lapLimitReached = true;
                ended = true;
            }
            else if (sinceStart > songLength + o.stuckAfter)
            {
                result.stuck = true;
                ended = true;
            }
            if (!ended)
            {
                continue;
            }
            EndRun(gc, ph);
            if (result.stuck || result.lapLimitReached || runs.Count > o.replays)
            {
                return runs;
            }
            failsBefore = gc.songEvents.Count;
            result = new SimResult { notes = notes.noteCount };
            bot.PlanMisses(o.missAt);
            lastNote = -1;
            laps = 1;
            sinceStart = runTime = 0;
            hitched = false;
            if (kernel.Instances.Get<Ball>() is { } ball)
            {
                ball.perfectLandings = 0;
            }
            wall.Restart();
            allocatedAtStart = GC.GetTotalAllocatedBytes();
            collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            gc.Replay();
        }
        if (kernel.Instances.Get<GameController>() is { } last)
        {
            result.stuck = true;
            EndRun(last, kernel.Instances.Get<Ball>()?.ph);
        }
        return runs;
    }

    /// <summary>
    /// The note list through the game's own preparation: a chart file (plain MIDI or the stored,
    /// encrypted form) or, without one, the beat grid over the song's length.
    /// </summary>
    static NotesManager LoadNotes(SimOptions o, Item song, NotesManager nm)
    {
        if (o.chart is null)
        {
            nm.LoadNoteData(song, false, null);
            return nm;
        }
        byte[] data;
        try
        {
            // Only a chart-sized regular file: a folder, a device or a pipe is refused unread.
            data = ChartFile.Read(o.chart);
        }
        catch (InvalidDataException e)
        {
            throw new SimSetupException("--chart: cannot read the chart: " + e.Message);
        }
        if (data.Length > 4 && data[0] == 'M' && data[1] == 'T' && data[2] == 'h' && data[3] == 'd')
        {
            data = CryptoHelper.EnCryptContentFile(data, GlobalKey.Current);
        }
        if (o.difficulty is { } d)
        {
            // The preparation of a load, for the one difficulty asked for.
            nm.isMidiSwitchBg = false;
            nm.song = song;
            nm.noteDatas = [];
            nm.noteCount = 0;
            nm.firstJumpTime = 0f;
            nm.isBpm = false;
            nm.LoadNote(data, d);
            nm.FilterNote(false);
            nm.AddNecessaryNotes();
            nm.AddDuration();
        }
        else
        {
            nm.LoadNoteData(song, false, data);
        }
        if (nm.noteCount < 2)
        {
            throw new SimSetupException("--chart: " + o.chart + " gives no notes" + (o.difficulty is { } dd ? " for " + dd : ""));
        }
        return nm;
    }

    /// <summary>The chart's first tempo in beats per minute (plain or stored form); 120 when it has none.</summary>
    static float ChartTempo(string path)
    {
        try
        {
            var bytes = ChartFile.Read(path);
            if (bytes.Length > 4 && bytes[0] != 'M')
            {
                bytes = CryptoHelper.DeCryptContentFile(bytes);
            }
            if (bytes.Length > 4 && bytes[0] == 'M')
            {
                ChartMaker.ReadNotes(new BinaryContentFile(bytes), out var tempo);
                return tempo > 0 ? 60e6f / tempo : 120f;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or MidiLoadException
            or System.Security.Cryptography.CryptographicException)
        {
            // The note loading reports unreadable charts; the tempo just falls back.
        }
        return 120f;
    }
}
