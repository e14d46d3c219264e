using System.Globalization;
using System.Text;
using System.Text.Json;
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Core.Tuning;

/// <summary>
/// The tuning record. Parameters are static names read directly (<c>RemoteCfg.Block_Span</c>),
/// over the running game's <see cref="TuningValues"/>: one per game, gone with it;
/// the process-wide component of the first scene owns loading: cache, remote fetch and merge,
/// <see cref="EndLoad"/>.
/// </summary>
public sealed partial class RemoteCfg : PersistentSingleton<RemoteCfg>
{
    public const string CachePrefix = "rc_";

    /// <summary>Where the cached values came from: a cache of another source is not loaded.</summary>
    public const string CacheSourceKey = "rc_source";
    public const int ExportValueLimit = 300;

    static readonly TuningParam[] table;
    static readonly Dictionary<string, TuningParam> byName;
    static readonly object[] defaults;

    static RemoteCfg()
    {
        table = BuildTable();
        byName = new Dictionary<string, TuningParam>(table.Length, StringComparer.Ordinal);
        foreach (var p in table)
        {
            byName.Add(p.Name, p);
        }
        // The compiled-in values, read from a fresh record (not from whichever game is running).
        var fresh = new TuningValues();
        defaults = Array.ConvertAll(table, p => typeof(TuningValues).GetField(p.Name)!.GetValue(fresh)!);
    }

    /// <summary>Every parameter in master-list order.</summary>
    public static IReadOnlyList<TuningParam> Parameters => table;

    public static TuningParam? Find(string name) => byName.GetValueOrDefault(name);

    public static object DefaultOf(string name) => defaults[Array.IndexOf(table, byName[name])];

    /// <summary>Puts every parameter of the running game back to its compiled-in value (developer reset, tests).</summary>
    public static void ResetToDefaults() => values.Reset();

    public readonly string prefix = CachePrefix;
    readonly IPreferenceStore? givenPrefs;
    readonly Action<Action>? givenPost;
    readonly RemoteConfigService? service;
    readonly ISongCatalogLoader? catalog;
    readonly ITuningContext context;
    IPreferenceStore? prefs;
    Action<Action>? postToMain;
    // "rc_" + name, built once: loading runs before the first frame and should not allocate per key.
    readonly string[] cacheKeys;

    /// <param name="service">Where fetched values come from; without one loading ends on the time-out or an explicit <see cref="EndLoad"/>.</param>
    /// <param name="prefs">The store holding the "rc_" cache; the kernel's when left out.</param>
    /// <param name="postToMain">Runs an action on the main thread; the kernel's main-thread queue when left out.</param>
    /// <param name="catalog">The song catalog that <see cref="EndLoad"/> fills; without one the song list step is left out.</param>
    /// <param name="context">Settings, progress, ads and popup; without one: no admin, no tutorial, no content tool.</param>
    public RemoteCfg(RemoteConfigService? service = null, IPreferenceStore? prefs = null, Action<Action>? postToMain = null,
        ISongCatalogLoader? catalog = null, ITuningContext? context = null)
    {
        this.service = service;
        givenPrefs = prefs;
        givenPost = postToMain;
        this.catalog = catalog;
        this.context = context ?? PlainContext.Instance;
        cacheKeys = Array.ConvertAll(table, p => prefix + p.Name);
    }

    protected override void OnBecameInstance()
    {
        prefs = givenPrefs ?? Kernel.Prefs;
        postToMain = givenPost ?? Kernel.MainThread.Post;
        // Values fetched from another source (a server this game no longer uses) stay unread:
        // removing the server's address returns the game to local play.
        // (A cache written before the source was noted is read as before.)
        if (!Prefs.HasKey(CacheSourceKey) || Prefs.GetString(CacheSourceKey, "") == (service?.Source ?? ""))
        {
            LoadFromPrefs();
        }
        else
        {
            Log.Info("tuning cache of another source ignored");
        }
        // A cached true must not count as loaded for this run.
        loaded = false;
    }

