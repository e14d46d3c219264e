using Ballad.Server.Leaderboards;
using Ballad.Social;
using Ballad.Tests.Server.Accounts;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Tests.Server;

/// <summary>The boards' settings on a test's server: runs that may end at once (a headless run takes no wall time).</summary>
public static class TestBoards
{
    public static void AddTo(WebApplicationBuilder b, TimeSpan? minRun = null, TimeProvider? clock = null) =>
        b.Services.AddSingleton(new LeaderboardOptions(TimeSpan.FromHours(1), minRun ?? TimeSpan.Zero) { Clock = clock });

    /// <summary>A new account signed in through the server's pages, with its id.</summary>
    public static async Task<Player> SignUpAsync(ServerFixture server, string name) =>
        await (await DeviceGrant.NewPlayerAsync(server, name)).WhoAmIAsync();
}

/// <summary>A player signed in with a real access token of the test's server (or signed out without one).</summary>
public sealed class SignedInAccount(Player? player) : IBoardAccount
{
    public bool SignedIn => player is not null;
    public string? PlayerId => player?.AuId;

    public Task<string?> AccessTokenAsync(CancellationToken cancel) => Task.FromResult(player?.AccessToken);

    public int SignIns { get; private set; }

    public void SignIn() => SignIns++;

    public event Action? Changed
    {
        add { }
        remove { }
    }
}
