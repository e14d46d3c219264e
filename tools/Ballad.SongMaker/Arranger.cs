/*
 * Renders a song source into six MIDI parts and a separate lead line that ChartBuilder draws its
 * charts from. Arranger.Arrange walks the form pass by pass with a running position in beats,
 * picks an energy from 0 to 3 for each pass, writes the melody itself and leaves chords to Harmony
 * and bars to Drums. These add to the shared Part objects, whose Add method filters and clamps the
 * notes. Positions are beats until T turns them into ticks. ChartBuilder also reads the attacks of
 * percussive parts through PercussiveTicks, so changing an accompaniment pattern can change the
 * charts.
 */
namespace Ballad.SongMaker;

public sealed record MidiNote(long Tick, long Length, int Key, int Velocity);

/// <summary>One instrument of the arrangement on its own MIDI channel.</summary>
public sealed class Part(string name, int channel, bool percussive)
{
    public string Name { get; } = name;
    public int Channel { get; } = channel;
    /// <summary>Whether its attacks are sharp enough to play to (drums, bass, plucked comping).</summary>
    public bool Percussive { get; } = percussive;
    public List<(long Tick, int Program)> Programs { get; } = [];
    public List<MidiNote> Notes { get; } = [];

    /// <summary>
    /// Silently drops a note with no length or a key outside 0 to 127, so callers may shorten or
    /// transpose without checking. Velocity is kept at 1 or more because MIDI reads a note-on of
    /// velocity 0 as a note-off.
    /// </summary>
    public void Add(long tick, long length, int key, int velocity)
    {
        if (length > 0 && key is >= 0 and <= 127)
        {
            Notes.Add(new MidiNote(tick, length, key, Math.Clamp(velocity, 1, 127)));
        }
    }
}

/// <summary>A note of the lead line, with where it sits in the form.</summary>
public sealed record LeadNote(long Tick, long Length, int Pitch, int Pass, double BeatInBar);

/// <summary>The whole rendered piece: parts, lead line and timing.</summary>
public sealed class Arrangement
{
    /// <summary>
    /// Ticks per quarter note, the unit of every beat here: half a beat is 240 ticks.
    /// </summary>
    public const int Ppq = 480;
    /// <summary>Silence-free ring-out after the last bar, so the final chord decays naturally.</summary>
    public const double TailSeconds = 1.5;

    public required SongSource Song { get; init; }
    /// <summary>
    /// Microseconds per quarter note, rounded to a whole number: 500000 at tempo 120.
    /// </summary>
    public required int Mpqn { get; init; }
    public required List<Part> Parts { get; init; }
    /// <summary>
    /// Keeps the full written length of each melody note, while the lead part holds the shortened,
    /// sounding one. ChartBuilder judges holds by these lengths.
    /// </summary>
    public required List<LeadNote> Lead { get; init; }
    /// <summary>Start tick of every pass of the form.</summary>
    public required List<long> PassStarts { get; init; }
    /// <summary>
    /// End of the last bar; the ring-out is added only in TotalTicks.
    /// </summary>
    public required long EndTick { get; init; }

    /// <summary>Seconds per tick exactly as the game computes it from the chart (single precision).</summary>
    public float SecondsPerTick => (float)Mpqn / 1000000f / Ppq;
    public double Seconds(long tick) => SecondsPerTick * (float)tick;
    /// <summary>
    /// At tempo 120 a tick lasts about 0.00104 s, so the 1.5 s tail adds 1440 ticks.
    /// </summary>
    public long TotalTicks => EndTick + (long)Math.Round(TailSeconds / SecondsPerTick);
    public double LengthSeconds => Seconds(TotalTicks);

    /// <summary>Ticks where a sharp attack is heard (drums, bass, plucked comping).</summary>
    public SortedSet<long> PercussiveTicks() =>
        new(Parts.Where(p => p.Percussive).SelectMany(p => p.Notes).Select(n => n.Tick));
}

/// <summary>Turns a song source into melody, harmony, bass and drums in General MIDI.</summary>
public static class Arranger
{
    const int Kick = 36, Stick = 37, Snare = 38, Clap = 39, ClosedHat = 42, PedalHat = 44, OpenHat = 46,
        Crash = 49, Ride = 51, Tambourine = 54;

