using System.Diagnostics;
using System.Globalization;

namespace Ballad.SongMaker;

/// <summary>
/// One song of the tempo set: what it plays and what a detector should find in it. Beats fall at
/// <see cref="Start"/> + k beats from the very start of the file (the pad intro is on the grid too).
/// </summary>
/// <param name="Ambiguous">No single right answer: a tempo change, or too few attacks to tell.</param>
/// <param name="ClearLow">A kick or bass marks the beats: an octave error here is a fault.</param>
public sealed record TempoSong(
    string Name, double Bpm, int Meter, double Start, string Style, int Lead, int Comp, int Bass,
    double Swing = 0, bool Syncopated = false, int PadIntroBars = 0, double? LaterBpm = null,
    bool Ambiguous = false, bool ClearLow = true, double Seconds = 36)
{
    public double Beat => 60 / Bpm;

    /// <summary>The first beat within one beat of the start (what the game stores as the song's start time).</summary>
    public double FirstBeat => Start % Beat;
}

/// <summary>
/// Songs with known tempo and first beat, rendered on General MIDI instruments (FluidSynth and the GM
/// soundfont, then LAME): the tempo bench and the chart tests measure detection on them. Nothing of
/// it is committed as audio; <see cref="Render"/> makes the files when asked.
/// </summary>
public static class TempoSet
{
    public const string SoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    // GM programs (0-based).
    const int Piano = 0, EPiano = 4, Organ = 16, NylonGuitar = 24, CleanGuitar = 27, OverdriveGuitar = 29,
        AcousticBass = 32, FingerBass = 33, PickBass = 34, SynthBass = 38, Strings = 48, SlowStrings = 49,
        Trumpet = 56, Brass = 61, Sax = 65, Clarinet = 71, Flute = 73, SquareLead = 80, WarmPad = 89, Marimba = 12;

    /// <summary>The set: 3/4 and 4/4, 60 to 180 bpm, swing, syncopation, a pad intro, a tempo change, legato strings.</summary>
    public static readonly TempoSong[] Songs =
    [
        new("slow-eighths-96", 96, 4, 0.212, "eighths", Piano, EPiano, FingerBass),
        new("ballad-66", 66, 4, 0.340, "arpeggio", Piano, Piano, AcousticBass),
        new("rag-80", 80, 4, 0.118, "rag", Piano, Piano, AcousticBass),
        new("march-100", 100, 4, 0.405, "eighths", Trumpet, Brass, PickBass),
        new("synth-72", 72, 4, 0.073, "sixteenths", SquareLead, WarmPad, SynthBass),
        new("waltz-90", 90, 3, 0.260, "waltz", Strings, Piano, AcousticBass),
        new("waltz-150", 150, 3, 0.151, "waltz", Flute, Marimba, AcousticBass),
        new("pop-120-syncopated", 120, 4, 0.330, "pop", Sax, EPiano, FingerBass, Syncopated: true),
        new("swing-110", 110, 4, 0.095, "swing", Clarinet, Piano, AcousticBass, Swing: 0.66),
        new("shuffle-84", 84, 4, 0.287, "swing", Organ, CleanGuitar, FingerBass, Swing: 0.64),
        new("rock-140", 140, 4, 0.182, "rock", OverdriveGuitar, OverdriveGuitar, PickBass),
        new("fast-180", 180, 4, 0.044, "pop", Marimba, NylonGuitar, FingerBass),
        new("pad-intro-128", 128, 4, 0.250, "pop", SquareLead, WarmPad, SynthBass, PadIntroBars: 4),
        new("folk-60", 60, 3, 0.390, "arpeggio", NylonGuitar, NylonGuitar, AcousticBass),
        new("reggae-76", 76, 4, 0.215, "offbeat", Organ, CleanGuitar, FingerBass, Syncopated: true),
        new("tempo-change-100-132", 100, 4, 0.160, "pop", Piano, EPiano, FingerBass, LaterBpm: 132, Ambiguous: true),
        new("legato-strings-76", 76, 4, 0.500, "legato", SlowStrings, SlowStrings, -1, Ambiguous: true, ClearLow: false, Seconds: 40),
    ];

    /// <summary>Why the set cannot be rendered here (a missing program or soundfont); null when it can.</summary>
    public static string? Missing()
    {
        if (!File.Exists(SoundFont))
        {
            return "no General MIDI soundfont (" + SoundFont + "; Debian fluid-soundfont-gm)";
        }
        foreach (var tool in new[] { "fluidsynth", "lame" })
        {
            if (Find(tool) is null)
            {
                return "no " + tool + " (Debian " + tool + ")";
            }
        }
        return null;
    }

