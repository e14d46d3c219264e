using System.Net;

namespace Ballad.Content;

/// <summary>
/// Follows redirects itself, and only to http(s): a server's Location cannot send the game to
/// another kind of address (ftp, file) or around a loop. The handler under it must not follow
/// redirects on its own.
/// </summary>
public sealed class RedirectGuard(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public const int MaxRedirects = 5;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var response = await base.SendAsync(request, cancel).ConfigureAwait(false);
        for (var hop = 0; IsRedirect(response.StatusCode); hop++)
        {
            var location = response.Headers.Location;
            if (location is null)
            {
                return response;
            }
            var target = location.IsAbsoluteUri ? location : new Uri(request.RequestUri!, location);
            if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
            {
                response.Dispose();
                throw new HttpRequestException("redirect to a " + target.Scheme + " address refused (http and https only)");
            }
            if (hop >= MaxRedirects)
            {
                response.Dispose();
                throw new HttpRequestException("more than " + MaxRedirects + " redirects");
            }
            response.Dispose();
            var method = response.StatusCode is HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect ? request.Method : HttpMethod.Get;
            if (method != HttpMethod.Get && method != HttpMethod.Head)
            {
                // A body is not sent twice: a redirected post fails instead.
                throw new HttpRequestException("redirect of a " + method + " request refused");
            }
            var next = new HttpRequestMessage(method, target) { Version = request.Version };
            foreach (var header in request.Headers)
            {
                // Credentials stay with the host they were meant for.
                if (header.Key != "Authorization" && header.Key != "Cookie" && header.Key != "Host")
                {
                    next.Headers.TryAddWithoutValidation(header.Key, header.Value);
                }
            }
            request = next;
            response = await base.SendAsync(request, cancel).ConfigureAwait(false);
        }
        return response;
    }

    static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