    /// <summary>
    /// Callers round absolute song positions rather than adding up rounded steps, so rounding
    /// errors do not pile up over a long piece.
    /// </summary>
    static long T(double beats) => (long)Math.Round(beats * Arrangement.Ppq);

    public static Arrangement Arrange(SongSource song)
    {
        var lead = new Part("lead", 0, true);
        var dbl = new Part("double", 1, true);
        var comp = new Part("comp", 2, true);
        var pad = new Part("pad", 3, false);
        var bass = new Part("bass", 4, true);
        // Channel 9, counted from zero, is the percussion channel of General MIDI, where a key
        // selects a drum and not a pitch.
        var drums = new Part("drums", 9, true);
        comp.Programs.Add((0, song.Comp));
        pad.Programs.Add((0, song.Pad));
        bass.Programs.Add((0, song.Bass));
        dbl.Programs.Add((0, song.Double));
        drums.Programs.Add((0, 0));

        var leadLine = new List<LeadNote>();
        var passStarts = new List<long>();
        var meter = song.Meter;
        var beat = 0.0;
        // Intro and outro are left out of this count and of melodicIndex, so the build-up in
        // energy depends on the melodic passes alone.
        var melodicPasses = song.Form.Count(f => !IsFrame(f.Section));
        var melodicIndex = 0;
        // Starts at a value no program has, so the first pass always writes its program change at
        // the start.
        var lastLeadProgram = -1;

        for (var pass = 0; pass < song.Form.Count; pass++)
        {
            var entry = song.Form[pass];
            var section = song.Sections[entry.Section];
            var start = beat;
            passStarts.Add(T(start));
            var frame = IsFrame(entry.Section);
            // Four melodic passes get 1, 2, 2, 3. The test for the last pass comes before the one
            // for the first, so a form with a single melodic pass plays it at 3.
            var energy = entry.Section == "intro" ? 0
                : entry.Section == "outro" ? 1
                : melodicIndex == melodicPasses - 1 ? 3
                : melodicIndex == 0 ? 1
                : 2;
            // Melodic passes cycle through the lead instruments: with two of them, passes 0, 1, 2
            // use the first, second and first again. Intro and outro keep the first. The list must
            // not be empty.
            var program = frame ? song.Leads[0] : song.Leads[melodicIndex % song.Leads.Count];
            if (program != lastLeadProgram)
            {
                lead.Programs.Add((T(start), program));
                lastLeadProgram = program;
            }

            // The sounding length is the written one less 0.06 beats, but never under 70 percent
            // of it; the two rules meet at 0.2 beats. A one-beat note sounds for 0.94 beats, a
            // 0.1-beat note for 0.07.
            foreach (var n in section.Melody)
            {
                // LeadShift moves the melody alone; the chords further down follow only Transpose.
                var pitch = n.Pitch + entry.Transpose + entry.LeadShift;
                var tick = T(start + n.Beat);
                // A short breath before the next note keeps every attack distinct.
                var len = T(Math.Max(n.Length - 0.06, n.Length * 0.7));
                // Beats count from the section's start, so a remainder of zero is a downbeat: in a
                // meter of 4, beat 8 is strong and beat 9 is not.
                var strong = Math.Abs(n.Beat % meter) < 1e-6;
                lead.Add(tick, len, pitch, strong ? 104 : 94);
                if (energy == 3)
                {
                    // Only the last melodic pass is doubled, quietly and an octave up. A pitch
                    // above 115 would leave the MIDI range, and Add drops its double.
                    dbl.Add(tick, len, pitch + 12, 48);
                }
                leadLine.Add(new LeadNote(tick, T(n.Length), pitch, pass, n.Beat % meter));
            }

            if (!frame || entry.Section == "outro")
            {
                // The crash marks the start of each pass except an intro, and is softer on the
                // form's last entry.
                drums.Add(T(start), T(1), Crash, pass == song.Form.Count - 1 ? 80 : 92);
            }

            // Transposes copies, because the same section can return later in the form with
            // another transposition.
            var spans = section.Chords.Select(c => c with { Chord = c.Chord.Transposed(entry.Transpose) }).ToList();
            for (var i = 0; i < spans.Count; i++)
            {
                var span = spans[i];
                var at = start + span.Beat;
                var last = entry.Section == "outro" && i == spans.Count - 1;
                Harmony(song, span, at, energy, last, comp, pad, bass);
            }

            for (var bar = 0; bar < section.Bars; bar++)
            {
                var barStart = start + bar * meter;
                if (entry.Section == "outro")
                {
                    // The outro's last bar has one kick and no pattern, leaving the held final
                    // chord room to ring; its earlier bars play at energy 1.
                    if (bar == section.Bars - 1)
                    {
                        drums.Add(T(barStart), T(1), Kick, 100);
                    }
                    else
                    {
                        Drums(song.Style, meter, barStart, 1, drums);
                    }
                    continue;
                }
                Drums(song.Style, meter, barStart, energy, drums);
            }

            // The bar count alone sets where the next pass begins, not the melody or the chords.
            // Passes therefore start on bar lines, which the waltz bass relies on.
            beat = start + section.Bars * meter;
            if (!frame)
            {
                melodicIndex++;
            }
        }

        return new Arrangement
        {
            Song = song,
            Mpqn = (int)Math.Round(60000000.0 / song.Tempo),
            Parts = [lead, dbl, comp, pad, bass, drums],
            Lead = leadLine,
            PassStarts = passStarts,
            EndTick = T(beat),
        };
    }

