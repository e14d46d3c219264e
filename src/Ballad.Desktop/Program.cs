/*
 * Starts the window host and turns the outcome into an exit code. The words sim and bpm go to
 * their own commands first, because HostOptions.Parse throws on a word it does not know. Otherwise
 * options, data folder, folder lock, log and settings come up in that order, each needing the one
 * before, and GameHost.Run gives the code.
 */
using Ballad.Platform;

namespace Ballad.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "sim")
        {
            return SimCommand.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "bpm")
        {
            return BpmCommand.Run(args[1..]);
        }
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
            if (!options.Help)
            {
                // Skipped for --help, so asking for the usage creates no log files.
                options.CheckOutputs();
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            // 2 stands for a usage error, 1 for a start that failed later.
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        var paths = DataPaths.Resolve(args);
        if (!paths.TryEnsureCreated(out var problem))
        {
            Console.Error.WriteLine("ballad: " + problem);
            return 1;
        }
        using var folderLock = DataFolderLock.TryAcquire(paths, out problem);
        if (folderLock is null)
        {
            Console.Error.WriteLine("ballad: " + problem);
            return 1;
        }
        // Declared after the lock, so on the way out the log is disposed first and the folder is
        // still locked while it closes.
        using var log = LogSetup.Start(paths, options.Verbose ? Ballad.Engine.LogLevel.Info : Ballad.Engine.LogLevel.Warning);
        if (!folderLock.Held)
        {
            Ballad.Engine.Log.Warning("data folder cannot be locked (read-only): a second game is not kept out");
        }
        // Read once, so a settings file that cannot be used is one warning.
        var settings = DeploymentSettings.Load(paths.DataFolder);
        Ballad.Chart.GlobalKey.Use(settings);
        // The first chart's one-off costs are paid on a worker while the game starts up.
        _ = Ballad.Chart.ChartWarmUp.Start();
        try
        {
            return new GameHost(options, paths, settings).Run();
        }
        catch (WindowUnavailableException e)
        {
            // The console's log line is the one line the player sees.
            Ballad.Engine.Log.Error(e.Message);
            return 1;
        }
    }
}
