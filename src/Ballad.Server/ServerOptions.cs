using System.Globalization;

namespace Ballad.Server;

/// <summary>
/// How one copy of the content server runs: where it listens, which content folder it serves and
/// which database holds its events. A database value with "=" in it is a PostgreSQL connection
/// string; anything else is the path of a SQLite file.
/// </summary>
public sealed record ServerOptions(int Port, string ContentFolder, string Database, string? PublicUrl, string Host = "127.0.0.1")
{
    public const int DefaultPort = 8080;
    public const string DefaultDatabase = "ballad-server.db";
    public const string Usage = """
        usage: ballad server [--port P] [--content DIR] [--db FILE|CONNECTION] [--public-url URL] [--host ADDRESS]
          --port        port to listen on (default 8080; 0 picks a free one)
          --content     content folder (default ./content-server): Songs/, objects/, tolva/, remote-config.json
          --db          SQLite file (default ./ballad-server.db) or a PostgreSQL connection string
                        ("Host=...;Database=...;Username=..."); also BALLAD_SERVER_DB
          --public-url  base URL the documents point at (default: the address the request came to)
          --host        address to listen on (default 127.0.0.1; 0.0.0.0 behind a load balancer)
          --admin-token the analytics dashboard's token (at least 16 characters; BALLAD_ADMIN_TOKEN
                        keeps it out of the process list); without one /admin is off
        """;

    /// <summary>The dashboard's token ("--admin-token" or BALLAD_ADMIN_TOKEN); null leaves the dashboard off.</summary>
    public Analytics.AdminToken? AdminToken { get; init; }

    public bool UsesPostgres => IsPostgres(Database);

    public static bool IsPostgres(string database) => database.Contains('=', StringComparison.Ordinal);

    public static ServerOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var port = DefaultPort;
        var content = "content-server";
        var db = environment("BALLAD_SERVER_DB") is { Length: > 0 } e ? e : DefaultDatabase;
        string? publicUrl = null;
        var host = "127.0.0.1";
        var adminToken = environment("BALLAD_ADMIN_TOKEN") is { Length: > 0 } t ? t : null;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--port":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out port) || port is < 0 or > 65535)
                    {
                        throw new ArgumentException("bad port: " + text);
                    }
                    break;
                case "--content": content = Value(); break;
                case "--db": db = Value(); break;
                case "--public-url": publicUrl = Value().TrimEnd('/'); break;
                case "--host":
                    host = Value();
                    if (host != "localhost" && !System.Net.IPAddress.TryParse(host, out _))
                    {
                        throw new ArgumentException("bad address: " + host);
                    }
                    break;
                case "--admin-token": adminToken = Value(); break;
                default: throw new ArgumentException("unknown option: " + args[i]);
            }
        }
        return new ServerOptions(port, Path.GetFullPath(content), db, publicUrl, host)
        {
            AdminToken = adminToken is null ? null : new Analytics.AdminToken(adminToken),
        };
    }
}
