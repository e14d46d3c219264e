using Ballad.Content;

namespace Ballad.UI.Home;

/// <summary>
/// Finds the catalog songs whose name holds a search text, ignoring case and accents. Each
/// name's folded form is made once per catalog; a text that only grew from the last one (a
/// key typed) looks among the last answer only.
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
        var query = Fold(text ?? "");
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
            keys[i] = Fold(songs[i].name ?? "");
        }
        return keys;
    }

    /// <summary>Upper case without accents: "Für Élise" and "fur elise" are the same text.</summary>
    public static string Fold(string text)
    {
        if (text.Length == 0)
        {
            return text;
        }
        var folded = text.Length <= 256 ? stackalloc char[text.Length] : new char[text.Length];
        var n = 0;
        foreach (var c in text)
        {
            // A combining accent typed apart from its letter goes too.
            if (c is >= '\u0300' and <= '\u036F')
            {
                continue;
            }
            var plain = c >= First && c - First < Plain.Length && Plain[c - First] != ' ' ? Plain[c - First] : c;
            folded[n++] = char.ToUpperInvariant(plain);
        }
        return new string(folded[..n]);
    }

    // The Latin letters with accents (U+00C0 to U+024F) and their plain letter; a space where there is none.
    const char First = '\u00C0';
    const string Plain =
        "AAAAAA CEEEEIIII NOOOOO OUUUUY  aaaaaa ceeeeiiii nooooo ouuuuy y" +
        "AaAaAaCcCcCcCcDdDdEeEeEeEeEeGgGgGgGgHhHhIiIiIiIiIi  JjKk LlLlLl " +
        " LlNnNnNn   OoOoOo  RrRrRrSsSsSsSsTtTtTtUuUuUuUuUuUuWwYyYZzZzZz " +
        "                                Oo             Uu               " +
        "             AaIiOoUuUuUuUuUu AaAa    GgKkOoOo  j   Gg  NnAa    " +
        "AaAaEeEeIiIiOoOoRrRrUuUuSsTt  Hh      AaEeOoOoOoOoYy            " +
        "                ";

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
