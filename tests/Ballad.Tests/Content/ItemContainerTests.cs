/*
 * Pins down how ItemContainer turns song records into JSON and back into a map that is keyed by
 * path and keeps document order. The round-trip tests compare records through the reflected field
 * list in ItemTests. The rest feed in hand-written documents and sort them into outcomes: read
 * leniently, read with some records dropped and logged, quietly empty, or refused as a whole with
 * one logged error.
 */
using System.Text.Json;
using Ballad.Content;
using Ballad.Engine;

namespace Ballad.Tests.Content;

public class ItemContainerTests
{
    /// <summary>
    /// Walks the reflected fields, so a new public field on Item is compared without a change here.
    /// Values must be exactly equal, floats included, and null does not match an empty string.
    /// </summary>
    static void AssertSameRecord(Item expected, Item actual)
    {
        foreach (var f in ItemTests.Fields)
        {
            Assert.True(Equals(f.GetValue(expected), f.GetValue(actual)),
                $"{f.Name}: expected {f.GetValue(expected)}, got {f.GetValue(actual)}");
        }
    }

    /// <summary>
    /// The values differ from the record defaults, such as theme 3 against 1 and speed 1.75 against
    /// -1, so a member lost on the way shows up as a default.
    /// </summary>
    static Item Full(string path, int stt) => new(path, "Name of " + path, 121.5f, 0.125f, 30, "LOCK", 4)
    {
        stt = stt,
        theme = 3,
        label = "NEW",
        ribbon = "HOT",
        fullPath = "https://cdn.example/" + path,
        mp3LocalPath = "/music/" + path,
        midi = 1,
        speed = 1.75f,
        tolva_id = "t-" + path,
        enumType = SONGTYPE.HIDDEN,
        unlockStars = 12,
    };

    [Fact]
    public void EncodeThenDecodeKeepsEveryFieldAndTheOrder()
    {
        // Paths chosen so that sorted order differs from insertion order.
        Item[] songs = [Full("zeta.mp3", 1), new Item("alpha.mp3", "Alpha", 100f, 0f, 0, "OPEN", 0), Full("mid.mp3", 3)];
        var map = ItemContainer.JsonDecode(ItemContainer.JsonEncode(songs));
        Assert.Equal(["zeta.mp3", "alpha.mp3", "mid.mp3"], map.Keys);
        for (var i = 0; i < songs.Length; i++)
        {
            // The middle record was built without fullPath or tolva_id, so null strings must come
            // back as null here.
            AssertSameRecord(songs[i], map.GetAt(i).Value);
        }
    }

    [Fact]
    public void EncodedMembersHaveTheFieldNamesAndKinds()
    {
        using var doc = JsonDocument.Parse(ItemContainer.JsonEncode([Full("a.mp3", 1)]));
        var song = doc.RootElement.GetProperty("songs")[0];
        // Members are enumerated in document order, so this checks the order of writing as well as
        // the names.
        Assert.Equal(ItemTests.Fields.Select(f => f.Name), song.EnumerateObject().Select(p => p.Name));
        foreach (var f in ItemTests.Fields)
        {
            // Full fills in every string field; a null one would not have the String kind. The
            // enum is expected as a number.
            var expected = f.FieldType == typeof(string) ? JsonValueKind.String : JsonValueKind.Number;
            Assert.True(expected == song.GetProperty(f.Name).ValueKind, f.Name);
        }
        Assert.Equal((int)SONGTYPE.HIDDEN, song.GetProperty("enumType").GetInt32());
    }

    [Fact]
    public void EncodingAMapWritesItsValuesInOrder()
    {
        var map = new OrderedDictionary<string, Item> { ["b.mp3"] = Full("b.mp3", 1), ["a.mp3"] = Full("a.mp3", 2) };
        // The keys go in as b then a, so a writer that sorted them would fail.
        Assert.Equal(["b.mp3", "a.mp3"], ItemContainer.JsonDecode(ItemContainer.JsonEncode(map)).Keys);
    }