    IPreferenceStore Prefs => prefs ?? throw new InvalidOperationException("RemoteCfg is not the live instance");

    /// <summary>Reloads the record from the cache; nothing in the game calls it.</summary>
    public void InitRemoteConfig() => LoadFromPrefs();

    public void LoadFromPrefs()
    {
        var store = Prefs;
        for (var i = 0; i < table.Length; i++)
        {
            var p = table[i];
            var key = cacheKeys[i];
            switch (p.Kind)
            {
                case TuningKind.Text: p.TextValue = store.GetString(key, p.TextValue); break;
                case TuningKind.Float: p.FloatValue = store.GetFloat(key, p.FloatValue); break;
                case TuningKind.Int: p.IntValue = store.GetInt(key, p.IntValue); break;
                case TuningKind.Bool: p.BoolValue = store.GetInt(key, p.BoolValue ? 1 : 0) == 1; break;
            }
        }
    }

    /// <summary>
    /// Caches every parameter; a value the cache already holds is not written again (a start
    /// whose configuration did not change writes nothing, not its whole song list), and what is
    /// written lands in one commit.
    /// </summary>
    public void SaveToPrefs()
    {
        var store = Prefs;
        store.SetTogether(() => CacheChanged(store));
        store.Save();
    }

    void CacheChanged(IPreferenceStore store)
    {
        for (var i = 0; i < table.Length; i++)
        {
            var p = table[i];
            var key = cacheKeys[i];
            var held = store.HasKey(key);
            switch (p.Kind)
            {
                case TuningKind.Text:
                    if (!held || !string.Equals(store.GetString(key, ""), p.TextValue, StringComparison.Ordinal))
                    {
                        store.SetString(key, p.TextValue);
                    }
                    break;
                case TuningKind.Float:
                    if (!held || store.GetFloat(key, 0f) != p.FloatValue)
                    {
                        store.SetFloat(key, p.FloatValue);
                    }
                    break;
                case TuningKind.Int:
                    if (!held || store.GetInt(key, 0) != p.IntValue)
                    {
                        store.SetInt(key, p.IntValue);
                    }
                    break;
                case TuningKind.Bool:
                    if (!held || store.GetInt(key, 0) != (p.BoolValue ? 1 : 0))
                    {
                        store.SetInt(key, p.BoolValue ? 1 : 0);
                    }
                    break;
            }
        }
        store.SetString(CacheSourceKey, service?.Source ?? "");
    }

    /// <summary>Debug listing of every parameter with the developer screen's colour markup.</summary>
    public static string ExportToString()
    {
        var sb = new StringBuilder();
        foreach (var p in table)
        {
            var value = p.TextForm();
            sb.Append(p.Name).Append(": <color='#FF0000'>");
            if (value.Length > ExportValueLimit)
            {
                sb.Append(value, 0, ExportValueLimit).Append("...</color>\n");
            }
            else
            {
                sb.Append(value).Append("</color>\n");
            }
        }
        return sb.ToString();
    }

    public static List<int> GetIntArray(string? value, char separator, List<int> def)
    {
        if (value is null)
        {
            Log.Error("ex: value is null");
            return def;
        }
        try
        {
            return value.Split(separator).Select(s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToList();
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("ex: " + e.Message);
            return def;
        }
    }

    public static List<float> GetFloatArray(string? value, char separator, List<float> def)
    {
        if (value is null)
        {
            Log.Error("ex: value is null");
            return def;
        }
        try
        {
            return value.Split(separator).Select(s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)).ToList();
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("ex: " + e.Message);
            return def;
        }
    }

    /// <summary>The text form of each member value of a JSON object, in the object's order.</summary>
    public static List<string> GetStringArray(string value)
    {
        var list = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(value);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                list.Add(JsonText(member.Value));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error("ex: " + e.Message);
        }
        return list;
    }

    /// <summary>A JSON value as text: strings unquoted, anything else as written.</summary>
    internal static string JsonText(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();
}
