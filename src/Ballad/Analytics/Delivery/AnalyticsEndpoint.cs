using Ballad.Platform;

namespace Ballad.Analytics.Delivery;

/// <summary>Where the game sends its records and under which install id.</summary>
public static class AnalyticsEndpoint
{
    public const string UrlSetting = "analytics_url";
    public const string InstallIdKey = "Analytics_Install_ID";

    /// <summary>
    /// The setting "analytics_url", else the batch route of the server the remote configuration
    /// comes from; http(s) only; null for none (records then wait on the device).
    /// </summary>
    public static Uri? Resolve(DeploymentSettings settings, string? remoteConfigUrl)
    {
        if (settings.Get(UrlSetting) is { Length: > 0 } explicitUrl)
        {
            return IsHttp(explicitUrl, out var u) ? u : null;
        }
        var remote = remoteConfigUrl ?? settings.Get("remote_config_url");
        return remote is not null && IsHttp(remote, out var r) ? new Uri(r.GetLeftPart(UriPartial.Authority) + AnalyticsDelivery.BatchPath) : null;
    }

    static bool IsHttp(string text, out Uri uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>This install's id, made at its first start.</summary>
    public static string InstallId(IPreferenceStore prefs)
    {
        var id = prefs.GetString(InstallIdKey, "");
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("N");
            prefs.SetString(InstallIdKey, id);
        }
        return id;
    }
}
