using System.Text.Json;
using System.Text.Json.Serialization;
using Ballad.Core.Progress;
using Ballad.Engine;

namespace Ballad.Content;

/// <summary>
/// The song list JSON: one object whose "songs" array holds song records by field name.
/// Published by the tuning service and packaged with the game, so decoding is forgiving of
/// missing members and never throws.
/// </summary>
public sealed class ItemContainer
{
    public List<Item?>? songs = [];

    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        // Hand-edited catalogs sometimes quote numbers; NaN must not make the encoder throw.
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new SongTypeConverter() },
    };

    public static string JsonEncode(IEnumerable<Item> songs) =>
        JsonSerializer.Serialize(new ItemContainer { songs = [.. songs] }, options);

    public static string JsonEncode(IEnumerable<KeyValuePair<string, Item>> map) =>
        JsonEncode(map.Select(pair => pair.Value));

    /// <summary>Songs keyed by path in document order. Bad text is logged and gives an empty map.</summary>
    public static OrderedDictionary<string, Item> JsonDecode(string? text)
    {
        TryJsonDecode(text, out var map, out var error);
        if (error != null)
        {
            Log.Error("ex: " + error);
        }
        return map;
    }

    /// <summary>
    /// As <see cref="JsonDecode"/>, but hands the failure text back instead of logging it, for callers
    /// that report it themselves. Blank text is an empty list, not a failure.
    /// </summary>
    public static bool TryJsonDecode(string? text, out OrderedDictionary<string, Item> map, out string? error)
    {
        map = new OrderedDictionary<string, Item>(StringComparer.Ordinal);
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }
        ItemContainer? container;
        try
        {
            container = JsonSerializer.Deserialize<ItemContainer>(text, options);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        if (container?.songs == null)
        {
            return true;
        }
        foreach (var song in container.songs)
        {
            if (song == null)
            {
                continue;
            }
            if (string.IsNullOrEmpty(song.path))
            {
                // Without a path the song has no id and no file: nothing could ever play it.
                Log.Error("song without path: " + song.name);
                continue;
            }
            if (!map.TryAdd(song.path, song))
            {
                Log.Error(song.path);
            }
        }
        // A path that is a store key would have its unlock overwrite that key.
        foreach (var path in map.Keys.ToList())
        {
            if (StoreKeys.SongPathRefusal(path, map.ContainsKey) is { } why)
            {
                Log.Error("song path refused, " + why + ": " + path);
                map.Remove(path);
            }
        }
        return true;
    }

    /// <summary>Writes the value as its number; reads a number or a member name.</summary>
    sealed class SongTypeConverter : JsonConverter<SONGTYPE>
    {
        public override SONGTYPE Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)
                && Enum.IsDefined((SONGTYPE)value))
            {
                return (SONGTYPE)value;
            }
            if (reader.TokenType == JsonTokenType.String
                && Enum.TryParse<SONGTYPE>(reader.GetString(), ignoreCase: false, out var named)
                && Enum.IsDefined(named))
            {
                return named;
            }
            throw new JsonException("enumType is not a song type");
        }

        public override void Write(Utf8JsonWriter writer, SONGTYPE value, JsonSerializerOptions options) =>
            writer.WriteNumberValue((int)value);
    }
}
