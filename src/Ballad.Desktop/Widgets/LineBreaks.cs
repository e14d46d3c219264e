namespace Ballad.Desktop.Widgets;

/// <summary>
/// Where a wrapped text may break: at spaces, and between any two characters of Chinese and
/// Japanese, which are written without spaces (closing marks stay on the line they end).
/// </summary>
public static class LineBreaks
{
    /// <summary>The unbreakable pieces of one paragraph, each with whether a space comes before it.</summary>
    public static List<(string Text, bool Spaced)> Pieces(string paragraph)
    {
        var pieces = new List<(string Text, bool Spaced)>();
        var words = paragraph.Split(' ');
        for (var w = 0; w < words.Length; w++)
        {
            var spaced = w > 0;
            var piece = "";
            var cjk = false;
            void Flush()
            {
                pieces.Add((piece, spaced));
                spaced = false;
                piece = "";
            }
            foreach (var c in words[w])
            {
                if (IsClosing(c))
                {
                    piece += c;
                    continue;
                }
                var isCjk = IsCjk(c);
                if (piece.Length > 0 && (isCjk || cjk))
                {
                    Flush();
                }
                piece += c;
                cjk = isCjk;
            }
            if (piece.Length > 0 || words[w].Length == 0)
            {
                Flush();
            }
        }
        return pieces;
    }

    static bool IsCjk(char c) => c is (>= '\u3040' and <= '\u30FF') or (>= '\u3400' and <= '\u9FFF')
        or (>= '\uF900' and <= '\uFAFF') or (>= '\u3000' and <= '\u303F') or (>= '\uFF01' and <= '\uFF60');

    // Marks that may not begin a line: closing punctuation, the long vowel and small kana.
    static bool IsClosing(char c) => "、。，．！？：；）」』〉》】ーッャュョっゃゅょァィゥェォぁぃぅぇぉ".Contains(c);
}
