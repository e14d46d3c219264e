using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Net.Http.Headers;

namespace Ballad.Server;

/// <summary>
/// A content file as HTTP (RFC 9110): a strong ETag from its SHA-256, Last-Modified, Repr-Digest,
/// If-None-Match and If-Modified-Since, and ranges: one range gives 206 with Content-Range,
/// several give 206 multipart/byteranges, none satisfiable gives 416. If-Range holds only for the
/// current strong ETag or exactly the Last-Modified date; anything else (a weak tag, a garbled or
/// future date) sends the whole file. A Range that does not parse, overlaps or asks for more than
/// <see cref="MaxRanges"/> parts is ignored, as the RFC allows. A versioned file (its content
/// hash in its name) never changes under its address and says so to caches.
/// </summary>
public sealed partial class FileResponse(FileInfo file, string sha256, bool immutable) : IResult
{
    public const int MaxRanges = 16;

    public string ETag => "\"" + sha256[..32] + "\"";

    public static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".mp3" => "audio/mpeg",
        ".json" => "application/json",
        ".csv" => "text/csv; charset=utf-8",
        ".png" => "image/png",
        _ => "application/octet-stream",
    };

    public async Task ExecuteAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var length = file.Length;
        var modified = new DateTimeOffset(file.LastWriteTimeUtc.Ticks - file.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        var type = ContentType(file.Name);
        var headers = response.Headers;
        headers.ETag = ETag;
        headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        headers.AcceptRanges = "bytes";
        headers["Repr-Digest"] = "sha-256=:" + Convert.ToBase64String(Convert.FromHexString(sha256)) + ":";
        if (immutable)
        {
            headers.CacheControl = "public, max-age=31536000, immutable";
        }
        if (NotModified(request, modified))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        var ranges = HttpMethods.IsGet(request.Method) && IfRangeHolds(request.Headers.IfRange.ToString(), modified)
            ? ParseRanges(request.Headers.Range.ToString(), length)
            : null;
        var head = HttpMethods.IsHead(request.Method);
        var cancel = context.RequestAborted;
        if (ranges is null)
        {
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = type;
            response.ContentLength = length;
            if (!head)
            {
                await Copy(response, 0, length, cancel);
            }
            return;
        }
        if (ranges.Count == 0)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
            response.ContentLength = 0;
            return;
        }
        response.StatusCode = StatusCodes.Status206PartialContent;
        if (ranges.Count == 1)
        {
            var (from, to) = ranges[0];
            response.ContentType = type;
            headers.ContentRange = RangeText(from, to, length);
            response.ContentLength = to - from + 1;
            await Copy(response, from, to - from + 1, cancel);
            return;
        }
        var boundary = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        response.ContentType = "multipart/byteranges; boundary=" + boundary;
        var parts = ranges.Select((r, i) => (r.From, r.To, Head: Encoding.ASCII.GetBytes(
            (i == 0 ? "" : "\r\n") + "--" + boundary + "\r\nContent-Type: " + type + "\r\nContent-Range: " + RangeText(r.From, r.To, length) + "\r\n\r\n"))).ToList();
        var tail = Encoding.ASCII.GetBytes("\r\n--" + boundary + "--\r\n");
        response.ContentLength = parts.Sum(p => p.Head.Length + p.To - p.From + 1) + tail.Length;
        foreach (var part in parts)
        {
            await response.Body.WriteAsync(part.Head, cancel);
            await Copy(response, part.From, part.To - part.From + 1, cancel);
        }
        await response.Body.WriteAsync(tail, cancel);
    }

    static string RangeText(long from, long to, long length) =>
        string.Create(CultureInfo.InvariantCulture, $"bytes {from}-{to}/{length}");

    bool NotModified(HttpRequest request, DateTimeOffset modified)
    {
        var noneMatch = request.Headers.IfNoneMatch.ToString();
        if (noneMatch.Length > 0)
        {
            // Weak comparison, as If-None-Match asks.
            return noneMatch.Trim() == "*" || EntityTagHeaderValue.TryParseList(request.Headers.IfNoneMatch, out var tags)
                && tags.Any(t => t.Tag.ToString() == ETag);
        }
        return DateTimeOffset.TryParseExact(request.Headers.IfModifiedSince.ToString(), "R", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal, out var since) && modified <= since;
    }

    /// <summary>An If-Range holds for the current strong ETag or the exact Last-Modified date; a missing one always holds.</summary>
    bool IfRangeHolds(string ifRange, DateTimeOffset modified)
    {
        if (ifRange.Length == 0)
        {
            return true;
        }
        var value = ifRange.Trim();
        if (value.StartsWith('"') || value.StartsWith("W/", StringComparison.Ordinal))
        {
            return EntityTagHeaderValue.TryParse(value, out var tag) && !tag.IsWeak && tag.Tag.ToString() == ETag;
        }
        return DateTimeOffset.TryParseExact(value, "R", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var date)
            && date == modified;
    }

    [GeneratedRegex(@"^\s*(?:(\d{1,19})-(\d{0,19})|-(\d{1,19}))\s*$")]
    private static partial Regex OneRange();

    /// <summary>
    /// The satisfiable ranges of a "bytes=" header in the order asked (empty: none satisfiable), or
    /// null when the header is missing, does not parse or is one this server ignores.
    /// </summary>
    public static List<(long From, long To)>? ParseRanges(string header, long length)
    {
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var asked = header[6..].Split(',');
        if (asked.Length > MaxRanges)
        {
            return null;
        }
        var ranges = new List<(long From, long To)>();
        foreach (var one in asked)
        {
            var m = OneRange().Match(one);
            if (!m.Success)
            {
                return null;
            }
            if (m.Groups[3].Success)
            {
                if (!long.TryParse(m.Groups[3].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix))
                {
                    return null;
                }
                if (suffix > 0 && length > 0)
                {
                    ranges.Add((Math.Max(0, length - suffix), length - 1));
                }
                continue;
            }
            if (!long.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var from))
            {
                return null;
            }
            var to = long.MaxValue;
            if (m.Groups[2].Value.Length > 0 && !long.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out to))
            {
                return null;
            }
            if (to < from)
            {
                return null;
            }
            if (from < length)
            {
                ranges.Add((from, Math.Min(to, length - 1)));
            }
        }
        var sorted = ranges.OrderBy(r => r.From).ToList();
        for (var i = 1; i < sorted.Count; i++)
        {
            if (sorted[i].From <= sorted[i - 1].To)
            {
                return null;
            }
        }
        return ranges;
    }

    async Task Copy(HttpResponse response, long from, long count, CancellationToken cancel)
    {
        await using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, useAsync: true);
        stream.Position = from;
        var buffer = new byte[1 << 16];
        while (count > 0)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancel);
            if (n == 0)
            {
                // The file shrank under us: end the answer short rather than pad it.
                response.HttpContext.Abort();
                return;
            }
            await response.Body.WriteAsync(buffer.AsMemory(0, n), cancel);
            count -= n;
        }
    }
}
