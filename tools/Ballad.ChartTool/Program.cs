namespace Ballad.ChartTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: ballad chart <encrypt|decrypt|inspect|make> ...");
        return args.Length == 0 ? 2 : 2;
    }
}
