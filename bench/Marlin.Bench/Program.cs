/*
 * Dispatches on the first argument: "download" and "effects" run their own commands and return
 * those exit codes, while anything else, including no arguments, goes whole to BenchmarkDotNet's
 * switcher.
 */
using System.Runtime.CompilerServices;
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

        return RunBenchmarks(args);
    }

    // Its own method: the download command's process never loads the benchmark runner.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunBenchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        // Reached whatever the summaries hold, because the switcher's result is dropped.
        return 0;
    }
}
