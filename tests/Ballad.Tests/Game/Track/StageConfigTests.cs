/*
 * Checks how stage styles are read from tuned text, narrowed to usable ones, and turned into
 * numbers as a song gets harder. The first tests pass JSON strings to GAME_CONFIG_RAW.FromJson or
 * through GAME_CONFIG.CreateConfig, which falls back to a built-in table when nothing could be
 * read. The later ones build a TrackWorld, register a song progress in its kernel or leave it out,
 * and read the getters, which blend from the first to the second value of each pair. CreateConfig
 * also keeps its result in the static GAME_CONFIG.config, so its latest call decides what is found
 * there.
 */
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Game.Track;

public sealed class StageConfigTests
{
    /// <summary>
    /// The two ends of each pair differ, so reading them in the wrong order would show.
    /// </summary>
    const string Aiming = """{"type":"Aiming","requiredStars":0,"requiredStarsMoving":0,"length":"4,7","blockSize":"0.8,0.5","distanceHorizontal":"8,16","probabilityMoving":"0,70"}""";

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON text, and only the doubled braces are
    /// filled in.
    /// </summary>
    static string Entry(string type, int stars = 0, string length = "4,7") =>
        $$"""{"type":"{{type}}","requiredStars":{{stars}},"requiredStarsMoving":0,"length":"{{length}}","blockSize":"1,1","distanceHorizontal":"5,12","probabilityMoving":"0,70"}""";

    static string Data(params string[] entries) => "{\"data\":[" + string.Join(",", entries) + "]}";


    /// <summary>
    /// The built-in table is used when no entry could be read, not when none is left: Relax and
    /// Switching are read well and then dropped, so the list is empty. A star requirement is met by
    /// an equal total, so 10 passes where 9 does not. The type "3" ends the reading although .NET
    /// can parse a number as an enum value.
    /// </summary>
    public static TheoryData<string, int, string> Narrowing => new()
    {
        // tuned text, best-stars total, kinds left after narrowing
        { "", 0, "Normal,Stretch,Aiming" },
        { "", 500, "Normal,Stretch,Aiming" },
        { "not json", 0, "Normal,Stretch,Aiming" },
        { "{\"other\":[]}", 0, "Normal,Stretch,Aiming" },
        { Data(Entry("Relax"), Entry("Switching")), 0, "" },
        { Data(Entry("Normal", stars: 10), Entry("Aiming")), 9, "Aiming" },
        { Data(Entry("Normal", stars: 10), Entry("Aiming")), 10, "Normal,Aiming" },
        // The walk stops at the first bad entry and keeps what it read.
        { Data(Entry("Stretch"), Entry("Wobble"), Entry("Normal")), 0, "Stretch" },
        { Data(Entry("Stretch"), Entry("Normal", length: "4,x"), Entry("Aiming")), 0, "Stretch" },
        { Data(Entry("Stretch"), Entry("3"), Entry("Aiming")), 0, "Stretch" },
        // Nothing read at all: the built-in table.
        { Data(Entry("Wobble"), Entry("Normal")), 0, "Normal,Stretch,Aiming" },
        { Data(Entry("NonStop"), Entry("Normal")), 0, "Normal" },
    };

    [Theory]
    [MemberData(nameof(Narrowing))]
    public void The_list_is_the_tuned_or_built_in_styles_narrowed_to_kinds_and_stars(string phases, int stars, string expected)
    {
        var list = GAME_CONFIG.CreateConfig(phases, stars);
        Assert.Equal(expected, string.Join(",", list.Select(c => c.type)));
        Assert.Same(list, GAME_CONFIG.config);
    }

    [Theory]
    // tuned text, entries read, what the error line names ("" for no line at all)
    [InlineData("{\"data\":[NORMAL,WOBBLE]}", 1, "Wobble")]
    [InlineData("not json", 0, "ex: ")]
    [InlineData("{\"other\":[]}", 0, "no data list")]
    // Empty is the shipped default, meaning "no tuned list": not a fault to log at every start.
    [InlineData("", 0, "")]
    [InlineData("  \n", 0, "")]
    public void A_bad_text_is_logged_with_its_reason_and_the_empty_default_is_not(string phases, int read, string named)
    {
        using var log = Log.Capture();
        // Attribute arguments must be constants and cannot call Entry, so the cases use marker
        // words that are replaced by full entries here.
        var list = GAME_CONFIG_RAW.FromJson(phases.Replace("NORMAL", Entry("Normal")).Replace("WOBBLE", Entry("Wobble")));
        Assert.Equal(read, list.Count);
        if (named.Length == 0)
        {
            Assert.Empty(log.Entries);
        }
        else
        {
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.StartsWith("ex: ", line.Message);
            Assert.Contains(named, line.Message);
        }
    }

    /// <summary>
    /// Reading, writing and reading again must give the same styles.
    /// </summary>
    [Fact]
    public void The_json_form_reads_the_pairs_and_writes_them_back()
    {
        var read = GAME_CONFIG_RAW.FromJson(Data(Aiming));
        var c = Assert.Single(read);
        Assert.Equal(GAME_STAGE.Aiming, c.type);
        Assert.Equal([4, 7], c.length);
        Assert.Equal([0.8f, 0.5f], c.blockSize);
        Assert.Equal([8f, 16f], c.distanceHorizontal);
        Assert.Equal([0, 70], c.probabilityMoving);
        // The text has no speed pair, so these are the values a style starts with.
        Assert.Equal([2f, 5f], c.movingSpeed);

        var again = GAME_CONFIG_RAW.FromJson(GAME_CONFIG_RAW.ToJson(GAME_CONFIG.BuiltIn()));
        Assert.Equal(GAME_CONFIG.BuiltIn().Select(Describe), again.Select(Describe));
        // The comma separates the two values, so decimals have to be written with a point whatever
        // the culture.
        Assert.Contains("\"blockSize\":\"0.8,0.5\"", GAME_CONFIG_RAW.ToJson(read), StringComparison.Ordinal);
    }

