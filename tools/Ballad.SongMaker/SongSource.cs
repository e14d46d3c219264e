/*
 * Parses the text form of a song into a SongSource and rejects parts that do not fit together.
 * Parse first gathers raw values for the header and each section, then turns them into chords,
 * melody and form. Chords come before melody because they set the number of bars the melody must
 * fill, and sections come before the form because each form entry must name one. Chord reads both
 * chord symbols and melody pitches. Times are in beats from the section's start.
 */
using System.Globalization;

namespace Ballad.SongMaker;

/// <summary>A melody note inside a section, in beats from the section's start.</summary>
public sealed record MelodyNote(double Beat, double Length, int Pitch);

/// <summary>A chord held over a stretch of a section, in beats from the section's start.</summary>
public sealed record ChordSpan(double Beat, double Length, Chord Chord);

/// <summary>
/// Parse takes Bars from the chord line. Melody may be empty, but there is at least one bar of
/// chords.
/// </summary>
public sealed record Section(string Name, int Bars, IReadOnlyList<MelodyNote> Melody, IReadOnlyList<ChordSpan> Chords);

/// <summary>One pass through a section: whole-section transposition and an extra shift of the lead only.</summary>
public sealed record FormEntry(string Section, int Transpose, int LeadShift);

/// <summary>A song written in our small text format (content/songs/*.song).</summary>
public sealed class SongSource
{
    public required string Id { get; init; }
    /// <summary>
    /// Inside this class the name Path means this property, which is why Load spells out
    /// System.IO.Path.
    /// </summary>
    public string Path => Id + ".mp3";
    public required string Title { get; init; }
    public required string Composer { get; init; }
    public string Work { get; init; } = "";
    public required double Tempo { get; init; }
    public required int Meter { get; init; }
    public required string Style { get; init; }
    public required IReadOnlyList<int> Leads { get; init; }
    /// <summary>
    /// Parse sets the optional properties explicitly with its own fallbacks, so a default changed
    /// here must be changed there too.
    /// </summary>
    public int Double { get; init; } = 9;
    public int Comp { get; init; } = 0;
    public int Pad { get; init; } = 48;
    public int Bass { get; init; } = 33;
    public required IReadOnlyList<FormEntry> Form { get; init; }
    public required IReadOnlyDictionary<string, Section> Sections { get; init; }

    // Catalog fields of the song's record.
    public int Theme { get; init; } = 1;
    public string Type { get; init; } = "OPEN";
    public int Diamonds { get; init; }
    public int UnlockStars { get; init; }
    public int Version { get; init; } = 1;
    public string Label { get; init; } = "";
    public string Ribbon { get; init; } = "";

