using System.Security.Claims;
using System.Text.Encodings.Web;
using Ballad.Server.Leaderboards;
using Ballad.Social;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ballad.Tests.Server;

/// <summary>
/// Signs in the player named by the request's "Bearer" value: the boards read only the
/// signed-in principal's "sub", whichever scheme made it.
/// </summary>
public sealed class NamedPlayerScheme(IOptionsMonitor<AuthenticationSchemeOptions> o, ILoggerFactory l, UrlEncoder e)
    : AuthenticationHandler<AuthenticationSchemeOptions>(o, l, e)
{
    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            return Task.FromResult(AuthenticateResult.NoResult());
        }
        var identity = new ClaimsIdentity([new Claim("sub", header[7..])], Scheme.Name);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name)));
    }

    /// <summary>The scheme on a test's server, with runs that may end at once (a headless run takes no wall time).</summary>
    public static void AddTo(WebApplicationBuilder b, TimeSpan? minRun = null)
    {
        b.Services.AddAuthentication("player").AddScheme<AuthenticationSchemeOptions, NamedPlayerScheme>("player", null);
        b.Services.AddSingleton(new LeaderboardOptions(TimeSpan.FromHours(1), minRun ?? TimeSpan.Zero));
    }
}

/// <summary>A player signed in as <paramref name="player"/> on a server with <see cref="NamedPlayerScheme"/>.</summary>
public sealed class NamedAccount(string? player) : IBoardAccount
{
    public bool SignedIn => player is not null;
    public string? PlayerId => player;

    public Task<string?> AccessTokenAsync(CancellationToken cancel) => Task.FromResult(player);

    public int SignIns { get; private set; }

    public void SignIn() => SignIns++;

    public event Action? Changed
    {
        add { }
        remove { }
    }
}