    /// <summary>
    /// Joins the arrays into text so that styles are compared by their values and not by array
    /// reference.
    /// </summary>
    static string Describe(GAME_CONFIG c) =>
        $"{c.type} {c.requiredStars} {c.requiredStarsMoving} {string.Join('/', c.length)} {string.Join('/', c.blockSize)} {string.Join('/', c.distanceHorizontal)} {string.Join('/', c.probabilityMoving)}";

    [Theory]
    // pair text, pieces kept (a single piece stands for both ends; extra pieces are ignored by the getters)
    [InlineData("4,7", 4, 7)]
    [InlineData("5", 5, 5)]
    [InlineData("3,6,9", 3, 6)]
    public void Number_strings_of_one_or_more_pieces_give_both_ends(string length, int easy, int hard)
    {
        var c = Assert.Single(GAME_CONFIG_RAW.FromJson(Data(Entry("Normal", length: length))));
        Assert.Equal(easy, c.length[0]);
        Assert.Equal(hard, c.length[1]);
        using var w = new TrackWorld(TrackWorld.Chart(10));
        // Full progress selects the second value of the pair, so GetLength gives 7, 5 and 6 for
        // the three cases.
        new RecordingRunScreens { Progress = 1f }.In(w.Kernel);
        Assert.Equal(hard, c.GetLength(w.Kernel));
    }

    /// <summary>
    /// At 0.99 the length is 4 + 3 x 0.99 = 6.97 and is cut to 6, and the chance of 69.3 becomes
    /// 69. Sizes and speeds keep their fractions. An integer getter reaches its hard value only at
    /// full progress.
    /// </summary>
    [Theory]
    // progress through the song, length (4,7), Aiming size (0.8,0.5), moving chance (0,70), moving speed (2,5)
    [InlineData(0f, 4, 0.8f, 0, 2f)]
    [InlineData(0.5f, 5, 0.65f, 35, 3.5f)]
    [InlineData(0.99f, 6, 0.503f, 69, 4.97f)]
    [InlineData(1f, 7, 0.5f, 70, 5f)]
    public void Getters_blend_from_the_easy_to_the_hard_end_and_truncate_integers(float progress, int length, float size, int chance, float speed)
    {
        using var w = new TrackWorld(TrackWorld.Chart(10));
        new RecordingRunScreens { Progress = progress }.In(w.Kernel);
        var aiming = GAME_CONFIG.BuiltIn().Single(c => c.type == GAME_STAGE.Aiming);
        Assert.Equal(length, aiming.GetLength(w.Kernel));
        Assert.Equal(size, aiming.GetBlockSize(w.Kernel), 0.0001f);
        Assert.Equal(chance, aiming.GetProbabilityMoving(w.Kernel));
        Assert.Equal(speed, aiming.GetMovingSpeed(w.Kernel), 0.0001f);
    }

    [Fact]
    public void The_blend_follows_the_difficulty_curve()
    {
        using var w = new TrackWorld(TrackWorld.Chart(10));
        new RecordingRunScreens { Progress = 0.5f }.In(w.Kernel);
        // The curve answers 1 for any progress, so the hard distance of 12 comes back although the
        // song is half done.
        w.Settings.difficultyCurve = AnimationCurve.Constant(0f, 1f, 1f);
        var normal = GAME_CONFIG.BuiltIn()[0];
        Assert.Equal(12f, normal.GetDistanceHorizontal(w.Kernel));
    }

    [Fact]
    public void Without_screens_the_blend_follows_the_balls_hits()
    {
        using var w = new TrackWorld(TrackWorld.Chart(30));
        Assert.Equal(0f, GAME_CONFIG.Difficulty(w.Kernel));
        w.Ball.hitCount = 7;
        // Seven hits over 30 - 2 = 28 give 0.25. The curve is applied to this fallback as well, as
        // the constant 0.5 below shows.
        Assert.Equal(0.25f, GAME_CONFIG.Difficulty(w.Kernel), 0.0001f);
        w.Settings.difficultyCurve = AnimationCurve.Constant(0f, 1f, 0.5f);
        Assert.Equal(0.5f, GAME_CONFIG.Difficulty(w.Kernel), 0.0001f);
    }

    /// <summary>
    /// The result stops at 1 when there are more hits than needed. Two notes would make the divisor
    /// zero, and the answer is then 0.
    /// </summary>
    [Theory]
    // tiles hit, notes, progress
    [InlineData(0, 30, 0f)]
    [InlineData(7, 30, 0.25f)]
    [InlineData(28, 30, 1f)]
    [InlineData(40, 30, 1f)]
    [InlineData(5, 2, 0f)]
    public void Progress_is_hits_over_notes_less_two(int hits, int notes, float expected) =>
        Assert.Equal(expected, NoRunScreens.Progress(hits, notes), 0.0001f);
}
