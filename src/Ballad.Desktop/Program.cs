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
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        var paths = DataPaths.Resolve(args).EnsureCreated();
        using var log = LogSetup.Start(paths, development: true);
        return new GameHost(options, paths).Run();
    }
}
