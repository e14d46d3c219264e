using System.Net;
using System.Text.Json;
using Ballad.Content;
using Ballad.Engine;

namespace Ballad.Services;

/// <summary>
/// The rewarded videos as our own server's house ads. A fetch asks the server for the next ad
/// and downloads its clip and picture into the data folder (resumable and checked, http(s) only,
/// under size caps, off the main thread), so a video is available only when one is ready
/// offline. A showing plays through the ad player; when it has played its length the server is
/// asked to confirm the view, and the close reports the reward due, nothing (closed early), or
/// the server's refusal. A server that is down or has no ad leaves nothing available; a later
/// fetch tries again.
/// </summary>
public sealed class HouseAdNetwork : IRewardedVideo, IDisposable
{
    public const string FolderName = "ads";
    public const int MaxAnswerBytes = 64 * 1024;
    public const long MaxClipBytes = 16L << 20;
    public const long MaxPictureBytes = 4L << 20;

    /// <summary>An ad fetched longer ago is fetched again: the server takes a view's report only for a while.</summary>
    public static readonly TimeSpan FreshFor = TimeSpan.FromMinutes(45);
    static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    readonly Uri baseUrl;
    readonly HttpClient http;
    readonly ContentFiles files;
    readonly Func<string> install;
    readonly IAdPlayer player;
    readonly MainThreadQueue main;
    readonly TimeProvider clock;
    readonly FileDownloader downloader;
    readonly CancellationTokenSource ending = new();
    HouseAd? ready;
    bool fetching;
    string? placementAsked;
    AdShowing? current;

    public HouseAdNetwork(Uri baseUrl, HttpClient http, string dataFolder, Func<string> install, IAdPlayer player,
        MainThreadQueue main, TimeProvider? clock = null)
    {
        this.baseUrl = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        this.http = http;
        files = new ContentFiles(Path.Combine(dataFolder, FolderName));
        this.install = install;
        this.player = player;
        this.main = main;
        this.clock = clock ?? TimeProvider.System;
        downloader = new FileDownloader(http, TimeSpan.FromSeconds(15));
    }

