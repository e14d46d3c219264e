using Ballad.Content;

namespace Ballad.UI;

/// <summary>
/// Which song the result screen offers next, and which one its next button plays. Songs are taken
/// in catalog order; the caller hands in what the progress store knows.
/// </summary>
public sealed class ResultSuggestion(IEnumerable<Item> songs, string currentPath, int totalStars, int balance,
    Func<string, bool> played, Func<string, int> bestStars)
{
    /// <summary>The tuned queue: entries trimmed, empty ones dropped, each kept once.</summary>
    public static List<string> ParseQueue(string text) =>
        [.. text.Split(',').Select(e => e.Trim()).Where(e => e.Length > 0).Distinct(StringComparer.Ordinal)];

    IEnumerable<Item> Others => songs.Where(s => s.path is not null && s.path != currentPath);

    bool Reachable(Item s) => s.unlockStars <= totalStars;

    /// <summary>
    /// The first entry of the queue that finds a song, else the fallback. A song found by the
    /// diamond rule joins <paramref name="recommended"/>; the fallback takes and empties it.
    /// </summary>
    public Item? Suggest(string queue, List<string> recommended)
    {
        foreach (var entry in ParseQueue(queue))
        {
            var found = entry switch
            {
                "FREE_SONG" => FreeSong(),
                "VIDEO_SONG" => Others.FirstOrDefault(s => s.enumType == SONGTYPE.VIDEO && Reachable(s)),
                "DIAMOND_SONG" => DiamondSong(recommended),
                _ => null,
            };
            if (found is not null)
            {
                return found;
            }
        }
        return Fallback(recommended);
    }

    /// <summary>A song published open, never played, within the stars reached.</summary>
    Item? FreeSong() => Others.FirstOrDefault(s => s.type == "OPEN" && !played(s.path!) && Reachable(s));

    Item? DiamondSong(List<string> recommended)
    {
        var song = Others.FirstOrDefault(s => !recommended.Contains(s.path!) && s.enumType == SONGTYPE.LOCK && s.diamonds <= balance && Reachable(s));
        if (song is not null)
        {
            recommended.Add(song.path!);
        }
        return song;
    }

    Item? Fallback(List<string> recommended)
    {
        if (recommended.Count > 0)
        {
            var first = recommended[0];
            recommended.Clear();
            return songs.FirstOrDefault(s => s.path == first);
        }
        Item? least = null;
        var fewest = int.MaxValue;
        foreach (var s in Others.Where(Reachable))
        {
            var stars = bestStars(s.path!);
            if (stars < fewest)
            {
                least = s;
                fewest = stars;
            }
        }
        return least;
    }

    /// <summary>The next button's song: the first open song never played, else the last open one; none without another open song.</summary>
    public Item? NextOpenSong()
    {
        Item? last = null;
        foreach (var s in Others.Where(s => s.enumType == SONGTYPE.OPEN))
        {
            if (!played(s.path!))
            {
                return s;
            }
            last = s;
        }
        return last;
    }
}