    public static SongSource Load(string file) =>
        Parse(System.IO.Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));

    /// <summary>
    /// Works in two passes, since a value may be spread over several lines and header keys may come
    /// in any order. Header keys must stand before the first section, because nothing switches back
    /// to the header afterwards.
    /// </summary>
    public static SongSource Parse(string id, string text)
    {
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        var sectionLines = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        // Keeps the sections in file order, so the first faulty section in the text is the one
        // reported.
        var sectionOrder = new List<string>();
        Dictionary<string, string>? current = null;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // '#' also spells sharps, so only whole lines are comments.
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                var name = line[1..^1].Trim();
                if (sectionLines.ContainsKey(name))
                {
                    throw new FormatException($"{id}:{lineNo}: section [{name}] defined twice");
                }
                current = new Dictionary<string, string>(StringComparer.Ordinal);
                sectionLines[name] = current;
                sectionOrder.Add(name);
                continue;
            }
            // Only the first colon separates key from value, so note lengths such as "melody: C4:2
            // D4:1" survive. The test rejects both a missing colon (-1) and an empty key (0).
            var colon = line.IndexOf(':');
            if (colon <= 0)
            {
                throw new FormatException($"{id}:{lineNo}: expected 'key: value'");
            }
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            // Lines before the first section go to the header. Joining works there too, so a long
            // form can also be split over several "form:" lines.
            var target = current ?? header;
            // A key repeated inside a section continues its line, so long melodies can wrap.
            target[key] = target.TryGetValue(key, out var before) ? before + " " + value : value;
        }

        // A key that is present but has no value counts as missing.
        string Need(string key) => header.TryGetValue(key, out var v) && v.Length > 0
            ? v
            : throw new FormatException($"{id}: missing '{key}:'");
        // The fallback applies only when the key is absent; a key with an empty value yields the
        // empty string.
        string Opt(string key, string fallback) => header.TryGetValue(key, out var v) ? v : fallback;
        int Int(string key, int fallback) => header.TryGetValue(key, out var v)
            ? int.Parse(v, CultureInfo.InvariantCulture)
            : fallback;

        var meter = int.Parse(Need("meter"), CultureInfo.InvariantCulture);
        var sections = new Dictionary<string, Section>(StringComparer.Ordinal);
        foreach (var name in sectionOrder)
        {
            var lines = sectionLines[name];
            // A section without a chords line passes an empty text, which ParseChords rejects.
            var chords = ParseChords(id, name, lines.GetValueOrDefault("chords", ""), meter);
            var bars = chords.Bars;
            // Without a melody line the section has no notes and skips the length check. A melody
            // that is given must fill every bar, with rests where it is silent.
            var melody = lines.TryGetValue("melody", out var m)
                ? ParseMelody(id, name, m, meter, bars)
                : [];
            sections[name] = new Section(name, bars, melody, chords.Spans);
        }

        var form = new List<FormEntry>();
        // A section may appear in the form many times, or not at all; each entry carries its own
        // shifts.
        foreach (var token in Need("form").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var entry = ParseFormEntry(token);
            if (!sections.ContainsKey(entry.Section))
            {
                throw new FormatException($"{id}: form names unknown section '{entry.Section}'");
            }
            form.Add(entry);
        }

        return new SongSource
        {
            Id = id,
            Title = Need("title"),
            Composer = Need("composer"),
            Work = Opt("work", ""),
            Tempo = double.Parse(Need("tempo"), CultureInfo.InvariantCulture),
            Meter = meter,
            Style = Need("style"),
            Leads = Need("lead").Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(),
            Double = Int("double", 9),
            Comp = Int("comp", 0),
            Pad = Int("pad", 48),
            Bass = Int("bass", 33),
            Form = form,
            Sections = sections,
            Theme = Int("theme", 1),
            Type = Opt("type", "OPEN"),
            Diamonds = Int("diamonds", 0),
            UnlockStars = Int("unlockStars", 0),
            Version = Int("version", 1),
            Label = Opt("label", ""),
            Ribbon = Opt("ribbon", ""),
        };
    }

    /// <summary>
    /// The '+' part is cut off first because it comes last. "B@2+12" gives shift 12 and leaves
    /// "B@2", which then gives transpose 2 and name "B". Negative values work, as in "B@-3", but
    /// the reverse order "B+12@2" fails because "12@2" is not a number.
    /// </summary>
    static FormEntry ParseFormEntry(string token)
    {
        // NAME, NAME@semitones (whole section), NAME+semitones (lead only), combinable: B@2+12
        var name = token;
        var transpose = 0;
        var shift = 0;
        var plus = name.IndexOf('+', StringComparison.Ordinal);
        if (plus > 0)
        {
            shift = int.Parse(name[(plus + 1)..], CultureInfo.InvariantCulture);
            name = name[..plus];
        }
        var at = name.IndexOf('@', StringComparison.Ordinal);
        if (at > 0)
        {
            transpose = int.Parse(name[(at + 1)..], CultureInfo.InvariantCulture);
            name = name[..at];
        }
        return new FormEntry(name, transpose, shift);
    }

    /// <summary>
    /// Returns the number of bars and the chords with start beats counted through the whole
    /// section.
    /// </summary>
    static (int Bars, List<ChordSpan> Spans) ParseChords(string id, string section, string text, int meter)
    {
        var spans = new List<ChordSpan>();
        var bars = text.Split('|', StringSplitOptions.TrimEntries);
        var count = 0;
        foreach (var bar in bars)
        {
            // Empty pieces are not bars, so "| C | G |" has two bars, and leading, trailing or
            // doubled bar lines do no harm.
            if (bar.Length == 0)
            {
                continue;
            }
            var tokens = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Computed from the bar number, not from summed lengths, so rounding does not build up
            // across bars.
            var start = count * (double)meter;
            // Written lengths count only if each chord in the bar has one; otherwise the bar is
            // shared equally. With a meter of 4, "C G" gives 2 beats each and "C:3 G:1" gives 3
            // and 1.
            var explicitLengths = tokens.All(t => t.Contains(':'));
            var at = 0.0;
            foreach (var t in tokens)
            {
                var parts = t.Split(':');
                var length = explicitLengths ? ParseLength(parts[1]) : (double)meter / tokens.Length;
                spans.Add(new ChordSpan(start + at, length, Chord.Parse(parts[0])));
                at += length;
            }
            // The tolerance absorbs rounding from lengths such as 1/3.
            if (Math.Abs(at - meter) > 1e-6)
            {
                throw new FormatException($"{id} [{section}] chord bar {count + 1}: {at} beats, not {meter}");
            }
            count++;
        }
        if (count == 0)
        {
            throw new FormatException($"{id} [{section}]: no chords");
        }
        return (count, spans);
    }

    /// <summary>
    /// Reads tokens separated by spaces: "|", "r" for a rest, "~" for a tie, or a pitch, the last
    /// three with an optional ":length". A bar line needs spaces around it to be recognised.
    /// </summary>
    static List<MelodyNote> ParseMelody(string id, string section, string text, int meter, int bars)
    {
        var notes = new List<MelodyNote>();
        var beat = 0.0;
        // A length stays in force until another is given, even across bars: in "C4:2 D4 E4:1/2"
        // the D4 also lasts 2 beats. The first token defaults to one beat.
        var length = 1.0;
        var bar = 0;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                // Counts the bar lines seen, each of which closes a bar. The melody therefore
                // cannot open with one, unlike the chords, and the final one is optional.
                bar++;
                // Beats run from the section's start, so the third bar line in a meter of 4 must
                // fall at beat 12. A note held over a bar line has to be written as a note and a
                // tie.
                if (Math.Abs(beat - bar * meter) > 1e-6)
                {
                    throw new FormatException($"{id} [{section}] melody bar {bar}: ends at beat {beat - (bar - 1) * meter:0.###} of {meter}");
                }
                continue;
            }
            var parts = token.Split(':');
            if (parts.Length > 1)
            {
                length = ParseLength(parts[1]);
            }
            var head = parts[0];
            if (head == "r")
            {
                // rest
            }
            else if (head == "~")
            {
                if (notes.Count == 0)
                {
                    throw new FormatException($"{id} [{section}]: tie with nothing before it");
                }
                var last = notes[^1];
                // Lengthens the previous note instead of adding one, so "C4:4 | ~:2" is a single
                // note of 6 beats. The record is replaced by a changed copy.
                notes[^1] = last with { Length = last.Length + length };
            }
            else
            {
                notes.Add(new MelodyNote(beat, length, Chord.ParsePitch(head)));
            }
            // Rests and ties move the position forward just as notes do.
            beat += length;
        }
        // Catches a melody that is too short or too long as a whole, including one written without
        // bar lines.
        if (Math.Abs(beat - bars * meter) > 1e-6)
        {
            throw new FormatException($"{id} [{section}]: melody has {beat} beats, chords have {bars * meter}");
        }
        return notes;
    }

    /// <summary>
    /// Accepts a plain number or a fraction, so "1.5" and "3/2" are the same length.
    /// </summary>
    static double ParseLength(string s)
    {
        var slash = s.IndexOf('/');
        return slash > 0
            ? double.Parse(s[..slash], CultureInfo.InvariantCulture) / double.Parse(s[(slash + 1)..], CultureInfo.InvariantCulture)
            : double.Parse(s, CultureInfo.InvariantCulture);
    }
}

