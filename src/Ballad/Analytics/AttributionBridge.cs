using Ballad.Platform;

namespace Ballad.Analytics;

/// <summary>
/// The attribution events: which names an ad event, a level or a session sends. Ad events send
/// their name and then the name with a bucket of their running count (kept under "COUNT_" +
/// name), so the attribution side sees the 5th, 10th, 15th and later occurrences apart.
/// </summary>
public sealed class AttributionBridge(IPreferenceStore prefs, Action<string> send)
{
    public const string CountPrefix = "COUNT_";

    /// <summary>Sends <paramref name="key"/> and its counted name.</summary>
    public void Counted(KEY key)
    {
        var name = key.ToString();
        var count = prefs.GetInt(CountPrefix + name, 0) + 1;
        prefs.SetInt(CountPrefix + name, count);
        send(name);
        send(name + "_" + Bucket(count, key == KEY.banner_ad_click ? 5 : 15));
    }

    public void Level(int level) => send(LevelName(level));

    public void Send(KEY key) => send(key.ToString());

    public void Session(int session)
    {
        if (session >= 2)
        {
            send(SessionName(session));
        }
    }

    /// <summary>The count taken up to the next multiple of 5, or "N" above <paramref name="limit"/>.</summary>
    public static string Bucket(int count, int limit) =>
        count > limit ? "N" : ((count + 4) / 5 * 5).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Levels 11 and 12 by themselves, the others in steps of 5, "N" above 15.</summary>
    public static string LevelName(int level) =>
        KEY.lvup + "_" + (level is 11 or 12 ? level.ToString(System.Globalization.CultureInfo.InvariantCulture) : Bucket(level, 15));

    /// <summary>"session_2" .. "session_10", then "session_N".</summary>
    public static string SessionName(int session) =>
        KEY.session + "_" + (session > 10 ? "N" : session.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