    [Fact]
    public void MissingMembersKeepTheRecordDefaults()
    {
        var map = ItemContainer.JsonDecode("""{"songs":[{"path":"a.mp3","name":"A","bmp":128}]}""");
        // The parameterless constructor supplies what the document leaves out, so theme must stay
        // 1 and speed -1 rather than drop to zero.
        var expected = new Item { path = "a.mp3", name = "A", bmp = 128f };
        AssertSameRecord(expected, Assert.Single(map.Values));
    }

    [Fact]
    public void RepeatedPathIsLoggedAndTheLaterRecordDropped()
    {
        using var log = Log.Capture();
        var map = ItemContainer.JsonDecode("""
            {"songs":[
              {"path":"a.mp3","name":"first"},
              {"path":"b.mp3","name":"B"},
              {"path":"a.mp3","name":"second"},
              {"path":"c.mp3","name":"C"}
            ]}
            """);
        Assert.Equal(["a.mp3", "b.mp3", "c.mp3"], map.Keys);
        Assert.Equal("first", map["a.mp3"].name);
        // The log line is the bare path, and there is one for the single repeated record.
        Assert.Equal(["a.mp3"], log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("""{"songs":[]}""")]
    [InlineData("""{"songs":null}""")]
    [InlineData("""{"other":[{"path":"a.mp3"}]}""")]
    public void NoSongsGiveAnEmptyMapQuietly(string? text)
    {
        using var log = Log.Capture();
        Assert.Empty(ItemContainer.JsonDecode(text));
        // A blank text or a missing, null or empty list counts as having no songs, unlike the
        // malformed documents in the next test, which must log an error.
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("""{"songs":[{"path":"a.mp3"}""")]
    [InlineData("not json")]
    [InlineData("""{"songs":{"path":"a.mp3"}}""")]
    [InlineData("""{"songs":[{"path":"a.mp3","bmp":"fast"}]}""")]
    [InlineData("""{"songs":[{"path":"a.mp3","enumType":99}]}""")]
    [InlineData("""[{"path":"a.mp3"}]""")]
    public void UnreadableDocumentIsLoggedAndGivesAnEmptyMap(string text)
    {
        using var log = Log.Capture();
        // One bad value, such as a word for bmp or 99 for enumType, discards the whole document
        // and not just its record. JsonDecode logs the failure and returns an empty map, while
        // TryJsonDecode returns false and hands the reason to the caller.
        Assert.Empty(ItemContainer.JsonDecode(text));
        Assert.StartsWith("ex: ", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.False(ItemContainer.TryJsonDecode(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("""{"songs":[{"path":"a.mp3","bmp":"96.5","version":"2"}]}""", 96.5f, 2, SONGTYPE.OPEN)]
    [InlineData("""{"songs":[{"path":"a.mp3","enumType":"VIP"}]}""", 0f, 0, SONGTYPE.VIP)]
    [InlineData("""{"songs":[{"path":"a.mp3","enumType":2,},],}""", 0f, 0, SONGTYPE.LOCK)]
    public void ForgivingReadsOfHandEditedLists(string text, float bmp, int version, SONGTYPE state)
    {
        var song = Assert.Single(ItemContainer.JsonDecode(text).Values);
        // Numbers may be quoted, an enum may be given by name or by number (2 is LOCK), and
        // trailing commas are allowed.
        Assert.Equal((bmp, version, state), (song.bmp, song.version, song.enumType));
    }

    [Fact]
    public void SongsWithoutPathAreDroppedAndLogged()
    {
        using var log = Log.Capture();
        var map = ItemContainer.JsonDecode("""{"songs":[{"name":"nameless"},null,{"path":"","name":"blank"},{"path":"a.mp3"}]}""");
        Assert.Equal(["a.mp3"], map.Keys);
        // Three of the four entries have no usable path, but only two error lines are expected.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
    }
}
