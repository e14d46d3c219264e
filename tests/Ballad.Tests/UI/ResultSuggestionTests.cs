using Ballad.Content;
using Ballad.UI;

namespace Ballad.Tests.UI;

public sealed class ResultSuggestionTests
{
    /// <summary>Songs by "path:state:type:price:unlockStars"; "cur" is the song just played.</summary>
    static List<Item> Songs(params string[] described) =>
        [.. described.Select(s =>
        {
            var p = s.Split(':');
            return new Item(p[0], "Song " + p[0], 120f, 0f, int.Parse(p[3]), p[2], 0)
            {
                enumType = Enum.Parse<SONGTYPE>(p[1]),
                unlockStars = int.Parse(p[4]),
            };
        })];

    static ResultSuggestion Make(List<Item> songs, int stars, int balance, string played = "", string starred = "") =>
        new(songs, "cur", stars, balance,
            id => played.Split(',').Contains(id),
            id => starred.Split(',').Select(e => e.Split('=')).Where(e => e[0] == id).Select(e => int.Parse(e[1])).FirstOrDefault());

    [Fact]
    public void Queue_entries_are_trimmed_and_kept_once_empty_ones_dropped() =>
        Assert.Equal(["FREE_SONG", "DIAMOND_SONG", "VIDEO_BALL"], ResultSuggestion.ParseQueue(" FREE_SONG, ,DIAMOND_SONG,FREE_SONG ,VIDEO_BALL,"));

    [Theory]
    // queue, stars, balance, played songs, best stars, expected suggestion
    // The free rule: published open, never played, not the current song, within the stars.
    [InlineData("FREE_SONG", 0, 0, "a", "", "c")]
    [InlineData("FREE_SONG", 5, 0, "a", "", "b")]
    // A locked song is no free suggestion even when never played; a video song resolves to open.
    [InlineData("VIDEO_SONG,FREE_SONG", 0, 0, "a,c", "", "a")]
    // Diamonds: with a balance of 0 only a locked song priced 0 qualifies.
    [InlineData("DIAMOND_SONG", 0, 0, "", "", "f")]
    [InlineData("DIAMOND_SONG", 0, 40, "", "", "d")]
    // Nothing found: the least-starred reachable song other than the current one, first of equals.
    [InlineData("VIDEO_BALL,DIAMOND_BALL", 0, 0, "", "a=3,c=1,d=2,e=2,f=1", "c")]
    [InlineData("", 0, 0, "", "", "a")]
    public void The_first_queue_entry_that_finds_a_song_wins_else_the_fallback(string queue, int stars, int balance, string played, string starred, string expected)
    {
        var songs = Songs("cur:OPEN:OPEN:0:0", "a:OPEN:OPEN:0:0", "b:OPEN:OPEN:0:5", "c:OPEN:OPEN:0:0", "d:LOCK:LOCK:30:0", "e:LOCK:LOCK:90:0", "f:LOCK:LOCK:0:0");
        var found = Make(songs, stars, balance, played, starred).Suggest(queue, []);

        Assert.Equal(expected, found?.path);
    }

    [Fact]
    public void Diamond_suggestions_are_not_repeated_until_the_fallback_takes_the_first_again()
    {
        var songs = Songs("cur:OPEN:OPEN:0:0", "a:LOCK:LOCK:10:0", "b:LOCK:LOCK:20:0");
        var rules = Make(songs, 0, 100, played: "cur");
        var recommended = new List<string>();

        var picks = Enumerable.Range(0, 4).Select(_ => rules.Suggest("DIAMOND_SONG", recommended)?.path).ToList();

        // a, b, then none left: the fallback takes the first recommended and empties the list.
        Assert.Equal(["a", "b", "a", "a"], picks);
        Assert.Equal(["a"], recommended);
    }

    [Theory]
    // played songs, expected next: the first open song never played, else the last open one
    [InlineData("", "a")]
    [InlineData("a", "c")]
    [InlineData("a,c", "c")]
    public void Next_button_plays_the_first_open_song_never_played_else_the_last(string played, string expected)
    {
        var songs = Songs("a:OPEN:OPEN:0:0", "cur:OPEN:OPEN:0:0", "b:LOCK:LOCK:10:0", "c:OPEN:OPEN:0:0");

        Assert.Equal(expected, Make(songs, 0, 0, played).NextOpenSong()?.path);
    }

    [Fact]
    public void Next_button_finds_nothing_without_another_open_song() =>
        Assert.Null(Make(Songs("cur:OPEN:OPEN:0:0", "b:LOCK:LOCK:10:0"), 0, 0).NextOpenSong());
}
