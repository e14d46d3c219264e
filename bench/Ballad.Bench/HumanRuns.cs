using System.Globalization;

namespace Ballad.Bench;

/// <summary>The options of the benches that play the packaged songs with the bots.</summary>
static class HumanRuns
{
    /// <summary>--fps N and --seeds N (how many human-bot seeds per chart), else the given defaults.</summary>
    public static (float fps, int seeds) Options(string[] args, float fps, int seeds)
    {
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--fps")
            {
                fps = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--seeds")
            {
                seeds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        return (fps, seeds);
    }
}