/// <summary>A chord symbol: root pitch class, intervals and the bass pitch class.</summary>
public sealed record Chord(int Root, IReadOnlyList<int> Intervals, int BassClass)
{
    /// <summary>
    /// Semitones above the root, looked up by the exact text after the root, so case matters.
    /// Chords of one quality share the same array, which must therefore not be changed.
    /// </summary>
    static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["m7"] = [0, 3, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["dim"] = [0, 3, 6],
        ["dim7"] = [0, 3, 6, 9],
        ["aug"] = [0, 4, 8],
        ["sus4"] = [0, 5, 7],
        ["6"] = [0, 4, 7, 9],
        ["m6"] = [0, 3, 7, 9],
        ["5"] = [0, 7],
    };

    /// <summary>
    /// The bass is cut off first: "Am7/G" gives root 9, quality "m7" and bass 7.
    /// </summary>
    public static Chord Parse(string symbol)
    {
        var bassPart = "";
        var slash = symbol.IndexOf('/');
        if (slash > 0)
        {
            bassPart = symbol[(slash + 1)..];
            symbol = symbol[..slash];
        }
        // The letter and its accidentals are consumed here and the rest is the quality: "Bbm7"
        // gives root 10 and "m7".
        var (rawRoot, used) = ParseClass(symbol);
        var root = Mod12(rawRoot);
        var quality = symbol[used..];
        if (!Qualities.TryGetValue(quality, out var intervals))
        {
            throw new FormatException($"unknown chord quality '{quality}' in '{symbol}'");
        }
        // Without a bass after the slash, or without a slash, the root is the bass.
        var bass = bassPart.Length > 0 ? Mod12(ParseClass(bassPart).Class) : root;
        return new Chord(root, intervals, bass);
    }

