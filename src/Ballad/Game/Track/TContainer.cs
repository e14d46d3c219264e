using System.Text.Json;

using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>A JSON object {"data": [...]} around a list of plain records, by field name.</summary>
public sealed class TContainer<T>
{
    internal static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public List<T> data = [];

    public static string JsonEncode(List<T> list) => JsonSerializer.Serialize(new TContainer<T> { data = list }, Options);

    /// <summary>Throws on text that is not the wrapper object or has no "data" list.</summary>
    public static TContainer<T> JsonDecode(string? text) => new() { data = DecodeEach(text).ToList() };

    /// <summary>
    /// The records one at a time, so a caller keeps those read before a bad one. Throws
    /// (JsonException, FormatException) at the first failure.
    /// </summary>
    public static IEnumerable<T> DecodeEach(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new FormatException("empty JSON text");
        }
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("data", out var data)
            || data.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("no data list");
        }
        foreach (var e in data.EnumerateArray())
        {
            yield return e.Deserialize<T>(Options) ?? throw new FormatException("null record");
        }
    }
}