    static bool IsFrame(string section) => section is "intro" or "outro";

    /// <summary>
    /// Writes one chord span for bass, comp and pad. The energy decides how many parts join in, the
    /// style decides the rhythm, and the pattern restarts with each chord.
    /// </summary>
    static void Harmony(SongSource song, ChordSpan span, double at, int energy, bool last, Part comp, Part pad, Part bass)
    {
        var chord = span.Chord;
        var root = 36 + chord.BassClass;
        var fifth = 36 + ((chord.Root + 7) % 12);
        // Lifts the fifth so that it never lies below the bass note. For a chord on pitch class 9,
        // root is 45 and the fifth first lands on 40, then moves to 52.
        if (fifth < root)
        {
            fifth += 12;
        }
        var voicing = Voice(chord, 55, 67);
        var padVoicing = Voice(chord, 50, 64);
        var len = span.Length;
        if (last)
        {
            // Holds the final chord for its own length plus nine tenths of the tail, converted
            // from seconds to beats. At tempo 120 that adds 2.7 beats, or 1296 of the tail's 1440
            // ticks, so the release comes before the piece ends if the chord fills the last bar.
            var hold = T(len) + T(song.Tempo / 60.0 * Arrangement.TailSeconds * 0.9);
            bass.Add(T(at), hold, root, 96);
            foreach (var k in voicing)
            {
                comp.Add(T(at), hold, k, 74);
            }
            foreach (var k in padVoicing)
            {
                pad.Add(T(at), hold, k, 52);
            }
            return;
        }

        if (energy >= 1 || song.Style != "march")
        {
            foreach (var k in padVoicing)
            {
                // Ending ten ticks early releases a key before the next chord can strike it again.
                pad.Add(T(at), T(len) - 10, k, energy == 0 ? 44 : 40);
            }
        }

        // Start of each beat in the span, a partial last one included: 2.5 beats give three
        // entries. The small subtraction keeps a length a hair above 4 from producing a fifth.
        var beats = Enumerable.Range(0, (int)Math.Ceiling(len - 1e-6)).Select(b => at + b).ToList();
        switch (song.Style)
        {
            case "march":
                // Oom-pah: bass on the beat, chord stabs on the off-beat.
                for (var b = 0; b < beats.Count; b++)
                {
                    bass.Add(T(beats[b]), T(0.42), b % 2 == 0 ? root : fifth, energy == 0 ? 80 : 98);
                    if (energy >= 1)
                    {
                        foreach (var k in voicing)
                        {
                            comp.Add(T(beats[b] + 0.5), T(0.3), k, 66);
                        }
                    }
                }
                break;
            case "waltz":
                for (var b = 0; b < beats.Count; b++)
                {
                    var inBar = Math.Round((beats[b]) % song.Meter);
                    // The second test gives a chord that enters in mid-bar its root in the bass
                    // instead of a comp stab.
                    if (inBar == 0 || b == 0)
                    {
                        bass.Add(T(beats[b]), T(0.9), root, 96);
                    }
                    else if (energy >= 1)
                    {
                        foreach (var k in voicing)
                        {
                            comp.Add(T(beats[b]), T(0.6), k, 62);
                        }
                    }
                }
                break;
            case "ballad":
                // The bass strikes again after two beats if the chord lasts longer: a four-beat
                // chord gives two notes of 950 ticks, a three-beat one 950 and then 470.
                bass.Add(T(at), T(Math.Min(len, 2.0)) - 10, root, 88);
                if (len > 2.0)
                {
                    bass.Add(T(at + 2), T(len - 2) - 10, root, 80);
                }
                // The figure cycles through lowest, second, highest and lowest plus an octave.
                // Math.Min lets a one-tone voicing through, but the voicing must not be empty.
                if (energy >= 1)
                {
                    // Broken chord in eighths.
                    var tones = new[] { voicing[0], voicing[Math.Min(1, voicing.Count - 1)], voicing[^1], voicing[0] + 12 };
                    var steps = (int)Math.Round(len * 2);
                    for (var s = 0; s < steps; s++)
                    {
                        // Each note lasts 0.9 beats though the next comes after 0.5, so
                        // neighbouring tones overlap and blend.
                        comp.Add(T(at + s * 0.5), T(0.9), tones[s % tones.Length], s == 0 ? 66 : 54);
                    }
                }
                break;
            case "rock":
                for (var e = 0; e < (int)Math.Round(len * 2); e++)
                {
                    // In the last melodic pass the off-beat eighths jump up an octave, as from 40
                    // to 52.
                    bass.Add(T(at + e * 0.5), T(0.4), energy == 3 && e % 2 == 1 ? root + 12 : root, e % 2 == 0 ? 100 : 86);
                }
                if (energy >= 2)
                {
                    // Root, fifth and octave above the bass note, with no third, so the same shape
                    // serves major and minor chords: a root of 40 gives 52, 59 and 64.
                    var power = new[] { root + 12, root + 19, root + 24 };
                    foreach (var b in beats)
                    {
                        foreach (var k in power)
                        {
                            comp.Add(T(b), T(0.4), k, 64);
                        }
                    }
                }
                break;
            // Also catches any style name not listed above.
            default: // pop
                for (var b = 0; b < beats.Count; b++)
                {
                    bass.Add(T(beats[b]), T(0.85), b % 4 == 2 ? fifth : root, b == 0 ? 100 : 88);
                }
                // Comp strikes every beat from energy 2 on, holds one long chord at 1 and stays
                // silent at 0.
                if (energy >= 2)
                {
                    foreach (var b in beats)
                    {
                        foreach (var k in voicing)
                        {
                            comp.Add(T(b), T(0.45), k, 58);
                        }
                    }
                }
                else if (energy == 1)
                {
                    foreach (var k in voicing)
                    {
                        comp.Add(T(at), T(len) - 10, k, 56);
                    }
                }
                break;
        }
    }

