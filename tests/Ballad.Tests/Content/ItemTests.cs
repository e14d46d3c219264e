/*
 * Pins the shape of Item: which public fields a song list carries and in what order, what both
 * constructors leave at their defaults, and what UpdateBPM touches. Fields is read by reflection
 * once and serves both the order check and the field-by-field comparison. A new carried field
 * therefore joins the comparison by itself, but fails the list of names until it is added there.
 */
using System.Reflection;
using Ballad.Content;

namespace Ballad.Tests.Content;

public class ItemTests
{
    /// <summary>The members a song list carries (what only this device keeps is left out of it).</summary>
    public static readonly FieldInfo[] Fields = typeof(Item).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.GetCustomAttribute<System.Text.Json.Serialization.JsonIgnoreAttribute>() is null).ToArray();

    [Fact]
    public void FieldsAreTheRecordMembersInOrder()
    {
        // The song list JSON is written in field order with these exact names.
        Assert.Equal(
            ["stt", "path", "name", "bmp", "startTime", "diamonds", "type", "version", "theme", "label", "ribbon",
             "fullPath", "mp3LocalPath", "midi", "speed", "tolva_id", "enumType", "unlockStars"],
            Fields.Select(f => f.Name));
    }

    /// <summary>
    /// The expression body builds new items at each read, so no two readers share one.
    /// </summary>
    public static TheoryData<string, Item> FreshRecords => new()
    {
        { "empty", new Item() },
        { "full", new Item("a.mp3", "A", 128f, 0.5f, 40, "LOCK", 3) },
    };

    [Theory]
    [MemberData(nameof(FreshRecords))]
    public void BothConstructorsSetThemeOneAndSpeedMinusOne(string _, Item item)
    {
        Assert.Equal(1, item.theme);
        Assert.Equal(-1f, item.speed);
        // The full record was given the type LOCK and still has OPEN here: the constructor does
        // not derive enumType from the type text.
        Assert.Equal(SONGTYPE.OPEN, item.enumType);
        Assert.Equal(0, item.stt);
        Assert.Equal(0, item.midi);
        Assert.Equal(0, item.unlockStars);
        Assert.Null(item.fullPath);
        Assert.Null(item.tolva_id);
    }

    [Fact]
    public void SecondConstructorTakesItsArgumentsInRecordOrder()
    {
        var item = new Item("a.mp3", "A", 128f, 0.5f, 40, "LOCK", 3);
        Assert.Equal(("a.mp3", "A", 128f, 0.5f, 40, "LOCK", 3),
            (item.path, item.name, item.bmp, item.startTime, item.diamonds, item.type, item.version));
    }

    [Fact]
    public void UpdateBpmSetsOnlyBpmAndStartTime()
    {
        var item = new Item("a.mp3", "A", 128f, 0.5f, 40, "LOCK", 3);
        item.UpdateBPM(90f, 1.25f);
        var expected = new Item("a.mp3", "A", 90f, 1.25f, 40, "LOCK", 3);
        // Had UpdateBPM changed another carried field, it would differ from the expected item
        // here.
        foreach (var f in Fields)
        {
            Assert.Equal(f.GetValue(expected), f.GetValue(item));
        }
    }
}
