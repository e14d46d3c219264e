using Ballad.Content.Events;
using Ballad.Platform;

namespace Ballad.Content.Service;

/// <summary>What the content service client is built from; the composition root fills it.</summary>
public sealed record TolvaServices(HttpClient Http, ContentFiles Files, IPreferenceStore Prefs, string AssetsFolder)
{
    /// <summary>The service's configuration base; its path ends in "/Movo/Config/".</summary>
    public string Host { get; init; } = DefaultHost;

    /// <summary>The game's key on the service; empty: the client never fetches.</summary>
    public string KeyTolva { get; init; } = DefaultKey;

    /// <summary>Where events go while the configuration names no endpoint.</summary>
    public string EventUrl { get; init; } = DefaultEventUrl;

    public Func<bool> IsNetworkReachable { get; init; } = InHouseShare.IsNetworkCondition;

    /// <summary>A song file request ends within this, retries included.</summary>
    public TimeSpan RequestLimit { get; init; } = TimeSpan.FromSeconds(150);

    /// <summary>A song file is refused past this as it arrives.</summary>
    public long MaxSongBytes { get; init; } = Audio.SongFile.MaxBytes;

    /// <summary>One download attempt ends within this, however steadily the data comes.</summary>
    public TimeSpan AttemptLimit { get; init; } = TimeSpan.FromSeconds(60);

    public const string DefaultHost = "http://127.0.0.1:8080/Movo/Config/";
    public const string DefaultKey = "ballad";
    public const string DefaultEventUrl = "http://127.0.0.1:8080/initEvent";

    /// <summary>
    /// Settings "content_service_url", "content_service_key", "content_event_url"; without them the
    /// service is the server of "remote_config_url" (one setting points the game at our server).
    /// </summary>
    /// <param name="remoteConfigUrl">The remote configuration the game uses, when the caller resolved it already.</param>
    public static TolvaServices FromSettings(DeploymentSettings settings, HttpClient http, DataPaths paths, IPreferenceStore prefs,
        string? remoteConfigUrl = null)
    {
        var origin = Uri.TryCreate(remoteConfigUrl ?? settings.Get("remote_config_url"), UriKind.Absolute, out var remote)
            && (remote.Scheme == Uri.UriSchemeHttp || remote.Scheme == Uri.UriSchemeHttps)
            ? remote.GetLeftPart(UriPartial.Authority)
            : null;
        return new(http, new ContentFiles(paths.DataFolder), prefs, paths.AssetsFolder)
        {
            Host = settings.Get("content_service_url") ?? (origin is null ? DefaultHost : origin + "/Movo/Config/"),
            KeyTolva = settings.Get("content_service_key", DefaultKey),
            EventUrl = settings.Get("content_event_url") ?? (origin is null ? DefaultEventUrl : origin + "/initEvent"),
        };
    }

    internal RequestRepository OpenQueue() => new(Files.Folder);
}
