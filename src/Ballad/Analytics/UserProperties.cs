/*
 * Keeps a set of integer counters as a single JSON text in the preference store. Load builds a
 * separate object from that text and Save writes the whole object back, so changes last only once
 * Save is called, and of two loaded copies the last saved wins.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Ballad.Platform;

namespace Ballad.Analytics;

/// <summary>The counters analytics keeps on the device, as JSON text under "User_Properties".</summary>
public sealed class UserProperties
{
    public const string PrefKey = "User_Properties";

    /// <summary>
    /// Property names are the JSON keys as they stand: after a rename, the stored count is ignored
    /// and reads 0.
    /// </summary>
    public int bannerads_click { get; set; }
    public int bannerads_show { get; set; }
    public int fullads_click { get; set; }
    public int fullads_show { get; set; }
    public int fullads_finish { get; set; }
    public int videoads_click { get; set; }
    public int videoads_show { get; set; }
    public int videoads_finish { get; set; }
    public int song_buy { get; set; }
    public int song_start { get; set; }
    public int song_end { get; set; }
    public int play_time { get; set; }
    public int total_time { get; set; }
    public int session { get; set; }
    public int session_duration { get; set; }

    /// <summary>The stored record; an empty one when the text is missing or unreadable.</summary>
    public static UserProperties Load(IPreferenceStore prefs)
    {
        var text = prefs.GetString(PrefKey, "");
        if (text.Length == 0)
        {
            return new();
        }
        try
        {
            // Quoted numbers such as "3" are accepted too; the JSON text null gives null, hence
            // the fallback.
            return JsonSerializer.Deserialize(text, UserPropertiesJson.Default.UserProperties) ?? new();
        }
        catch (JsonException)
        {
            // Counting restarts from zero, and the next Save overwrites the unreadable text.
            return new();
        }
    }

    public void Save(IPreferenceStore prefs) =>
        prefs.SetString(PrefKey, JsonSerializer.Serialize(this, UserPropertiesJson.Default.UserProperties));
}

[JsonSerializable(typeof(UserProperties))]
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowReadingFromString)]
sealed partial class UserPropertiesJson : JsonSerializerContext;
