using System.Globalization;

namespace Ballad.Server.Analytics;

/// <summary>One counter of one day: how many, and a sum (diamonds, seconds) where it has one.</summary>
public readonly record struct CounterKey(string Day, string Metric, string Item);

/// <summary>
/// What a newly stored record adds to the day's counters, so the dashboard reads counters only.
/// Metric names: "event" (by name), "song:" + status (by song), "fail_progress" (by tenth of the
/// song reached), "diamonds_earned" (by source), "diamonds_spent" (by item type); the store adds
/// "installs" and "sessions" itself.
/// </summary>
public static class DailyCounts
{
    public const string Event = "event";
    public const string Installs = "installs";
    public const string Sessions = "sessions";
    public const string FailProgress = "fail_progress";
    public const string Earned = "diamonds_earned";
    public const string Spent = "diamonds_spent";
    public const string SongPrefix = "song:";

    public static readonly string[] SongSteps = ["song_click", "song_start", "song_end", "song_result"];

    /// <summary>The record's day: its client time, unless that is far from when it arrived (a wrong clock).</summary>
    public static string Day(long clientTimeMs, DateTimeOffset received)
    {
        var client = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(clientTimeMs, -62135596800000L, 253402300799000L));
        var at = client > received.AddDays(1) || client < received.AddDays(-90) ? received : client;
        return at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    public static void Add(IncomingEvent e, string day, Dictionary<CounterKey, (long N, double Total)> counters)
    {
        if (e.IsProperty)
        {
            return;
        }
        void Count(string metric, string item, double total = 0)
        {
            var key = new CounterKey(day, metric, item.Length > 200 ? item[..200] : item);
            counters.TryGetValue(key, out var c);
            counters[key] = (c.N + 1, c.Total + total);
        }
        Count(Event, e.Service == "analytics" ? e.Name : e.Service + ":" + e.Name);
        if (e.Service != "analytics")
        {
            return;
        }
        switch (e.Name)
        {
            case "song_click" or "song_start" or "song_end" or "song_result" or "song_fail":
                Count(SongPrefix + e.Name, e.Text("name") ?? "");
                if (e.Name == "song_fail" && e.Number("progress") is { } progress)
                {
                    Count(FailProgress, FailBucket(progress));
                }
                break;
            case "currency_income":
                Count(Earned, e.Text("source") ?? "", e.Number("value") ?? 0);
                break;
            case "item_buy":
                Count(Spent, e.Text("type") ?? "", e.Number("value") ?? 0);
                break;
        }
    }

    /// <summary>"00".."90": the tenth of the song where the run failed (100 % counts with 90).</summary>
    public static string FailBucket(double progress) =>
        (Math.Clamp((int)Math.Floor(progress / 10), 0, 9) * 10).ToString("00", CultureInfo.InvariantCulture);
}
