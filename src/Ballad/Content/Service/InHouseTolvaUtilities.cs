using System.Text;
using System.Text.RegularExpressions;
using Ballad.Engine;

namespace Ballad.Content.Service;

/// <summary>
/// File helpers of the content service client over the data folder: names from URLs (kept to a
/// plain file name inside the folder), a save throttled to once a second per file whose held
/// saves are written by <see cref="AutoSaveSafeFile"/>, and the accent stripping of file names.
/// </summary>
public sealed class InHouseTolvaUtilities(ContentFiles files, Func<long>? ticks = null)
{
    const long Second = 10_000_000;

    readonly Func<long> now = ticks ?? (() => DateTime.UtcNow.Ticks);
    readonly Dictionary<string, long> dicSaveTime = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, (byte[] Data, string? Sha256)> dicCacheSafeLater = new(StringComparer.Ordinal);

    static readonly string[] accents =
    [
        "aAeEoOuUiIdDyY",
        "áàạảãâấầậẩẫăắằặẳẵ", "ÁÀẠẢÃÂẤẦẬẨẪĂẮẰẶẲẴ", "éèẹẻẽêếềệểễ", "ÉÈẸẺẼÊẾỀỆỂỄ",
        "óòọỏõôốồộổỗơớờợởỡ", "ÓÒỌỎÕÔỐỒỘỔỖƠỚỜỢỞỠ", "úùụủũưứừựửữ", "ÚÙỤỦŨƯỨỪỰỬỮ",
        "íìịỉĩ", "ÍÌỊỈĨ", "đ", "Đ", "ýỳỵỷỹ", "ÝỲỴỶỸ",
    ];

    public ContentFiles Files => files;

    public int HeldSaves => dicCacheSafeLater.Count;

    /// <summary>The URL's last path segment (query left out).</summary>
    public static string GetLocalFileName(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url.Split('?')[0];
        return Uri.UnescapeDataString(path.TrimEnd('/').Split('/')[^1]);
    }

    /// <summary>Data-folder path of a URL's file name, or null when that name would leave the folder.</summary>
    public string? GetWritablePath(string name) => files.PathOf(name);

    public bool IsFileExist(string? name) => files.Exists(name);

    public byte[]? LoadFile(string? name) => string.IsNullOrEmpty(name) ? null : files.Read(name);

    public void DeleteFile(string? name) => files.Delete(name);

    /// <summary>
    /// Saves whole; a second save of one file within a second is held (the newest wins) until
    /// <see cref="AutoSaveSafeFile"/>. Errors are logged, never thrown.
    /// </summary>
    public void SaveFile(byte[] data, string? name, string? sha256 = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        var t = now();
        if (dicSaveTime.TryGetValue(name, out var last) && t >= last && t - last <= Second)
        {
            dicCacheSafeLater.Remove(name);
            dicCacheSafeLater.Add(name, (data, sha256));
            return;
        }
        dicSaveTime[name] = t;
        try
        {
            files.Save(data, name, sha256);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Save file fail: " + e.Message);
        }
    }

    /// <summary>Writes the first held save (the kernel calls it on a timer, so held saves are not lost).</summary>
    public void AutoSaveSafeFile()
    {
        if (dicCacheSafeLater.Count == 0)
        {
            return;
        }
        var (name, (data, sha)) = dicCacheSafeLater.GetAt(0);
        dicCacheSafeLater.RemoveAt(0);
        SaveFile(data, name, sha);
    }

    /// <summary>The data-folder copy named by the URL's file name, else the packaged asset of that name.</summary>
    public string? GetAndCheckLocalFileWithStreamingAsset(string url, string assetsFolder)
    {
        var name = GetLocalFileName(url);
        if (files.Read(name) is { } bytes)
        {
            return Encoding.UTF8.GetString(bytes);
        }
        if (!ContentFiles.IsSafeName(name))
        {
            return null;
        }
        var asset = Path.Combine(assetsFolder, name);
        return File.Exists(asset) ? File.ReadAllText(asset) : null;
    }

    public static string SanitizeFileName(string name)
    {
        // The characters no file system of ours takes (Linux alone would allow most of them).
        var forbidden = new string([.. Path.GetInvalidFileNameChars().Union("<>:\"/\\|?*").Union(Enumerable.Range(0, 32).Select(c => (char)c))]);
        var invalid = Regex.Escape(forbidden);
        var pattern = string.Format(System.Globalization.CultureInfo.InvariantCulture, "([{0}]*\\.+$)|([{0}]+)", invalid);
        return StripVietnameseAccent(Regex.Replace(name, pattern, "_"));
    }

    public static string StripVietnameseAccent(string text)
    {
        var result = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            var replaced = c;
            for (var i = 1; i < accents.Length; i++)
            {
                if (accents[i].Contains(c))
                {
                    replaced = accents[0][i - 1];
                    break;
                }
            }
            result.Append(replaced);
        }
        return result.ToString();
    }

    public static bool acceptMp3(string name) => name.Contains(".mp3", StringComparison.Ordinal);

    public static bool acceptBlueprint(string name) => name.Contains(".blueprint", StringComparison.Ordinal);
}
