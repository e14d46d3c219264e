using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ballad.Server;

/// <summary>
/// The documents the game reads, built from the content folder on every request (so a song
/// dropped into Songs/ shows up without a restart): the remote configuration, the song list,
/// the content service configuration and the content tool listing.
/// </summary>
public sealed class ContentDocuments(ContentStore store)
{
    public const string RemoteConfigFile = "remote-config.json";
    public const string SongListFile = "songconfig.json";
    public const string CatalogFileName = "songconfig.csv";
    public const string LocalizationFile = "localization.csv";
    public const string TolvaConfigFile = "TOLVA_Config.json";

    /// <summary>
    /// The song list JSON: the songs of the content folder's "songconfig.json" (else the game's packaged list),
    /// then every MP3 of Songs/ it does not name, with a chart when its ".bin" sits beside it.
    /// </summary>
    public string SongList() => SongList(serviceIds: false);

    /// <summary>
    /// The song list; with <paramref name="serviceIds"/> every song served from Songs/ carries its
    /// content-service id (the file name without ".mp3"), so the game fetches it through the
    /// content service and reports its events. Listed songs keep what the list says.
    /// </summary>
    public string SongList(bool serviceIds)
    {
        var songs = new JsonArray();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var file = Path.Combine(store.Root, SongListFile);
        if (!File.Exists(file))
        {
            // The game's packaged list, built into the server: its songs stay listed (the game
            // copies their files from its own package).
            file = Path.Combine(AppContext.BaseDirectory, "assets", SongListFile);
        }
        if (File.Exists(file))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(file))?["songs"] is JsonArray given)
                {
                    foreach (var song in given)
                    {
                        if (song?["path"]?.GetValue<string>() is { } path && listed.Add(path))
                        {
                            songs.Add(song.DeepClone());
                        }
                    }
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
            {
                Console.Error.WriteLine("song list ignored: " + e.Message);
            }
        }
        {
            foreach (var mp3 in store.Files(ContentStore.SongsFolder, "*.mp3"))
            {
                var name = Path.GetFileName(mp3);
                if (!ContentStore.IsSafeName(name) || !listed.Add(name))
                {
                    continue;
                }
                var chart = store.Find(ContentStore.SongsFolder, Path.GetFileName(Path.ChangeExtension(mp3, ".bin"))) is not null;
                songs.Add(new JsonObject
                {
                    ["path"] = name,
                    ["name"] = Title(Path.GetFileNameWithoutExtension(name)),
                    ["bmp"] = 120,
                    ["startTime"] = 0,
                    ["diamonds"] = 0,
                    ["type"] = "OPEN",
                    ["version"] = VersionOf(mp3),
                    ["theme"] = 1 + (int)((uint)StableHash(name) % 7),
                    ["label"] = "New",
                    ["midi"] = chart ? 1 : 0,
                    ["unlockStars"] = 0,
                    ["tolva_id"] = serviceIds ? Path.GetFileNameWithoutExtension(name) : "",
                });
            }
        }
        return new JsonObject { ["songs"] = songs }.ToJsonString();
    }

    /// <summary>
    /// The remote configuration: catalog and mirrors pointing at this server, the song list inline
    /// (plain and with content-service ids) and the content service on, then whatever
    /// "remote-config.json" in the content folder sets.
    /// </summary>
    public string RemoteConfig(string baseUrl)
    {
        var songsBase = baseUrl + "/" + ContentStore.SongsFolder + "/";
        var doc = new JsonObject
        {
            ["ConfigPath"] = songsBase + CatalogFileName,
            ["DataPath"] = songsBase,
            ["Songs_Path"] = new JsonObject { ["1"] = songsBase, ["2"] = songsBase, ["3"] = songsBase }.ToJsonString(),
            ["Songs_NoLevel"] = SongList(serviceIds: false),
            ["Songs_TOLVA"] = SongList(serviceIds: true),
            ["Enable_TOLVA"] = 1,
        };
        var overrides = Path.Combine(store.Root, RemoteConfigFile);
        if (File.Exists(overrides))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(overrides)) is JsonObject given)
                {
                    foreach (var (key, value) in given)
                    {
                        doc[key] = AsGameReads(value);
                    }
                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Console.Error.WriteLine("remote-config.json ignored: " + e.Message);
            }
        }
        return doc.ToJsonString();
    }

    /// <summary>A value as the game's tuning reads it: a JSON true or false becomes 1 or 0 (its flags are numbers).</summary>
    static JsonNode? AsGameReads(JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? JsonValue.Create(v.GetValueKind() == JsonValueKind.True ? 1 : 0)
            : value?.DeepClone();

    /// <summary>Null when the content folder's "remote-config.json" is missing or a JSON object; else why it is refused.</summary>
    public static string? CheckRemoteConfig(string contentFolder)
    {
        var file = Path.Combine(contentFolder, RemoteConfigFile);
        if (!File.Exists(file))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(File.ReadAllText(file)) is JsonObject ? null : file + ": not a JSON object of tuning values";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return file + ": " + e.Message;
        }
    }

    /// <summary>
    /// The content service configuration of a game key: tolva/KEY/TOLVA_Config.json as stored, or
    /// one made from Songs/ (song id = file name without ".mp3"), versioned by the newest file.
    /// </summary>
    public string? TolvaConfig(string key, string baseUrl)
    {
        if (!ContentStore.IsSafeName(key))
        {
            return null;
        }
        var stored = store.Find(Path.Combine(ContentStore.TolvaFolder, key), TolvaConfigFile);
        if (stored is not null)
        {
            return File.ReadAllText(stored.FullName);
        }
        var data = new JsonArray();
        long newest = 0;
        // Each file under its versioned name: the game keeps files by name, so a replaced one
        // comes under a new name; the timestamp (the newest change) tells it to take the new list.
        foreach (var mp3 in store.Files(ContentStore.SongsFolder, "*.mp3"))
        {
            var id = Path.GetFileNameWithoutExtension(mp3);
            var links = new JsonArray { Element(".mp3", Versioned(mp3), id + "-mp3") };
            newest = Math.Max(newest, new DateTimeOffset(ContentStore.ChangedUtc(mp3)).ToUnixTimeMilliseconds());
            var bin = Path.ChangeExtension(mp3, ".bin");
            if (store.Find(ContentStore.SongsFolder, Path.GetFileName(bin)) is not null)
            {
                links.Add(Element(".bin", Versioned(bin), id + "-bin"));
                newest = Math.Max(newest, new DateTimeOffset(ContentStore.ChangedUtc(bin)).ToUnixTimeMilliseconds());
            }
            data.Add(new JsonObject { ["song_id"] = id, ["content_link"] = links });
        }
        return new JsonObject
        {
            ["bundle_id"] = "ballad",
            ["timestamp"] = newest,
            ["url_api"] = baseUrl + "/initEvent",
            ["game_name"] = "Ballad",
            ["link"] = baseUrl + "/" + ContentStore.SongsFolder + "/",
            ["data"] = data,
        }.ToJsonString();
    }

    string Versioned(string file) => SongVersions.Name(Path.GetFileName(file), store.Sha256(new FileInfo(file)));

    static JsonObject Element(string type, string link, string id) =>
        new() { ["file_type"] = type, ["content_link"] = link, ["id"] = id };

    /// <summary>The content tool's listing of objects/FOLDER: keys relative to the storage prefix.</summary>
    public string? Listing(string folder)
    {
        if (!ContentStore.IsSafeName(folder))
        {
            return null;
        }
        var list = new JsonArray();
        {
            foreach (var file in store.Files(Path.Combine(ContentStore.ObjectsFolder, folder), "*"))
            {
                var name = Path.GetFileName(file);
                if (ContentStore.IsSafeName(name))
                {
                    list.Add(new JsonObject
                    {
                        ["Key"] = folder + "/" + name,
                        ["LastModified"] = File.GetLastWriteTimeUtc(file).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
                    });
                }
            }
        }
        return list.ToJsonString();
    }

    /// <summary>A song file's version: the time it last changed in minutes, so a replaced file is fetched again.</summary>
    static int VersionOf(string file) =>
        (int)Math.Max(1, new DateTimeOffset(ContentStore.ChangedUtc(file)).ToUnixTimeSeconds() / 60);

    static string Title(string stem) =>
        CultureInfo.InvariantCulture.TextInfo.ToTitleCase(stem.Replace('_', ' ').Replace('-', ' '));

    static int StableHash(string s)
    {
        var h = 17;
        foreach (var c in s)
        {
            h = unchecked(h * 31 + c);
        }
        return h;
    }
}
