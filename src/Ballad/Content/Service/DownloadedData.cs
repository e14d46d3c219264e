namespace Ballad.Content.Service;

/// <summary>A finished request: status, error text, body and the server's SHA-256 of it when given.</summary>
public sealed record DownloadedData(string Url, int Status, string? error, byte[] bytes, string? Sha256)
{
    public string text => System.Text.Encoding.UTF8.GetString(bytes);

    /// <summary>The data-folder file the body was saved to (song files), already checked and in place.</summary>
    public string? LocalFile { get; init; }
}

/// <summary>What every requester of a URL gets: the request, seconds stalled, the attempt's retry number.</summary>
public sealed record ExtraInfoDownload(DownloadedData www, float timeDownload, int retryTime);
