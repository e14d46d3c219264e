namespace Ballad.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Ballad.Bench <command>");
        return args.Length == 0 ? 0 : 2;
    }
}
