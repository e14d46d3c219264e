using Ballad.Content;

namespace Ballad.UI.Home;

/// <summary>
/// Finds the catalog songs whose name holds a search text, ignoring case and accents. Each
/// name's folded form is made once (<see cref="Item.SearchName"/>, off the main thread for a
/// fetched catalog); a text that only grew from the last one (a key typed) looks among the last
/// answer only.
/// </summary>
public sealed class SongSearch
{
    OrderedDictionary<string, Item>? indexed;
    Item[] songs = [];
    // Made on the first search of a catalog: opening the list needs none.
    string[]? keys;
    string lastQuery = "";
    List<int> lastFound = [];

    /// <summary>The songs of the catalog whose name holds the text (null or empty: all), in catalog order.</summary>
    public IReadOnlyList<Item> Find(OrderedDictionary<string, Item> catalog, string? text)
    {
        if (!ReferenceEquals(indexed, catalog) || songs.Length != catalog.Count)
        {
            Index(catalog);
        }
        var query = SearchText.Fold(text ?? "");
        if (query.Length == 0)
        {
            lastQuery = "";
            lastFound = [];
            return songs;
        }
        var keys = this.keys ??= Keys(songs);
        // Whatever holds the longer text holds the shorter one.
        var narrowing = lastQuery.Length > 0 && query.Contains(lastQuery, StringComparison.Ordinal);
        var found = new List<int>(narrowing ? lastFound.Count : 256);
        if (narrowing)
        {
            foreach (var i in lastFound)
            {
                if (keys[i].Contains(query, StringComparison.Ordinal))
                {
                    found.Add(i);
                }
            }
        }
        else
        {
            for (var i = 0; i < keys.Length; i++)
            {
                if (keys[i].Contains(query, StringComparison.Ordinal))
                {
                    found.Add(i);
                }
            }
        }
        lastQuery = query;
        lastFound = found;
        return new Picked(songs, found);
    }

    /// <summary>Makes the folded names again (after the catalog's songs changed in place).</summary>
    public void Forget() => indexed = null;

    void Index(OrderedDictionary<string, Item> catalog)
    {
        indexed = catalog;
        songs = [.. catalog.Values];
        keys = null;
        lastQuery = "";
        lastFound = [];
    }

    static string[] Keys(Item[] songs)
    {
        var keys = new string[songs.Length];
        for (var i = 0; i < songs.Length; i++)
        {
            keys[i] = songs[i].SearchName;
        }
        return keys;
    }

    /// <summary>Some of the songs, by index, without copying them.</summary>
    sealed class Picked(Item[] songs, List<int> found) : IReadOnlyList<Item>
    {
        public Item this[int index] => songs[found[index]];
        public int Count => found.Count;

        public IEnumerator<Item> GetEnumerator()
        {
            foreach (var i in found)
            {
                yield return songs[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
