using Ballad.Platform;

namespace Ballad.Social;

/// <summary>Where the player accounts live.</summary>
public static class AccountEndpoint
{
    public const string UrlSetting = "account_url";

    /// <summary>
    /// The setting "account_url", else the server the remote configuration comes from; http(s)
    /// only; null for none (sign-in is then not offered).
    /// </summary>
    public static Uri? Resolve(DeploymentSettings settings, string? remoteConfigUrl)
    {
        var text = settings.Get(UrlSetting) is { Length: > 0 } explicitUrl ? explicitUrl : remoteConfigUrl ?? settings.Get("remote_config_url");
        return text is not null && Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? new Uri(uri.GetLeftPart(UriPartial.Authority) + "/")
            : null;
    }
}
