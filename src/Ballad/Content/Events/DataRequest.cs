using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Ballad.Platform;

namespace Ballad.Content.Events;

/// <summary>
/// The device block sent inside every content event. Desktop values: the advertising id is a
/// random install id kept in the settings; no hardware id and no user or host name is sent.
/// </summary>
public sealed class DataRequest
{
    public const string VERSION_SDK = "1.1.2";
    public const string InstallIdKey = "install_id";

    public string version_apk = "";
    public string version_sdk = VERSION_SDK;
    public string product_id = "";
    public string product_name = "";
    public string platform = "";
    public string device_language = "";
    public string device_ip = "";
    public string device_info = "";
    public string device_advertising_id = "";

    /// <summary>The block of this installation (the id is created on first use and kept).</summary>
    public static DataRequest ForDesktop(IPreferenceStore prefs, string advertisingId) => new()
    {
        version_apk = typeof(DataRequest).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
        product_id = "ballad.desktop",
        product_name = "Ballad",
        platform = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux",
        device_language = LanguageName(Environment.GetEnvironmentVariable("LANG")),
        device_ip = GetLocalIPAddress(),
        device_info = "Desktop " + RuntimeInformation.OSDescription,
        device_advertising_id = string.IsNullOrEmpty(advertisingId) ? InstallId(prefs) : advertisingId,
    };

    /// <summary>A random id made once per installation; never derived from the machine or the user.</summary>
    public static string InstallId(IPreferenceStore prefs)
    {
        var id = prefs.GetString(InstallIdKey, "");
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("D");
            prefs.SetString(InstallIdKey, id);
        }
        return id;
    }

    /// <summary>"de_DE.UTF-8" gives German; anything unknown gives English.</summary>
    public static string LanguageName(string? lang)
    {
        var code = (lang ?? "").Split('_', '.', '-')[0].ToLowerInvariant();
        return code switch
        {
            "de" => "German",
            "fr" => "French",
            "es" => "Spanish",
            "it" => "Italian",
            "pt" => "Portuguese",
            "ru" => "Russian",
            "ja" => "Japanese",
            "ko" => "Korean",
            "zh" => "ChineseSimplified",
            "vi" => "Vietnamese",
            "nl" => "Dutch",
            "pl" => "Polish",
            "tr" => "Turkish",
            _ => "English",
        };
    }

    /// <summary>The first IPv4 address of an interface that is up (loopback last), else empty.</summary>
    public static string GetLocalIPAddress()
    {
        try
        {
            var addresses = NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up)
                .OrderBy(n => n.NetworkInterfaceType == NetworkInterfaceType.Loopback ? 1 : 0)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .Where(a => a.AddressFamily == AddressFamily.InterNetwork);
            return addresses.FirstOrDefault()?.ToString() ?? "";
        }
        catch (NetworkInformationException)
        {
            return "";
        }
    }

    internal static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);
}
