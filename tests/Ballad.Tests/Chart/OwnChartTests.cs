using Ballad.Audio;
using Ballad.Chart;

namespace Ballad.Tests.Chart;

/// <summary>A chart made from a song's onsets: on the attacks, thinned per difficulty, read back by the game as it reads a packaged chart.</summary>
public sealed class OwnChartTests
{
    /// <summary>A song at 96 bpm from 0.25 s: an onset on every eighth (hi-hats, comping), the beats louder, a kick under beats one and three.</summary>
    static SongAnalysis Song(double bpm = 96, double seconds = 60, double jitter = 0.004, int every = 1)
    {
        var rng = new Random(7);
        var beat = 60 / bpm;
        var onsets = new List<(double, double)>();
        var accents = new List<(double, double)>();
        var k = 0;
        for (var t = 0.25; t < seconds - 1; t += beat / 2, k++)
        {
            if (k % every != 0)
            {
                continue;
            }
            onsets.Add((t + (rng.NextDouble() - 0.5) * 2 * jitter, k % 2 == 0 ? 12 : 6));
            if (k % 4 == 0)
            {
                accents.Add((t, 0.9));
            }
        }
        return new SongAnalysis(new TempoRefiner.Grid(bpm, 0.25, 1), onsets, accents, seconds);
    }

    static List<NoteData> Generated(byte[] plain, Difficulty d)
    {
        List<NoteData> notes = [];
        NoteGeneration.LoadFileContent(CryptoHelper.EnCryptContentFile(plain, ChartKey.Default), d, list => notes = list, null, ChartKey.Default);
        return notes;
    }

    [Theory]
    // difficulty, shortest gap in beats at 96 bpm (a slow song)
    [InlineData(Difficulty.SuperEasy, 2.0)]
    [InlineData(Difficulty.Easy, 1.0)]
    [InlineData(Difficulty.Normal, 0.5)]
    [InlineData(Difficulty.Advanced, 0.5)]   // the song has nothing finer than eighths
    [InlineData(Difficulty.SuperHard, 0.5)]
    public void Each_difficulty_keeps_its_gap_lands_on_the_attacks_and_reads_back_as_the_game_reads_charts(Difficulty d, double gapBeats)
    {
        var song = Song();
        var beat = 60 / song.Grid.Bpm;
        var notes = Generated(OwnChart.Make(song)!, d);

        Assert.NotEmpty(notes);
        var times = notes.Select(n => (double)n.timeAppear).ToList();
        Assert.Equal(times.Order(), times);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.InRange(gaps.Min(), Math.Max(OwnChart.FloorSeconds, gapBeats * beat) - 0.005, double.MaxValue);
        // The easier, the sparser: about one note per gap over the song.
        Assert.InRange(notes.Count, (song.Seconds - 2) / (gapBeats * beat) * 0.9, song.Seconds / (gapBeats * beat) + 1);
        // Every note on an onset (snapped onto the grid within the onset's few ms), all single notes in the range.
        Assert.All(times, t => Assert.Contains(song.Onsets, o => Math.Abs(o.Time - t) < 0.010));
        Assert.All(notes, n => Assert.InRange(n.nodeID, ContentNoteGenerator.lowestNotes[(int)d], ContentNoteGenerator.highestNotes[(int)d]));
        Assert.All(notes, n => Assert.Equal(NoteDataType.Single, n.type));
        // The colour switches now and then, never on the first note.
        Assert.NotEqual(NotesManager.SWITCH_NOTE, notes[0].stringIndex);
        Assert.Contains(notes, n => n.stringIndex == NotesManager.SWITCH_NOTE);
    }

    [Fact]
    public void The_sparsest_chart_keeps_the_kicks_and_a_rest_is_bridged_on_the_beat()
    {
        var song = Song();
        var beat = 60 / song.Grid.Bpm;
        var superEasy = OwnChart.Notes(song)[(int)Difficulty.SuperEasy];
        // Two beats apart, the heaviest attacks win: the beats with a kick under them.
        Assert.All(superEasy, n => Assert.Contains(song.LowAccents, a => Math.Abs(a.Time - n.Start) < 0.010));

        // Eight seconds of silence in the middle: jumps never get longer than the difficulty allows.
        var quiet = song with { Onsets = [.. song.Onsets.Where(o => o.Time is < 20 or > 28)] };
        var easy = OwnChart.Notes(quiet)[(int)Difficulty.Easy];
        var gaps = easy.Zip(easy.Skip(1), (a, b) => b.Start - a.Start).ToList();
        Assert.InRange(gaps.Max(), 0, 1.6);
        Assert.Contains(easy, n => n.Start is > 21 and < 27);
        Assert.All(easy.Where(n => n.Start is > 21 and < 27), n =>
        {
            var beats = (n.Start - song.Grid.FirstBeat) / beat;
            Assert.True(Math.Abs(beats - Math.Round(beats)) < 0.01, $"a bridge at {n.Start:0.000} s is off the beat");
        });
    }

    [Fact]
    public void A_song_with_a_handful_of_attacks_gets_no_chart_of_its_own()
    {
        // A chord every ten seconds, as a legato string piece gives (four attacks in 40 s).
        var legato = Song(seconds: 40, every: 32);
        Assert.Null(OwnChart.Make(legato));
    }
}
