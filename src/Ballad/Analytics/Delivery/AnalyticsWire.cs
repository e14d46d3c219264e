using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ballad.Analytics.Delivery;

/// <summary>
/// The records as our server reads them: one JSON object per record (its id, install, service,
/// kind, name, session, client time in Unix milliseconds and parameters), a batch an object with
/// "events". Floating-point parameters always carry a fraction, so their type survives the trip.
/// </summary>
public static class AnalyticsWire
{
    public static string Service(AnalyticsTarget target) => target switch
    {
        AnalyticsTarget.Attribution => "attribution",
        AnalyticsTarget.Engine => "engine",
        AnalyticsTarget.Social => "social",
        _ => "analytics",
    };

    public static string Record(AnalyticsRecord r, string installId)
    {
        using var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", r.Id.ToString("N"));
            w.WriteString("install", installId);
            w.WriteString("service", Service(r.Target));
            w.WriteString("kind", r.Kind == AnalyticsKind.UserProperty ? "property" : "event");
            w.WriteString("name", r.Name);
            w.WriteNumber("session", r.Session);
            w.WriteNumber("time", r.Time.ToUnixTimeMilliseconds());
            w.WriteStartObject("params");
            foreach (var (key, value) in r.Parameters)
            {
                w.WritePropertyName(key);
                switch (value)
                {
                    case long n: w.WriteNumberValue(n); break;
                    case double d when double.IsFinite(d): w.WriteRawValue(Fraction(d)); break;
                    case double: w.WriteNullValue(); break;
                    default: w.WriteStringValue(value.ToString()); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static string Fraction(double d)
    {
        var text = d.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    public static string Batch(IEnumerable<string> records) => "{\"events\":[" + string.Join(",", records) + "]}";

    /// <summary>The ids the server answered for (stored, already stored or refused for good), or null for an unreadable answer.</summary>
    public static HashSet<string>? Answered(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("results", out var results) || results.ValueKind != JsonValueKind.Array)
            {
                return null;
            }
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var r in results.EnumerateArray())
            {
                if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                    && r.TryGetProperty("status", out var status) && status.GetString() is "stored" or "duplicate" or "rejected")
                {
                    ids.Add(id.GetString()!);
                }
            }
            return ids;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
