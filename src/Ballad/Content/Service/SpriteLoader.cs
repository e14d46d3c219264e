using Ballad.Engine;

namespace Ballad.Content.Service;

/// <summary>
/// Pictures by URL turned into square sprites, kept in memory for the run and, when asked, in a
/// PNG cache in the data folder that later loads read instead of the network.
/// </summary>
public sealed class SpriteLoader(InHouseTolvaDownloadFileUtil downloads, InHouseTolvaUtilities utilities, IPictureCodec? codec = null)
{
    readonly IPictureCodec codec = codec ?? new PngCodec();
    readonly Dictionary<string, Picture> dicTextureLoader = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> dicSpriteLoader = new(StringComparer.Ordinal);

    /// <summary>The picture cache file name of a name: ".png" added unless it has it.</summary>
    public static string CacheName(string name) => name.Contains(".png", StringComparison.Ordinal) ? name : name + ".png";

    public Sprite? GetMemorySprite(string url) => dicSpriteLoader.GetValueOrDefault(url);

    /// <summary>The picture from memory, a kept download or the network; a failed load calls nothing.</summary>
    public void DownLoadTexture(string url, Action<Picture> callback)
    {
        if (dicTextureLoader.TryGetValue(url, out var known))
        {
            callback(known);
            return;
        }
        if (downloads.Loader.GetWWW(url) is { } kept && Decode(url, kept.bytes) is { } picture)
        {
            callback(picture);
            return;
        }
        downloads.OnDownloadFile(url, result =>
        {
            if (result is not null && Decode(url, result.www.bytes) is { } loaded)
            {
                callback(loaded);
            }
        }, null, 5f, 3);
    }

    Picture? Decode(string url, byte[] bytes)
    {
        var picture = codec.Decode(bytes);
        if (picture is null)
        {
            Log.Warning("not a picture: " + url);
            return null;
        }
        dicTextureLoader[url] = picture;
        return picture;
    }

    public void DownloadSprite(string url, Action<Sprite> callback, string? cacheName)
    {
        if (dicSpriteLoader.TryGetValue(url, out var known))
        {
            callback(known);
            return;
        }
        DownLoadTexture(url, picture =>
        {
            var sprite = Sprite.SquareOf(picture);
            dicSpriteLoader[url] = sprite;
            if (cacheName is not null)
            {
                utilities.SaveFile(codec.EncodePng(picture), CacheName(cacheName));
            }
            callback(sprite);
        });
    }

    /// <summary>From the picture cache when it holds <paramref name="localName"/>, else from the URL (then cached).</summary>
    public void DownloadSprite(string localName, string url, Action<Sprite> callback)
    {
        var cache = CacheName(localName);
        if (utilities.GetWritablePath(cache) is { } path && utilities.IsFileExist(cache))
        {
            DownloadSprite(new Uri(path).AbsoluteUri, callback, null);
            return;
        }
        DownloadSprite(url, sprite =>
        {
            callback(sprite);
            utilities.SaveFile(codec.EncodePng(sprite.Source), cache);
        }, null);
    }
}
