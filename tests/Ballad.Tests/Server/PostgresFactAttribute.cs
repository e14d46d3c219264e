using Npgsql;

namespace Ballad.Tests.Server;

/// <summary>
/// A test that needs the private PostgreSQL of the test script (BALLAD_TEST_POSTGRES); without
/// it the test is reported skipped, never passed.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "BALLAD_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = "no PostgreSQL: " + Variable + " is not set (./test starts one when the postgresql package is installed)";
        }
    }

    /// <summary>A fresh database of its own for one test; its connection string.</summary>
    public static async Task<string> NewDatabase()
    {
        var admin = Environment.GetEnvironmentVariable(Variable)!;
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE DATABASE " + name;
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }
}
