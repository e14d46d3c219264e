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
          --content     content folder: Songs/, objects/, tolva/, remote-config.json
                        (without it the server serves the game's packaged songs)
          --db          SQLite file (default ./ballad-server.db) or a PostgreSQL connection string
                        ("Host=...;Database=...;Username=..."); BALLAD_SERVER_DB keeps a password
                        out of the process list
          --public-url  http(s) base URL the documents point at (default: the address the request came to)
          --host        address to listen on (default 127.0.0.1; 0.0.0.0 behind a load balancer)
          --admin-token the analytics dashboard's token (at least 16 characters; BALLAD_ADMIN_TOKEN
                        keeps it out of the process list); without one /admin is off
        """;

    /// <summary>Where "Songs" is served from when it is not Songs/ of the content folder (the packaged songs).</summary>
    public string? SongsFolder { get; init; }

    /// <summary>No content folder was given: the game's packaged songs are served.</summary>
    public bool ServesPackagedSongs => SongsFolder is not null;

    /// <summary>The game's packaged content, built beside the server.</summary>
    public static string PackagedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The dashboard's token ("--admin-token" or BALLAD_ADMIN_TOKEN); null leaves the dashboard off.</summary>
    public Analytics.AdminToken? AdminToken { get; init; }

    public bool UsesPostgres => IsPostgres(Database);

    public static bool IsPostgres(string database) => database.Contains('=', StringComparison.Ordinal);

    public static ServerOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var port = DefaultPort;
        string? content = null;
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
                case "--public-url": publicUrl = PublicBase(Value()); break;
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
        return new ServerOptions(port, Path.GetFullPath(content ?? PackagedAssets), db, publicUrl, host)
        {
            SongsFolder = content is null ? Path.Combine(PackagedAssets, "songs") : null,
            AdminToken = adminToken is null ? null : new Analytics.AdminToken(adminToken),
        };
    }

    /// <summary>An absolute http(s) address without query or fragment, without its trailing "/"; anything else is refused.</summary>
    static string PublicBase(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0 || !text.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("bad public URL (an http:// or https:// address is needed): " + text);
        }
        return text.TrimEnd('/');
    }
}
