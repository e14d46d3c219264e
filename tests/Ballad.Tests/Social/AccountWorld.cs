using System.Collections.Concurrent;
using Ballad.Platform;
using Ballad.Server.Accounts;
using Ballad.Social;
using Ballad.Tests.Platform;
using Ballad.Tests.Server;
using Ballad.Tests.Server.Accounts;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Social;

/// <summary>The pages the game asked the desktop to open (the browser is played by <see cref="SignInBrowser"/>).</summary>
public sealed class OpenedPages : IUrlOpener
{
    public ConcurrentQueue<string> Urls { get; } = new();

    public bool Open(string url)
    {
        Urls.Enqueue(url);
        return true;
    }
}

/// <summary>
/// One player's computer: a game started through its root on a data folder and preference store
/// of its own (kept between starts, as a real install is), against the real server on loopback.
/// </summary>
public sealed class Device : IDisposable
{
    readonly TempFolder data = new();
    readonly string serverUrl;

    public Device(string serverUrl) => this.serverUrl = serverUrl;

    public InMemoryPreferenceStore Prefs { get; } = new();

    public OpenedPages Pages { get; } = new();

    public GameRoot? Root { get; private set; }

    public string DataFolder => data.Path;

    public GameRoot Start()
    {
        Root?.Dispose();
        var host = new HostServices(new DataPaths(data.Path, Path.Combine(AppContext.BaseDirectory, "assets")), Prefs) { Urls = Pages };
        Root = GameRoot.Start(host, new StartOptions
        {
            LoadingScreen = false,
            RemoteConfigUrl = serverUrl + "/remote-config.json",
            SignInPollInterval = TimeSpan.FromMilliseconds(50),
        });
        return Root;
    }

    public CoreUser Account => Root!.Account;

    /// <summary>Frames on the wall clock: the server answers in real time, and the game's own time limits run no faster.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 30) => Root!.Kernel.StepUntil(done, seconds);

    /// <summary>Steps the game while <paramref name="work"/> runs (the browser's part happens meanwhile).</summary>
    public T StepWhile<T>(Task<T> work)
    {
        Assert.True(StepUntil(() => work.IsCompleted, 60), "the browser's part did not finish");
        return work.GetAwaiter().GetResult();
    }

    /// <summary>Signs in from the game: the code is asked, the page opened and done by <paramref name="browser"/>, the record read.</summary>
    public void SignIn(Func<string, Task> browser)
    {
        Account.SocialLogin();
        Assert.True(StepUntil(() => Account.PendingCode is not null || !Account.SigningIn), "no code came");
        Assert.True(Pages.Urls.TryDequeue(out var page), "the sign-in page was not opened");
        StepWhile(browser(page).ContinueWith(t => t.IsCompletedSuccessfully ? 0 : throw t.Exception!));
        Assert.True(StepUntil(() => Account.user is not null && Account.RecordSettled && !Account.SigningIn), "the sign-in did not finish");
    }

    public void Dispose()
    {
        Root?.Dispose();
        data.Dispose();
    }
}

/// <summary>Starts the real server with sign-ins unlimited for a test that signs in many times.</summary>
public static class AccountServer
{
    public static Task<ServerFixture> StartAsync(string? database = null) =>
        ServerFixture.StartAsync(database, b => b.Services.Configure<AccountOptions>(o => o.SignInPermitsPerMinute = 10_000));
}
