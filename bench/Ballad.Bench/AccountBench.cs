/*
 * Measures player accounts end to end against real servers started in this process on a temporary
 * folder. RunAsync starts one server with the sign-in limit lifted and runs three stages on it in
 * turn: sign-in through the game, backup and upload, then password sign-ins per second. A second
 * server with default account options and its own database then shows where the limit refuses. The
 * nested Browser plays the person at the web page by fetching HTML, filling in its forms and
 * posting them, while Step drives the game's frames until a condition holds. The stages share only
 * the server, so each registers accounts under its own e-mail addresses.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Platform;
using Ballad.Server;
using Ballad.Server.Accounts;
using Ballad.Social;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Bench;

/// <summary>
/// Player accounts against our server on loopback: from the page's "Connect" to the player ready
/// in the game (record read), the backup of a 500-song progress store (size, make, upload,
/// restore), and how many password sign-ins a copy serves per second and per address before
/// its limit refuses.
/// </summary>
public sealed partial class AccountBench : IBenchCommand
{
    public string Name => "account";

    public string Summary => "accounts on loopback: sign-in to player ready (ms), 500-song backup size/make/upload/restore, password sign-ins/s and the per-address limit; [--runs N]";

    public int Run(string[] args)
    {
        // Only the exact pair "--runs N" is read; other arguments leave the default of 5. A value
        // that isn't an integer throws from int.Parse.
        var runs = args.Length == 2 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        return RunAsync(runs).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int runs)
    {
        // The GUID gives each run of the bench its own folder, so databases and device data from
        // another run can't mix in.
        var root = Path.Combine(Path.GetTempPath(), "ballad-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Songs"));
        var db = Path.Combine(root, "server.db");
        // Only sizes the probe in LimitAsShipped and isn't passed to a server. It has to follow
        // the server's default limit for the probe to go a little past it.
        var permits = 20;
        // 100,000 permits a minute is far above what the sign-in loop is meant to reach, so
        // SignInsPerSecond measures the work of signing in and not the limiter.
        await using var app = ServerApp.Build(new ServerOptions(0, content, db, null), ServerApp.OpenStore(db),
            b => b.Services.Configure<AccountOptions>(o => o.SignInPermitsPerMinute = 100_000));
        await app.StartAsync();
        // Read after StartAsync, because the server fills in its bound address while starting.
        var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        try
        {
            Console.WriteLine($"server {baseUrl} (SQLite), {runs} runs");
            await SignInToReady(root, baseUrl, runs);
            await BackupOf500Songs(root, baseUrl, runs);
            await SignInsPerSecond(baseUrl);
        }
        finally
        {
            await app.StopAsync();
        }
        // The limit as shipped, on a copy of its own.
        var limited = Path.Combine(root, "limited.db");
        // No AccountOptions are configured here, so the defaults apply. The first server has
        // already stopped, and the separate database keeps its accounts out of this measurement.
        await using (var app2 = ServerApp.Build(new ServerOptions(0, content, limited, null), ServerApp.OpenStore(limited)))
        {
            await app2.StartAsync();
            var url = app2.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            await LimitAsShipped(url, permits);
            await app2.StopAsync();
        }
        Directory.Delete(root, recursive: true);
        return 0;
    }

    /// <summary>A new account per run: the game asks a code, the page is done, then the time to the player ready.</summary>
    static async Task SignInToReady(string root, string baseUrl, int runs)
    {
        var codeMs = new List<double>();
        var readyMs = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            // A new folder for each run keeps one run's saved state out of the next, so each game
            // starts with no account of its own.
            var data = Path.Combine(root, "device" + run);
            var pages = new PageList();
            var game = GameRoot.Start(new HostServices(new DataPaths(data, Path.Combine(AppContext.BaseDirectory, "assets")), new InMemoryPreferenceStore()) { Urls = pages },
                new StartOptions { LoadingScreen = false, RemoteConfigUrl = baseUrl + "/remote-config.json", SignInPollInterval = TimeSpan.FromMilliseconds(100) });
            try
            {
                // Start-up is waited out before the stopwatch starts, so the code time covers only
                // the sign-in request.
                Step(game, () => game.Cloud.IsReady);
                var watch = Stopwatch.StartNew();
                game.Account.SocialLogin();
                // The second condition ends the wait early when the sign-in stops without opening
                // a page, instead of stepping on for the full 60 seconds.
                Step(game, () => pages.Opened is not null || !game.Account.SigningIn);
                codeMs.Add(watch.Elapsed.TotalMilliseconds);
                // The page is worked on a pool thread so that this thread can go on stepping the
                // game, which keeps polling meanwhile. The run number makes the e-mail unique,
                // since all runs register on the same database.
                var browser = Task.Run(() => Browser.ConnectNewAccountAsync(pages.Opened!, "Bench" + run, $"bench{run}@example.com"));
                Step(game, () => browser.IsCompleted);
                // Step only sees that the task is completed, which is also true of a failed one;
                // the await rethrows its exception.
                await browser;
                // Timing restarts once the page is done, so the time spent filling in forms is
                // left out. The result can still include the wait for the game's next poll, up to
                // about 100 ms.
                watch.Restart();
                // The user alone isn't enough: the player counts as ready once the record has
                // settled and the sign-in has ended too.
                Step(game, () => game.Account.user is not null && game.Account.RecordSettled && !game.Account.SigningIn);
                readyMs.Add(watch.Elapsed.TotalMilliseconds);
            }
            finally
            {
                game.Dispose();
            }
        }
        Console.WriteLine($"sign-in: code shown {Median(codeMs):F0} ms, page done to player ready {Median(readyMs):F0} ms (median of {runs}; polling every 100 ms here, the server's interval otherwise)");
    }

    /// <summary>A progress store with 500 open songs, each with a best and stars, and every reward taken.</summary>
    static async Task BackupOf500Songs(string root, string baseUrl, int runs)
    {
        var prefs = new AtomicPreferenceStore(new InMemoryPreferenceStore());
        var catalog = new Catalog500();
        var book = new AchievementBook(prefs, catalog, BallSkins.Count);
        var progress = new ProgressStore(prefs, catalog, book, new NoAnalytics());
        var scores = new Dictionary<string, int>(StringComparer.Ordinal);
        var i = 0;
        foreach (var path in catalog.SongList.Keys)
        {
            prefs.SetString(path, nameof(SONGTYPE.OPEN));
            prefs.SetInt(PrefKeys.BestScore(path), 1000 + i);
            prefs.SetInt(PrefKeys.BestStars(path), i % 4);
            // The increment comes last so that the local best, the stars and the uploaded score of
            // one song use the same i. Song 7 gets best 1007, stars 7 % 4 = 3 and score 1007.
            scores[UserEntry.SongToBoardId(path)] = 1000 + i++;
        }
        foreach (var a in book.All)
        {
            book.SetStatus(a, AchievementStatus.RECEIVED);
        }
        progress.Wallet.Reset(4321);
        var backup = new GameDataBackup(progress, book);
        string json = "";
        // The text of the last run stays in json, and both the restore and the upload use it, so
        // this has to run first.
        var make = Time(runs, () => json = backup.Make(new Dictionary<string, int>()));
        // Restores into the same store the backup was made from, so each run writes over values
        // that are already there.
        var restore = Time(runs, () => backup.Restore(json, scores));

        // The upload: the backup and the 500 scores as the game sends them, through a signed-in session.
        var http = new HttpClient();
        var accountHttp = new AccountHttp(http, new Uri(baseUrl + "/"));
        var signIn = new DeviceSignIn(accountHttp, TimeProvider.System) { IntervalOverride = TimeSpan.FromMilliseconds(100) };
        var session = new AccountSession(accountHttp, signIn, new TokenFile(Path.Combine(root, "uploader")));
        // The order matters: StartAsync gets the code, the browser approves it, PollAsync collects
        // the tokens and BeginAsync turns them into a player. The problems returned beside the
        // results are dropped, so a failed step surfaces as a null reference just after.
        var (code, _) = await signIn.StartAsync(CancellationToken.None);
        await Browser.ConnectNewAccountAsync(code!.VerificationUrl, "Uploader", "uploader@example.com");
        var (tokens, _) = await signIn.PollAsync(code, CancellationToken.None);
        var (player, _) = await session.BeginAsync(tokens!, CancellationToken.None);
        // Two paths in one object let a single request carry both parts. The backup goes as one
        // JSON string, the scores as a nested object with one number per song.
        var update = new System.Text.Json.Nodes.JsonObject
        {
            [$"Users/{player!.AuId}/gameData"] = json,
            [$"Users/{player.AuId}/score"] = new System.Text.Json.Nodes.JsonObject(scores.Select(p => KeyValuePair.Create(p.Key, (System.Text.Json.Nodes.JsonNode?)p.Value))),
        };
        var upload = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            var watch = Stopwatch.StartNew();
            // Each run sends the same object, so runs after the first write over an existing
            // record. A refusal is printed and its time still counts in the median.
            var answer = await session.SendAsync(HttpMethod.Post, "/db", update, CancellationToken.None);
            upload.Add(watch.Elapsed.TotalMilliseconds);
            if (!answer.Ok)
            {
                Console.WriteLine("upload refused: " + answer.Problem + " " + answer.Error);
            }
        }
        var read = Stopwatch.StartNew();
        var back = await session.SendAsync(HttpMethod.Get, "/db/Users/" + player.AuId, null, CancellationToken.None);
        var readMs = read.Elapsed.TotalMilliseconds;
        Console.WriteLine($"backup of 500 songs: {json.Length / 1024.0:F1} KiB, made in {make:F1} ms, restored in {restore:F1} ms, "
            + $"upload with 500 scores {Median(upload):F0} ms, record read back {readMs:F0} ms ({(back.Ok ? "ok" : back.Problem.ToString())})");
    }

    /// <summary>Password sign-ins through the page, one after another and 8 at once, the limit lifted: what hashing allows.</summary>
    static async Task SignInsPerSecond(string baseUrl)
    {
        // A live code: its page carries the forms (and their antiforgery tokens) the posts need.
        using var client = new HttpClient();
        var accountHttp = new AccountHttp(client, new Uri(baseUrl + "/"));
        // This code is never approved. It only keeps a page alive whose forms can be posted again
        // and again.
        var (code, _) = await new DeviceSignIn(accountHttp, TimeProvider.System).StartAsync(CancellationToken.None);
        var page = code!.VerificationUrl;
        if (await Browser.PostFormAsync(page, "register", ("name", "Rate"), ("email", "rate@example.com"), ("password", "bench password 1")) != HttpStatusCode.OK)
        {
            Console.WriteLine("could not make the sign-in account");
            return;
        }
        foreach (var parallel in new[] { 1, 8 })
        {
            var count = 0;
            var watch = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(4);
            // Each worker checks the clock only before a post, so the last posts end after the 4
            // seconds. The rate therefore divides by the real elapsed time: 200 sign-ins in 4.1 s
            // print as 48.8/s.
            await Task.WhenAll(Enumerable.Range(0, parallel).Select(_ => Task.Run(async () =>
            {
                while (watch.Elapsed < until)
                {
                    // One call fetches the page and then posts the form from a fresh client, so
                    // the rate includes the page load as well as the password check.
                    if (await Browser.PostFormAsync(page, "signin", ("email", "rate@example.com"), ("password", "bench password 1")) == HttpStatusCode.OK)
                    {
                        // Up to 8 tasks add to the same counter, and a plain ++ could lose some of
                        // them.
                        Interlocked.Increment(ref count);
                    }
                }
            })));
            Console.WriteLine($"password sign-ins, {parallel} at a time: {count / watch.Elapsed.TotalSeconds:F1}/s (limit lifted)");
        }
    }

    /// <summary>
    /// Sends permits + 5 requests one after another, 25 for 20 permits, so the statuses are in the
    /// order the server counted them.
    /// </summary>
    static async Task LimitAsShipped(string baseUrl, int permits)
    {
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < permits + 5; i++)
        {
            // A new client for each request still comes from the same address, so the limit has to
            // hold across connections.
            using var http = new HttpClient();
            using var r = await http.GetAsync(baseUrl + "/connect/verify?user_code=BCDF-GHJK");
            statuses.Add(r.StatusCode);
        }
        // The index of the first 429 equals the number of requests let through before it: with 20
        // accepted, indexes 0 to 19 pass and this gives 20. It is -1 when none was refused.
        var first = statuses.FindIndex(s => s == HttpStatusCode.TooManyRequests);
        Console.WriteLine($"as shipped: {first} code entries from one address within a minute, then 429 ({statuses.Count(s => s == HttpStatusCode.TooManyRequests)} of {statuses.Count} refused)");
    }

    /// <summary>
    /// Runs the game on the calling thread until done holds. Each turn advances the game by 1/60 s
    /// but sleeps only about 1 ms, so game time can run ahead of real time; the 60-second limit is
    /// real time.
    /// </summary>
    static void Step(GameRoot game, Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < end)
        {
            game.Kernel.Step(1f / 60f);
            Thread.Sleep(1);
        }
        // Asked again because the last step may have met the condition just as the time ran out.
        if (!done())
        {
            throw new TimeoutException("the game did not get there in 60 s");
        }
    }

    /// <summary>
    /// Runs the work on the calling thread and returns the median in milliseconds. With no runs the
    /// work is never called and the result is 0.
    /// </summary>
    static double Time(int runs, Action work)
    {
        var list = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            var watch = Stopwatch.StartNew();
            work();
            list.Add(watch.Elapsed.TotalMilliseconds);
        }
        return Median(list);
    }

    /// <summary>
    /// Sorts the caller's list in place, so its run order is lost. An even count takes the upper of
    /// the two middle values: of 4 values, the third. An empty list gives 0.
    /// </summary>
    static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    sealed class PageList : IUrlOpener
    {
        /// <summary>
        /// Volatile because the game's wait loop and the pool thread that plays the browser both
        /// read it.
        /// </summary>
        public volatile string? Opened;

        /// <summary>
        /// Returns true so the game takes the page as opened, though no real browser starts; the
        /// bench picks the address up from Opened.
        /// </summary>
        public bool Open(string url)
        {
            Opened = url;
            return true;
        }
    }

    sealed class Catalog500 : IProgressCatalog
    {
        /// <summary>
        /// Songs run from song_000.mp3 to song_499.mp3 and are all locked here. BackupOf500Songs
        /// opens them through the preferences instead.
        /// </summary>
        public OrderedDictionary<string, Item> SongList { get; } = new(Enumerable.Range(0, 500)
            .Select(n => KeyValuePair.Create($"song_{n:D3}.mp3", new Item { path = $"song_{n:D3}.mp3", name = "Song " + n, type = "LOCK" })));

        public OrderedDictionary<string, Item> LocalSongList { get; } = new();

        /// <summary>
        /// The list is complete from construction, so the event is never raised and handlers aren't
        /// kept.
        /// </summary>
        public event Action SongListLoaded { add { } remove { } }
    }

    /// <summary>
    /// Drops each report, so the backup timings contain no analytics work.
    /// </summary>
    sealed class NoAnalytics : IAnalytics
    {
        public void SetUserProperty(string name, string value) { }
        public void Item_Buy(string itemType, string itemName, int itemValue) { }
        public void Item_Usage(string itemType, string itemName) { }
        public void ChangeBall(int ballNumber) { }
        public void Currency_Income(Income_Type type, int value) { }
        public void FireString(string name) { }
        public void GameLoaded(bool isFirstGame) { }
    }

    /// <summary>The player's side of the pages: forms posted with their hidden fields, cookies kept.</summary>
    static partial class Browser
    {
        /// <summary>
        /// One client serves the whole visit, because the cookies set while registering are needed
        /// for the consent. Each post uses the HTML returned by the step before, so its hidden
        /// fields are current. Success is judged by the page's text, so a change of that wording
        /// has to be made here too.
        /// </summary>
        public static async Task ConnectNewAccountAsync(string page, string name, string email)
        {
            using var http = New();
            var html = await Get(http, page);
            html = await Post(http, page, html, "register", ("name", name), ("email", email), ("password", "bench password 1"));
            html = await Post(http, page, html, "consent", ("decision", "accept"));
            if (!html.Contains("You are signed in", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the page did not connect the game");
            }
        }

        /// <summary>Posts one form of the code's page in a fresh browser; OK when the page took it (a redirect without a problem).</summary>
        public static async Task<HttpStatusCode> PostFormAsync(string page, string formId, params (string, string)[] fields)
        {
            using var http = New();
            var html = await Get(http, page);
            // The lazy match stops at the first closing tag, so only the form with this id is
            // taken. If it's missing the text is empty: no hidden fields are sent and the post
            // goes to the page's own address.
            var form = Regex.Match(html, "<form[^>]*id=\"" + formId + "\"[^>]*>.*?</form>", RegexOptions.Singleline).Value;
            // Attribute values are HTML-encoded in the page, so they are decoded before being sent
            // back. Two hidden fields with the same name would throw here.
            var values = Hidden().Matches(form).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
            foreach (var (k, v) in fields)
            {
                values[k] = v;
            }
            using var r = await http.PostAsync(new Uri(new Uri(page), ActionOf().Match(form).Groups[1].Value), new FormUrlEncodedContent(values));
            // A redirect without a Location compares null with false, which isn't equal, so it
            // keeps its redirect status and doesn't count as OK. Statuses other than a redirect
            // pass through unchanged.
            return r.StatusCode == HttpStatusCode.Redirect && r.Headers.Location?.OriginalString.Contains("problem=", StringComparison.Ordinal) == false
                ? HttpStatusCode.OK
                : r.StatusCode;
        }

        /// <summary>
        /// Redirects are off so that PostFormAsync can read the Location itself and Get can follow
        /// it by hand. A cookie container per client makes each one a separate browser.
        /// </summary>
        static HttpClient New() => new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });

        static async Task<string> Get(HttpClient http, string url)
        {
            // Five requests at most: four redirects followed by a page succeed, while a fifth
            // redirect throws.
            for (var hops = 0; hops < 5; hops++)
            {
                using var r = await http.GetAsync(url);
                if (r.StatusCode is HttpStatusCode.Redirect or HttpStatusCode.Found)
                {
                    // A relative Location is resolved against the address just fetched, not the
                    // first one, so a chain of redirects stays correct.
                    url = new Uri(new Uri(url), r.Headers.Location!).AbsoluteUri;
                    continue;
                }
                return await r.Content.ReadAsStringAsync();
            }
            throw new InvalidOperationException("too many redirects");
        }

        static async Task<string> Post(HttpClient http, string page, string html, string formId, params (string, string)[] fields)
        {
            var form = Regex.Match(html, "<form[^>]*id=\"" + formId + "\"[^>]*>.*?</form>", RegexOptions.Singleline).Value;
            var action = ActionOf().Match(form).Groups[1].Value;
            var values = Hidden().Matches(form).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
            foreach (var (k, v) in fields)
            {
                values[k] = v;
            }
            using var r = await http.PostAsync(new Uri(new Uri(page), action), new FormUrlEncodedContent(values));
            // Follows the Location as a browser would after a form post and returns the page it
            // leads to. Without one, the body of the answer itself is the next page.
            return r.Headers.Location is { } next ? await Get(http, new Uri(new Uri(page), next).AbsoluteUri) : await r.Content.ReadAsStringAsync();
        }

        [GeneratedRegex("action=\"([^\"]*)\"")]
        private static partial Regex ActionOf();

        /// <summary>
        /// Matches only this exact attribute order and spacing. A hidden field written differently
        /// in the page would be left out of the post without an error here.
        /// </summary>
        [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")]
        private static partial Regex Hidden();
    }
}
