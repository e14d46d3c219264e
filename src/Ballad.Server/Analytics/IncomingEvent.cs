/*
 * Turns a parsed JSON batch into checked records. BatchReader.Read judges the outer shape, then
 * hands each element to Check, which yields either an IncomingEvent or a reason for refusal, so
 * one bad record does not sink the rest. An accepted record carries its parameters twice, as raw
 * JSON and as a dictionary that Text and Number read with some tolerance for type.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ballad.Server.Analytics;

/// <summary>One record of a batch as the game sent it, checked.</summary>
public sealed record IncomingEvent(string Id, string Install, string Service, string Kind, string Name, long Session, long Time,
    string ParametersJson, IReadOnlyDictionary<string, JsonElement> Parameters)
{
    public bool IsProperty => Kind == "property";

    /// <summary>
    /// A number comes back as it was written, so 1.50 stays "1.50". A missing key and a JSON null
    /// both give null.
    /// </summary>
    public string? Text(string key) =>
        Parameters.TryGetValue(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        } : null;

    /// <summary>
    /// Accepts a number sent as text too: "12.5" gives 12.5 under any server culture, while "1,000"
    /// gives null because thousands separators are not allowed.
    /// </summary>
    public double? Number(string key)
    {
        if (!Parameters.TryGetValue(key, out var v))
        {
            return null;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d))
        {
            return d;
        }
        return v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
    }
}

/// <summary>Reads a batch: every record is either taken or refused with the reason, never guessed at.</summary>
public static partial class BatchReader
{
    public const int MaxEvents = 200;
    public const int MaxParameters = 40;
    public const int MaxText = 1000;

    public static readonly string[] Services = ["analytics", "attribution", "engine", "social"];

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    /// <summary>The records (or why each is refused), or null when the body is not a batch at all.</summary>
    public static List<(string? Id, IncomingEvent? Event, string? Error)>? Read(JsonElement root)
    {
        // An empty array passes and gives an empty list. 200 records are accepted; with 201 the
        // whole batch is null.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array
            || events.GetArrayLength() > MaxEvents)
        {
            return null;
        }
        var list = new List<(string?, IncomingEvent?, string?)>();
        foreach (var e in events.EnumerateArray())
        {
            // Read separately from Check so that a refused record can still be named to the
            // caller. It may therefore be an id that failed the pattern.
            var id = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
            var error = Check(e, out var incoming);
            // Exactly one of the record and the error is null.
            list.Add((id, incoming, error));
        }
        return list;
    }

    /// <summary>
    /// Returns null on success, otherwise the first rule broken; incoming is set only once every
    /// rule has passed.
    /// </summary>
    static string? Check(JsonElement e, out IncomingEvent? incoming)
    {
        incoming = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            return "not an object";
        }
        string? Str(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // Fractions such as 1.5, values beyond 64 bits and numbers sent as text all give null.
        long? Int(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;
        var id = Str("id");
        var install = Str("install");
        var service = Str("service");
        var kind = Str("kind");
        var name = Str("name");
        if (id is null || !IdPattern().IsMatch(id))
        {
            return "id: 1-64 letters, digits, - or _";
        }
        if (install is null || !IdPattern().IsMatch(install))
        {
            return "install: 1-64 letters, digits, - or _";
        }
        if (service is null || Array.IndexOf(Services, service) < 0)
        {
            return "service: one of " + string.Join(", ", Services);
        }
        if (kind is not ("event" or "property"))
        {
            return "kind: event or property";
        }
        if (string.IsNullOrEmpty(name) || name.Length > 100)
        {
            return "name: 1-100 characters";
        }
        // A negative time passes; DailyCounts.Day clamps it before use.
        if (Int("session") is not { } session || session < 0 || Int("time") is not { } time)
        {
            return "session and time: integers";
        }
        var parameters = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var raw = "{}";
        // Leaving params out is allowed and gives "{}" with an empty dictionary.
        if (e.TryGetProperty("params", out var p))
        {
            if (p.ValueKind != JsonValueKind.Object)
            {
                return "params: an object";
            }
            foreach (var prop in p.EnumerateObject())
            {
                // The count is tested before adding, so 40 names fit and the next property is
                // refused.
                if (prop.Name.Length is 0 or > 64 || parameters.Count >= MaxParameters)
                {
                    return $"params: at most {MaxParameters} names of 1-64 characters";
                }
                // Refuses booleans, arrays and objects; JSON null is let through.
                if (prop.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.Null)
                    || (prop.Value.ValueKind == JsonValueKind.String && prop.Value.GetString()!.Length > MaxText))
                {
                    return $"params.{prop.Name}: a number or a text of at most {MaxText} characters";
                }
                // Clone detaches the value from its JsonDocument, so the record stays readable
                // after that is disposed. A repeated name keeps its last value here, while the raw
                // text keeps both.
                parameters[prop.Name] = prop.Value.Clone();
            }
            raw = p.GetRawText();
        }
        // An empty text counts as a value; a number does not.
        if (kind == "property" && (!parameters.TryGetValue("value", out var value) || value.ValueKind != JsonValueKind.String))
        {
            return "a property needs a text value";
        }
        incoming = new IncomingEvent(id, install, service, kind, name, session, time, raw, parameters);
        return null;
    }
}
