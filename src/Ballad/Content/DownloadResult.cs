namespace Ballad.Content;

/// <summary>
/// How one download attempt ended. <see cref="Error"/> is null on success; <see cref="BytesSent"/>
/// counts the body bytes that crossed the network in this attempt (a resumed attempt sends only
/// the rest), <see cref="Length"/> is the whole file's.
/// </summary>
public sealed record DownloadResult(string? Error, int Status, long BytesSent, long Length, bool Resumed)
{
    public bool Ok => Error is null;

    public static DownloadResult Failed(string error, int status = 0, long sent = 0) => new(error, status, sent, -1, false);
}
