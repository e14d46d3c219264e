namespace Ballad.Content;

/// <summary>The form in which a search compares names: upper case, without accents.</summary>
public static class SearchText
{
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
}