    /// <summary>Close position of the chord's tones inside [low, high].</summary>
    static List<int> Voice(Chord chord, int low, int high)
    {
        var keys = new List<int>();
        foreach (var iv in chord.Intervals)
        {
            var pc = (chord.Root + iv) % 12;
            // Finds the lowest key at or above low with this pitch class. For root 0, intervals 0,
            // 4, 7 and low 55, the keys are 60, 64 and 55, sorted below to 55, 60, 64. The range
            // thus picks the inversion, which keeps successive chords in one register.
            var k = low + ((pc - low % 12 + 12) % 12);
            if (k > high)
            {
                k -= 12;
            }
            keys.Add(k);
        }
        // Harmony takes the first entry as the lowest tone and the last as the highest.
        keys.Sort();
        return keys;
    }

    static void Drums(string style, int meter, double bar, int energy, Part d)
    {
        // Beats are relative to the bar's start, and each hit gets the same 120 ticks whatever the
        // drum.
        void Hit(double beat, int key, int vel) => d.Add(T(bar + beat), T(0.25), key, vel);

        if (energy == 0)
        {
            // Count-in: the pulse alone.
            for (var b = 0; b < meter; b++)
            {
                Hit(b, b == 0 ? Kick : PedalHat, b == 0 ? 90 : 70);
                Hit(b, ClosedHat, b == 0 ? 80 : 64);
            }
            return;
        }

        switch (style)
        {
            case "march":
                for (var b = 0; b < meter; b++)
                {
                    Hit(b, Kick, b == 0 ? 104 : 92);
                    // A hat on the beat too: the off-beat snare alone would pull the ear (and any
                    // onset finder) away from the beat the player lands on.
                    Hit(b, ClosedHat, b == 0 ? 84 : 76);
                    // The off-beat is a light hat at energy 1 and becomes a snare from 2 on, so
                    // the march grows without changing its rhythm.
                    Hit(b + 0.5, energy >= 2 ? Snare : ClosedHat, energy >= 2 ? 72 : 62);
                    if (energy == 3)
                    {
                        Hit(b + 0.5, Tambourine, 60);
                    }
                }
                break;
            case "waltz":
                Hit(0, Kick, 100);
                for (var b = 1; b < meter; b++)
                {
                    Hit(b, energy >= 2 ? Stick : ClosedHat, 70);
                    if (energy == 3)
                    {
                        Hit(b, Tambourine, 58);
                    }
                }
                Hit(0, ClosedHat, 70);
                break;
            case "ballad":
                Hit(0, Kick, 92);
                if (meter == 4)
                {
                    Hit(2, Kick, 82);
                }
                for (var b = 0; b < meter; b++)
                {
                    Hit(b, ClosedHat, b == 0 ? 66 : 54);
                    if (energy >= 2)
                    {
                        Hit(b + 0.5, ClosedHat, 44);
                    }
                }
                if (energy >= 2)
                {
                    Hit(meter == 3 ? 1 : 1, Stick, 70);
                    if (meter == 4)
                    {
                        Hit(3, Stick, 70);
                    }
                }
                if (energy == 3)
                {
                    Hit(meter - 1, Ride, 50);
                }
                break;
            case "rock":
                // Kick and snare sit on fixed beats of a four-beat bar; only the hats below follow
                // the meter.
                Hit(0, Kick, 110);
                Hit(2, Kick, 100);
                if (energy >= 2)
                {
                    Hit(1.5, Kick, 90);
                }
                Hit(1, Snare, 96);
                Hit(3, Snare, 100);
                for (var e = 0; e < meter * 2; e++)
                {
                    Hit(e * 0.5, energy == 3 && e % 2 == 1 ? OpenHat : ClosedHat, e % 2 == 0 ? 78 : 62);
                }
                break;
            default: // pop
                Hit(0, Kick, 104);
                if (meter >= 4)
                {
                    Hit(2, Kick, 96);
                }
                // Backbeats: 1 and 3 in a meter of 4, only 1 in a meter of 3.
                for (var b = 1; b < meter; b += 2)
                {
                    Hit(b, energy >= 2 ? Snare : Stick, energy >= 2 ? 90 : 72);
                }
                for (var e = 0; e < meter * 2; e++)
                {
                    // Below energy 2 only whole beats get a hat; from 2 on the eighths between
                    // them join in.
                    if (energy >= 2 || e % 2 == 0)
                    {
                        Hit(e * 0.5, ClosedHat, e % 2 == 0 ? 74 : 58);
                    }
                }
                if (energy == 3)
                {
                    // Lifts into the next bar: in a meter of 4 the open hat falls on 3.5 and the
                    // clap on 3, together with the snare.
                    Hit(meter - 0.5, OpenHat, 64);
                    Hit(meter - 1, Clap, 60);
                }
                break;
        }
    }
}
