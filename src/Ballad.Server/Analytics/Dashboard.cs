/*
 * Turns the stored daily counters into the analytics web page. ReadAsync queries the store twice,
 * folds the rows in memory and returns a DashboardData, which Render then lays out as charts and
 * tables without touching the store. The link between the two is positional: the per-day lists run
 * parallel to Days, and each song's Steps follow the order of DailyCounts.SongSteps, so reordering
 * one side alone would mislabel figures. Login builds a separate page that needs no data.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Ballad.Server.Analytics;

/// <summary>What the dashboard shows, read from the daily counters only.</summary>
public sealed record DashboardData(
    IReadOnlyList<string> Days,
    IReadOnlyList<double> Installs,
    IReadOnlyList<double> Sessions,
    IReadOnlyList<double> AverageSessionSeconds,
    IReadOnlyList<(string Song, long[] Steps)> Funnel,
    IReadOnlyList<(string Bucket, long Count)> Failures,
    IReadOnlyList<(string Source, double Diamonds)> Earned,
    IReadOnlyList<(string Type, double Diamonds)> Spent,
    IReadOnlyList<(string Step, long Count)> Videos,
    IReadOnlyList<(string Name, long Count)> TopEvents)
{
    /// <summary>
    /// The window includes today: offsets run from today minus 29 to today, which makes 30 days.
    /// </summary>
    public const int DayCount = 30;
    public const int SongCount = 12;
    public const int EventCount = 15;

    /// <summary>
    /// These are looked up as items of the "event" metric, where only records of the "analytics"
    /// service keep their bare name. Render cuts "videoads_" off each for its chart labels, so a
    /// new entry must start with that prefix.
    /// </summary>
    public static readonly string[] VideoSteps = ["videoads_request", "videoads_show", "videoads_finish"];

    public static async Task<DashboardData> ReadAsync(AnalyticsStore store, DateTimeOffset now, CancellationToken cancel)
    {
        var today = now.UtcDateTime.Date;
        // Oldest day first, today last. The format has to equal the one in DailyCounts.Day,
        // because rows are matched to days by comparing these strings.
        var days = Enumerable.Range(0, DayCount).Select(i => today.AddDays(i - DayCount + 1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).ToList();
        var daily = await store.DailyAsync([DailyCounts.Installs, DailyCounts.Sessions], days[0], cancel);
        double[] Series(string metric, Func<DailyRow, double> value)
        {
            // Rows of the same day are summed whatever their item. The lookup then runs over days,
            // not over the rows, so a day without rows becomes 0 and the result has exactly one
            // value per day.
            var map = daily.Where(r => r.Metric == metric).GroupBy(r => r.Day).ToDictionary(g => g.Key, g => g.Sum(value), StringComparer.Ordinal);
            return days.Select(d => map.GetValueOrDefault(d)).ToArray();
        }
        var installs = Series(DailyCounts.Installs, r => r.N);
        var sessions = Series(DailyCounts.Sessions, r => r.N);
        var length = Series(DailyCounts.Sessions, r => r.Total);
        // Total seconds over session count: 600 seconds in 4 sessions give 150. A day without
        // sessions gives 0 instead of NaN.
        var average = sessions.Select((n, i) => n > 0 ? length[i] / n : 0).ToArray();

        string[] songMetrics = [.. DailyCounts.SongSteps.Select(s => DailyCounts.SongPrefix + s)];
        // Null is passed where the first query gave its first day, and nothing below filters by
        // day, so these figures are not cut to DayCount.
        var all = await store.DailyAsync([.. songMetrics, DailyCounts.FailProgress, DailyCounts.Earned, DailyCounts.Spent, DailyCounts.Event], null, cancel);
        // Collapses all days into one sum per item. The ordinal comparison keeps names that differ
        // only in case apart.
        Dictionary<string, (long N, double Total)> Totals(string metric) => all.Where(r => r.Metric == metric).GroupBy(r => r.Item, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => (g.Sum(r => r.N), g.Sum(r => r.Total)), StringComparer.Ordinal);

        // The array index is the step: 0 click, 1 start, 2 end, 3 result. The ranking below and
        // the funnel chart rely on that order.
        var steps = songMetrics.Select(Totals).ToArray();
        // A song seen in just one step is still listed, with 0 for the others. Rank is clicks plus
        // starts, so 5 + 3 comes before 7 + 0, and equal sums are ordered by name to keep the page
        // steady between loads.
        var songs = steps.SelectMany(s => s.Keys).Distinct(StringComparer.Ordinal)
            .Select(song => (Song: song, Steps: steps.Select(s => s.GetValueOrDefault(song).N).ToArray()))
            .OrderByDescending(s => s.Steps[0] + s.Steps[1]).ThenBy(s => s.Song, StringComparer.Ordinal).Take(SongCount).ToList();
        var fails = Totals(DailyCounts.FailProgress);
        // The ten buckets are fixed and spelled as DailyCounts.FailBucket writes them, so a tenth
        // with no failures still shows as 0.
        var failures = Enumerable.Range(0, 10).Select(i => (i * 10).ToString("00", CultureInfo.InvariantCulture))
            .Select(b => (b, fails.GetValueOrDefault(b).N)).ToList();
        // Total is the sum of diamonds, whereas N would be the number of records. Unlike songs and
        // events, this list has no upper limit.
        var earned = Totals(DailyCounts.Earned).Select(kv => (kv.Key, kv.Value.Total)).OrderByDescending(x => x.Total).ToList();
        var spent = Totals(DailyCounts.Spent).Select(kv => (kv.Key, kv.Value.Total)).OrderByDescending(x => x.Total).ToList();
        var events = Totals(DailyCounts.Event);
        var videos = VideoSteps.Select(v => (v, events.GetValueOrDefault(v).N)).ToList();
        // Events of other services appear here as service:name, since DailyCounts.Add stores them
        // that way.
        var top = events.Select(kv => (kv.Key, kv.Value.N)).OrderByDescending(x => x.N).ThenBy(x => x.Key, StringComparer.Ordinal).Take(EventCount).ToList();
        return new DashboardData(days, installs, sessions, average, songs, failures, earned, spent, videos, top);
    }
}

/// <summary>The dashboard page: charts first, the numbers in tables under them; every name from the network escaped.</summary>
public static class DashboardPage
{
    /// <summary>
    /// Expects Installs, Sessions and AverageSessionSeconds to be as long as Days, and Steps to
    /// have an entry for each song step; shorter lists would fail on indexing.
    /// </summary>
    public static string Render(DashboardData d, DateTimeOffset generated)
    {
        // Drops the year and its dash, leaving month and day as the axis label.
        var labels = d.Days.Select(day => day[5..]).ToList();
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Ballad analytics</title>
            <style>
            body{font-family:DejaVu Sans,Arial,sans-serif;margin:16px 24px;color:#222;background:#fafafa}
            h1{font-size:22px;margin:0 0 4px} h2{font-size:17px;margin:28px 0 8px} .note{color:#666;font-size:13px}
            .charts{display:grid;grid-template-columns:repeat(auto-fit,minmax(560px,1fr));gap:12px}
            .chart{background:#fff;border:1px solid #ddd;border-radius:6px;padding:8px}
            table{border-collapse:collapse;background:#fff;margin:4px 0 12px;font-size:13px} th,td{border:1px solid #ddd;padding:3px 8px;text-align:right}
            th:first-child,td:first-child{text-align:left}
            </style></head><body>
            <h1>Ballad analytics</h1>
            """);
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">Generated {E(generated.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))} UTC from the daily counters; days in UTC.</p>");
        html.Append("<div class=\"charts\">");
        Chart(html, "daily-active", SvgChart.Columns($"Daily active installs and sessions (last {DashboardData.DayCount} days)", labels,
            [new ChartSeries("installs", "#3b6fd6", d.Installs), new ChartSeries("sessions", "#f39c34", d.Sessions)]));
        Chart(html, "session-length", SvgChart.Columns("Average session length", labels, [new ChartSeries("seconds", "#2a9d8f", d.AverageSessionSeconds)], " s"));
        // Index i picks the step name, its colour and its count together. The series name loses
        // "song_", so "song_click" is shown as "click".
        Chart(html, "funnel", SvgChart.Columns("Songs: click, start, end, result", d.Funnel.Select(f => f.Song).ToList(),
            DailyCounts.SongSteps.Select((s, i) => new ChartSeries(s["song_".Length..], FunnelColors[i], d.Funnel.Select(f => (double)f.Steps[i]).ToList())).ToList()));
        // Bucket "30" is labelled "30-40 %". The last one, "90-100 %", also holds runs that failed
        // at 100 %.
        Chart(html, "failures", SvgChart.Columns("Where runs fail (song_fail by progress)", d.Failures.Select(f => f.Bucket + "-" + (int.Parse(f.Bucket, CultureInfo.InvariantCulture) + 10) + " %").ToList(),
            [new ChartSeries("fails", "#d64545", d.Failures.Select(f => (double)f.Count).ToList())]));
        Chart(html, "earned", SvgChart.Bars("Diamonds earned by source", d.Earned.Select(e => e.Source).ToList(), d.Earned.Select(e => e.Diamonds).ToList(), "#3b9d3b"));
        Chart(html, "spent", SvgChart.Bars("Diamonds spent by item", d.Spent.Select(e => e.Type).ToList(), d.Spent.Select(e => e.Diamonds).ToList(), "#8e44ad"));
        Chart(html, "videos", SvgChart.Bars("Rewarded videos", d.Videos.Select(v => v.Step["videoads_".Length..]).ToList(), d.Videos.Select(v => (double)v.Count).ToList(), "#f39c34"));
        Chart(html, "events", SvgChart.Bars("Most frequent events", d.TopEvents.Select(e => e.Name).ToList(), d.TopEvents.Select(e => (double)e.Count).ToList(), "#3b6fd6"));
        html.Append("</div>");

        html.Append("<h2>Days</h2>");
        // Days with neither installs nor sessions are left out of the table, though the charts
        // keep them. The filter must come before Reverse, because its index i refers to the
        // oldest-first lists; reversed first, it would test the wrong day.
        Table(html, ["day", "active installs", "sessions", "average session (s)"],
            d.Days.Select((day, i) => (Day: day, Row: (IReadOnlyList<string>)[day, SvgChart.Num(d.Installs[i]), SvgChart.Num(d.Sessions[i]), SvgChart.Num(d.AverageSessionSeconds[i])]))
                .Where((x, i) => d.Installs[i] > 0 || d.Sessions[i] > 0).Select(x => x.Row).Reverse());
        html.Append("<h2>Songs</h2>");
        Table(html, ["song", "click", "start", "end", "result"], d.Funnel.Select(f => (IReadOnlyList<string>)[f.Song, .. f.Steps.Select(s => SvgChart.Num(s))]));
        html.Append("<h2>song_fail progress</h2>");
        Table(html, ["progress", "fails"], d.Failures.Select(f => (IReadOnlyList<string>)[f.Bucket + " %", SvgChart.Num(f.Count)]));
        html.Append("<h2>Diamonds</h2>");
        Table(html, ["earned from", "diamonds"], d.Earned.Select(e => (IReadOnlyList<string>)[e.Source, SvgChart.Num(e.Diamonds)]));
        Table(html, ["spent on", "diamonds"], d.Spent.Select(e => (IReadOnlyList<string>)[e.Type, SvgChart.Num(e.Diamonds)]));
        html.Append("<h2>Rewarded videos</h2>");
        Table(html, ["step", "count"], d.Videos.Select(v => (IReadOnlyList<string>)[v.Step, SvgChart.Num(v.Count)]));
        html.Append("<h2>Events</h2>");
        Table(html, ["event", "count"], d.TopEvents.Select(e => (IReadOnlyList<string>)[e.Name, SvgChart.Num(e.Count)]));
        return html.Append("</body></html>").ToString();
    }

    /// <summary>
    /// One colour per entry of DailyCounts.SongSteps, in the same order; a fifth step would need a
    /// fifth colour.
    /// </summary>
    static readonly string[] FunnelColors = ["#9db4e8", "#3b6fd6", "#f39c34", "#2a9d8f"];

    /// <summary>
    /// Both id and svg go in as markup without encoding, so text inside the svg has to be encoded
    /// by whoever builds it.
    /// </summary>
    static void Chart(StringBuilder html, string id, string svg) => html.Append("<div class=\"chart\" id=\"").Append(id).Append("\">").Append(svg).Append("</div>");

    /// <summary>
    /// Headings and cells are encoded here, so callers pass plain text; encoding it beforehand
    /// would show the entities on the page.
    /// </summary>
    static void Table(StringBuilder html, IReadOnlyList<string> head, IEnumerable<IReadOnlyList<string>> rows)
    {
        html.Append("<table><tr>");
        foreach (var h in head)
        {
            html.Append("<th>").Append(E(h)).Append("</th>");
        }
        html.Append("</tr>");
        foreach (var row in rows)
        {
            html.Append("<tr>");
            foreach (var cell in row)
            {
                html.Append("<td>").Append(E(cell)).Append("</td>");
            }
            html.Append("</tr>");
        }
        html.Append("</table>");
    }

    /// <summary>
    /// The doubled dollar sign makes only double braces interpolate, which leaves the single braces
    /// of the CSS literal. The failure message is fixed text and does not repeat the submitted
    /// token.
    /// </summary>
    public static string Login(bool failed) => $$"""
        <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Ballad analytics</title>
        <style>body{font-family:DejaVu Sans,Arial,sans-serif;margin:60px auto;max-width:420px;color:#222}input{font-size:15px;padding:6px;width:100%;margin:6px 0}</style></head>
        <body><h1>Ballad analytics</h1>{{(failed ? "<p style=\"color:#b00\">That token is not the dashboard's.</p>" : "")}}
        <form method="post" action="/admin/login"><label for="token">Admin token</label>
        <input id="token" name="token" type="password" autocomplete="current-password" autofocus>
        <input type="submit" value="Open the dashboard"></form></body></html>
        """;

    static string E(string text) => WebUtility.HtmlEncode(text);
}
