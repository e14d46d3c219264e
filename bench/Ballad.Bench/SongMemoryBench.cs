using System.Diagnostics;
using System.Globalization;
using Ballad.Desktop.Audio;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Platform;
using Ballad.UI;

namespace Ballad.Bench;

/// <summary>
/// What a song costs the native back-end in memory: the bytes held for a 4-minute song, the peak
/// a decode reaches over what it ends up holding, the resident size of a process that loads a
/// 30-minute song, and how many decodes a switch from the home to a run costs (through the game,
/// on the audio device). Each decode is measured in a fresh process of its own (its peak resident
/// size from the kernel), so one figure does not carry another's heap.
/// </summary>
public sealed class SongMemoryBench : IBenchCommand
{
    public string Name => "song-memory";
    public string Summary => "native back-end memory: bytes held for a 4-minute song, decode peak / held, RSS loading and importing a 30-minute song, decodes per home-to-run switch [--long-minutes N]";

    const string Child = "--decode-in-child";

    const double PeakGoal = 1.2;
    const double LongRssGoalMb = 500;

    public int Run(string[] args)
    {
        if (args is [Child, var file, var what])
        {
            return DecodeHere(file, what);
        }
        var longMinutes = 30.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--long-minutes" when i + 1 < args.Length: longMinutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var folder = Directory.CreateTempSubdirectory("ballad-song-memory.").FullName;
        try
        {
            var ok = true;
            Console.WriteLine("decoder: " + (Mpg123.Missing is null ? "libmpg123, a piece at a time" : "Raylib's whole-file decode (" + Mpg123.Missing + ")"));
            var four = ClickTrack.Write(folder, "four-minutes", StretchBench.Music(240));
            var (held, peak, _, ms) = DecodeInChild(four);
            var ratio = (double)peak / held;
            // 16-bit stereo at 44.1 kHz.
            const double Compact = 240.0 * ClickTrack.Rate * 2 * sizeof(short);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"4-minute song: held {held / 1048576.0:0.0} MiB (goal 16-bit samples: {Compact / 1048576.0:0.0} MiB), decoded in {ms:0} ms"));
            ok &= held <= Compact * 1.001;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"decode peak / held: {ratio:0.00} (peak {peak / 1048576.0:0.0} MiB above the process before it; goal under {PeakGoal:0.0})"));
            ok &= ratio < PeakGoal;

            var longSong = LongSong(folder, longMinutes);
            if (longSong is null)
            {
                Console.WriteLine("30-minute song: sox or lame missing (scripts/test-deps.sh installs them): not measured");
                ok = false;
            }
            else
            {
                var (longHeld, longPeak, rss, longMs) = DecodeInChild(longSong);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{longMinutes:0}-minute song: held {longHeld / 1048576.0:0} MiB, decoded in {longMs:0} ms; process RSS at its peak {rss / 1e6:0} MB (goal under {LongRssGoalMb:0} MB), decode peak / held {(double)longPeak / longHeld:0.00}"));
                ok &= rss / 1e6 < LongRssGoalMb;
                var (_, _, changeRss, _) = DecodeInChild(longSong, "change");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"then another {longMinutes:0}-minute song in its place: RSS at its peak {changeRss / 1e6:0} MB (goal under {LongRssGoalMb:0} MB)"));
                ok &= changeRss / 1e6 < LongRssGoalMb;
                if (Aubio.Missing is null)
                {
                    var (_, importPeak, importRss, importMs) = DecodeInChild(longSong, "import");
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{longMinutes:0}-minute import (tempo and onsets heard): {importMs / 1000:0.0} s, peak {importPeak / 1e6:0} MB above the process before it, RSS at its peak {importRss / 1e6:0} MB (goal under {LongRssGoalMb:0} MB)"));
                    ok &= importRss / 1e6 < LongRssGoalMb;
                }
            }

            switch (Switches())
            {
                case null:
                    Console.WriteLine("decodes per home-to-run switch: no audio device (source scripts/test-env.sh && start_test_env): not measured");
                    ok = false;
                    break;
                case var (same, other):
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"decodes per home-to-run switch: {same:0.##} for the song the home plays (goal 0), {other:0.##} for another song (1 expected)"));
                    ok &= same == 0 && other == 1;
                    break;
            }
            Console.WriteLine(ok ? "every goal met" : "GOAL MISSED");
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A long song: the 4-minute music over and over, cut by sox and encoded by lame (128 kbit/s) without holding it here.</summary>
    static string? LongSong(string folder, double minutes)
    {
        var wav = Path.Combine(folder, "four-minutes.wav");
        ClickTrack.WriteWav(wav, StretchBench.Music(240));
        var mp3 = Path.Combine(folder, "long.mp3");
        var seconds = (minutes * 60).ToString("0", CultureInfo.InvariantCulture);
        var repeats = ((int)Math.Ceiling(minutes / 4)).ToString(CultureInfo.InvariantCulture);
        var script = $"sox -q '{wav}' -t wav - repeat {repeats} trim 0 {seconds} | lame --quiet -b 128 - '{mp3}'";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("sh", ["-c", script]) { UseShellExecute = false, RedirectStandardError = true });
            p!.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && File.Exists(mp3) && new FileInfo(mp3).Length > 0 ? mp3 : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        finally
        {
            File.Delete(wav);
        }
    }

    static (long Held, long Peak, long Rss, double Ms) DecodeInChild(string file, string what = "play")
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(SongMemoryBench).Assembly.Location);
        }
        foreach (var a in new[] { "song-memory", Child, file, what })
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        p.WaitForExit();
        var v = line.Split(' ');
        if (p.ExitCode != 0 || v.Length != 4)
        {
            throw new InvalidOperationException("the decode child failed: " + line);
        }
        return (long.Parse(v[0], CultureInfo.InvariantCulture), long.Parse(v[1], CultureInfo.InvariantCulture),
            long.Parse(v[2], CultureInfo.InvariantCulture), double.Parse(v[3], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// In a fresh process: held bytes, peak resident bytes above the start of the decode, peak
    /// resident bytes in all, milliseconds; for an import, the tempo analysis of the file instead
    /// (nothing held after it); for a change, the song decoded, let go and decoded again in its
    /// place, as the back-end does when the next song is as long.
    /// </summary>
    static int DecodeHere(string file, string what)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // The libraries and the code on the way are loaded before the measure starts.
        _ = Mpg123.Missing;
        _ = Aubio.Missing;
        SongPcm.Decode(Path.Combine(AppContext.BaseDirectory, "no-such-song.mp3"), out _);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = Status("VmRSS:");
        // Peak resident size counted from here (the kernel's high-water mark reset).
        File.WriteAllText("/proc/self/clear_refs", "5");
        var w = Stopwatch.StartNew();
        long held = 0;
        if (what == "import")
        {
            // What is heard does not matter here, only what hearing it costs.
            _ = new AubioBeatTracker().Hear(file);
        }
        else
        {
            if (what == "change")
            {
                HeldAndLetGo(file);
            }
            var song = SongPcm.Decode(file, out var problem) ?? throw new InvalidOperationException(problem);
            held = song.Bytes;
            GC.KeepAlive(song);
        }
        var ms = w.Elapsed.TotalMilliseconds;
        var peak = Status("VmHWM:");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{held} {peak - before} {peak} {ms:0}"));
        return 0;
    }

    /// <summary>A song decoded and let go, in a frame of its own so nothing here still points at it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void HeldAndLetGo(string file) => GC.KeepAlive(SongPcm.Decode(file, out _));

    static long Status(string field)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>
    /// Through the game on the native back-end: the home plays its current song, a run of it
    /// starts and goes back home twice, then a run of another song; null without a sound device.
    /// Returns the decodes per switch for the same song and for the other.
    /// </summary>
    static (double Same, double Other)? Switches()
    {
        if (!AudioDevice.TryOpen())
        {
            return null;
        }
        try
        {
            var watch = Stopwatch.StartNew();
            var native = NativeMusicBackend.TryCreate(out var why, () => watch.Elapsed.TotalSeconds)
                ?? throw new InvalidOperationException("native back-end unavailable: " + why);
            GameRoot.EndCurrent();
            using var root = GameRoot.Start(HostServices.Headless(1) with { NativeMusic = native },
                new StartOptions { LoadingScreen = false, NativeMusic = true });
            var kernel = root.Kernel;
            kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
            Until(kernel, () => native.IsPlaying, "the home music");
            var current = root.Player.homeMusic.songID;
            var first = native.Decodes;
            const int Runs = 2;
            for (var i = 0; i < Runs; i++)
            {
                root.Fader.GoToGamePlay(current);
                Until(kernel, () => InRun(kernel) && native.IsReady, "the run");
                kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
                Until(kernel, () => native.IsPlaying, "the home music again");
            }
            var same = (native.Decodes - first) / (double)Runs;
            var before = native.Decodes;
            var other = root.Catalog.songList.Values.First(s => s.path != current).path!;
            root.Fader.GoToGamePlay(other);
            Until(kernel, () => InRun(kernel) && native.IsReady && native.LoadedPath?.EndsWith(other, StringComparison.Ordinal) == true, "the other song's run");
            return (same, native.Decodes - before);
        }
        finally
        {
            AudioDevice.Close();
        }
    }

    static bool InRun(Kernel kernel) => kernel.Instances.Get<GameController>() is { IsDestroyed: false } && kernel.Scenes.ActiveSceneName != Util.HomeSceneName;

    static void Until(Kernel kernel, Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new InvalidOperationException(what + " did not come (scene " + kernel.Scenes.ActiveSceneName + ")");
            }
            kernel.Step(1 / 60f);
            Thread.Sleep(4);
        }
    }
}
