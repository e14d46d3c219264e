/*
 * Runs the IBenchCommand named by the first argument, hands it the remaining arguments and returns
 * its result as the exit code.
 */
namespace Ballad.Bench;

/// <summary>A figure-printing command; found by reflection so each area adds its own file.</summary>
public interface IBenchCommand
{
    string Name { get; }
    string Summary { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Every command is created, even just to list it, so each needs a public parameterless
        // constructor that does little.
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length > 0 ? commands.FirstOrDefault(c => c.Name == args[0]) : null;
        if (chosen is null)
        {
            Console.WriteLine("usage: Ballad.Bench <command> [options]");
            foreach (var c in commands)
            {
                Console.WriteLine($"  {c.Name,-16} {c.Summary}");
            }
            // Asking with no arguments is a plain request for help; an unknown name is an error.
            return args.Length == 0 ? 0 : 2;
        }
        return chosen.Run(args[1..]);
    }
}
