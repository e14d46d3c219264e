using System.Globalization;
using System.Text;
using System.Text.Json;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Core;

/// <summary>
/// The tuning record. Parameters are static fields read directly (<c>RemoteCfg.Block_Span</c>);
/// the live object owns loading: cache, remote fetch and merge, <see cref="EndLoad"/>.
/// </summary>
public sealed partial class RemoteCfg
{
    public const string CachePrefix = "rc_";
    public const int ExportValueLimit = 300;

    public static RemoteCfg? instance;

    static readonly TuningParam[] table;
    static readonly Dictionary<string, TuningParam> byName;
    static readonly object[] defaults;

    static RemoteCfg()
    {
        // Runs after every field initializer, so the defaults snapshot sees the compiled-in values.
        table = BuildTable();
        byName = new Dictionary<string, TuningParam>(table.Length, StringComparer.Ordinal);
        foreach (var p in table)
        {
            byName.Add(p.Name, p);
        }
        defaults = Array.ConvertAll(table, p => p.Value);
    }

    /// <summary>Every parameter in master-list order.</summary>
    public static IReadOnlyList<TuningParam> Parameters => table;

    public static TuningParam? Find(string name) => byName.GetValueOrDefault(name);

    public static object DefaultOf(string name) => defaults[Array.IndexOf(table, byName[name])];

    /// <summary>Puts every parameter back to its compiled-in value (developer reset, tests).</summary>
    public static void ResetToDefaults()
    {
        for (var i = 0; i < table.Length; i++)
        {
            table[i].Value = defaults[i];
        }
    }

    public readonly string prefix = CachePrefix;
    readonly IPreferenceStore prefs;
    // "rc_" + name, built once: loading runs before the first frame and should not allocate per key.
    readonly string[] cacheKeys;
    readonly RemoteConfigService? service;
    readonly Action<Action>? postToMain;
    readonly ISongCatalogLoader? catalog;
    readonly ITuningContext context;

    /// <summary>True when another instance already existed and this copy gave itself up.</summary>
    public bool destroyed { get; private set; }

    /// <param name="prefs">The preference store holding the "rc_" cache.</param>
    /// <param name="service">Where fetched values come from; without one loading ends on the time-out or an explicit <see cref="EndLoad"/>.</param>
    /// <param name="postToMain">Runs an action on the main thread at the next frame; fetch completions go through it.</param>
    /// <param name="catalog">The song catalog that <see cref="EndLoad"/> fills; without one the song list step is left out.</param>
    /// <param name="context">Settings, progress, ads and popup; without one: no admin, no tutorial, no content tool.</param>
    public RemoteCfg(IPreferenceStore prefs, RemoteConfigService? service = null, Action<Action>? postToMain = null,
        ISongCatalogLoader? catalog = null, ITuningContext? context = null)
    {
        this.prefs = prefs;
        this.service = service;
        this.postToMain = postToMain;
        this.catalog = catalog;
        this.context = context ?? PlainContext.Instance;
        cacheKeys = Array.ConvertAll(table, p => prefix + p.Name);
        if (instance is not null)
        {
            destroyed = true;
            return;
        }
        instance = this;
        LoadFromPrefs();
        // A cached true must not count as loaded for this run.
        loaded = false;
    }

    /// <summary>Reloads the record from the cache; nothing in the game calls it.</summary>
    public void InitRemoteConfig() => LoadFromPrefs();

    public void LoadFromPrefs()
    {
        for (var i = 0; i < table.Length; i++)
        {
            var p = table[i];
            var key = cacheKeys[i];
            switch (p.Kind)
            {
                case TuningKind.Text: p.TextValue = prefs.GetString(key, p.TextValue); break;
                case TuningKind.Float: p.FloatValue = prefs.GetFloat(key, p.FloatValue); break;
                case TuningKind.Int: p.IntValue = prefs.GetInt(key, p.IntValue); break;
                case TuningKind.Bool: p.BoolValue = prefs.GetInt(key, p.BoolValue ? 1 : 0) == 1; break;
            }
        }
    }

    public void SaveToPrefs()
    {
        for (var i = 0; i < table.Length; i++)
        {
            var p = table[i];
            var key = cacheKeys[i];
            switch (p.Kind)
            {
                case TuningKind.Text: prefs.SetString(key, p.TextValue); break;
                case TuningKind.Float: prefs.SetFloat(key, p.FloatValue); break;
                case TuningKind.Int: prefs.SetInt(key, p.IntValue); break;
                case TuningKind.Bool: prefs.SetInt(key, p.BoolValue ? 1 : 0); break;
            }
        }
        prefs.Save();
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
