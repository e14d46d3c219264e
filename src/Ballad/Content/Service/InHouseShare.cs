/*
 * Keeps the configuration in force and an index of songs by id, which outlives it: a song missing
 * from a newer configuration can still be looked up.
 */
using System.Net.NetworkInformation;

namespace Ballad.Content.Service;

/// <summary>The current content configuration and every service song seen so far (never forgotten).</summary>
public sealed class InHouseShare(string defaultEventUrl)
{
    InHouseTolvaInitConfig? config;

    public Dictionary<string, CrossElement> crossElementCache { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Reading this before a configuration is set creates an empty one, after which HasConfig is
    /// true, so a caller must also check IsLoaded.
    /// </summary>
    public InHouseTolvaInitConfig inHouseTolvaInitConfig
    {
        get => config ??= new InHouseTolvaInitConfig();
        set
        {
            config = value;
            foreach (var song in value.data)
            {
                crossElementCache[song.song_id] = song;
            }
        }
    }

    public bool HasConfig => config is not null;

    public string GetUrlApi() => string.IsNullOrEmpty(config?.url_api) ? defaultEventUrl : config.url_api;

    public static bool IsNetworkCondition()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
