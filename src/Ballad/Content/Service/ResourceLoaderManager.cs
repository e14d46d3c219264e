namespace Ballad.Content.Service;

/// <summary>
/// Requests in flight by URL (the first requester starts the download, later ones only wait for
/// its result) and finished successful downloads kept in memory for the rest of the run.
/// </summary>
public sealed class ResourceLoaderManager
{
    readonly Dictionary<string, DownloadedData> dicResourceLoader = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Action<ExtraInfoDownload?>>> processQueue = new(StringComparer.Ordinal);

    /// <summary>True when the URL was not in flight; the callback joins either way.</summary>
    public bool PushToQueue(string url, Action<ExtraInfoDownload?>? callback)
    {
        var isNew = !processQueue.TryGetValue(url, out var list);
        if (isNew)
        {
            list = [];
            processQueue[url] = list;
        }
        if (callback is not null)
        {
            list!.Add(callback);
        }
        return isNew;
    }

    /// <summary>Hands the result to every waiting requester in the order they came, then forgets the URL.</summary>
    public void DispathQueue(string url, ExtraInfoDownload? result)
    {
        if (!processQueue.Remove(url, out var list))
        {
            return;
        }
        foreach (var callback in list)
        {
            callback(result);
        }
    }

    public int CurrentQueueCount() => processQueue.Count;

    public DownloadedData? GetWWW(string url) =>
        dicResourceLoader.TryGetValue(url, out var data) && data.error is null ? data : null;

    public void AddWWW(string url, DownloadedData data)
    {
        if (data.error is null)
        {
            dicResourceLoader[url] = data;
        }
    }

    public void ClearWWW(string url) => dicResourceLoader.Remove(url);

    /// <summary>Drops every kept song file (the big ones).</summary>
    public void FreeAudioAndAssetBundle()
    {
        foreach (var url in dicResourceLoader.Keys.Where(u => u.Contains(".mp3", StringComparison.Ordinal)).ToList())
        {
            dicResourceLoader.Remove(url);
        }
    }

    public void FreeMemory() => dicResourceLoader.Clear();
}
