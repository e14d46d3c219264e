/*
 * Checks where a paragraph may be broken into lines, comparing the pieces in order with a
 * hand-written list.
 */
using Ballad.Desktop.Widgets;

namespace Ballad.Tests.Desktop;

public sealed class LineBreaksTests
{
    public static TheoryData<string, string[]> Paragraphs => new()
    {
        { "Click to play", ["Click", " to", " play"] },
        // Japanese and Chinese break between characters; closing marks and small kana stay behind.
        { "曲を追加しました！", ["曲", "を", "追", "加", "し", "ま", "し", "た！"] },
        { "クリックで再開", ["ク", "リッ", "ク", "で", "再", "開"] },
        { "得分达到1000", ["得", "分", "达", "到", "1000"] },
        { "Balladを終了しますか？", ["Ballad", "を", "終", "了", "し", "ま", "す", "か？"] },
        { "邀请好友，超越", ["邀", "请", "好", "友，", "超", "越"] },
        { "a  b", ["a", " ", " b"] },
    };

    [Theory]
    [MemberData(nameof(Paragraphs))]
    public void Texts_break_at_spaces_and_between_cjk_characters(string paragraph, string[] pieces) =>
        Assert.Equal(pieces, LineBreaks.Pieces(paragraph).Select(p => (p.Spaced ? " " : "") + p.Text));
}
