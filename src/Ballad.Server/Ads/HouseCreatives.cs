/*
 * Lists the server's songs and the operator's own ad folders as house ads, and turns a listed ad
 * into the bytes that are served. List builds HouseCreative records from the song list and the ads
 * folder without opening any clip, so a listed ad can still turn out to have no media. Media takes
 * one such record, and Make reads its files, cuts the clip with Mp3Clip and hashes clip and
 * picture. The cache of finished media is the only state kept between calls, and concurrent
 * requests may share it.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ballad.Server.Ads;

/// <summary>A house ad as listed: what it shows and where its clip comes from.</summary>
public sealed record HouseCreative(string Id, string Title, string Artist, string? Song, string ClipFile,
    string? PictureFile, bool WholeClip, IReadOnlyList<string> Placements)
{
    /// <summary>"song/NAME" or "custom/NAME": the kind and a plain name, as in the files' URLs.</summary>
    public string Kind => Id[..Id.IndexOf('/')];
    /// <summary>
    /// The first slash splits the id: "song/a.mp3" gives the kind "song" and the name "a.mp3". Kind
    /// throws when there is no slash, so a new sort of creative must put one in its id.
    /// </summary>
    public string Name => Id[(Id.IndexOf('/') + 1)..];

    /// <summary>
    /// An empty list of placements fits anywhere; song ads are listed that way.
    /// </summary>
    public bool Fits(string placement) => Placements.Count == 0 || Placements.Contains(placement);
}

/// <summary>A creative's files as served, with their validators.</summary>
public sealed record CreativeMedia(byte[] Clip, string ClipSha256, double Seconds, byte[] Picture, string PictureSha256, DateTime Modified);

/// <summary>
/// The house ads of the content folder: one per catalog song whose MP3 the server holds (a
/// 20 s stretch from a quarter into the song, with its name and picture and a "play it now"
/// action), then the operator's own under ads/NAME/creative.json. Listed from the folder on every
/// request; the cut clips are kept only as a cache keyed by their source file's length and time.
/// </summary>
public sealed class HouseCreatives(ContentStore content, ContentDocuments documents)
{
    public const string AdsFolder = "ads";
    public const string CreativeFile = "creative.json";
    /// <summary>
    /// Both bounds are inclusive and apply to the measured length of an operator's clip. For songs
    /// only the minimum matters, as their cut is already held to SongClipSeconds.
    /// </summary>
    public const double MinSeconds = 15;
    public const double MaxSeconds = 30;
    public const double SongClipSeconds = 20;

    /// <summary>Bigger clip or picture files are not served as ads.</summary>
    public const long MaxSourceBytes = 64L << 20;
    public const long MaxPictureBytes = 4L << 20;

    /// <summary>
    /// A null Media is an entry too: it records that these files gave no usable clip, so they are
    /// not read and parsed again until their length or time changes.
    /// </summary>
    readonly ConcurrentDictionary<string, (long Length, DateTime Modified, CreativeMedia? Media)> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Songs installed beside the program; SongFile looks here only when the content folder lacks
    /// the song.
    /// </summary>
    static string PackagedSongs => Path.Combine(AppContext.BaseDirectory, "assets", "songs");

    public IReadOnlyList<HouseCreative> List()
    {
        var list = new List<HouseCreative>();
        try
        {
            if (JsonNode.Parse(documents.SongList())?["songs"] is JsonArray songs)
            {
                foreach (var song in songs)
                {
                    if (song?["path"]?.GetValue<string>() is not { } path || SongFile(path) is not { } file)
                    {
                        continue;
                    }
                    // Text gives null for a name that is missing, empty or over 200 characters,
                    // and the file name stands in: "a.mp3" becomes "a".
                    var title = Text(song["name"]) ?? Path.GetFileNameWithoutExtension(path);
                    var picture = content.Find(ContentStore.SongsFolder, Path.ChangeExtension(path, ".png"))?.FullName;
                    list.Add(new HouseCreative("song/" + path, title, Text(song["artist"]) ?? "", path, file, picture, false, []));
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A path that is not a string throws and ends the song loop here. Songs added before
            // it stay in the list, and the custom ads below are still read.
            Console.Error.WriteLine("house ads: song list unreadable: " + e.Message);
        }
        var ads = content.Folder(AdsFolder);
        if (Directory.Exists(ads))
        {
            // Ordinal order keeps the list the same from request to request, whatever order the
            // file system returns.
            foreach (var dir in Directory.EnumerateDirectories(ads).Order(StringComparer.Ordinal))
            {
                if (Custom(Path.GetFileName(dir)) is { } creative)
                {
                    list.Add(creative);
                }
            }
        }
        return list;
    }

    /// <summary>The creative of an id, or null.</summary>
    public HouseCreative? Find(string kind, string name) =>
        ContentStore.IsSafeName(name) ? List().FirstOrDefault(c => c.Kind == kind && c.Name == name) : null;

    /// <summary>The clip and picture of a creative; null when its clip is no MP3 of 15 to 30 s.</summary>
    public CreativeMedia? Media(HouseCreative creative)
    {
        var source = new FileInfo(creative.ClipFile);
        var picture = creative.PictureFile is { } p ? new FileInfo(p) : null;
        if (!source.Exists || source.Length > MaxSourceBytes)
        {
            return null;
        }
        // The newer of the two times counts, so replacing either file with a newer one renews the
        // entry. Without a picture the comparison is with DateTime.MinValue, so the source's time
        // is taken and the null picture is not touched.
        var modified = source.LastWriteTimeUtc > (picture?.LastWriteTimeUtc ?? DateTime.MinValue) ? source.LastWriteTimeUtc : picture!.LastWriteTimeUtc;
        var key = creative.Id + "|" + creative.ClipFile + "|" + creative.PictureFile;
        var length = source.Length + (picture?.Length ?? 0);
        if (cache.TryGetValue(key, out var known) && known.Length == length && known.Modified == modified)
        {
            return known.Media;
        }
        var media = Make(creative, source, picture, modified);
        // Two requests that miss together both do the work and the later one overwrites the entry;
        // they started from the same files, so this costs time only.
        cache[key] = (length, modified, media);
        return media;
    }

    static CreativeMedia? Make(HouseCreative creative, FileInfo source, FileInfo? pictureFile, DateTime modified)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(source.FullName);
        }
        catch (IOException)
        {
            return null;
        }
        var total = Mp3Clip.Length(data);
        byte[]? clip;
        if (creative.WholeClip)
        {
            // Cutting from 0 for the longest allowed time keeps all the audio frames, so here the
            // cut only drops the leading tag and the summary frame.
            clip = total is >= MinSeconds and <= MaxSeconds ? Mp3Clip.Cut(data, 0, MaxSeconds) : null;
        }
        else
        {
            var seconds = Math.Min(SongClipSeconds, total);
            // The start moves back when a quarter in would leave too little. A 200 s song plays
            // from 50 to 70 s; a 24 s song starts at 4 s, not 6; a 16 s song is used whole from 0;
            // a 12 s song falls below the minimum and gives null.
            var start = Math.Max(0, Math.Min(total * 0.25, total - seconds));
            clip = seconds >= MinSeconds ? Mp3Clip.Cut(data, start, seconds) : null;
        }
        if (clip is null)
        {
            Console.Error.WriteLine($"house ad {creative.Id} left out: its clip is not an MP3 of {MinSeconds} to {MaxSeconds} s");
            return null;
        }
        // Measured again on the cut, because whole frames are kept and the piece can run slightly
        // past the seconds asked for.
        var length = Mp3Clip.Length(clip);
        byte[] picture;
        try
        {
            // A missing or too large picture does not cost the ad its place: one made from the
            // title is used instead, as it is after a read error.
            picture = pictureFile is { Exists: true } f && f.Length <= MaxPictureBytes ? File.ReadAllBytes(f.FullName) : CoverPicture.For(creative.Title);
        }
        catch (IOException)
        {
            picture = CoverPicture.For(creative.Title);
        }
        return new CreativeMedia(clip, Sha(clip), length, picture, Sha(picture), modified);
    }

    static string Sha(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    string? SongFile(string path)
    {
        if (!ContentStore.IsSafeName(path) || !path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        if (content.Find(ContentStore.SongsFolder, path) is { } served)
        {
            return served.FullName;
        }
        var packaged = Path.Combine(PackagedSongs, path);
        return File.Exists(packaged) ? packaged : null;
    }

    HouseCreative? Custom(string name)
    {
        if (!ContentStore.IsSafeName(name) || content.Find(Path.Combine(AdsFolder, name), CreativeFile) is not { } file)
        {
            return null;
        }
        try
        {
            // The size is checked before the text is read, so an oversized file is not loaded.
            // JSON that is not an object drops the ad without a log line.
            if (file.Length > 64 * 1024 || JsonNode.Parse(File.ReadAllText(file.FullName)) is not JsonObject doc)
            {
                return null;
            }
            var folder = Path.Combine(AdsFolder, name);
            if (content.Find(folder, Text(doc["clip"]) ?? "clip.mp3") is not { } clip)
            {
                Console.Error.WriteLine($"house ad custom/{name} left out: no clip");
                return null;
            }
            var picture = content.Find(folder, Text(doc["picture"]) ?? "picture.png")?.FullName;
            var placements = doc["placements"] is JsonArray a ? a.Select(Text).OfType<string>().ToList() : [];
            // WholeClip is true here: the operator's clip is served at full length or refused, not
            // shortened.
            return new HouseCreative("custom/" + name, Text(doc["title"]) ?? name, Text(doc["artist"]) ?? "",
                Text(doc["song"]), clip.FullName, picture, true, placements);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"house ad custom/{name} left out: " + e.Message);
            return null;
        }
    }

    static string? Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && s.Length is > 0 and <= 200 ? s : null;
}
