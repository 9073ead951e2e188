namespace Marlin.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Marlin: the boot scene comes with the engine core.");
        return args.Length >= 0 ? 0 : 1;
    }
}