    /// <summary>The house ads of the server a remote configuration address names: its "/ads/house/".</summary>
    public static Uri? BaseFor(string? remoteConfigUrl) =>
        Uri.TryCreate(remoteConfigUrl, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? new Uri(u, "/ads/house/")
            : null;

    /// <summary>Why the last fetch found no ad; null after one was found.</summary>
    public string? LastError { get; private set; }

    /// <summary>The ad fetched and not shown yet, or null.</summary>
    public HouseAd? Ready => ready;

    /// <summary>A fetch is under way.</summary>
    public bool IsFetching => fetching;

    public string? CompletedView { get; private set; }

    public event Action? VideoClosed;
    public event Action? VideoClicked;
    public event Action<string>? VideoShowFailed;
    public event Action? VideoSkipped;

    /// <summary>The localized text of a key (what the player is told when a reward is refused).</summary>
    public Func<string, string> Text { get; set; } = key => key;

    /// <summary>Plays a song the player asked for from an ad ("play it now"), once the ad has closed.</summary>
    public Action<string>? PlaySong { get; set; }

    public void Init()
    {
        Log.Info("rewarded videos: house ads from " + baseUrl);
        CacheAdVideo();
    }

    public bool IsAdVideoAvailable() =>
        ready is { } ad && clock.GetUtcNow() - ad.FetchedAt < FreshFor && File.Exists(ad.ClipPath) && File.Exists(ad.PicturePath);

    public void CacheAdVideo()
    {
        if (fetching || IsAdVideoAvailable() || ending.IsCancellationRequested)
        {
            return;
        }
        fetching = true;
        var placement = placementAsked ?? "";
        var keep = current?.Ad;
        Task.Run(async () =>
        {
            (HouseAd? ad, string? error) result;
            try
            {
                result = await FetchAsync(placement, keep, ending.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the fetch ends: a later request tries again.
                result = (null, e.GetType().Name + ": " + e.Message);
            }
            main.Post(() =>
            {
                fetching = false;
                LastError = result.error;
                if (result.ad is not null)
                {
                    ready = result.ad;
                    Log.Info($"house ad ready: {result.ad.Title} ({result.ad.Seconds:0.#} s)");
                }
                else
                {
                    Log.Info("no house ad: " + result.error);
                }
            });
        });
    }

    public void ShowAdVideo(string? placement)
    {
        placementAsked = placement ?? "";
        if (!IsAdVideoAvailable() || current is not null)
        {
            VideoShowFailed?.Invoke(current is not null ? "an ad is already showing" : "no house ad ready");
            return;
        }
        var ad = ready!;
        ready = null;
        current = new AdShowing(ad, placement, Confirm, Closed, Clicked);
        player.Play(current);
    }

    public void AppPause(bool paused) { }

    void Clicked(AdShowing showing) => VideoClicked?.Invoke();

    /// <summary>The ad played its length: the server is asked to take the view.</summary>
    void Confirm(AdShowing showing)
    {
        var token = showing.Ad.Token;
        Task.Run(async () =>
        {
            string? refusal;
            try
            {
                refusal = await ReportAsync(token, ending.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Warning("house ad report failed: " + e.Message);
                refusal = Text("AD_SERVER_DOWN");
            }
            main.Post(() =>
            {
                showing.Verdict = refusal is null ? AdVerdict.Rewarded : AdVerdict.Refused;
                showing.Reason = refusal;
                if (closedWhileChecking == showing)
                {
                    closedWhileChecking = null;
                    Report(showing);
                }
            });
        });
    }

    AdShowing? closedWhileChecking;

    void Closed(AdShowing showing)
    {
        if (current != showing)
        {
            return;
        }
        current = null;
        if (showing.Verdict == AdVerdict.Checking)
        {
            // The answer comes after the ad has gone: it decides then.
            closedWhileChecking = showing;
            return;
        }
        Report(showing);
    }

    void Report(AdShowing showing)
    {
        switch (showing.Verdict)
        {
            case AdVerdict.Rewarded:
                CompletedView = ViewOf(showing.Ad.Token);
                VideoClosed?.Invoke();
                break;
            case AdVerdict.Refused:
                VideoShowFailed?.Invoke(showing.Reason ?? "refused");
                break;
            default:
                VideoSkipped?.Invoke();
                break;
        }
        CacheAdVideo();
        if (showing.WantsSong && showing.Ad.Song is { } song)
        {
            PlaySong?.Invoke(song);
        }
    }

    /// <summary>The view's id, from the token's signed body (the server's own name for it).</summary>
    static string ViewOf(string token)
    {
        try
        {
            var body = token.Split('.')[0].Replace('-', '+').Replace('_', '/');
            var json = Convert.FromBase64String(body.PadRight(body.Length + (4 - body.Length % 4) % 4, '='));
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.GetProperty("v").GetString() ?? token;
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return token;
        }
    }

    /// <summary>Null when the server took the view, else what to tell the player.</summary>
    async Task<string?> ReportAsync(string token, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(RequestTimeout);
        // A body of known length: no chunked upload for one small record.
        using var body = new StringContent(JsonSerializer.Serialize(new { token }), System.Text.Encoding.UTF8, "application/json");
        using var answer = await http.PostAsync(new Uri(baseUrl, "complete"), body, timeout.Token).ConfigureAwait(false);
        return (int)answer.StatusCode switch
        {
            200 => null,
            409 => Text("AD_REWARD_TAKEN"),
            429 => Text("AD_DAILY_LIMIT"),
            425 => Text("AD_NOT_TO_THE_END"),
            410 => Text("AD_TOO_OLD"),
            var status => Text("AD_REFUSED").Replace("{0}", status.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
        };
    }

    async Task<(HouseAd? ad, string? error)> FetchAsync(string placement, HouseAd? keep, CancellationToken cancel)
    {
        var url = new Uri(baseUrl, "next?placement=" + Uri.EscapeDataString(placement) + "&install=" + Uri.EscapeDataString(install()));
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(RequestTimeout);
        using var answer = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        if (answer.StatusCode != HttpStatusCode.OK)
        {
            return (null, answer.StatusCode == HttpStatusCode.NotFound ? "the server has no ad" : "HTTP " + (int)answer.StatusCode);
        }
        if (answer.Content.Headers.ContentLength is > MaxAnswerBytes)
        {
            return (null, "answer too large");
        }
        var body = new byte[MaxAnswerBytes + 1];
        var length = 0;
        await using (var stream = await answer.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false))
        {
            int n;
            while (length < body.Length && (n = await stream.ReadAsync(body.AsMemory(length), timeout.Token).ConfigureAwait(false)) > 0)
            {
                length += n;
            }
        }
        if (length > MaxAnswerBytes)
        {
            return (null, "answer too large");
        }
        using var doc = JsonDocument.Parse(body.AsMemory(0, length));
        if (Parse(doc.RootElement) is not { } offer)
        {
            return (null, "the server's ad is not one the game can show");
        }
        Directory.CreateDirectory(files.Folder);
        var clipName = "ad-" + offer.Clip.Sha256[..32] + ".mp3";
        var pictureName = "ad-" + offer.Picture.Sha256[..32] + ".png";
        foreach (var (file, name, cap) in new[] { (offer.Clip, clipName, MaxClipBytes), (offer.Picture, pictureName, MaxPictureBytes) })
        {
            if (files.Exists(name) && files.Length(name) == file.Size && ContentFiles.Sha256Of(files.PathOf(name)!) == file.Sha256)
            {
                continue;
            }
            var got = await downloader.DownloadAsync(file.Url, files, name, cancel: cancel, maxBytes: Math.Min(cap, file.Size)).ConfigureAwait(false);
            if (!got.Ok)
            {
                return (null, $"{name}: {got.Error}");
            }
            if (files.Length(name) != file.Size || ContentFiles.Sha256Of(files.PathOf(name)!) != file.Sha256)
            {
                files.Delete(name);
                return (null, name + ": not the file the server announced");
            }
        }
        Prune([clipName, pictureName, .. keep is null ? Array.Empty<string>() : [Path.GetFileName(keep.ClipPath), Path.GetFileName(keep.PicturePath)]]);
        return (new HouseAd(offer.Id, offer.Title, offer.Artist, offer.Seconds, offer.Song,
            files.PathOf(clipName)!, files.PathOf(pictureName)!, offer.Token, clock.GetUtcNow()), null);
    }

    /// <summary>Older ads' files go: the folder holds the ad ready and the one showing.</summary>
    void Prune(IReadOnlyCollection<string> keep)
    {
        if (!Directory.Exists(files.Folder))
        {
            return;
        }
        foreach (var path in Directory.EnumerateFiles(files.Folder, "ad-*"))
        {
            var name = Path.GetFileName(path);
            if (!keep.Any(k => name.StartsWith(k, StringComparison.Ordinal)))
            {
                try
                {
                    File.Delete(path);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    sealed record RemoteFile(string Url, long Size, string Sha256);

    sealed record Offer(string Id, string Title, string Artist, double Seconds, string? Song, RemoteFile Clip, RemoteFile Picture, string Token);

    /// <summary>The server's answer, every field checked: hostile text never reaches a path or a non-web address.</summary>
    static Offer? Parse(JsonElement e)
    {
        static string? Text(JsonElement e, string name, int max) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.Length <= max && !s.Any(char.IsControl) ? s : null;
        static RemoteFile? File(JsonElement e, string name, long cap)
        {
            if (!e.TryGetProperty(name, out var f) || f.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var url = Text(f, "url", 2000);
            var sha = Text(f, "sha256", 64);
            if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
                || sha is null || sha.Length != 64 || !sha.All(Uri.IsHexDigit)
                || !f.TryGetProperty("size", out var size) || !size.TryGetInt64(out var bytes) || bytes <= 0 || bytes > cap)
            {
                return null;
            }
            return new RemoteFile(u.AbsoluteUri, bytes, sha.ToLowerInvariant());
        }
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("seconds", out var sec) || !sec.TryGetDouble(out var seconds) || seconds is < 1 or > 120)
        {
            return null;
        }
        var song = e.TryGetProperty("song", out var s) && s.ValueKind == JsonValueKind.String ? Text(e, "song", 300) : null;
        return Text(e, "id", 300) is { } id && Text(e, "title", 200) is { } title && Text(e, "token", 2048) is { } token
            && File(e, "clip", MaxClipBytes) is { } clip && File(e, "picture", MaxPictureBytes) is { } picture
            ? new Offer(id, title, Text(e, "artist", 200) ?? "", seconds, song, clip, picture, token)
            : null;
    }

    public void Dispose() => ending.Cancel();
}
