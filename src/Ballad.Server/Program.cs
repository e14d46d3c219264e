/*
 * Runs the server from the command line: parses the options, checks the content folder, then
 * builds, starts and waits on the app until shutdown. Help and a normal stop exit with 0, bad
 * options or a missing folder with 2.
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
        await using var app = ServerApp.Build(options);
        // Started before the message is printed, because app.Urls shows the addresses actually
        // bound only after the start.
        await app.StartAsync();
        // The database kind only: a connection string may hold a password.
        Console.WriteLine($"ballad server on {string.Join(", ", app.Urls)}, content {options.ContentFolder}, "
            + (options.UsesPostgres ? "PostgreSQL" : "SQLite " + Path.GetFullPath(options.Database)));
        await app.WaitForShutdownAsync();
        return 0;
    }
}
