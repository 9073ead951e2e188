using BenchmarkDotNet.Running;

namespace Marlin.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "download")
        {
            return Net.DownloadCommand.Run(args);
        }

        if (args.Length > 0 && args[0] == "effects")
        {
            return EffectPassCommand.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
