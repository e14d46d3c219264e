/*
 * Runs the chart command line from raw arguments to exit code. Run parses the arguments with Cli,
 * answers help requests, loads the deployment settings, resolves the chart key and hands all three
 * to the matching method of Commands. That order lets help work without usable settings, while a
 * settings or key problem stops a command before it touches its files. Errors travel as two
 * exception types: UsageException ends in exit code 2 with a hint, InputException in 1. Other
 * exceptions are not caught here.
 */
using Ballad.Chart;
using Ballad.Platform;

namespace Ballad.ChartTool;

public static class Program
{
    public const string Usage = """
        usage: ballad chart <command> <arguments> [options]

        commands:
          encrypt <in.mid> <out.bin>   encrypt a MIDI chart with the configured chart key
          decrypt <in.bin> <out.mid>   decrypt a chart file back to MIDI
          inspect <chart> [--json]     tracks, tempo, notes per difficulty and the note list the
                                       game would prepare; <chart> is a chart file or plain MIDI
                 [--bpm N] [--length S] [--start S]   song values for the beat grid fallback
          make <melody.mid> <out>      write a chart MIDI holding the melody in every difficulty:
                                       its top line laid over each difficulty's key range (pitch
                                       class E left out: it marks colour switches), thinned so the
                                       easier ones keep longer gaps, all gaps above the min time
                 [--min-time S]        the note filter's minimum gap (default: the tuned value)
                 [--encrypt]           write <out> encrypted, ready to ship

        options:
          --data-dir DIR   data folder whose settings.json holds "chart_password" (22 ASCII
                           characters) and "chart_salt" (16 hex digits); the environment
                           variables BALLAD_CHART_PASSWORD and BALLAD_CHART_SALT win; without
                           either the built-in key of the packaged charts is used

        exit codes: 0 done, 1 bad input (unreadable, not MIDI, wrong key, no notes), 2 bad usage
        The key is never printed.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers and environment lookup as parameters, so a caller can run a command
    /// without touching the console or the real process environment.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? environment = null)
    {
        try
        {
            var cli = Cli.Parse(args);
            // Asking for help prints to stdout and returns 0; giving no command prints the same
            // text to stderr and returns 2, so a script notices the missing word.
            if (cli.Command is null or "help" || cli.Has("--help"))
            {
                (cli.Command is null ? stderr : stdout).WriteLine(Usage);
                return cli.Command is null ? 2 : 0;
            }
            var settings = DeploymentSettings.Load(DataPaths.Resolve(args, environment).DataFolder, environment);
            // Never the built-in key in place of a configured one: a chart made with it would not open in the game.
            if (settings.FileProblem is { } unreadable)
            {
                throw new InputException(unreadable);
            }
            var key = ChartKey.Resolve(settings, out var problems);
            if (problems.Count > 0)
            {
                // The catch below puts "error: " before the first problem only; the separator
                // gives each later one its own line and the same prefix.
                throw new InputException(string.Join("\nerror: ", problems));
            }
            return cli.Command switch
            {
                "encrypt" => Commands.Encrypt(cli, key, stdout),
                "decrypt" => Commands.Decrypt(cli, key, stdout),
                "inspect" => Commands.Inspect(cli, key, stdout),
                "make" => Commands.Make(cli, key, stdout),
                _ => throw new UsageException($"unknown command \"{cli.Command}\""),
            };
        }
        catch (UsageException e)
        {
            stderr.WriteLine("error: " + e.Message);
            stderr.WriteLine("run \"ballad chart help\" for usage");
            return 2;
        }
        catch (InputException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

sealed class UsageException(string message) : Exception(message);

sealed class InputException(string message) : Exception(message);

/// <summary>Positional arguments and --options of one command line.</summary>
sealed class Cli
{
    /// <summary>
    /// Options that take a value, either as "--bpm=120" or as "--bpm 120". A new option must be
    /// listed here or in Flags, or Parse rejects it. --data-dir is listed so that its value is not
    /// mistaken for a positional argument; the folder itself is resolved from the raw arguments in
    /// Run.
    /// </summary>
    static readonly HashSet<string> Valued = ["--data-dir", "--min-time", "--bpm", "--length", "--start"];
    static readonly HashSet<string> Flags = ["--json", "--encrypt", "--help"];

    /// <summary>
    /// Holds null for a flag and the text for a valued option. A repeated option overwrites the
    /// earlier one, so the last wins.
    /// </summary>
    readonly Dictionary<string, string?> options = new(StringComparer.Ordinal);

    public string? Command { get; private set; }
    public List<string> Positional { get; } = [];

    public static Cli Parse(string[] args)
    {
        var cli = new Cli();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                var eq = a.IndexOf('=');
                var name = eq > 0 ? a[..eq] : a;
                if (Valued.Contains(name))
                {
                    string value;
                    if (eq > 0)
                    {
                        value = a[(eq + 1)..];
                    }
                    else
                    {
                        // Takes the next argument whatever it looks like: in "--bpm --json" the
                        // value is "--json", which Number later refuses.
                        value = i + 1 < args.Length ? args[++i] : throw new UsageException($"{name} needs a value");
                    }
                    // Values are stored as text and checked only when a command asks for them
                    // through Number.
                    cli.options[name] = value;
                }
                else if (Flags.Contains(name) && eq < 0)
                {
                    cli.options[name] = null;
                }
                else
                {
                    throw new UsageException($"unknown option \"{a}\"");
                }
            }
            else if (cli.Command is null)
            {
                cli.Command = a;
            }
            else
            {
                // The first bare word became Command, so this list starts with the first file
                // path, which is what Expect counts.
                cli.Positional.Add(a);
            }
        }
        return cli;
    }

    public bool Has(string name) => options.ContainsKey(name);

    public double? Number(string name)
    {
        if (!options.TryGetValue(name, out var v) || v is null)
        {
            return null;
        }
        // Invariant culture makes "0.15" mean the same on every machine. The IsFinite test is
        // needed because NaN would pass the "d < 0" comparison.
        if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d < 0)
        {
            throw new UsageException($"{name} needs a number of 0 or more, not \"{v}\"");
        }
        return d;
    }

    public void Expect(int count, string shape)
    {
        if (Positional.Count != count)
        {
            throw new UsageException($"{Command} takes {shape}");
        }
    }
}
