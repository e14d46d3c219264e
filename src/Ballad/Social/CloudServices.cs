using System.Globalization;
using System.Text.Json.Nodes;
using Ballad.Engine;

namespace Ballad.Social;

/// <summary>The cloud services' start-up state.</summary>
public enum CloudStatus
{
    INIT = 0,
    AVAILABLE = 1,
    READY = 2,
    FAILED = 3,
}

/// <summary>One fetched child of a database query, in the query's order.</summary>
public sealed record DataChild(string Key, JsonNode? Value);

/// <summary>What a database read fetched: the value at the path (a read) or its children in order (a query).</summary>
public sealed record DataSnapshot(string Key, JsonNode? Value, IReadOnlyList<DataChild> Children)
{
    public bool Exists => Value is not null || Children.Count > 0;
}

/// <summary>
/// The cloud services wrapper: our account server stands in for the cloud platform. It is
/// AVAILABLE once an account server is configured (FAILED without one), READY on the next frame;
/// the database and the sign-in are opened on demand. <see cref="GetValues"/> reads one path or
/// queries it (the input's keys applied in order: OrderByValue, StartAt, EndAt, LimitToFirst,
/// LimitToLast); <see cref="UpdateValues"/> writes several paths in one update, through the
/// durable queue. Results come back on the main thread.
/// </summary>
public sealed class CloudServices : PersistentSingleton<CloudServices>
{
    readonly AccountSession? session;
    readonly CloudWriteQueue? writes;

    /// <param name="session">The account server's session; null when none is configured.</param>
    public CloudServices(AccountSession? session, CloudWriteQueue? writes)
    {
        this.session = session;
        this.writes = writes;
    }

    public CloudStatus status { get; private set; } = CloudStatus.INIT;

    public bool IsReady => status == CloudStatus.READY;

    public AccountSession? Session => session;

    public CloudWriteQueue? Writes => writes;

    protected override void Start()
    {
        if (session is null)
        {
            Log.Info("cloud services: no account server configured");
            status = CloudStatus.FAILED;
            return;
        }
        Log.Info("task.Result: Available");
        status = CloudStatus.AVAILABLE;
    }

    protected internal override void Update()
    {
        if (status == CloudStatus.AVAILABLE)
        {
            status = CloudStatus.READY;
        }
    }

    /// <summary>Reads <paramref name="path"/> (with a query when <paramref name="input"/> has one) and hands the snapshot, or null on a failure, to <paramref name="onResult"/> on the main thread.</summary>
    public void GetValues(string path, IReadOnlyList<KeyValuePair<string, object?>>? input, Action<DataSnapshot?, AccountProblem> onResult)
    {
        if (session is null || !IsReady)
        {
            onResult(null, AccountProblem.Unreachable);
            return;
        }
        var post = Kernel.MainThread.Post;
        var url = QueryPath(path, input);
        _ = Task.Run(async () =>
        {
            var answer = await session.SendAsync(HttpMethod.Get, url, null, CancellationToken.None);
            var snapshot = answer.Ok ? Snapshot(path, answer.Body) : null;
            var problem = answer.Ok && snapshot is null ? AccountProblem.BadAnswer : answer.Problem;
            post(() => onResult(snapshot, problem));
        });
    }

    public Task<(DataSnapshot? Snapshot, AccountProblem Problem)> GetValuesAsync(string path, IReadOnlyList<KeyValuePair<string, object?>>? input = null)
    {
        var done = new TaskCompletionSource<(DataSnapshot?, AccountProblem)>();
        GetValues(path, input, (s, p) => done.TrySetResult((s, p)));
        return done.Task;
    }

    /// <summary>Writes every path of <paramref name="childUpdates"/> in one update for the player <paramref name="auId"/>; stored first, sent when the server can be reached.</summary>
    public void UpdateValues(string auId, IReadOnlyDictionary<string, object?> childUpdates)
    {
        if (writes is null || childUpdates.Count == 0)
        {
            return;
        }
        var update = new JsonObject();
        foreach (var (path, value) in childUpdates)
        {
            update[path] = value switch
            {
                null => null,
                JsonNode node => node.DeepClone(),
                int i => i,
                long l => l,
                string s => s,
                bool b => b,
                IReadOnlyDictionary<string, int> map => new JsonObject(map.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
                _ => throw new ArgumentException("not a database value: " + value.GetType().Name),
            };
        }
        writes.Add(auId, update);
    }

    /// <summary>"/db/PATH" with the query's parameters; keys other than the five are ignored.</summary>
    static string QueryPath(string path, IReadOnlyList<KeyValuePair<string, object?>>? input)
    {
        var url = "/db/" + string.Join('/', path.Trim('/').Split('/').Select(Uri.EscapeDataString));
        if (input is null || input.Count == 0)
        {
            return url;
        }
        var parts = new List<string>();
        foreach (var (key, value) in input)
        {
            var number = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            switch (key)
            {
                case "OrderByValue": parts.Add("orderBy=value"); break;
                case "StartAt": parts.Add("startAt=" + Uri.EscapeDataString(number)); break;
                case "EndAt": parts.Add("endAt=" + Uri.EscapeDataString(number)); break;
                case "LimitToFirst": parts.Add("limitToFirst=" + Uri.EscapeDataString(number)); break;
                case "LimitToLast": parts.Add("limitToLast=" + Uri.EscapeDataString(number)); break;
            }
        }
        if (parts.Count > 0 && !parts.Contains("orderBy=value"))
        {
            parts.Insert(0, "orderBy=value");
        }
        return parts.Count == 0 ? url : url + "?" + string.Join('&', parts);
    }

    static DataSnapshot? Snapshot(string path, JsonNode? body)
    {
        var key = path.Trim('/').Split('/')[^1];
        if (body is not JsonObject o)
        {
            return null;
        }
        if (o["children"] is JsonArray rows)
        {
            var children = new List<DataChild>();
            foreach (var row in rows)
            {
                if (row is not JsonObject r || r["key"] is not JsonValue k || !k.TryGetValue<string>(out var name))
                {
                    return null;
                }
                children.Add(new DataChild(name, r["value"]?.DeepClone()));
            }
            return new DataSnapshot(key, null, children);
        }
        if (!o.ContainsKey("value"))
        {
            return null;
        }
        var value = o["value"]?.DeepClone();
        var kids = value is JsonObject obj ? obj.Select(p => new DataChild(p.Key, p.Value?.DeepClone())).ToList() : [];
        return new DataSnapshot(key, value, kids);
    }
}
