namespace Ostrel.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: ostrel-content <command> [options]");
        return args.Length == 0 ? 2 : 1;
    }
}