    /// <summary>
    /// Intervals are relative to the root, so only the two pitch classes move.
    /// </summary>
    public Chord Transposed(int semitones) =>
        this with { Root = Mod12(Root + semitones), BassClass = Mod12(BassClass + semitones) };

    /// <summary>Pitch like C4, F#3 or Bb5 to its MIDI key (C4 = 60).</summary>
    public static int ParsePitch(string s)
    {
        var (pc, used) = ParseClass(s);
        // All that follows the accidentals must be the octave, so a bare "C" fails while "C-1" is
        // key 0.
        if (!int.TryParse(s[used..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
        {
            throw new FormatException($"bad pitch '{s}'");
        }
        // The unwrapped class lets accidentals cross the octave: Cb4 is 60 - 1 = 59, the same key
        // as B3, and B#3 is 48 + 12 = 60, the same as C4.
        return 12 * (octave + 1) + pc;
    }

    /// <summary>Letter plus accidentals as semitones above C, not wrapped (Cb is -1, B# is 12).</summary>
    static (int Class, int Used) ParseClass(string s)
    {
        if (s.Length == 0)
        {
            throw new FormatException("empty note name");
        }
        int pc = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"bad note name '{s}'"),
        };
        // Used counts the characters consumed, so callers can slice off the remainder. Starting
        // after the letter keeps a leading 'b' as the note B; repeated accidentals add up.
        var used = 1;
        while (used < s.Length && (s[used] == '#' || s[used] == 'b'))
        {
            pc += s[used] == '#' ? 1 : -1;
            used++;
        }
        return (pc, used);
    }

    /// <summary>
    /// The remainder keeps the sign of its left operand in C#, so -1 stays -1 until the added 12
    /// makes it 11.
    /// </summary>
    static int Mod12(int v) => ((v % 12) + 12) % 12;
}
