/*
 * Checks how RemoteCfg turns settings into text and text into lists. ExportToString writes one
 * coloured line per parameter from the static values, which the tests set directly. GetIntArray
 * and GetFloatArray accept a text whole or return the caller's fallback, while GetStringArray
 * takes JSON text and answers unusable input with an empty list. None of the tests needs a record.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Tests.Core.Tuning;

/// <summary>The debug export and the list helpers.</summary>
public sealed class RemoteCfgTextTests : TuningTestBase
{
    /// <summary>
    /// 300 is the last length shown whole; at 301 the first 300 characters stay and three dots
    /// follow.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(300, false)]
    [InlineData(301, true)]
    [InlineData(5000, true)]
    public void Export_cuts_values_over_300_characters(int length, bool cut)
    {
        // The letters run through the alphabet, so a piece taken from the wrong place would not
        // match.
        var value = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        RemoteCfg.Songs_NoLevel = value;

        var line = RemoteCfg.ExportToString().Split('\n').Single(l => l.StartsWith("Songs_NoLevel: ", StringComparison.Ordinal));

        var expected = cut
            ? "Songs_NoLevel: <color='#FF0000'>" + value[..300] + "...</color>"
            : "Songs_NoLevel: <color='#FF0000'>" + value + "</color>";
        Assert.Equal(expected, line);
    }

    [Fact]
    public void Export_lists_every_parameter_once_in_master_order_with_its_value()
    {
        RemoteCfg.Block_Span = 9.25f;
        RemoteCfg.loaded = true;
        var text = RemoteCfg.ExportToString();

        Assert.EndsWith("</color>\n", text);
        // The last line ends in a newline too, which is taken off first, or Split would add an
        // empty entry.
        var lines = text[..^1].Split('\n');
        Assert.Equal(RemoteCfg.Parameters.Select(p => p.Name), lines.Select(l => l[..l.IndexOf(':')]));
        Assert.Contains("Block_Span: <color='#FF0000'>9.25</color>", lines);
        Assert.Contains("Block_Total: <color='#FF0000'>7</color>", lines);
        Assert.Contains("loaded: <color='#FF0000'>True</color>", lines);
        Assert.Contains("Camera_PositionZ: <color='#FF0000'>-40</color>", lines);
        Assert.Contains("NewUserParams: <color='#FF0000'></color>", lines);
    }

    /// <summary>
    /// A null in the last column means that the fallback is expected. One bad piece is enough: an
    /// empty one, a fraction, or 99999999999, which is above the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string?, char, int[]?> IntLists => new()
    {
        { "1,2,3", ',', [1, 2, 3] },
        { " 4 ; -5 ;6", ';', [4, -5, 6] },
        { "7", ',', [7] },
        { "1,,3", ',', null },
        { "", ',', null },
        { null, ',', null },
        { "1,2.5", ',', null },
        { "1,99999999999", ',', null },
        { "1;2", ',', null },
    };

    [Theory]
    [MemberData(nameof(IntLists))]
    public void Int_lists_parse_whole_or_give_the_fallback(string? text, char separator, int[]? expected)
    {
        List<int> def = [42];
        using var log = Log.Capture();
        var result = RemoteCfg.GetIntArray(text, separator, def);
        if (expected is null)
        {
            // The very list passed in comes back, not a copy, so a caller that changes the result
            // changes its fallback.
            Assert.Same(def, result);
            Assert.Contains(log.Entries, e => e.Message.StartsWith("ex: ", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(expected, result);
            Assert.Empty(log.Entries);
        }
    }

    /// <summary>
    /// The comma in "0,5" is not read as a decimal sign, so with ; as separator that row falls
    /// back. Exponents are read: 1e1 gives 10.
    /// </summary>
    public static TheoryData<string?, char, float[]?> FloatLists => new()
    {
        { "0.5,1,-2.25", ',', [0.5f, 1f, -2.25f] },
        { " 1e1 | 3 ", '|', [10f, 3f] },
        { "0.5,,1", ',', null },
        { "0,5;1", ';', null },
        { "", ',', null },
        { null, ',', null },
        { "a", ',', null },
    };

    [Theory]
    [MemberData(nameof(FloatLists))]
    public void Float_lists_parse_whole_or_give_the_fallback(string? text, char separator, float[]? expected)
    {
        List<float> def = [4.5f];
        var result = RemoteCfg.GetFloatArray(text, separator, def);
        if (expected is null)
        {
            Assert.Same(def, result);
        }
        else
        {
            Assert.Equal(expected, result);
        }
    }

    /// <summary>
    /// Text members lose their quotes, while other values keep their JSON form. The order is the
    /// document's, so b stays before a. Text that is not a JSON object, an array included, gives an
    /// empty list.
    /// </summary>
    [Theory]
    [InlineData("{\"1\":20,\"2\":50,\"3\":20,\"5\":10}", new[] { "20", "50", "20", "10" })]
    [InlineData("{\"b\":\"x\",\"a\":{\"k\":[1]},\"c\":true}", new[] { "x", "{\"k\":[1]}", "true" })]
    [InlineData("{}", new string[0])]
    [InlineData("not json", new string[0])]
    [InlineData("[1,2]", new string[0])]
    public void String_lists_are_the_member_values_in_object_order(string text, string[] expected)
    {
        Assert.Equal(expected, RemoteCfg.GetStringArray(text));
    }
}
