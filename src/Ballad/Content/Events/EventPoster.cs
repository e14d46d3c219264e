namespace Ballad.Content.Events;

/// <summary>Posts one event as the form field "data", with its delivery key; 10 seconds at most.</summary>
public sealed class EventPoster(HttpClient http)
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Null on success, else the failure text (network error, time-out or HTTP status).</summary>
    public async Task<string?> PostAsync(string url, RequestEntity entity)
    {
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", entity.Json)]),
            };
            request.Headers.TryAddWithoutValidation("Idempotency-Key", entity.Key);
            using var response = await http.SendAsync(request, cancel.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
        }
        catch (OperationCanceledException)
        {
            return "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return e.Message;
        }
    }
}
