namespace Marlin.Pack;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Marlin.Pack scripts <folder> --out <file>");
        return args.Length == 0 ? 2 : 2;
    }
}