    /// <summary>A program's file on the PATH, or null.</summary>
    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Renders the songs as MP3 into <paramref name="folder"/> ("name.mp3"), several at once; a file
    /// already there from an earlier render of the same description is kept.
    /// </summary>
    public static IReadOnlyDictionary<TempoSong, string> Render(string folder, IEnumerable<TempoSong>? songs = null)
    {
        Directory.CreateDirectory(folder);
        var result = new System.Collections.Concurrent.ConcurrentDictionary<TempoSong, string>();
        Parallel.ForEach(songs ?? Songs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, song =>
        {
            var midi = Midi(song);
            var stamp = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(midi))[..16];
            var mp3 = Path.Combine(folder, song.Name + ".mp3");
            var stampFile = mp3 + ".src";
            if (!File.Exists(mp3) || !File.Exists(stampFile) || File.ReadAllText(stampFile) != stamp)
            {
                var mid = Path.Combine(folder, song.Name + ".mid");
                var wav = Path.Combine(folder, song.Name + ".wav");
                File.WriteAllBytes(mid, midi);
                Run("fluidsynth", "-ni", "-q", "-T", "wav", "-F", wav, "-r", "44100", "-g", "0.5", SoundFont, mid);
                Run("lame", "--silent", "-V", "2", wav, mp3);
                File.Delete(wav);
                File.WriteAllText(stampFile, stamp);
            }
            result[song] = mp3;
        });
        return result;
    }

    static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info) ?? throw new IOException("cannot start " + program);
        p.StandardInput.Close();
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new IOException(program + " failed (" + p.ExitCode + "): " + errors.Result.Trim());
        }
    }

    /// <summary>A note in seconds on a channel.</summary>
    public readonly record struct Note(double Time, double Length, int Channel, int Key, int Velocity);

    /// <summary>The song's beat times: every beat from the start to the end, the intro's included.</summary>
    public static List<double> BeatTimes(TempoSong s)
    {
        var beats = new List<double>();
        var t = s.Start;
        var k = 0;
        while (t < s.Seconds - 1)
        {
            beats.Add(t);
            t += BeatAt(s, k++);
        }
        return beats;
    }

    static double BeatAt(TempoSong s, int beat) =>
        s.LaterBpm is { } later && beat >= BeatsBeforeChange(s) ? 60 / later : s.Beat;

    static int BeatsBeforeChange(TempoSong s) => (int)(s.Seconds / 2 / s.Beat) / s.Meter * s.Meter;

    // I vi IV V in C, as root notes; chord tones are root, third and fifth of the major or minor triad.
    static readonly (int Root, bool Minor)[] Progression = [(48, false), (57, true), (53, false), (55, false)];

    /// <summary>Every note of the arrangement, in seconds.</summary>
    public static List<Note> Notes(TempoSong s)
    {
        var notes = new List<Note>();
        var beats = BeatTimes(s);
        var rand = new Random(s.Name.Length * 7919 + (int)s.Bpm);
        var bars = beats.Count / s.Meter;
        double At(int bar, double beatInBar)
        {
            var i = bar * s.Meter + (int)Math.Floor(beatInBar);
            var frac = beatInBar - Math.Floor(beatInBar);
            if (Math.Abs(frac - 0.5) < 1e-9 && s.Swing > 0)
            {
                frac = s.Swing;
            }
            var len = i + 1 < beats.Count ? beats[i + 1] - beats[i] : s.Beat;
            return beats[Math.Min(i, beats.Count - 1)] + frac * len;
        }
        void Add(int bar, double beatInBar, double beatsLong, int ch, int key, int vel)
        {
            var t = At(bar, beatInBar);
            var len = Math.Max(0.05, beatsLong * s.Beat * 0.95);
            if (t < s.Seconds - 1.2)
            {
                notes.Add(new Note(t, len, ch, key, vel));
            }
        }
        for (var bar = 0; bar < bars; bar++)
        {
            var (root, minor) = Progression[bar / 2 % Progression.Length];
            var third = root + (minor ? 3 : 4);
            var fifth = root + 7;
            var chord = new[] { root + 12, third + 12, fifth + 12 };
            var intro = bar < s.PadIntroBars;
            // Pad: whole bars, always (the intro has nothing else).
            if (s.PadIntroBars > 0 || s.Style == "legato")
            {
                foreach (var k in chord)
                {
                    Add(bar, 0, s.Meter, 2, k, s.Style == "legato" ? 70 : 55);
                }
            }
            if (intro)
            {
                continue;
            }
            if (s.Style == "legato")
            {
                // Strings change chord every two bars, a slow tune above: few attacks, no pulse.
                if (bar % 2 == 0)
                {
                    Add(bar, 0, s.Meter * 2, 0, chord[2] + 12, 72);
                }
                continue;
            }
            Melody(s, bar, chord, rand, Add);
            Comp(s, bar, chord, Add);
            Bass(s, bar, root, fifth, Add);
            if (s.Style is "pop" or "rock" or "eighths" or "swing" or "sixteenths" or "offbeat")
            {
                Drums(s, bar, Add);
            }
        }
        return notes;
    }

    delegate void Adder(int bar, double beatInBar, double beatsLong, int channel, int key, int velocity);

    static void Melody(TempoSong s, int bar, int[] chord, Random rand, Adder add)
    {
        var scale = new[] { 0, 2, 4, 5, 7, 9, 11, 12, 14, 16 };
        int Pitch() => 72 + scale[rand.Next(scale.Length)];
        double[] rhythm = s.Style switch
        {
            "rag" => s.Meter == 4 ? [0, 0.25, 0.75, 1, 1.5, 2, 2.25, 2.75, 3, 3.5] : [0, 1, 2],
            "sixteenths" => [0, 0.75, 1.5, 2, 2.5, 3, 3.25],
            _ when s.Syncopated => s.Meter == 4 ? [0, 0.5, 1.5, 2.5, 3] : [0, 1.5, 2],
            _ when s.Meter == 3 => [0, 1, 2],
            _ => bar % 2 == 0 ? [0, 1, 1.5, 2, 3] : [0, 1, 2, 2.5, 3],
        };
        for (var i = 0; i < rhythm.Length; i++)
        {
            var next = i + 1 < rhythm.Length ? rhythm[i + 1] : s.Meter;
            add(bar, rhythm[i], next - rhythm[i], 0, Pitch(), rhythm[i] % 1 == 0 ? 100 : 84);
        }
    }

    static void Comp(TempoSong s, int bar, int[] chord, Adder add)
    {
        switch (s.Style)
        {
            case "eighths" or "rock" or "rag":
                // Steady eighths: the trap that doubles a slow tempo.
                for (var e = 0; e < s.Meter * 2; e++)
                {
                    foreach (var k in chord)
                    {
                        add(bar, e * 0.5, 0.45, 1, k, e % 2 == 0 ? 80 : 66);
                    }
                }
                break;
            case "arpeggio":
                for (var e = 0; e < s.Meter * 2; e++)
                {
                    add(bar, e * 0.5, 0.5, 1, chord[e % 3], 70);
                }
                break;
            case "waltz":
                for (var b = 1; b < 3; b++)
                {
                    foreach (var k in chord)
                    {
                        add(bar, b, 0.6, 1, k, 72);
                    }
                }
                break;
            case "offbeat":
                // The skank: chords only between the beats.
                for (var b = 0; b < s.Meter; b++)
                {
                    foreach (var k in chord)
                    {
                        add(bar, b + 0.5, 0.3, 1, k, 78);
                    }
                }
                break;
            case "sixteenths":
                foreach (var k in chord)
                {
                    add(bar, 0, s.Meter, 1, k, 60);
                }
                break;
            default:
                for (var b = 0; b < s.Meter; b++)
                {
                    foreach (var k in chord)
                    {
                        add(bar, b, 0.8, 1, k, b == 0 ? 80 : 70);
                    }
                }
                break;
        }
    }

    static void Bass(TempoSong s, int bar, int root, int fifth, Adder add)
    {
        if (s.Bass < 0)
        {
            return;
        }
        var low = root - 12;
        if (s.Style == "waltz")
        {
            add(bar, 0, 1, 3, low, 100);
            return;
        }
        if (s.Style == "swing")
        {
            // Walking quarters.
            int[] walk = [low, low + 4, low + 7, low + 9];
            for (var b = 0; b < s.Meter; b++)
            {
                add(bar, b, 0.9, 3, walk[b % 4], 96);
            }
            return;
        }
        if (s.Style == "offbeat")
        {
            add(bar, 0, 1.5, 3, low, 100);
            add(bar, 2, 1.5, 3, fifth - 12, 96);
            return;
        }
        for (var b = 0; b < s.Meter; b++)
        {
            add(bar, b, 0.9, 3, b % 2 == 0 ? low : fifth - 12, 100);
        }
    }

    static void Drums(TempoSong s, int bar, Adder add)
    {
        const int Kick = 36, Snare = 38, Hat = 42, Ride = 51, Crash = 49;
        if (bar % 8 == (s.PadIntroBars % 8))
        {
            add(bar, 0, 1, 9, Crash, 90);
        }
        for (var b = 0; b < s.Meter; b++)
        {
            var kick = s.Style == "offbeat" ? b == 2 : s.Style == "rock" || b % 2 == 0;
            if (kick)
            {
                add(bar, b, 0.2, 9, Kick, 115);
            }
            if (b % 2 == 1 && s.Style != "offbeat")
            {
                add(bar, b, 0.2, 9, Snare, 100);
            }
            if (s.Style == "swing")
            {
                add(bar, b, 0.2, 9, Ride, 80);
                if (b % 2 == 1)
                {
                    add(bar, b + 0.5, 0.2, 9, Ride, 64);
                }
            }
            else if (s.Style == "sixteenths")
            {
                for (var q = 0; q < 4; q++)
                {
                    add(bar, b + q * 0.25, 0.1, 9, Hat, q == 0 ? 80 : 60);
                }
            }
            else
            {
                add(bar, b, 0.1, 9, Hat, 80);
                add(bar, b + 0.5, 0.1, 9, Hat, 70);
            }
        }
    }

    /// <summary>The song as a Standard MIDI File: 120 bpm at 960 ticks a beat, so a tick is 1/1920 s whatever the song's own tempo.</summary>
    public static byte[] Midi(TempoSong s)
    {
        const int ppq = 960;
        const double ticksPerSecond = ppq * 2.0;
        var events = new List<(long Tick, int Order, byte[] Data)>();
        var programs = new[] { s.Lead, s.Comp, TempoSetPad(s), Math.Max(0, s.Bass) };
        for (var ch = 0; ch < programs.Length; ch++)
        {
            events.Add((0, 0, [(byte)(0xC0 | ch), (byte)programs[ch]]));
            events.Add((0, 0, [(byte)(0xB0 | ch), 7, (byte)(ch == 0 ? 110 : ch == 3 ? 105 : 80)]));
        }
        foreach (var n in Notes(s))
        {
            var on = (long)Math.Round(n.Time * ticksPerSecond);
            var off = on + Math.Max(1, (long)Math.Round(n.Length * ticksPerSecond));
            events.Add((on, 2, [(byte)(0x90 | n.Channel), (byte)n.Key, (byte)n.Velocity]));
            events.Add((off, 1, [(byte)(0x80 | n.Channel), (byte)n.Key, 0]));
        }
        var end = (long)Math.Round(s.Seconds * ticksPerSecond);
        using var track = new MemoryStream();
        long now = 0;
        void Var(long v)
        {
            Span<byte> tmp = stackalloc byte[5];
            var n = 0;
            do
            {
                tmp[n++] = (byte)(v & 0x7F);
                v >>= 7;
            }
            while (v != 0);
            for (var i = n - 1; i >= 0; i--)
            {
                track.WriteByte((byte)(tmp[i] | (i > 0 ? 0x80 : 0)));
            }
        }
        Var(0);
        track.Write([0xFF, 0x51, 3, 0x07, 0xA1, 0x20]);
        foreach (var (tick, _, data) in events.OrderBy(e => e.Tick).ThenBy(e => e.Order))
        {
            Var(tick - now);
            track.Write(data);
            now = tick;
        }
        Var(Math.Max(0, end - now));
        track.Write([0xFF, 0x2F, 0]);
        var body = track.ToArray();
        using var file = new MemoryStream();
        file.Write("MThd"u8);
        file.Write([0, 0, 0, 6, 0, 0, 0, 1, ppq >> 8, ppq & 0xFF]);
        file.Write("MTrk"u8);
        file.Write([(byte)(body.Length >> 24), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length]);
        file.Write(body);
        return file.ToArray();
    }

    static int TempoSetPad(TempoSong s) => s.Style == "legato" ? SlowStrings : WarmPad;

    /// <summary>The set as a table (name, bpm, meter, first beat, ambiguous, clear low end) for the record.</summary>
    public static string Table() =>
        string.Join('\n', Songs.Select(s => string.Join('\t', s.Name, s.Bpm.ToString(CultureInfo.InvariantCulture),
            s.Meter, s.FirstBeat.ToString("0.000", CultureInfo.InvariantCulture), s.Ambiguous ? "ambiguous" : "-", s.ClearLow ? "low" : "-")));
}
