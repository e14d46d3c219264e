using System.Threading.RateLimiting;
using Ballad.Server.Accounts.Friends;
using Ballad.Server.Accounts.Tree;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Validation.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Ballad.Server.Accounts;

/// <summary>
/// Player accounts on the server: Identity for the accounts (password hashing, lockout),
/// OpenIddict for the device sign-in (device, token and revocation endpoints, its EF Core
/// stores), the sign-in pages, the tree facade and the friends, all over one EF Core database
/// (the server's SQLite file or PostgreSQL). Data Protection keys live in that database, so every
/// copy of the server reads the tokens and cookies the others issued.
/// </summary>
public static class AccountsSetup
{
    public const string PlayerPolicy = "player";
    public const string SignInLimit = "sign-in";

    public static void AddAccounts(this WebApplicationBuilder builder, ServerOptions options)
    {
        var services = builder.Services;
        // First of the hosted services: the Data Protection key ring reads its table at start.
        services.AddHostedService<AccountsSchema>();
        services.AddOptions<AccountOptions>().ValidateDataAnnotations().ValidateOnStart();
        services.AddDbContext<AccountsDb>(db =>
        {
            if (options.UsesPostgres)
            {
                db.UseNpgsql(options.Database);
            }
            else
            {
                db.UseSqlite(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
                {
                    DataSource = Path.GetFullPath(options.Database),
                    DefaultTimeout = 30,
                }.ToString());
            }
            db.UseOpenIddict();
        });
        services.AddDataProtection().SetApplicationName("Ballad.Server").PersistKeysToDbContext<AccountsDb>();

        services.AddIdentity<PlayerAccount, IdentityRole>(identity =>
            {
                identity.User.RequireUniqueEmail = true;
                identity.Password.RequiredLength = 8;
                identity.Password.RequireNonAlphanumeric = false;
                identity.Password.RequireUppercase = false;
                identity.Password.RequireDigit = false;
                identity.Lockout.AllowedForNewUsers = true;
            })
            .AddEntityFrameworkStores<AccountsDb>()
            .AddDefaultTokenProviders();
        services.AddOptions<IdentityOptions>().Configure<Microsoft.Extensions.Options.IOptions<AccountOptions>>((identity, accounts) =>
        {
            identity.Lockout.MaxFailedAccessAttempts = accounts.Value.MaxFailedPasswords;
            identity.Lockout.DefaultLockoutTimeSpan = TimeSpan.FromMinutes(accounts.Value.LockoutMinutes);
        });
        services.ConfigureApplicationCookie(cookie =>
        {
            cookie.Cookie.Name = "ballad.account";
            cookie.Cookie.SameSite = SameSiteMode.Lax;
            cookie.LoginPath = SignInPages.VerifyPath;
            cookie.ExpireTimeSpan = TimeSpan.FromHours(1);
        });
        services.AddAntiforgery(a => a.Cookie.Name = "ballad.antiforgery");

        var loopbackOrTls = options.Host is "127.0.0.1" or "localhost" or "::1"
            || options.PublicUrl?.StartsWith("https://", StringComparison.OrdinalIgnoreCase) == true;
        services.AddOpenIddict()
            .AddCore(core => core.UseEntityFrameworkCore().UseDbContext<AccountsDb>())
            .AddServer(server =>
            {
                server.SetDeviceAuthorizationEndpointUris("connect/device")
                    .SetEndUserVerificationEndpointUris(SignInPages.VerifyPath.TrimStart('/'))
                    .SetTokenEndpointUris("connect/token")
                    .SetRevocationEndpointUris("connect/revoke");
                server.AllowDeviceAuthorizationFlow().AllowRefreshTokenFlow();
                // Eight consonants (RFC 8628's advice: no vowels, no look-alikes), shown as XXXX-XXXX:
                // short to type, and 20^8 codes against a limited number of tries.
                server.SetUserCodeLength(8)
                    .SetUserCodeCharset([.. "BCDFGHJKLMNPQRSTVWXZ".Select(c => c.ToString())])
                    .SetUserCodeDisplayFormat("{0}{1}{2}{3}-{4}{5}{6}{7}");
                server.RegisterScopes(Scopes.OfflineAccess);
                if (options.PublicUrl is { } url)
                {
                    server.SetIssuer(new Uri(url + "/"));
                }
                // Tokens are Data Protection payloads: every copy reads them through the shared
                // key ring. The JWT keys below sign nothing a client keeps (no identity tokens).
                server.UseDataProtection();
                server.AddEphemeralEncryptionKey().AddEphemeralSigningKey();
                var aspNet = server.UseAspNetCore()
                    .EnableTokenEndpointPassthrough()
                    .EnableEndUserVerificationEndpointPassthrough();
                if (loopbackOrTls)
                {
                    // Loopback, or TLS ended by the load balancer in front (--public-url https://...).
                    aspNet.DisableTransportSecurityRequirement();
                }
            })
            .AddValidation(validation =>
            {
                validation.UseLocalServer();
                validation.UseDataProtection();
                validation.EnableTokenEntryValidation();
                validation.UseAspNetCore();
            });
        services.AddOptions<OpenIddict.Server.OpenIddictServerOptions>().Configure<Microsoft.Extensions.Options.IOptions<AccountOptions>>((server, accounts) =>
        {
            server.AccessTokenLifetime = TimeSpan.FromMinutes(accounts.Value.AccessTokenMinutes);
            server.RefreshTokenLifetime = TimeSpan.FromDays(accounts.Value.RefreshTokenDays);
            server.UserCodeLifetime = TimeSpan.FromMinutes(accounts.Value.UserCodeMinutes);
            server.DeviceCodeLifetime = TimeSpan.FromMinutes(accounts.Value.UserCodeMinutes);
        });

        services.AddAuthorization(a => a.AddPolicy(PlayerPolicy, p => p
            .AddAuthenticationSchemes(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme)
            .RequireAuthenticatedUser()));
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(SignInLimit, context =>
            {
                var permits = context.RequestServices.GetRequiredService<Microsoft.Extensions.Options.IOptions<AccountOptions>>().Value.SignInPermitsPerMinute;
                return RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ =>
                    new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });
            });
            limiter.OnRejected = (rejected, cancel) => SignInPages.TooManyAsync(rejected.HttpContext, cancel);
        });

        services.AddScoped<TreeFacade>();
        services.AddSingleton<ITreeBranch, UsersBranch>();
        services.AddSingleton<ITreeBranch, LinksBranch>();
        services.AddSingleton<ITreeBranch, LeaderboardBranch>();
        services.AddScoped<FriendService>();
    }

    /// <summary>The paths the accounts answer; the content routes never pay for sign-in.</summary>
    static readonly string[] Prefixes = ["/connect", "/account", TreeEndpoints.Route, Friends.FriendEndpoints.Route, Leaderboards.LeaderboardRoutes.Prefix];

    static bool IsAccountPath(HttpContext c) =>
        Prefixes.Any(p => c.Request.Path.StartsWithSegments(p, StringComparison.Ordinal));

    public static void MapAccounts(this WebApplication app, ServerOptions options)
    {
        app.UseWhen(IsAccountPath, accounts =>
        {
            accounts.UseAuthentication();
            accounts.UseAuthorization();
            accounts.UseRateLimiter();
        });
        // The host adds both middlewares for every path unless told they are placed (the marks
        // their Use calls leave, which a branch keeps to itself).
        var properties = ((IApplicationBuilder)app).Properties;
        properties["__AuthenticationMiddlewareSet"] = true;
        properties["__AuthorizationMiddlewareSet"] = true;
        SignInPages.Map(app);
        TokenEndpoint.Map(app);
        ProfileEndpoints.Map(app, options);
        TreeEndpoints.Map(app);
        Friends.FriendEndpoints.Map(app);
    }
}
