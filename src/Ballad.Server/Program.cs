/*
 * Runs the server from the command line. Main parses the arguments, checks the content folder and
 * its remote configuration, and only then builds and starts the app, so bad input ends the process
 * before a port is opened. It returns 0 for help or a normal shutdown and 2 for a refused start.
 */
namespace Ballad.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }
        if (!Directory.Exists(options.ContentFolder))
        {
            Console.Error.WriteLine("no content folder: " + options.ContentFolder);
            return 2;
        }
        // A null result means no problem was found; any text is the message to print.
        if (ContentDocuments.CheckRemoteConfig(options.ContentFolder) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        await using var app = ServerApp.Build(options);
        await app.StartAsync();
        // Printed after StartAsync because with port 0 the real port is known only once the server
        // is bound.
        Console.WriteLine(StartLine(options, app.Urls));
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>What the server says it serves; the database kind only (a connection string may hold a password).</summary>
    public static string StartLine(ServerOptions options, IEnumerable<string> urls)
    {
        var content = options.ServesPackagedSongs
            ? "the game's packaged songs (no --content given)"
            : "content " + options.ContentFolder;
        return $"ballad server on {string.Join(", ", urls)}, {content}, "
            + (options.UsesPostgres ? "PostgreSQL" : "SQLite " + Path.GetFullPath(options.Database));
    }
}
