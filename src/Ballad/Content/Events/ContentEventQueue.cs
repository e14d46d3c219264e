using System.Collections;
using Ballad.Engine;

namespace Ballad.Content.Events;

/// <summary>
/// Delivery of content events. Every event is stored before it is sent and removed only once
/// the endpoint took it, by its own id, so neither a failure earlier in a resend pass nor a
/// killed process loses one; the server's delivery key keeps a resend after a lost answer from
/// counting twice. Runs on the main thread: the posts run outside, their ends come back through
/// <c>post</c>.
/// </summary>
public sealed class ContentEventQueue(RequestRepository repository, EventPoster poster, Func<string> endpoint,
    Func<bool> isNetworkReachable, Action<Action> post)
{
    public const float routineCheck = 30f;

    readonly HashSet<long> inFlight = [];

    public RequestRepository Repository => repository;

    /// <summary>Optional test hook told about every try, send, success and failure.</summary>
    public InHouseTestEvent? testEvent;

    /// <summary>Stores the event and, when the network is there, sends it at once.</summary>
    public void RequestEventApi(string textJson)
    {
        testEvent?.TryFireEvent(textJson);
        if (string.IsNullOrEmpty(textJson))
        {
            testEvent?.FireEventFailed("", textJson, "json is null or empty");
            return;
        }
        var entity = repository.Enqueue(textJson);
        if (!isNetworkReachable())
        {
            return;
        }
        Send(entity, endpoint());
    }

    void Send(RequestEntity entity, string url)
    {
        inFlight.Add(entity.Id);
        testEvent?.DoFireEvent(url, entity.Json);
        Log.Info("FIRE " + entity.Json + " to " + url);
        poster.PostAsync(url, entity).ContinueWith(t => post(() =>
        {
            inFlight.Remove(entity.Id);
            var error = t.IsCompletedSuccessfully ? t.Result : "post failed";
            if (error is null)
            {
                repository.Remove(entity);
                testEvent?.FireEventSuccess(url, entity.Json, "");
            }
            else
            {
                testEvent?.FireEventFailed(url, entity.Json, error);
            }
        }), TaskScheduler.Default);
    }

    /// <summary>One pass over the stored events in order, one post at a time.</summary>
    public IEnumerator ResendPass()
    {
        if (!isNetworkReachable())
        {
            yield break;
        }
        var url = endpoint();
        foreach (var entity in repository.Snapshot())
        {
            if (inFlight.Contains(entity.Id))
            {
                continue;
            }
            inFlight.Add(entity.Id);
            var task = poster.PostAsync(url, entity);
            yield return new WaitUntil(() => task.IsCompleted);
            inFlight.Remove(entity.Id);
            if (task.IsCompletedSuccessfully && task.Result is null)
            {
                repository.Remove(entity);
            }
        }
    }

    /// <summary>The resend loop: a pass at once, then one every <see cref="routineCheck"/> seconds of real time.</summary>
    public IEnumerator checkRequestEvents()
    {
        while (true)
        {
            yield return ResendPass();
            yield return new WaitForSecondsRealtime(routineCheck);
        }
    }
}

/// <summary>A test's view of event delivery.</summary>
public interface InHouseTestEvent
{
    void TryFireEvent(string data);
    void DoFireEvent(string url, string data);
    void FireEventSuccess(string url, string data, string response);
    void FireEventFailed(string url, string data, string error);
}
