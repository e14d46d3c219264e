using Ballad.Game.Simulation;

namespace Ballad.Desktop;

/// <summary>`ballad sim`: plays a whole run headless and prints its figures. No window, no audio device.</summary>
public static class SimCommand
{
    public const string Usage =
        "usage: ballad sim (--chart FILE | --bpm N --length S) [--difficulty NAME] [--fps N] [--jitter F]\n" +
        "                  [--steer perfect|human|keys|none|auto] [--endless [--laps N]] [--seed N]\n" +
        "                  [--replays N] [--miss-at NOTE]... [--continues K] [--hitch S[@T]]";

    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        var options = SimOptions.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        List<SimResult> runs;
        try
        {
            runs = SimRunner.RunAll(options);
        }
        catch (SimSetupException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        Console.Write(SimResult.Format(runs));
        // A run that never ends is a fault of the game, not an outcome of play.
        return runs.Any(r => r.stuck) ? 3 : 0;
    }
}
