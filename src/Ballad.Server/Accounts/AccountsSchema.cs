using Microsoft.AspNetCore.DataProtection;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Ballad.Server.Accounts;

/// <summary>
/// At start: the accounts tables are made when the database has none (the content events'
/// table may share the database, so EF's EnsureCreated would skip it), and the game's public
/// client is registered. On PostgreSQL an advisory lock lets several copies start at once.
/// </summary>
public sealed class AccountsSchema(IServiceProvider services, ILogger<AccountsSchema> log) : IHostedService
{
    const long SchemaLock = 0x42616c6c6164; // "Ballad"

    public async Task StartAsync(CancellationToken cancel)
    {
        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
        await EnsureTablesAsync(db, cancel);
        await EnsureGameClientAsync(scope.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>(), cancel);
        // The key ring is read (or its first key made) now rather than by the first sign-in.
        scope.ServiceProvider.GetRequiredService<IDataProtectionProvider>().CreateProtector("Ballad.Server.Start").Protect([1]);
        // So are the sign-in's keys (made when its options are first read), not by the first request.
        _ = scope.ServiceProvider.GetRequiredService<IOptionsMonitor<OpenIddict.Server.OpenIddictServerOptions>>().CurrentValue;
        _ = scope.ServiceProvider.GetRequiredService<IOptionsMonitor<OpenIddict.Validation.OpenIddictValidationOptions>>().CurrentValue;
    }

    public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;

    async Task EnsureTablesAsync(AccountsDb db, CancellationToken cancel)
    {
        await db.Database.OpenConnectionAsync(cancel);
        try
        {
            var postgres = db.Database.IsNpgsql();
            if (postgres)
            {
                await db.Database.ExecuteSqlRawAsync($"SELECT pg_advisory_lock({SchemaLock})", cancel);
            }
            else
            {
                await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL", cancel);
            }
            try
            {
                var exists = postgres
                    ? await db.Database.SqlQueryRaw<bool>("SELECT to_regclass('\"AspNetUsers\"') IS NOT NULL AS \"Value\"").SingleAsync(cancel)
                    : await db.Database.SqlQueryRaw<long>("SELECT count(*) AS \"Value\" FROM sqlite_master WHERE type = 'table' AND name = 'AspNetUsers'").SingleAsync(cancel) > 0;
                if (!exists)
                {
                    await db.GetService<IRelationalDatabaseCreator>().CreateTablesAsync(cancel);
                    log.LogInformation("accounts tables made");
                }
            }
            finally
            {
                if (postgres)
                {
                    await db.Database.ExecuteSqlRawAsync($"SELECT pg_advisory_unlock({SchemaLock})", CancellationToken.None);
                }
            }
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }

    static async Task EnsureGameClientAsync(IOpenIddictApplicationManager apps, CancellationToken cancel)
    {
        if (await apps.FindByClientIdAsync(AccountOptions.GameClientId, cancel) is not null)
        {
            return;
        }
        try
        {
            await apps.CreateAsync(new OpenIddictApplicationDescriptor
            {
                ClientId = AccountOptions.GameClientId,
                ClientType = ClientTypes.Public,
                DisplayName = "Ballad",
                Permissions =
                {
                    Permissions.Endpoints.DeviceAuthorization,
                    Permissions.Endpoints.Token,
                    Permissions.Endpoints.Revocation,
                    Permissions.GrantTypes.DeviceCode,
                    Permissions.GrantTypes.RefreshToken,
                },
            }, cancel);
        }
        catch (Exception) when (!cancel.IsCancellationRequested)
        {
            // Another copy may have registered it at the same moment; anything else is thrown.
            if (await apps.FindByClientIdAsync(AccountOptions.GameClientId, cancel) is null)
            {
                throw;
            }
        }
    }
}
