using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ballad.Content.Service;

/// <summary>The content service configuration: which files belong to each service song.</summary>
public sealed class InHouseTolvaInitConfig
{
    public string bundle_id = "";
    public long timestamp;
    public string url_api = "";
    public string game_name = "";
    public string link = "";
    public List<CrossElement> data = [];

    /// <summary>A configuration without a bundle id counts as not loaded.</summary>
    [JsonIgnore]
    public bool IsLoaded => !string.IsNullOrEmpty(bundle_id);

    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        AllowTrailingCommas = true,
    };

    /// <summary>The configuration in the text, or null when it does not parse as one.</summary>
    public static InHouseTolvaInitConfig? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            var config = JsonSerializer.Deserialize<InHouseTolvaInitConfig>(text, options);
            if (config is null)
            {
                return null;
            }
            config.data = [.. (config.data ?? []).Where(d => d is not null)];
            foreach (var d in config.data)
            {
                d.content_link = [.. (d.content_link ?? []).Where(c => c is not null)];
            }
            return config;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

public sealed class CrossElement
{
    public string song_id = "";
    public List<ContentElement> content_link = [];
}

public sealed class ContentElement
{
    public string file_type = "";
    public string content_link = "";
    public string id = "";
}
